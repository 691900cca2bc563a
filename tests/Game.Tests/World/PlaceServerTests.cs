/*
 * Drives a server and its clients inside one rig and checks who gets a seat, who is refused and
 * what each side is told. A test joins clients, clicks a place on the client side, steps simulated
 * time, then reads the server's seats, avatars and log beside the signals that the server and the
 * clients saw. Requests and answers move only while the rig steps, so an assertion has to follow a
 * step. Stand-ups are read from the published events as well, since a stay of a second or more has
 * to be reported.
 */
using System.Numerics;
using Game.Core;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Shop;
using Game.World;
using Platform.Engine.Physics;
using Status = Game.World.PlaceBase.RequestStatus;

namespace Game.Tests.World;

/// <summary>The server's seating rules: its own state decides every seat, and every stand-up after a real sit is reported.</summary>
public sealed class PlaceServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so seats, signals and published
    /// events never carry over between cases.
    /// </summary>
    private readonly PlaceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>The last answer the client's signals tell of; null without one.</summary>
    private static Status? Answer(PlaceRig.Client c) => c.Seen.All.LastOrDefault(s => s is GameEvents.PlaceEvents.AddToPlaceError or GameEvents.PlaceEvents.AddToPlaceComplete) switch
    {
        GameEvents.PlaceEvents.AddToPlaceError e => e.status,
        GameEvents.PlaceEvents.AddToPlaceComplete => Status.Success,
        _ => null,
    };

    /// <summary>
    /// Clicks the named place as the client and gives request and answer 0.2 seconds to travel.
    /// That time counts as time seated, which the duration test has to subtract.
    /// </summary>
    private void Sit(PlaceRig.Client c, string place = "Bench_3")
    {
        c.Place<PlaceBase>(place).OnSitButtonClick();
        _rig.Rig.StepSeconds(0.2);
    }

    [Fact]
    public void Four_requests_for_three_seats_fill_them_in_order_and_the_seated_avatar_is_pinned_below_its_anchor()
    {
        // The bench has three seats, so the fourth client is the one without room.
        var bots = Enumerable.Range(0, 4).Select(i => _rig.Join($"u{i}")).ToList();
        foreach (var b in bots) Sit(b);
        var bench = _rig.ServerBench;
        // The forced Value makes a client without any answer fail here, instead of passing for a
        // refusal.
        Assert.Equal([Status.Success, Status.Success, Status.Success, Status.PlaceFull], bots.Select(b => Answer(b)!.Value));
        // A player's index in InboundPlayers is the seat number, and IndexOf gives -1 for someone
        // who is not seated.
        Assert.Equal([0, 1, 2], bots.Take(3).Select(b => Array.IndexOf(bench.InboundPlayers, _rig.ServerAvatar(b))));
        Assert.DoesNotContain(_rig.ServerAvatar(bots[3]), bench.InboundPlayers);
        // The refused requester's icon is offered again: nothing of it was taken.
        Assert.Empty(bots[3].Seen.Of<GameEvents.PlaceEvents.AddToPlaceComplete>());

        var second = _rig.ServerAvatar(bots[1]);
        // The seated position is one unit below the seat's anchor, and index 1 is the second
        // client's seat.
        var expected = bench.locations[1].Anchor.Position - new Vector3(0, 1, 0);
        Assert.Equal(expected, second.Transform.Position);
        second.Transform.Position = new Vector3(4, 4, 0); // a push while seated
        // The steps give the server the chance to undo the push; the exact position is expected
        // back, not one near it.
        _rig.Rig.Step(2);
        Assert.Equal(expected, second.Transform.Position);
        Assert.Equal(BodyType2D.Kinematic, second.Rigidbody!.BodyType);
        var id = bots[1].Id;
        // The expected events are built anew here, so these checks rely on events comparing by
        // value.
        Assert.Contains(new GameEvents.ChangeDirection(true, second), _rig.ServerSeen.All);
        Assert.Contains(new GameEvents.SitPlaceComplete(id), _rig.ServerSeen.All);
        Assert.Contains(new GameEvents.PlaceEvents.ChangeOrder(1, id), _rig.ServerSeen.All);
        Assert.Equal(1, second.Order);
    }

    [Fact]
    public void Two_requests_for_the_last_seat_in_one_tick_seat_the_first_arrival_only()
    {
        // Two of the four sit first, which leaves one of the three seats open.
        var bots = Enumerable.Range(0, 4).Select(i => _rig.Join($"u{i}")).ToList();
        Sit(bots[0]);
        Sit(bots[1]);
        // No step runs between the two clicks, so both requests are pending before the server
        // handles either and only the order of arrival can decide.
        bots[2].Bench.OnSitButtonClick();
        bots[3].Bench.OnSitButtonClick();
        _rig.Rig.StepSeconds(0.3);
        Assert.Equal(Status.Success, Answer(bots[2]));
        Assert.Equal(Status.PlaceFull, Answer(bots[3]));
    }

    [Theory]
    [InlineData(false, "NotVip")]
    [InlineData(true, "Success")]
    public void A_VIP_bench_asks_the_subscription_the_backend_gave_the_server(bool backendVip, string expected)
    {
        // The flag given at the join is what the server knows of the subscription; the position
        // puts the player within reach of the VIP bench, so distance cannot be the cause of a
        // refusal.
        var bot = _rig.Join("u1", new Vector3(30, 0, 0), vip: backendVip);
        // The client's own claim reaches nothing: the value is the server's.
        bot.Subscription.Set(SubscriptionFeatures.VipPlace);
        // The client also tries to write its shared state. Whether that write throws or not is
        // left open, because the test is about the server's answer afterwards.
        try { bot.Avatar.GetComponent<SharedVariables>()!.SubscriptionState.Set(new SubscriptionState(Rarity.Epic, SubscriptionFeatures.VipPlace)); }
        catch (Exception) { }
        // Leaves time for a forged value to reach the server, if it could, before the request is
        // made.
        _rig.Rig.StepSeconds(0.3);
        Sit(bot, "VipBench");
        var answer = Answer(bot)!.Value;
        Assert.Equal(expected, answer.ToString());
        // The answer alone is not enough: the avatar must hold a seat exactly when the backend
        // granted VIP.
        Assert.Equal(backendVip, _rig.ServerPlace<GeneralPlace>("VipBench").InboundPlayers.Contains(_rig.ServerAvatar(bot)));
    }

    [Fact]
    public void A_player_in_a_match_queue_gets_no_answer_and_one_far_away_gets_an_error_logged_once()
    {
        var queued = _rig.Join("u1");
        Assert.True(_rig.Rig.Server.Players.TryGetByNetworkId(queued.Id, out var entry));
        // The queue state is set on the server's own entry for the player, not through the client.
        entry.PlayerGameState!.Set(new PlayerGameState(PlayerGameState.State.MatchMake, PlayerGameState.GameType.Uno));
        _rig.Rig.StepSeconds(0.2);
        queued.Bench.OnSitButtonClick();
        // Waits far longer than the usual 0.2 seconds, so that a late answer would still be caught
        // by the null check.
        _rig.Rig.StepSeconds(5);
        Assert.Null(Answer(queued));

        // This player has no queue state, so the distance is what gets the request refused.
        var far = _rig.Join("u2", new Vector3(20, 0, 0));
        Sit(far);
        Sit(far);
        Assert.Equal([Status.Error, Status.Error], PlaceRig.Refusals(far));
        // Two requests give two errors to the client but one line in the server's log, so repeated
        // clicks do not fill it.
        Assert.Single(_rig.ServerLog.Lines, l => l.Contains("out of reach", StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.ServerAvatar(far), _rig.ServerBench.InboundPlayers);
    }

    [Fact]
    public void A_stand_up_from_someone_who_does_not_sit_here_is_ignored_and_a_real_one_frees_the_seat_at_the_exit_point()
    {
        var seated = _rig.Join("u1");
        var other = _rig.Join("u2");
        Sit(seated);
        var avatar = _rig.ServerAvatar(seated);
        _rig.Rig.Server.Players.TryGetByNetworkId(seated.Id, out var entry);
        // Sets a sitting state with the Chair game type by hand, so that the last assertion can
        // tell a change of state alone from a reset of the whole value.
        entry.PlayerGameState!.Set(new PlayerGameState(PlayerGameState.State.Sit, PlayerGameState.GameType.Chair));

        // The second player asks to leave a bench where they hold no seat; the occupant must stay
        // where they are.
        other.Bench.ExitPlace(other.Bench, other.Avatar);
        _rig.Rig.StepSeconds(0.2);
        Assert.Contains(avatar, _rig.ServerBench.InboundPlayers);

        seated.Bench.ExitPlace(seated.Bench, seated.Avatar);
        _rig.Rig.StepSeconds(0.2);
        Assert.DoesNotContain(avatar, _rig.ServerBench.InboundPlayers);
        Assert.Null(avatar.Place);
        // This is the bench's exit point, so standing up moves the avatar instead of leaving it at
        // the seat.
        Assert.Equal(new Vector3(0, -0.8f, 0), avatar.Transform.Position);
        // Sitting made the body kinematic; it has to become dynamic again or the player would stay
        // unaffected by forces.
        Assert.Equal(BodyType2D.Dynamic, avatar.Rigidbody!.BodyType);
        Assert.Contains(new GameEvents.StandPlace(seated.Id), _rig.ServerSeen.All);
        Assert.Contains(new GameEvents.PlaceEvents.ChangeOrder(0, seated.Id), _rig.ServerSeen.All);
        // Sit, then free again; the game type stays.
        Assert.Equal(new PlayerGameState(PlayerGameState.State.Free, PlayerGameState.GameType.Chair), entry.PlayerGameState.Get().value);
    }

    [Fact]
    public void A_general_place_writes_sit_then_free_and_a_place_without_an_exit_point_leaves_the_avatar_where_it_sat()
    {
        var bot = _rig.Join("u1", new Vector3(-30, 0, 0));
        _rig.Rig.Server.Players.TryGetByNetworkId(bot.Id, out var entry);
        Sit(bot, "Stool");
        // Nothing sets the state by hand in this test, so Sit here and Free below have to come
        // from the place itself.
        Assert.Equal(PlayerGameState.State.Sit, entry.PlayerGameState!.Get().value.CurrentState);
        var stool = bot.Place<GeneralPlace>("Stool");
        // Read while seated, to compare with the position after standing up.
        var seat = _rig.ServerAvatar(bot).Transform.Position;
        stool.ExitPlace(stool, bot.Avatar);
        _rig.Rig.StepSeconds(0.2);
        Assert.Equal(PlayerGameState.State.Free, entry.PlayerGameState.Get().value.CurrentState);
        Assert.Equal(seat, _rig.ServerAvatar(bot).Transform.Position);
    }

    /// <summary>
    /// Durations are cut to whole seconds, not rounded: 61.5 gives 61. The -1 marks a stay under
    /// one second, for which no event is expected.
    /// </summary>
    [Theory]
    [InlineData(2.3, 2)]
    [InlineData(0.9, -1)]
    [InlineData(61.5, 61)]
    public void A_stand_up_reports_the_whole_seconds_sat_after_a_sit_of_a_second_or_more(double seconds, int reported)
    {
        var bot = _rig.Join("u1");
        Sit(bot);
        // Sit has already used 0.2 seconds, so for 2.3 another 2.1 are stepped.
        _rig.Rig.StepSeconds(seconds - 0.2);
        bot.Bench.ExitPlace(bot.Bench, bot.Avatar);
        // Long enough for the stand-up to arrive, yet short enough not to reach the next whole
        // second: 0.9 becomes 0.95 at most.
        _rig.Rig.StepSeconds(0.05);
        var events = _rig.Events.Published.OfType<PlayerStandFromPlaceEventData>().ToList();
        if (reported < 0)
        {
            Assert.Empty(events);
            return;
        }
        var e = Assert.Single(events);
        Assert.Equal(("u1", reported, "Bench_3", "user.stood_up"), (e.UserId, e.Duration, e.PlaceName, e.EventName));
    }

    [Fact]
    public void A_seated_player_who_leaves_frees_the_seat_for_the_next_and_reports_no_stand_up()
    {
        var bots = Enumerable.Range(0, 3).Select(i => _rig.Join($"u{i}")).ToList();
        foreach (var b in bots) Sit(b);
        // Five seconds is well past the one-second limit, so the missing report at the end cannot
        // be due to a short stay.
        _rig.Rig.StepSeconds(5);
        // Cuts the connection without calling ExitPlace, so the server has to notice the departure
        // and clear the seat itself.
        bots[1].Peer.Manager.Shutdown();
        _rig.Rig.StepSeconds(0.5);
        var next = _rig.Join("u9");
        Sit(next);
        Assert.Equal(Status.Success, Answer(next));
        // Seats 0 and 2 are still taken, so the newcomer has to land in the seat that was freed.
        Assert.Same(_rig.ServerAvatar(next), _rig.ServerBench.InboundPlayers[1]);
        Assert.Empty(_rig.Events.Published);
    }

    [Fact]
    public void Musical_chairs_seat_only_on_the_lit_chair_and_darkening_a_chair_removes_its_occupant_and_tells_that_client_alone()
    {
        var a = _rig.Join("u1", new Vector3(0, 30, 0));
        var b = _rig.Join("u2", new Vector3(3, 30, 0));
        // Stands near the chairs but never sits, to show that a dismount is not sent to everyone
        // around.
        var watcher = _rig.Join("u3", new Vector3(0, 29, 0));
        // No chair is lit yet, so the request is refused with an error although the player is
        // close enough.
        Sit(a, "ChairA");
        Assert.Equal([Status.Error], PlaceRig.Refusals(a));

        var chairA = _rig.ServerPlace<ChairGamePlace>("ChairA");
        var chairB = _rig.ServerPlace<ChairGamePlace>("ChairB");
        Light(chairA);
        Sit(a, "ChairA");
        Assert.Same(_rig.ServerAvatar(a), chairA.InboundPlayers[0]);

        // Nothing darkens the first chair explicitly: the signal that lights the second one must
        // also close the first and remove its occupant.
        Light(chairB);
        Assert.False(chairA.IsOpen);
        Assert.True(chairB.IsOpen);
        Assert.Null(chairA.InboundPlayers[0]);
        // The removed player is told once, and CanMount is true, so they may sit again.
        Assert.Single(a.Seen.Of<Game.World.CanMountChanged>(), s => s is { CanMount: true, Reason: Game.World.CanMountChanged.DismountReason.ByButton });
        Assert.Contains(new GameEvents.ChangeCanCreate(true), a.Seen.All);
        Assert.Empty(watcher.Seen.Of<Game.World.CanMountChanged>());

        Sit(b, "ChairB");
        Assert.Contains(new GameEvents.ChairGameSitComplete(b.Id, "u2"), _rig.ServerSeen.All);
        Assert.Contains(new GameEvents.ChairGameSitComplete(b.Id, "u2"), b.Seen.All);
    }

    /// <summary>The chair game lights <paramref name="chair"/> on the server and on every client.</summary>
    private void Light(ChairGamePlace chair)
    {
        var id = chair.GetId()!;
        // Server and clients each have their own signals, so the event is fired on each of them;
        // the step then lets the effects of the server's change reach the clients.
        _rig.Rig.Server.Signals!.Fire(new GameEvents.ChairGameCanSit(true, id));
        foreach (var c in _rig.Rig.Clients) c.Signals!.Fire(new GameEvents.ChairGameCanSit(true, id));
        _rig.Rig.StepSeconds(0.2);
    }
}
