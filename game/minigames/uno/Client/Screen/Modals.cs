/*
 * The short-lived views on the UNO table: the action card's announcement and the prompts for
 * choosing a colour, keeping a card and drawing one. The screen creates them through their
 * factories and passes in callbacks; Start wires the buttons, and a press runs its callback before
 * the view goes away. UnoViewTweens supplies the shared delay and fade helpers on unscaled time.
 * Callbacks may themselves remove the view, which is why the closing code checks IsDestroyed
 * first.
 */
using Platform.Engine.Tweens;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // the template's field names

namespace Game.Minigames.UNO.UI;

/// <summary>Delays and fade-outs of the table's small views, all on the real clock.</summary>
internal static class UnoViewTweens
{
    /// <summary>
    /// The delay belongs to the world's tween manager and outlives its owner, so the action is
    /// dropped if the owner has been destroyed in the meantime. Code that must run regardless has
    /// to call the manager directly.
    /// </summary>
    public static TweenHandle After(this Behaviour owner, float seconds, Action action) =>
        TransformTweens.ManagerOf(owner.World).DelayedCall(seconds, () =>
        {
            if (!owner.IsDestroyed) action();
        }, TimeKind.Unscaled);

    /// <summary>
    /// Returns the handle, so it can sit in a chain before OnComplete.
    /// </summary>
    public static TweenHandle Real(this TweenHandle handle) => handle.SetTimeKind(TimeKind.Unscaled);

    /// <summary>Fades everything shown under <paramref name="go"/> and destroys it once the fade has run.</summary>
    public static void FadeAndDestroy(GameObject go, float seconds)
    {
        // A null result means that no fade was started and no completion would ever come, so the
        // object is destroyed straight away.
        if (FadeChildren.FadeChild(go, 0, seconds) is { } fade) fade.Real().OnComplete(() => EngineObject.Destroy(go));
        else EngineObject.Destroy(go);
    }
}

/// <summary>The short animation that announces an action card, aimed at the seat it hits.</summary>
public sealed class ActionViewModal : Behaviour
{
    /// <summary>
    /// Together with FadeSeconds this gives the announcement about two seconds on screen: one fully
    /// visible, one fading.
    /// </summary>
    public const float FadeAfter = 1;
    public const float FadeSeconds = 1;

    public GameObject? reverseActionParent, blockActionParent, drawTwoActionParent, drawFourActionParent;
    public Image? reverseIconBg, blockIconBg;
    public Image? drawTwoMainIconBG, drawTwoBlockIconBg, drawFourMainIconBG, drawFourBlockIconBg;
    public Transform? drawTwoMainIconTransform, drawFourMainIconTransform;
    [InjectOptional] public GameManager? gameManager;
    /// <summary>
    /// This field and those below must be set before Start runs, because Start picks and plays the
    /// animation from them.
    /// </summary>
    public UnoCardType cardType;
    public UnoCardColor cardColor;
    public Vector3 targetPos;
    /// <summary>
    /// The target's seat counted from the local player; Draw turns its arrow by -90 degrees per
    /// seat, so seat 2 gives -180.
    /// </summary>
    public int rotateIndex;

    protected override void Start()
    {
        // Fields are filled after creation, so the groups are hidden here, before the card type picks one.
        reverseActionParent?.SetActive(false);
        blockActionParent?.SetActive(false);
        drawTwoActionParent?.SetActive(false);
        drawFourActionParent?.SetActive(false);
        Play();
    }

    /// <summary>
    /// Without a manager the colour comes from a freshly made default data object, so the view can
    /// still be tinted.
    /// </summary>
    private Color Tint => gameManager?.Data.GetColor(cardColor) ?? new Data.GameData().GetColor(cardColor);

    internal void Play()
    {
        switch (cardType)
        {
            // Number and plain wild cards have nothing to announce, so the view removes itself at
            // once.
            case UnoCardType.Number:
            case UnoCardType.Wild:
                EngineObject.Destroy(GameObject);
                return;
            case UnoCardType.Skip:
                Skip();
                return;
            case UnoCardType.Reverse:
                // Takes over only the hue and keeps the transparency already set on the image.
                if (reverseIconBg is not null) reverseIconBg.Color = Tint.WithAlpha(reverseIconBg.Color.A);
                reverseActionParent?.SetActive(true);
                FadeLater();
                return;
            case UnoCardType.DrawTwo:
                Draw(drawTwoActionParent, drawTwoMainIconBG, drawTwoMainIconTransform, drawTwoBlockIconBg);
                return;
            case UnoCardType.WildDrawFour:
                Draw(drawFourActionParent, drawFourMainIconBG, drawFourMainIconTransform, drawFourBlockIconBg);
                return;
            default:
                // A card type added later must get a case above, or showing it fails here.
                throw new ArgumentOutOfRangeException(nameof(cardType), cardType, null);
        }
    }

    private void FadeLater() => this.After(FadeAfter, () => UnoViewTweens.FadeAndDestroy(GameObject, FadeSeconds));

    private void Skip()
    {
        var tint = Tint;
        if (blockIconBg is not null) blockIconBg.Color = tint.WithAlpha(blockIconBg.Color.A);
        blockActionParent?.SetActive(true);
        // Scheduled before the icon check, so the view goes away even when there is no icon to
        // animate.
        FadeLater();
        if (blockIconBg is null) return;
        var icon = blockIconBg.Transform;
        // The icon moves out to the modal's parent, keeping its place on screen, so the modal's
        // fade and destruction don't touch it. It therefore needs its own ending: 1 s of flight, a
        // 0.2 s pause and a 0.2 s fade, 1.4 s in all.
        icon.SetParent(Transform.Parent, true);
        icon.DOMove(targetPos, 1).Real();
        icon.DOScale(icon.LocalScale * 0.5f, 1).Real().OnComplete(() =>
            TransformTweens.ManagerOf(icon.World).DelayedCall(0.2f, () =>
            {
                // The icon may have gone with its new parent during the pause.
                if (icon.IsDestroyed) return;
                blockIconBg.DOFade(0, 0.2f).Real().OnComplete(() => EngineObject.Destroy(icon.GameObject));
            }, TimeKind.Unscaled));
    }

    private void Draw(GameObject? group, Image? arrow, Transform? arrowTransform, Image? badge)
    {
        var tint = Tint;
        if (badge is not null) badge.Color = tint;
        if (arrow is not null) arrow.Color = tint;
        // The badge is made transparent and the arrow turned within a hundredth of a second, so
        // neither change reads as an animation.
        badge?.DOFade(0, 0.01f).Real();
        arrowTransform?.DOLocalRotate(new Vector3(0, 0, -90 * rotateIndex), 0.01f).Real();
        group?.SetActive(true);
        if (badge is not null)
        {
            var t = badge.Transform;
            // Detached like the icon in Skip, and for the same reason. It fades in over 0.2 s,
            // stays for 1 s, then fades out and is destroyed.
            t.SetParent(Transform.Parent, true);
            t.DOMove(targetPos, 0.1f).Real();
            badge.DOFade(1, 0.2f).Real().OnComplete(() =>
                TransformTweens.ManagerOf(t.World).DelayedCall(1, () =>
                {
                    if (t.IsDestroyed) return;
                    badge.DOFade(0, 0.2f).Real().OnComplete(() => EngineObject.Destroy(t.GameObject));
                }, TimeKind.Unscaled));
        }
        FadeLater();
    }

    /// <summary>
    /// The arguments are card type, colour, target position and seat, in the order the screen's
    /// CreateActionViewModal passes them.
    /// </summary>
    public sealed class Factory : PlaceholderFactory<UnoCardType, UnoCardColor, Vector3, int, ActionViewModal>;
}

/// <summary>The colour chooser of a wild card.</summary>
public sealed class WildCardModal : Behaviour
{
    public Action<UnoCardColor>? onComplete;
    [InjectOptional] public GameManager? gameManager;
    public Button? red, green, blue, yellow;
    private bool chosen;

    protected override void Start()
    {
        red?.OnClick.AddListener(() => SelectColor(UnoCardColor.Red));
        green?.OnClick.AddListener(() => SelectColor(UnoCardColor.Green));
        blue?.OnClick.AddListener(() => SelectColor(UnoCardColor.Blue));
        yellow?.OnClick.AddListener(() => SelectColor(UnoCardColor.Yellow));
    }

    public void SelectColor(UnoCardColor color)
    {
        // One colour per wild card: a second tap while the chooser fades would play the card twice.
        if (chosen) return;
        // Set before the callback runs, so a call back into this method from there is ignored too.
        chosen = true;
        ChangeColors(color);
        onComplete?.Invoke(color);
        // One second of waiting and one of fading end at 2 s, the moment at which the screen's own
        // callback sends the card.
        this.After(1, () => UnoViewTweens.FadeAndDestroy(GameObject, 1));
    }

    public void ChangeColors(UnoCardColor color)
    {
        var c = gameManager?.Data.GetColor(color) ?? new Data.GameData().GetColor(color);
        // All four buttons blend to the chosen colour, which shows the choice; buttons that are
        // missing or have no graphic are skipped.
        foreach (var b in new[] { red, green, blue, yellow })
            if (b?.TargetGraphic is { } g) g.DOColor(c, 0.5f).Real();
    }

    public sealed class Factory : PlaceholderFactory<Action<UnoCardColor>, WildCardModal>;
}

/// <summary>After a draw of a usable card: keep it and pass, or play it.</summary>
public sealed class KeepCardModal : Behaviour
{
    /// <summary>
    /// Either action may be null, in which case its button only closes the prompt.
    /// </summary>
    public sealed record Data(Action? keep, Action? send);

    public Data? data;
    public Button? keepButton, sendButton;

    protected override void Start()
    {
        keepButton?.OnClick.AddListener(Keep);
        sendButton?.OnClick.AddListener(Send);
    }

    public void Keep()
    {
        // Passing the turn may already close this prompt, so Close has to tolerate a second call.
        data?.keep?.Invoke();
        Close();
    }

    public void Send()
    {
        data?.send?.Invoke();
        Close();
    }

    public void Close()
    {
        // Makes closing repeatable: only the first call destroys the object.
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    public sealed class Factory : PlaceholderFactory<Data, KeepCardModal>;
}

/// <summary>The draw prompt of a turn without a playable card.</summary>
public sealed class GetCardFromCenterModal : Behaviour
{
    public Action? onClick;
    public Button? button;

    protected override void Start() => button?.OnClick.AddListener(Click);

    public void Click()
    {
        onClick?.Invoke();
        // The callback may have removed the prompt already.
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    public sealed class Factory : PlaceholderFactory<Action, GetCardFromCenterModal>;
}
