using Platform.Core.DI;

namespace Platform.Engine.Scene;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene (persistent and hidden objects stay).</summary>
    Single,
    Additive,
}

/// <summary>A frame-stepped scene load or unload. <see cref="Progress"/> goes from 0 to 1 and reads 1 only when done.</summary>
public abstract class SceneOperation
{
    private readonly TaskCompletionSource<Scene> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public float Progress { get; protected set; }
    public bool IsDone { get; private set; }
    /// <summary>Why the operation failed, or null.</summary>
    public Exception? Error { get; private set; }
    public Scene? Scene { get; protected set; }
    /// <summary>Completes with the scene, or fails with <see cref="Error"/>.</summary>
    public Task<Scene> Task => _done.Task;
    public event Action<SceneOperation>? Completed;

    /// <summary>Runs one step; true when finished.</summary>
    internal abstract bool Step();

    internal void Finish(Exception? error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        if (error is null) Progress = 1f;
        if (error is null) _done.TrySetResult(Scene!);
        else _done.TrySetException(error);
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes of one world. Loads and unloads advance one step per frame in the early-update phase, so updates of the
/// same frame read the new <see cref="SceneOperation.Progress"/>. Besides the loaded scenes
/// there is a persistent scene (objects kept across loads) and a hidden one (never-saved helper objects).
/// </summary>
public sealed class SceneManager
{
    private readonly EngineWorld _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _operations = new();
    private Scene _active;
    private bool _replacing;

    internal SceneManager(EngineWorld world, BuildSceneList buildScenes)
    {
        _world = world;
        BuildScenes = buildScenes;
        PersistentScene = new Scene(world, "DontDestroyOnLoad", null, -1, SceneKind.Persistent) { IsLoaded = true };
        HiddenScene = new Scene(world, "Hidden", null, -1, SceneKind.Hidden) { IsLoaded = true };
        _active = CreateRuntimeScene("Untitled");
    }

    public BuildSceneList BuildScenes { get; }

    /// <summary>Where new objects go. Never null: an empty "Untitled" scene stands in when nothing is loaded.</summary>
    public Scene ActiveScene => _active;

    public Scene PersistentScene { get; }

    public Scene HiddenScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    /// <summary>Raised with (previous, new) when the active scene changes.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent || !_loaded.Contains(scene)) return false;
        if (ReferenceEquals(scene, _active)) return true;
        var previous = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
        return true;
    }

    /// <summary>An empty scene made at run time, with its own scene container; it becomes active when nothing else is loaded.</summary>
    public Scene CreateScene(string name)
    {
        var scene = CreateRuntimeScene(name);
        return scene;
    }

    private Scene CreateRuntimeScene(string name)
    {
        var scene = new Scene(_world, name, null, -1, SceneKind.Regular);
        // Not started here: starting would start the project container before the program has filled it.
        scene.Container = MakeContainer(scene);
        scene.IsLoaded = true;
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>Loads a scene of the build list by name, or a scene file by path.</summary>
    public SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = BuildScenes.ByName(nameOrPath);
        var op = entry is not null
            ? new SceneLoadOperation(this, entry.Name, entry.Path, entry.Index, mode)
            : new SceneLoadOperation(this, BuildSceneList.NameFromPath(nameOrPath), nameOrPath, -1, mode);
        _operations.Add(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = BuildScenes.ByIndex(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene {buildIndex} in the build");
        var op = new SceneLoadOperation(this, entry.Name, entry.Path, entry.Index, mode);
        _operations.Add(op);
        return op;
    }

    /// <summary>Loads now, all steps in this call. Throws when the load fails.</summary>
    public Scene LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(nameOrPath, mode);
        _operations.Remove(op);
        _world.Run(() => { while (!op.Step()) { } });
        if (op.Error is not null) throw op.Error;
        return op.Scene!;
    }

    public SceneUnloadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneUnloadOperation(this, scene);
        _operations.Add(op);
        return op;
    }

    /// <summary>Advances the pending operations by one step each, oldest first; an operation waits for the ones before it.</summary>
    internal void Step()
    {
        if (_operations.Count == 0) return;
        var op = _operations[0];
        bool done;
        try { done = op.Step(); }
        catch (Exception ex)
        {
            _world.Log.Exception(ex, "scene operation failed");
            op.Finish(ex);
            done = true;
        }
        if (done) _operations.Remove(op);
    }

    /// <summary>Persistent first, then loaded scenes in load order (hidden never).</summary>
    internal IEnumerable<Scene> SearchOrder()
    {
        yield return PersistentScene;
        for (var i = 0; i < _loaded.Count; i++) yield return _loaded[i];
    }

    internal IEnumerable<Scene> AllScenes(bool includeHidden)
    {
        foreach (var s in SearchOrder()) yield return s;
        if (includeHidden) yield return HiddenScene;
    }

    internal DiContainer MakeContainer(Scene scene)
    {
        var c = _world.ProjectContainer.CreateSubContainer($"scene {scene.Name}");
        c.BindInstance(scene);
        c.Bind<IHierarchyLookup>().FromInstance(new SceneHierarchyLookup(scene));
        c.Bind<ITemplateInstantiator>().FromInstance(new TemplateInstantiator(_world, scene));
        return c;
    }

    internal void AddLoaded(Scene scene, LoadSceneMode mode)
    {
        scene.IsLoaded = true;
        _loaded.Add(scene);
        SceneLoaded?.Invoke(scene, mode);
        if (mode == LoadSceneMode.Single || _active.IsPersistent || !_active.IsLoaded) SetActiveScene(scene);
    }

    /// <summary>Destroys a scene's objects now and disposes its container.</summary>
    internal void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _world.DestroyNow(root);
        CompleteUnload(scene);
    }

    internal void CompleteUnload(Scene scene)
    {
        scene.Roots.Clear();
        scene.Container?.Dispose();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
        if (ReferenceEquals(scene, _active) && !_replacing)
        {
            var next = _loaded.Count > 0 ? _loaded[0] : CreateRuntimeScene("Untitled");
            var previous = _active;
            _active = next;
            ActiveSceneChanged?.Invoke(previous, next);
        }
    }

    /// <summary>After a failed single-mode load: make sure some loaded scene is active.</summary>
    internal void EnsureActiveLoaded()
    {
        if (_active.IsLoaded) return;
        var previous = _active;
        _active = _loaded.Count > 0 ? _loaded[0] : CreateRuntimeScene("Untitled");
        ActiveSceneChanged?.Invoke(previous, _active);
    }

    /// <summary>For a single-mode load: every loaded scene goes.</summary>
    internal void UnloadAllRegular()
    {
        _replacing = true;
        try
        {
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
        }
        finally { _replacing = false; }
    }

    internal void UnloadEverything()
    {
        foreach (var s in _loaded.ToArray())
        {
            foreach (var root in s.Roots.ToArray()) _world.DestroyNow(root);
            s.Roots.Clear();
            s.Container?.Dispose();
            s.IsLoaded = false;
        }
        _loaded.Clear();
        foreach (var s in new[] { PersistentScene, HiddenScene })
            foreach (var root in s.Roots.ToArray()) _world.DestroyNow(root);
    }

    internal EngineWorld World => _world;
}

/// <summary>
/// A scene load: step 1 reads and checks the file (progress 0.1); then template nodes are built, a batch per frame
/// (progress up to 0.9); the last step makes the scene container from the scene's installers, injects every object,
/// starts the container and wakes the objects (progress 1, done). In single mode the old scenes go at step 1.
/// </summary>
public sealed class SceneLoadOperation : SceneOperation
{
    private readonly SceneManager _manager;
    private readonly string _path;
    private readonly LoadSceneMode _mode;
    private SceneData? _data;
    private TreeBuild? _build;
    private int _nextRoot;
    private int _builtNodes;
    private readonly List<GameObject> _roots = new();

    internal SceneLoadOperation(SceneManager manager, string name, string path, int buildIndex, LoadSceneMode mode)
    {
        _manager = manager;
        _path = path;
        _mode = mode;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public LoadSceneMode Mode => _mode;

    internal override bool Step()
    {
        var world = _manager.World;
        try
        {
            if (_data is null)
            {
                _data = world.Templates.LoadScene(_path);
                if (_mode == LoadSceneMode.Single) _manager.UnloadAllRegular();
                Scene = new Scene(world, _data.Name ?? Name, _path, BuildIndex, SceneKind.Regular);
                _build = new TreeBuild(world, _data.Scope);
                Progress = 0.1f;
                return false;
            }
            var budget = world.ObjectsPerLoadStep;
            var built = 0;
            while (_nextRoot < _data.Roots.Count && built < budget)
            {
                var node = _data.Roots[_nextRoot++];
                var go = _build!.BuildRoot(node, Scene!, null, suspended: true);
                _roots.Add(go);
                built += node.NodeCount;
            }
            _builtNodes += built;
            if (_nextRoot < _data.Roots.Count)
            {
                Progress = 0.1f + 0.8f * _builtNodes / Math.Max(1, _data.NodeCount);
                return false;
            }
            FinishLoad(world);
            Finish(null);
            return true;
        }
        catch (Exception ex)
        {
            foreach (var r in _roots) world.DestroyNow(r);
            _manager.EnsureActiveLoaded();
            world.Log.Exception(ex, $"loading scene '{Name}' failed");
            Finish(ex);
            return true;
        }
    }

    private void FinishLoad(EngineWorld world)
    {
        var scene = Scene!;
        _build!.AssignFields();
        var container = _manager.MakeContainer(scene);
        scene.Container = container;
        try
        {
            SceneInjection.InjectScene(scene, container);
        }
        catch
        {
            container.Dispose();
            scene.Container = null;
            throw;
        }
        _manager.AddLoaded(scene, _mode);
        foreach (var root in _roots)
            if (!root.IsDestroyed) world.Activate(root);
    }
}

/// <summary>Destroys the scene's roots a batch per frame (progress by roots destroyed), then disposes its container.</summary>
public sealed class SceneUnloadOperation : SceneOperation
{
    private readonly SceneManager _manager;
    private GameObject[]? _roots;
    private int _next;

    internal SceneUnloadOperation(SceneManager manager, Scene scene)
    {
        _manager = manager;
        Scene = scene;
    }

    internal override bool Step()
    {
        var scene = Scene!;
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            Finish(new InvalidOperationException($"scene '{scene.Name}' is not a loaded scene"));
            return true;
        }
        var world = _manager.World;
        _roots ??= scene.Roots.ToArray();
        var budget = world.ObjectsPerLoadStep;
        for (var n = 0; n < budget && _next < _roots.Length; n++) world.DestroyNow(_roots[_next++]);
        if (_next < _roots.Length)
        {
            Progress = (float)_next / _roots.Length * 0.99f;
            return false;
        }
        _manager.CompleteUnload(scene);
        Finish(null);
        return true;
    }
}
