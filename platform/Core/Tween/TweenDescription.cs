using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Platform.Core.Tween;

/// <summary>
/// A tween stored as data (templates, content): which property of a target, from where, to where, how.
/// Values are component lists: one for float and int, two or three for vectors, four for colours (RGBA);
/// rotations take three Euler degrees. A missing <see cref="From"/> starts from the value the property has when
/// the tween starts; a given one is jumped to then.
/// </summary>
public sealed class TweenDescription
{
    [JsonProperty("property")] public string Property { get; set; } = "";

    [JsonProperty("from", NullValueHandling = NullValueHandling.Ignore)] public float[]? From { get; set; }

    [JsonProperty("to")] public float[] To { get; set; } = [];

    [JsonProperty("duration")] public float Duration { get; set; }

    [JsonProperty("ease")]
    [JsonConverter(typeof(StringEnumConverter))]
    public Ease Ease { get; set; } = TweenDefaults.Ease;

    [JsonProperty("delay")] public float Delay { get; set; }

    /// <summary>Cycles; -1 repeats for ever.</summary>
    [JsonProperty("loops")] public int Loops { get; set; } = 1;

    [JsonProperty("loopType")]
    [JsonConverter(typeof(StringEnumConverter))]
    public LoopType LoopType { get; set; } = TweenDefaults.LoopType;

    [JsonProperty("relative")] public bool Relative { get; set; }

    /// <summary>
    /// Builds the tween on <paramref name="target"/> through the property <paramref name="properties"/> knows
    /// under <see cref="Property"/>. With <paramref name="play"/> false the tween is paused, ready for a sequence.
    /// </summary>
    public TweenHandle Build(TweenManager manager, object target, TweenPropertyRegistry properties, bool play = true)
    {
        if (!properties.TryGet(target.GetType(), Property, out var entry))
            throw new KeyNotFoundException($"no tweenable property '{Property}' on {target.GetType().Name}");
        var h = entry.Create(manager, target, this);
        h.SetDelay(Delay).SetEase(Ease).SetLoops(Loops, LoopType).SetRelative(Relative).SetTarget(target);
        if (!play) h.Pause();
        return h;
    }
}

/// <summary>
/// Named tweenable properties per target type (for example "position" of a transform, "alpha" of a canvas
/// group), registered by the layers that own those types. A lookup also finds properties of base types.
/// </summary>
public sealed class TweenPropertyRegistry
{
    /// <summary>The registry the layers fill with their own types' properties, and that stored tweens use.</summary>
    public static TweenPropertyRegistry Default { get; } = new();

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), PropertyEntry> _entries = new();

    public void Register<TTarget>(string name, Func<TTarget, float> get, Action<TTarget, float> set) where TTarget : class =>
        Add<TTarget, float, FloatPlugin>(name, get, set);

    public void Register<TTarget>(string name, Func<TTarget, int> get, Action<TTarget, int> set) where TTarget : class =>
        Add<TTarget, int, IntPlugin>(name, get, set);

    public void Register<TTarget>(string name, Func<TTarget, Vector2> get, Action<TTarget, Vector2> set) where TTarget : class =>
        Add<TTarget, Vector2, Vector2Plugin>(name, get, set);

    public void Register<TTarget>(string name, Func<TTarget, Vector3> get, Action<TTarget, Vector3> set) where TTarget : class =>
        Add<TTarget, Vector3, Vector3Plugin>(name, get, set);

    public void Register<TTarget>(string name, Func<TTarget, Vector4> get, Action<TTarget, Vector4> set) where TTarget : class =>
        Add<TTarget, Vector4, Vector4Plugin>(name, get, set);

    public void Register<TTarget>(string name, Func<TTarget, Quaternion> get, Action<TTarget, Quaternion> set) where TTarget : class =>
        Add<TTarget, Quaternion, QuaternionPlugin>(name, get, set);

    private void Add<TTarget, T, TPlugin>(string name, Func<TTarget, T> get, Action<TTarget, T> set)
        where TTarget : class where TPlugin : struct, IValuePlugin<T> =>
        _entries[(typeof(TTarget), name)] = new PropertyEntry<TTarget, T, TPlugin>(get, set);

    internal bool TryGet(Type type, string name, out PropertyEntry entry)
    {
        for (Type? t = type; t != null; t = t.BaseType)
            if (_entries.TryGetValue((t, name), out entry!)) return true;
        foreach (var i in type.GetInterfaces())
            if (_entries.TryGetValue((i, name), out entry!)) return true;
        entry = null!;
        return false;
    }
}

internal abstract class PropertyEntry
{
    internal abstract TweenHandle Create(TweenManager manager, object target, TweenDescription d);
}

internal sealed class PropertyEntry<TTarget, T, TPlugin>(Func<TTarget, T> get, Action<TTarget, T> set) : PropertyEntry
    where TTarget : class where TPlugin : struct, IValuePlugin<T>
{
    internal override TweenHandle Create(TweenManager manager, object target, TweenDescription d)
    {
        var typed = (TTarget)target;
        var p = default(TPlugin);
        var h = manager.SpawnValue<T, TPlugin>(() => get(typed), v => set(typed, v), p.FromComponents(d.To), d.Duration);
        if (d.From is { } from) ((ITypedTween<T>)h.Core!).SetStart(p.FromComponents(from));
        return h;
    }
}
