/*
 * Exercises the team rules of freeze tag without a network: who freezes or frees whom, speeds,
 * stuns, the count of free players and the events raised. The constructor registers players and
 * sets up wolves 1 and 2 against sheep 3 and 4. Tests offer touches to both teams through Touch,
 * or to one team directly, and then read the player data and the shared event list. Results are
 * read straight after the call, with no frames stepped in between.
 */
using Game.Minigames.FreezeTag;
using Game.Tests.Voice.Service;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using TestKit;
using R3;
using Result = Game.Minigames.FreezeTag.ITeamBehaviour.TaggedResult;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>Two teams over a registry that knows players 1 to 9 as "u1" to "u9" (unless a test says otherwise).</summary>
public sealed class FreezeTagTeamTests : IDisposable
{
    private readonly ManualFrameDriver driver = new();
    private readonly EngineWorld world;
    private readonly TablePlayers players = new();
    /// <summary>
    /// Shared by every team that Team makes, so it shows the events of all teams in the order they
    /// were raised.
    /// </summary>
    private readonly List<FreezeTagEvent> events = [];
    private readonly FreezeTagTeam wolves;
    private readonly FreezeTagTeam sheep;

    public FreezeTagTeamTests()
    {
        world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = "freeze", Log = new EngineLog(new CaptureLogSink()) });
        for (ulong id = 1; id <= 9; id++) players.Arrive(world, id, "u" + id, "name" + id);
        wolves = Team(Rule.Attacker, 1, 2);
        sheep = Team(Rule.Defender, 3, 4);
    }

    public void Dispose()
    {
        wolves.Dispose();
        sheep.Dispose();
        world.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// Players join before the role is set, so the role's speed reaches them. A team made inside a
    /// test has to be disposed there, since Dispose knows only the two fields.
    /// </summary>
    private FreezeTagTeam Team(Rule role, params ulong[] ids)
    {
        var team = new FreezeTagTeam(players);
        team.Initialize();
        foreach (var id in ids) team.AddPlayer(new FreezeTagPlayerData(id));
        team.ChangeRole(role);
        team.OnTagEvent.Subscribe(events.Add);
        return team;
    }

    /// <summary>
    /// Single throws on a missing or doubled player, so each lookup also guards against duplicates.
    /// </summary>
    private static FreezeTagPlayerData Of(FreezeTagTeam team, ulong id) => team.GetPlayers().Single(p => p.playerId == id);

    /// <summary>The touch as the server manager offers it: to both teams, a team holding neither ignored.</summary>
    private void Touch(ulong first, ulong second)
    {
        foreach (var team in new[] { wolves, sheep })
        {
            // Touch(1, 2) concerns no sheep, so the sheep team raises NoneInTheTeam. It is caught
            // for each team on its own, so the other team still gets the touch.
            try { team.PlayersCollide(first, second); }
            catch (NoneInTheTeam) { }
        }
    }

    [Fact]
    public void A_wolf_freezes_a_sheep_once_and_the_second_touch_yields_nothing()
    {
        Touch(1, 3);
        Touch(3, 1);
        Assert.True(Of(sheep, 3).isFreeze);
        // Two touches, each offered to both teams, must leave one event: the player who freezes
        // comes first, the frozen one second.
        Assert.Equal([new FreezeTagEvent("freeze", "u1", "u3")], events);
        Assert.False(Of(wolves, 1).isFreeze);
    }

    [Fact]
    public void A_team_mate_frees_a_frozen_sheep_and_the_last_stand_follows_the_free_count()
    {
        Touch(1, 3);
        // The lone free sheep runs faster.
        Assert.Equal(1.3f, Of(sheep, 4).speedMultiplayer);
        Assert.Equal(1, sheep.FreePlayers.CurrentValue);

        Touch(4, 3);
        Assert.False(Of(sheep, 3).isFreeze);
        Assert.False(Of(sheep, 4).isFreeze);
        Assert.Equal(new FreezeTagEvent("unfreeze", "u4", "u3"), events[^1]);
        Assert.Equal([1.0f, 1.0f], sheep.GetPlayers().Select(p => p.speedMultiplayer));

        // Each sheep is caught by a different wolf. No free team mate remains, so the count drops
        // to 0.
        Touch(2, 3);
        Touch(1, 4);
        Assert.Equal(0, sheep.FreePlayers.CurrentValue);
        Assert.Equal(["freeze", "unfreeze", "freeze", "freeze"], events.Select(e => e.eventName));
    }

    [Fact]
    public void Roles_set_speed_clear_stuns_and_a_change_to_the_same_role_changes_nothing()
    {
        // A lone sheep starts at last-stand speed; wolves at 1.2.
        var lone = Team(Rule.Defender, 5);
        Assert.Equal(1.3f, Of(lone, 5).speedMultiplayer);
        Assert.Equal(1.2f, Of(wolves, 1).speedMultiplayer);

        // Both teams are told to stun, but it takes hold of the attackers alone.
        wolves.StunTeam();
        sheep.StunTeam();
        Assert.True(Of(wolves, 1).isStun);
        Assert.False(Of(sheep, 3).isStun);
        wolves.ChangeRole(Rule.Attacker);
        Assert.True(Of(wolves, 1).isStun);

        // A real change of role clears the stun and sets the defenders' speed. With two free
        // players it is 1.0, not the 1.3 of a last stand.
        wolves.ChangeRole(Rule.Defender);
        Assert.Equal((false, 1.0f), (Of(wolves, 1).isStun, Of(wolves, 1).speedMultiplayer));
        lone.Dispose();
    }

    [Fact]
    public void Two_wolves_touching_change_nothing_and_a_team_holding_neither_raises_with_its_role()
    {
        Touch(1, 2);
        Assert.Empty(events);
        Assert.All(wolves.GetPlayers(), p => Assert.False(p.isFreeze || p.isStun));

        // Called directly, because Touch would swallow the exception.
        var e = Assert.Throws<NoneInTheTeam>(() => wolves.PlayersCollide(4, 9));
        Assert.Equal("players 4 and 9 Collided but not in team with role Attacker", e.Message);
        Assert.Equal((4UL, 9UL, Rule.Attacker), (e.FirstPlayerId, e.SecondPlayerId, e.Rule));
    }

    [Fact]
    public void A_freeze_by_a_player_the_registry_does_not_know_freezes_without_an_event()
    {
        // The id 42 lies outside the registered 1 to 9. The sheep team freezes its player all the
        // same, but no event follows.
        var strangers = Team(Rule.Attacker, 42);
        sheep.PlayersCollide(42, 3);
        Assert.True(Of(sheep, 3).isFreeze);
        Assert.Empty(events);
        strangers.Dispose();
    }

    [Fact]
    public void Removing_a_player_reruns_the_last_stand_and_adding_twice_keeps_one()
    {
        // A new object with the same id counts as the same player, so the team stays at two.
        sheep.AddPlayer(new FreezeTagPlayerData(3));
        Assert.Equal(2, sheep.Count());
        sheep.RemovePlayer(4);
        Assert.Equal(1.3f, Of(sheep, 3).speedMultiplayer);
        Assert.Equal(1, sheep.FreePlayers.CurrentValue);
        Assert.Throws<ArgumentNullException>(() => sheep.AddPlayer(null!));
    }

    [Fact]
    public void Snapshot_entries_ignore_the_role_and_speed_writes_dirty_only_on_a_change()
    {
        var a = new PlayerInfoSnapshot { playerNetcodeId = 3, playerSkinId = "wolf2", isFreeze = true, speedMultiplayer = 1.2f, role = Rule.Attacker };
        var b = a with { role = Rule.Defender };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The team id does take part in equality, unlike the role.
        Assert.NotEqual(a, a with { teamId = 1 });

        var player = new FreezeTagPlayerData(3) { speedMultiplayer = 1.2f };
        // Setting the speed while building the object may already mark it as changed, so the flag
        // is cleared before the writes under test.
        player.ClearDirtyFlag();
        player.speedMultiplayer = 1.2f;
        player.isFreeze = false;
        player.playerSkinId = "";
        Assert.False(player.IsDirty);
        player.speedMultiplayer = 1.3f;
        Assert.True(player.IsDirty);
    }

    /// <summary>
    /// None has no name of its own and comes out as "unfreeze", so a caller that must not report it
    /// has to look at the result first.
    /// </summary>
    [Theory]
    [InlineData(Result.Freezed, "freeze")]
    [InlineData(Result.UnFreezed, "unfreeze")]
    [InlineData(Result.None, "unfreeze")]
    public void The_event_factory_names_a_freeze_and_anything_else_an_unfreeze(Result result, string name) =>
        Assert.Equal(new FreezeTagEvent(name, "a", "t"), FreezeTagEventFactory.CreateFreezeTagEvent("a", "t", result));
}
