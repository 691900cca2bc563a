using Game.Player;
using Platform.Core.Collections;

namespace Game.Minigames.Framework;

/// <summary>A table, queue or area gathering players for one match.</summary>
public interface IMatchFinderMatchMakeDataReporter
{
    ReadOnlyReactiveProperty<bool> IsMatchMaking { get; }
    ReadOnlyReactiveProperty<bool> IsWaitingForPlayers { get; }
    ReadOnlyReactiveProperty<int> CurrentPlayersInMatchmakeCount { get; }
    ReadOnlyReactiveProperty<int> MaxPlayersMatchmakeCount { get; }
    ReadOnlyReactiveProperty<int> MatchmakeRemainingTime { get; }
    ReadOnlyReactiveProperty<int> MatchmakeMaxTime { get; }
    GameType GameType { get; }
    string Id { get; }
    void JoinGame();
}

/// <summary>A running game.</summary>
public interface IMatchFinderGameDataReporter
{
    ReadOnlyReactiveProperty<bool> IsGamePlaying { get; }
    ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount { get; }
    ReadOnlyReactiveProperty<int> MaxPlayerInGameCount { get; }
    ReadOnlyReactiveProperty<int> GameRemainingTime { get; }
    ReadOnlyReactiveProperty<int> GameMaxTime { get; }
    GameType GameType { get; }
    string Id { get; }
}

/// <summary>
/// The city's registry of mini-game instances by game type, on both programs. Lists are made on first use and never
/// removed; within a list an <c>Id</c> appears once. A reporter leaves only when its object is destroyed.
/// </summary>
public sealed partial class MatchFinder : IDisposable
{
    public enum Reason
    {
        None = 0,
        Accept = 1,
        StandUp = 2,
        InMatchMake = 3,
        InGame = 4,
        NoMatch = 5,
        Unknown = 6,
    }

    private readonly ObservableDictionary<GameType, ObservableList<IMatchFinderMatchMakeDataReporter>> matchmakeReporters = new();
    private readonly ObservableDictionary<GameType, ObservableList<IMatchFinderGameDataReporter>> gameReporters = new();

    /// <summary>Reads the local player's game state as (valid, value); the client's avatar by default.</summary>
    public Func<(bool isValid, PlayerGameState value)> LocalGameState { get; set; } = ReadLocalGameState;

    public IReadOnlyObservableDictionary<GameType, ObservableList<IMatchFinderMatchMakeDataReporter>> MatchmakeReporters => matchmakeReporters.AsReadOnly();

    public IReadOnlyObservableDictionary<GameType, ObservableList<IMatchFinderGameDataReporter>> GameReporters => gameReporters.AsReadOnly();

    public void AssignMatchReporter(IMatchFinderMatchMakeDataReporter reporter) => Assign(matchmakeReporters, reporter.GameType, reporter, reporter.Id, static r => r.Id);

    public void AssignMatchReporter(IMatchFinderGameDataReporter reporter) => Assign(gameReporters, reporter.GameType, reporter, reporter.Id, static r => r.Id);

    /// <summary>Takes out a reporter whose object was destroyed, so its card goes and a join to it finds no match.</summary>
    public bool RemoveMatchReporter(IMatchFinderMatchMakeDataReporter reporter) =>
        matchmakeReporters.TryGetValue(reporter.GameType, out var list) && list.Remove(reporter);

    /// <summary>Takes out a game reporter whose object was destroyed.</summary>
    public bool RemoveMatchReporter(IMatchFinderGameDataReporter reporter) =>
        gameReporters.TryGetValue(reporter.GameType, out var list) && list.Remove(reporter);

    /// <summary>Puts the local player into the instance <paramref name="matchId"/> of <paramref name="gameType"/>, when its state allows.</summary>
    public Reason JoinMatch(GameType gameType, string matchId)
    {
        var (isValid, state) = LocalGameState();
        if (!isValid) return Reason.Unknown;
        switch (state.CurrentState)
        {
            case PlayerGameState.State.MatchMake: return Reason.InMatchMake;
            case PlayerGameState.State.InGame: return Reason.InGame;
            case PlayerGameState.State.Sit: return Reason.StandUp;
            case PlayerGameState.State.Free: break;
            default: return Reason.Unknown;
        }
        if (!matchmakeReporters.TryGetValue(gameType, out var list)) return Reason.NoMatch;
        foreach (var reporter in list)
        {
            if (reporter.Id != matchId) continue;
            reporter.JoinGame();
            return Reason.Accept;
        }
        return Reason.NoMatch;
    }

    public void Dispose()
    {
        matchmakeReporters.Dispose();
        gameReporters.Dispose();
    }

    private static void Assign<T>(ObservableDictionary<GameType, ObservableList<T>> map, GameType type, T reporter, string id, Func<T, string> idOf)
    {
        if (!map.TryGetValue(type, out var list))
        {
            list = new ObservableList<T>();
            map.Add(type, list);
        }
        foreach (var listed in list)
            if (idOf(listed) == id) return;
        list.Add(reporter);
    }

    private static (bool, PlayerGameState) ReadLocalGameState()
    {
        try
        {
            return PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState?.Get() ?? (false, default);
        }
        catch (InvalidOperationException)
        {
            return (false, default);
        }
    }
}
