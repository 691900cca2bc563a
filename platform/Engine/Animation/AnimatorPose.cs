/*
 * Turns the clips an animator may play into resolved property slots on scene objects, then blends
 * the active states into those slots at each evaluation. Bind looks up each clip's bindings below
 * the root, gives bindings with the same path and property one shared slot, and records per clip
 * which slot each binding feeds. Apply accumulates weighted samples per slot, fills up with
 * resting values, and writes the results. Bind has to run before Apply and again whenever the
 * clips or the hierarchy change, because a clip without a map contributes nothing.
 */
using System.Numerics;
using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

/// <summary>
/// The channels an animator drives, resolved against its object's hierarchy, and the pose blend. Every channel any
/// clip of the controller animates is written every evaluation: the weighted clip values, topped up with the channel's
/// resting value where the weights sum below 1 (so a channel that the playing state does not animate rests).
/// Resting values are captured the first time a channel is bound and kept across rebinds.
/// </summary>
internal sealed class AnimatorPose
{
    /// <summary>
    /// Captured once per target and property and not refreshed by a rebind: by then the target may
    /// hold an animated value, which would wrongly become the resting one.
    /// </summary>
    private readonly Dictionary<(object Target, string Property), float> _restFloats = new();
    private readonly Dictionary<(object Target, string Property), object?> _restRefs = new();
    /// <summary>
    /// For each clip, entry i is the slot fed by binding i: zero or more indexes _floats, a
    /// negative value is the complement of an index into _refs, and Unresolved marks a binding to
    /// skip.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _clipMaps = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);

    private FloatSlot[] _floats = [];
    /// <summary>
    /// Scratch parallel to _floats, sized in Bind so that Apply need not allocate. Blended channels
    /// use the sum and weight total; discrete ones use the best value and its weight.
    /// </summary>
    private float[] _acc = [], _wsum = [], _best = [], _bestW = [];
    private RefSlot[] _refs = [];
    private object?[] _refBest = [];
    private float[] _refW = [];
    private Staged[] _transforms = [];

    public int ChannelCount => _floats.Length + _refs.Length;

    /// <summary>Resolves the channels of <paramref name="clips"/> below <paramref name="root"/>.</summary>
    public void Bind(GameObject root, IReadOnlyList<AnimationClip> clips, Action<string>? logMissing)
    {
        var floats = new List<FloatSlot>();
        var refs = new List<RefSlot>();
        var transforms = new List<Staged>();
        var byKey = new Dictionary<(string, string), int>();
        _clipMaps.Clear();
        foreach (var clip in clips)
        {
            if (_clipMaps.ContainsKey(clip)) continue;
            var bindings = clip.Bindings;
            var map = new int[bindings.Length];
            for (var i = 0; i < bindings.Length; i++)
            {
                var b = bindings[i];
                // A second clip animating the same path and property reuses the slot, so both
                // states blend into one value during a crossfade. Failed lookups are stored too
                // and are not retried within this bind.
                if (byKey.TryGetValue((b.Path, b.Property), out var existing)) { map[i] = existing; continue; }
                var slot = Resolve(root, b, floats, refs, transforms);
                if (slot == Unresolved)
                {
                    var what = $"{clip.Name}: '{b.Path}' {b.Property}";
                    // The set outlives rebinds, so the same missing channel is reported once per
                    // pose, not at each bind.
                    if (logMissing is not null && _missingLogged.Add(what)) logMissing(what);
                }
                byKey[(b.Path, b.Property)] = slot;
                map[i] = slot;
            }
            _clipMaps[clip] = map;
        }
        _floats = floats.ToArray();
        _refs = refs.ToArray();
        _transforms = transforms.ToArray();
        _acc = new float[_floats.Length];
        _wsum = new float[_floats.Length];
        _best = new float[_floats.Length];
        _bestW = new float[_floats.Length];
        _refBest = new object?[_refs.Length];
        _refW = new float[_refs.Length];
    }

    /// <summary>
    /// Cannot collide with a reference slot, whose complement starts at -1 and counts down with the
    /// list index.
    /// </summary>
    private const int Unresolved = int.MinValue;

    private int Resolve(GameObject root, CurveBinding b, List<FloatSlot> floats, List<RefSlot> refs, List<Staged> transforms)
    {
        var node = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
        if (node is null) return Unresolved;
        if (b.IsReference)
        {
            var rp = AnimationBindings.FindReference(b.Property);
            if (rp?.ResolveTarget(node.GameObject) is not { } rt) return Unresolved;
            if (!_restRefs.TryGetValue((rt, rp.Name), out var rest))
                _restRefs[(rt, rp.Name)] = rest = rp.Get(rt);
            refs.Add(new RefSlot(rp, rt, rest));
            // Complement rather than negation, so that index 0 becomes -1 and stays distinct from
            // float slot 0.
            return ~(refs.Count - 1);
        }
        var fp = AnimationBindings.FindFloat(b.Property);
        if (fp?.ResolveTarget(node.GameObject) is not { } target) return Unresolved;
        if (!_restFloats.TryGetValue((target, fp.Name), out var restValue))
            _restFloats[(target, fp.Name)] = restValue = fp.Get(target);
        var staged = -1;
        if (fp is TransformChannel tc)
        {
            // Channels of one transform share a single staged entry, so its axes are combined
            // before being written.
            staged = transforms.FindIndex(s => ReferenceEquals(s.Transform, target));
            if (staged < 0)
            {
                transforms.Add(new Staged { Transform = (Transform)target });
                staged = transforms.Count - 1;
            }
            transforms[staged].Mask |= tc.Bit;
        }
        floats.Add(new FloatSlot(fp, target, restValue, staged));
        return floats.Count - 1;
    }

    /// <summary>Writes every channel's resting value back.</summary>
    public void RestoreRestPose()
    {
        // Covers the channels of the last bind only, so it must run before Bind replaces the
        // slots.
        foreach (var s in _floats)
            if (Alive(s.Target)) s.Property.Set(s.Target, s.Rest);
        foreach (var r in _refs)
            if (Alive(r.Target)) r.Property.Set(r.Target, r.Rest);
    }

    /// <summary>Samples the machine's active states, blends and writes the pose. Allocation-free.</summary>
    public void Apply(AnimatorStateMachine machine)
    {
        // The best values are left stale on purpose: they are read only where their weight,
        // cleared here, has become positive again.
        Array.Clear(_acc);
        Array.Clear(_wsum);
        Array.Clear(_bestW);
        Array.Clear(_refW);
        var active = machine.ActiveCount;
        for (var slot = 0; slot < active; slot++)
        {
            var clip = machine.Clip(slot);
            var w = machine.Weight(slot);
            if (clip is null || w <= 0 || !_clipMaps.TryGetValue(clip, out var map)) continue;
            var t = clip.WrapTime(machine.Time(slot));
            var bindings = clip.Bindings;
            for (var i = 0; i < bindings.Length; i++)
            {
                var s = map[i];
                if (s == Unresolved) continue;
                if (s >= 0)
                {
                    var v = bindings[i].Curve!.Evaluate(t);
                    if (_floats[s].Property.Discrete)
                    {
                        // The comparison is strict, so at equal weights, such as 0.5 and 0.5, the
                        // current state in slot 0 wins over the next one.
                        if (w > _bestW[s]) { _bestW[s] = w; _best[s] = v; }
                    }
                    else
                    {
                        _acc[s] += w * v;
                        _wsum[s] += w;
                    }
                }
                else
                {
                    var r = ~s;
                    if (w > _refW[r]) { _refW[r] = w; _refBest[r] = bindings[i].References!.Evaluate(t); }
                }
            }
        }

        for (var i = 0; i < _transforms.Length; i++)
        {
            var st = _transforms[i];
            st.Live = st.Transform.IsAlive();
            if (!st.Live) continue;
            // Starting from the live values keeps axes that no clip animates; the read copies
            // later show whether anything changed.
            st.Position = st.ReadPosition = st.Transform.LocalPosition;
            st.Scale = st.ReadScale = st.Transform.LocalScale;
        }
        for (var i = 0; i < _floats.Length; i++)
        {
            ref readonly var s = ref _floats[i];
            float value;
            if (s.Property.Discrete) value = _bestW[i] > 0 ? _best[i] : s.Rest;
            else value = _wsum[i] >= 1 ? _acc[i] / _wsum[i] : _acc[i] + (1 - _wsum[i]) * s.Rest;
            if (s.Staged >= 0)
            {
                var st = _transforms[s.Staged];
                if (!st.Live) continue;
                var tc = (TransformChannel)s.Property;
                switch (tc.ChannelKind)
                {
                    case TransformChannel.Kind.Position: st.Position = TransformChannel.With(st.Position, tc.Axis, value); break;
                    case TransformChannel.Kind.Scale: st.Scale = TransformChannel.With(st.Scale, tc.Axis, value); break;
                    default: st.RotationZ = value; break;
                }
                continue;
            }
            if (Alive(s.Target)) s.Property.Set(s.Target, value);
        }
        for (var i = 0; i < _transforms.Length; i++)
        {
            var st = _transforms[i];
            if (!st.Live) continue;
            // Unchanged values are not written, so a resting pose does not mark transforms changed every frame.
            if ((st.Mask & 7) != 0 && st.Position != st.ReadPosition) st.Transform.LocalPosition = st.Position;
            if ((st.Mask & 56) != 0 && st.Scale != st.ReadScale) st.Transform.LocalScale = st.Scale;
            if ((st.Mask & 64) != 0) st.Transform.LocalEulerZ = st.RotationZ;
        }
        for (var i = 0; i < _refs.Length; i++)
        {
            ref readonly var r = ref _refs[i];
            if (Alive(r.Target)) r.Property.Set(r.Target, _refW[i] > 0 ? _refBest[i] : r.Rest);
        }
    }

    /// <summary>
    /// Targets that are not engine objects have no lifetime to check and count as alive.
    /// </summary>
    private static bool Alive(object target) => target is not EngineObject e || e.IsAlive();

    private readonly record struct FloatSlot(FloatProperty Property, object Target, float Rest, int Staged);

    private readonly record struct RefSlot(ReferenceProperty Property, object Target, object? Rest);

    /// <summary>
    /// A class, not a struct: Resolve and Apply change entries in place through the list and array.
    /// </summary>
    private sealed class Staged
    {
        public Transform Transform = null!;
        public int Mask;
        public bool Live;
        public Vector3 Position, Scale, ReadPosition, ReadScale;
        public float RotationZ;
    }
}
