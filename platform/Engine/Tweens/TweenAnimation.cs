using Platform.Core.Tween;
using Platform.Engine.Scene;

namespace Platform.Engine.Tweens;

/// <summary>
/// A tween stored on an object: its description, and the component it moves (the object's transform when unset).
/// Sequences set up in templates are built from these.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    static TweenAnimation() => EngineTweenProperties.Register();

    public TweenDescription description = new();

    /// <summary>What the tween moves; the object's own transform when unset.</summary>
    public Component? target;

    /// <summary>The last tween made, live or not.</summary>
    public TweenHandle Tween { get; private set; }

    /// <summary>(Re)builds the tween on <paramref name="manager"/> (the world's when none); paused unless <paramref name="play"/>.</summary>
    public TweenHandle CreateTween(TweenManager? manager = null, bool play = false)
    {
        Tween.Kill();
        Tween = description.Build(manager ?? TransformTweens.ManagerOf(World), target ?? Transform, TweenPropertyRegistry.Default, play)
            .SetLink(this);
        return Tween;
    }

    protected override void OnDestroy() => Tween.Kill();
}

/// <summary>The transform's stored-tween properties: "position", "localPosition", "localScale" and "localRotation" (Euler degrees).</summary>
public static class EngineTweenProperties
{
    static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        var r = TweenPropertyRegistry.Default;
        r.Register<Transform>("position", t => t.Position, (t, v) => t.Position = v);
        r.Register<Transform>("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v);
        r.Register<Transform>("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v);
        r.Register<Transform>("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v);
    }
}
