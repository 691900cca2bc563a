using Game.Minigames.FreezeTag;
using Platform.Engine.Scene;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>The match screens a client opens from the mirrored match: four players and a spectator.</summary>
public sealed class MatchScreenTests
{
    private static T[] Open<T>(MiniGameBot bot) where T : Component =>
        bot.World.FindObjectsOfType<T>(true).Where(s => !s.IsDestroyed).ToArray();

    private static string[] Snacks(MiniGameBot bot) =>
        bot.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.bodyText?.Text ?? "").ToArray();

    [Fact]
    public void Players_get_the_panel_one_round_result_per_round_end_and_the_match_result_and_a_spectator_gets_none()
    {
        using var m = new MatchTests.Match(5);
        var players = m.Bots.Take(4).ToArray();
        var spectator = m.Bots[4];
        m.Start();
        m.Rig.StepSeconds(0.5);
        Assert.All(players, b => Assert.Single(Open<GameResultView>(b)));
        Assert.Empty(Open<GameResultView>(spectator));
        var panel = Open<GameResultView>(players[0])[0];
        m.StepUntilTime(45);
        m.Rig.StepSeconds(0.1);
        Assert.Equal(("00:45", "0", "0", "4/10", "2/2"),
            (panel.timerText!.Text, panel.blueScore!.Text, panel.redScore!.Text, panel.playerCountText!.Text, panel.sheepsCounter!.Text));

        // Team A's wolves freeze one sheep, then the other: the round result opens once on each player's device.
        m.Touch(m.Bots[0], m.Bots[2]);
        m.Rig.StepSeconds(0.2);
        Assert.Equal("1/2", panel.sheepsCounter.Text);
        m.Touch(m.Bots[1], m.Bots[3]);
        m.Rig.StepUntil(() => m.Snapshot.freezeTagGameState == FreezeTagGameState.ShowRoundResult, 400);
        m.Rig.StepSeconds(2);
        foreach (var bot in players)
        {
            var result = Assert.Single(Open<RoundResult>(bot)).data!;
            var teamA = bot == players[0] || bot == players[1];
            Assert.Equal((1, 0, teamA, teamA), (result.blueScore, result.redScore, result.isInBlueTeam, result.roundWin));
            Assert.Equal(teamA ? RoundResult.WinRoundText : RoundResult.LoseRoundText, Assert.Single(Open<RoundResult>(bot)).roundResult!.Text);
        }
        Assert.Empty(Open<RoundResult>(spectator));
        Assert.Equal("1", panel.blueScore.Text);

        // The next round closes it and opens no other, though the points ride along with every tick.
        m.Rig.StepUntil(() => m.Snapshot.round == 2, 600);
        m.Rig.StepSeconds(3);
        Assert.All(players, b => Assert.Empty(Open<RoundResult>(b)));

        // Team B freezes both later: team A wins by time; the panel gives way to the match result.
        m.StepUntilTime(10);
        m.Touch(m.Bots[2], m.Bots[0]);
        m.Touch(m.Bots[3], m.Bots[1]);
        m.Rig.StepUntil(() => m.Ends.Count == 4, 600);
        m.Rig.StepSeconds(1);
        foreach (var bot in players)
        {
            var modal = Assert.Single(Open<MatchWinModal>(bot));
            var teamA = bot == players[0] || bot == players[1];
            Assert.Equal((MatchResult.TeamAWinByTime, teamA), (modal.matchData!.MatchResult, modal.matchData.HaveClientWon));
            Assert.Equal(teamA ? MatchWinModal.WinByTime : MatchWinModal.LoseByTime, modal.resultTitle!.Text);
            Assert.Equal(["u0", "u1"], modal.teamRedResultView!.teamParticipantsName.Take(2).Select(l => l.Text));
            Assert.Empty(Open<GameResultView>(bot));
            Assert.Empty(Open<RoundResult>(bot));
        }
        Assert.Empty(Open<MatchWinModal>(spectator));
    }

    [Fact]
    public void A_round_won_by_team_b_reads_as_a_win_for_its_players_and_the_opponents_leaving_shows_the_notice()
    {
        using var m = new MatchTests.Match();
        m.Start();
        // Team A are the wolves and catch nobody: the sheep of team B win the round by time.
        m.StepUntilTime(1);
        m.Rig.StepUntil(() => m.Snapshot.freezeTagGameState == FreezeTagGameState.ShowRoundResult, 600);
        m.Rig.StepSeconds(1);
        var b = Assert.Single(Open<RoundResult>(m.Bots[2])).data!;
        Assert.Equal((false, true, 0, 1), (b.isInBlueTeam, b.roundWin, b.blueScore, b.redScore));
        var a = Assert.Single(Open<RoundResult>(m.Bots[0])).data!;
        Assert.Equal((true, false), (a.isInBlueTeam, a.roundWin));

        // Team B leaves inside the result's wait: team A hears why, and the match's screens close.
        m.Rig.Leave(m.Bots[2]);
        m.Rig.Leave(m.Bots[3]);
        m.Rig.StepUntil(() => m.Snapshot.freezeTagGameState == FreezeTagGameState.Empty, 400);
        m.Rig.StepSeconds(1);
        Assert.Contains(ClientManager.AllOpponentsLeft, Snacks(m.Bots[0]));
        Assert.Empty(Open<GameResultView>(m.Bots[0]));
        Assert.Empty(Open<RoundResult>(m.Bots[0]));
        Assert.Empty(Open<MatchWinModal>(m.Bots[0]));
    }
}
