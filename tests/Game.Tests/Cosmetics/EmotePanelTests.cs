/*
 * Covers the HUD emote panel, the emote-sound toolbar entry and the analytics of an emote click.
 * EmotePanelTests publishes inventory lists to a panel whose icon loader it replaces, so that a
 * test decides which icons are missing or late. Two further classes check the sound entry, first
 * on a bare toolbar and then in a built HUD with stored preferences. The analytics and HUD classes
 * set process-wide state, so they run in named collections and clear that state in Dispose.
 */
using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Shop;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using static Game.Tests.Shop.ShopHarness;
using WidgetButton = Platform.UI.Widgets.Button;
using WorldSprite = Platform.Engine.World.Sprite;

namespace Game.Tests.Cosmetics;

/// <summary>The HUD emote panel on a test canvas over an inventory the test publishes.</summary>
public sealed class EmotePanelTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly CosmeticInventory _inventory;
    private readonly UIEmoteCreator _panel;
    private readonly SignalBus _signals;
    /// <summary>
    /// Icon loads waiting for the test, by emote key. Loading the same key again replaces its gate.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<WorldSprite?>> _held = [];
    private static readonly WorldSprite Icon = new(null, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);

    public EmotePanelTests()
    {
        var c = _ui.Container;
        // The signals are declared before the panel is injected, so it can subscribe to them and
        // the tests can fire them.
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        _signals = c.Resolve<SignalBus>();
        _inventory = new CosmeticInventory(new MockInventoryLoader(_ui.Driver.Loop), _ui.Driver.Loop);
        c.BindInstance(_inventory);
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(_ui.World);
        // No session here: a relay that is not spawned.
        c.BindInstance(_ui.World.CreateObject("Emotes").AddComponent<EmoteManager>());
        c.Install<Emote.Installer>();
        var frame = _ui.World.CreateObject("Frame", _ui.Canvas.Transform);
        frame.Layer = Layers.UI;
        frame.AddComponent<RectTransform>().SizeDelta = new Vector2(440, 600);
        _panel = EmoteViews.BuildPanel(frame.GetComponent<RectTransform>()!);
        // Keys starting with "slow" wait for the test; "noicon" has no icon in the table.
        _panel.loadIcon = key =>
        {
            // A null icon stands for an emote without a table entry; the panel is expected to make
            // no button for it.
            if (key.StartsWith("noicon", StringComparison.Ordinal)) return Task.FromResult<WorldSprite?>(null);
            if (!key.StartsWith("slow", StringComparison.Ordinal)) return Task.FromResult<WorldSprite?>(Icon);
            var gate = new TaskCompletionSource<WorldSprite?>();
            _held[key] = gate;
            return gate.Task;
        };
        // Injection comes after loadIcon is set, so the panel's first build already asks the
        // test's loader.
        c.InjectHierarchy(frame);
        _ui.Step();
    }

    public void Dispose() => _ui.World.Dispose();

    /// <summary>
    /// Replaces the whole inventory list, then steps twice so that a rebuild without slow icons is
    /// done on return.
    /// </summary>
    private void Publish(params string[] keys)
    {
        var list = keys.Select((k, i) => AssetOf(Asset("a" + i, Cosmetic(k.StartsWith("skin", StringComparison.Ordinal) ? "skin" : "emote", k, i)))).ToList();
        _inventory.SetCachedData(list);
        _ui.Step(2);
    }

    private Swiper Swiper => _panel.emoteSwiper!;

    [Fact]
    public void Without_emotes_only_the_plus_button_shows_on_page_one_with_its_hint()
    {
        Publish("skin_a");
        Assert.Empty(_panel.emoteButtons);
        // The page exists even with no emotes, because the plus button needs a place.
        var page = Assert.Single(Swiper.emoteContainers);
        Assert.Same(page.Transform, _panel.plusButton!.Transform.Parent);
        Assert.True(_panel.plusButton.toolTip!.ActiveSelf);
        // No emote shop yet: the plus button is greyed and inert.
        Assert.False(_panel.plusButton.button!.Interactable);
    }

    [Fact]
    public void Thirteen_emotes_fill_page_one_after_the_plus_button_and_duplicates_or_emotes_without_icons_get_none()
    {
        var keys = Enumerable.Range(0, 13).Select(i => "e" + i).ToList();
        // Fifteen assets give thirteen buttons: the second "e0" and "noicon" are dropped.
        Publish([.. keys, "e0", "noicon"]);
        Assert.Equal(keys, _panel.emoteButtonData.Select(b => b.GetKey()));
        // Page one holds fourteen entries, the plus button and thirteen emotes, so "e13" is the
        // first to need a second page.
        Assert.Single(Swiper.emoteContainers);
        Assert.Same(_panel.plusButton!.Transform, Swiper.emoteContainers[0].Transform.GetChild(0));
        Assert.False(_panel.plusButton.toolTip!.ActiveSelf);

        Publish([.. keys, "e13"]);
        Assert.Equal(2, Swiper.emoteContainers.Count);
        Assert.Same(Swiper.emoteContainers[1].Transform, _panel.emoteButtons[^1].Transform.Parent);
    }

    [Fact]
    public void A_sent_emote_greys_and_locks_every_emote_button_until_the_cooldown_ends_but_not_the_plus_button()
    {
        Publish("e0", "e1");
        // The plus button is normally inert, so it is switched on first; otherwise the check below
        // could not tell whether the lock had spared it.
        _panel.plusButton!.SetButtonState(true);
        _signals.Fire(new GameEvents.EmoteSpawned());
        foreach (var b in _panel.emoteButtons)
        {
            Assert.False(b.GetComponent<WidgetButton>()!.Interactable);
            // Inactive graphics are included, so a hidden part of a button fades and recovers with
            // the rest.
            Assert.All(b.GetComponentsInChildren<Graphic>(true), g => Assert.Equal(0.5f, g.Color.A, 3));
        }
        Assert.True(_panel.plusButton.button!.Interactable);
        _signals.Fire(new GameEvents.EmoteCooldownTimeFinish());
        foreach (var b in _panel.emoteButtons)
        {
            Assert.True(b.GetComponent<WidgetButton>()!.Interactable);
            Assert.All(b.GetComponentsInChildren<Graphic>(true), g => Assert.Equal(1f, g.Color.A, 3));
        }
    }

    [Fact]
    public void A_click_fires_the_spawn_signal_first()
    {
        Publish("e0");
        var spawned = 0;
        _signals.Subscribe<GameEvents.EmoteSpawned>(() => spawned++);
        // No frame is stepped before the check, so the signal has to fire inside Click itself,
        // even though the relay is not spawned.
        _panel.emoteButtonData.Single().Click();
        Assert.Equal(1, spawned);
    }

    [Fact]
    public void Lists_published_during_a_slow_rebuild_end_with_the_buttons_of_the_newest()
    {
        // "slow1" keeps its icon load open, so the rebuild is still running after the steps inside
        // Publish.
        Publish("slow1", "e1");
        Assert.True(_panel.isCreating);
        Publish("e2");
        // Two lists arrive during the wait; only the later one may leave buttons behind.
        Publish("e3", "e4");
        _held["slow1"].SetResult(Icon);
        _ui.Step(3);
        Assert.False(_panel.isCreating);
        Assert.Equal(["e3", "e4"], _panel.emoteButtonData.Select(b => b.GetKey()));
        // Counts live buttons across the world, so one left over from the first list or from "e2"
        // would show up here.
        Assert.Equal(2, _ui.World.FindObjectsOfType<EmoteButton>().Count(b => !b.IsDestroyed));
    }
}

/// <summary>The emote-sound toolbar entry.</summary>
public sealed class EmoteSoundEntryTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public void Dispose() => _ui.World.Dispose();

    [Fact]
    public void The_entry_is_added_and_removed_and_a_click_never_selects_it()
    {
        var toolbar = _ui.World.CreateObject("Toolbar").AddComponent<Game.UI.Toolbar.Manager>();
        var go = _ui.World.CreateObject("EmoteSound");
        var entry = go.AddComponent<EmoteSoundUIHandler>();
        entry.toolbar = toolbar;
        // The toolbar gets its entry by hand, under the EmoteSound type that the checks below look
        // for.
        toolbar.buttonList.Add(new Game.UI.TabData { type = Game.UI.TabData.Type.EmoteSound, button = entry });

        entry.EnableEmoteSoundToggle(true);
        Assert.Contains(Game.UI.TabData.Type.EmoteSound, toolbar.CurrentTypes);
        Assert.True(go.ActiveSelf);
        entry.OnClick();
        // A second click covers an entry that would select on one click and deselect on the next.
        entry.OnClick();
        Assert.False(entry.isSelected);
        entry.EnableEmoteSoundToggle(false);
        Assert.DoesNotContain(Game.UI.TabData.Type.EmoteSound, toolbar.CurrentTypes);
        Assert.False(go.ActiveSelf);
    }
}

/// <summary>The select-item event of an emote click, with its source from the local player's game state.</summary>
[Collection(Game.Tests.Telemetry.EventTrackerCollection.Name)]
public sealed class EmoteClickAnalyticsTests : IDisposable
{
    private readonly Game.Telemetry.RecordingMobileAnalyticsSink _mobile = new();
    private readonly UiFixture _ui = new(640, 480);

    /// <summary>
    /// The tracker is static, so this setting reaches beyond the class. Events go to the recording
    /// sink, where the test reads them.
    /// </summary>
    public EmoteClickAnalyticsTests() =>
        Game.Telemetry.Analytics.EventTracker.Configure(new Game.Telemetry.MobileAnalyticsClient(
            new Game.Telemetry.MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose()
    {
        // Clears the tracker so that later tests do not send events to this sink.
        Game.Telemetry.Analytics.EventTracker.Configure(null, null);
        _ui.World.Dispose();
    }

    /// <summary>
    /// Both rows name the same game, so the state alone decides the source: a free player gives
    /// "hud" although the game type is TurboLudo, and a player in a game gives that game's name in
    /// lower case.
    /// </summary>
    [Theory]
    [InlineData(Game.Player.PlayerGameState.State.Free, Game.Player.PlayerGameState.GameType.TurboLudo, "hud")]
    [InlineData(Game.Player.PlayerGameState.State.InGame, Game.Player.PlayerGameState.GameType.TurboLudo, "turboludo")]
    public void A_click_sends_use_emote_with_the_key_and_its_source_twice(Game.Player.PlayerGameState.State state,
        Game.Player.PlayerGameState.GameType game, string source)
    {
        var button = _ui.World.CreateObject("b").AddComponent<EmoteButton>();
        button.Construct(null, "wave");
        // A delegate, so the button can read the state at the time of the click.
        button.gameState = () => new Game.Player.PlayerGameState(state, game);
        button.Click();
        var call = _mobile.Calls.Last();
        Assert.Equal("select_item", call.Name);
        // Order counts in this comparison. The key "wave" becomes "emote_wave", and the source is
        // sent under both names.
        Assert.Equal(["content_type=use_emote", "content=emote_wave", "source=" + source, "source_name=" + source],
            call.Parameters.Select(p => p.Key + "=" + p.Value));
    }
}

/// <summary>The emote-sound entry of the built HUD's toolbar: hidden until a game shows it, a click flips the stored choice.</summary>
[Collection("phone-preferences")] // the tests that set the process-wide preference store
public sealed class EmoteSoundToolbarTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emote-sound-").FullName;
    private readonly Game.Tests.UI.Hud.HudRig _hud;

    public EmoteSoundToolbarTests()
    {
        // Set before the HUD is built, so that the preferences it uses come from this test's own
        // temporary folder.
        Game.Player.Player.PlayerData.Store = new Platform.Core.Prefs.Preferences(Path.Combine(_dir, Platform.Core.Prefs.Preferences.DefaultFileName));
        _hud = new Game.Tests.UI.Hud.HudRig();
    }

    public void Dispose()
    {
        // The HUD goes first, while its store is still set; the folder is deleted last, once
        // nothing here uses the file in it.
        _hud.Dispose();
        Game.Player.Player.PlayerData.Store = null;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_entry_waits_hidden_and_its_click_flips_the_emote_sound_without_selecting_it()
    {
        var tab = _hud.Toolbar.buttonList.Single(t => t.type == Game.UI.TabData.Type.EmoteSound);
        var entry = Assert.IsType<EmoteSoundUIHandler>(tab.button);
        Assert.False(entry.GameObject.ActiveSelf);
        var muted = new List<bool>();
        _hud.Bus.Subscribe<GameEvents.MuteEmote>(e => muted.Add(e.mute));

        // Keeps a toolbar the HUD has already wired and fills it in only when it is null.
        entry.toolbar ??= _hud.Toolbar;
        entry.EnableEmoteSoundToggle(true);
        Assert.True(entry.GameObject.ActiveSelf);
        var widget = entry.GetComponent<WidgetButton>()!;
        // With a fresh store the sound counts as on, so the first tap turns it off and dims the
        // icon, and the second turns it on again.
        _hud.F.Tap(widget);
        Assert.False(Game.Player.Player.PlayerData.GetEmoteSoundEnable());
        Assert.Equal(EmoteSoundUIHandler.MutedAlpha, entry.icon!.Color.A, 3);
        _hud.F.Tap(widget);
        Assert.True(Game.Player.Player.PlayerData.GetEmoteSoundEnable());
        // The signal carries the opposite of the stored flag: sound off is sent as mute true.
        Assert.Equal([true, false], muted);
        Assert.False(entry.isSelected);
        // The taps left no tab active, so the entry works as a switch and not as a tab.
        Assert.Null(_hud.Toolbar.ActiveTab.CurrentValue);
    }
}
