using System.Numerics;
using Game.Player;
using Game.Shop;
using Game.Tests.Content;
using Game.Tests.Cosmetics;
using Game.Tests.UI;
using Platform.Core.DI;
using Platform.Core.Tween;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Game.Screens.Shop;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Game.Tests.Shop;

/// <summary>
/// A 1280×720 headless scene over the served pack for one shop: the UI canvas, the preview stage, the tweens, the
/// skins and an account wearing "wolf2"; the shop's own bindings come on top.
/// </summary>
public sealed class ShopScene : IDisposable
{
    public const int W = 1280, H = 720;
    public readonly HeadlessScreen Headless = new(W, H);
    public readonly LoaderRig Rig;
    public readonly EngineWorld World;
    public readonly UISystem Ui;
    public readonly TweenManager Tweens;
    public readonly UICanvas Canvas;
    public readonly DiContainer Container;
    private readonly EmptyProfileRepository _profiles = new();

    private readonly List<IDisposable> _owned = [];

    public EmptyProfileRepository Profiles => _profiles;

    /// <summary>Disposed with the scene, after its world and before the renderer: resources that hold the renderer's textures.</summary>
    public T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }
    private readonly WorldRenderPipeline _pipeline;

    public ShopScene(DefaultPackHost pack, string worldName = "shop")
    {
        var renderer = Headless.Renderer;
        Rig = new LoaderRig(pack, textures: (img, name) => renderer.CreateTexture(img, name));
        Rig.Ready();
        World = new EngineWorld(Rig.Driver.Loop, new EngineWorldOptions { Name = worldName, Registry = DefaultPackHost.GameComponents });
        Ui = UISystem.Get(World);
        Ui.ScreenSize = new Vector2(W, H);
        Tweens = new TweenManager(Rig.Driver.Loop);
        Ui.Tweens = Tweens;
        Headless.Use(Ui);
        var canvasGo = World.CreateObject("Canvas");
        canvasGo.Layer = Layers.UI;
        canvasGo.AddComponent<RectTransform>();
        Canvas = canvasGo.AddComponent<UICanvas>();
        var stage = World.CreateObject(PreviewPanel.StageName);
        stage.Layer = Layers.Preview;
        stage.Transform.Position = new Vector3(10000, 0, 0);
        Container = World.ProjectContainer;
        if (!Container.HasBinding<EngineWorld>()) Container.BindInstance(World);
        Container.BindInstance(Tweens);
        Container.BindInstance(Rig.Skins);
        _profiles.SetAccount(new Profile { Id = "u1", DisplayName = "آلیس", Equipment = new Equipment { Skin = "wolf2" } });
        Container.BindInstance<IProfileRepository>(_profiles);
        _pipeline = WorldRenderPipeline.CreateManual(World, renderer);
    }

    /// <summary>Draws the world (the preview stage's picture) and then the UI, and saves the frame.</summary>
    public void Shoot(string path)
    {
        _pipeline.RenderFrame();
        Headless.Shoot(Ui, path, new Rgba32(30, 30, 40, 255));
    }

    public void Dispose()
    {
        _pipeline.Dispose();
        Tweens.Dispose();
        World.Dispose();
        _profiles.Dispose();
        foreach (var owned in _owned) owned.Dispose();
        Rig.Dispose();
        Headless.Dispose();
    }
}
