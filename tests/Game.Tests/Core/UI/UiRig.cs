/*
 * Assembles the small UI world the tests run in: a manually driven frame loop, an 800x600 UI
 * system, an event system and a canvas with a raycaster. Button, Field and Toggle build on Rect,
 * which creates the object under its parent. Nothing moves until a test calls Step or Tap, since
 * the world and the tweens both hang on the driver's loop.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Platform.UI.Widgets;
using TestKit;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Game.Tests.Core.UI;

/// <summary>An engine world on a manual clock with a canvas, an event system and its own tweens.</summary>
public sealed class UiRig : IDisposable
{
    public ManualFrameDriver Driver { get; } = new();
    public EngineWorld World { get; }
    public UISystem UI { get; }
    public EventSystem Events { get; }
    public TweenManager Tweens { get; }
    public UICanvas Canvas { get; }

    public UiRig()
    {
        World = new EngineWorld(Driver.Loop);
        UI = UISystem.Get(World);
        UI.ScreenSize = new Vector2(800, 600);
        // Runs on the same loop as the world, so tweens advance with the stepped frames; the UI
        // system is then pointed at this manager.
        Tweens = new TweenManager(Driver.Loop);
        UI.Tweens = Tweens;
        UI.Clipboard = new MemoryClipboard();
        Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var go = World.CreateObject("Canvas");
        // Rect copies the layer from the parent, so setting it here puts what is built under the
        // canvas on the UI layer too.
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<UICanvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    /// <summary>
    /// The default size of 100x40 applies when none is given; callers that care about layout change
    /// SizeDelta afterwards.
    /// </summary>
    public RectTransform Rect(string name, Component parent, Vector2? size = null)
    {
        var go = World.CreateObject(name, parent.Transform);
        go.Layer = parent.GameObject.Layer;
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(100, 40);
        return rt;
    }

    /// <summary>
    /// The image gives the button a graphic that a tap can hit. It has no label; tests add one when
    /// needed.
    /// </summary>
    public Button Button(string name = "button")
    {
        var rt = Rect(name, Canvas);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// The text label is a separate child and has to be assigned to the field, which shows its text
    /// through it.
    /// </summary>
    public InputField Field(string name = "field")
    {
        var rt = Rect(name, Canvas, new Vector2(300, 50));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = Rect("text", rt).GameObject.AddComponent<Label>();
        return field;
    }

    public Toggle Toggle(string name, Component parent, ToggleGroup? group = null)
    {
        var rt = Rect(name, parent);
        rt.GameObject.AddComponent<Image>();
        var toggle = rt.GameObject.AddComponent<Toggle>();
        // Switched off before joining the group, so the new toggle does not compete with one that
        // is already on.
        toggle.IsOn = false;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// A null delta leaves the frame length to the driver.
    /// </summary>
    public void Step(int frames = 1, float? delta = null) => Driver.Step(frames, delta);

    /// <summary>Taps the element through the event system in one frame, as a player's press arrives.</summary>
    public void Tap(Component target) => target.Tap(Driver);

    /// <summary>
    /// The tweens and the world run on the driver's loop, so they are released before it.
    /// </summary>
    public void Dispose()
    {
        Tweens.Dispose();
        World.Dispose();
        Driver.Dispose();
    }
}
