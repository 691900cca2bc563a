using Platform.Core.Frame;
using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time (follows the time scale).</summary>
    Normal,
    UnscaledTime,
}

/// <summary>
/// Plays a controller on its object: evaluated every frame in the animation phase (after update, before the
/// after-animation hook and late update) while active and enabled, in creation order. Clip channels name paths below
/// this object. Parameters, states and the controller can be set at any time, also while disabled.
/// <para>Disabling stops evaluation. With <see cref="KeepStateOnDisable"/> the state, time and parameters survive;
/// without it, enabling again starts over from the default state with default parameters.</para>
/// <para>Changing <see cref="RuntimeAnimatorController"/> to one over the same graph (an override controller) keeps
/// state and parameters; a controller with another graph starts at its default state, taking over parameter values
/// of the same name and type.</para>
/// </summary>
[DisallowMultipleComponent]
public sealed class Animator : Behaviour
{
    [SerializeField] private RuntimeAnimatorController? controller;
    private AnimatorStateMachine? _machine;
    private readonly AnimatorPose _pose = new();
    private int _boundVersion;
    private bool _bound, _wasDisabled;
    private AnimatorSystem? _system;

    public static int StringToHash(string name) => AnimatorHash.Of(name);

    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            EnsureMachine();
        }
    }

    public bool HasController => controller is not null;

    /// <summary>Multiplies the time step of every state.</summary>
    public float Speed { get; set; } = 1;

    public bool KeepStateOnDisable { get; set; }

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Channels bound after the last (re)bind; for diagnostics.</summary>
    public int BoundChannelCount => _pose.ChannelCount;

    public AnimatorStateMachine? StateMachine => EnsureMachine();

    // ---- parameters ----

    public void SetFloat(string name, float value) => EnsureMachine()?.SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => EnsureMachine()?.SetFloat(id, value);
    public float GetFloat(string name) => EnsureMachine()?.GetFloat(StringToHash(name)) ?? 0;
    public float GetFloat(int id) => EnsureMachine()?.GetFloat(id) ?? 0;
    public void SetInteger(string name, int value) => EnsureMachine()?.SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => EnsureMachine()?.SetInteger(id, value);
    public int GetInteger(string name) => EnsureMachine()?.GetInteger(StringToHash(name)) ?? 0;
    public int GetInteger(int id) => EnsureMachine()?.GetInteger(id) ?? 0;
    public void SetBool(string name, bool value) => EnsureMachine()?.SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => EnsureMachine()?.SetBool(id, value);
    public bool GetBool(string name) => EnsureMachine()?.GetBool(StringToHash(name)) ?? false;
    public bool GetBool(int id) => EnsureMachine()?.GetBool(id) ?? false;
    public void SetTrigger(string name) => EnsureMachine()?.SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => EnsureMachine()?.SetTrigger(id);
    public void ResetTrigger(string name) => EnsureMachine()?.ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => EnsureMachine()?.ResetTrigger(id);

    public IReadOnlyList<AnimatorParameter> Parameters => (IReadOnlyList<AnimatorParameter>?)controller?.Graph.Parameters ?? [];

    // ---- states ----

    /// <summary>Switches layer 0 to the state at once (from <paramref name="normalizedTime"/>); the pose follows at the next evaluation.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0) => Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0)
    {
        var m = EnsureMachine();
        if (m is not null && !m.Play(stateNameHash, normalizedTime))
            World.Log.Warning($"animator on '{Name}': no state with hash {stateNameHash} in '{controller!.Name}'");
    }

    /// <summary>Crossfades layer 0 to the state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration) => CrossFade(StringToHash(stateName), duration);

    public void CrossFade(int stateNameHash, float duration) => EnsureMachine()?.CrossFade(stateNameHash, duration);

    public bool HasState(int layer, int stateNameHash) => EnsureMachine()?.HasState(stateNameHash) ?? false;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) => EnsureMachine()?.CurrentStateInfo ?? default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer = 0) => EnsureMachine()?.NextStateInfo ?? default;

    public bool IsInTransition(int layer = 0) => EnsureMachine()?.IsInTransition ?? false;

    // ---- evaluation ----

    /// <summary>
    /// Puts the resting pose back, binds the channels anew against the current hierarchy (new children are found) and
    /// returns to the default state at time 0. Parameter values stay.
    /// </summary>
    public void Rebind()
    {
        _pose.RestoreRestPose();
        _bound = false;
        var m = EnsureMachine();
        if (m is null) return;
        m.Reset();
        Bind(m);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and applies the pose now; 0 applies the current pose at once.</summary>
    public void Update(float deltaTime)
    {
        var m = EnsureMachine();
        if (m is null || !m.HasStates) return;
        if (!_bound || _boundVersion != controller!.Version) Bind(m);
        m.Update(deltaTime * Speed);
        _pose.Apply(m);
        FireEvents(m);
    }

    internal void Tick(IFrameClock clock) =>
        Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);

    private AnimatorStateMachine? EnsureMachine()
    {
        if (controller is null) return null;
        if (_machine is not null && ReferenceEquals(_machine.Controller, controller)) return _machine;
        if (_machine is not null && ReferenceEquals(_machine.Graph, controller.Graph))
        {
            _machine.UseController(controller);
        }
        else
        {
            var old = _machine;
            _machine = new AnimatorStateMachine(controller);
            if (old is not null) CopyParameters(old, _machine);
        }
        _bound = false;
        return _machine;
    }

    private void Bind(AnimatorStateMachine m)
    {
        if (_boundVersion != controller!.Version) m.RefreshClips();
        var clips = new List<AnimationClip>();
        foreach (var s in m.Graph.States)
            if (controller.Resolve(s.Clip) is { } c && !clips.Contains(c)) clips.Add(c);
        var log = World.Log;
        _pose.Bind(GameObject, clips, what => log.Warning($"animator on '{Name}': nothing to animate at {what}"));
        _boundVersion = controller.Version;
        _bound = true;
    }

    private void FireEvents(AnimatorStateMachine m)
    {
        // Windows are taken and closed before any handler runs, so a handler that plays another state keeps that
        // state's first window open for the next evaluation.
        AnimationClip? clip0 = null, clip1 = null;
        float from0 = 0, to0 = 0, from1 = 0, to1 = 0;
        var active = m.ActiveCount;
        for (var slot = 0; slot < active; slot++)
        {
            var clip = m.Clip(slot);
            if (clip is null || clip.Events.Length == 0 || m.Weight(slot) <= 0) continue;
            if (slot == 0) { clip0 = clip; from0 = m.PreviousTime(0); to0 = m.Time(0); }
            else { clip1 = clip; from1 = m.PreviousTime(1); to1 = m.Time(1); }
        }
        m.MarkEventsDelivered();
        if (clip0 is not null) FireEvents(clip0, from0, to0);
        if (clip1 is not null && !IsDestroyed) FireEvents(clip1, from1, to1);
    }

    /// <summary>Events at times in (<paramref name="from"/>, <paramref name="to"/>] of unwrapped clip time; forward play only.</summary>
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        if (to <= from) return;
        var events = clip.Events;
        var log = World.Log;
        var len = clip.Length;
        if (!clip.IsLooping || len <= 0)
        {
            for (var i = 0; i < events.Length; i++)
                if (events[i].Time > from && events[i].Time <= to) AnimationEventDispatcher.Dispatch(GameObject, clip, events[i], log);
            return;
        }
        var first = Math.Max(0, (int)MathF.Floor(from / len));
        var last = Math.Min((int)MathF.Floor(to / len), first + 8); // a huge step does not replay every loop
        for (var n = first; n <= last; n++)
            for (var i = 0; i < events.Length; i++)
            {
                var at = n * len + events[i].Time;
                if (at > from && at <= to) AnimationEventDispatcher.Dispatch(GameObject, clip, events[i], log);
            }
    }

    private static void CopyParameters(AnimatorStateMachine from, AnimatorStateMachine to)
    {
        for (var i = 0; i < from.ParameterCount; i++)
        {
            var p = from.GetParameter(i);
            var j = to.ParameterIndex(p.NameHash);
            if (j >= 0 && to.GetParameter(j).Type == p.Type) to.SetRaw(j, from.RawFloat(i), from.RawInt(i));
        }
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        if (_wasDisabled && !KeepStateOnDisable && _machine is not null)
        {
            _machine.ResetParameters();
            _machine.Reset();
        }
        _wasDisabled = false;
        _system ??= AnimatorSystem.For(World);
        _system.Add(this);
    }

    protected override void OnDisable()
    {
        _wasDisabled = true;
        _system?.Remove(this);
    }

    protected override void OnDestroy() => _system?.Remove(this);
}
