/*
 * Replaces the engine with plain in-memory objects so that template and hierarchy features of the
 * container can be tested. FakeEngine.Project binds a FakeInstantiator and a FakeHierarchy, and
 * FakeEngine.Template makes templates whose build function yields a FakeObject with one component.
 * When the container instantiates a template, the instantiator builds the copy, runs the callback
 * while the copy is inactive, then activates it and wakes its components. Destroying a FakeObject
 * ends its lifetime, which is how containers tied to it learn that it is gone.
 */
using Platform.Core.DI;
using Platform.Core.Lifetimes;

namespace Platform.Core.Tests.DI;

/// <summary>A tiny stand-in for the engine's objects: an object holds components and children and can be active.</summary>
public sealed class FakeObject : ILifetime
{
    private readonly Lifetime _life = new();

    public FakeObject(string name) => Name = name;

    public string Name { get; }
    public bool Active { get; set; } = true;
    public List<object> Components { get; } = new();
    public List<FakeObject> Children { get; } = new();
    public CancellationToken LifetimeToken => _life.LifetimeToken;
    public bool IsEnded => _life.IsEnded;

    /// <summary>
    /// Ends only this object's lifetime. It does not walk Children, nor remove the object from a
    /// parent's list.
    /// </summary>
    public void Destroy() => _life.End();

    /// <summary>
    /// Walks depth first, a parent before its children. A root with children a and b, where a has a
    /// child a1, gives root, a, a1, b.
    /// </summary>
    public IEnumerable<FakeObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;
}

/// <summary>A component that records its first lifecycle hook, like the engine's awake.</summary>
public abstract class FakeComponent
{
    public FakeObject? Owner { get; set; }
    public bool Awoken { get; private set; }

    public void Awake()
    {
        // Set before the hook, so OnAwake already sees Awoken as true.
        Awoken = true;
        OnAwake();
    }

    protected virtual void OnAwake() { }
}

public sealed class FakeTemplate : ITemplate
{
    private readonly Func<FakeObject> _build;

    public FakeTemplate(string name, Func<FakeObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }
    public int Copies { get; private set; }

    public FakeObject Build()
    {
        // Counted before the build function runs, so a build that throws is counted too.
        Copies++;
        return _build();
    }
}

public sealed class FakeInstantiator : ITemplateInstantiator
{
    public object Instantiate(ITemplate template, object? parent, Action<object> beforeActivate)
    {
        var root = ((FakeTemplate)template).Build();
        // The copy stays inactive during the callback, so whatever the callback injects or starts
        // is in place before any Awake.
        root.Active = false;
        beforeActivate(root);
        root.Active = true;
        // Wakes components in tree order, and within an object in the order they were added.
        // Components that are not a FakeComponent are skipped.
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components.OfType<FakeComponent>())
                c.Awake();
        // Attached last, so components wake before the copy appears under its parent. A parent
        // that is null or not a FakeObject is ignored.
        if (parent is FakeObject p) p.Children.Add(root);
        return root;
    }
}

public sealed class FakeHierarchy : IHierarchyLookup
{
    public List<FakeObject> SceneRoots { get; } = new();

    public void GetComponents(object node, List<object> into) => into.AddRange(((FakeObject)node).Components);

    public void GetChildren(object node, List<object> into) => into.AddRange(((FakeObject)node).Children);

    /// <summary>
    /// Returns the first match in tree order, or null. Only an object's own Active flag counts, so
    /// an active child of an inactive parent is still found.
    /// </summary>
    public object? FindComponent(object root, Type type, bool includeInactive) =>
        ((FakeObject)root).SelfAndDescendants().Where(o => includeInactive || o.Active)
        .SelectMany(o => o.Components).FirstOrDefault(type.IsInstanceOfType);

    /// <summary>
    /// Searches only the roots a test has put in SceneRoots, in list order; instantiated copies are
    /// not added there.
    /// </summary>
    public object? FindInScene(Type type, bool includeInactive) =>
        SceneRoots.Select(r => FindComponent(r, type, includeInactive)).FirstOrDefault(c => c != null);
}

public static class FakeEngine
{
    /// <summary>A project container with the fake engine hooks bound, as the engine layer would set it up.</summary>
    public static DiContainer Project(FakeHierarchy? hierarchy = null)
    {
        var c = new DiContainer();
        c.Bind<ITemplateInstantiator>().FromInstance(new FakeInstantiator());
        c.Bind<IHierarchyLookup>().FromInstance(hierarchy ?? new FakeHierarchy());
        return c;
    }

    /// <summary>
    /// The build function runs once per copy, so copies share no object or component. setup runs
    /// before the component joins its object, and so before injection and Awake.
    /// </summary>
    public static FakeTemplate Template<T>(string name, Action<T>? setup = null) where T : FakeComponent, new() =>
        new(name, () =>
        {
            var o = new FakeObject(name);
            var c = new T { Owner = o };
            setup?.Invoke(c);
            o.Components.Add(c);
            return o;
        });
}
