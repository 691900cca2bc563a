using Platform.Core.DI;

namespace Platform.Engine.Scene;

/// <summary>The container's view of one scene: injectables, object installers and components, inactive objects included.</summary>
public class SceneHierarchyLookup : IHierarchyLookup
{
    private readonly Scene? _scene;

    public SceneHierarchyLookup(Scene scene) => _scene = scene;

    private protected SceneHierarchyLookup() { }

    internal static GameObject? AsObject(object root) => root switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => null,
    };

    /// <summary>The components of the object itself (not its transform), inactive ones included.</summary>
    public void GetComponents(object node, List<object> into)
    {
        var go = AsObject(node);
        if (go is null) return;
        foreach (var c in go.ComponentList)
            if (c is not Transform && !c.IsDestroyed) into.Add(c);
    }

    /// <summary>The direct children, as objects, in order, inactive ones included.</summary>
    public void GetChildren(object node, List<object> into)
    {
        var go = AsObject(node);
        if (go is null) return;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) into.Add(t.GetChild(i).GameObject);
    }

    public object? FindComponent(object root, Type type, bool includeInactive)
    {
        var go = AsObject(root);
        return go is null ? null : FindIn(go, type, includeInactive);
    }

    internal static object? FindIn(GameObject go, Type type, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        var own = go.GetComponent(type);
        if (own is not null) return own;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i).GameObject, type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public virtual object? FindInScene(Type type, bool includeInactive)
    {
        if (_scene is null) return null;
        return FindInRoots(_scene, type, includeInactive);
    }

    internal static object? FindInRoots(Scene scene, Type type, bool includeInactive)
    {
        foreach (var root in scene.Roots)
        {
            var found = FindIn(root, type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>The project container's lookup: the persistent scene first, then the loaded scenes in load order.</summary>
internal sealed class WorldHierarchyLookup(EngineWorld world) : SceneHierarchyLookup
{
    public override object? FindInScene(Type type, bool includeInactive)
    {
        foreach (var scene in world.SceneManager.SearchOrder())
        {
            var found = FindInRoots(scene, type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>
/// Injection of a loading scene: plain installer components (not <see cref="IObjectInstaller"/>) anywhere in the scene
/// install into the scene container in hierarchy order; then every root is injected through the container, which gives
/// each object carrying <see cref="IObjectInstaller"/> components an object container of its own.
/// </summary>
internal static class SceneInjection
{
    public static void InjectScene(Scene scene, DiContainer container)
    {
        var installers = new List<IInstaller>();
        foreach (var root in scene.Roots) CollectSceneInstallers(root, installers);
        foreach (var i in installers) container.Install(i);
        foreach (var root in scene.Roots.ToArray()) container.InjectHierarchy(root);
        container.Start();
    }

    private static void CollectSceneInstallers(GameObject go, List<IInstaller> into)
    {
        foreach (var c in go.ComponentList)
            if (c is IObjectInstaller) return; // this subtree belongs to an object container
        foreach (var c in go.ComponentList)
            if (c is IInstaller i) into.Add(i);
        var t = go.Transform;
        for (var k = 0; k < t.ChildCount; k++) CollectSceneInstallers(t.GetChild(k).GameObject, into);
    }
}
