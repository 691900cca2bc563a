using Game.Player;

namespace Game.Minigames.Framework;

/// <summary>The table's networked phase as its server rules change it.</summary>
public interface ITableGameState<TSelf>
{
    bool IsRunning { get; }

    /// <summary>Players at the table, seated or playing.</summary>
    int Players { get; }

    /// <summary>The same data in the matchmaking phase, or waiting for it once matchmaking ended.</summary>
    TSelf Matchmaking(bool end);

    /// <summary>The same data with <paramref name="count"/> players at the table.</summary>
    TSelf WithPlayers(int count);

    /// <summary>The same data once the match started.</summary>
    TSelf Running();
}

/// <summary>The server half of a table's bridge that every game's rules write alike, refused calls included.</summary>
public interface ITableServerChannel<TGameData> : ICallRefusals
{
    TGameData GameData { get; set; }
    uint MatchTime { set; }
    uint MatchmakeTime { set; }
}

/// <summary>
/// The part of a seat table's server rules that every game shares: the match info and the matchmaking clock and phase,
/// leaving before and during a match (a player who left the city leaves a running match), the result stream and the
/// clocks' reset. A game adds its joins, its match and its own leaving.
/// </summary>
public abstract class TableServerGame<TGameData> : ITableServerGame, IDisposable
    where TGameData : struct, ITableGameState<TGameData>
{
    private readonly ITableServerChannel<TGameData> table;
    private readonly uint gameTimeSec;
    private IPlayerRepository? city;
    protected readonly Subject<MatchMakeEvents.MatchEnded> matchEnded = new();
    protected readonly CompositeDisposable subscriptions = new();
    protected bool isGameStarted;
    protected MatchInfo? matchInfo;

    protected TableServerGame(ITableServerChannel<TGameData> table, uint gameTimeSec)
    {
        this.table = table;
        this.gameTimeSec = gameTimeSec;
    }

    public Observable<MatchMakeEvents.MatchEnded> MatchEnded => matchEnded;

    public bool IsGameStarted => isGameStarted;

    public abstract void JoinGame(ulong playerId);

    public abstract void StartGame();

    /// <summary>Takes a waiting player off the table.</summary>
    protected abstract void RemoveWaiting(ulong playerId);

    /// <summary>A player leaves the running match.</summary>
    protected abstract void LeaveRunning(ulong playerId);

    /// <summary>Starts hearing of players who left the city; the subclass calls it where its handlers are in place.</summary>
    protected void FollowCity(IPlayerRepository? repository)
    {
        city = repository;
        if (repository is not null) repository.OnPlayerRemovedFromRepository += LeftCity;
    }

    public virtual void SetMatchInfo(MatchInfo info)
    {
        matchInfo = info;
        table.MatchmakeTime = (uint)Math.Max(0, info.matchMakeTime);
    }

    public void MatchMakeTick(int time) => table.MatchmakeTime = (uint)Math.Max(0, time);

    public void SetMatchMakeState(bool end, MatchMaker.State state)
    {
        var data = table.GameData;
        if (data.IsRunning || state != MatchMaker.State.Pending) return;
        table.GameData = data.Matchmaking(end);
    }

    /// <summary>A player's own leave call: only a player of the table may make it.</summary>
    public void LeaveRequest(ulong sender)
    {
        if (!IsPlayer(sender))
        {
            table.Refuse(sender, "table leave", isGameStarted ? "not a player of the match" : "not waiting at the table");
            return;
        }
        LeaveGame(sender);
    }

    /// <summary>Whether the id waits at the table, or plays the running match and is still in it.</summary>
    protected abstract bool IsPlayer(ulong playerId);

    public void LeaveGame(ulong playerId)
    {
        if (!isGameStarted)
        {
            RemoveWaiting(playerId);
            return;
        }
        LeaveRunning(playerId);
    }

    private void LeftCity(ulong playerId)
    {
        if (isGameStarted) LeaveRunning(playerId);
    }

    /// <summary>Shows the table's match as started.</summary>
    protected void MarkRunning() => table.GameData = table.GameData.Running();

    /// <summary>The clocks and the phase as a fresh table shows them.</summary>
    protected void ResetTableValues()
    {
        table.MatchTime = gameTimeSec;
        table.MatchmakeTime = (uint)Math.Max(0, matchInfo?.matchMakeTime ?? 0);
        table.GameData = default;
    }

    public void Dispose()
    {
        if (city is not null) city.OnPlayerRemovedFromRepository -= LeftCity;
        DisposeRules();
    }

    /// <summary>Releases the game's own clocks and streams, after the city is no longer heard.</summary>
    protected abstract void DisposeRules();
}
