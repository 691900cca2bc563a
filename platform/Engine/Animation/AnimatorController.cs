using Platform.Core.Hashing;

namespace Platform.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
}

public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0);

public sealed class AnimatorTransition
{
    public AnimatorTransition(string destinationState, params AnimatorCondition[] conditions)
    {
        DestinationState = destinationState;
        Conditions = conditions;
    }

    public string DestinationState { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>When set, the transition waits until the source state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1;

    /// <summary>Crossfade length in seconds; 0 switches at once.</summary>
    public float Duration { get; init; }

    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; init; }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
    }

    public string Name { get; }
    public int NameHash { get; }
    /// <summary>The base clip; an override controller may play another in its place.</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1;
    public List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>What an animator plays: a controller, or an override controller over one.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The state machine this controller plays.</summary>
    public abstract AnimatorController Graph { get; }

    /// <summary>Bumped whenever the clip a state plays changes; animators re-bind on the next evaluation.</summary>
    public abstract int Version { get; }

    /// <summary>The clip played where the graph names <paramref name="baseClip"/>.</summary>
    public abstract AnimationClip? Resolve(AnimationClip? baseClip);

    /// <summary>Every distinct clip the controller plays.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in Graph.States)
                if (Resolve(s.Clip) is { } c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }
}

/// <summary>
/// Parameters, states with clips and transitions (layer 0), any-state transitions and a default state. Build it in
/// code or read it with <see cref="AnimationJson.ReadController"/>.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly string _name;
    private int _version;

    public AnimatorController(string name) => _name = name;

    public override string Name => _name;
    public override AnimatorController Graph => this;
    public override int Version => _version;

    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state entered at start and after a rebind; the first state when unset.</summary>
    public string? DefaultState { get; set; }

    public override AnimationClip? Resolve(AnimationClip? baseClip) => baseClip;

    /// <summary>Call after editing states or clips of a controller already in use.</summary>
    public void MarkChanged() => _version++;

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters.Add(new AnimatorParameter(name, type));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Checks that transitions name existing states and conditions existing parameters with fitting modes.</summary>
    public void Validate()
    {
        if (DefaultState is not null && FindState(DefaultState) is null)
            throw new InvalidDataException($"controller '{Name}': default state '{DefaultState}' does not exist");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in States)
            if (!names.Add(s.Name)) throw new InvalidDataException($"controller '{Name}': state '{s.Name}' appears twice");
        foreach (var t in AnyStateTransitions.Concat(States.SelectMany(s => s.Transitions)))
        {
            if (FindState(t.DestinationState) is null)
                throw new InvalidDataException($"controller '{Name}': transition to unknown state '{t.DestinationState}'");
            foreach (var c in t.Conditions)
            {
                var p = Parameters.Find(x => x.Name == c.Parameter)
                    ?? throw new InvalidDataException($"controller '{Name}': condition on unknown parameter '{c.Parameter}'");
                var ok = p.Type switch
                {
                    AnimatorParameterType.Trigger => c.Mode == AnimatorConditionMode.If,
                    AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                    AnimatorParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                    _ => c.Mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
                };
                if (!ok) throw new InvalidDataException($"controller '{Name}': mode {c.Mode} does not fit {p.Type} parameter '{p.Name}'");
            }
        }
    }
}

/// <summary>
/// Plays another controller's graph with some clips replaced: (base clip, override) pairs, looked up by the base clip.
/// Setting pairs one by one or all at once bumps <see cref="Version"/>; animators playing it pick the change up.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip?> _overrides = new(ReferenceEqualityComparer.Instance);
    private RuntimeAnimatorController _base;
    private int _version;

    public AnimatorOverrideController(RuntimeAnimatorController baseController, string? name = null)
    {
        _base = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = name ?? baseController.Name + " (override)";
    }

    public override string Name { get; }

    public RuntimeAnimatorController RuntimeAnimatorController
    {
        get => _base;
        set
        {
            _base = value ?? throw new ArgumentNullException(nameof(value));
            _overrides.Clear();
            _version++;
        }
    }

    public override AnimatorController Graph => _base.Graph;

    public override int Version => _version + _base.Version;

    public override AnimationClip? Resolve(AnimationClip? baseClip)
    {
        var inner = _base.Resolve(baseClip);
        if (baseClip is not null && _overrides.TryGetValue(baseClip, out var o) && o is not null) return o;
        return inner;
    }

    /// <summary>The base clips of the graph, each once, in state order.</summary>
    public IReadOnlyList<AnimationClip> BaseClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in Graph.States)
                if (s.Clip is { } c && !list.Contains(c)) list.Add(c);
            return list;
        }
    }

    public int OverridesCount => BaseClips.Count;

    /// <summary>The override for the base clip named <paramref name="baseClipName"/>; setting null removes it. An unknown name is ignored.</summary>
    public AnimationClip? this[string baseClipName]
    {
        get
        {
            var b = FindBase(baseClipName);
            return b is not null && _overrides.TryGetValue(b, out var o) ? o : null;
        }
        set
        {
            var b = FindBase(baseClipName);
            if (b is null) return;
            this[b] = value;
        }
    }

    public AnimationClip? this[AnimationClip baseClip]
    {
        get => _overrides.TryGetValue(baseClip, out var o) ? o : null;
        set
        {
            if (ReferenceEquals(this[baseClip], value)) return;
            if (value is null) _overrides.Remove(baseClip); else _overrides[baseClip] = value;
            _version++;
        }
    }

    /// <summary>Fills <paramref name="into"/> with one (base clip, override or null) pair per base clip.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> into)
    {
        into.Clear();
        foreach (var b in BaseClips) into.Add(new(b, _overrides.TryGetValue(b, out var o) ? o : null));
    }

    /// <summary>Sets every pair at once: one change for the animators.</summary>
    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        var changed = false;
        foreach (var (b, o) in pairs)
        {
            if (_overrides.TryGetValue(b, out var cur) ? ReferenceEquals(cur, o) : o is null) continue;
            if (o is null) _overrides.Remove(b); else _overrides[b] = o;
            changed = true;
        }
        if (changed) _version++;
    }

    private AnimationClip? FindBase(string name)
    {
        foreach (var s in Graph.States)
            if (s.Clip is { } c && c.Name == name) return c;
        return null;
    }
}

public static class AnimatorHash
{
    public static int Of(string name) => StableHash.Hash32Signed(name);
}
