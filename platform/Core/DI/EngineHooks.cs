namespace Platform.Core.DI;

/// <summary>An object template the engine layer can copy (a prefab). Opaque to the container.</summary>
public interface ITemplate
{
    string Name { get; }
}

/// <summary>
/// Copies templates. The engine layer implements it and binds it in the project container (or any container).
/// </summary>
public interface ITemplateInstantiator
{
    /// <summary>
    /// Makes a copy of <paramref name="template"/> under <paramref name="parent"/> (null: the scene root) and keeps it
    /// inactive until <paramref name="beforeActivate"/> has returned, so no lifecycle hook of the copy runs earlier.
    /// Returns the copy's root object.
    /// </summary>
    object Instantiate(ITemplate template, object? parent, Action<object> beforeActivate);
}

/// <summary>
/// Walks object hierarchies for the container. The engine layer binds one per scene container (its scene) and
/// one in the project container (objects that outlive scenes).
/// </summary>
public interface IHierarchyLookup
{
    /// <summary>Adds the components of <paramref name="node"/> itself (not its children), inactive ones included.</summary>
    void GetComponents(object node, List<object> into);

    /// <summary>Adds the direct children of <paramref name="node"/>, inactive ones included.</summary>
    void GetChildren(object node, List<object> into);

    /// <summary>The first object of <paramref name="type"/> on <paramref name="root"/> or under it; null when none.</summary>
    object? FindComponent(object root, Type type, bool includeInactive);

    /// <summary>The first object of <paramref name="type"/> anywhere in the scene this lookup covers; null when none.</summary>
    object? FindInScene(Type type, bool includeInactive);
}

/// <summary>
/// An installer component that gives its object a container of its own: when the container injects a hierarchy and
/// meets an object carrying one or more of these, it makes a child container, runs them there, injects that object's
/// subtree from it and starts it; the child ends with the object when the object is an <c>ILifetime</c>.
/// Installer components of a scene implement plain <see cref="IInstaller"/> and are installed by the engine itself.
/// </summary>
public interface IObjectInstaller : IInstaller
{
}
