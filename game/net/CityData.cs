using Newtonsoft.Json;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Net;

/// <summary>One city server as the backend lists it.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class CityServerData
{
    [JsonProperty("id")] public string? id;
    [JsonProperty("ip")] public string? ip;
    [JsonProperty("population")] public int population;
    [JsonProperty("token_mode")] public bool useReverseProxy;

    /// <summary>The numeric city id; 0 when "id" is not an unsigned decimal.</summary>
    public uint Id => uint.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public string? HostName => ip;

    /// <summary>Throws the endpoint's format error for a bad address.</summary>
    public NetcodeEndpoint Endpoint => NetcodeEndpoint.Parse(ip);

    /// <summary>Only a UDP server is reached through the reverse proxy.</summary>
    public bool UsesReverseProxy => useReverseProxy && Endpoint.Transport == NetcodeTransportType.Udp;

    public override string ToString() => $"CityServer({id}, {ip}, population {population}, proxy {useReverseProxy})";
}

/// <summary>The identity of the city a server hosts; on the wire the unsigned 32-bit id alone (blittable).</summary>
public record struct CityData(uint cityId)
{
    public uint cityId = cityId;

    public override readonly string ToString() => cityId.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Networked component of the city scene carrying the hosted city's identity; the server writes it.</summary>
public sealed class CityDataNetworkBehaviour : NetworkBehaviour
{
    public readonly NetworkVariable<CityData> data = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    [Platform.Core.DI.InjectOptional] public CityRepository? repository;

    public void SetData(CityData value) => data.Value = value;

    public override void OnNetworkSpawn() => repository?.Attach(this);
}

/// <summary>Carries the number of connected clients to everyone; only the server writes it.</summary>
public sealed class UserCounter : NetworkBehaviour, Legacy.IUserCount
{
    public readonly NetworkVariable<short> count = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly ReactiveProperty<short> userCount = new(0);
    private Platform.Net.Session.NetworkManager? _subscribed;

    public ReadOnlyReactiveProperty<short> UserCount => userCount;

    public override void OnNetworkSpawn()
    {
        if (IsServer && NetworkManager is { } manager)
        {
            _subscribed = manager;
            manager.OnClientConnectedCallback += UpdateCount;
            manager.OnClientDisconnectCallback += UpdateCount;
        }
        count.OnValueChanged += Mirror;
    }

    public override void OnNetworkDespawn()
    {
        if (_subscribed is { } manager)
        {
            manager.OnClientConnectedCallback -= UpdateCount;
            manager.OnClientDisconnectCallback -= UpdateCount;
            _subscribed = null;
        }
        count.OnValueChanged -= Mirror;
    }

    private void UpdateCount(ulong clientId)
    {
        if (_subscribed is { } manager) count.Value = unchecked((short)manager.ConnectedClientsIds.Count);
    }

    private void Mirror(short previous, short current)
    {
        userCount.Value = count.Value;
        // Rare (a join or a leave), and what an operator reads to see the city's size.
        Game.Core.Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[UserCounter] {0} connected", current));
    }
}

/// <summary>
/// Reporters of the city server kept by name for the city's contract: they carry nothing and do nothing, and
/// nothing binds or calls them (the user counter above logs the city's size).
/// </summary>
public sealed class UserCounterReporter : Platform.Core.DI.IInitializable, IDisposable
{
    public void Initialize() { }
    public void Dispose() { }
}

public sealed class ServerPortReporter;
public sealed class ServerStaleReporter;
public sealed class ServerTransportReporter;
