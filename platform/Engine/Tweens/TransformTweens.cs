using System.Numerics;
using Platform.Core.Tween;
using Platform.Engine.Scene;

namespace Platform.Engine.Tweens;

/// <summary>
/// Tween shortcuts on a transform. Each tween targets the transform (so <see cref="DOKill"/> and
/// <see cref="TweenManager.Kill(object, bool)"/> find it) and is linked to the component's destroy lifetime: when
/// the object is destroyed its tweens are killed without completing and without touching the dead transform.
/// The manager is the one bound in the world's project container, else <see cref="Tweens.Main"/>.
/// </summary>
public static class TransformTweens
{
    /// <summary>The tween manager that drives tweens of objects in <paramref name="world"/>.</summary>
    public static TweenManager ManagerOf(EngineWorld world) =>
        world.GetOrAddSystem(static w => new WorldTweens(w.ProjectContainer.TryResolve<TweenManager>() ?? Platform.Core.Tween.Tweens.Main)).Manager;

    private static TweenManager M(Transform t) => ManagerOf(t.World);

    private static TweenHandle Own(this TweenHandle h, Transform t) => h.SetTarget(t).SetLink(t);

    // ---- move ----

    public static TweenHandle DOMove(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.Position, v => t.Position = v, end, duration).Own(t);

    public static TweenHandle DOMove(this Transform t, Vector2 end, float duration) =>
        t.DOMove(new Vector3(end, t.Position.Z), duration);

    public static TweenHandle DOMoveX(this Transform t, float end, float duration) =>
        M(t).To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, end, duration).Own(t);

    public static TweenHandle DOMoveY(this Transform t, float end, float duration) =>
        M(t).To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, end, duration).Own(t);

    public static TweenHandle DOMoveZ(this Transform t, float end, float duration) =>
        M(t).To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, end, duration).Own(t);

    public static TweenHandle DOLocalMove(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).Own(t);

    public static TweenHandle DOLocalMoveX(this Transform t, float end, float duration) =>
        M(t).To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, end, duration).Own(t);

    public static TweenHandle DOLocalMoveY(this Transform t, float end, float duration) =>
        M(t).To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, end, duration).Own(t);

    // ---- scale ----

    public static TweenHandle DOScale(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration).Own(t);

    /// <summary>Uniform scale on all three axes.</summary>
    public static TweenHandle DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    public static TweenHandle DOScaleX(this Transform t, float end, float duration) =>
        M(t).To(() => t.LocalScale.X, x => { var s = t.LocalScale; s.X = x; t.LocalScale = s; }, end, duration).Own(t);

    public static TweenHandle DOScaleY(this Transform t, float end, float duration) =>
        M(t).To(() => t.LocalScale.Y, y => { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }, end, duration).Own(t);

    // ---- rotate ----

    /// <summary>World rotation to Euler angles in degrees; <see cref="RotateMode.Fast"/> takes the shortest way.</summary>
    public static TweenHandle DORotate(this Transform t, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        M(t).Rotate(() => t.Rotation, q => t.Rotation = q, endEulerDegrees, duration, mode).Own(t);

    public static TweenHandle DOLocalRotate(this Transform t, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        M(t).Rotate(() => t.LocalRotation, q => t.LocalRotation = q, endEulerDegrees, duration, mode).Own(t);

    public static TweenHandle DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        M(t).To(() => t.Rotation, q => t.Rotation = q, end, duration).Own(t);

    // ---- jump ----

    /// <summary>
    /// Moves to <paramref name="end"/> in <paramref name="numJumps"/> hops, each rising <paramref name="jumpPower"/>
    /// units above the straight line (world y). The start is taken when the tween starts.
    /// </summary>
    public static TweenHandle DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Jump(t, end, jumpPower, numJumps, duration, local: false);

    public static TweenHandle DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Jump(t, end, jumpPower, numJumps, duration, local: true);

    private static TweenHandle Jump(Transform t, Vector3 end, float power, int jumps, float duration, bool local)
    {
        jumps = Math.Max(1, jumps);
        var state = new JumpState();
        return M(t).To(() => 0f, f =>
        {
            if (!state.Started)
            {
                state.Start = local ? t.LocalPosition : t.Position;
                state.Started = true;
            }
            var p = Vector3.Lerp(state.Start, end, f);
            float hop = f * jumps;
            hop -= MathF.Floor(hop);
            if (f >= 1f) hop = 0f;
            p.Y += power * 4f * hop * (1f - hop);
            if (local) t.LocalPosition = p; else t.Position = p;
        }, 1f, duration).Own(t);
    }

    private sealed class JumpState
    {
        public Vector3 Start;
        public bool Started;
    }

    // ---- shake and punch (local values; they end where they started) ----

    public static TweenHandle DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    public static TweenHandle DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        M(t).Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut).Own(t);

    /// <summary>Shakes the local Euler angles (degrees); a 2D object gives strength on z only.</summary>
    public static TweenHandle DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        M(t).Shake(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness, false, fadeOut).Own(t);

    public static TweenHandle DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        M(t).Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, false, fadeOut).Own(t);

    public static TweenHandle DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f, bool snapping = false) =>
        M(t).Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, snapping).Own(t);

    public static TweenHandle DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        M(t).Punch(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, punch, duration, vibrato, elasticity).Own(t);

    public static TweenHandle DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        M(t).Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).Own(t);

    // ---- path ----

    /// <summary>From the current world position through <paramref name="waypoints"/> at constant speed.</summary>
    public static TweenHandle DOPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, bool closed = false) =>
        M(t).Path(() => t.Position, v => t.Position = v, waypoints, duration, type, closed).Own(t);

    public static TweenHandle DOLocalPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, bool closed = false) =>
        M(t).Path(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, type, closed).Own(t);

    // ---- by target ----

    /// <summary>Kills this transform's tweens (completing them first when asked); returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => M(t).Kill(t, complete);

    public static int DOComplete(this Transform t) => M(t).Complete(t);

    public static bool IsTweening(this Transform t) => M(t).IsTweening(t);

    private sealed class WorldTweens(TweenManager manager)
    {
        public TweenManager Manager { get; } = manager;
    }
}
