using Game.Core;
using Game.Player;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.World;

/// <summary>
/// A server-authoritative place with an ordered set of seats. The server gives it a fresh id when it spawns and
/// registers it with the <see cref="PlaceManager"/>; the seats hold the avatars seated there.
/// </summary>
public class PlaceBase : NetworkBehaviour
{
    /// <summary>Why adding a player to a place failed.</summary>
    public enum RequestStatus
    {
        Unknown = 0,
        Success = 1,
        Error = 2,
        PlaceFull = 3,
        NotVip = 4,
    }

    private readonly NetworkVariable<FixedString64Bytes> id = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);

    /// <summary>The number of seats.</summary>
    public int playersCountLimit = 4;

    [InjectOptional] public PlaceManager? placeManager;
    [InjectOptional] public SignalBus? signalBus;

    /// <summary>Server: one slot per seat, empty or the seated avatar.</summary>
    public PlayerBase?[] InboundPlayers { get; private set; } = [];

    /// <summary>The place id (a GUID text), or null while it is still empty here.</summary>
    public string? GetId()
    {
        var text = id.Value.Value;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public override void OnNetworkSpawn()
    {
        if (IsServer) InitServer();
    }

    /// <summary>Server set-up: the seats, a fresh id, the registry, then the signal.</summary>
    public virtual void InitServer()
    {
        InboundPlayers = new PlayerBase?[Math.Max(0, playersCountLimit)];
        id.Value = new FixedString64Bytes(Guid.NewGuid().ToString("D"));
        placeManager?.AddToList(this);
        signalBus?.TryFire(new GameEvents.PlaceEvents.ServerInitialized());
    }

    /// <summary>Server: seats the avatar in the first free seat; its index, or -1 when the place is full or it sits already.</summary>
    public int SeatServer(PlayerBase player)
    {
        if (!IsServer || Array.IndexOf(InboundPlayers, player) >= 0) return -1;
        var free = Array.IndexOf(InboundPlayers, null);
        if (free < 0) return -1;
        InboundPlayers[free] = player;
        // Pinned where it stands until the seat anchors come with the places' own layout.
        player.PlacePosition = player.Transform.Position;
        player.Place = this;
        return free;
    }

    /// <summary>Server: frees the avatar's seat.</summary>
    public void StandServer(PlayerBase player)
    {
        var seat = Array.IndexOf(InboundPlayers, player);
        if (seat < 0) return;
        InboundPlayers[seat] = null;
        if (ReferenceEquals(player.Place, this)) player.Place = null;
    }

    /// <summary>The owner client ids of the occupied seats, in seat order (absent avatars skipped).</summary>
    public void CollectSeatedOwners(List<ulong> into)
    {
        foreach (var player in InboundPlayers)
            if (player is { IsDestroyed: false, IsSpawned: true }) into.Add(player.OwnerClientId);
    }
}

/// <summary>The server's registry of places, by id text. Places add themselves; nothing removes them.</summary>
public sealed class PlaceManager
{
    private readonly Dictionary<string, PlaceBase> allPlaces = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PlaceBase> AllPlaces => allPlaces;

    /// <summary>Adds the place under its id; an id already present is an error.</summary>
    public void AddToList(PlaceBase place)
    {
        var key = place.GetId() ?? throw new ArgumentException("a place registers once it has its id", nameof(place));
        if (!allPlaces.TryAdd(key, place)) throw new ArgumentException($"place id {key} is registered already", nameof(place));
    }

    /// <summary>The owner client ids of the players seated at that place, in seat order; null for an unknown id.</summary>
    public List<ulong>? GetIdByPlaceId(string? placeId)
    {
        if (string.IsNullOrEmpty(placeId) || !allPlaces.TryGetValue(placeId, out var place) || place.IsDestroyed) return null;
        var ids = new List<ulong>(place.InboundPlayers.Length);
        place.CollectSeatedOwners(ids);
        return ids;
    }
}
