/*
 * Opens the match finder page on a real client of the mini-game rig and checks what a player sees
 * and what a press does. The constructor fills one MatchFinder with a waiting Trickster table, a
 * running Pictionary game and a Freeze Tag table, and Prepare binds it into the client's
 * container. Tests may change _state and _order first, then call Open, which presses the HUD
 * button and steps until the page stands. Later changes reach the page through the same finder.
 */
using Game.Core;
using Game.Minigames.Framework;
using Game.Player;
using Game.Tests.UI;
using Game.UI.Snacks;
using Platform.Core.Prefs;
using Platform.UI.Graphics;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;
using State = Game.Player.PlayerGameState.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>
/// The match finder page on a client of the mini-game rig, opened from its HUD button: the category buttons in their
/// remote order, the cards of the selected family, joins and their snacks, the shop closing it, and the first-time glow.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class MatchFinderPageTests : IDisposable
{
    const string Scene = """{"name": "Game", "objects": []}""";
    /// <summary>
    /// Lower numbers come first and a negative one hides the family, so Pictionary leads, Trickster
    /// follows and Freeze Tag is not shown.
    /// </summary>
    const string Order = """{"pictionary": 0, "trickster": 1, "freeze-tag": -2}""";

    /// <summary>
    /// A game already under way, with 3 of 6 players and 75 seconds left, which the card shows as
    /// 3/6 and 01:15.
    /// </summary>
    sealed class Running(GameType type, string id) : IMatchFinderGameDataReporter
    {
        public readonly ReactiveProperty<bool> Playing = new(true);
        public ReadOnlyReactiveProperty<bool> IsGamePlaying => Playing;
        public ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount { get; } = new ReactiveProperty<int>(3);
        public ReadOnlyReactiveProperty<int> MaxPlayerInGameCount { get; } = new ReactiveProperty<int>(6);
        public ReadOnlyReactiveProperty<int> GameRemainingTime { get; } = new ReactiveProperty<int>(75);
        public ReadOnlyReactiveProperty<int> GameMaxTime { get; } = new ReactiveProperty<int>(300);
        public GameType GameType { get; } = type;
        public string Id { get; } = id;
    }

    sealed class City : Game.UI.ICityDisplayName
    {
        public ReadOnlyReactiveProperty<string?> CityDisplayName { get; } = new ReactiveProperty<string?>("تهران");
    }

    /// <summary>
    /// This field and _order are read through lambdas at the time of use, so a test can still
    /// change them after the constructor has run.
    /// </summary>
    State _state = State.Free;
    string? _order = Order;
    /// <summary>
    /// A fresh file for every test; a shared one would carry over the "already pressed" mark and
    /// break the glow test.
    /// </summary>
    readonly string _prefsPath = Path.Combine(Path.GetTempPath(), $"match-finder-{Guid.NewGuid():N}.json");
    readonly MatchFinder _finder;
    readonly MiniGameRig _rig;
    readonly MiniGameBot _bot;
    readonly MatchFinderTests.Reporter _trickster = new(GameType.Trickster, "trickster-1");
    readonly Running _pictionary = new(GameType.Pictionary, "pictionary-1");

    public MatchFinderPageTests()
    {
        _finder = new MatchFinder { LocalGameState = () => (true, new PlayerGameState(_state, GameType.Tag)) };
        _trickster.Count.Value = 2;
        ((ReactiveProperty<int>)_trickster.MatchmakeMaxTime).Value = 90;
        _finder.AssignMatchReporter(_trickster);
        _finder.AssignMatchReporter(_pictionary);
        _finder.AssignMatchReporter(new MatchFinderTests.Reporter(GameType.FreezeTag, "freeze-1"));
        // Comes after the reporters because Prepare binds the finder when the client joins the
        // rig.
        _rig = new MiniGameRig(Scene, Prepare);
        _bot = _rig.Join("a");
    }

    void Prepare(Tests.Player.PlayerRig.Peer peer, bool isServer)
    {
        // The page and its services belong to the client; the server's container is left as it is.
        if (isServer) return;
        var c = peer.Container;
        c.BindInstance(_finder);
        // The wallet signals may have been declared already, so this asks first to avoid declaring
        // them twice.
        if (!c.Resolve<Platform.Core.Signals.SignalBus>().IsSignalDeclared<GameEvents.OnCurrencyOpensShop>()) Game.Shop.ShopSignals.DeclareWalletSignals(c);
        c.Bind<Game.UI.ICityDisplayName>().FromInstance(new City());
        c.BindInstance(new Preferences(_prefsPath));
        c.BindInstance(MiniGamesDtaProvider.Shipped(_ => null));
        // Builds the view model by hand so that its order comes from _order and not from remote
        // configuration.
        c.BindFactory<MatchFinderVM, MatchFinderVM.Factory>().FromMethod(_ => new MatchFinderVM(_finder, city: c.Resolve<Game.UI.ICityDisplayName>()) { ReadOrder = () => _order });
        MatchFinder.Installer.InstallScreen(c);
    }

    /// <summary>
    /// The client goes before the finder it listens to, and the preferences file is deleted last,
    /// when nothing writes to it.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _finder.Dispose();
        File.Delete(_prefsPath);
    }

    MatchFinderViewActivator? _activator;

    // The rig has no HUD columns, so the button is made as the HUD's placer makes it.
    MatchFinderViewActivator Activator
    {
        get
        {
            // Made on first use and then kept, so repeated access presses the same button.
            if (_activator is not null) return _activator;
            _activator = _bot.Container.Resolve<MatchFinderViewActivator.Factory>().Create();
            _rig.Step();
            return _activator;
        }
    }

    /// <summary>
    /// Includes inactive objects, and fails if two live pages exist at once.
    /// </summary>
    MatchFinderView? Page() => _bot.World.FindObjectsOfType<MatchFinderView>(true).SingleOrDefault(p => !p.IsDestroyed);

    MatchFinderView Open()
    {
        Activator.OnClick();
        _rig.Step(2);
        return Page()!;
    }

    string[] Snacks() => [.. _bot.World.FindObjectsOfType<SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.GetSnackData()!.Body!)];

    /// <summary>
    /// One line per visible button in display order, with a star on the selected one, such as
    /// "Pictionary* Trickster".
    /// </summary>
    static string Shown(MatchFinderView page) => string.Join(" ",
        page.buttonContainer!.Children.Select(t => t.GameObject.GetComponent<CustomRadioButton>()!).Where(b => b.GameObject.ActiveSelf)
            .Select(b => b.gameType + (b.isActive ? "*" : "")));

    /// <summary>
    /// Cards of the other families stay in the dictionary but are inactive, so being visible means
    /// belonging to the selected family.
    /// </summary>
    static MatchCard[] Visible(MatchFinderView page) => [.. page.cards.Values.Where(c => c.GameObject.ActiveSelf)];

    [Fact]
    public void The_page_lists_the_families_in_their_remote_order_with_the_selected_family_s_cards_and_a_join_sits_the_player()
    {
        var page = Open();
        Assert.Same(page, _bot.Ui.Pages.GetCurrentPage());
        Assert.Equal("بازی\u200Cهای تهران", page.cityName!.Text);
        // Pictionary first and selected, Trickster second, FreezeTag hidden with its cards.
        Assert.Equal("Pictionary* Trickster", Shown(page));
        var playing = Assert.Single(Visible(page));
        // A running game has a card, but its join button is disabled.
        Assert.Equal(("حدس نقاشی", "3/6", "01:15", "در حال بازی", false),
            (playing.gameName!.Text, playing.players!.Text, playing.time!.Text, playing.state!.Text, playing.joinButton!.Interactable));

        _rig.Tap(page.radioButtons[page.vm!.GetGameTypeCategory(GameType.Trickster)].button!);
        _rig.Step();
        var waiting = Assert.Single(Visible(page));
        Assert.Equal("Pictionary Trickster*", Shown(page));
        // The table has 2 players of 4 and a limit of 90 seconds, hence 01:30; since it is still
        // waiting, it can be joined.
        Assert.Equal(("بلوف", "2/4", "01:30", "در انتظار بازیکن", true),
            (waiting.gameName!.Text, waiting.players!.Text, waiting.time!.Text, waiting.state!.Text, waiting.joinButton!.Interactable));

        using (var screen = new HeadlessScreen(1920, 1080))
        {
            var ui = Platform.UI.Canvas.UISystem.Get(_bot.World);
            screen.Use(ui);
            // Character positions exist only after layout, so the canvases are updated before the
            // picture and the checks.
            ui.UpdateCanvases();
            var dir = Environment.GetEnvironmentVariable("MATCH_FINDER_SHOTS") ?? Path.GetTempPath();
            Directory.CreateDirectory(dir);
            screen.Shoot(ui, Path.Combine(dir, "match-finder-page.png"));
            // Count before seats and minutes before seconds, left to right inside the right-to-left card.
            Assert.True(waiting.players.GetCharacterInfo(0).CenterX < waiting.players.GetCharacterInfo(2).CenterX);
            Assert.True(waiting.time.GetCharacterInfo(1).CenterX < waiting.time.GetCharacterInfo(3).CenterX);
            Assert.All(new[] { waiting.gameName, waiting.state, page.cityName }, l => Assert.Equal(0, l.MissingGlyphs));
        }

        _rig.Tap(waiting.joinButton);
        _rig.Step(2);
        Assert.Equal(1, _trickster.Joins);
        // A successful join closes the page by itself.
        Assert.Null(Page());
    }

    /// <summary>
    /// The first row names a real table but the player is seated; the second has a free player and
    /// an id that no reporter has.
    /// </summary>
    [Theory]
    [InlineData(State.Sit, "trickster-1", "برای ورود به بازی ابتدا باید از رو صندلی بلندشی")]
    [InlineData(State.Free, "gone", "خطا پیش اومده دوباره امتحان کن")]
    public void A_refused_join_leaves_the_page_open_with_its_snack(State state, string id, string snack)
    {
        _state = state;
        var page = Open();
        page.vm!.JoinMatch(GameType.Trickster, id);
        _rig.Step(2);
        Assert.Same(page, Page());
        Assert.Equal([snack], Snacks());
        Assert.Equal(0, _trickster.Joins);
    }

    [Theory]
    [InlineData(State.MatchMake)]
    [InlineData(State.InGame)]
    public void A_busy_player_gets_the_snack_and_no_page(State state)
    {
        // Set before the press, because the button checks the state and refuses without creating a
        // page.
        _state = state;
        Activator.OnClick();
        _rig.Step(2);
        Assert.Null(Page());
        Assert.Equal(["برای ورود به بازی جدید ابتدا باید از این بازی خارج\u200Cشی"], Snacks());
    }

    [Fact]
    public void A_currency_display_opening_the_shop_closes_the_page()
    {
        Open();
        _bot.Peer.Signals!.Fire(new GameEvents.OnCurrencyOpensShop());
        _rig.Step(2);
        Assert.Null(Page());
    }

    [Fact]
    public void Without_the_order_every_family_shows_in_creation_order_and_the_first_is_selected()
    {
        // Has to be cleared before the page opens and reads it. Without an order nothing is
        // hidden, so Freeze Tag shows up too.
        _order = null;
        var page = Open();
        // Game reporters are read before tables, so the running Pictionary comes first.
        Assert.Equal("Pictionary* Trickster FreezeTag", Shown(page));
    }

    [Fact]
    public void A_new_family_reselects_the_first_place_and_a_table_joining_a_known_list_waits_for_the_next_opening()
    {
        // Takes the running game away, so Pictionary has no entry when the page opens.
        _finder.GameReporters[GameType.Pictionary].Remove(_pictionary);
        var page = Open();
        Assert.Equal("Trickster*", Shown(page));
        _finder.AssignMatchReporter(new MatchFinderTests.Reporter(GameType.Trickster, "trickster-2"));
        // The page already knows the Trickster list, so the new table gets no card while the page
        // stays open.
        Assert.DoesNotContain("trickster-2", page.cards.Keys);

        // A Pictionary table is the first of its list: its family's button comes, first in place and selected.
        _finder.AssignMatchReporter(new MatchFinderTests.Reporter(GameType.Pictionary, "pictionary-table"));
        // Pictionary's place 0 puts it ahead of Trickster, and the selection moves to it although
        // the player was on Trickster.
        Assert.Equal("Pictionary* Trickster", Shown(page));
        Assert.Equal(["pictionary-table"], Visible(page).Select(c => c.matchMakeReporter!.Id));
    }

    [Fact]
    public void The_button_glows_until_its_first_press_ever()
    {
        var activator = Activator;
        Assert.True(activator.glow!.ActiveSelf);
        Assert.False(activator.defaultButton!.ActiveSelf);
        activator.OnClick();
        Assert.False(activator.glow.ActiveSelf);
        Assert.True(activator.defaultButton.ActiveSelf);
        // A new Preferences object reads the file again, which proves that the mark was saved to
        // disk and not just held in memory.
        Assert.Equal(1, new Preferences(_prefsPath).GetInt(MatchFinderViewActivator.FirstTimeKey));
    }
}
