/*
 * Shows a single card and reports clicks on it with the card's index and theme. Take copies the
 * creation data into fields and shows the back; Start calls it when data was set beforehand.
 * Reveal then swaps in the face, at once or halfway through a flip, and can tint it by comparing
 * the card's theme with the round's. The config class at the end looks up sprites and names by
 * theme.
 */
using Game.Minigames.Trickster.Models;
using Platform.Engine.Tweens;
using Platform.UI.Events;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>One card on the table: its back or its face, a selection frame, and the tint of a bluff reveal.</summary>
public sealed class TricksterCard : Component, IPointerClickHandler
{
    /// <summary>
    /// Half of the flip, so a full Rotate reveal takes one second.
    /// </summary>
    public const float HalfFlipSeconds = 0.5f;

    public enum Pace
    {
        Instant = 0,
        Rotate = 1,
    }

    /// <summary>The creation data, injected before the card starts.</summary>
    public sealed record Data(Sprite? FaceDown, Sprite? Face, Action<byte, Theme>? OnClick, byte Index, Theme CardTheme);

    public sealed class Factory : PlaceholderFactory<Data, TricksterCard>;

    public Image? card;
    public Color redColor = new(0.93f, 0.33f, 0.33f, 1f);
    public Color greenColor = new(0.36f, 0.8f, 0.4f, 1f);
    public GameObject? highlight;

    [Inject(Optional = true)] public Data? data;

    private Sprite? backSprite;
    private Sprite? faceSprite;
    private Action<byte, Theme>? onClick;
    private byte index;
    private Theme theme;
    private Platform.Core.Tween.TweenHandle flip;

    public Theme CardTheme => theme;

    /// <summary>Whether the face shows (tests and the screen read it).</summary>
    public bool FaceShown => card is not null && faceSprite is not null && ReferenceEquals(card.Sprite, faceSprite) && !ReferenceEquals(faceSprite, backSprite);

    protected override void Start()
    {
        base.Start();
        if (data is not null) Take(data);
    }

    /// <summary>Takes the creation data: back, face, index, theme and click callback; shows the back, untinted.</summary>
    public void Take(Data d)
    {
        data = d;
        backSprite = d.FaceDown;
        faceSprite = d.Face;
        index = d.Index;
        theme = d.CardTheme;
        onClick = d.OnClick;
        // Runs after backSprite is set, because it copies that field to the image.
        FaceDown();
        if (card is not null) card.Color = Color.White;
    }

    /// <summary>
    /// The parameter highlight asks for the tint and hides the field of the same name, which is the
    /// selection frame.
    /// </summary>
    public void Reveal(Pace pace, bool highlight, Theme matchTheme)
    {
        switch (pace)
        {
            case Pace.Rotate:
                // A second reveal replaces a running flip, so that two sequences do not turn the
                // same transform.
                flip.Kill();
                var t = card?.Transform ?? Transform;
                var tweens = TransformTweens.ManagerOf(World);
                // The sprite changes at 90 degrees, when the card is edge-on and the swap cannot
                // be seen; then the card turns back to zero. The tint waits for the end of the
                // flip.
                flip = tweens.Sequence()
                    .Append(t.DOLocalRotate(new Vector3(0, 90, 0), HalfFlipSeconds))
                    .AppendCallback(ShowFace)
                    .Append(t.DOLocalRotate(Vector3.Zero, HalfFlipSeconds))
                    .AppendCallback(() =>
                    {
                        if (highlight) Tint(matchTheme);
                    });
                return;
            case Pace.Instant:
                ShowFace();
                if (highlight) Tint(matchTheme);
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(pace), pace, null);
        }
    }

    private void ShowFace()
    {
        if (card is not null) card.Sprite = faceSprite;
    }

    private void Tint(Theme matchTheme)
    {
        // An ace counts as a match for any theme. In a Sun round, Sun and Ace turn green while
        // Moon turns red.
        if (card is not null) card.Color = theme == matchTheme || theme == Theme.Ace ? greenColor : redColor;
    }

    public void FaceDown()
    {
        if (card is not null) card.Sprite = backSprite;
    }

    /// <summary>
    /// Changes the stored values but not the picture on display; the new face appears with the next
    /// reveal.
    /// </summary>
    public void ChangeFace(Theme newTheme, Sprite? face)
    {
        theme = newTheme;
        faceSprite = face;
    }

    public void ChangeSelection(bool selected) => highlight?.SetActive(selected);

    public byte GetIndex() => index;

    public void OnClick() => onClick?.Invoke(index, theme);

    public void OnPointerClick(PointerEventData eventData)
    {
        // Cards dealt without a callback, such as the opponents', ignore clicks.
        if (data?.OnClick is not null) OnClick();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Ends the flip, whose callbacks would otherwise still reach the destroyed card.
        flip.Kill();
    }
}

/// <summary>The themes' face sprites and names, and the card back.</summary>
public sealed class TricksterThemeConfig
{
    public sealed record ThemeAsset(Theme theme, Sprite? sprite, string displayName);

    public List<ThemeAsset> assets = [];
    public Sprite? backCard;

    /// <summary>
    /// Gives null for a theme without an entry; with duplicates the first entry wins.
    /// </summary>
    public Sprite? GetSprite(Theme theme) => assets.FirstOrDefault(a => a.theme == theme)?.sprite;

    public string? GetName(Theme theme) => assets.FirstOrDefault(a => a.theme == theme)?.displayName;

    public Sprite? GetBack() => backCard;
}
