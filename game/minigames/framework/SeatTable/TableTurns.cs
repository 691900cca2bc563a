using Timer = Game.Core.Time.Timer;

namespace Game.Minigames.Framework;

/// <summary>
/// Whose turn it is at a bridged table, whose came before, the order turns pass in (ascending client id) and the turn
/// timer. A game says which players a turn may pass to.
/// </summary>
public abstract class TableTurns : IDisposable
{
    private readonly Timer turnTimer;
    private readonly Func<int, int, int> range;
    private readonly List<ulong> turnOrder = [];

    /// <param name="range">The game's random source: an integer in [min, maxExclusive).</param>
    protected TableTurns(Func<int, int, int> range, TimeProvider? time)
    {
        this.range = range;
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
        onlinePlayerIds.Count == 0 ? 0 : onlinePlayerIds[range(0, onlinePlayerIds.Count)];

    /// <summary>Orders a new match's turns by client id and draws its first player among those online (0 for nobody).</summary>
    public ulong OpenMatch(IEnumerable<ulong> seated, IReadOnlyList<ulong> online)
    {
        SetTurnOrder(seated);
        return PickRandomStartingPlayer(online);
    }

    public void StartTurn(ulong playerId, uint duration)
    {
        PreviousTurnId = CurrentTurnId;
        CurrentTurnId = playerId;
        RestartTimer(duration);
    }

    /// <summary>Runs the turn timer again from the full <paramref name="duration"/>.</summary>
    public void RestartTimer(uint duration) => turnTimer.Start(duration);

    public void StopTimer() => turnTimer.Cancel();

    public bool IsPlayerTurn(ulong playerId) => playerId == CurrentTurnId;

    /// <summary>
    /// The first player after the current one in turn order, wrapping, that <paramref name="eligible"/> takes; the
    /// current player is tried last. Null when the order is empty or nobody is eligible.
    /// </summary>
    protected ulong? NextInOrder<TState>(TState state, Func<ulong, TState, bool> eligible)
    {
        var count = turnOrder.Count;
        if (count == 0) return null;
        // IndexOf gives -1 for a current player outside the order: the search then starts at the order's first.
        var at = turnOrder.IndexOf(CurrentTurnId);
        for (var i = 1; i <= count; i++)
        {
            var id = turnOrder[((at + i) % count + count) % count];
            if (eligible(id, state)) return id;
        }
        return null;
    }

    /// <summary>No turn and no timer, as a fresh table.</summary>
    public virtual void Reset()
    {
        turnTimer.Cancel();
        CurrentTurnId = 0;
        PreviousTurnId = null;
    }

    public void Dispose() => turnTimer.Dispose();
}
