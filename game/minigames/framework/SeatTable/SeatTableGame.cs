using Platform.Net.Objects;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Minigames.Framework;

/// <summary>
/// A seat-table game that is its table's own networked object: it reports the running game to the match finder, takes
/// the table's settings once they arrive, records each server call a client saw, and addresses only connected
/// clients. The game keeps its networked values, its calls and its rules.
/// </summary>
public abstract class SeatTableGame : BaseBoardGameManager, IMatchFinderGameDataReporter
{
    protected MatchFinder? matchFinder;
    protected IDisposable? matchEndedSubscription;
    protected bool waitingForMatchInfo;

    protected readonly ReactiveProperty<bool> isGamePlaying = new(false);
    protected readonly ReactiveProperty<int> currentPlayers = new(0);
    protected readonly ReactiveProperty<int> currentTime = new(0);
    protected readonly ReactiveProperty<int> maxPlayerInGameCount = new(0);
    protected readonly ReactiveProperty<int> gameMaxTime = new(0);

    /// <summary>Every server call this client received, by name, in order (tests and the automation read it).</summary>
    public Subject<string> ClientCalls { get; } = new();

    protected void Seen(string name, Action body)
    {
        body();
        ClientCalls.OnNext(name);
    }

    // The running-game reporter.
    public ReadOnlyReactiveProperty<bool> IsGamePlaying => isGamePlaying;
    public ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount => currentPlayers;
    public ReadOnlyReactiveProperty<int> MaxPlayerInGameCount => maxPlayerInGameCount;
    public ReadOnlyReactiveProperty<int> GameRemainingTime => currentTime;
    public ReadOnlyReactiveProperty<int> GameMaxTime => gameMaxTime;
    public abstract GameType GameType { get; }
    public string Id => gameInformation.Id;

    // The table's settings arrive with its broadcast; checked once a frame until then.
    protected override void Update()
    {
        if (!waitingForMatchInfo || MatchInfo is not { } info) return;
        waitingForMatchInfo = false;
        maxPlayerInGameCount.Value = info.maxPlayers;
        MatchInfoArrived(info);
    }

    /// <summary>The table's settings arrived, after the seat count is shown.</summary>
    protected virtual void MatchInfoArrived(MatchInfo info)
    {
    }

    protected override void PostBroadcastGameInformation() => matchFinder?.AssignMatchReporter(this);

    /// <summary>Ends the rules at the object's end.</summary>
    protected abstract void ReleaseRules();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        matchEndedSubscription?.Dispose();
        ReleaseRules();
        ClientCalls.Dispose();
    }

    // The channel the rules send through: only connected clients are addressed.

    protected RpcTargets To(IReadOnlyList<ulong> ids)
    {
        if (NetworkManager is not { } network) return RpcTargets.List(ids);
        var live = new List<ulong>(ids.Count);
        foreach (var id in ids)
            if (network.ConnectedClients.ContainsKey(id)) live.Add(id);
        return RpcTargets.List(live);
    }

    protected RpcTargets To(ulong id) => To([id]);
}
