/*
 * Scales two rects together when a choice is toggled: SetActive replaces the running sequence with
 * a new one and keeps its handle, which OnDestroy uses to stop it.
 */
using Platform.UI.Tweens;

namespace Game.Minigames.Framework;

/// <summary>A radio choice with a stroke frame: the chosen one presses its picture in and swells its stroke.</summary>
public class StrokeRadioButton : Behaviour
{
    public const float PressedScale = 0.95f;

#pragma warning disable IDE1006 // the frame's own names
    public RectTransform? mainImage;
    public RectTransform? strokeImage;
    public float scaleFactor = 1.1f;
    public float duration = 0.25f;
#pragma warning restore IDE1006

    private SequenceHandle sequence;

    public void SetActive(bool active)
    {
        // The old sequence goes first, so a quick second toggle does not leave two sequences
        // pulling the same rects.
        if (sequence.IsActive) sequence.Tween.Kill();
        var main = active ? new Vector3(PressedScale, PressedScale, 1) : Vector3.One;
        var stroke = active ? new Vector3(scaleFactor, scaleFactor, 1) : Vector3.One;
        sequence = UISystem.Get(World).Tweens.Sequence();
        // Join runs both scales side by side, and either rect may be left unset.
        if (mainImage is not null) sequence.Join(mainImage.DOScale(main, duration));
        if (strokeImage is not null) sequence.Join(strokeImage.DOScale(stroke, duration));
        sequence.Tween.SetLink(this);
    }

    protected override void OnDestroy()
    {
        if (sequence.IsActive) sequence.Tween.Kill();
    }
}
