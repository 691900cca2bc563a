/*
 * Drives challenges between two clients through a ChallengeRig, which holds a city server, its
 * clients and a stub backend. A test joins players with Pair, sends a challenge, steps until the
 * target's panel is there, presses accept and lets the server's start run out with Settle. Results
 * are read in three places: the server's match managers (Inits), its Pending list and the bodies
 * the backend received (Starts). Challenges follow one another only after Pause, because the
 * server drops those that come too close together.
 */
using Game.Minigames.Framework;
using Game.Player;
using Newtonsoft.Json.Linq;
using CurrencyType = Game.Shop.CurrencyType;
using State = Game.Minigames.Framework.MiniGames.GameState.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>Duel challenges between two clients over the city server, with the test duels and the stub backend.</summary>
public sealed class ChallengeTests : IDisposable
{
    /// <summary>
    /// Not readonly: the restart test and the ban button test put another rig here, and Dispose
    /// cleans up whichever one is held at the end.
    /// </summary>
    private ChallengeRig _rig = new();

    /// <summary>
    /// The rig goes first, so that nothing still uses the data directory when it is deleted.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        Directory.Delete(_rig.DataDir, true);
    }

    /// <summary>
    /// Tuple elements are evaluated left to right, so ua joins before ub. The flag concerns ub
    /// alone.
    /// </summary>
    private (ChallengeRig.Client A, ChallengeRig.Client B) Pair(bool bRegistered = true) => (_rig.Join("ua"), _rig.Join("ub", bRegistered));

    /// <summary>
    /// Enough time for a challenge to reach the other client and for an answer to come back, yet
    /// well under the one second the server wants between challenges.
    /// </summary>
    private void Step() => _rig.Rig.StepSeconds(0.3);

    /// <summary>A challenges B in RPS; B accepts the panel it got; the server's start runs out.</summary>
    private void Duel(ChallengeRig.Client a, ChallengeRig.Client b, uint cost = 0, CurrencyType currency = CurrencyType.Gem, bool button = false)
    {
        (button ? (TestDuelMatchMaker)a.Button : a.Rps).Send(b.UserId, currency, cost);
        Step();
        // Panels pile up over several duels, so the last one belongs to the challenge just sent.
        b.Panels[^1].OnAccept!();
        b.State.playerState = State.InGame;
        _rig.Settle(button ? _rig.ServerButton : _rig.ServerRps);
        // Both players are free again for the next duel.
        a.State.playerState = State.Free;
        // A target that is not free rejects at once, so without this reset the next duel would end
        // before its panel.
        b.State.playerState = State.Free;
        // Waits out the server's minimum gap; a challenge sent straight after this one could be
        // dropped.
        _rig.Pause();
    }

    [Fact]
    public void A_free_duel_relays_the_registry_name_starts_without_the_backend_and_numbers_matches_per_game_across_restarts()
    {
        var (a, b) = Pair();
        // A modified client names someone else: the relay carries the registry's name and id.
        a.Rps.SendRaw(b.UserId, "<b>forged</b>", 0, (CurrencyType)7, "forged-id");
        Step();
        Assert.Equal(State.Responding, b.State.playerState);
        var panel = Assert.Single(b.Panels);
        Assert.Equal("کاربر ua بهت درخواست بازی سنگ کاغذ قیچی به صورت رایگان  رو داده ", panel.Title);
        // The currency was sent as the raw value 7, but a free challenge arrives with cost 0 and
        // Gem.
        Assert.Equal(("شروع بازی", "رد درخواست", 0u, CurrencyType.Gem, "RPS"),
            (panel.AcceptButtonText, panel.RejectButtonText, panel.Cost, panel.CurrencyType, panel.gameName));
        panel.OnAccept!();
        _rig.Settle(_rig.ServerRps);

        var init = Assert.Single(ChallengeRig.ManagerOf(_rig.ServerRps).Inits);
        // The accepting player comes first here and the challenger second, the reverse of the
        // order in the backend's request.
        Assert.Equal([b.Id, a.Id], init.Clients);
        Assert.Equal(["ub", "ua"], init.Users);
        Assert.Equal((1000, 0u, CurrencyType.Gem), (init.MatchId, init.Cost, init.Currency));
        Assert.Empty(a.Rps.Costs);
        Assert.Empty(b.Rps.Costs);
        Assert.Empty(_rig.Backend.Starts);
        Assert.Empty(_rig.ServerRps.Pending);
        // B was left out of the free state by the first challenge and would reject the next one.
        b.State.playerState = State.Free;
        _rig.Pause();

        Duel(a, b);
        Duel(a, b, button: true);
        // Two RPS duels took 1000 and 1001, while the button game's first duel starts again at
        // 1000, so the games do not share a counter.
        Assert.Equal([1000, 1001], ChallengeRig.ManagerOf(_rig.ServerRps).Inits.Select(i => i.MatchId));
        Assert.Equal(1000, Assert.Single(ChallengeRig.ManagerOf(_rig.ServerButton).Inits).MatchId);

        // The counters live in the server's preference store.
        var stub = _rig.Stub;
        var data = _rig.DataDir;
        // Disposes the inner rig alone, since the stub and the data directory live on in the next
        // ChallengeRig. That is what makes this a server restart.
        _rig.Rig.Dispose();
        _rig = new ChallengeRig(stub, data);
        var (a2, b2) = Pair();
        Duel(a2, b2);
        // The new server's manager has seen one start, and its number follows the 1001 given
        // before the restart.
        Assert.Equal(1002, Assert.Single(ChallengeRig.ManagerOf(_rig.ServerRps).Inits).MatchId);
    }

    [Fact]
    public void A_bet_goes_to_the_backend_challenger_first_and_both_clients_show_the_stake_and_prize()
    {
        var (a, b) = Pair();
        a.Rps.Send(b.UserId, CurrencyType.Coin, 3);
        Step();
        var panel = Assert.Single(b.Panels);
        Assert.Equal("کاربر ua بهت درخواست بازی سنگ کاغذ قیچی به صورت جایزه دار  رو داده ", panel.Title);
        Assert.Equal((3u, CurrencyType.Coin), (panel.Cost, panel.CurrencyType));
        panel.OnAccept!();
        _rig.Settle(_rig.ServerRps);

        var body = Assert.Single(_rig.Backend.Starts);
        // DeepEquals ignores the order of properties but not of array items, so the challenger
        // must stand first in players. The raw body is the failure message.
        Assert.True(JToken.DeepEquals(JToken.Parse("""{"game_type":"rock-paper-scissors","players":["ua","ub"],"bet":{"currency":"coin","amount":3}}"""),
            JToken.Parse(body)), body);
        // The tuple holds stake, prize and currency: two stakes of 3 make a pot of 6, and the fee
        // brings the prize down to 4.
        Assert.Equal((3u, 4u, CurrencyType.Coin), Assert.Single(a.Rps.Costs));
        Assert.Equal((3u, 4u, CurrencyType.Coin), Assert.Single(b.Rps.Costs));
        // The "is var i" pattern matches whatever it is given; it just names the single start so
        // that three of its fields can be compared at once.
        Assert.Equal((1000, 3u, CurrencyType.Coin), (Assert.Single(ChallengeRig.ManagerOf(_rig.ServerRps).Inits) is var i ? (i.MatchId, i.Cost, i.Currency) : default));
    }

    /// <summary>
    /// The pot is twice the stake. For 3 at 0.25 that is 6 * 0.75 = 4.5, which goes to the even 4
    /// where rounding half up would give 5. The other rows come out whole: 10 * 0.9 = 9, 20 * 1 =
    /// 20 and 2 * 0.5 = 1.
    /// </summary>
    [Theory]
    [InlineData(3u, 0.25f, 4)]
    [InlineData(5u, 0.1f, 9)]
    [InlineData(10u, 0f, 20)]
    [InlineData(1u, 0.5f, 1)]
    public void The_prize_is_the_pot_less_the_fee_rounded_half_to_even(uint stake, float fee, int prize) =>
        Assert.Equal(prize, BetRemoteConfigData.Prize(stake, fee));

    [Fact]
    public void A_refused_bet_starts_nothing_keeps_the_counter_and_tells_the_challenger()
    {
        var (a, b) = Pair();
        // Must be set before the accept, because the backend is asked once B has agreed.
        _rig.Backend.StartStatus = 402;
        a.Rps.Send(b.UserId, CurrencyType.Coin, 2);
        Step();
        b.Panels[^1].OnAccept!();
        _rig.Settle(_rig.ServerRps);
        // The backend was asked once and said no; the match manager must then stay untouched.
        Assert.Single(_rig.Backend.Starts);
        Assert.Empty(ChallengeRig.ManagerOf(_rig.ServerRps).Inits);
        Assert.Equal([BaseMatchMaker.RejectedTextFa], a.Snacks);
        Assert.Equal(State.Free, a.State.playerState);

        _rig.Backend.StartStatus = 200;
        _rig.Pause();
        b.State.playerState = State.Free;
        Duel(a, b, 0);
        // The first number is still unused, so a refused bet does not consume one.
        Assert.Equal(1000, Assert.Single(ChallengeRig.ManagerOf(_rig.ServerRps).Inits).MatchId);
    }

    /// <summary>
    /// Two separate states make a player busy: the local challenge state (first value) and the
    /// activity in the city (second value). Each row makes one of them busy and leaves the other
    /// free.
    /// </summary>
    [Theory]
    [InlineData(State.WaitingForResponse, PlayerGameState.State.Free)]
    [InlineData(State.Responding, PlayerGameState.State.Free)]
    [InlineData(State.Free, PlayerGameState.State.Sit)]
    [InlineData(State.Free, PlayerGameState.State.MatchMake)]
    [InlineData(State.Free, PlayerGameState.State.InGame)]
    public void A_busy_player_rejects_at_once_and_shows_nothing(State local, PlayerGameState.State activity)
    {
        var (a, b) = Pair();
        b.State.playerState = local;
        _rig.SetActivity(b, activity);
        a.Rps.Send(b.UserId, CurrencyType.Gem, 0);
        Step();
        Assert.Empty(b.Panels);
        // The automatic rejection must not move B to Responding or reset the state it was in.
        Assert.Equal(local, b.State.playerState);
        Assert.Equal([BaseMatchMaker.RejectedTextFa], a.Snacks);
        // The rejection also takes the challenge off the server's list.
        Assert.Empty(_rig.ServerRps.Pending);
    }

    [Fact]
    public void Sitting_after_the_panel_still_starts_a_match_but_a_departed_challenger_starts_none()
    {
        var (a, b) = Pair();
        a.Rps.Send(b.UserId, CurrencyType.Gem, 0);
        Step();
        // The activity changes after the panel is shown. It is weighed when a challenge arrives,
        // so the accept below still counts.
        _rig.SetActivity(b, PlayerGameState.State.Sit);
        b.Panels[^1].OnAccept!();
        _rig.Settle(_rig.ServerRps);
        Assert.Single(ChallengeRig.ManagerOf(_rig.ServerRps).Inits);

        _rig.SetActivity(b, PlayerGameState.State.Free);
        b.State.playerState = State.Free;
        _rig.Pause();
        // A third client is the one to leave, so A and B stay connected throughout.
        var c = _rig.Join("uc");
        c.Rps.Send(b.UserId, CurrencyType.Coin, 1);
        Step();
        // Proves that there is an entry to clear; otherwise the wait for zero below would pass
        // without showing anything.
        Assert.NotEmpty(_rig.ServerRps.Pending);
        c.Peer.Manager.Shutdown();
        _rig.Rig.StepUntil(() => _rig.ServerRps.Pending.Count == 0);
        // The panel is still open at B, but the server no longer has a challenge that this accept
        // could match.
        b.Panels[^1].OnAccept!();
        _rig.Settle(_rig.ServerRps);
        // The one start is the earlier free duel. The coin stake did not reach the backend either.
        Assert.Single(ChallengeRig.ManagerOf(_rig.ServerRps).Inits);
        Assert.Empty(_rig.Backend.Starts);
    }

    [Fact]
    public void An_accept_of_an_older_stake_is_not_charged_the_newer_one()
    {
        // Steps of 1 up to 1000 make both stakes used below valid, so neither is turned down for
        // its amount.
        _rig.SetBets("""{"enable": true, "is_verified_request": false, "fee": 0, "bet_step_count": 1000, "bet_step_amount": 1}""");
        _rig.RefetchServer();
        var (a, b) = Pair();
        a.Rps.Send(b.UserId, CurrencyType.Coin, 1);
        Step();
        var first = b.Panels[^1];
        // Without the gap the second challenge would be dropped as too early and the first would
        // stay pending.
        _rig.Pause();
        // The new challenge reaches the server before B's accept of the first.
        a.Rps.Send(b.UserId, CurrencyType.Coin, 1000);
        // B agreed to a stake of 1 while the server may already hold 1000. The mismatch must
        // charge neither amount and start no match.
        first.OnAccept!();
        _rig.Settle(_rig.ServerRps);
        Assert.Empty(_rig.Backend.Starts);
        Assert.Empty(ChallengeRig.ManagerOf(_rig.ServerRps).Inits);
    }

    /// <summary>
    /// With 4 steps of 5 the valid stakes are 5, 10, 15 and 20. In row order the grounds are: 7 is
    /// not a multiple of 5, 25 is above 20, currency 2 is not accepted, betting is switched off, a
    /// verified player is required but ub joins unregistered, and there are no bet settings.
    /// </summary>
    public static TheoryData<string, uint, int, bool> Forged => new()
    {
        { """{"enable": true, "is_verified_request": false, "fee": 0, "bet_step_count": 4, "bet_step_amount": 5}""", 7, 1, true },
        { """{"enable": true, "is_verified_request": false, "fee": 0, "bet_step_count": 4, "bet_step_amount": 5}""", 25, 1, true },
        { """{"enable": true, "is_verified_request": false, "fee": 0, "bet_step_count": 4, "bet_step_amount": 5}""", 5, 2, true },
        { """{"enable": false, "is_verified_request": false, "fee": 0, "bet_step_count": 4, "bet_step_amount": 5}""", 5, 1, true },
        { """{"enable": true, "is_verified_request": true, "fee": 0, "bet_step_count": 4, "bet_step_amount": 5}""", 5, 1, false },
        { "", 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_stake_the_settings_do_not_allow_is_rejected_and_not_relayed(string bets, uint cost, int currency, bool registered)
    {
        _rig.SetBets(bets.Length == 0 ? null : bets);
        // The server works from the settings it has fetched, so it has to read the changed ones
        // before the challenge is sent.
        _rig.RefetchServer();
        var (a, b) = Pair(registered);
        a.Rps.SendRaw(b.UserId, "ua", cost, (CurrencyType)currency, "ua");
        Step();
        Assert.Empty(b.Panels);
        Assert.Empty(_rig.ServerRps.Pending);
        Assert.Equal([BaseMatchMaker.RejectedTextFa], a.Snacks);
        Assert.Equal(State.Free, a.State.playerState);
    }

    [Fact]
    public void Challenges_closer_than_a_second_are_dropped_and_a_disconnect_clears_the_pending_ones()
    {
        var (a, b) = Pair();
        // Ten sends 0.05 seconds apart span about half a second, so everything after the first
        // falls inside the one-second gap.
        for (var i = 0; i < 10; i++)
        {
            a.Rps.Send(b.UserId, CurrencyType.Gem, 0);
            _rig.Rig.StepSeconds(0.05);
        }
        Step();
        Assert.Single(b.Panels);
        // Relayed ones would have been rejected by a busy B and told to A.
        Assert.Empty(a.Snacks);
        Assert.Single(_rig.ServerRps.Pending);

        // Here the challenged player leaves; the departure of a challenger is covered by the test
        // with the third client.
        b.Peer.Manager.Shutdown();
        _rig.Rig.StepUntil(() => _rig.ServerRps.Pending.Count == 0);
    }

    [Fact]
    public void A_disconnect_request_without_the_right_leaves_the_target_and_logs_both_user_ids()
    {
        var (a, b) = Pair();
        // The rig was built without moderators, so A's request reaches the server without the
        // right to disconnect anyone.
        a.Peer.World.FindObjectsOfType<BanHandler>().Single().DisconnectPlayer(b.Id);
        Step();
        Assert.True(b.Peer.Manager.IsConnectedClient);
        Assert.NotNull(_rig.Rig.Server.AvatarOf(b.Id));
        // The line must name both the requester and the target, so that the log tells who tried
        // what.
        var line = Assert.Single(_rig.Rig.Server.GameLines.Lines, l => l.Contains("[Ban]"));
        Assert.Contains("ua", line);
        Assert.Contains("ub", line);
    }

    [Fact]
    public void With_the_right_the_ban_button_names_the_target_copies_the_name_and_disconnects_only_the_target()
    {
        // Dispose will see the replacement rig alone, so the first rig and its directory are
        // cleaned up here.
        _rig.Dispose();
        Directory.Delete(_rig.DataDir, true);
        _rig = new ChallengeRig(moderators: true);
        var (a, b) = Pair();
        var handler = a.Peer.World.FindObjectsOfType<BanHandler>().Single();
        var button = a.Peer.World.CreateObject("ban").AddComponent<BanButton>();
        button.Construct(handler, a.Peer.Container.Resolve<IPlayerRepository>());
        // The button needs B's player object as A's world holds it, and that appears some time
        // after the join.
        _rig.Rig.StepUntil(() => a.Peer.BaseOf(b.Id) is not null);
        button.Setup(a.Peer.BaseOf(b.Id)!);
        Assert.Equal("ub", button.UserName);
        button.CopyUserName();
        Assert.Equal("ub", Platform.UI.Canvas.UISystem.Get(a.Peer.World).Clipboard.GetText());

        button.DisconnectUser();
        _rig.Rig.StepUntil(() => !b.Peer.Manager.IsConnectedClient);
        // Gives the server time to remove the avatar, and would let a wrong disconnect of A show
        // up.
        Step();
        Assert.True(a.Peer.Manager.IsConnectedClient);
        Assert.Null(_rig.Rig.Server.AvatarOf(b.Id));
        // The [Ban] line marks refused requests, so a permitted one must not write it.
        Assert.DoesNotContain(_rig.Rig.Server.GameLines.Lines, l => l.Contains("[Ban]"));
    }
}
