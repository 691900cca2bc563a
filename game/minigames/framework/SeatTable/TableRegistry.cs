using Game.Player;

namespace Game.Minigames.Framework;

/// <summary>One seat of a bridged table's networked player list, as the rules and the client manager find it.</summary>
public interface ITableSeat
{
    /// <summary>The seated player's client id.</summary>
    ulong ClientId { get; }
}

/// <summary>One player's match line on a bridged table's server.</summary>
public interface ITableLine
{
    ulong PlayerId { get; }

    /// <summary>Whether the player is still in the match and connected.</summary>
    bool IsOnline { get; }
}

/// <summary>A joining player as the city's player repository knows them; null fields where it had no value.</summary>
public readonly record struct SeatedIdentity(string Name, string Skin, string UserName, string? UserId);

/// <summary>
/// The players of a bridged table on the server: one match line per player in joining order, their backend user ids,
/// the bridge's seat list beside it and the player count in the table's phase. A game says what a seat and a line
/// hold and what else follows a join or a leave.
/// </summary>
public abstract class TableRegistry<TLine, TSeat, TGameData>
    where TLine : ITableLine
    where TSeat : ITableSeat
    where TGameData : struct, ITableGameState<TGameData>
{
    private readonly IPlayerRepository? playerRepository;
    private readonly ITableSeatList<TSeat> seats;
    private readonly ITableServerChannel<TGameData> table;

    // Insertion order is registry order: a removal frees the slot the next insertion takes, and the result's ties keep it.
    private readonly Dictionary<ulong, TLine> datas = [];
    private readonly Dictionary<ulong, string> nakamas = [];

    protected TableRegistry(IPlayerRepository? playerRepository, ITableSeatList<TSeat> seats, ITableServerChannel<TGameData> table)
    {
        this.playerRepository = playerRepository;
        this.seats = seats;
        this.table = table;
    }

    public IReadOnlyDictionary<ulong, TLine> Datas => datas;

    public IReadOnlyDictionary<ulong, string> Nakamas => nakamas;

    /// <summary>How many players the table seats.</summary>
    protected abstract int Capacity { get; }

    /// <summary>The seat a joining player takes in the bridge's list; <paramref name="who"/> is null for a player the city does not know.</summary>
    protected abstract TSeat NewSeat(ulong playerId, SeatedIdentity? who);

    /// <summary>The match line of a joining player, the <paramref name="turnIndex"/>-th to join.</summary>
    protected abstract TLine NewLine(ulong playerId, byte turnIndex, SeatedIdentity? who);

    /// <summary>A player joined: seat and line are in place and counted.</summary>
    protected virtual void Added(ulong playerId, TLine line)
    {
    }

    /// <summary>A player left: seat and line are gone and the count follows.</summary>
    protected virtual void Removed(ulong playerId)
    {
    }

    /// <summary>Seats the player; false when the table is full or the player sits at it already.</summary>
    public bool TryAddPlayer(ulong playerId)
    {
        if (datas.Count >= Capacity || datas.ContainsKey(playerId)) return false;
        SeatedIdentity? who = null;
        if (playerRepository is not null && playerRepository.TryGetByNetworkId(playerId, out var entry))
            who = new SeatedIdentity(entry.DisplayName?.Get().value ?? "", entry.Skin?.Get().value ?? "",
                entry.UserName?.Get().value ?? "", entry.UserId?.Get().value);
        seats.AddPlayer(NewSeat(playerId, who));
        var line = NewLine(playerId, (byte)datas.Count, who);
        datas[playerId] = line;
        if (who is { UserId: { Length: > 0 } userId }) nakamas[playerId] = userId;
        SetCount();
        Added(playerId, line);
        return true;
    }

    public void TryRemovePlayer(ulong playerId)
    {
        var players = seats.Players;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].ClientId != playerId) continue;
            seats.RemovePlayerAt(i);
            datas.Remove(playerId);
            nakamas.Remove(playerId);
            SetCount();
            Removed(playerId);
            return;
        }
    }

    private void SetCount() => table.GameData = table.GameData.WithPlayers(datas.Count);

    /// <summary>Replaces the line of a player at the table.</summary>
    protected void SetLine(ulong playerId, TLine line) => datas[playerId] = line;

    public List<ulong> GetOnlinePlayerIds() => datas.Values.Where(l => l.IsOnline).Select(l => l.PlayerId).ToList();

    /// <summary>The online players into <paramref name="into"/>, emptied first: a relay's targets without a new list.</summary>
    public void FillOnlinePlayerIds(List<ulong> into)
    {
        into.Clear();
        foreach (var line in datas.Values)
            if (line.IsOnline) into.Add(line.PlayerId);
    }

    public List<ulong> GetAllIds() => [.. datas.Keys];

    /// <summary>No players, no seats and a fresh phase; the game cleans its sheet first.</summary>
    protected void ClearPlayers()
    {
        datas.Clear();
        nakamas.Clear();
        seats.ClearPlayers();
        table.GameData = default;
    }
}
