using Platform.Core.Lifetimes;

namespace Platform.Engine.Scene;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// Implements <see cref="ILifetime"/>: the lifetime ends when the object is destroyed.
/// </summary>
public sealed class GameObject : EngineObject, ILifetime
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> ComponentList = new(4);
    private string _name;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private Lifetime? _lifetime;
    internal bool ActiveInHierarchyCache;
    /// <summary>True while the object is being built (template copy, scene load): no hook runs in its subtree.</summary>
    internal bool Suspended;
    internal bool DestroyScheduled;
    internal Scene SceneField;
    internal Template? TemplateRoot;

    /// <summary>A new object at the root of the current world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(EngineWorld.Current, name, null) { }

    /// <summary>A new object with the given components added in order.</summary>
    public GameObject(string name, params Type[] components) : this(EngineWorld.Current, name, null)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(EngineWorld world, string name, Scene? scene, bool suspended = false)
    {
        World = world;
        _name = name ?? "GameObject";
        Suspended = suspended;
        SceneField = scene ?? world.SceneManager.ActiveScene;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        Transform.Awoken = true;
        SceneField.AddRoot(this);
        ActiveInHierarchyCache = !suspended;
    }

    public EngineWorld World { get; }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The tag; "Untagged" by default. Any text is accepted.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = (uint)value < Layers.Count ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetLayerRecursively(layer);
    }

    /// <summary>Setting <see cref="HideFlags.DontSave"/> on a root object takes it out of its scene: it survives every load.</summary>
    public HideFlags HideFlags
    {
        get => _hideFlags;
        set
        {
            _hideFlags = value;
            if ((value & HideFlags.DontSave) != 0 && Transform.Parent is null && !SceneField.IsPersistent) World.MoveRootToScene(this, World.SceneManager.HiddenScene);
        }
    }

    private HideFlags _hideFlags;

    /// <summary>The template this object is the root of a copy of, or null.</summary>
    public Template? SourceTemplate => TemplateRoot;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active (and not being built).</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCache;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene => SceneField;

    public CancellationToken LifetimeToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _lifetime ??= new Lifetime();
            return _lifetime.LifetimeToken;
        }
    }

    public bool IsEnded => IsDestroyed;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _lifetime?.End();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{_name}' is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform", nameof(type));
        var info = ComponentTypeInfo.Of(type);
        if (info.DisallowMultiple && GetComponent(type) is not null)
            throw new InvalidOperationException($"'{_name}' already has a {type.Name}");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        ComponentList.Add(c);
        World.StructureVersion++;
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (classes or interfaces) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Adds this object's components of type <typeparamref name="T"/> to <paramref name="into"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>All components, the transform first, in creation order.</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>On this object or its descendants, depth-first in child order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, into);
    }

    /// <summary>On this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.GameObject.ActiveInHierarchy) t.GameObject.GetComponents(result);
        return result.ToArray();
    }

    // ---- world-wide queries on the current world ----

    /// <summary>The active object with this name, or at this path ("a/b/c"), in the loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath) => EngineWorld.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => EngineWorld.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineWorld.Current.FindGameObjectsWithTag(tag);
}
