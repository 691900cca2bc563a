/*
 * Shows one card with its face, back, dimming and raised position, and passes a click on it to
 * GameManager.SelectCard. The card arrives through SetData or is written into cardData before
 * Start; both ways lead to DrawFace, which takes pictures from UnoSprites and tints from
 * GameManager.Data. FlipCard only sets an animator trigger, and the flip state's event then calls
 * TurnOver, which scales the face. Parts and services may be null, and the step that needs them is
 * then left out.
 */
using Game.Minigames.UNO.Data;
using Platform.Engine.Animation;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the template's field names

namespace Game.Minigames.UNO.UI;

/// <summary>One card in a hand or on the discard pile; face down while it holds no card.</summary>
public sealed class UnoCardUI : Behaviour, IUnoCardView
{
    public const string FlipTrigger = "Flip";
    public const float RaisedBy = 15;
    public const float BaseWidth = 33;
    public const float DimmedWidth = 33.3f;
    public const float TurnSeconds = 0.3f;

    public static readonly int Flip = Animator.StringToHash(FlipTrigger);

    public Image? cardBg;
    public Image? cardDetail;
    public GameObject? cardBack;
    public GameObject? deActive;
    public LayoutElement? layoutElement;
    public Button? button;
    [InjectOptional] public GameManager? gameManager;
    [InjectOptional] public UnoSprites? sprites;
    public UnoCard? cardData;
    public Animator? animator;
    private TweenHandle turning;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        button?.OnClick.AddListener(SelectCard);
        // A view built by UnoTemplates.Card has cardData set directly, without SetData, so its
        // first drawing happens here.
        DrawFace();
    }

    UnoCard IUnoCardView.Card => cardData!;

    /// <summary>The raised part of the card: the face picture's parent.</summary>
    private Transform? Face => cardDetail?.Transform.Parent;

    public void SetData(UnoCard card)
    {
        cardData = card;
        DrawFace();
    }

    public void FlipCard() => animator?.SetTrigger(Flip);

    /// <summary>The flip state's event: the card narrows to its edge and opens again.</summary>
    public void TurnOver()
    {
        // Only the face turns: the card itself may be on its way to a hand.
        if (Face is not { } t) return;
        // The handle holds whichever half is running, since OnComplete stores the second tween in
        // it, so this stops either one. A stopped half leaves the face partly narrowed, which is
        // why the X scale goes back to 1 before a new turn begins.
        turning.Kill();
        t.LocalScale = new Vector3(1, t.LocalScale.Y, t.LocalScale.Z);
        turning = t.DOScaleX(0, TurnSeconds / 2).SetTimeKind(TimeKind.Unscaled)
            .OnComplete(() => turning = t.DOScaleX(1, TurnSeconds / 2).SetTimeKind(TimeKind.Unscaled));
    }

    public void Active()
    {
        deActive?.SetActive(false);
        if (Face is { } f) f.LocalPosition = new Vector3(0, RaisedBy, 0);
        // The slot grows by one unit for each child of the parent: with seven cards it is 7 + 33 =
        // 40, and without a parent it is 33.
        if (layoutElement is not null) layoutElement.PreferredWidth = (Transform.Parent?.ChildCount ?? 0) + BaseWidth;
    }

    public void DeActive()
    {
        deActive?.SetActive(true);
        if (Face is { } f) f.LocalPosition = Vector3.Zero;
        if (layoutElement is not null) layoutElement.PreferredWidth = DimmedWidth;
    }

    public void BackToIdlePos()
    {
        deActive?.SetActive(false);
        ChangeLocalPosToCenter();
    }

    public void ChangeLocalPosToCenter()
    {
        if (Face is { } f) f.LocalPosition = Vector3.Zero;
    }

    /// <summary>A wild card after its colour was chosen: the normal background in that colour.</summary>
    public void UpdateWildCard()
    {
        cardBack?.SetActive(true);
        if (cardData is null) return;
        cardBack?.SetActive(false);
        if (cardBg is not null)
        {
            cardBg.Sprite = Sprite(gameManager?.Data.normalCardBg?.RuntimeKey);
            cardBg.Color = Colour(cardData.color);
        }
    }

    public void SelectCard()
    {
        if (cardData is not null) gameManager?.SelectCard(cardData, this);
    }

    public bool IsWildCard() => cardData?.IsWild ?? false;

    public UnoCard? GetCardData() => cardData;

    private void DrawFace()
    {
        // The back goes up first, so a view without a card leaves this method face down.
        cardBack?.SetActive(true);
        if (cardData is null) return;
        cardBack?.SetActive(false);
        var data = gameManager?.Data;
        if (cardDetail is not null && data is not null)
            cardDetail.Sprite = Sprite(data.GetCard(cardData.type, cardData.number).sprite?.RuntimeKey);
        if (cardData.IsWild)
        {
            // A wild card whose colour is already chosen gets the coloured normal background. The
            // return skips the tint at the end, so the detail picture keeps the colour it had.
            if (cardData.color != UnoCardColor.None)
            {
                UpdateWildCard();
                return;
            }
            if (cardBg is not null)
            {
                cardBg.Sprite = Sprite(data?.wildCardBg?.RuntimeKey);
                cardBg.Color = new Color(1, 1, 1, 1);
            }
        }
        else if (cardBg is not null)
        {
            cardBg.Sprite = Sprite(data?.normalCardBg?.RuntimeKey);
            cardBg.Color = new Color(1, 1, 1, 1);
        }
        if (cardDetail is not null) cardDetail.Color = Colour(cardData.color);
    }

    /// <summary>
    /// Without a game manager the colour comes from a newly built GameData, so a tint is found even
    /// when no table is bound.
    /// </summary>
    private Color Colour(UnoCardColor color) => gameManager?.Data.GetColor(color) ?? new GameData().GetColor(color);

    private Platform.UI.Graphics.Sprite? Sprite(string? key) => sprites?.Get(key);

    public sealed class Factory : PlaceholderFactory<UnoCard?, UnoCardUI>;
}
