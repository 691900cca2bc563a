/*
 * Translates avatar states into animator parameters, with one object per state. SetAnimator has to
 * come first and again for each new skin model; after that the controller calls Exit for the state
 * being left and Apply for the one entered. The flag states switch a single bool, while Idle and
 * Run need little because the controller writes the speed. The custom state works asynchronously:
 * it loads its clip and effect, then ends the playback itself through a timer that calls Exit.
 */
using Platform.Engine.Animation;

namespace Game.Player.Animation;

/// <summary>One avatar state as the animator shows it.</summary>
public interface IAnimationState
{
    void SetAnimator(Animator? animator, AnimationClipSetter? clipSetter);

    /// <summary>The avatar entered this state.</summary>
    void Apply(AnimationStateData data);

    /// <summary>The avatar is leaving this state; <paramref name="data"/> is the previous value.</summary>
    void Exit(AnimationStateData data);
}

internal static class StateParams
{
    public static readonly int Speed = Animator.StringToHash(AnimationController.SpeedParam);

    /// <summary>
    /// The setter passed in wins; otherwise it is looked up on the animator. The result is null if
    /// the animator is missing, destroyed or has no setter.
    /// </summary>
    public static AnimationClipSetter? SetterOf(Animator? animator, AnimationClipSetter? given) =>
        given ?? (animator is { IsDestroyed: false } a ? a.GetComponent<AnimationClipSetter>() : null);

    public static bool Usable(Animator? animator) => animator is { IsDestroyed: false };
}

public sealed class IdleState : IAnimationState
{
    private Animator? _animator;

    public void SetAnimator(Animator? animator, AnimationClipSetter? clipSetter) => _animator = animator;

    /// <summary>
    /// The controller stops writing Speed outside Run and Mount, so without this reset the last
    /// running speed would stay in the animator.
    /// </summary>
    public void Apply(AnimationStateData data)
    {
        if (StateParams.Usable(_animator)) _animator!.SetFloat(StateParams.Speed, 0);
    }

    public void Exit(AnimationStateData data) { }
}

/// <summary>
/// Nothing to do on entry or exit, because the controller's Update writes Speed each frame while
/// the state is Run.
/// </summary>
public sealed class RunState : IAnimationState
{
    public void SetAnimator(Animator? animator, AnimationClipSetter? clipSetter) { }

    public void Apply(AnimationStateData data) { }

    public void Exit(AnimationStateData data) { }
}

/// <summary>Sit, Mount and Dance: one bool on while in the state; leaving it resets the bones.</summary>
public abstract class FlagState(string parameter, bool clearsSpeed) : IAnimationState
{
    private readonly int _hash = Animator.StringToHash(parameter);
    private Animator? _animator;
    private AnimationClipSetter? _clipSetter;

    public void SetAnimator(Animator? animator, AnimationClipSetter? clipSetter)
    {
        _animator = animator;
        _clipSetter = StateParams.SetterOf(animator, clipSetter);
    }

    public void Apply(AnimationStateData data)
    {
        if (!StateParams.Usable(_animator)) return;
        _animator!.SetBool(_hash, true);
        // Set for Sit only. Mount must keep its speed because the controller goes on feeding it,
        // and Dance leaves the parameter as it was.
        if (clearsSpeed) _animator.SetFloat(StateParams.Speed, 0);
    }

    public void Exit(AnimationStateData data)
    {
        if (!StateParams.Usable(_animator)) return;
        _animator!.SetBool(_hash, false);
        // A second lookup, for a setter that was not found when the animator was assigned.
        _clipSetter ??= StateParams.SetterOf(_animator, null);
        _clipSetter?.ResetBones();
    }
}

public sealed class SitState() : FlagState("Sit", clearsSpeed: true);

public sealed class MountState() : FlagState("mount", clearsSpeed: false);

public sealed class DanceState() : FlagState("Dance", clearsSpeed: false);

/// <summary>
/// Plays a gesture: the placeholder clip "CustomAnim" is replaced by the gesture's clip, "Custom" goes on for the
/// clip's length, and the gesture's effect stands under the model until the state is left or the next playback.
/// </summary>
public sealed class CustomState(ICustomAnimationSource? loader) : IAnimationState
{
    public const string CustomPlaceholderClipName = "CustomAnim";
    private static readonly int CustomHash = Animator.StringToHash("Custom");

    private Animator? _animator;
    private AnimationClipSetter? _clipSetter;
    private GameObject? effect;
    /// <summary>
    /// Covers one playback from loading to the end of its clip, so one cancel stops whichever part
    /// is running.
    /// </summary>
    private CancellationTokenSource? cts;

    public GameObject? Effect => effect;

    public void SetAnimator(Animator? animator, AnimationClipSetter? clipSetter)
    {
        _animator = animator;
        _clipSetter = clipSetter;
    }

    public void Apply(AnimationStateData data)
    {
        // Stops the earlier playback first; otherwise its late load or its timer could change the
        // new one.
        CancelTimer();
        if (!StateParams.Usable(_animator)) return;
        cts = new CancellationTokenSource();
        Play(data, _animator!, cts.Token).Forget();
    }

    /// <summary>
    /// Called by the controller on state changes and by ClipTimer at the end of a clip, so it also
    /// runs when nothing is playing. Missing timers, effects and setters are passed over.
    /// </summary>
    public void Exit(AnimationStateData data)
    {
        CancelTimer();
        DestroyEffect();
        if (!StateParams.Usable(_animator)) return;
        _animator!.SetBool(CustomHash, false);
        _clipSetter ??= StateParams.SetterOf(_animator, null);
        _clipSetter?.ResetBones();
    }

    private async Task Play(AnimationStateData data, Animator animator, CancellationToken token)
    {
        // Taken before the loads, so that the setter and the animator argument belong to the same
        // model even if the skin changes meanwhile.
        var setter = _clipSetter;
        if (loader is null || setter is null) return;
        DestroyEffect();
        var name = data.CustomAnimName.Value;
        var clip = await loader.LoadClip(name);
        var template = await loader.LoadEffect(name);
        // The state may have been left, or the model destroyed, during the loads. Going on would
        // put up an effect that no later step of this playback removes.
        if (token.IsCancellationRequested || animator.IsDestroyed) return;
        if (template is not null) effect = animator.World.Instantiate(template, animator.Transform, worldPositionStays: false);
        // An effect without a clip stays up with no timer, until the next exit or playback.
        if (clip is null) return;
        ClipTimer(data, clip.Length, animator.World.Loop, token).Forget();
        // The clip is swapped in before the bool is set, so that the animator does not enter the
        // state with the clip it held before.
        setter.SetAnimationClip(new Dictionary<string, AnimationClip?> { [CustomPlaceholderClipName] = clip });
        animator.SetBool(CustomHash, true);
    }

    private async Task ClipTimer(AnimationStateData data, float length, IFrameLoop loop, CancellationToken token)
    {
        try { await loop.Delay(length, TimeKind.Scaled, cancellation: token); }
        catch (OperationCanceledException) { return; }
        // Ends the playback even if the avatar is already Idle, the case in which the controller
        // leaves the exit to this timer.
        if (!token.IsCancellationRequested) Exit(data);
    }

    private void CancelTimer()
    {
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
    }

    private void DestroyEffect()
    {
        // The effect is parented to the model and may have been destroyed with it; then only the
        // reference is dropped.
        if (effect is { IsDestroyed: false }) EngineObject.Destroy(effect);
        effect = null;
    }
}
