/*
 * Checks how the mini-game price table is read from remote configuration, and how the game
 * catalogue answers for names and pictures. For prices, Publish writes JSON into the stub's store
 * and makes the OrmundManager fetch it again; the MiniGamesConfigs built on that manager then
 * picks up the "game_fees" key. Initialize has to run before the fetch, and until a table has
 * arrived a price lookup throws. The catalogue tests need no backend and work on a
 * MiniGamesDtaProvider directly.
 */
using Game.Backend.RemoteConfig;
using Game.Minigames.Framework;
using Game.Minigames.Park;
using Game.Shop;
using Game.Tests.Backend.Rest;
using Platform.Core.DI;
using Platform.Core.Roles;
using TestKit;
using Tools.StubBackend;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Framework;

public sealed class FeeTableTests : IDisposable
{
    readonly RestHarness _h = new();
    readonly FakeLogger _log = new();
    readonly OrmundManager _ormund;
    readonly MiniGamesConfigs _fees;

    /// <summary>
    /// No configuration is fetched here, so a test starts without a table and has to call Publish
    /// to get one.
    /// </summary>
    public FeeTableTests()
    {
        _h.Stub.Use<RemoteConfigModule>();
        _ormund = new OrmundManager(_h.Api, _h.Driver.Loop, null, ProgramRole.Client, _log.Core);
        _fees = new MiniGamesConfigs(_ormund, _log.Core);
        _fees.Initialize();
    }

    /// <summary>
    /// Released in reverse order of creation: the table hangs on a manager that uses the harness's
    /// API and loop.
    /// </summary>
    public void Dispose()
    {
        _fees.Dispose();
        _h.Dispose();
    }

    /// <summary>Publishes <paramref name="fees"/> as "game_fees" (or no key) and lets the manager read the change.</summary>
    void Publish(string? fees)
    {
        // The text goes in as raw JSON, not as a quoted string, so a caller can also publish a
        // value of the wrong shape, such as an array.
        _h.Stub.Store<RemoteConfigStore>().DataJson = fees is null ? "{}" : "{\"game_fees\": " + fees + "}";
        // A failed fetch would leave the old table in place and make later checks misleading, so
        // it stops the test here.
        Assert.True(_h.Run(_ormund.RequestReFetchRemoteConfig));
    }

    [Fact]
    public void A_partial_table_finds_its_games_and_leaves_the_others_empty_and_a_republished_price_is_seen_next()
    {
        // The currency is given as a number here and as a lower-case name in the second publish;
        // both must read as Coin.
        Publish("{\"trickster\": {\"currency\": 1, \"entry\": 50}, \"bet_coefficient\": 0.1}");
        Assert.Equal(new MiniGamesConfigs.GameFee { currency = CurrencyType.Coin, entry = 50 }, _fees.GetGameFee(GameType.Trickster));
        // A game that the table lacks costs 0 and does not throw, and a missing coefficient is 0
        // as well.
        Assert.Equal(0, _fees.GetGameFee(GameType.Uno).entry);
        Assert.Equal(0f, _fees.GetRewardCoefficient());
        Assert.Equal(0.1f, _fees.GetBetCoefficient());

        Publish("{\"trickster\": {\"currency\": \"coin\", \"entry\": 70}, \"reward_coefficient\": 0.8}");
        Assert.Equal(70, _fees.GetGameFee(GameType.Trickster).entry);
        Assert.Equal(CurrencyType.Coin, _fees.GetGameFee(GameType.Trickster).currency);
        Assert.Equal(0.8f, _fees.GetRewardCoefficient());
    }

    [Fact]
    public void No_table_is_an_error_and_a_missing_or_malformed_key_keeps_the_held_one()
    {
        Assert.False(_fees.HasTable);
        // Having no table at all is treated differently from a table without the game: the first
        // throws, the second gives an empty fee.
        Assert.Throws<InvalidOperationException>(() => _fees.GetGameFee(GameType.Trickster));

        Publish("{\"ludo\": {\"currency\": \"Gem\", \"entry\": 5}}");
        // Null leaves the key out and the next call sends an array. The Ludo price must survive
        // both, with one logged error for each, two in total.
        Publish(null);
        Publish("[1, 2]");
        Assert.Equal(new MiniGamesConfigs.GameFee { currency = CurrencyType.Gem, entry = 5 }, _fees.GetGameFee(GameType.Ludo));
        Assert.Equal(2, _log.Errors.Count);
    }

    [Theory]
    [InlineData(GameType.ButtonButton)]
    [InlineData(GameType.RockPaperScissors)]
    [InlineData((GameType)200)]
    public void Duels_and_unknown_games_have_no_entry(GameType gameType)
    {
        // An empty table is enough to get past the "no table" exception, so the error below comes
        // from the game type itself.
        Publish("{}");
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _fees.GetGameFee(gameType));
        Assert.Equal("gameType", error.ParamName);
    }

    /// <summary>
    /// Without a condition (null or empty) the plain reward counts, or 0 if it is null or absent.
    /// With a condition just the rewards map is consulted: "win" gives 4, while "lose", or a
    /// missing map, gives 0 and does not fall back to the 9.
    /// </summary>
    public static TheoryData<string?, string?, int> Rewards => new()
    {
        { "{\"entry\": 1, \"reward\": null}", null, 0 },
        { "{\"entry\": 1}", "", 0 },
        { "{\"entry\": 1, \"reward\": 9}", null, 9 },
        { "{\"entry\": 1, \"reward\": 9, \"rewards\": {\"win\": 4}}", "win", 4 },
        { "{\"entry\": 1, \"reward\": 9, \"rewards\": {\"win\": 4}}", "lose", 0 },
        { "{\"entry\": 1, \"reward\": 9}", "win", 0 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Rewards_fall_back_to_zero(string? entry, string? condition, int expected)
    {
        Publish("{\"tag\": " + entry + "}");
        Assert.Equal(expected, _fees.GetGameFee(GameType.Tag).GetReward(condition));
    }

    [Fact]
    public void The_stub_s_local_table_agrees_with_the_test_table_s_price_and_the_server_s_prize_factor()
    {
        _h.Stub.Store<RemoteConfigStore>().DataJson = RemoteConfigStore.DefaultJson;
        // A second manager starts with nothing fetched, so the prices below can only come from the
        // stub's default JSON.
        var loaded = new OrmundManager(_h.Api, _h.Driver.Loop, null, ProgramRole.Client, _log.Core);
        var fees = new MiniGamesConfigs(loaded, _log.Core);
        fees.Initialize();
        Assert.False(fees.HasTable);
        Assert.True(_h.Run(loaded.RequestReFetchRemoteConfig));
        Assert.Equal(7, fees.GetGameFee(GameType.Trickster).entry);
        // The same four fifths that MatchEndResult.WinnerPrize applies on the server; if one
        // changes, the other has to follow.
        Assert.Equal(0.8f, fees.GetRewardCoefficient());
        // The class's Dispose knows just the instance in its field, so this one is released here.
        fees.Dispose();
    }

    [Theory]
    [InlineData(ProgramRole.Client, true)]
    [InlineData(ProgramRole.CityServer, false)]
    public void Only_a_client_build_binds_the_table(ProgramRole role, bool bound)
    {
        var container = new DiContainer();
        // Bound under the nullable type, which is a different key for the container than plain
        // ProgramRole.
        container.BindInstance<ProgramRole?>(role);
        container.Install<MiniGamesConfigs.Installer>();
        Assert.Equal(bound, container.HasBinding<MiniGamesConfigs>());
    }
}

/// <summary>
/// Covers a hand-made catalogue with one entry and the shipped one, whose pictures come from a
/// lookup by key.
/// </summary>
public sealed class GameCatalogueTests
{
    [Fact]
    public void The_catalogue_answers_by_game_type_and_a_type_it_lacks_has_no_picture_and_no_name()
    {
        // Two separate sprites, since the checks compare references to tell which of the two was
        // returned.
        var logo = Platform.UI.Graphics.Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(1, 2, 3, 255));
        var alt = Platform.UI.Graphics.Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(4, 5, 6, 255));
        var provider = new MiniGamesDtaProvider
        {
            entries = [new() { gameType = GameType.Trickster, logo = logo, newLogo = alt, persianName = "بلوف" }],
        };
        Assert.Same(logo, provider.GetLogo(GameType.Trickster, false));
        Assert.Same(alt, provider.GetLogo(GameType.Trickster, true));
        Assert.Equal("بلوف", provider.GetName(GameType.Trickster));
        Assert.Null(provider.GetLogo(GameType.Uno, false));
        Assert.Null(provider.GetEnvironment(GameType.Uno));
        Assert.Null(provider.GetName(GameType.Uno));

        // The shipped asset names every game; the pack's pictures stand where the pack has them.
        var shipped = MiniGamesDtaProvider.Shipped(key => key == MiniGamesDtaProvider.LogoKey("Ludo") ? logo : null);
        // Runs over the enum's own values, so a newly added game type without a name fails here.
        Assert.All(Enum.GetValues<GameType>(), t => Assert.False(string.IsNullOrEmpty(shipped.GetName(t))));
        Assert.Equal("حدس نقاشی", shipped.GetName(GameType.Pictionary));
        Assert.Same(logo, shipped.GetLogo(GameType.Ludo, false));
        // The lookup answers for one key, the plain Ludo logo, so the new logo stays null and is
        // not replaced by the old one.
        Assert.Null(shipped.GetLogo(GameType.Ludo, true));
    }
}
