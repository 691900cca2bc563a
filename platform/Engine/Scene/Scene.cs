using Platform.Core.DI;

namespace Platform.Engine.Scene;

/// <summary>A loaded scene: its root objects and its scene container.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<GameObject> Roots = new();

    internal Scene(EngineWorld world, string name, string? path, int buildIndex, SceneKind kind)
    {
        World = world;
        Name = name;
        Path = path ?? "";
        BuildIndex = buildIndex;
        Kind = kind;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    internal SceneKind Kind { get; }

    public EngineWorld World { get; }
    public string Name { get; }
    /// <summary>The data file it was loaded from; empty for a scene made at run time.</summary>
    public string Path { get; }
    /// <summary>Index in the build's scene list, or -1.</summary>
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The objects that no single-mode load unloads.</summary>
    public bool IsPersistent => Kind != SceneKind.Regular;
    /// <summary>The scene container: a child of the project container, made at load and disposed at unload.</summary>
    public DiContainer? Container { get; internal set; }

    public int RootCount => Roots.Count;

    public GameObject[] GetRootGameObjects() => Roots.ToArray();

    public void GetRootGameObjects(List<GameObject> into)
    {
        into.Clear();
        into.AddRange(Roots);
    }

    internal void AddRoot(GameObject go) => Roots.Add(go);

    internal void RemoveRoot(GameObject go)
    {
        for (var i = 0; i < Roots.Count; i++)
            if (ReferenceEquals(Roots[i], go)) { Roots.RemoveAt(i); return; }
    }

    internal int RootIndexOf(GameObject go)
    {
        for (var i = 0; i < Roots.Count; i++)
            if (ReferenceEquals(Roots[i], go)) return i;
        return -1;
    }

    internal void SetRootIndex(GameObject go, int index)
    {
        RemoveRoot(go);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    /// <summary>Objects depth-first in child order; inactive ones only when asked; hidden ones never unless asked.</summary>
    public IEnumerable<GameObject> EnumerateObjects(bool includeInactive, bool includeHidden = false)
    {
        var stack = new Stack<GameObject>();
        for (var i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.IsDestroyed) continue;
            if (!includeHidden && (go.HideFlags & HideFlags.HideInHierarchy) != 0) continue;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            yield return go;
            var t = go.Transform;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i).GameObject);
        }
    }

    public override string ToString() => Name;
}

internal enum SceneKind
{
    Regular,
    Persistent,
    Hidden,
}

/// <summary>One scene of the build: its name, data file and index. The first one is the start-up scene.</summary>
public sealed record BuildScene(string Name, string Path, int Index);

/// <summary>The ordered scene list of the build.</summary>
public sealed class BuildSceneList
{
    public static readonly BuildSceneList Empty = new([]);

    private readonly BuildScene[] _scenes;

    public BuildSceneList(IEnumerable<(string Name, string Path)> scenes)
    {
        _scenes = scenes.Select((s, i) => new BuildScene(s.Name, s.Path, i)).ToArray();
    }

    public IReadOnlyList<BuildScene> Scenes => _scenes;

    public int Count => _scenes.Length;

    /// <summary>The start-up scene.</summary>
    public BuildScene? First => _scenes.Length > 0 ? _scenes[0] : null;

    public BuildScene? ByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    public BuildScene? ByIndex(int index) => (uint)index < (uint)_scenes.Length ? _scenes[index] : null;

    /// <summary>
    /// Reads <c>{"scenes": ["scenes/Init.scene.json", {"name": "Game", "path": "scenes/Game.scene.json"}]}</c>;
    /// a bare path names the scene after its file ("Init").
    /// </summary>
    public static BuildSceneList FromJson(string json)
    {
        var root = Newtonsoft.Json.Linq.JObject.Parse(json);
        var list = new List<(string, string)>();
        if (root["scenes"] is Newtonsoft.Json.Linq.JArray arr)
            foreach (var item in arr)
            {
                if (item.Type == Newtonsoft.Json.Linq.JTokenType.String)
                {
                    var path = (string)item!;
                    list.Add((NameFromPath(path), path));
                }
                else
                {
                    var path = (string?)item["path"] ?? throw new FormatException("scene entry without a path");
                    list.Add(((string?)item["name"] ?? NameFromPath(path), path));
                }
            }
        return new BuildSceneList(list);
    }

    public static string NameFromPath(string path)
    {
        var file = System.IO.Path.GetFileName(path);
        foreach (var suffix in new[] { ".scene.json", ".json" })
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return file[..^suffix.Length];
        return file;
    }
}
