using Platform.Core.Hosting;
using Platform.Core.Frame;
using Platform.Core.Limits;
using Platform.Core.Logging;
using Platform.Net.Messaging;
using Platform.Net.Serialization;
using Platform.Net.Transports;

namespace Platform.Net.Session;

/// <summary>Handler of one framework message kind; the reader holds the message body only.</summary>
internal delegate void FrameworkMessageHandler(ulong senderClientId, FastBufferReader body);

/// <summary>What the object layer hears from the session (spawns, player objects, ticks).</summary>
internal interface ISessionListener
{
    void OnSessionStarted();

    /// <summary>Server: a client was admitted; send it what it sees and spawn its player object.</summary>
    void OnClientApproved(ulong clientId, ConnectionApprovalResponse response);

    /// <summary>Server: an admitted client left.</summary>
    void OnClientLeft(ulong clientId);

    /// <summary>Client: this machine was admitted.</summary>
    void OnLocalClientApproved();

    void OnNetworkTick();

    /// <summary>The frame's batches are about to leave: hand over what was gathered for them.</summary>
    void OnBeforeFlush();

    void OnSessionStopped();
}

/// <summary>
/// The network session of one engine instance: starts a server, a client or a host over a transport, admits
/// clients through our own handshake (with an asynchronous approval), keeps the connected-client table, frames and
/// batches messages per connection, and runs the network tick. Everything runs on the frame loop's thread: the
/// transport is polled in <see cref="FramePhase.PlatformEvents"/>, ticks run in <see cref="FramePhase.LateUpdate"/>
/// and batches leave in <see cref="FramePhase.EndOfFrame"/>. No static state besides <see cref="Singleton"/>.
/// </summary>
public sealed partial class NetworkManager : ITransportEventHandler, IDisposable
{
    public const ulong ServerClientId = 0;

    private sealed class Connection(ulong clientId, ulong transportId)
    {
        public readonly ulong ClientId = clientId;
        public readonly ulong TransportId = transportId;
        public readonly FastBufferWriter?[] Lanes = new FastBufferWriter?[3];
        // The call batch a lane's frame ends with, if any: consecutive calls on one object share its header.
        public readonly int[] BatchStart = [-1, -1, -1];
        public readonly ulong[] BatchObject = new ulong[3];
        public readonly MessageKind[] BatchKind = new MessageKind[3];
        public readonly ulong[] BatchEntry = new ulong[3];
        // The entry group a lane's run ends with (Control -1 for none).
        public readonly EntryGroup[] BatchGroup = [EntryGroup.None, EntryGroup.None, EntryGroup.None];
        public int UnreliableLimit = 1000;
        public readonly int[] BatchBody = new int[3];
        public bool Approved;
        public bool RequestReceived;
        public double StartedAt;
        public CancellationTokenSource? ApprovalCancel;
        public Task<ConnectionApprovalResponse>? Approval;
        public int Malformed;
        public int Refused;
        public double RefusedWindowStart = double.NegativeInfinity;
        /// <summary>Set when the connection is to be dropped after the current dispatch (too many refused calls).</summary>
        public string? Kick;
        /// <summary>The remote address, as the transport tells it.</summary>
        public string? Address;
        /// <summary>Server, while a frame's runs go out: the entries this client receives, in order.</summary>
        public readonly List<int> RunEntries = [];
    }

    private readonly IFrameLoop _loop;
    private readonly EngineLog _log;
    private readonly List<IDisposable> _registrations = [];
    private readonly Dictionary<ulong, Connection> _byTransport = [];
    private readonly Dictionary<ulong, Connection> _byClient = [];
    private readonly List<Connection> _pending = [];
    // Scratch for sharing the pending slots between source addresses.
    private readonly Dictionary<string, int> _pendingPerAddress = new(StringComparer.Ordinal);
    private readonly List<Connection> _kicks = [];
    private RateLimiter<(ulong Client, string Kind)> _peerLogs = new(5, TimeSpan.FromSeconds(10));
    private RateLimiter<string> _refusalLogs = new(5, TimeSpan.FromSeconds(10));
    private readonly Dictionary<ulong, NetworkClient> _clients = [];
    private readonly List<ulong> _clientIds = [];
    private readonly FrameworkMessageHandler?[] _handlers = new FrameworkMessageHandler?[(int)MessageKind.Max];
    private readonly Stack<FastBufferReader> _readers = new();
    private readonly List<(MessageKind Kind, ulong Sender, byte[] Body)> _loopback = [];
    private readonly FastBufferWriter _scratch = FastBufferWriter.Growable(256, 1 << 20);
    private byte[] _receiveBuffer = new byte[2048];
    private Connection? _serverConnection;
    private INetworkTransport _transport;
    private ulong _nextClientId = 1;
    private double _tickAccumulator;
    private double _nextTimeSync;
    private double _startRealtime;
    private double _serverTimeOffset;
    private bool _timeSynced;
    private bool _disposed;

    public NetworkManager(IFrameLoop loop, INetworkTransport transport, NetworkConfig? config = null, EngineLog? log = null)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        NetworkConfig = config ?? new NetworkConfig();
        _log = log ?? EngineLog.Main;
        CustomMessagingManager = new CustomMessagingManager(this);
        NetworkTickSystem = new NetworkTickSystem(this);
        _registrations.Add(loop.Register(FramePhase.PlatformEvents, new PhaseCall(PollTransport)));
        _registrations.Add(loop.Register(FramePhase.LateUpdate, new PhaseCall(RunTicks), order: 1000));
        _registrations.Add(loop.Register(FramePhase.EndOfFrame, new PhaseCall(FlushAll), order: 1000));
        _handlers[(int)MessageKind.ConnectionRequest] = OnConnectionRequest;
        _handlers[(int)MessageKind.ConnectionApproved] = OnConnectionApproved;
        _handlers[(int)MessageKind.TimeSync] = OnTimeSync;
        _singletonSlot = s_singleton.Claim(this);
        if (_singletonSlot.ProcessWide) Created?.Invoke(this);
    }

    /// <summary>
    /// Convenience for single-instance programs: the first manager made and not yet disposed (in this flow of
    /// execution, else in the process).
    /// </summary>
    public static NetworkManager? Singleton => s_singleton.Value;

    private static readonly FlowDefault<NetworkManager> s_singleton = new();
    private readonly FlowDefault<NetworkManager>.Slot _singletonSlot;

    /// <summary>Raised when a manager becomes the process's first.</summary>
    public static event Action<NetworkManager>? Created;

    public NetworkConfig NetworkConfig { get; }

    public IFrameLoop FrameLoop => _loop;

    public EngineLog Log => _log;

    /// <summary>The transport; may be replaced while no session runs.</summary>
    public INetworkTransport NetworkTransport
    {
        get => _transport;
        set
        {
            if (IsServer || IsClient) throw new InvalidOperationException("the transport cannot change while a session runs");
            _transport = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public ConnectionApprovalCallback? ConnectionApprovalCallback { get; set; }

    public CustomMessagingManager CustomMessagingManager { get; }

    public NetworkTickSystem NetworkTickSystem { get; }

    public bool IsServer { get; private set; }

    public bool IsClient { get; private set; }

    public bool IsHost => IsServer && IsClient;

    /// <summary>A session runs (server listening, or client started).</summary>
    public bool IsListening => IsServer || IsClient;

    public bool IsShuttingDown { get; private set; }

    /// <summary>This client has been admitted (a host always is).</summary>
    public bool IsConnectedClient { get; private set; }

    public ulong LocalClientId { get; private set; }

    /// <summary>Why the last session ended or was refused; empty when it has not.</summary>
    public string DisconnectReason { get; private set; } = string.Empty;

    /// <summary>Admitted clients in connection order. On a client: itself and the players it can see.</summary>
    public IReadOnlyList<ulong> ConnectedClientsIds => _clientIds;

    public IReadOnlyDictionary<ulong, NetworkClient> ConnectedClients => _clients;

    /// <summary>Clients waiting for their request or approval (server).</summary>
    public int PendingConnectionCount => _pending.Count;

    public event Action<ulong>? OnClientConnectedCallback;

    /// <summary>On the server for every client (also one leaving while its approval is pending); on a client only for its own connection.</summary>
    public event Action<ulong>? OnClientDisconnectCallback;

    public event Action? OnTransportFailure;

    public event Action? OnServerStarted;

    /// <summary>Argument: whether it was a host.</summary>
    public event Action<bool>? OnServerStopped;

    public event Action? OnClientStarted;

    /// <summary>Argument: whether it was a host.</summary>
    public event Action<bool>? OnClientStopped;

    internal ISessionListener? SessionListener { get; set; }

    internal void SetHandler(MessageKind kind, FrameworkMessageHandler handler) => _handlers[(int)kind] = handler;

    // ---------------------------------------------------------------- start and stop

    public bool StartServer() => StartServerCore(host: false);

    public bool StartHost() => StartServerCore(host: true);

    private bool StartServerCore(bool host)
    {
        if (IsListening)
        {
            _log.Error("[Net] cannot start: a session already runs");
            return false;
        }
        DisconnectReason = string.Empty;
        if (!_transport.StartServer())
        {
            DisconnectReason = "the transport could not start listening";
            _log.Error($"[Net] server start failed: {DisconnectReason}");
            return false;
        }
        IsServer = true;
        LocalClientId = ServerClientId;
        ResetLimits();
        _startRealtime = _loop.Clock.RealtimeSinceStartup;
        _nextTimeSync = 0;
        NetworkTickSystem.Reset(NetworkConfig.TickRate);
        SessionListener?.OnSessionStarted();
        OnServerStarted?.Invoke();
        if (host)
        {
            IsClient = true;
            IsConnectedClient = true;
            AddClientRecord(ServerClientId);
            OnClientStarted?.Invoke();
            var response = ConnectionApprovalResponse.Approve();
            if (ConnectionApprovalCallback is { } callback && NetworkConfig.ConnectionApproval)
            {
                // The host approves itself synchronously: only an already-finished answer counts.
                var task = SafeApprove(callback, new ConnectionApprovalRequest(ServerClientId, NetworkConfig.ConnectionData), CancellationToken.None);
                if (task.IsCompletedSuccessfully) response = task.Result;
            }
            _clients[ServerClientId].Admission = response.Admission;
            SessionListener?.OnClientApproved(ServerClientId, response);
            OnClientConnectedCallback?.Invoke(ServerClientId);
        }
        return true;
    }

    public bool StartClient()
    {
        if (IsListening)
        {
            _log.Error("[Net] cannot start: a session already runs");
            return false;
        }
        DisconnectReason = string.Empty;
        if (!_transport.StartClient())
        {
            DisconnectReason = "the transport could not connect";
            _log.Error($"[Net] client start failed: {DisconnectReason}");
            return false;
        }
        IsClient = true;
        LocalClientId = 0;
        ResetLimits();
        _timeSynced = false;
        _serverConnection = new Connection(ServerClientId, _transport.ServerTransportId) { StartedAt = _loop.Clock.RealtimeSinceStartup, UnreliableLimit = NetworkConfig.UnreliableBatchSize };
        NetworkTickSystem.Reset(NetworkConfig.TickRate);
        SessionListener?.OnSessionStarted();
        OnClientStarted?.Invoke();
        return true;
    }

    /// <summary>Ends the session. Queued messages are sent first unless <paramref name="discardMessageQueue"/>.</summary>
    public void Shutdown(bool discardMessageQueue = false)
    {
        if (!IsListening || IsShuttingDown) return;
        IsShuttingDown = true;
        try
        {
            var wasHost = IsHost;
            if (IsServer)
            {
                foreach (var connection in _byTransport.Values.ToArray())
                {
                    if (!discardMessageQueue) Flush(connection);
                    connection.ApprovalCancel?.Cancel();
                    _transport.DisconnectRemoteClient(connection.TransportId, "server shut down");
                }
            }
            else if (_serverConnection is { } server)
            {
                if (!discardMessageQueue) Flush(server);
                _transport.DisconnectLocalClient();
            }
            _transport.Shutdown();
            var wasServer = IsServer;
            var wasClient = IsClient;
            ResetSession();
            if (wasServer) OnServerStopped?.Invoke(wasHost);
            if (wasClient) OnClientStopped?.Invoke(wasHost);
        }
        finally
        {
            IsShuttingDown = false;
        }
    }

    private void ResetLimits()
    {
        NetworkConfig.BadInputLogsPerWindow = Math.Max(1, NetworkConfig.BadInputLogsPerWindow);
        if (NetworkConfig.BadInputLogWindow <= TimeSpan.Zero) NetworkConfig.BadInputLogWindow = TimeSpan.FromSeconds(10);
        _peerLogs = new(NetworkConfig.BadInputLogsPerWindow, NetworkConfig.BadInputLogWindow);
        _refusalLogs = new(Math.Max(1, NetworkConfig.RefusalLogsPerAddress), NetworkConfig.BadInputLogWindow);
    }

    private void ResetSession()
    {
        SessionListener?.OnSessionStopped();
        foreach (var connection in _pending) connection.ApprovalCancel?.Dispose();
        _pending.Clear();
        _kicks.Clear();
        _byTransport.Clear();
        _byClient.Clear();
        _clients.Clear();
        _clientIds.Clear();
        _loopback.Clear();
        _serverConnection = null;
        IsServer = IsClient = IsConnectedClient = false;
    }

    /// <summary>Server: ends a client's connection; <paramref name="reason"/> becomes its disconnect reason.</summary>
    public bool DisconnectClient(ulong clientId, string reason = "")
    {
        if (!IsServer)
        {
            _log.Error("[Net] only the server can disconnect clients");
            return false;
        }
        if (!_byClient.TryGetValue(clientId, out var connection))
        {
            _log.Error($"[Net] cannot disconnect client {clientId}: not connected");
            return false;
        }
        Flush(connection);
        _transport.DisconnectRemoteClient(connection.TransportId, reason);
        RemoveConnection(connection);
        return true;
    }

    public ReliableStats GetReliableStats(ulong clientId)
    {
        var connection = IsServer ? _byClient.GetValueOrDefault(clientId) : _serverConnection;
        return connection is null ? new ReliableStats(0, 0, 0, 0) : _transport.GetReliableStats(connection.TransportId);
    }

    public ConnectionStats GetConnectionStats(ulong clientId)
    {
        var connection = IsServer ? _byClient.GetValueOrDefault(clientId) : _serverConnection;
        return connection is null ? default : _transport.GetConnectionStats(connection.TransportId);
    }

    /// <summary>Round trip to a client (server) or to the server (client), milliseconds.</summary>
    public float GetCurrentRtt(ulong clientId = ServerClientId) => GetConnectionStats(clientId).RttMs;

    // ---------------------------------------------------------------- clients table

    private void AddClientRecord(ulong clientId)
    {
        if (_clients.ContainsKey(clientId)) return;
        _clients[clientId] = new NetworkClient(clientId);
        _clientIds.Add(clientId);
    }

    internal void AddRemoteClientRecord(ulong clientId) => AddClientRecord(clientId);

    internal void RemoveClientRecord(ulong clientId)
    {
        if (_clients.Remove(clientId)) _clientIds.Remove(clientId);
    }

    /// <summary>Approved connections by client id (server), for the object layer's sends.</summary>
    internal bool IsApprovedRemote(ulong clientId) => _byClient.TryGetValue(clientId, out var c) && c.Approved;

    // ---------------------------------------------------------------- time

    /// <summary>Seconds since the server started, as this machine estimates it (local time plus half the round trip on clients).</summary>
    public double ServerTime => IsServer ? _loop.Clock.RealtimeSinceStartup - _startRealtime : _loop.Clock.RealtimeSinceStartup + _serverTimeOffset;

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown(discardMessageQueue: true);
        _disposed = true;
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
        s_singleton.Release(_singletonSlot);
    }

    private sealed class PhaseCall(Action action) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => action();
    }
}
