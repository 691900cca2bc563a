using System.Reflection;

namespace Platform.Engine.Scene;

/// <summary>
/// Maps the component type names used in scene and template files to types. A type is known by its short name and
/// by its full name; registering two types under one short name keeps the first and needs the full name for the other.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The process-wide registry, holding the engine's own component types.</summary>
    public static ComponentRegistry Default { get; } = CreateWithEngineTypes();

    private static ComponentRegistry CreateWithEngineTypes()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(Component).Assembly);
        return r;
    }

    public ComponentRegistry Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public ComponentRegistry Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (_gate)
        {
            if (name is not null) _byName[name] = type;
            _byName.TryAdd(type.Name, type);
            if (type.FullName is { } full) _byName[full] = type;
        }
        return this;
    }

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/>.</summary>
    public ComponentRegistry RegisterAssembly(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        foreach (var t in types)
            if (t is { IsAbstract: false, IsGenericTypeDefinition: false } && (t.IsPublic || t.IsNestedPublic) &&
                typeof(Component).IsAssignableFrom(t) && t != typeof(Transform))
                Register(t);
        return this;
    }

    public bool TryResolve(string name, out Type type)
    {
        lock (_gate) return _byName.TryGetValue(name, out type!);
    }
}
