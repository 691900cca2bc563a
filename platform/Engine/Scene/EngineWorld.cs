using Platform.Core.Hosting;
using System.Runtime.CompilerServices;
using Platform.Core.Application;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Engine.Scene;

public sealed class EngineWorldOptions
{
    public string Name { get; init; } = "world";
    /// <summary>The project container; scene containers are its children. A private one is made when absent.</summary>
    public DiContainer? ProjectContainer { get; init; }
    /// <summary>Focus, pause and quit reach components through it.</summary>
    public ApplicationLifecycle? Application { get; init; }
    /// <summary>Where scene and template files are read from.</summary>
    public IDataFileSource? DataSource { get; init; }
    public ComponentRegistry? Registry { get; init; }
    public IAssetResolver? Assets { get; init; }
    public BuildSceneList? BuildScenes { get; init; }
    public EngineLog? Log { get; init; }
    /// <summary>Template nodes built per frame while a scene loads, and roots destroyed per frame while one unloads.</summary>
    public int ObjectsPerLoadStep { get; init; } = 64;
}

/// <summary>
/// One engine instance on one frame loop: its scenes, objects, components and routines. Several may live in one
/// process (a server and clients in one test); each object belongs to exactly one world.
/// <para>Hook order. Per component, in creation order across the world:</para>
/// <list type="number">
/// <item><c>Awake</c>: once at creation, also on an inactive object. A template copy or a loading scene is first built
/// and injected as a whole; then every component of it gets <c>Awake</c> (depth-first, components in order), and only
/// then the <c>OnEnable</c> pass runs.</item>
/// <item><c>OnEnable</c>: each time the component becomes enabled on an object active in the hierarchy.</item>
/// <item><c>Start</c>: once, at the beginning of the next fixed step or update phase after the first <c>OnEnable</c>
/// (a component enabled during an update first updates in the next frame).</item>
/// <item>Each fixed step: <c>FixedUpdate</c> (frame phase FixedUpdate, order <see cref="ComponentOrder"/>; the physics
/// world steps after it at a higher order and sends trigger and collision hooks), then fixed-step routine waits.</item>
/// <item>Each frame: <c>Update</c>, then routines (next frame, seconds, predicates, finished routines); animators evaluate
/// in the Animation phase; <c>AfterAnimation</c> at the end of that phase (order <see cref="AfterAnimationOrder"/>);
/// <c>LateUpdate</c>; rendering; end-of-frame routines; then pending destroys and due delayed destroys.</item>
/// <item>Destroy of an object: <c>OnDisable</c> for every enabled component of the subtree (depth-first), then
/// <c>OnDestroy</c> for every awoken one in the same order, then the lifetimes end and the object equals null.</item>
/// </list>
/// <para>Deactivating an object sends <c>OnDisable</c> and stops the routines its components host.</para>
/// </summary>
public sealed class EngineWorld : IFrameListener, IDisposable
{
    public const int ComponentOrder = 0;
    public const int AfterAnimationOrder = 1000;
    public const int DestroyOrder = 1000;

    [ThreadStatic] private static EngineWorld? t_current;
    private static readonly FlowDefault<EngineWorld> s_default = new();
    private readonly FlowDefault<EngineWorld>.Slot _defaultSlot;
    private static readonly ConditionalWeakTable<IMainThreadDispatcher, EngineWorld> ByDispatcher = new();

    private readonly List<IDisposable> _registrations = new();
    private readonly HookList _fixed = new(), _update = new(), _afterAnimation = new(), _late = new();
    private List<Component> _startQueue = new(64), _startRunning = new(64);
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<(EngineObject Target, double Due)> _delayed = new();
    private readonly Dictionary<Type, object> _systems = new();
    private readonly List<ComponentSetBase> _sets = new();
    private readonly Dictionary<Type, ComponentSetBase[]> _setsByType = new();
    private readonly ApplicationLifecycle? _application;
    private readonly bool _ownsContainer;
    private bool _disposed;

    public EngineWorld(IFrameLoop loop, EngineWorldOptions? options = null)
    {
        options ??= new EngineWorldOptions();
        Loop = loop;
        Name = options.Name;
        Log = options.Log ?? EngineLog.Main;
        ObjectsPerLoadStep = Math.Max(1, options.ObjectsPerLoadStep);
        _ownsContainer = options.ProjectContainer is null;
        ProjectContainer = options.ProjectContainer ?? new DiContainer($"{Name}-project");
        Registry = options.Registry ?? ComponentRegistry.Default;
        Templates = new TemplateLibrary(options.DataSource ?? new FolderDataSource(AppContext.BaseDirectory), Registry, options.Assets);
        var previous = t_current;
        t_current = this;
        try
        {
            SceneManager = new SceneManager(this, options.BuildScenes ?? BuildSceneList.Empty);
            Routines = new RoutineRunner(this);
        }
        finally { t_current = previous; }
        ProjectLookup = new WorldHierarchyLookup(this);
        ProjectInstantiator = new TemplateInstantiator(this, null);
        BindProjectServices();

        _registrations.Add(loop.Register(FramePhase.EarlyUpdate, this, ComponentOrder));
        _registrations.Add(loop.Register(FramePhase.FixedUpdate, this, ComponentOrder));
        _registrations.Add(loop.Register(FramePhase.Update, this, ComponentOrder));
        _registrations.Add(loop.Register(FramePhase.Animation, this, AfterAnimationOrder));
        _registrations.Add(loop.Register(FramePhase.LateUpdate, this, ComponentOrder));
        _registrations.Add(loop.Register(FramePhase.EndOfFrame, this, DestroyOrder));
        ByDispatcher.AddOrUpdate(loop.Dispatcher, this);
        _defaultSlot = s_default.Claim(this);

        _application = options.Application;
        if (_application is not null)
        {
            _application.FocusChanged += OnFocus;
            _application.PauseChanged += OnPause;
            _application.Quitting += OnQuit;
        }
    }

    /// <summary>
    /// The world whose frame is running on this thread; else the first world created (and not yet disposed) in this
    /// flow of execution, else in the process.
    /// </summary>
    public static EngineWorld Current =>
        t_current ?? s_default.Value ?? throw new InvalidOperationException("No engine world exists");

    public static EngineWorld? ForDispatcher(IMainThreadDispatcher dispatcher) =>
        ByDispatcher.TryGetValue(dispatcher, out var w) ? w : null;

    public string Name { get; }
    public IFrameLoop Loop { get; }
    public IFrameClock Clock => Loop.Clock;
    public EngineLog Log { get; }
    public DiContainer ProjectContainer { get; }
    public ComponentRegistry Registry { get; }
    public TemplateLibrary Templates { get; }
    public SceneManager SceneManager { get; }
    public RoutineRunner Routines { get; }
    internal int ObjectsPerLoadStep { get; }
    /// <summary>The lookup bound in the project container: persistent objects first, then every loaded scene.</summary>
    public IHierarchyLookup ProjectLookup { get; }
    /// <summary>Copies templates into the active scene (or under the parent given).</summary>
    public TemplateInstantiator ProjectInstantiator { get; }

    public override string ToString() => Name;

    private void BindProjectServices()
    {
        var c = ProjectContainer;
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(this);
        if (!c.HasBinding<IFrameLoop>()) c.Bind<IFrameLoop>().FromInstance(Loop);
        if (!c.HasBinding<TimeProvider>()) c.Bind<TimeProvider>().FromInstance(Loop.Clock.DeviceTime);
        if (!c.HasBinding<SceneManager>()) c.BindInstance(SceneManager);
        if (!c.HasBinding<IHierarchyLookup>()) c.Bind<IHierarchyLookup>().FromInstance(ProjectLookup);
        if (!c.HasBinding<ITemplateInstantiator>()) c.Bind<ITemplateInstantiator>().FromInstance(ProjectInstantiator);
        if (!c.HasBinding<TemplateLibrary>()) c.BindInstance(Templates);
    }

    // ---- creating ----

    /// <summary>A new object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, parent?.GameObject.SceneField);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A hidden object that is never part of a scene: not found by queries, kept across scene loads.</summary>
    public GameObject CreateHidden(string name)
    {
        return new GameObject(this, name, SceneManager.HiddenScene) { HideFlags = HideFlags.HideAndDontSave };
    }

    /// <summary>Moves a root object (and its subtree) into the persistent scene, which no scene load unloads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.SceneField.IsPersistent) return;
        MoveRootToScene(root, SceneManager.PersistentScene);
    }

    internal void MoveRootToScene(GameObject root, Scene scene)
    {
        if (ReferenceEquals(root.SceneField, scene)) return;
        root.SceneField.RemoveRoot(root);
        MoveSubtreeToScene(root, scene);
        scene.AddRoot(root);
    }

    /// <summary>Copies <paramref name="template"/> without injection; see <see cref="TemplateInstantiator"/>.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false) =>
        ProjectInstantiator.Instantiate(template, new InstantiateOptions { Parent = parent, WorldPositionStays = worldPositionStays });

    // ---- per-world systems ----

    /// <summary>A per-world service (a render list, a physics world), created on first use.</summary>
    public T GetOrAddSystem<T>(Func<EngineWorld, T> create) where T : class
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _systems[typeof(T)] = made;
        return made;
    }

    public T? GetSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// The live set of components of type <typeparamref name="T"/> that are active and enabled, kept up to date by the
    /// lifecycle. Renderers, cameras, lights and colliders are found this way without walking the scenes.
    /// </summary>
    public ComponentSet<T> GetComponentSet<T>() where T : class
    {
        foreach (var s in _sets)
            if (s is ComponentSet<T> typed) return typed;
        var set = new ComponentSet<T>();
        _sets.Add(set);
        _setsByType.Clear();
        foreach (var c in EnumerateAll(true))
            if (c.IsOn && c is T) set.Add(c);
        return set;
    }

    private ComponentSetBase[] SetsFor(Type t)
    {
        if (_setsByType.TryGetValue(t, out var arr)) return arr;
        var list = new List<ComponentSetBase>();
        foreach (var s in _sets)
            if (s.ItemType.IsAssignableFrom(t)) list.Add(s);
        arr = list.ToArray();
        _setsByType[t] = arr;
        return arr;
    }

    // ---- queries ----

    /// <summary>
    /// The first active object named <paramref name="nameOrPath"/> in the loaded and persistent scenes; with a '/' the
    /// text is a path from a root ("Canvas/Panel/Button").
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0 || (slash == 0 && nameOrPath.Length > 1))
        {
            var path = nameOrPath.TrimStart('/');
            slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in SceneManager.SearchOrder())
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || (root.HideFlags & HideFlags.HideInHierarchy) != 0) continue;
                    var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in EnumerateObjects(false))
            if (go.Name == nameOrPath) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in EnumerateObjects(false))
            if (go.CompareTag(tag)) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in EnumerateObjects(false))
            if (go.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in EnumerateObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in EnumerateObjects(includeInactive)) go.GetComponents(list);
        return list.ToArray();
    }

    public object? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var go in EnumerateObjects(includeInactive))
        {
            var c = go.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Objects of the loaded and persistent scenes depth-first, hidden ones left out.</summary>
    public IEnumerable<GameObject> EnumerateObjects(bool includeInactive)
    {
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var go in scene.EnumerateObjects(includeInactive))
                yield return go;
    }

    private IEnumerable<Component> EnumerateAll(bool includeHidden)
    {
        foreach (var scene in SceneManager.AllScenes(includeHidden))
            foreach (var go in scene.EnumerateObjects(true, includeHidden: true))
                foreach (var c in go.ComponentList)
                    yield return c;
    }

    // ---- frame ----

    public void OnFrame(FramePhase phase)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            switch (phase)
            {
                case FramePhase.EarlyUpdate:
                    SceneManager.Step();
                    break;
                case FramePhase.FixedUpdate:
                    FlushStarts();
                    _fixed.Run(Hooks.FixedUpdate, this);
                    Routines.Run(RoutineRunner.Pass.Fixed);
                    break;
                case FramePhase.Update:
                    FlushStarts();
                    _update.Run(Hooks.Update, this);
                    Routines.Run(RoutineRunner.Pass.Update);
                    break;
                case FramePhase.Animation:
                    _afterAnimation.Run(Hooks.AfterAnimation, this);
                    break;
                case FramePhase.LateUpdate:
                    _late.Run(Hooks.LateUpdate, this);
                    break;
                case FramePhase.EndOfFrame:
                    Routines.Run(RoutineRunner.Pass.EndOfFrame);
                    ProcessDestroys();
                    break;
            }
        }
        finally { t_current = previous; }
    }

    /// <summary>Runs <paramref name="action"/> with this world as <see cref="Current"/> (set-up code outside a frame).</summary>
    public void Run(Action action)
    {
        var previous = t_current;
        t_current = this;
        try { action(); }
        finally { t_current = previous; }
    }

    private void FlushStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startRunning) = (_startRunning, _startQueue);
            foreach (var c in _startRunning)
            {
                c.InStartQueue = false;
                if (c.Started || !c.IsOn) continue;
                c.Started = true;
                if (c.TypeInfo.Has(Hooks.Start)) Invoke(c, Hooks.Start);
                if (c.IsOn) AddToLists(c);
            }
            _startRunning.Clear();
        }
    }

    private void AddToLists(Component c)
    {
        var info = c.TypeInfo;
        if (info.Has(Hooks.FixedUpdate)) _fixed.Add(c);
        if (info.Has(Hooks.Update)) _update.Add(c);
        if (info.Has(Hooks.AfterAnimation)) _afterAnimation.Add(c);
        if (info.Has(Hooks.LateUpdate)) _late.Add(c);
    }

    private void RemoveFromLists(Component c)
    {
        var info = c.TypeInfo;
        if (info.Has(Hooks.FixedUpdate)) _fixed.Remove(c);
        if (info.Has(Hooks.Update)) _update.Remove(c);
        if (info.Has(Hooks.AfterAnimation)) _afterAnimation.Remove(c);
        if (info.Has(Hooks.LateUpdate)) _late.Remove(c);
    }

    internal void Invoke(Component c, Hooks hook)
    {
        try
        {
            c.Call(hook);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{hook} of {c.GetType().Name} on '{c.GameObject.Name}' failed");
        }
    }

    // ---- lifecycle plumbing ----

    internal static bool InSuspendedTree(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Suspended) return true;
        return false;
    }

    internal void OnComponentAdded(Component c)
    {
        if (InSuspendedTree(c.GameObject)) return;
        AwakeComponent(c);
        RefreshComponent(c);
    }

    private void AwakeComponent(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        if (c.TypeInfo.Has(Hooks.Awake)) Invoke(c, Hooks.Awake);
    }

    /// <summary>Ends the build of a suspended subtree: awake every component, then enable what is active.</summary>
    internal void Activate(GameObject root)
    {
        root.Suspended = false;
        var previous = t_current;
        t_current = this;
        try
        {
            AwakeTree(root);
            if (root.IsDestroyed) return;
            RefreshActive(root);
        }
        finally { t_current = previous; }
    }

    private void AwakeTree(GameObject go)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) AwakeComponent(list[i]);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) AwakeTree(t.GetChild(i).GameObject);
    }

    internal void RefreshComponent(Component c)
    {
        var go = c.GameObject;
        var want = c.Awoken && !c.Destroying && !c.IsDestroyed && c.Enabled && go.ActiveInHierarchyCache;
        if (want == c.IsOn) return;
        var info = c.TypeInfo;
        if (want)
        {
            c.IsOn = true;
            foreach (var s in SetsFor(c.GetType())) s.Add(c);
            if (info.Overridden == Hooks.None)
            {
                c.Started = true;
                return;
            }
            if (info.Has(Hooks.OnEnable)) Invoke(c, Hooks.OnEnable);
            if (!c.IsOn) return;
            if (!c.Started)
            {
                if (!c.InStartQueue)
                {
                    c.InStartQueue = true;
                    _startQueue.Add(c);
                }
            }
            else AddToLists(c);
        }
        else
        {
            c.IsOn = false;
            foreach (var s in SetsFor(c.GetType())) s.Remove(c);
            if (c.Started) RemoveFromLists(c);
            if (info.Has(Hooks.OnDisable)) Invoke(c, Hooks.OnDisable);
        }
    }

    internal void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        SetActiveTree(go, parent is null || parent.GameObject.ActiveInHierarchyCache);
    }

    private void SetActiveTree(GameObject go, bool parentActive)
    {
        var now = parentActive && go.ActiveSelf && !go.Suspended && !go.DestroyScheduled;
        if (now == go.ActiveInHierarchyCache) return;
        go.ActiveInHierarchyCache = now;
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!now && c.Routines is { Count: > 0 }) Routines.StopAll(c);
            RefreshComponent(c);
            if (go.ActiveInHierarchyCache != now) return; // a hook changed the state again; that call finished the job
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetActiveTree(t.GetChild(i).GameObject, now);
    }

    /// <summary>
    /// Counts changes of parents and of objects' component lists. Lookups along the hierarchy (a rectangle's parent
    /// rectangle) are cached against it.
    /// </summary>
    public long StructureVersion { get; internal set; }

    internal void OnParentChanged(Transform t, Transform? oldParent)
    {
        StructureVersion++;
        var go = t.GameObject;
        RefreshActive(go);
        SendToSubtree(go, Hooks.ParentChanged);
        if (oldParent is not null) SendChildrenChanged(oldParent);
        if (t.Parent is not null) SendChildrenChanged(t.Parent);
    }

    internal void SendChildrenChanged(Transform parent) => Send(parent.GameObject, Hooks.ChildrenChanged);

    private void Send(GameObject go, Hooks hook)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsOn && list[i].TypeInfo.Has(hook)) Invoke(list[i], hook);
    }

    private void SendToSubtree(GameObject go, Hooks hook)
    {
        Send(go, hook);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) SendToSubtree(t.GetChild(i).GameObject, hook);
    }

    internal void MoveSubtreeToScene(GameObject go, Scene scene)
    {
        go.SceneField = scene;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) MoveSubtreeToScene(t.GetChild(i).GameObject, scene);
    }

    // ---- destroy ----

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0)
        {
            _delayed.Add((target, Clock.Time + delay));
            return;
        }
        if (target is GameObject go)
        {
            if (go.DestroyScheduled) return;
        }
        _destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        if (_delayed.Count > 0)
        {
            var now = Clock.Time;
            for (var i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].Due > now + RoutineRunner.TimeTolerance) continue;
                _destroyQueue.Add(_delayed[i].Target);
                _delayed.RemoveAt(i--);
            }
        }
        // Destroy hooks may destroy more; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        if (subtree.Count == 0) return;
        var previous = t_current;
        t_current = this;
        try
        {
            // Disable everything first so no OnDestroy sees a half-enabled subtree.
            foreach (var g in subtree)
            {
                g.DestroyScheduled = true;
                foreach (var c in g.ComponentList)
                {
                    c.Destroying = true;
                    if (c.Routines is { Count: > 0 }) Routines.StopAll(c);
                    RefreshComponent(c);
                }
                g.ActiveInHierarchyCache = false;
            }
            foreach (var g in subtree)
            {
                var list = g.ComponentList;
                for (var i = 0; i < list.Count; i++)
                    if (list[i].Awoken && !list[i].IsDestroyed && list[i].TypeInfo.Has(Hooks.OnDestroy)) Invoke(list[i], Hooks.OnDestroy);
            }
            var parent = go.Transform.Parent;
            go.Transform.DetachForDestroy();
            foreach (var g in subtree)
            {
                foreach (var c in g.ComponentList) c.MarkDestroyed();
                g.MarkDestroyed();
            }
            if (parent is not null && !parent.IsDestroyed) SendChildrenChanged(parent);
        }
        finally { t_current = previous; }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        if (go.IsDestroyed) return;
        into.Add(go);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform)
        {
            Log.Error($"The transform of '{c.GameObject.Name}' cannot be destroyed alone; destroy the object.");
            return;
        }
        c.Destroying = true;
        if (c.Routines is { Count: > 0 }) Routines.StopAll(c);
        RefreshComponent(c);
        if (c.Awoken && c.TypeInfo.Has(Hooks.OnDestroy)) Invoke(c, Hooks.OnDestroy);
        c.GameObject.ComponentList.Remove(c);
        StructureVersion++;
        c.MarkDestroyed();
    }

    // ---- application ----

    private void OnFocus(bool focused) => Broadcast(c => c.CallFocus(focused), Hooks.Focus);

    private void OnPause(bool paused) => Broadcast(c => c.CallPause(paused), Hooks.Pause);

    private void OnQuit(int code) => Broadcast(c => c.Call(Hooks.Quit), Hooks.Quit);

    private void Broadcast(Action<Component> call, Hooks hook)
    {
        var targets = new List<Component>();
        foreach (var c in EnumerateAll(true))
            if (c.IsOn && c.TypeInfo.Has(hook)) targets.Add(c);
        targets.Sort(static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
        Run(() =>
        {
            foreach (var c in targets)
            {
                try { call(c); }
                catch (Exception ex) { Log.Exception(ex, $"{hook} of {c.GetType().Name} failed"); }
            }
        });
    }

    /// <summary>Whether the world was disposed (its objects are gone with it).</summary>
    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_application is not null)
        {
            _application.FocusChanged -= OnFocus;
            _application.PauseChanged -= OnPause;
            _application.Quitting -= OnQuit;
        }
        Run(() => SceneManager.UnloadEverything());
        // Systems (physics, animation, rendering) hold frame-loop registrations of their own.
        foreach (var system in _systems.Values)
        {
            if (system is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"disposing {system.GetType().Name} failed"); }
        }
        _systems.Clear();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        ByDispatcher.Remove(Loop.Dispatcher);
        s_default.Release(_defaultSlot);
        if (_ownsContainer) ProjectContainer.Dispose();
    }
}

public abstract class ComponentSetBase
{
    internal abstract Type ItemType { get; }
    internal abstract void Add(Component c);
    internal abstract void Remove(Component c);
}

/// <summary>
/// Active-and-enabled components of one type, kept by the lifecycle. Unordered: sort a copy by what you need (draw
/// order, then <see cref="Component.CreationOrder"/>). Changes as components enable and disable.
/// </summary>
public sealed class ComponentSet<T> : ComponentSetBase where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);

    internal override Type ItemType => typeof(T);

    public int Count => _items.Count;

    public IReadOnlyList<T> Items => _items;

    /// <summary>Bumped on every add and remove, so a cached sort knows when to redo itself.</summary>
    public int Version { get; private set; }

    internal override void Add(Component c)
    {
        if (_index.ContainsKey(c)) return;
        _index[c] = _items.Count;
        _items.Add((T)(object)c);
        Version++;
    }

    internal override void Remove(Component c)
    {
        if (!_index.Remove(c, out var i)) return;
        var last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[(Component)(object)moved] = i;
        }
        _items.RemoveAt(last);
        Version++;
    }

    /// <summary>Copies the items into <paramref name="into"/> (cleared first).</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        into.AddRange(_items);
    }
}
