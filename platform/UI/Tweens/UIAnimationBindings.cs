/*
 * Registers getter and setter pairs under string names, so that animation clips and stored tweens
 * can drive UI components without knowing their types. Register fills two separate registries:
 * AnimationBindings takes single floats, while the default TweenPropertyRegistry also takes whole
 * vectors and colours. Vec splits a two-part rectangle property into an x and a y channel. The
 * setters go through the components' public properties, so whatever those properties do on a write
 * also happens under animation.
 */
using System.Numerics;
using Platform.Engine.Animation;
using Platform.Engine.Mathematics;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

namespace Platform.UI.Tweens;

/// <summary>
/// Animation-clip channels of the UI: <c>anchoredPosition.x|y</c>, <c>sizeDelta.x|y</c>, <c>anchorMin.x|y</c>,
/// <c>anchorMax.x|y</c>, <c>pivot.x|y</c> on rectangles; <c>graphic.color.r|g|b|a</c> on graphics;
/// <c>image.fillAmount</c>; <c>canvasGroup.alpha</c>. Registered when the first UI system is made.
/// </summary>
public static class UIAnimationBindings
{
    static int s_registered;

    public static void Register()
    {
        // Exchange returns the previous value, so the first caller in the process sees 0 and goes
        // on, and later callers see 1 and leave without registering the names again.
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        Vec("anchoredPosition", r => r.AnchoredPosition, (r, v) => r.AnchoredPosition = v);
        Vec("sizeDelta", r => r.SizeDelta, (r, v) => r.SizeDelta = v);
        Vec("anchorMin", r => r.AnchorMin, (r, v) => r.AnchorMin = v);
        Vec("anchorMax", r => r.AnchorMax, (r, v) => r.AnchorMax = v);
        Vec("pivot", r => r.Pivot, (r, v) => r.Pivot = v);
        // A channel carries one float, so the setter reads the colour at write time and rebuilds
        // it around the new component; clips on r and g can thus run together without undoing one
        // another.
        AnimationBindings.RegisterFloat<Graphic>("graphic.color.r", g => g.Color.R, (g, v) => { var c = g.Color; g.Color = new Color(v, c.G, c.B, c.A); });
        AnimationBindings.RegisterFloat<Graphic>("graphic.color.g", g => g.Color.G, (g, v) => { var c = g.Color; g.Color = new Color(c.R, v, c.B, c.A); });
        AnimationBindings.RegisterFloat<Graphic>("graphic.color.b", g => g.Color.B, (g, v) => { var c = g.Color; g.Color = new Color(c.R, c.G, v, c.A); });
        AnimationBindings.RegisterFloat<Graphic>("graphic.color.a", g => g.Color.A, (g, v) => g.Color = g.Color.WithAlpha(v));
        AnimationBindings.RegisterFloat<Image>("image.fillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v);
        AnimationBindings.RegisterFloat<CanvasGroup>("canvasGroup.alpha", g => g.Alpha, (g, v) => g.Alpha = v);

        // Stored tweens (descriptions on objects) of the UI's types.
        var tweens = Platform.Core.Tween.TweenPropertyRegistry.Default;
        tweens.Register<RectTransform>("anchoredPosition", r => r.AnchoredPosition, (r, v) => r.AnchoredPosition = v);
        tweens.Register<RectTransform>("sizeDelta", r => r.SizeDelta, (r, v) => r.SizeDelta = v);
        tweens.Register<Graphic>("color", g => g.Color.ToVector4(), (g, v) => g.Color = new Color(v.X, v.Y, v.Z, v.W));
        tweens.Register<Graphic>("alpha", g => g.Color.A, (g, v) => g.Color = g.Color.WithAlpha(v));
        tweens.Register<Image>("fillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v);
        tweens.Register<CanvasGroup>("alpha", g => g.Alpha, (g, v) => g.Alpha = v);
    }

    static void Vec(string name, Func<RectTransform, Vector2> get, Action<RectTransform, Vector2> set)
    {
        // The current vector is read inside the setter, not captured here, so writing x = 5 over
        // (1, 2) gives (5, 2) and keeps a y written a moment before.
        AnimationBindings.RegisterFloat<RectTransform>(name + ".x", r => get(r).X, (r, v) => set(r, get(r) with { X = v }));
        AnimationBindings.RegisterFloat<RectTransform>(name + ".y", r => get(r).Y, (r, v) => set(r, get(r) with { Y = v }));
    }
}
