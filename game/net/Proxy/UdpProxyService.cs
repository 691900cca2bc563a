using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Platform.Core.Limits;

namespace Game.Net.Proxy;

public interface IUdpProxy : IDisposable
{
    bool IsDisposed { get; }
    bool IsRunning { get; }
    Task StartAsync(CancellationToken cancellation);
    Task WaitForDisposalAsync();
}

public interface IConnectionManager
{
    IUdpConnection GetOrCreateConnection(IPEndPoint sourceEndPoint, IPEndPoint remoteEndPoint);
    void CleanupIdleConnections(int timeoutMs);
    Task StartCleanupTask(CancellationToken cancellation);
    void StopAllConnections();
}

public interface IUdpConnection : IDisposable
{
    long LastActivity { get; }
    ValueTask SendToTargetAsync(ReadOnlyMemory<byte> message);
    void Start();
}

internal static class ProxyLimits
{
    /// <summary>The largest UDP payload over IPv4.</summary>
    public const int MaxDatagram = 65507;
}

/// <summary>
/// One local sender: its own socket towards the target, and the loop that relays the target's answers back. The
/// socket is connected to the target, so it is bound to the route's own local address and the system hands it only
/// the target's datagrams; anything from another source that still arrives is dropped.
/// </summary>
public sealed class UdpConnection : IUdpConnection
{
    private readonly Socket _localServer;
    private readonly Socket _forwardClient;
    private readonly IPEndPoint _sourceEndpoint;
    private readonly IPEndPoint _remoteEndpoint;
    private readonly EndPoint _serverLocalEndpoint;
    private readonly TaskCompletionSource<bool> _initializationCompleted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IProxyClock _clock;
    private readonly LoggerCore _log;
    private EndPoint? _forwardLocalEndpoint;
    private volatile bool _isRunning;
    private volatile bool _disposed;
    private long _totalBytesForwarded;
    private long _totalBytesResponded;
    private long _lastActivity;
    private long _dropped;
    // A connected socket hears the target's refusals (nobody listening yet): said a few times, not per datagram.
    private readonly RateLimiter<int> _errorLogs = new(3, TimeSpan.FromSeconds(10), 1);

    public UdpConnection(Socket localServer, IPEndPoint sourceEndpoint, IPEndPoint remoteEndpoint, IProxyClock? clock = null, LoggerCore? log = null)
    {
        _localServer = localServer ?? throw new ArgumentNullException(nameof(localServer));
        _sourceEndpoint = sourceEndpoint ?? throw new ArgumentNullException(nameof(sourceEndpoint));
        _remoteEndpoint = remoteEndpoint ?? throw new ArgumentNullException(nameof(remoteEndpoint));
        _clock = clock ?? SystemProxyClock.Instance;
        _log = log ?? Logger.Shared;
        _lastActivity = _clock.NowMs;
        _serverLocalEndpoint = localServer.LocalEndPoint ?? throw new InvalidOperationException("Local server endpoint is null");
        _forwardClient = new Socket(remoteEndpoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
    }

    public long LastActivity => Interlocked.Read(ref _lastActivity);

    public long TotalBytesForwarded => Interlocked.Read(ref _totalBytesForwarded);

    public long TotalBytesResponded => Interlocked.Read(ref _totalBytesResponded);

    public EndPoint? ForwardLocalEndpoint => _forwardLocalEndpoint;

    /// <summary>Datagrams that reached the forwarding socket from anywhere but the target.</summary>
    public long DroppedFromOthers => Interlocked.Read(ref _dropped);

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, nameof(UdpConnection));
        if (_isRunning) return;
        _isRunning = true;
        _ = Task.Run(RunForwardingLoopAsync);
    }

    /// <summary>Sends <paramref name="message"/> on; the caller may reuse its memory once the task completes.</summary>
    public async ValueTask SendToTargetAsync(ReadOnlyMemory<byte> message)
    {
        ObjectDisposedException.ThrowIf(_disposed, nameof(UdpConnection));
        Interlocked.Exchange(ref _lastActivity, _clock.NowMs);
        await _initializationCompleted.Task.ConfigureAwait(false);
        var sent = await _forwardClient.SendAsync(message, SocketFlags.None).ConfigureAwait(false);
        Interlocked.Add(ref _totalBytesForwarded, sent);
    }

    private async Task RunForwardingLoopAsync()
    {
        var buffer = new byte[ProxyLimits.MaxDatagram + 64];
        EndPoint any = new IPEndPoint(_remoteEndpoint.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        try
        {
            _forwardClient.Connect(_remoteEndpoint);
            _forwardLocalEndpoint = _forwardClient.LocalEndPoint;
            _initializationCompleted.TrySetResult(true);
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Established UDP {0} => {1} => {2} => {3}",
                _remoteEndpoint, _forwardLocalEndpoint, _serverLocalEndpoint, _sourceEndpoint));
            while (_isRunning && !_disposed)
            {
                try
                {
                    var result = await _forwardClient.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
                    if (_disposed) break;
                    if (!_remoteEndpoint.Equals(result.RemoteEndPoint))
                    {
                        Interlocked.Increment(ref _dropped);
                        continue;
                    }
                    Interlocked.Exchange(ref _lastActivity, _clock.NowMs);
                    var sent = await _localServer.SendToAsync(buffer.AsMemory(0, result.ReceivedBytes), SocketFlags.None, _sourceEndpoint).ConfigureAwait(false);
                    Interlocked.Add(ref _totalBytesResponded, sent);
                }
                catch (ObjectDisposedException)
                {
                    break;
                }
                catch (Exception e) when (_isRunning && !_disposed)
                {
                    if (_errorLogs.TryTake(0, _clock.NowMs / 1000.0, out var held))
                        _log.Log("Error in UDP forwarding loop: " + e.Message + (held > 0 ? $" ({held} more not logged)" : ""));
                }
            }
        }
        catch (ObjectDisposedException)
        {
            _initializationCompleted.TrySetCanceled();
        }
        catch (Exception e)
        {
            _initializationCompleted.TrySetException(e);
            if (!_disposed) _log.LogError(e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _isRunning = false;
        try
        {
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Stopping UDP connection {0} => {1}. Forwarded: {2} bytes, Responded: {3} bytes",
                _sourceEndpoint, _remoteEndpoint, TotalBytesForwarded, TotalBytesResponded));
            _forwardClient.Close();
            _forwardClient.Dispose();
            _initializationCompleted.TrySetCanceled();
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }
}

/// <summary>The connection table, one connection per local sender, and the idle sweep.</summary>
public sealed class ConnectionManager : IConnectionManager
{
    private readonly ConcurrentDictionary<IPEndPoint, IUdpConnection> _connections = new();
    private readonly Socket _localServer;
    private readonly IProxyConfiguration _configuration;
    private readonly IProxyClock _clock;
    private readonly LoggerCore _log;

    public ConnectionManager(Socket localServer, IProxyConfiguration configuration, IProxyClock? clock = null, LoggerCore? log = null)
    {
        _localServer = localServer ?? throw new ArgumentNullException(nameof(localServer));
        _configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
        _clock = clock ?? SystemProxyClock.Instance;
        _log = log ?? Logger.Shared;
    }

    public int Count => _connections.Count;

    public IUdpConnection GetOrCreateConnection(IPEndPoint sourceEndPoint, IPEndPoint remoteEndPoint)
    {
        if (_connections.TryGetValue(sourceEndPoint, out var existing)) return existing;
        return _connections.GetOrAdd(sourceEndPoint, source =>
        {
            var connection = new UdpConnection(_localServer, source, remoteEndPoint, _clock, _log);
            connection.Start();
            return connection;
        });
    }

    public void CleanupIdleConnections(int timeoutMs)
    {
        var now = _clock.NowMs;
        var cleaned = 0;
        foreach (var pair in _connections)
        {
            if (pair.Value.LastActivity + (long)timeoutMs >= now) continue;
            if (_connections.TryRemove(pair)) pair.Value.Dispose();
            cleaned++;
        }
        if (cleaned > 0) _log.Log(string.Format(CultureInfo.InvariantCulture, "Cleaned up {0} idle connections", cleaned));
    }

    public async Task StartCleanupTask(CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested)
        {
            try
            {
                // The sweep period is real time, whatever the game clock does.
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, _configuration.CleanupIntervalSeconds)), cancellation).ConfigureAwait(false);
                CleanupIdleConnections(_configuration.ConnectionTimeoutMs);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                _log.LogError(e);
            }
        }
    }

    public void StopAllConnections()
    {
        foreach (var pair in _connections.ToArray())
        {
            try
            {
                pair.Value.Dispose();
            }
            catch (Exception e)
            {
                _log.Log(string.Format(CultureInfo.InvariantCulture, "Error stopping connection {0}: {1}", pair.Key, e.Message));
            }
        }
        _connections.Clear();
    }
}

/// <summary>One run of the proxy: resolves the target, owns the loopback listening socket, relays, cleans up.</summary>
public sealed class UdpProxyService : IUdpProxy
{
    private readonly IProxyConfiguration _configuration;
    private readonly IProxyClock _clock;
    private readonly LoggerCore _log;
    private readonly Func<string, CancellationToken, Task<IPAddress[]>> _resolve;
    private ConnectionManager? _connectionManager;
    private Socket? _localServer;
    private IPEndPoint? _remoteServerEndPoint;
    private CancellationTokenSource? _cancellationTokenSource;
    private TaskCompletionSource<bool>? _disposalCompleted;
    private volatile bool _disposed;
    private volatile bool _isRunning;

    public UdpProxyService(IProxyConfiguration configuration, IProxyClock? clock = null, LoggerCore? log = null,
        Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null)
    {
        _configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
        _clock = clock ?? SystemProxyClock.Instance;
        _log = log ?? Logger.Shared;
        _resolve = resolve ?? ((host, token) => Dns.GetHostAddressesAsync(host, token));
    }

    public bool IsDisposed => _disposed;

    public bool IsRunning => _isRunning && !_disposed;

    /// <summary>The bound listening endpoint while running.</summary>
    public IPEndPoint? LocalEndPoint => _localServer?.LocalEndPoint as IPEndPoint;

    public ConnectionManager? Connections => _connectionManager;

    /// <summary>Datagrams dropped because of their source or their size.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    private long _dropped;
    // A connected socket hears the target's refusals (nobody listening yet): said a few times, not per datagram.
    private readonly RateLimiter<int> _errorLogs = new(3, TimeSpan.FromSeconds(10), 1);

    public async Task StartAsync(CancellationToken cancellation)
    {
        ObjectDisposedException.ThrowIf(_disposed, nameof(UdpProxyService));
        if (_isRunning) throw new InvalidOperationException("Proxy is already running");
        _cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        _disposalCompleted = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _isRunning = true;
        var token = _cancellationTokenSource.Token;
        try
        {
            await InitializeAsync(token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _isRunning = false;
            _localServer?.Dispose();
            _localServer = null;
            _disposalCompleted.TrySetResult(true);
            _log.LogError(e);
            throw;
        }
        _ = RunProxyLifecycleAsync(token);
    }

    private async Task InitializeAsync(CancellationToken token)
    {
        IPAddress[] addresses;
        try
        {
            addresses = await _resolve(_configuration.TargetHost, token).ConfigureAwait(false);
        }
        catch (SocketException)
        {
            addresses = [];
        }
        var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("Could not resolve host: " + _configuration.TargetHost);
        _remoteServerEndPoint = new IPEndPoint(address, _configuration.TargetPort);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Local listeners bind loopback only.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, _configuration.ListenPort));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        _localServer = socket;
        _connectionManager = new ConnectionManager(socket, _configuration, _clock, _log);
        _log.Log(string.Format(CultureInfo.InvariantCulture, "[UdpProxy] Started on port {0} -> {1}:{2}",
            _configuration.ListenPort, _configuration.TargetHost, _configuration.TargetPort));
        var manager = _connectionManager;
        _ = Task.Run(() => manager.StartCleanupTask(token));
    }

    private async Task RunProxyLifecycleAsync(CancellationToken token)
    {
        try
        {
            await RunProxyLoopAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
        finally
        {
            await CleanupAsync().ConfigureAwait(false);
        }
    }

    private async Task RunProxyLoopAsync(CancellationToken token)
    {
        var socket = _localServer;
        var target = _remoteServerEndPoint;
        var manager = _connectionManager;
        if (socket is null || target is null || manager is null) throw new InvalidOperationException("Proxy not properly initialized");
        var buffer = new byte[ProxyLimits.MaxDatagram + 64];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!token.IsCancellationRequested)
        {
            try
            {
                var result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, token).ConfigureAwait(false);
                if (token.IsCancellationRequested) break;
                if (result.RemoteEndPoint is not IPEndPoint sender || !IsAcceptedSource(sender))
                {
                    Interlocked.Increment(ref _dropped);
                    continue;
                }
                // The suffix goes into the receive buffer right after the datagram: nothing is allocated per datagram,
                // and the buffer is not read again until the send has completed.
                var length = AppendSuffix(buffer, result.ReceivedBytes);
                if (length < 0)
                {
                    Interlocked.Increment(ref _dropped);
                    _log.Log(string.Format(CultureInfo.InvariantCulture, "[UdpProxy] Dropped a datagram of {0} bytes: with the suffix it exceeds the largest UDP payload.", result.ReceivedBytes));
                    continue;
                }
                var connection = manager.GetOrCreateConnection(sender, target);
                await connection.SendToTargetAsync(buffer.AsMemory(0, length)).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception e)
            {
                if (token.IsCancellationRequested) break;
                _log.LogError(e);
            }
        }
    }

    /// <summary>Only this machine's programs may use the proxy.</summary>
    public static bool IsAcceptedSource(IPEndPoint sender) => IPAddress.IsLoopback(sender.Address);

    /// <summary>The datagram followed by the suffix; null when that exceeds the largest UDP payload.</summary>
    public byte[]? PrepareMessage(ReadOnlySpan<byte> originalMessage)
    {
        var suffix = _configuration.Suffix ?? [];
        if (originalMessage.Length + suffix.Length > ProxyLimits.MaxDatagram) return null;
        var message = new byte[originalMessage.Length + suffix.Length];
        originalMessage.CopyTo(message);
        suffix.CopyTo(message.AsSpan(originalMessage.Length));
        return message;
    }

    /// <summary>
    /// Writes the suffix after the first <paramref name="length"/> bytes of <paramref name="buffer"/> and answers the
    /// forwarded length, or -1 when the datagram with its suffix exceeds the largest UDP payload (or the buffer).
    /// </summary>
    public int AppendSuffix(byte[] buffer, int length)
    {
        var suffix = _configuration.Suffix ?? [];
        var total = length + suffix.Length;
        if (total > ProxyLimits.MaxDatagram || total > buffer.Length) return -1;
        suffix.CopyTo(buffer.AsSpan(length));
        return total;
    }

    private async Task CleanupAsync()
    {
        try
        {
            _log.Log("[UdpProxy] Cleaning up resources...");
            _connectionManager?.StopAllConnections();
            await Task.Delay(100).ConfigureAwait(false);
            try
            {
                _localServer?.Close();
            }
            catch (Exception e)
            {
                _log.Log("Error closing local server: " + e.Message);
            }
            _localServer?.Dispose();
            _cancellationTokenSource?.Dispose();
            _localServer = null;
            _connectionManager = null;
            _remoteServerEndPoint = null;
            _cancellationTokenSource = null;
            _log.Log("[UdpProxy] Cleanup completed");
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
        finally
        {
            _isRunning = false;
            _disposalCompleted?.TrySetResult(true);
        }
    }

    public Task WaitForDisposalAsync() => _disposalCompleted?.Task ?? Task.CompletedTask;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_cancellationTokenSource is { IsCancellationRequested: false } source) source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        // Closing the socket ends a receive that is waiting.
        try
        {
            _localServer?.Close();
        }
        catch (Exception)
        {
        }
        if (!_isRunning) _disposalCompleted?.TrySetResult(true);
    }
}
