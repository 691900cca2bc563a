using Game.Minigames.Pictionary.Shared;
using Timer = Game.Core.Time.Timer;

namespace Game.Minigames.Pictionary.Server;

/// <summary>Whose turn it is, the fixed rotation, who has drawn this round, and the turn timer.</summary>
public sealed class TurnController : IDisposable
{
    private readonly Timer turnTimer;
    private readonly IPictionaryRandom random;
    private readonly List<ulong> turnOrder = [];
    private readonly List<ulong> playersPlayedInRound = [];
    private readonly LoggerCore? log;

    public TurnController(IPictionaryRandom random, TimeProvider? time = null, LoggerCore? log = null)
    {
        this.random = random;
        this.log = log;
        turnTimer = new Timer(time);
    }

    public ulong CurrentTurnId { get; private set; }

    public ulong? PreviousTurnId { get; private set; }

    public IReadOnlyList<ulong> TurnOrder => turnOrder;

    public Observable<uint> OnTimeExpired => turnTimer.OnComplete;

    public Observable<uint> OnTimeTick => turnTimer.SpentTimeTick;

    public uint CurrentLeftTime => turnTimer.CurrentLeftTime;

    public void SetTurnOrder(IEnumerable<ulong> playerIds)
    {
        turnOrder.Clear();
        turnOrder.AddRange(playerIds.Order());
    }

    public ulong PickRandomStartingPlayer(IReadOnlyList<ulong> onlinePlayerIds) =>
        onlinePlayerIds.Count == 0 ? 0 : onlinePlayerIds[random.Range(0, onlinePlayerIds.Count)];

    public void StartTurn(ulong playerId, uint duration)
    {
        PreviousTurnId = CurrentTurnId;
        CurrentTurnId = playerId;
        RestartTimer(duration);
    }

    public void RestartTimer(uint duration)
    {
        turnTimer.Cancel();
        turnTimer.Start(duration);
    }

    public void StopTimer() => turnTimer.Cancel();

    /// <summary>The next online player after the drawer in ascending id order, wrapping; the drawer is tried last.</summary>
    public ulong? GetNextPlayerId(IReadOnlyDictionary<ulong, PlayerMatchData.Data> allPlayersData)
    {
        if (turnOrder.Count == 0) return null;
        var k = turnOrder.IndexOf(CurrentTurnId);
        var c = turnOrder.Count;
        for (var i = 1; i <= c; i++)
        {
            var id = turnOrder[((k + i) % c + c) % c];
            if (allPlayersData.TryGetValue(id, out var data) && data.state == PlayerData.State.Online) return id;
        }
        return null;
    }

    public void AddPlayerPlayedInRound(ulong playerId)
    {
        if (playersPlayedInRound.Contains(playerId))
        {
            (log ?? Logger.Shared).Log("tried to add duplicated");
            return;
        }
        playersPlayedInRound.Add(playerId);
    }

    public bool AllPlayersPlayedInRound(IReadOnlyDictionary<ulong, PlayerMatchData.Data> allPlayersData) =>
        allPlayersData.Values.All(d => d.state != PlayerData.State.Online || playersPlayedInRound.Contains(d.playerId));

    public void ResetPlayersRound() => playersPlayedInRound.Clear();

    public bool IsPlayerTurn(ulong playerId) => playerId == CurrentTurnId;

    public void Reset()
    {
        turnTimer.Cancel();
        CurrentTurnId = 0;
        PreviousTurnId = null;
        playersPlayedInRound.Clear();
    }

    public void Dispose() => turnTimer.Dispose();
}
