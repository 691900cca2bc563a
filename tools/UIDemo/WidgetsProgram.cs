/*
 * Sets up a hand-stepped world with a canvas and its screen managers, builds the widget scene in
 * it, opens a snack and a modal, and saves one drawn frame as a screenshot. Time moves just when
 * the driver is stepped: once for the scene to settle, once more for what was opened. The world,
 * the tweens and the UI share that driver's loop.
 */
using System.Numerics;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Platform.UI.Text;
using UIDemo.Widgets;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace UIDemo;

/// <summary>"--scene widgets": the game's widgets and the package's examples on the screen managers, one screenshot.</summary>
public static class WidgetsProgram
{
    /// <summary>
    /// Returns 0 when every scene label found its glyphs and 1 otherwise. The renderer and fonts
    /// stay the caller's to dispose.
    /// </summary>
    public static int Run(Renderer renderer, FontRegistry fonts, string output, int width, int height)
    {
        // Declared first so it is disposed last, after the world and tweens that run on its loop.
        using var driver = new ManualFrameDriver();
        using var world = new EngineWorld(driver.Loop);
        using var tweens = new TweenManager(driver.Loop);
        var ui = UISystem.Get(world);
        ui.ScreenSize = new Vector2(width, height);
        ui.Tweens = tweens;
        ui.TextCache = new TextCache(fonts);
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var go = world.CreateObject("Canvas");
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().SizeDelta = ui.ScreenSize;
        go.AddComponent<UICanvas>();
        // The scene is laid out for 1920 × 1080 and scaled to the window.
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        go.AddComponent<GraphicRaycaster>();
        Transform Layer<T>(string name) where T : Component
        {
            var l = world.CreateObject(name, go.Transform);
            l.Layer = Layers.UI;
            l.AddComponent<RectTransform>().StretchToParent();
            l.AddComponent<T>();
            return l.Transform;
        }
        // Sibling order sets the stacking: modals above pages, then snacks, then tooltips.
        var pages = Layer<PageManager>("Pages");
        Layer<ModalManager>("Modals");
        Layer<SnackManager>("Snacks");
        Layer<TooltipManager>("Tooltips");
        ui.UpdateCanvases();
        var c = world.ProjectContainer;
        // The same instance the UI system uses, so injected code and the UI share one set of
        // tweens.
        c.BindInstance(tweens);
        c.Install(new UIManagerInstaller(new InstallerData()));
        c.Install(new ConfirmationInstaller());
        c.Install(new NoticeModalInstaller());
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);

        var built = WidgetsScene.Build(c, world, pages, renderer);
        driver.Step(64);
        built.Row.ScrollToItem(3);
        built.Examples.ShowNormalSnack();
        built.Examples.ShowNormalModal();
        // Lets the new snack and modal start, which is when they write their numbers, and move on
        // with their opening.
        driver.Step(80);

        using var target = new SdlDrawTarget(renderer);
        var canvasRenderer = new CanvasRenderer();
        renderer.Clear(new Rgba32(236, 239, 244, 255));
        // The world comes before the canvas because the emote's raw image shows what a camera has
        // drawn.
        pipeline.RenderFrame();
        target.BeginFrame();
        canvasRenderer.Render(ui, target);
        // Queued drawing must reach the target before the pixels are read, and reading comes
        // before Present, after which the back buffer's content is not guaranteed.
        renderer.Flush();
        renderer.SaveScreenshot(output);
        renderer.Present();
        int missing = built.Labels.Sum(l => l.MissingGlyphs);
        Console.WriteLine($"widgets: UI graphics drawn: {canvasRenderer.GraphicsDrawn}, missing glyphs: {missing}; screenshot: {output}");
        return missing == 0 ? 0 : 1;
    }
}
