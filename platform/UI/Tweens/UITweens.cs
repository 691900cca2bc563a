using System.Globalization;
using System.Numerics;
using Platform.Core.Tween;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Widgets;

namespace Platform.UI.Tweens;

/// <summary>
/// Tween shortcuts for UI properties on the core tweening layer. Each tween targets its component (so killing by
/// target works) and ends when the component is destroyed.
/// </summary>
public static class UITweenExtensions
{
    static TweenManager M(Component c) => UISystem.Get(c.World).Tweens;

    static TweenHandle Own(this TweenHandle h, Component c) => h.SetTarget(c).SetLink(c);

    public static TweenHandle DOAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        M(rt).To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).Own(rt);

    public static TweenHandle DOAnchorPosX(this RectTransform rt, float end, float duration) =>
        M(rt).To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, end, duration).Own(rt);

    public static TweenHandle DOAnchorPosY(this RectTransform rt, float end, float duration) =>
        M(rt).To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, end, duration).Own(rt);

    public static TweenHandle DOSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        M(rt).To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).Own(rt);

    public static TweenHandle DOScale(this RectTransform rt, Vector3 end, float duration) =>
        M(rt).To(() => rt.LocalScale, v => rt.LocalScale = v, end, duration).Own(rt);

    public static TweenHandle DOScale(this RectTransform rt, float end, float duration) => rt.DOScale(new Vector3(end, end, end), duration);

    public static TweenHandle DOColor(this Graphic g, Color end, float duration) =>
        M(g).ToColor(() => g.Color.ToVector4(), v => g.Color = Color.FromVector4(v), end.ToVector4(), duration).Own(g);

    /// <summary>Fades the graphic's own colour alpha (a duration of 0 sets it at once).</summary>
    public static TweenHandle DOFade(this Graphic g, float end, float duration)
    {
        if (duration <= 0) { g.Color = g.Color.WithAlpha(end); return default; }
        return M(g).ToAlpha(() => g.Color.ToVector4(), v => g.Color = Color.FromVector4(v), end, duration).Own(g);
    }

    public static TweenHandle DOFade(this CanvasGroup group, float end, float duration) =>
        M(group).To(() => group.Alpha, v => group.Alpha = v, end, duration).Own(group);

    public static TweenHandle DOFillAmount(this Image image, float end, float duration) =>
        M(image).To(() => image.FillAmount, v => image.FillAmount = v, Math.Clamp(end, 0, 1), duration).Own(image);

    public static TweenHandle DOValue(this Slider slider, float end, float duration) =>
        M(slider).To(() => slider.Value, v => slider.Value = v, end, duration).Own(slider);

    public static TweenHandle DONormalizedPos(this ScrollRect scroll, Vector2 end, float duration) =>
        M(scroll).To(() => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, end, duration).Own(scroll);

    public static TweenHandle DOVerticalNormalizedPos(this ScrollRect scroll, float end, float duration) =>
        M(scroll).To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, end, duration).Own(scroll);

    public static TweenHandle DOHorizontalNormalizedPos(this ScrollRect scroll, float end, float duration) =>
        M(scroll).To(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v, end, duration).Own(scroll);
}

/// <summary>Counts a number label to a new value.</summary>
public static class TweenExtension
{
    /// <summary>
    /// Parses the label's text as set (before shaping) as a decimal integer (0 when it does not parse) and tweens an
    /// integer from there to <paramref name="target"/>, writing it into the label on each update.
    /// </summary>
    public static TweenHandle DoChangeNumber(Label numberText, int target, float duration)
    {
        int start = int.TryParse(numberText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        int current = start;
        return UISystem.Get(numberText.World).Tweens
            .To(() => current, x => { current = x; numberText.Text = x.ToString(CultureInfo.InvariantCulture); }, target, duration);
    }
}

/// <summary>Fades a whole UI hierarchy.</summary>
public static class FadeChildren
{
    /// <summary>
    /// Fades the alpha of the graphic on <paramref name="root"/> and on every active object below it (a hidden child and
    /// everything under it keep theirs); 0 seconds applies it at once. Returns the last fade started in depth-first order,
    /// so that a caller can wait for all of them, or null when nothing was faded over time.
    /// </summary>
    public static TweenHandle? FadeChild(GameObject root, float alpha, float duration)
    {
        TweenHandle? last = null;
        if (root.GetComponent<Graphic>() is { } g)
        {
            if (duration <= 0) g.Color = g.Color.WithAlpha(alpha);
            else last = g.DOFade(alpha, duration);
        }
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            if (FadeChild(child, alpha, duration) is { } fade) last = fade;
        }
        return last;
    }
}
