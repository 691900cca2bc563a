using Platform.Core.Frame;

namespace Platform.Core.Tween;

/// <summary>Standard easing curves. In eases start slow, Out eases end slow, InOut do both.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Odd cycles play backwards.</summary>
    Yoyo,
    /// <summary>Every cycle continues from where the previous one ended.</summary>
    Incremental,
}

/// <summary>Where in the frame a tween advances. Manual tweens move only through <see cref="TweenManager.Update(UpdateTiming, float, float)"/>.</summary>
public enum UpdateTiming
{
    Update,
    LateUpdate,
    FixedUpdate,
    Manual,
}

public enum RotateMode
{
    /// <summary>The shortest way; never more than 180 degrees.</summary>
    Fast,
    /// <summary>Exactly the angles given, so 720 turns twice.</summary>
    FastBeyond360,
}

public enum PathType
{
    Linear,
    CatmullRom,
}

/// <summary>How an awaited tween ended. Awaiting never throws: a killed tween (or a stale handle) reports <see cref="Killed"/>.</summary>
public enum TweenResult
{
    Completed,
    Killed,
}

/// <summary>
/// The settings every new tween starts with. The game never changes them, so they are constants.
/// </summary>
public static class TweenDefaults
{
    public const Ease Ease = Tween.Ease.OutQuad;
    /// <summary>Sequences run their own timeline linearly; the children keep their own eases.</summary>
    public const Ease SequenceEase = Tween.Ease.Linear;
    /// <summary>Shakes and punches fade by their own envelope, so the overall curve is linear.</summary>
    public const Ease ShakeEase = Tween.Ease.Linear;
    public const TimeKind TimeKind = Frame.TimeKind.Scaled;
    public const UpdateTiming Timing = UpdateTiming.Update;
    public const bool AutoKill = true;
    public const bool AutoPlay = true;
    public const LoopType LoopType = Tween.LoopType.Restart;
    public const float BackOvershoot = 1.70158f;
    public const float ElasticAmplitude = 1f;
    public const float ElasticPeriod = 0.3f;
}
