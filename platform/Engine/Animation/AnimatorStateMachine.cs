namespace Platform.Engine.Animation;

/// <summary>A snapshot of a playing state (layer 0).</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float length, float normalizedTime, float speed, bool loop)
    {
        State = state;
        Length = length;
        NormalizedTime = normalizedTime;
        Speed = speed;
        Loop = loop;
    }

    public AnimatorState? State { get; }
    public string Name => State?.Name ?? "";
    public int ShortNameHash => State?.NameHash ?? 0;
    public int FullPathHash => ShortNameHash;
    /// <summary>Seconds the state takes once through at its speed (the clip's length when the speed is 0).</summary>
    public float Length { get; }
    /// <summary>Play time over the clip's length; the integer part counts completed loops and keeps growing after a once clip ends.</summary>
    public float NormalizedTime { get; }
    public float Speed { get; }
    public bool Loop { get; }
    public bool IsName(string name) => State is not null && State.Name == name;
}

/// <summary>
/// The run-time of a controller's layer 0: parameter values, the current state and its time, and at most one
/// crossfade to a next state. Pure logic with no engine objects, driven by <see cref="Update"/>.
/// <para>Per update: times advance; a crossfade that has run its duration completes; then, unless a crossfade is
/// running, the any-state transitions and then the current state's transitions are checked in list order and the
/// first whose conditions hold (and whose exit time has been reached) starts. Triggers it tested are consumed.
/// Transitions are not checked during a crossfade, so a crossfade is never interrupted. A transition with an exit time
/// may fire on any update once the state's normalised time has reached it and its conditions hold.</para>
/// </summary>
public sealed class AnimatorStateMachine
{
    private const float FreshEpsilon = 1e-5f;

    private readonly AnimatorController _graph;
    private readonly AnimatorParameter[] _params;
    private readonly float[] _floats;
    private readonly int[] _ints; // ints, bools and triggers
    private readonly Dictionary<int, int> _paramByHash = new();
    private readonly Dictionary<int, int> _stateByHash = new();
    private readonly AnimatorState[] _states;
    private readonly AnimationClip?[] _clips;
    private readonly CompiledTransition[][] _transitions;
    private readonly CompiledTransition[] _any;
    private readonly int _default;

    private int _current, _next = -1;
    private float _curTime, _curPrev, _nextTime, _nextPrev, _elapsed, _duration;

    public AnimatorStateMachine(RuntimeAnimatorController controller)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _graph = controller.Graph;
        _params = _graph.Parameters.ToArray();
        _floats = new float[_params.Length];
        _ints = new int[_params.Length];
        for (var i = 0; i < _params.Length; i++) _paramByHash.TryAdd(_params[i].NameHash, i);
        _states = _graph.States.ToArray();
        _clips = new AnimationClip?[_states.Length];
        for (var i = 0; i < _states.Length; i++) _stateByHash.TryAdd(_states[i].NameHash, i);
        _transitions = new CompiledTransition[_states.Length][];
        for (var i = 0; i < _states.Length; i++) _transitions[i] = _states[i].Transitions.Select(Compile).ToArray();
        _any = _graph.AnyStateTransitions.Select(Compile).ToArray();
        _default = _graph.DefaultState is { } d && _stateByHash.TryGetValue(Animator.StringToHash(d), out var di) ? di : 0;
        ResetParameters();
        RefreshClips();
        Reset();
    }

    public RuntimeAnimatorController Controller { get; private set; }

    public AnimatorController Graph => _graph;

    public bool HasStates => _states.Length > 0;

    public int ParameterCount => _params.Length;

    public AnimatorParameter GetParameter(int index) => _params[index];

    public bool IsInTransition => _next >= 0;

    /// <summary>Plays another controller over the same graph (an override controller) without losing state.</summary>
    public void UseController(RuntimeAnimatorController controller)
    {
        if (!ReferenceEquals(controller.Graph, _graph)) throw new ArgumentException("the controller plays another graph", nameof(controller));
        Controller = controller;
        RefreshClips();
    }

    /// <summary>Takes the clips the controller plays now (after an override changed).</summary>
    public void RefreshClips()
    {
        for (var i = 0; i < _states.Length; i++) _clips[i] = Controller.Resolve(_states[i].Clip);
    }

    /// <summary>Back to the default state at time 0, with no crossfade and no pending trigger.</summary>
    public void Reset()
    {
        _next = -1;
        _current = _default;
        _curTime = 0;
        _curPrev = -FreshEpsilon;
        for (var i = 0; i < _params.Length; i++)
            if (_params[i].Type == AnimatorParameterType.Trigger) _ints[i] = 0;
    }

    public void ResetParameters()
    {
        for (var i = 0; i < _params.Length; i++)
        {
            var p = _params[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.Type switch
            {
                AnimatorParameterType.Int => p.DefaultInt,
                AnimatorParameterType.Bool => p.DefaultBool ? 1 : 0,
                _ => 0,
            };
        }
    }

    // ---- parameters ----

    public int ParameterIndex(int hash) => _paramByHash.TryGetValue(hash, out var i) ? i : -1;

    public void SetFloat(int id, float value)
    {
        var i = ParameterIndex(id);
        if (i >= 0 && _params[i].Type == AnimatorParameterType.Float) _floats[i] = value;
    }

    public float GetFloat(int id)
    {
        var i = ParameterIndex(id);
        return i >= 0 ? _params[i].Type == AnimatorParameterType.Float ? _floats[i] : _ints[i] : 0;
    }

    public void SetInteger(int id, int value)
    {
        var i = ParameterIndex(id);
        if (i >= 0 && _params[i].Type == AnimatorParameterType.Int) _ints[i] = value;
    }

    public int GetInteger(int id)
    {
        var i = ParameterIndex(id);
        return i >= 0 ? _params[i].Type == AnimatorParameterType.Float ? (int)_floats[i] : _ints[i] : 0;
    }

    public void SetBool(int id, bool value)
    {
        var i = ParameterIndex(id);
        if (i >= 0 && _params[i].Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) _ints[i] = value ? 1 : 0;
    }

    public bool GetBool(int id)
    {
        var i = ParameterIndex(id);
        return i >= 0 && _params[i].Type != AnimatorParameterType.Float && _ints[i] != 0;
    }

    public void SetTrigger(int id) => SetBool(id, true);

    public void ResetTrigger(int id) => SetBool(id, false);

    internal float RawFloat(int index) => _params[index].Type == AnimatorParameterType.Float ? _floats[index] : _ints[index];

    internal void SetRaw(int index, float f, int v)
    {
        _floats[index] = f;
        _ints[index] = v;
    }

    internal int RawInt(int index) => _ints[index];

    // ---- states ----

    public bool HasState(int hash) => _stateByHash.ContainsKey(hash);

    /// <summary>Switches to the state at once, at <paramref name="normalizedTime"/>; false when there is no such state.</summary>
    public bool Play(int stateHash, float normalizedTime = 0)
    {
        if (!_stateByHash.TryGetValue(stateHash, out var s)) return false;
        _next = -1;
        _current = s;
        _curTime = normalizedTime * ClipLength(s);
        _curPrev = _curTime - FreshEpsilon;
        return true;
    }

    /// <summary>Crossfades to the state over <paramref name="duration"/> seconds (0: at once).</summary>
    public bool CrossFade(int stateHash, float duration)
    {
        if (!_stateByHash.TryGetValue(stateHash, out var s)) return false;
        Begin(s, duration);
        return true;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (already scaled by the animator's speed) and runs transitions.</summary>
    public void Update(float deltaTime)
    {
        if (_states.Length == 0) return;
        _curTime += deltaTime * _states[_current].Speed;
        if (_next >= 0)
        {
            _nextTime += deltaTime * _states[_next].Speed;
            _elapsed += deltaTime;
            if (_elapsed >= _duration) Complete();
        }
        if (_next >= 0) return;
        if (TryTransitions(_any, true)) return;
        TryTransitions(_transitions[_current], false);
    }

    private void Complete()
    {
        _current = _next;
        _curTime = _nextTime;
        _curPrev = _nextPrev;
        _next = -1;
    }

    private bool TryTransitions(CompiledTransition[] list, bool anyState)
    {
        for (var i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (anyState && t.Destination == _current && !t.Source.CanTransitionToSelf) continue;
            if (t.Source.HasExitTime && NormalizedTime(_current, _curTime) < t.Source.ExitTime) continue;
            if (!ConditionsHold(t)) continue;
            for (var c = 0; c < t.Params.Length; c++)
                if (t.Params[c] >= 0 && _params[t.Params[c]].Type == AnimatorParameterType.Trigger) _ints[t.Params[c]] = 0;
            Begin(t.Destination, t.Source.Duration);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(CompiledTransition t)
    {
        var conds = t.Conditions;
        for (var c = 0; c < conds.Length; c++)
        {
            var p = t.Params[c];
            if (p < 0) return false;
            var v = RawFloat(p);
            var ok = conds[c].Mode switch
            {
                AnimatorConditionMode.If => _ints[p] != 0,
                AnimatorConditionMode.IfNot => _ints[p] == 0,
                AnimatorConditionMode.Greater => v > conds[c].Threshold,
                AnimatorConditionMode.Less => v < conds[c].Threshold,
                AnimatorConditionMode.Equals => v == conds[c].Threshold,
                _ => v != conds[c].Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(int destination, float duration)
    {
        if (duration <= 0)
        {
            _next = -1;
            _current = destination;
            _curTime = 0;
            _curPrev = -FreshEpsilon;
            return;
        }
        _next = destination;
        _nextTime = 0;
        _nextPrev = -FreshEpsilon;
        _elapsed = 0;
        _duration = duration;
    }

    // ---- reading the pose inputs ----

    /// <summary>1 with no crossfade, else 2: slot 0 is the current state, slot 1 the next.</summary>
    public int ActiveCount => _states.Length == 0 ? 0 : _next >= 0 ? 2 : 1;

    /// <summary>Weight of a slot: the current state fades out linearly while the next fades in.</summary>
    public float Weight(int slot)
    {
        if (_next < 0) return slot == 0 ? 1 : 0;
        var k = _duration <= 0 ? 1 : Math.Clamp(_elapsed / _duration, 0, 1);
        return slot == 0 ? 1 - k : k;
    }

    public AnimationClip? Clip(int slot) => _clips[slot == 0 ? _current : _next];

    /// <summary>
    /// Unwrapped play time of a slot in seconds of clip time, and where its event window starts: events in
    /// (<see cref="PreviousTime"/>, <see cref="Time"/>] are due. A state just entered starts its window just before its
    /// entry time; <see cref="MarkEventsDelivered"/> closes the window.
    /// </summary>
    public float Time(int slot) => slot == 0 ? _curTime : _nextTime;

    public float PreviousTime(int slot) => slot == 0 ? _curPrev : _nextPrev;

    /// <summary>The events due so far have been delivered: the next window starts at the current times.</summary>
    public void MarkEventsDelivered()
    {
        _curPrev = _curTime;
        _nextPrev = _nextTime;
    }

    public AnimatorStateInfo CurrentStateInfo => Info(_current, _curTime);

    /// <summary>The state being faded to, or default when there is no crossfade.</summary>
    public AnimatorStateInfo NextStateInfo => _next >= 0 ? Info(_next, _nextTime) : default;

    private AnimatorStateInfo Info(int s, float time)
    {
        if (_states.Length == 0) return default;
        var clip = _clips[s];
        var len = ClipLength(s);
        var speed = _states[s].Speed;
        return new AnimatorStateInfo(_states[s], speed != 0 ? len / Math.Abs(speed) : len, NormalizedTime(s, time), speed, clip?.IsLooping ?? false);
    }

    private float ClipLength(int s) => _clips[s]?.Length ?? 0;

    private float NormalizedTime(int s, float time)
    {
        var len = ClipLength(s);
        return len > 0 ? time / len : 1;
    }

    private CompiledTransition Compile(AnimatorTransition t)
    {
        var dest = _stateByHash.TryGetValue(Animator.StringToHash(t.DestinationState), out var d) ? d : -1;
        if (dest < 0) throw new InvalidDataException($"controller '{_graph.Name}': transition to unknown state '{t.DestinationState}'");
        var conds = t.Conditions.ToArray();
        var idx = new int[conds.Length];
        for (var i = 0; i < conds.Length; i++) idx[i] = ParameterIndex(Animator.StringToHash(conds[i].Parameter));
        return new CompiledTransition(t, dest, conds, idx);
    }

    private sealed record CompiledTransition(AnimatorTransition Source, int Destination, AnimatorCondition[] Conditions, int[] Params);
}
