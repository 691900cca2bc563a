
/*
 * Records a match while it is played and works out who won it. MatchDataGatherer is driven in
 * order: StartMatch, then StartRound and EndRound for each round, then EndMatch, which hands over
 * the MatchData and forgets it. While a round is open, both teams' tag events flow into its
 * RoundData, which is already listed in the match. Team index 0 is team A and 1 is team B, in
 * roles, winners and results alike.
 */
#pragma warning disable IDE1006 // member names as the match's contracts give them

namespace Game.Minigames.FreezeTag;

public interface IRoundDataReader
{
    IReadOnlyList<FreezeTagEvent> GetFreezeTagEvents();
    int GetRoundWinTime();
    int GetRoundNumber();
    Rule GetTeamRole(int teamIndex);
    bool HasWinner();
    Rule GetWinnerRole();
}

/// <summary>One round of a match: the roles it opened with, its winner (−1 none), its length and its freezes.</summary>
public sealed class RoundData : IRoundDataReader
{
    private readonly Rule[] teamRoles = new Rule[2];
    private readonly List<FreezeTagEvent> freezeTagEvents = [];
    private int _roundNumber = -1;
    private int _roundWinTime;

    public int winer { get; set; } = -1;

    public int roundNumber
    {
        get => _roundNumber;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(roundNumber));
            _roundNumber = value;
        }
    }

    /// <summary>Seconds the round lasted.</summary>
    public int roundWinTime
    {
        get => _roundWinTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(roundWinTime));
            _roundWinTime = value;
        }
    }

    public void SetTeamRoles(Rule teamA, Rule teamB)
    {
        teamRoles[0] = teamA;
        teamRoles[1] = teamB;
    }

    public void AddFreezeTagEvent(FreezeTagEvent e) => freezeTagEvents.Add(e);

    /// <summary>
    /// Hands out the live list, not a copy, so it keeps growing while the round is open.
    /// </summary>
    public IReadOnlyList<FreezeTagEvent> GetFreezeTagEvents() => freezeTagEvents;

    public int GetRoundWinTime() => roundWinTime;

    public int GetRoundNumber() => roundNumber;

    public Rule GetTeamRole(int teamIndex) => teamRoles[teamIndex];

    public bool HasWinner() => winer >= 0;

    /// <summary>
    /// The HasWinner check keeps −1 from being used as an array index; the gatherer stores only 0
    /// or 1, which fit the two role slots.
    /// </summary>
    public Rule GetWinnerRole() => HasWinner() ? teamRoles[winer] : Rule.None;

    public bool IsTeamWinner(int index) => winer >= 0 && winer == index;
}

/// <summary>The record of one match: its id, its rounds and the final line-ups by backend user id.</summary>
public sealed class MatchData(string matchId)
{
    /// <summary>
    /// Must stay equal to the index that ToMatchResult reads as a draw.
    /// </summary>
    public const int DrawIndex = 2;

    private List<string>? teamA;
    private List<string>? teamB;

    public string MatchId { get; } = matchId;

    public List<RoundData> Rounds { get; } = [];

    public List<string> TeamA
    {
        get => teamA ??= [];
        set => teamA = value;
    }

    public List<string> TeamB
    {
        get => teamB ??= [];
        set => teamB = value;
    }

    /// <summary>
    /// A round still open counts as 0 seconds, since its length is set only by EndRound.
    /// </summary>
    public int MatchTime() => Rounds.Sum(r => r.roundWinTime);

    /// <summary>More rounds won; on a tie the side whose first won round was shorter; else a draw.</summary>
    public int GetWinnerIndex()
    {
        // With rounds won 2 to 1 the count decides; at 1 to 1, A's win in 50 seconds beats B's in
        // 70, so the result is 0.
        var a = Rounds.Count(r => r.winer == 0);
        var b = Rounds.Count(r => r.winer == 1);
        if (a != b) return b > a ? 1 : 0;
        return ResolveTieBreaker();
    }

    private int ResolveTieBreaker()
    {
        var firstA = Rounds.FirstOrDefault(r => r.winer == 0);
        var firstB = Rounds.FirstOrDefault(r => r.winer == 1);
        // The counts are equal here, so a missing first win means neither side won a round.
        if (firstA is null || firstB is null) return DrawIndex;
        if (firstA.roundWinTime == firstB.roundWinTime) return DrawIndex;
        return firstA.roundWinTime > firstB.roundWinTime ? 1 : 0;
    }
}

/// <summary>Keeps the record of the running match: opens and closes its rounds and gathers the teams' freezes into the open one.</summary>
public sealed class MatchDataGatherer([Platform.Core.DI.InjectOptional] Game.Core.LoggerCore? log = null)
{
    private MatchData? matchData;
    private RoundData? currentRoundData;
    private IDisposable? teamASubscription;
    private IDisposable? teamBSubscription;

    public int roundNumber { get; private set; } = -1;

    public void StartMatch(string matchGuid)
    {
        matchData = new MatchData(matchGuid);
        currentRoundData = null;
    }

    public void StartRound(FreezeTagTeam teamA, FreezeTagTeam teamB)
    {
        // Starts from −1, so the first round is number 0, which the RoundData setter accepts.
        roundNumber++;
        var round = new RoundData();
        round.SetTeamRoles(teamA.GetRole(), teamB.GetRole());
        round.roundNumber = roundNumber;
        // Cuts off a round that was never closed, so the new round's events do not also land in
        // it.
        DropSubscriptions();
        teamASubscription = teamA.OnTagEvent.Subscribe(round.AddFreezeTagEvent);
        teamBSubscription = teamB.OnTagEvent.Subscribe(round.AddFreezeTagEvent);
        matchData?.Rounds.Add(round);
        currentRoundData = round;
    }

    /// <summary>Closes the open round with its winner (0 or 1; anything else leaves none) and its length in seconds.</summary>
    public void EndRound(int roundWinnerIndex, int roundTime)
    {
        // Does nothing when no round is open, so a second call cannot overwrite a closed round's
        // result.
        if (currentRoundData is not { } round) return;
        round.roundWinTime = roundTime;
        if (roundWinnerIndex is 0 or 1) round.winer = roundWinnerIndex;
        currentRoundData = null;
        DropSubscriptions();
    }

    public MatchData? EndMatch()
    {
        // The record is taken and the state reset before the subscriptions are dropped, so a
        // failing Dispose is only logged and the caller still gets the record.
        var record = matchData;
        matchData = null;
        currentRoundData = null;
        roundNumber = -1;
        try
        {
            DropSubscriptions();
        }
        catch (Exception e)
        {
            (log ?? Game.Core.Logger.Shared).LogError(e);
        }
        return record;
    }

    public MatchData? GetMatchData() => matchData;

    private void DropSubscriptions()
    {
        // The fields are cleared before disposing, so a later call cannot dispose the same
        // subscriptions again.
        var b = teamBSubscription;
        var a = teamASubscription;
        teamBSubscription = null;
        teamASubscription = null;
        b?.Dispose();
        a?.Dispose();
    }
}
