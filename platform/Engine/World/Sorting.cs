using Platform.Engine.Scene;

namespace Platform.Engine.World;

/// <summary>Named sorting layers in draw order (earlier layers are drawn first, behind later ones). "Default" is id 0.</summary>
public static class SortingLayers
{
    private static readonly object Gate = new();
    private static readonly List<string> Order = ["Background", "Default", "Foreground", "UI"];
    // Read without locking on the draw path; replaced whole on every change.
    private static volatile Dictionary<string, int> _values = Build();

    public const string DefaultName = "Default";

    /// <summary>Sets the layer order; "Default" is added when missing.</summary>
    public static void Define(params string[] namesInDrawOrder)
    {
        lock (Gate)
        {
            Order.Clear();
            foreach (var n in namesInDrawOrder)
                if (!Order.Contains(n)) Order.Add(n);
            if (!Order.Contains(DefaultName)) Order.Insert(0, DefaultName);
            _values = Build();
            Version++;
        }
    }

    /// <summary>Appends a layer drawn after all others (no effect when it exists).</summary>
    public static void Add(string name)
    {
        lock (Gate)
        {
            if (Order.Contains(name)) return;
            Order.Add(name);
            _values = Build();
            Version++;
        }
    }

    /// <summary>Bumped on every change, so renderers can cache their layer's value.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return Order.ToArray(); }
    }

    /// <summary>Draw position of a layer relative to "Default"; unknown names sort as "Default".</summary>
    public static int ValueOf(string name) => _values.GetValueOrDefault(name);

    private static Dictionary<string, int> Build()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        int def = Order.IndexOf(DefaultName);
        for (int i = 0; i < Order.Count; i++) d[Order[i]] = i - def;
        return d;
    }
}

/// <summary>One level of a draw-order path: the sort fields of a renderer or of a sorting group.</summary>
public readonly record struct SortKey(int Layer, int Order, float Y, long Creation);

internal static class SortKeyPacking
{
    /// <summary>Packs a key so that unsigned comparison of (High, Low) gives <see cref="DrawOrder.Compare(in SortKey, in SortKey, bool)"/>.
    /// Creation order is kept to its low 32 bits (ties after four billion components are broken arbitrarily).</summary>
    public static (ulong High, ulong Low) Pack(in SortKey k, bool sortByY)
    {
        ulong high = ((ulong)(uint)(k.Layer + 32768) << 48) | ((ulong)((uint)k.Order ^ 0x80000000u) << 16);
        uint y = 0;
        if (sortByY)
        {
            // Sortable float bits, inverted so that higher y comes first.
            uint bits = BitConverter.SingleToUInt32Bits(k.Y == 0 ? 0f : k.Y);
            uint sortable = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
            y = ~sortable;
        }
        ulong low = ((ulong)y << 32) | (uint)k.Creation;
        return (high, low);
    }
}

/// <summary>
/// A renderer's full draw position: the keys of its enclosing sorting groups (outermost first) and its own.
/// Two paths compare level by level; identical group keys pass to the next level.
/// </summary>
public struct DrawSortPath
{
    public const int MaxDepth = 4;
    public SortKey K0, K1, K2, K3;
    public int Depth;

    public readonly SortKey this[int i] => i switch { 0 => K0, 1 => K1, 2 => K2, _ => K3 };

    public void Push(SortKey k)
    {
        switch (Depth)
        {
            case 0: K0 = k; break;
            case 1: K1 = k; break;
            case 2: K2 = k; break;
            default: K3 = k; break;
        }
        if (Depth < MaxDepth) Depth++;
    }
}

/// <summary>
/// Draw order: sorting layer, then order in layer, then (when the camera sorts by y) higher y first so that lower y
/// is in front, then creation order. Negative means <c>a</c> is drawn before (behind) <c>b</c>.
/// </summary>
public static class DrawOrder
{
    public static int Compare(in SortKey a, in SortKey b, bool sortByY)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        if (sortByY && a.Y != b.Y) return b.Y.CompareTo(a.Y);
        return a.Creation.CompareTo(b.Creation);
    }

    public static int Compare(in DrawSortPath a, in DrawSortPath b, bool sortByY)
    {
        int n = Math.Min(a.Depth, b.Depth);
        for (int i = 0; i < n; i++)
        {
            var ka = a[i];
            var kb = b[i];
            if (ka.Creation == kb.Creation && ka == kb) continue;
            return Compare(ka, kb, sortByY);
        }
        return a.Depth.CompareTo(b.Depth);
    }

    /// <summary>The path of <paramref name="renderer"/> with its enabled sorting groups.</summary>
    public static DrawSortPath PathOf(WorldRenderer renderer) => PathOf(renderer, true);

    internal static DrawSortPath PathOf(WorldRenderer renderer, bool groupsExist)
    {
        var path = new DrawSortPath();
        if (!groupsExist)
        {
            path.Push(renderer.Key);
            return path;
        }
        // Collect groups innermost first, stopping at a group that sorts at the root.
        Span<SortKey> groups = stackalloc SortKey[DrawSortPath.MaxDepth - 1];
        int count = 0;
        var t = renderer.Transform;
        while (t is not null)
        {
            var g = t.GameObject.GetComponent<SortingGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                if (count < groups.Length) groups[count++] = g.Key;
                else groups[count - 1] = g.Key; // deeper nesting keeps the outermost groups
                if (g.SortAtRoot) break;
            }
            t = t.Parent;
        }
        for (int i = count - 1; i >= 0; i--) path.Push(groups[i]);
        path.Push(renderer.Key);
        return path;
    }

    /// <summary>For the physics point query: negative when <paramref name="a"/> is drawn in front of <paramref name="b"/>
    /// by the front-most renderer of each object (or its parents), sorting by y. Objects without a renderer go last.</summary>
    public static int FrontMostFirst(GameObject a, GameObject b)
    {
        var ra = FrontRenderer(a);
        var rb = FrontRenderer(b);
        if (ra is null || rb is null) return ra is null ? (rb is null ? 0 : 1) : -1;
        return -Compare(PathOf(ra), PathOf(rb), true);
    }

    private static WorldRenderer? FrontRenderer(GameObject go)
    {
        WorldRenderer? best = null;
        DrawSortPath bestPath = default;
        foreach (var r in go.GetComponentsInChildren<WorldRenderer>())
        {
            var p = PathOf(r);
            if (best is null || Compare(p, bestPath, true) > 0) { best = r; bestPath = p; }
        }
        return best ?? go.GetComponentInParent<WorldRenderer>();
    }
}

/// <summary>
/// Sorts every renderer below it as one unit at its own layer, order and position; inside, the renderers keep their
/// own order. With <see cref="SortAtRoot"/> it ignores sorting groups above it.
/// </summary>
[DisallowMultipleComponent]
public sealed class SortingGroup : Component
{
    private string _layerName = SortingLayers.DefaultName;

    public string SortingLayerName
    {
        get => _layerName;
        set => _layerName = value ?? SortingLayers.DefaultName;
    }

    public int SortingOrder { get; set; }

    public bool SortAtRoot { get; set; }

    internal SortKey Key => new(SortingLayers.ValueOf(_layerName), SortingOrder, Transform.Position.Y, CreationOrder);

    protected override void OnEnable() => Interlocked.Increment(ref s_active);

    protected override void OnDisable() => Interlocked.Decrement(ref s_active);

    private static int s_active;

    /// <summary>Whether any sorting group is active in the process (when none, draw lists skip the parent walk).</summary>
    internal static bool AnyActive => Volatile.Read(ref s_active) > 0;

    /// <summary>The object's sorting group, added when it has none.</summary>
    public static SortingGroup Ensure(GameObject go) => go.GetComponent<SortingGroup>() ?? go.AddComponent<SortingGroup>();
}
