namespace Game.Minigames.FreezeTag;

/// <summary>How a FreezeTag match ended; the two ending in ByTime were decided by the faster round win at tied points.</summary>
public enum MatchResult
{
    Draw = 0,
    TeamAWin = 1,
    TeamBWin = 2,
    TeamAWinByTime = 3,
    TeamBWinByTime = 4,
}

public static class MatchResultExtension
{
    /// <summary>The server's winner index as a result: 0 team A, 1 team B, 2 a draw, 3 and 4 the wins by time.</summary>
    public static MatchResult ToMatchResult(this int matchResult) => matchResult switch
    {
        0 => MatchResult.TeamAWin,
        1 => MatchResult.TeamBWin,
        2 => MatchResult.Draw,
        3 => MatchResult.TeamAWinByTime,
        4 => MatchResult.TeamBWinByTime,
        _ => throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, "No match result has this index."),
    };

    /// <summary>Each team's column for a result: team A's first.</summary>
    public static (TeamResultView.Result TeamA, TeamResultView.Result TeamB) TeamResults(this MatchResult result) => result switch
    {
        MatchResult.Draw => (TeamResultView.Result.Draw, TeamResultView.Result.Draw),
        MatchResult.TeamAWin or MatchResult.TeamAWinByTime => (TeamResultView.Result.Win, TeamResultView.Result.Lose),
        MatchResult.TeamBWin or MatchResult.TeamBWinByTime => (TeamResultView.Result.Lose, TeamResultView.Result.Win),
        _ => throw new ArgumentOutOfRangeException(nameof(result), result, "No match result has this value."),
    };
}
