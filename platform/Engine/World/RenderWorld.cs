using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;

namespace Platform.Engine.World;

/// <summary>One renderer in a camera's draw list with its sort path.</summary>
public struct DrawItem
{
    public WorldRenderer Renderer;
    public DrawSortPath Path;
}

/// <summary>
/// The per-world state of world rendering that needs no SDL: screen size, render scale, the live cameras, renderers
/// and lights, and the sorted draw list of a camera. The client's pipeline draws from it; the city server never
/// creates one, so render-only components cost nothing there (particles do not even simulate).
/// </summary>
public sealed class RenderWorld
{
    private readonly EngineWorld _world;
    private readonly List<Camera> _cameraScratch = new();
    private readonly ItemComparer _byY = new(true), _plain = new(false);
    private float _renderScale = 1f;

    private RenderWorld(EngineWorld world)
    {
        _world = world;
        Cameras = world.GetComponentSet<Camera>();
        Renderers = world.GetComponentSet<WorldRenderer>();
        Lights = world.GetComponentSet<Light2D>();
    }

    /// <summary>The world's render state, created on first use.</summary>
    public static RenderWorld Of(EngineWorld world) => world.GetOrAddSystem(static w => new RenderWorld(w));

    /// <summary>The world's render state when something created it (a client), else null (the server).</summary>
    public static RenderWorld? Get(EngineWorld world) => world.GetSystem<RenderWorld>();

    public EngineWorld World => _world;

    public ComponentSet<Camera> Cameras { get; }
    public ComponentSet<WorldRenderer> Renderers { get; }
    public ComponentSet<Light2D> Lights { get; }

    /// <summary>Size of the window's drawable area in pixels; the pipeline updates it every frame.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    /// <summary>The world is drawn at this fraction of the screen size and scaled up; the UI stays at full size.
    /// Held within 0.1..2.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    /// <summary>World-space lines drawn by screen cameras, for development views.</summary>
    public List<DebugLine> DebugLines { get; } = new();

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            var items = Cameras.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c.CompareTag(Camera.MainCameraTag) && (best is null || c.CreationOrder < best.CreationOrder)) best = c;
            }
            return best;
        }
    }

    /// <summary>The active cameras in drawing order: those with target textures first, then by depth and creation.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        Cameras.CopyTo(_cameraScratch);
        _cameraScratch.Sort(static (a, b) =>
        {
            int c = (b.TargetTexture is not null).CompareTo(a.TargetTexture is not null);
            if (c != 0) return c;
            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
        });
        return _cameraScratch;
    }

    /// <summary>Colour × intensity of the first active global light the camera sees; white without one.</summary>
    public Vector4 GlobalLightFor(Camera camera)
    {
        Light2D? best = null;
        var items = Lights.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var l = items[i];
            if (l.LightType != Light2DType.Global || !camera.Sees(l.GameObject)) continue;
            if (best is null || l.CreationOrder < best.CreationOrder) best = l;
        }
        return best?.Contribution ?? Vector4.One;
    }

    /// <summary>Fills <paramref name="into"/> with the renderers <paramref name="camera"/> draws, back to front:
    /// culled by layer and by the visible rectangle, sorted by <see cref="DrawOrder"/>.</summary>
    public void BuildDrawList(Camera camera, List<DrawItem> into)
    {
        into.Clear();
        BuildDrawOrder(camera, _ordered);
        foreach (var r in _ordered) into.Add(new DrawItem { Renderer = r, Path = DrawOrder.PathOf(r) });
    }

    private readonly List<WorldRenderer> _ordered = new();

    /// <summary>The renderers <paramref name="camera"/> draws, back to front (the pipeline's allocation-free path).</summary>
    internal void BuildDrawOrder(Camera camera, List<WorldRenderer> into)
    {
        into.Clear();
        _candidates.Clear();
        bool groups = SortingGroup.AnyActive;
        bool byY = camera.SortByY;
        var view = camera.WorldRect;
        var items = Renderers.Items;
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            if (!r.IsDrawn || !camera.Sees(r.GameObject)) continue;
            if (!r.Overlaps(view)) continue;
            if (_keys.Length <= n) Array.Resize(ref _keys, _keys.Length * 2);
            SortKey top;
            if (groups)
            {
                var path = DrawOrder.PathOf(r, true);
                _candidates.Add(new DrawItem { Renderer = r, Path = path });
                top = path.K0;
            }
            else
            {
                _candidateRenderers.Add(r);
                top = r.Key;
            }
            var (h, l) = SortKeyPacking.Pack(top, byY);
            _keys[n] = new TopKey { High = h, Low = l, Item = n };
            n++;
        }
        // The outermost key decides almost every pair; only members of one sorting group tie and are then ordered
        // by their full paths.
        Array.Sort(_keys, 0, n);
        if (!groups)
        {
            for (int i = 0; i < n; i++) into.Add(_candidateRenderers[_keys[i].Item]);
            _candidateRenderers.Clear();
            return;
        }
        for (int i = 0; i < n;)
        {
            int j = i + 1;
            while (j < n && _keys[j].High == _keys[i].High && _keys[j].Low == _keys[i].Low) j++;
            if (j - i == 1)
            {
                into.Add(_candidates[_keys[i].Item].Renderer);
            }
            else
            {
                _run.Clear();
                for (int k = i; k < j; k++) _run.Add(_candidates[_keys[k].Item]);
                _run.Sort(byY ? _byY : _plain);
                foreach (var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_run)) into.Add(item.Renderer);
            }
            i = j;
        }
    }

    private readonly List<WorldRenderer> _candidateRenderers = new(1024);
    private readonly List<DrawItem> _candidates = new(1024);
    private readonly List<DrawItem> _run = new(16);
    private TopKey[] _keys = new TopKey[1024];

    private struct TopKey : IComparable<TopKey>
    {
        public ulong High, Low;
        public int Item;

        public readonly int CompareTo(TopKey other) => High != other.High ? High.CompareTo(other.High) : Low.CompareTo(other.Low);
    }

    private sealed class ItemComparer(bool sortByY) : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => DrawOrder.Compare(a.Path, b.Path, sortByY);
    }
}

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until);

/// <summary>Development lines in world space. Without a render world (the server) calls do nothing.</summary>
public static class DebugDraw
{
    public static bool Enabled { get; set; } = true;

    /// <summary>A line shown for <paramref name="duration"/> seconds of game time (0: this frame only).</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0)
    {
        if (!Enabled) return;
        var world = EngineWorld.Current;
        if (RenderWorld.Get(world) is not { } rw) return;
        rw.DebugLines.Add(new DebugLine(from, to, color, world.Clock.Time + duration));
    }
}
