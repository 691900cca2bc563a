/*
 * Exercises the 3D character copy in the profile panel, and the HUD portrait, with skin and aura
 * loaders that read the served content pack instead of fakes. PreviewRig wires the loaders, a fake
 * profile repository and an optional preview stage into one UI container; a test then sets the
 * account, opens the panel and steps the loop until the build task completes. The HUD test uses
 * networked clients from AvatarRig instead and raises skin changes on the player registry. Loading
 * takes real time, so waits go through bounded real-time stepping before anything is asserted.
 */
using Game.Content;
using Game.Core;
using Game.Cosmetics;
using Game.Minigames.Framework;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Screens.Profile;
using Game.Player.Skin;
using Game.Tests.Content;
using Game.Tests.Player.Skin;
using Game.Tests.UI;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Core.Logging;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.UI.Canvas;
using TestKit;
using PlayerProfile = Game.Player.Profile;

namespace Game.Tests.Player.ProfilePanel;

/// <summary>
/// The profile's animated character copy and the HUD portrait with the real skin and aura loaders over the served
/// default pack.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class ProfilePreviewTests(DefaultPackHost pack)
{
    /// <summary>The profile modal on a bare UI fixture whose skin and aura loaders read the pack.</summary>
    sealed class PreviewRig : IDisposable
    {
        public UiFixture Ui { get; } = new();
        /// <summary>
        /// Lookups by id are held and never released in these tests; the panel opens with an empty
        /// id and draws the account given to SetAccount.
        /// </summary>
        public FakeProfileRepository Profiles { get; } = new() { HoldLookups = true };
        public ContentSystem Content { get; }
        public SkinLoader Skins { get; }
        public AuraLoader Auras { get; }

        /// <summary>
        /// Order matters here. The signal is declared before the loaders are built on the bus, and
        /// both loaders are initialized before the catalog result is fired, so that they are
        /// already listening when it arrives. The bindings must be in place before Open builds the
        /// panel from the container.
        /// </summary>
        public PreviewRig(DefaultPackHost pack, bool stage = true)
        {
            var log = new EngineLog(new CaptureLogSink());
            Content = pack.NewClient(pack.NewFolder("cache"), log: log);
            var signals = new SignalBus();
            signals.DeclareSignal<GameEvents.AddressableCatalogFetchResult>();
            var context = new LoaderContext(Content, Ui.Driver.Loop, log);
            Skins = new SkinLoader(new AssetReference(ContentTableKeys.Skins), signals, context);
            Auras = new AuraLoader(new AssetReference(ContentTableKeys.Auras), signals, context);
            Skins.Initialize();
            Auras.Initialize();
            Ui.Driver.Run(() => signals.Fire(new GameEvents.AddressableCatalogFetchResult(true)));
            var c = Ui.Container;
            c.BindInstance<IProfileRepository>(Profiles);
            c.BindInstance<IBanDataProvider>(new NoBans());
            c.BindInstance<IProfileDataProvider>(new ProfileDataProvider(Profiles));
            c.BindInstance(Skins);
            c.BindInstance<IAuraLoader>(Auras);
            if (stage)
            {
                // The stage is an object carrying the name ProfileManager exposes for its preview
                // parent. With stage false it is not created, and the panel has to keep its still
                // picture.
                Stage = Ui.World.CreateObject(ProfileManager.PreviewParentName);
                Stage.Layer = Layers.Preview;
            }
        }

        /// <summary>
        /// Null when the rig was built with stage false, so only tests that asked for a stage may
        /// dereference it.
        /// </summary>
        public GameObject? Stage { get; }

        public static PlayerProfile Me(string skin, string? aura = null) =>
            new() { Id = "me", DisplayName = "من", CreatedAt = "2024-08-11T10:00:00Z", Equipment = new EquipmentInfo(skin, null, aura) };

        /// <summary>
        /// Opens the viewer's own profile (empty id) on the driver's loop, then steps 0.1 seconds
        /// so the panel can start its fetch before the caller looks at it.
        /// </summary>
        public Selector Open()
        {
            Selector? s = null;
            Ui.Driver.Run(() => s = ProfileViews.Selector(Ui.Container, "", OpenPanelOption.Default, ProfileOpenSource.HUD));
            Ui.Seconds(0.1);
            return s!;
        }

        /// <summary>
        /// Gives up after 30 real seconds, so a load that never ends fails with the name of the
        /// awaited step instead of hanging the run.
        /// </summary>
        public void Until(Func<bool> done, string what) =>
            Assert.True(Ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(30)), what + " did not happen");

        /// <summary>
        /// The loaders go before the content system they read from, and the UI fixture goes last
        /// because its loop was handed to both loaders.
        /// </summary>
        public void Dispose()
        {
            Skins.Dispose();
            Auras.Dispose();
            Content.Dispose();
            Ui.Dispose();
        }
    }

    /// <summary>
    /// Names the template an object was instantiated from, or gives null for an object made without
    /// one; this is how the tests tell which skin or aura was built.
    /// </summary>
    static string? TemplateName(GameObject go) => go.SourceTemplate?.Name;

    [Fact]
    public void Two_quick_redraws_leave_only_the_later_skin_wearing_its_aura_on_the_stage_layer_and_closing_removes_it()
    {
        using var rig = new PreviewRig(pack);
        rig.Profiles.SetAccount(PreviewRig.Me("girl1"));
        var selector = rig.Open();
        var manager = selector.GameObject.GetComponent<ProfileManager>()!;
        // The account changes while the first build still loads: its redraw starts a second build.
        rig.Ui.Driver.Run(() => rig.Profiles.SetAccount(PreviewRig.Me("sheep2", "sparkle")));
        // Both conditions are needed: a completed build may leave no instance, as the test without
        // a stage shows.
        rig.Until(() => manager.PreviewBuild is { IsCompleted: true } && manager.previewPlayerInstance is not null, "the preview build");
        rig.Ui.Seconds(0.3);

        var stage = rig.Stage!;
        // Exactly one child proves that the overtaken girl1 build left no copy behind on the
        // stage.
        var character = Assert.Single(stage.Transform.Children).GameObject;
        Assert.Same(manager.previewPlayerInstance, character);
        Assert.Equal("sheep2", TemplateName(character));
        var anchor = AuraParentFinder.Find(character.Transform)!;
        // The aura has to hang from a node inside the skin; if the finder returned the character's
        // root, the next check would not prove that.
        Assert.NotSame(character.Transform, anchor);
        var aura = Assert.Single(anchor.Children, t => TemplateName(t.GameObject) == "sparkle").GameObject;
        // Passing true includes inactive children, so a hidden part left on another layer also
        // fails.
        Assert.All(aura.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Preview, t.GameObject.Layer));
        Assert.All(character.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Preview, t.GameObject.Layer));

        rig.Ui.Driver.Run(manager.OnClickClosePanel);
        // Leaves time for the closing to finish; only then are the selector and the character on
        // the stage expected to be gone.
        rig.Ui.Seconds(1.2);
        Assert.True(selector.IsDestroyed);
        Assert.Empty(stage.Transform.Children);
    }

    [Fact]
    public void Without_the_preview_stage_the_still_picture_stays()
    {
        using var rig = new PreviewRig(pack, stage: false);
        rig.Profiles.SetAccount(PreviewRig.Me("girl1", "sparkle"));
        var selector = rig.Open();
        var manager = selector.GameObject.GetComponent<ProfileManager>()!;
        var view = selector.GameObject.GetComponent<ProfileUIManager>()!;
        // Waits for the fetch and the build to end. Without this the null instance below would
        // pass merely because nothing had started yet.
        rig.Until(() => manager.Fetch is { IsCompleted: true } && manager.PreviewBuild is { IsCompleted: true }, "the fetch");
        rig.Ui.Seconds(0.2);
        Assert.Null(manager.previewPlayerInstance);
        Assert.True(view.character!.GameObject.ActiveSelf);
        Assert.False(view.characterPreviewRawImage!.GameObject.ActiveSelf);
        Assert.Empty(rig.Ui.World.FindObjectsOfType<PlayerReferenceSetter>(includeInactive: true));
    }

    [Fact]
    public void The_hud_picture_follows_the_local_players_skin_change_through_the_registry_and_ignores_another_players()
    {
        // The screen's renderer creates the textures for this content, which lets the portraits be
        // compared by texture reference further down.
        using var screen = new HeadlessScreen(64, 64);
        // Collects what the rig's factory creates, so that the loader can be shared with the HUD
        // and everything can be disposed in the finally block.
        var loaders = new List<(SkinLoader Loader, ContentSystem Content)>();
        using var rig = new AvatarRig((loop, signals) =>
        {
            var content = pack.NewClient(pack.NewFolder("cache"), log: new EngineLog(new CaptureLogSink()),
                textures: (image, name) => screen.Renderer.CreateTexture(image, name));
            var loader = new SkinLoader(new AssetReference(ContentTableKeys.Skins), signals, new LoaderContext(content, loop, new EngineLog(new CaptureLogSink())));
            loader.Initialize();
            signals.Fire(new GameEvents.AddressableCatalogFetchResult(true));
            loaders.Add((loader, content));
            return new SkinLoaderModelSource(loader);
        });
        try
        {
            var a = rig.AddClient("a", AvatarRig.Account("a", "a", skin: "wolf1"));
            var b = rig.AddClient("b", AvatarRig.Account("b", "b", skin: "wolf1"));
            rig.StepUntil(() => a.AvatarOf(b.Id) is not null);
            // The HUD and the expected sprites use the same loader, so an equal skin id can be
            // checked as the same texture object.
            var skins = loaders[0].Loader;
            var holder = a.World.CreateObject("hud");
            holder.AddComponent<RectTransform>();
            var hud = PlayerProfileHUD.Build(holder.Transform);
            hud.skinLoader = skins;
            hud.playerRepository = a.Players;
            hud.IsLocal = p => p.Utilities.Client.IsLocalClient(a.Manager);
            rig.Step(2);

            // Starts the load on client a's loop and steps until it completes, so reading Result
            // does not block the thread that has to drive it.
            Platform.Engine.World.Sprite? Sprite(string id)
            {
                var load = a.Driver.Start(() => skins.LoadSprite(id));
                rig.StepUntilReal(() => load.IsCompleted, TimeSpan.FromSeconds(30));
                return load.Result;
            }
            var sheep = Sprite("sheep2")!;
            var boy = Sprite("boy1")!;
            // Guards the checks below: if both skins shared a texture, a portrait that wrongly
            // followed player b would go unnoticed.
            Assert.NotSame(sheep.Texture, boy.Texture);

            a.Driver.Run(() => a.Players.InvokeSkinChange(a.AvatarOf(a.Id)!.GetComponent<NetworkObject>()!, "sheep2"));
            rig.StepUntilReal(() => hud.AvatarLoad is { IsCompleted: true }, TimeSpan.FromSeconds(30));
            rig.Step(2);
            Assert.Same(sheep.Texture, hud.avatar!.Texture);

            // Keeps the task itself. A skin change that the HUD acted on would replace it, so the
            // same reference after ten steps shows that b's change started no load.
            var loads = hud.AvatarLoad;
            a.Driver.Run(() => a.Players.InvokeSkinChange(a.AvatarOf(b.Id)!.GetComponent<NetworkObject>()!, "boy1"));
            rig.Step(10);
            Assert.Same(loads, hud.AvatarLoad);
            Assert.Same(sheep.Texture, hud.avatar.Texture);
        }
        finally
        {
            // Runs even when an assertion fails, and before the rig is disposed, since the rig's
            // using scope ends after this block.
            foreach (var (loader, content) in loaders)
            {
                loader.Dispose();
                content.Dispose();
            }
        }
    }
}
