using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

/// <summary>
/// An animatable float channel of some component (or of the object itself). Resolved once per animator bind; get and
/// set run every frame and must not allocate.
/// </summary>
public abstract class FloatProperty
{
    protected FloatProperty(string name, bool discrete)
    {
        Name = name;
        Discrete = discrete;
    }

    public string Name { get; }

    /// <summary>Not blended during crossfades: the heavier state's value wins (on/off flags).</summary>
    public bool Discrete { get; }

    /// <summary>The object the channel lives on, or null when <paramref name="go"/> has none.</summary>
    public abstract object? ResolveTarget(GameObject go);
    public abstract float Get(object target);
    public abstract void Set(object target, float value);
}

/// <summary>An animatable object-valued channel (a sprite).</summary>
public abstract class ReferenceProperty
{
    protected ReferenceProperty(string name) => Name = name;

    public string Name { get; }
    public abstract object? ResolveTarget(GameObject go);
    public abstract object? Get(object target);
    public abstract void Set(object target, object? value);
}

/// <summary>
/// The open registry of animatable properties by name. The engine registers transform and object channels; the world
/// renderer (sprite, colour, material floats) and the UI layer (rect and graphic properties) register theirs.
/// Built-in names: <c>localPosition.x|y|z</c>, <c>localScale.x|y|z</c>, <c>localEulerAngles.z</c> (also
/// <c>localRotation.z</c>), <c>active</c>. A factory serves whole name families such as <c>material._amount</c>.
/// </summary>
public static class AnimationBindings
{
    public const string LocalPositionX = "localPosition.x", LocalPositionY = "localPosition.y", LocalPositionZ = "localPosition.z";
    public const string LocalScaleX = "localScale.x", LocalScaleY = "localScale.y", LocalScaleZ = "localScale.z";
    public const string LocalRotationZ = "localEulerAngles.z";
    public const string Active = "active";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, FloatProperty> Floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ReferenceProperty> References = new(StringComparer.Ordinal);
    private static readonly List<(string Prefix, Func<string, FloatProperty?> Make)> FloatFactories = new();

    static AnimationBindings()
    {
        Floats[LocalPositionX] = new TransformChannel(LocalPositionX, TransformChannel.Kind.Position, 0);
        Floats[LocalPositionY] = new TransformChannel(LocalPositionY, TransformChannel.Kind.Position, 1);
        Floats[LocalPositionZ] = new TransformChannel(LocalPositionZ, TransformChannel.Kind.Position, 2);
        Floats[LocalScaleX] = new TransformChannel(LocalScaleX, TransformChannel.Kind.Scale, 0);
        Floats[LocalScaleY] = new TransformChannel(LocalScaleY, TransformChannel.Kind.Scale, 1);
        Floats[LocalScaleZ] = new TransformChannel(LocalScaleZ, TransformChannel.Kind.Scale, 2);
        Floats[LocalRotationZ] = new TransformChannel(LocalRotationZ, TransformChannel.Kind.RotationZ, 2);
        Floats["localRotation.z"] = Floats[LocalRotationZ];
        Floats[Active] = new Delegated<GameObject>(Active, true, g => g.ActiveSelf ? 1 : 0, (g, v) => g.SetActive(v > 0.5f));
        // The engine's own renderers are always animatable.
        WorldRendererBindings.Register();
    }

    /// <summary>Registers (or replaces) a float channel on components of type <typeparamref name="T"/>.</summary>
    public static void RegisterFloat<T>(string name, Func<T, float> get, Action<T, float> set, bool discrete = false) where T : class
    {
        lock (Gate) Floats[name] = new Delegated<T>(name, discrete, get, set);
    }

    /// <summary>Registers (or replaces) an object channel on components of type <typeparamref name="T"/>.</summary>
    public static void RegisterReference<T>(string name, Func<T, object?> get, Action<T, object?> set) where T : class
    {
        lock (Gate) References[name] = new DelegatedReference<T>(name, get, set);
    }

    /// <summary>Serves every float name starting with <paramref name="prefix"/>; <paramref name="make"/> gets the rest of the name.</summary>
    public static void RegisterFloatFactory(string prefix, Func<string, FloatProperty?> make)
    {
        lock (Gate) FloatFactories.Add((prefix, make));
    }

    /// <summary>A float channel on <typeparamref name="T"/> for factories to return.</summary>
    public static FloatProperty Float<T>(string name, Func<T, float> get, Action<T, float> set, bool discrete = false) where T : class =>
        new Delegated<T>(name, discrete, get, set);

    public static FloatProperty? FindFloat(string name)
    {
        lock (Gate)
        {
            if (Floats.TryGetValue(name, out var p)) return p;
            foreach (var (prefix, make) in FloatFactories)
            {
                if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var made = make(name[prefix.Length..]);
                if (made is null) continue;
                Floats[name] = made;
                return made;
            }
            return null;
        }
    }

    public static ReferenceProperty? FindReference(string name)
    {
        lock (Gate) return References.TryGetValue(name, out var p) ? p : null;
    }

    internal static object? ResolveOn<T>(GameObject go) where T : class =>
        typeof(T) == typeof(GameObject) ? go : go.GetComponent<T>();

    private sealed class Delegated<T>(string name, bool discrete, Func<T, float> get, Action<T, float> set)
        : FloatProperty(name, discrete) where T : class
    {
        public override object? ResolveTarget(GameObject go) => ResolveOn<T>(go);
        public override float Get(object target) => get((T)target);
        public override void Set(object target, float value) => set((T)target, value);
    }

    private sealed class DelegatedReference<T>(string name, Func<T, object?> get, Action<T, object?> set)
        : ReferenceProperty(name) where T : class
    {
        public override object? ResolveTarget(GameObject go) => ResolveOn<T>(go);
        public override object? Get(object target) => get((T)target);
        public override void Set(object target, object? value) => set((T)target, value);
    }
}

/// <summary>Transform channels; the animator stages them per transform and writes each transform once a frame.</summary>
internal sealed class TransformChannel : FloatProperty
{
    public enum Kind { Position, Scale, RotationZ }

    public TransformChannel(string name, Kind kind, int axis) : base(name, false)
    {
        ChannelKind = kind;
        Axis = axis;
    }

    public Kind ChannelKind { get; }
    public int Axis { get; }

    /// <summary>Bit in a transform's staging mask.</summary>
    public int Bit => ChannelKind switch { Kind.Position => 1 << Axis, Kind.Scale => 8 << Axis, _ => 64 };

    public override object? ResolveTarget(GameObject go) => go.Transform;

    public override float Get(object target)
    {
        var t = (Transform)target;
        return ChannelKind switch
        {
            Kind.Position => Component(t.LocalPosition, Axis),
            Kind.Scale => Component(t.LocalScale, Axis),
            _ => t.LocalEulerZ,
        };
    }

    public override void Set(object target, float value)
    {
        var t = (Transform)target;
        switch (ChannelKind)
        {
            case Kind.Position: t.LocalPosition = With(t.LocalPosition, Axis, value); break;
            case Kind.Scale: t.LocalScale = With(t.LocalScale, Axis, value); break;
            default: t.LocalEulerZ = value; break;
        }
    }

    internal static float Component(System.Numerics.Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal static System.Numerics.Vector3 With(System.Numerics.Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }
}
