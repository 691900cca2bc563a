
namespace Game.Backend.Realtime;

/// <summary>Resolves the realtime service's address, asked anew at every connection attempt.</summary>
public sealed class SocketManager
{
    /// <summary>The remote-configuration key of the address; its value is used as given.</summary>
    public const string SocketURL = "socket_url";

    /// <summary>The built-in address: TLS to the default realtime host, so authorisations never travel in the clear.</summary>
    public const string DefaultSocketServerUrl = "wss://realtime.park.example:31080/app/tr8kzpq3vbnw7xh2mcfd";

    private readonly IRemoteConfigValues? _ormundManager;

    [Inject]
    public SocketManager([InjectOptional] IRemoteConfigValues? ormundManager = null, [InjectOptional] RealtimeSettings? settings = null)
    {
        _ormundManager = ormundManager;
        TestSocketServerUrl = settings?.DefaultSocketUrl ?? DefaultSocketServerUrl;
    }

    /// <summary>The default address used while remote configuration names none (a setting).</summary>
    public string TestSocketServerUrl { get; }

    public string GetSocketAddress()
    {
        if (_ormundManager is not null && _ormundManager.VariableExist(SocketURL))
        {
            var url = _ormundManager.GetStringData(SocketURL);
            if (!string.IsNullOrWhiteSpace(url)) return url;
        }
        return TestSocketServerUrl;
    }
}

/// <summary>Settings of the realtime layer; every member has a working default.</summary>
public sealed class RealtimeSettings
{
    /// <summary>Replaces <see cref="SocketManager.DefaultSocketServerUrl"/>.</summary>
    public string? DefaultSocketUrl { get; init; }

    /// <summary>Seeds the reconnection jitter (tests); null draws a random seed.</summary>
    public int? JitterSeed { get; init; }

    /// <summary>Overrides the build role (tests); null reads <see cref="Core.GetMultiplayerType"/>.</summary>
    public bool? IsServer { get; init; }

    /// <summary>The game logger the realtime layer writes to; null is the shared one.</summary>
    public Core.LoggerCore? Logger { get; init; }

    internal bool ServerRole => IsServer ?? Core.GetMultiplayerType.IsServer();

    internal RealtimeLog Log => Logger is null ? RealtimeLog.Shared : new RealtimeLog(Logger);
}

/// <summary>
/// Where the socket connects: the manager that reads the address from the remote configuration, and that
/// configuration's fetch, which the first connection waits for.
/// </summary>
[DependencyGroup]
public sealed record SocketEndpoint(SocketManager Manager, [InjectOptional] IRemoteConfigFetchState? RemoteConfig = null);
