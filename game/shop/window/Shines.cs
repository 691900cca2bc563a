using Platform.UI.Tweens;

namespace Game.Shop;

// Decorative animations of shop images. Each runs on the world's UI tweens, for ever, and dies with its object.

/// <summary>Fades the image's alpha to <see cref="targetAlpha"/> in <see cref="interval"/> seconds and back, at constant speed.</summary>
public sealed class GlowingShine : Behaviour
{
#pragma warning disable IDE1006 // field names the templates give
    public float interval = 3f;
    public float targetAlpha = 0.5f;
#pragma warning restore IDE1006

    private TweenHandle _tween;

    protected override void OnEnable()
    {
        _tween.Kill();
        if (GetComponent<Graphic>() is not { } image) return;
        _tween = image.DOFade(targetAlpha, interval).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => _tween.Kill();
}

/// <summary>Turns the object one full turn about the view axis every <see cref="speed"/> seconds, at constant speed.</summary>
public sealed class RotatingShine : Behaviour
{
#pragma warning disable IDE1006 // field names the templates give
    public int speed = 14;
#pragma warning restore IDE1006

    private TweenHandle _tween;

    protected override void OnEnable()
    {
        _tween.Kill();
        var start = Transform.LocalEulerZ;
        _tween = UISystem.Get(World).Tweens.Float(start, start + 360f, speed, angle => Transform.LocalEulerZ = angle)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(Transform).SetLink(this);
    }

    protected override void OnDisable() => _tween.Kill();
}

/// <summary>
/// Breathes: after a tenth of a second the object grows by 0.1 on each axis (away from zero, so a mirrored object
/// stays mirrored) in <see cref="speed"/> seconds, then shrinks back, for ever. Starts once, when first enabled or
/// started.
/// </summary>
public sealed class ScalingShine : Behaviour
{
#pragma warning disable IDE1006 // field names the templates give
    public float speed = 1f;
    public TweenHandle sequence;
    public bool started;
#pragma warning restore IDE1006

    protected override void OnEnable() => Begin();

    protected override void Start() => Begin();

    private void Begin()
    {
        if (started) return;
        started = true;
        var rest = Transform.LocalScale;
        var grown = new Vector3(Away(rest.X), Away(rest.Y), Away(rest.Z));
        sequence.Kill();
        var tweens = UISystem.Get(World).Tweens;
        var grow = tweens.To(() => Transform.LocalScale, s => Transform.LocalScale = s, grown, speed).SetTarget(Transform);
        sequence = tweens.Sequence().AppendInterval(0.1f).Append(grow).Tween.SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }

    private static float Away(float component) => component >= 0 ? component + 0.1f : component - 0.1f;
}
