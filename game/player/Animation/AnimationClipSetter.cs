/*
 * Swaps animation clips on a model while keeping its bones at a known resting pose. The pose is
 * captured once, on Awake or at first need, and serves both the full restore and the per-frame
 * correction of two bones. SetAnimationClip restores the pose, stores the new clips in a cache by
 * base clip name and lets ApplyCachedOverrides write them into one override controller. OnEnable
 * and ResetBones apply the same cache again, so the cache, and not the animator, is the lasting
 * record of what was set.
 */
using Platform.Engine.Animation;

namespace Game.Player.Animation;

/// <summary>
/// On an animated model: replaces clips of its animator by base clip name, remembers the resting pose, puts it back
/// on request and keeps "bone_8" and "bone_9" from drifting while the model stands or walks. Every override ever set
/// is cached and re-applied after a rebind or a re-enable, so it survives the model being switched off and on.
/// </summary>
public sealed class AnimationClipSetter : Behaviour, Game.Content.ISkinClipSlots
{
    public const string Bone8Name = "bone_8";
    public const string Bone9Name = "bone_9";
    /// <summary>
    /// Compared with a squared distance, so the real limit is about 0.032 units (the square root of
    /// 0.001).
    /// </summary>
    private const float DriftSquared = 0.001f;

    public static readonly int MountHash = Animator.StringToHash("mount");
    public static readonly int SitHash = Animator.StringToHash("Sit");
    public static readonly int DanceHash = Animator.StringToHash("Dance");
    public static readonly int CustomHash = Animator.StringToHash("Custom");

    /// <summary>
    /// Holds the transform itself with its local values at capture time, so restoring does not
    /// depend on where the parent has moved.
    /// </summary>
    public readonly struct TransformSnapshot(Transform transform, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        public Transform transform { get; } = transform;
        public Vector3 localPosition { get; } = localPosition;
        public Quaternion localRotation { get; } = localRotation;
        public Vector3 localScale { get; } = localScale;
#pragma warning restore IDE1006
    }

    [SerializeField] private Animator? animator;
    private AnimatorOverrideController? overrideController;
    private readonly Dictionary<string, AnimationClip> cachedOverrides = new(StringComparer.Ordinal);
    private List<TransformSnapshot>? defaultPose;
    /// <summary>
    /// Reused buffer for the controller's base and replacement pairs, refilled on each apply.
    /// </summary>
    private readonly List<KeyValuePair<AnimationClip, AnimationClip?>> _pairs = [];
    private Transform? _bone8, _bone9;
    private Vector3 _bone8DefaultPos, _bone9DefaultPos;
    private bool _hasBone8Default, _hasBone9Default;

    public Animator? Animator => animator;

    public AnimatorOverrideController? OverrideController => overrideController;

    public IReadOnlyDictionary<string, AnimationClip> CachedOverrides => cachedOverrides;

    /// <summary>How many transforms the resting pose holds (0 before it is captured).</summary>
    public int DefaultPoseCount => defaultPose?.Count ?? 0;

    protected override void Awake() => CaptureDefaultPose();

    protected override void OnEnable()
    {
        EnsureAnimator();
        if (cachedOverrides.Count > 0) ApplyCachedOverrides();
    }

    /// <summary>Base clip name to replacement; a missing replacement changes nothing for that name.</summary>
    public void SetIdleAndRun(AnimationClip? idle, AnimationClip? run) =>
        SetAnimationClip(new Dictionary<string, AnimationClip?>(StringComparer.Ordinal)
        {
            [Skin.PlayerCharacter.IdleClipName] = idle,
            [Skin.PlayerCharacter.RunClipName] = run,
        });

    /// <summary>
    /// The pose is captured and restored before the clips change, so bones the new clips do not
    /// move start from rest and not from the old clip's last frame. A null clip is skipped, which
    /// leaves an earlier override of that name in force.
    /// </summary>
    public void SetAnimationClip(IReadOnlyDictionary<string, AnimationClip?>? data)
    {
        if (data is null || data.Count == 0) return;
        CaptureDefaultPose();
        RestoreDefaultPose();
        EnsureAnimator();
        if (animator is null) return;
        foreach (var (name, clip) in data)
            if (clip is not null) cachedOverrides[name] = clip;
        ApplyCachedOverrides();
    }

    /// <summary>Back to the resting pose with the animator re-bound and evaluated once at zero time.</summary>
    public void ResetBones()
    {
        EnsureAnimator();
        CaptureDefaultPose();
        RestoreDefaultPose();
        if (animator is null) return;
        // An inactive animator is not re-bound or evaluated; the pose is already restored, and
        // only the overrides are brought up to date.
        if (!animator.IsActiveAndEnabled)
        {
            ApplyCachedOverrides();
            return;
        }
        animator.Rebind();
        // Restored a second time so that the resting pose holds whatever the rebind did to the
        // transforms.
        RestoreDefaultPose();
        ApplyCachedOverrides();
        animator.KeepStateOnDisable = true;
        animator.Update(0);
    }

    public void CaptureDefaultPose()
    {
        // Captured only once, because a later capture would take an animated pose for the resting
        // one. An empty result is tried again on the next call.
        if (defaultPose is { Count: > 0 }) return;
        var pose = defaultPose ??= [];
        foreach (var t in GetComponentsInChildren<Transform>(includeInactive: true))
        {
            // The model's own root is left out, so a restore does not move the model in the world.
            if (ReferenceEquals(t, Transform)) continue;
            pose.Add(new TransformSnapshot(t, t.LocalPosition, t.LocalRotation, t.LocalScale));
            if (t.GameObject.Name == Bone8Name)
            {
                _bone8 = t;
                _bone8DefaultPos = t.LocalPosition;
                _hasBone8Default = true;
            }
            else if (t.GameObject.Name == Bone9Name)
            {
                _bone9 = t;
                _bone9DefaultPos = t.LocalPosition;
                _hasBone9Default = true;
            }
        }
    }

    public void RestoreDefaultPose()
    {
        if (defaultPose is null) return;
        foreach (var s in defaultPose)
        {
            // Parts of the model may have been destroyed since the capture; the rest is still
            // restored.
            if (s.transform.IsDestroyed) continue;
            s.transform.LocalPosition = s.localPosition;
            s.transform.LocalRotation = s.localRotation;
            s.transform.LocalScale = s.localScale;
        }
    }

    /// <summary>
    /// Looks the component up again when the reference is missing or destroyed. It can still be
    /// null afterwards, so callers check.
    /// </summary>
    public void EnsureAnimator()
    {
        if (animator is null || animator.IsDestroyed) animator = GetComponent<Animator>();
        if (animator is not null) animator.KeepStateOnDisable = true;
    }

    /// <summary>
    /// Brings the animator in line with the cache. The first call wraps the current controller;
    /// later calls reuse that wrapper. Cached names that match no base clip stay in the cache
    /// without effect.
    /// </summary>
    public void ApplyCachedOverrides()
    {
        if (animator is null || animator.RuntimeAnimatorController is not { } current) return;
        var changed = false;
        if (overrideController is null)
        {
            overrideController = new AnimatorOverrideController(current);
            animator.RuntimeAnimatorController = overrideController;
            changed = true;
        }
        else if (!ReferenceEquals(current, overrideController))
        {
            // Something else has set a controller since, so the wrapper with the overrides is put
            // back.
            animator.RuntimeAnimatorController = overrideController;
            changed = true;
        }
        overrideController.GetOverrides(_pairs);
        for (var i = 0; i < _pairs.Count; i++)
        {
            var (baseClip, replacement) = _pairs[i];
            // Matches by the base clip's name and touches only pairs that differ, so a repeated
            // call with nothing new skips ApplyOverrides.
            if (cachedOverrides.TryGetValue(baseClip.Name, out var cached) && !ReferenceEquals(replacement, cached))
            {
                _pairs[i] = new(baseClip, cached);
                changed = true;
            }
        }
        if (changed) overrideController.ApplyOverrides(_pairs);
    }

    /// <summary>
    /// Corrects the bones after the animator has written its pose for the frame. While any of the
    /// four flags is set the bones are left to the clip.
    /// </summary>
    protected override void AfterAnimation()
    {
        if (animator is not { IsActiveAndEnabled: true } a) return;
        if (a.GetBool(MountHash) || a.GetBool(SitHash) || a.GetBool(DanceHash) || a.GetBool(CustomHash)) return;
        if (_hasBone8Default) Snap(_bone8, _bone8DefaultPos);
        if (_hasBone9Default) Snap(_bone9, _bone9DefaultPos);
    }

    /// <summary>
    /// Puts back the position only, not rotation or scale. A drift of 0.02 (squared 0.0004) is left
    /// alone, one of 0.05 (squared 0.0025) is reset.
    /// </summary>
    private static void Snap(Transform? bone, Vector3 rest)
    {
        if (bone is null || bone.IsDestroyed) return;
        if (Vector3.DistanceSquared(bone.LocalPosition, rest) > DriftSquared) bone.LocalPosition = rest;
    }
}
