using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tools.ContentHost;

/// <summary>What the host does wrong on purpose for one path.</summary>
public sealed record HostFault
{
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan? Delay { get; init; }

    /// <summary>Answer with this status and no body.</summary>
    public int? Status { get; init; }

    /// <summary>Announce the full length but send only this many body bytes, then close.</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>Flip bytes of the body (same length).</summary>
    public bool Corrupt { get; init; }

    /// <summary>Close the connection without answering.</summary>
    public bool Refuse { get; init; }
}

public sealed record HostRequest(long Sequence, string Method, string Path, int Status, long BodyBytes);

/// <summary>
/// A loopback HTTP/1.1 file host for built content packs: serves files under a root folder with their lengths,
/// plays per-path faults, and logs every request. Binds 127.0.0.1 only.
/// </summary>
public sealed class ContentHostServer : IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, HostFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HostRequest> _log = new();
    private readonly Task _accept;
    private long _sequence;
    private volatile string _root;

    private ContentHostServer(string root, Socket bound)
    {
        _root = Path.GetFullPath(root);
        _listener = bound;
        _listener.Listen();
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _accept = Task.Run(AcceptLoop);
    }

    /// <summary>Serves <paramref name="root"/> on 127.0.0.1; port 0 takes an ephemeral one.</summary>
    public static ContentHostServer Start(string root, int port = 0)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return new(root, socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Serves <paramref name="root"/> on a loopback socket its caller bound and held, not listening, while the host was
    /// meant to be down: releasing the port for the host to bind would let another program take it meanwhile.
    /// </summary>
    public static ContentHostServer Start(string root, Socket bound) => new(root, bound);

    public int Port { get; }

    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string Root
    {
        get => _root;
        set => _root = Path.GetFullPath(value);
    }

    public IReadOnlyList<HostRequest> Requests => _log.ToArray();

    public void ClearLog() => _log.Clear();

    /// <summary>Arms a fault for an exact request path (such as "/Green/catalog.hash").</summary>
    public void SetFault(string path, HostFault fault) => _faults[path] = fault;

    public void ClearFault(string path) => _faults.TryRemove(path, out _);

    public void ClearFaults() => _faults.Clear();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        using (client)
        {
            try
            {
                using var stream = new NetworkStream(client, ownsSocket: false);
                var head = await ReadHead(stream).ConfigureAwait(false);
                if (head is null) return;
                var (method, target) = head.Value;
                var path = target.Split('?', 2)[0];
                _faults.TryGetValue(path, out var fault);
                if (fault?.Delay is { } delay) await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
                if (fault?.Refuse == true)
                {
                    Record(method, path, 0, 0);
                    client.LingerState = new LingerOption(true, 0); // reset, not a graceful close
                    return;
                }
                if (fault?.Status is { } status)
                {
                    Record(method, path, status, 0);
                    await Answer(stream, status, [], head: false).ConfigureAwait(false);
                    return;
                }
                if (method is not ("GET" or "HEAD"))
                {
                    Record(method, path, 405, 0);
                    await Answer(stream, 405, [], false).ConfigureAwait(false);
                    return;
                }
                var file = MapPath(path);
                if (file is null || !File.Exists(file))
                {
                    Record(method, path, 404, 0);
                    await Answer(stream, 404, [], false).ConfigureAwait(false);
                    return;
                }
                var body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                if (fault?.Corrupt == true)
                    for (var i = 0; i < body.Length; i += Math.Max(1, body.Length / 16)) body[i] ^= 0x5A;
                var send = fault?.TruncateAfter is { } cut ? (int)Math.Min(cut, body.Length) : body.Length;
                // Logged before the answer leaves, so a client that has its answer always finds it in the log.
                Record(method, path, 200, method == "GET" ? send : 0);
                await WriteHeaders(stream, 200, body.Length).ConfigureAwait(false);
                if (method == "GET") await stream.WriteAsync(body.AsMemory(0, send)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                if (send < body.Length) client.LingerState = new LingerOption(true, 0);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private void Record(string method, string path, int status, long bytes) =>
        _log.Enqueue(new HostRequest(Interlocked.Increment(ref _sequence), method, path, status, bytes));

    /// <summary>Only plain segments under the root; empty segments (doubled slashes), "." and ".." are not served.</summary>
    private string? MapPath(string path)
    {
        if (!path.StartsWith('/')) return null;
        var decoded = Uri.UnescapeDataString(path[1..]);
        var segments = decoded.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".." || s.Contains('\\') || s.Contains('\0'))) return null;
        var full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        var rootWithSlash = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSlash, StringComparison.Ordinal) ? full : null;
    }

    private static async Task<(string Method, string Target)?> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[MaxHeaderBytes];
        var used = 0;
        while (true)
        {
            if (used == buffer.Length) return null;
            var n = await stream.ReadAsync(buffer.AsMemory(used)).ConfigureAwait(false);
            if (n == 0) return null;
            used += n;
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var line = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
            var parts = line.Split(' ');
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
            return (parts[0], parts[1]);
        }
    }

    private static async Task WriteHeaders(NetworkStream stream, int status, long length)
    {
        var reason = status switch { 200 => "OK", 404 => "Not Found", 405 => "Method Not Allowed", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status" };
        var h = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(h)).ConfigureAwait(false);
    }

    private static async Task Answer(NetworkStream stream, int status, byte[] body, bool head)
    {
        await WriteHeaders(stream, status, body.Length).ConfigureAwait(false);
        if (!head && body.Length > 0) await stream.WriteAsync(body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    private int _disposed;

    public void Dispose()
    {
        // A test may stop the host before its run disposes it again.
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        _listener.Dispose();
        try { _accept.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
