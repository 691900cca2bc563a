using Platform.Core.Limits;
using Platform.Net.Session;

namespace Game.Net;

/// <summary>
/// The city server's start of hosting: the token header first, then approval wired to the admission service (the
/// request stays pending while the backend is asked; a refusal's reason reaches the client), the admission record
/// kept per client id, and the hosted city id set once the city object is spawned. Attempts are budgeted per source
/// address: each one takes from <see cref="RefusalsPerAddress"/> per window and gives it back when admitted, so once
/// that many from one address are refused (or still being checked), further attempts from it are refused here without
/// a backend call or the admission service's lines until the window passes. Admitted joins cost nothing.
/// </summary>
public sealed class CityServerHost : IDisposable
{
    public const int RefusalsPerAddress = 8;
    public static readonly TimeSpan RefusalWindow = TimeSpan.FromSeconds(10);
    public const string TooManyRefusalsReason = "Too many refused attempts from this address; try again shortly.";

    private readonly NetworkManager _manager;
    private readonly NetcodeAuthService _auth;
    private readonly ClientAdmissions _admissions;
    private readonly ServerConnector.Connector? _connector;
    private readonly LoggerCore _log;
    private readonly CancellationTokenSource _life = new();
    private readonly Game.Player.Spawning.SpawnPointExperimentResolver? _spawn;
    private readonly RateLimiter<string> _refusals = new(RefusalsPerAddress, RefusalWindow);
    private readonly RateLimiter<string> _payloadLogs = new(3, RefusalWindow);
    private bool _wired;

    public CityServerHost(NetworkManager manager, NetcodeAuthService auth, ClientAdmissions admissions,
        [InjectOptional] ServerConnector.Connector? connector = null, [InjectOptional] LoggerCore? log = null,
        [InjectOptional] Game.Player.Spawning.SpawnPointExperimentResolver? spawn = null)
    {
        _spawn = spawn;
        _manager = manager;
        _auth = auth;
        _admissions = admissions;
        _connector = connector;
        _log = log ?? Logger.Shared;
    }

    public IClientAdmissions Admissions => _admissions;

    /// <summary>Sets the token header (logging once when there is none) and wires approval; call before the first remote-configuration fetch.</summary>
    public void Prepare()
    {
        if (_wired) return;
        _wired = true;
        _auth.EnsureServerApiTokenHeader();
        _manager.NetworkConfig.ConnectionApproval = true;
        _manager.NetworkConfig.MaxConnectionDataSize = ConnectionPayload.MaxBytes;
        _manager.ConnectionApprovalCallback = ApproveAsync;
        _manager.OnClientConnectedCallback += OnClientConnected;
        _manager.OnClientDisconnectCallback += OnClientDisconnected;
        _connector?.SubscribeServerDisconnects();
    }

    /// <summary>Starts listening; <paramref name="port"/> is for the log line.</summary>
    public bool StartHosting(ushort port, uint cityId, CityDataNetworkBehaviour? city = null)
    {
        Prepare();
        if (!_manager.StartServer()) return false;
        _log.Log(string.Format(CultureInfo.InvariantCulture, "[CityServer] Listening on port {0} for city {1}.", port, cityId));
        if (city is not null) SetCity(city, cityId);
        return true;
    }

    /// <summary>Writes the hosted city id once the city object is spawned (every client keeps city 0 otherwise).</summary>
    public void SetCity(CityDataNetworkBehaviour city, uint cityId) => _ = SetCityWhenSpawnedAsync(city, cityId);

    private async Task SetCityWhenSpawnedAsync(CityDataNetworkBehaviour city, uint cityId)
    {
        try
        {
            await _manager.FrameLoop.WaitUntil(() => city.IsSpawned, cancellation: _life.Token);
            city.SetData(new CityData(cityId));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<ConnectionApprovalResponse> ApproveAsync(ConnectionApprovalRequest request, CancellationToken cancellation)
    {
        var address = request.RemoteAddress ?? "";
        var now = _manager.FrameLoop.Clock.RealtimeSinceStartup;
        if (!_refusals.TryTake(address, now)) return ConnectionApprovalResponse.Refuse(TooManyRefusalsReason);
        var raw = request.Payload;
        FormatException? unreadable = null;
        var payload = raw.Length > ConnectionPayload.MaxBytes ? null : ConnectionPayload.FromBytes(raw, out unreadable);
        if (unreadable is not null && _payloadLogs.TryTake(address, now)) _log.LogError(unreadable);
        var result = await _auth.ValidateAndAuthenticateAsync(request.ClientNetworkId, payload, raw, cancellation).ConfigureAwait(false);
        if (!result.IsApproved || string.IsNullOrEmpty(result.UserId) || string.IsNullOrEmpty(result.DeviceId))
        {
            // A refusal because the client left meanwhile, or because this server has no token, is not the address's fault.
            if (cancellation.IsCancellationRequested || result.AuthMode == "no_server_token") _refusals.Refund(address);
            return ConnectionApprovalResponse.Refuse(result.Reason ?? "connection refused");
        }
        _refusals.Refund(address);
        // The avatar comes from the spawn manager's player template; without one the client joins with no player object.
        var response = ConnectionApprovalResponse.Approve(createPlayerObject: _manager.SpawnManager?.PlayerTemplate is not null);
        response.Admission = new ClientAdmission(request.ClientNetworkId, result.UserId, result.DeviceId);
        var spawn = ResolveSpawnPosition(payload!);
        response.Position = new System.Numerics.Vector3(spawn.X, spawn.Y, 0);
        return response;
    }

    /// <summary>
    /// Where an admitted client's avatar appears: the client's requested point when it passes the map bounds and the
    /// spawn experiment, otherwise one the server resolves. Without a resolver every avatar starts at the origin.
    /// </summary>
    public System.Numerics.Vector2 ResolveSpawnPosition(ConnectionPayload payload) =>
        _spawn?.ValidateAndResolveSpawnPosition(payload.RequestedSpawnPosition, Game.Player.Spawning.SpawnPointExperimentResolver.DefaultSpawnPosition)
        ?? System.Numerics.Vector2.Zero;

    // Recorded on the main thread, and only for clients the session really admitted.
    private void OnClientConnected(ulong clientId)
    {
        if (_manager.ConnectedClients.TryGetValue(clientId, out var client) && client.Admission is ClientAdmission admission)
            _admissions.Record(admission);
    }

    private void OnClientDisconnected(ulong clientId) => _admissions.Remove(clientId);

    public void Dispose()
    {
        _life.Cancel();
        _life.Dispose();
        if (!_wired) return;
        _manager.OnClientConnectedCallback -= OnClientConnected;
        _manager.OnClientDisconnectCallback -= OnClientDisconnected;
        if (_manager.ConnectionApprovalCallback == (ConnectionApprovalCallback)ApproveAsync) _manager.ConnectionApprovalCallback = null;
        _admissions.Clear();
    }
}
