/*
 * Checks how a published inventory list becomes the chat's icon set, and how an emote's chat
 * animation plays. Catalogue wires the chain: the counting loader's cache feeds CosmeticInventory,
 * EmoteRepository picks out the emotes and publishes them on one broker channel, and
 * EmoteChatRepository answers with an icon set on another. Own drives that chain and returns once
 * a new icon set has arrived, while Published and Owned record the messages. The two animation
 * tests use the same rig for its content pack, world and clock.
 */
using TestKit;
using Game.Cosmetics;
using Game.Shop;
using Game.Tests.Content;
using Platform.Core.Async;
using Platform.Core.Broker;
using Platform.Core.Collections;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using static Game.Tests.Shop.ShopHarness;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;
using IconsMessage = Game.Shop.RepositoryChangeMessage<Game.Cosmetics.EmoteIconsModel>;
using OwnedMessage = Game.Shop.RepositoryChangeMessage<Game.Cosmetics.Models.Data.Emote[]>;

namespace Game.Tests.Cosmetics;

/// <summary>An inventory loader that counts the refresh requests it is asked for.</summary>
internal sealed class CountingInventoryLoader(IFrameLoop loop) : IInventoryLoader
{
    private readonly ObservableDictionary<InventoryType, AssetList> cache = new();

    /// <summary>
    /// Goes up with each UpdateInventory call, forced or not, so tests compare it before and after
    /// a refresh.
    /// </summary>
    public int Requests { get; private set; }

    public IReadOnlyObservableDictionary<InventoryType, AssetList> InventoryCache => cache.AsReadOnly();

    /// <summary>
    /// Changes the observable cache directly, so publishing a list is not itself counted as a
    /// request.
    /// </summary>
    public void Publish(AssetList list) => cache[InventoryType.Cosmetic] = list;

    /// <summary>
    /// Waits one update frame and leaves the cache as it was. A refresh therefore finds only what
    /// Publish has put there, and the frame loop must be stepped for it to finish.
    /// </summary>
    public async Task UpdateInventory(InventoryType type, CancellationToken cancellation, bool forceRefresh)
    {
        Requests++;
        await loop.DelayFrames(1, FrameTiming.Update, cancellation);
    }
}

/// <summary>The chat emote catalogue over the served default pack: owned emotes, the icon set and the chat animation view.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class EmoteChatCatalogueTests(DefaultPackHost pack)
{
    /// <summary>
    /// Owning these four is what makes IsAllEmotes true; the number must match the pack's emote
    /// table.
    /// </summary>
    private static readonly string[] PackEmotes = ["laugh", "love", "angry", "wow"];

    private sealed class Catalogue : IDisposable
    {
        public readonly LoaderRig Rig;
        public readonly EngineWorld World;
        public readonly CountingInventoryLoader Loader;
        public readonly CosmeticInventory Inventory;
        public readonly EmoteRepository Emotes;
        public readonly EmoteChatRepository Icons;
        public readonly List<EmoteIconsModel> Published = [];
        public readonly List<Game.Cosmetics.Models.Data.Emote[]> Owned = [];

        public Catalogue(DefaultPackHost pack)
        {
            Rig = new LoaderRig(pack);
            Rig.Ready();
            World = new EngineWorld(Rig.Driver.Loop, new EngineWorldOptions { Name = "chat", Registry = DefaultPackHost.GameComponents });
            // Prototypes are created inside World, so this hook can only be set once the world
            // exists.
            Rig.Emotes.ViewOfTemplate = t => EmoteUIAnimationView.Prototype(World, t);
            var broker = new MessageBroker();
            var owned = broker.Declare<OwnedMessage>();
            var icons = broker.Declare<IconsMessage>();
            // Both recorders subscribe before the repositories are built, so the first publication
            // is recorded too.
            icons.Subscribe(new Handler<IconsMessage>(m => Published.Add(m.Data)));
            owned.Subscribe(new Handler<OwnedMessage>(m => Owned.Add(m.Data)));
            Loader = new CountingInventoryLoader(Rig.Driver.Loop);
            Inventory = new CosmeticInventory(Loader, Rig.Driver.Loop);
            Inventory.Initialize();
            Emotes = new EmoteRepository(Inventory, owned);
            Icons = new EmoteChatRepository(owned, Rig.Emotes, Emotes, icons);
            // Comes last, when the chat repository already exists on the owned channel and can
            // receive the first emote list.
            Emotes.Initialize();
        }

        /// <summary>
        /// Publishes one asset per key: keys starting with "skin" become skins, the others emotes.
        /// The index goes into the asset id, so "love", "skin_a", "love" become a0, a1, a2 and the
        /// repeated emote stays two separate assets.
        /// </summary>
        public void Own(params string[] keys)
        {
            var list = keys.Select((k, i) => AssetOf(Asset("a" + i, Cosmetic(k.StartsWith("skin", StringComparison.Ordinal) ? "skin" : "emote", k, i)))).ToList();
            // Taken before publishing, so the wait ends only on a set that this list caused and
            // not on an earlier one.
            var count = Published.Count;
            Rig.Driver.Run(() => Loader.Publish(list));
            Assert.True(Rig.Driver.StepUntilReal(() => Published.Count > count, TimeSpan.FromSeconds(30)), "no icon set was published");
        }

        public void Dispose()
        {
            // Taken down from the consumer to its sources, with the world and loader rig last
            // because the others run on them.
            Icons.Dispose();
            Emotes.Dispose();
            Inventory.Dispose();
            World.Dispose();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Adapts a lambda to the handler interface that the broker's Subscribe takes.
    /// </summary>
    private sealed class Handler<T>(Action<T> action) : IMessageHandler<T>
    {
        public void Handle(T message) => action(message);
    }

    [Fact]
    public void The_icon_set_follows_the_owned_emotes_in_order_with_duplicates_and_knows_when_all_are_owned()
    {
        using var c = new Catalogue(pack);
        // A list without emotes still publishes an icon set, an empty one; otherwise Own would
        // time out here.
        c.Own("skin_a");
        Assert.Empty(c.Emotes.GetCachedData()!);
        Assert.Empty(c.Icons.GetCachedData()!.Emotes);
        Assert.False(c.Icons.GetCachedData()!.IsAllEmotes);

        // Four assets give three emotes: the skin is dropped, the second "love" stays, and
        // "missing" is kept although the pack has no such emote.
        c.Own("love", "skin_a", "love", "missing");
        Assert.Equal(["love", "love", "missing"], c.Emotes.GetCachedData()!.Select(e => e.Key));
        var set = c.Icons.GetCachedData()!;
        Assert.Equal(["love", "love", "missing"], set.Emotes.Select(e => e.Key));
        Assert.NotNull(set.Emotes[0].Icon);
        Assert.NotNull(set.Emotes[0].View);
        // A key the catalogue lacks keeps null entries; three entries are not the table's four.
        Assert.Null(set.Emotes[2].Icon);
        Assert.Null(set.Emotes[2].View);
        Assert.False(set.IsAllEmotes);

        c.Own(PackEmotes);
        Assert.True(c.Icons.GetCachedData()!.IsAllEmotes);
        // The cache and the last message share one object, so a reader of either sees the same
        // set.
        Assert.Same(c.Icons.GetCachedData(), c.Published[^1]);
    }

    [Fact]
    public void A_refresh_without_force_after_the_first_list_asks_the_inventory_nothing()
    {
        using var c = new Catalogue(pack);
        c.Own("wow");
        // The count so far is the baseline, so requests made while setting up do not matter.
        var before = c.Loader.Requests;
        c.Rig.Run(async () => { await c.Icons.RefreshAsync(CancellationToken.None); return 0; });
        Assert.Equal(before, c.Loader.Requests);
        // With force the cached list no longer satisfies the refresh, and exactly one more request
        // goes out.
        c.Rig.Run(async () => { await c.Icons.RefreshAsync(CancellationToken.None, forceRefresh: true); return 0; });
        Assert.Equal(before + 1, c.Loader.Requests);
    }

    [Fact]
    public void A_refresh_before_any_list_asks_the_inventory_and_reads_what_it_then_holds()
    {
        using var c = new Catalogue(pack);
        Assert.Null(c.Emotes.GetCachedData());
        // No list was published, so the refresh has to ask once. The loader's cache is still empty
        // when that request finishes, which is why the data stays null.
        c.Rig.Run(async () => { await c.Emotes.RefreshAsync(CancellationToken.None); return 0; });
        Assert.Equal(1, c.Loader.Requests);
        Assert.Null(c.Emotes.GetCachedData());
    }

    [Fact]
    public void The_pack_chat_view_cycles_three_frames_on_game_time_and_restarts_from_the_first_after_a_disable()
    {
        using var c = new Catalogue(pack);
        var prototype = c.Rig.Run(() => c.Rig.Emotes.LoadUIAnimationView("laugh"))!;
        Assert.Equal(3, prototype.sprites.Length);
        Assert.NotNull(prototype.image);
        Assert.NotNull(prototype.button);

        // A chat line on a canvas, so that a click reaches the view through the event system.
        Platform.UI.Canvas.UISystem.Get(c.World).ScreenSize = new System.Numerics.Vector2(800, 600);
        c.World.CreateObject("EventSystem").AddComponent<Platform.UI.Events.EventSystem>();
        var canvas = c.World.CreateObject("Canvas");
        canvas.Layer = Platform.Engine.Scene.Layers.UI;
        canvas.AddComponent<Platform.UI.Canvas.RectTransform>();
        canvas.AddComponent<Platform.UI.Canvas.Canvas>();
        canvas.AddComponent<Platform.UI.Events.GraphicRaycaster>();
        var host = c.World.CreateObject("line", canvas.Transform);
        host.Layer = Platform.Engine.Scene.Layers.UI;
        host.AddComponent<Platform.UI.Canvas.RectTransform>();
        EmoteUIAnimationView view = null!;
        // The view under test is a copy; the loaded prototype is left alone.
        c.World.Run(() => view = prototype.CreateCopy(host.Transform)!);
        Assert.NotSame(prototype, view);
        var delay = view.frameDelay;
        var frames = new List<int>();
        // Steps until at least the given game time has passed, then notes the frame shown. It can
        // overshoot by part of a step.
        void Sample(double seconds)
        {
            var until = c.Rig.Driver.Clock.Time + seconds;
            while (c.Rig.Driver.Clock.Time < until) c.Rig.Driver.Step();
            frames.Add(view.CurrentFrame);
        }
        // One step lets the view start and show frame 0. Three samples of one delay each then give
        // 1, 2 and, after the last of the three sprites, 0 again.
        c.Rig.Driver.Step();
        frames.Add(view.CurrentFrame);
        for (var i = 0; i < 3; i++) Sample(delay);
        Assert.Equal([0, 1, 2, 0], frames);
        Assert.Same(view.sprites[0].Texture, view.image!.Texture);

        // A click on a running view changes nothing.
        view.button!.Tap(() => c.Rig.Driver.Step(1, 0f)); // a frame of no game time: the press alone
        Assert.Equal(0, view.CurrentFrame);
        // One more delay moves from 0 to 1, so the click neither stopped the view nor sent it back
        // to the start.
        Sample(delay);
        Assert.Equal(1, view.CurrentFrame);

        // The view stands at frame 1 here, so the 0 read after enabling shows a real restart. No
        // step is taken in between: stopping and restarting take effect within SetActive.
        c.World.Run(() => view.GameObject.SetActive(false));
        Assert.False(view.IsRunning);
        c.World.Run(() => view.GameObject.SetActive(true));
        Assert.True(view.IsRunning);
        Assert.Equal(0, view.CurrentFrame);
    }

    [Fact]
    public void A_view_with_one_frame_shows_it_and_keeps_waiting()
    {
        using var c = new Catalogue(pack);
        var prototype = c.Rig.Run(() => c.Rig.Emotes.LoadUIAnimationView("wow"))!;
        var go = c.World.CreateObject("one");
        EmoteUIAnimationView view = null!;
        c.World.Run(() =>
        {
            go.AddComponent<Platform.UI.Canvas.RectTransform>();
            var image = go.AddComponent<RawImage>();
            view = go.AddComponent<EmoteUIAnimationView>();
            view.image = image;
            // The pack's second sprite becomes the view's only one, so its index in the view is 0.
            // Sprites and delay are set in the same Run that adds the component, before the next
            // step.
            view.sprites = [prototype.sprites[1]];
            view.frameDelay = 0.1f;
        });
        for (var i = 0; i < 40; i++) c.Rig.Driver.Step();
        Assert.True(view.IsRunning);
        Assert.Equal(0, view.CurrentFrame);
        Assert.Same(prototype.sprites[1].Texture, view.image!.Texture);
    }
}
