/*
 * Builds a small UI world for tests, in which the engine world, tweens, UI system and event system
 * hang on one frame loop that advances only through Step. Tests make a canvas, place rects and
 * images beneath it, then step frames to let input and updates take effect.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Platform.UI.Tests.Canvas;

/// <summary>An engine world on a manual clock with a UI system, an event system and helpers to build screens.</summary>
public sealed class UIWorld : IDisposable
{
    public ManualFrameDriver Driver { get; }
    public EngineWorld World { get; }
    public UISystem UI { get; }
    public EventSystem Events { get; }
    public TweenManager Tweens { get; }

    /// <summary>
    /// The driver comes first because the world and the tweens are both built on its loop.
    /// </summary>
    public UIWorld(float width = 1000, float height = 500)
    {
        Driver = new ManualFrameDriver();
        World = new EngineWorld(Driver.Loop);
        UI = UISystem.Get(World);
        UI.ScreenSize = new Vector2(width, height);
        Tweens = new TweenManager(Driver.Loop);
        UI.Tweens = Tweens;
        Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    public UICanvas Canvas(string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Layer = Layers.UI;
        var rt = go.AddComponent<RectTransform>();
        var c = go.AddComponent<UICanvas>();
        c.SortingOrder = sortOrder;
        go.AddComponent<GraphicRaycaster>();
        // A nested canvas fills its parent and overrides sorting, so that its own sortOrder
        // counts.
        if (parent is not null) { c.OverrideSorting = true; rt.StretchToParent(); }
        // Updates the canvases at once, so the caller need not step a frame first.
        UI.UpdateCanvases();
        return c;
    }

    public RectTransform Rect(string name, Component parent, Vector2? size = null, Vector2? position = null)
    {
        var go = World.CreateObject(name, parent.Transform);
        // The layer is copied from the parent, so everything built under a canvas ends up on the
        // UI layer.
        go.Layer = parent.GameObject.Layer;
        var rt = go.AddComponent<RectTransform>();
        // Null keeps the component's own default, whereas an explicit zero is applied.
        if (size is { } s) rt.SizeDelta = s;
        if (position is { } p) rt.AnchoredPosition = p;
        return rt;
    }

    public Image Image(string name, Component parent, Vector2 size, Vector2 position = default)
    {
        var rt = Rect(name, parent, size, position);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>Steps frames (tweens, updates and the canvas pass run).</summary>
    public void Step(int frames = 1, float? delta = null) => Driver.Step(frames, delta);

    public void Dispose()
    {
        // Tweens and world go before the driver whose loop they use.
        Tweens.Dispose();
        World.Dispose();
        Driver.Dispose();
    }
}
