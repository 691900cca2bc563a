/*
 * Renders emote and pet screens to PNG files so that a person can judge them, with a few
 * assertions to make sure the picture shows something real. The chat test draws a UI canvas on a
 * headless screen, while the two preview tests build a world with a camera and a render target and
 * draw it through a manually driven pipeline. Each test first loads content from the default pack
 * through a LoaderRig, then steps until it is ready, and only then captures. The pack is created
 * once and shared by all tests of the class.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Player;
using Game.Shop;
using Game.Tests.Chat;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using TestKit;
using static Game.Tests.Shop.ShopHarness;
using Source = Game.Core.GameEvents.TextChatEvents.EmoteActionSource;

namespace Game.Tests.Cosmetics;

/// <summary>
/// Pictures for the developer to look at, drawn with the default pack's emotes: the public chat with its picker open
/// and animated emote lines, the picker under its cooldown, and the emote preview beside the player's character.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class EmoteScreenshotTests(DefaultPackFixture fixture) : IClassFixture<DefaultPackFixture>
{
    /// <summary>
    /// The pictures go to the folder named by the environment variable, or to the temp folder when
    /// it is not set. An existing picture of the same name is a leftover of an earlier run.
    /// </summary>
    private static string PathFor(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("EMOTE_SCREEN_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void The_public_chat_with_the_picker_open_and_emote_lines()
    {
        using var headless = new HeadlessScreen(1280, 720);
        // Textures are created by the headless screen's own renderer, so that what the loaders
        // produce can be drawn on it.
        using var rig = new LoaderRig(fixture.Pack, textures: (img, name) => headless.Renderer.CreateTexture(img, name));
        rig.Ready();
        EngineWorld world = null!;
        using var tab = new ChatTab(1280, 720, ui =>
        {
            // The setup callback is the earliest point where the UI's world exists. It is kept for
            // the bindings below, and the emote loader is told here how to turn a template into a
            // view in that world.
            world = ui.World;
            ui.Container.BindInstance(rig.Emotes);
            rig.Emotes.ViewOfTemplate = t => EmoteUIAnimationView.Prototype(ui.World, t);
        });
        headless.Use(tab.Ui.UI);
        string[] keys = ["laugh", "love", "angry", "wow"];
        foreach (var k in keys)
        {
            // Sprites and animated views are loaded before the chat is filled, so that the buttons
            // and lines have their pictures when the shot is taken.
            rig.Run(() => rig.Emotes.LoadSprite(k));
            rig.Run(() => rig.Emotes.LoadUIAnimationView(k));
        }
        var c = tab.Ui.Container;
        // The chat tab may have bound these two already; binding only when absent avoids a second
        // binding of the same type.
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(world);
        if (!c.HasBinding<IFrameLoop>()) c.BindInstance<IFrameLoop>(tab.Ui.Driver.Loop);
        var inventory = new CosmeticInventory(new MockInventoryLoader(tab.Ui.Driver.Loop), tab.Ui.Driver.Loop);
        c.BindInstance(inventory);
        c.BindInstance<ISubscriptionRepository>(new FakeSubscriptionRepository { Features = SubscriptionFeatures.EmoteInChat });
        c.Install<EmoteCoordinator>();
        var picker = EmoteChatViews.Picker(c, tab.Screen.Frame.GetComponent<RectTransform>()!, Source.PublicChat);
        // The four keys plus a second "love" give five assets with the distinct ids a0 to a4. The
        // picker is expected to show five buttons below, so it does not merge two assets that
        // share an emote.
        inventory.SetCachedData([.. keys.Concat(["love"]).Select((k, i) => AssetOf(Asset("a" + i, Cosmetic("emote", k, i))))]);
        // The picker is opened through a published request, not by a direct call, so the
        // coordinator has to be installed before this.
        c.Resolve<IPublisher<Game.Core.GameEvents.TextChatEvents.EmoteChatPanelRequest>>().Publish(new(Source.PublicChat, true));

        tab.Add(ChatTab.Line("sara", "سارا", "سلام! کی میاد کنار فواره؟ ۱۲ نفر اینجان"));
        var laugh = tab.Add(ChatTab.Line("sara", "سارا", "laugh", "public_emote"));
        tab.Add(ChatTab.Line("me", "من", "منم دارم میام"));
        var love = tab.Add(ChatTab.Line("me", "من", "love", "public_emote"));
        tab.Add(ChatTab.Line("vivi", "ویوی", "wow", "public_emote", vip: true));
        tab.Ui.Seconds(0.5);
        tab.Ui.UI.UpdateCanvases();
        Assert.NotNull(laugh.emoteObject);
        Assert.True(laugh.emoteObject!.IsRunning);
        // Each line needs an animation object of its own; a shared one could not sit in two lines
        // at once.
        Assert.NotSame(laugh.emoteObject, love.emoteObject);
        Assert.Equal(5, picker.selectEmoteFrameView!.Buttons.Count);
        Assert.All(picker.selectEmoteFrameView.Buttons, b => Assert.True(b.image!.GameObject.ActiveSelf));
        var first = PathFor("emote-chat-picker.png");
        headless.Shoot(tab.Ui.UI, first);

        picker.selectEmoteFrameView.Buttons[1].OnClick();
        // The click starts the cooldown, and 1.2 seconds later the second picture catches it while
        // it is still running.
        tab.Ui.Seconds(1.2);
        tab.Ui.UI.UpdateCanvases();
        var second = PathFor("emote-chat-cooldown.png");
        headless.Shoot(tab.Ui.UI, second);
        Assert.True(File.Exists(first) && File.Exists(second));
        c.Resolve<CoolDownVM>().Dispose();
    }

    [Fact]
    public void The_emote_preview_beside_the_players_character()
    {
        const int W = 640, H = 400;
        using var headless = new HeadlessScreen(W, H);
        var renderer = headless.Renderer;
        using var rig = new LoaderRig(fixture.Pack, textures: (img, name) => renderer.CreateTexture(img, name));
        rig.Ready();
        // The world shares the loader rig's frame loop, so stepping the rig's driver advances both
        // the loading and the preview.
        using var world = new EngineWorld(rig.Driver.Loop, new EngineWorldOptions { Name = "preview", Registry = DefaultPackHost.GameComponents });
        headless.Use(UISystem.Get(world));
        var c = world.ProjectContainer;
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(world);
        c.BindInstance(rig.Skins);
        c.BindInstance(rig.Emotes);
        using var profiles = new EmptyProfileRepository();
        // The preview takes the character's skin and the name label from this account, which must
        // be set before the preview is created.
        profiles.SetAccount(new Profile { Id = "u1", DisplayName = "آلیس", Equipment = new Equipment { Skin = "wolf2" } });
        c.BindInstance<IProfileRepository>(profiles);
        c.Install<Emote.Preview.Installer>();

        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 1.6f;
        camera.BackgroundColor = new Color(0.93f, 0.95f, 0.97f);
        camGo.Transform.Position = new Vector3(-0.3f, 0.9f, -10);
        using var target = renderer.CreateRenderTarget(W, H, "preview");
        camera.TargetTexture = target;
        // This pipeline draws only when RenderFrame is called, so exactly one frame is rendered,
        // after the scene has settled.
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);

        var loaded = false;
        EmotePreview preview = null!;
        world.Run(() => preview = c.Resolve<EmotePreview.Factory>().Create("love", CancellationToken.None, () => loaded = true));
        // Loading is real work on the pack, so this waits up to thirty seconds of real time and
        // fails the test if the emote or the character is still missing.
        Assert.True(rig.Driver.StepUntilReal(() => loaded && preview.Previewer?.animator is not null, TimeSpan.FromSeconds(30)));
        // Twenty more steps move the animations on from their first frame before the picture is
        // taken.
        for (var i = 0; i < 20; i++) rig.Driver.Step();
        pipeline.RenderFrame();
        // The queued drawing has to be submitted before the target's pixels are read back.
        renderer.Flush();
        var path = PathFor("emote-preview.png");
        target.ReadPixels().SavePng(path);
        Assert.Equal("آلیس", preview.name!.Text);
        Assert.True(File.Exists(path));
    }
    [Fact]
    public void The_pet_preview_beside_the_players_character()
    {
        const int W = 640, H = 400;
        using var headless = new HeadlessScreen(W, H);
        var renderer = headless.Renderer;
        using var rig = new LoaderRig(fixture.Pack, textures: (img, name) => renderer.CreateTexture(img, name));
        rig.Ready();
        using var world = new EngineWorld(rig.Driver.Loop, new EngineWorldOptions { Name = "preview", Registry = DefaultPackHost.GameComponents });
        headless.Use(UISystem.Get(world));
        var c = world.ProjectContainer;
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(world);
        c.BindInstance(rig.Skins);
        c.BindInstance(rig.Pets);
        using var profiles = new EmptyProfileRepository();
        profiles.SetAccount(new Profile { Id = "u1", DisplayName = "آلیس", Equipment = new Equipment { Skin = "wolf2" } });
        c.BindInstance<IProfileRepository>(profiles);
        c.Install<Pet.Preview.Installer>();

        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 1.6f;
        camera.BackgroundColor = new Color(0.93f, 0.95f, 0.97f);
        camGo.Transform.Position = new Vector3(0, 0.9f, -10);
        using var target = renderer.CreateRenderTarget(W, H, "preview");
        camera.TargetTexture = target;
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);

        var loaded = false;
        PetPreview preview = null!;
        world.Run(() => preview = c.Resolve<PetPreview.Factory>().Create("cat", CancellationToken.None, () => loaded = true));
        // The callback reports the character; the pet itself counts as present once its spawner
        // has a child.
        Assert.True(rig.Driver.StepUntilReal(() => loaded && preview.Spawner?.Transform.ChildCount > 0, TimeSpan.FromSeconds(30)));
        for (var i = 0; i < 20; i++) rig.Driver.Step();
        pipeline.RenderFrame();
        renderer.Flush();
        var path = PathFor("pet-preview.png");
        target.ReadPixels().SavePng(path);
        Assert.Equal("آلیس", preview.name!.Text);
        Assert.True(File.Exists(path));
    }
}

/// <summary>The default pack for one test class outside the shared pack collection (its tests need the SDL collection).</summary>
public sealed class DefaultPackFixture : IDisposable
{
    /// <summary>
    /// Built with the fixture, before the first test of the class, and disposed after the last one.
    /// </summary>
    public DefaultPackHost Pack { get; } = new();

    public void Dispose() => Pack.Dispose();
}
