using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.Layout;
using Platform.UI.Text;

namespace Platform.UI.Canvas;

/// <summary>Text exchanged with the system clipboard. The desktop one goes through SDL; tests use <see cref="MemoryClipboard"/>.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// The UI of one engine world: the screen size, the canvases, the shared text cache, the tween manager and
/// clipboard widgets use. Before drawing (late in each frame) it places root canvases, applies scalers and
/// rebuilds dirty layout, so positions read after that are final for the frame.
/// </summary>
public sealed class UISystem : IFrameListener, IDisposable
{
    /// <summary>Late-update order: after every component's late update.</summary>
    public const int CanvasUpdateOrder = 5000;

    readonly ComponentSet<Canvas> _canvases;
    readonly ComponentSet<CanvasScaler> _scalers;
    readonly List<Canvas> _sorted = new();
    readonly IDisposable _registration;
    int _sortedVersion = -1;
    bool _sortDirty = true;

    UISystem(EngineWorld world)
    {
        World = world;
        _canvases = world.GetComponentSet<Canvas>();
        _scalers = world.GetComponentSet<CanvasScaler>();
        _registration = world.Loop.Register(FramePhase.LateUpdate, this, CanvasUpdateOrder);
        Platform.UI.Tweens.UIAnimationBindings.Register();
    }

    public static UISystem Get(EngineWorld world) => world.GetOrAddSystem(w => new UISystem(w));

    public EngineWorld World { get; }

    /// <summary>Drawable size in pixels; the host sets it from the window each frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Shared shaped-and-rasterised text; labels draw nothing until it is set.</summary>
    public TextCache? TextCache { get; set; }

    public TweenManager Tweens { get; set; } = Platform.Core.Tween.Tweens.Main;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>
    /// Called with true when an input field takes the keyboard and false when it lets go; the desktop host starts
    /// and stops SDL text input with it (so the IME shows its composition).
    /// </summary>
    public Action<bool>? TextInputChanged { get; set; }

    internal void SetTextInput(bool active) => TextInputChanged?.Invoke(active);

    /// <summary>The enabled event system of this world.</summary>
    public Events.EventSystem? EventSystem { get; set; }

    /// <summary>Layout roots marked for a rebuild before the next draw.</summary>
    internal HashSet<RectTransform> DirtyLayout { get; } = new();

    /// <summary>How many canvas updates ran (layout passes before drawing).</summary>
    public long UpdateCount { get; private set; }

    public void OnFrame(FramePhase phase) => UpdateCanvases();

    internal void CanvasesChanged() => _sortDirty = true;

    /// <summary>Places canvases and rebuilds dirty layout now.</summary>
    public void UpdateCanvases()
    {
        UpdateCount++;
        var screen = ScreenSize;
        var scalers = _scalers.Items;
        for (int i = 0; i < scalers.Count; i++) scalers[i].Apply(screen);
        var canvases = _canvases.Items;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRootCanvas) continue;
            c.PlaceRoot(screen);
            // Re-anchoring only catches parents that changed under a rectangle: with no parent or component
            // changed in the world since the last walk, the tree is as the last walk left it.
            var version = World.StructureVersion;
            if (c.ValidatedVersion == version) continue;
            c.RectTransform.ValidateTree();
            c.ValidatedVersion = version;
        }
        for (int pass = 0; pass < 3 && DirtyLayout.Count > 0; pass++) LayoutRebuilder.RebuildDirty(this);
    }

    /// <summary>Canvases that start their own draw layer, lowest sort order first (then hierarchy order).</summary>
    public IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            if (_sortDirty || _sortedVersion != _canvases.Version || NeedsResort())
            {
                _sorted.Clear();
                foreach (var c in _canvases.Items)
                    if (c.IsSortingRoot) _sorted.Add(c);
                _sorted.Sort(static (a, b) =>
                {
                    int d = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
                    return d != 0 ? d : HierarchyOrder.Compare(a.Transform, b.Transform);
                });
                _sortedVersion = _canvases.Version;
                _sortDirty = false;
            }
            return _sorted;
        }
    }

    bool NeedsResort()
    {
        for (int i = 1; i < _sorted.Count; i++)
            if (_sorted[i - 1].EffectiveSortingOrder > _sorted[i].EffectiveSortingOrder) return true;
        return false;
    }

    public void Dispose() => _registration.Dispose();
}

/// <summary>Depth-first order of objects in their scenes: parents before children, siblings by index.</summary>
public static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        Span<int> pa = stackalloc int[64], pb = stackalloc int[64];
        int na = Path(a, pa), nb = Path(b, pb);
        int n = Math.Min(na, nb);
        for (int i = 0; i < n; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return na.CompareTo(nb);
    }

    static int Path(Transform t, Span<int> into)
    {
        int depth = 0;
        for (var x = t; x is not null; x = x.Parent) depth++;
        depth = Math.Min(depth, into.Length);
        int i = depth - 1;
        for (var x = t; x is not null && i >= 0; x = x.Parent, i--) into[i] = x.GetSiblingIndex();
        return depth;
    }
}

/// <summary>The desktop clipboard through SDL (needs the video subsystem).</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText() => Platform.Engine.Sdl.SdlRuntime.GetClipboardText();
    public void SetText(string text) => Platform.Engine.Sdl.SdlRuntime.SetClipboardText(text ?? "");
}
