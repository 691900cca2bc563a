using System.Diagnostics;
using Platform.Core.Collections;

namespace Game.Minigames.FreezeTag.MatchMaker.Server;

/// <summary>One queued player. Equal by client id alone; the entry stamp is monotonic and strictly increasing.</summary>
public readonly struct PlayerData(ulong clientId, long entryTime) : IEquatable<PlayerData>
{
    public ulong ClientId { get; } = clientId;

    public long EntryTime { get; } = entryTime;

    public bool Equals(PlayerData other) => ClientId == other.ClientId;

    public override bool Equals(object? obj) => obj is PlayerData other && Equals(other);

    public override int GetHashCode() => ClientId.GetHashCode();

    public static bool operator ==(PlayerData a, PlayerData b) => a.Equals(b);

    public static bool operator !=(PlayerData a, PlayerData b) => !a.Equals(b);
}

/// <summary>The queued players in joining order.</summary>
public sealed class MatchMakerRepo(QueueRandom random) : IDisposable
{
    private readonly ObservableList<PlayerData> pool = new();
    private long lastStamp;

    public IReadOnlyObservableList<PlayerData> Pool => pool.AsReadOnly();

    public bool CanAddUser => pool.Count < Variables.MaximumPlayerCount;

    public bool HasMinimumPlayers => pool.Count > Variables.MinimumPlayerCount - 1;

    public bool PoolContainsUser(ulong clientId) => IndexOf(clientId) >= 0;

    public bool AddUser(ulong clientId)
    {
        if (PoolContainsUser(clientId)) return false;
        // Two joins within one clock tick still get distinct, ordered stamps.
        lastStamp = Math.Max(Stopwatch.GetTimestamp(), lastStamp + 1);
        pool.Add(new PlayerData(clientId, lastStamp));
        return true;
    }

    public bool TryRemoveUser(ulong clientId)
    {
        var index = IndexOf(clientId);
        if (index < 0) return false;
        pool.RemoveAt(index);
        return true;
    }

    /// <summary>Drops the newest player of an odd pool and returns its id; 0 when the pool is even.</summary>
    public ulong MakePoolEven() => pool.Count % 2 == 1 ? KickLastUser() : 0;

    /// <summary>Removes the entry with the latest stamp (the earlier in the pool on a tie) and returns its id.</summary>
    public ulong KickLastUser()
    {
        if (pool.Count == 0) return 0;
        var newest = 0;
        for (var i = 1; i < pool.Count; i++)
            if (pool[i].EntryTime > pool[newest].EntryTime) newest = i;
        var id = pool[newest].ClientId;
        pool.RemoveAt(newest);
        return id;
    }

    public TeamAB GetTeams()
    {
        var ids = new List<ulong>(pool.Count);
        foreach (var p in pool) ids.Add(p.ClientId);
        return SplitTeams(ids);
    }

    /// <summary>Shuffles the ids in place (Fisher-Yates) and cuts them in two halves; an odd last id belongs to no team.</summary>
    public TeamAB SplitTeams(List<ulong> clientIds)
    {
        for (var i = clientIds.Count - 1; i >= 1; i--)
        {
            var j = random.Next(i + 1);
            (clientIds[i], clientIds[j]) = (clientIds[j], clientIds[i]);
        }
        var half = clientIds.Count / 2;
        return new TeamAB(clientIds.GetRange(0, half), clientIds.GetRange(half, half));
    }

    public void FlushRepo() => pool.Clear();

    public void Dispose() => pool.Dispose();

    private int IndexOf(ulong clientId)
    {
        for (var i = 0; i < pool.Count; i++)
            if (pool[i].ClientId == clientId) return i;
        return -1;
    }
}
