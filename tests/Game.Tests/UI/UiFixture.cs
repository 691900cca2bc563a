using System.Numerics;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using TestKit;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Game.Tests.UI;

/// <summary>A pointer the test presses by hand; the press holds for the next frame only.</summary>
public sealed class ManualPointer : IPrimaryPointer
{
    Vector2? _press;
    public void Press(Vector2 p) => _press = p;
    public void EndFrame() => _press = null;
    public bool PressedThisFrame(out Vector2 screenPosition)
    {
        screenPosition = _press ?? default;
        return _press is not null;
    }
}

/// <summary>A modal that counts its entrances.</summary>
public sealed class CountingModal : Modal
{
    public int Opened;
    public Vector2 EntranceStart;
    public override void StartAnimation(Action? onComplete)
    {
        Opened++;
        base.StartAnimation(onComplete);
        EntranceStart = modal!.AnchoredPosition;
    }
}

/// <summary>An engine world on a manual clock (the one device clock, bound as its TimeProvider) with a 1920 × 1080 canvas holding the four managers, and the UI installers.</summary>
public sealed class UiFixture : IDisposable
{
    public const float Frame = ManualFrameDriver.DefaultFrameDelta;

    public ManualFrameDriver Driver { get; }
    public EngineWorld World { get; }
    public UISystem UI { get; }
    public TweenManager Tweens { get; }
    public DiContainer Container { get; }
    public UICanvas Canvas { get; }
    public PageManager Pages { get; }
    public ModalManager Modals { get; }
    public SnackManager Snacks { get; }
    public TooltipManager Tooltips { get; }
    public ManualPointer Pointer { get; } = new();

    /// <summary><paramref name="time"/> is the device clock of the whole world; a fresh test clock by default.</summary>
    public UiFixture(float width = 1920, float height = 1080, IDataFileSource? files = null, FakeTimeProvider? time = null)
    {
        Driver = new ManualFrameDriver(time: time ?? TestKit.TestClock.New());
        World = new EngineWorld(Driver.Loop, files is null ? null : new EngineWorldOptions { DataSource = files });
        UI = UISystem.Get(World);
        UI.ScreenSize = new Vector2(width, height);
        Tweens = new TweenManager(Driver.Loop);
        UI.Tweens = Tweens;
        World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var go = World.CreateObject("Canvas");
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<UICanvas>();
        go.AddComponent<GraphicRaycaster>();
        Pages = Layer<PageManager>("Pages");
        Modals = Layer<ModalManager>("Modals");
        Snacks = Layer<SnackManager>("Snacks");
        Tooltips = Layer<TooltipManager>("Tooltips");
        UI.UpdateCanvases();
        Container = World.ProjectContainer;
        Container.BindInstance<IPrimaryPointer>(Pointer);
        Container.Install(new UIManagerInstaller(new InstallerData()));
        Container.Install(new ConfirmationInstaller());
        Container.Install(new NoticeModalInstaller());
    }

    T Layer<T>(string name) where T : Component
    {
        var go = World.CreateObject(name, Canvas.Transform);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().StretchToParent();
        return go.AddComponent<T>();
    }

    public T Resolve<T>() => Container.Resolve<T>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver.Step();
            Pointer.EndFrame();
        }
    }

    /// <summary>Taps the element through the event system in one frame, as a player's press arrives.</summary>
    public void Tap(Component target) => target.Tap(() => Step());

    /// <summary>Steps whole frames for about <paramref name="seconds"/>.</summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>A bare modal of the given kind with a 400-unit-high panel.</summary>
    public T NewModal<T>(bool overlap = false) where T : Modal
    {
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(Container, typeof(T).Name, 600);
        panel.GetComponent<Platform.UI.Layout.ContentSizeFitter>()!.VerticalFit = Platform.UI.Layout.FitMode.Unconstrained;
        panel.SizeDelta = new Vector2(600, 400);
        var m = root.AddComponent<T>();
        m.modal = panel;
        m.backDrop = backdrop;
        m.overlap = overlap;
        Container.InjectHierarchy(root);
        root.SetActive(true);
        return m;
    }

    public Page NewPage(string name)
    {
        var go = World.CreateObject(name, Pages.Transform);
        go.AddComponent<RectTransform>();
        var p = go.AddComponent<Page>();
        Container.InjectHierarchy(go);
        return p;
    }

    public void Dispose()
    {
        Tweens.Dispose();
        World.Dispose();
        Driver.Dispose();
    }
}
