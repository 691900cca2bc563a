/*
 * Accepts loopback TCP connections, reads HTTP requests from them and answers each from an armed
 * fault or a registered route. One accept loop starts a task per connection, and that task handles
 * its requests one after another: read, log, answer, raise RequestCompleted. AnswerAsync asks
 * Faults first and falls back to RouteAsync, and WriteAsync sends the result. Routes, stores,
 * sessions, faults and the log are shared by all connections, so each has its own lock or
 * concurrent collection. Dispose cancels one token that ends the loop, the reads and the waits.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tools.StubBackend;

public sealed class StubServerOptions
{
    /// <summary>0 takes an ephemeral port.</summary>
    public int Port { get; init; }

    /// <summary>Stamps the request log and times delay faults; tests may pass a manual clock.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>
    /// Handed to HttpReader for each connection; the default is 65,536 bytes.
    /// </summary>
    public int MaxHeaderBytes { get; init; } = 64 * 1024;

    public int MaxBodyBytes { get; init; } = 16 * 1024 * 1024;
}

/// <summary>
/// A loopback HTTP/1.1 stand-in for the REST backend: routes by method and endpoint template, answers in the
/// backend's envelope and statuses, keeps a request log and in-memory state per feature, and plays faults a test
/// arms. It binds 127.0.0.1 only.
/// </summary>
public sealed class StubServer : IDisposable, IAsyncDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Cancelled once, by Dispose. It ends accepts, reads, gates and delays, and also serves as the
    /// mark that the server is already disposed.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly List<StubRoute> _routes = new();
    /// <summary>
    /// Guards _routes, because routes may be added while requests are being matched.
    /// </summary>
    private readonly object _routeGate = new();
    private readonly ConcurrentDictionary<Type, object> _stores = new();
    /// <summary>
    /// Used as a set of open connections, with a dummy byte as value, so that Dispose can close
    /// them.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, byte> _connections = new();
    private readonly Task _acceptLoop;
    private readonly StubServerOptions _options;
    private long _sequence;

    /// <summary>
    /// The port is read back after Start, since with port 0 the system picks it then. The accept
    /// loop starts last because it needs the listener running.
    /// </summary>
    private StubServer(StubServerOptions options)
    {
        _options = options;
        Time = options.Time ?? TimeProvider.System;
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public static StubServer Start(int port = 0) => new(new StubServerOptions { Port = port });

    public static StubServer Start(StubServerOptions options) => new(options ?? new StubServerOptions());

    public int Port { get; }

    /// <summary>"http://127.0.0.1:{port}/": the base URL a client joins endpoints to.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public TimeProvider Time { get; }

    public StubRequestLog Log { get; } = new();

    public StubFaults Faults { get; } = new();

    public StubSessions Sessions { get; } = new();

    /// <summary>Raised after each request has been answered (or dropped), on a server thread.</summary>
    public event Action<StubRequest>? RequestCompleted;

    // ---- routes and state ----

    public void Map(string method, string template, Func<StubRequest, StubAnswer> handler, bool requireSession = false) =>
        Map(method, template, r => Task.FromResult(handler(r)), requireSession);

    /// <summary>
    /// The method is stored in upper case and later compared exactly, so "get" serves GET requests.
    /// "*" stays as it is and stands for every method.
    /// </summary>
    public void Map(string method, string template, StubHandler handler, bool requireSession = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_routeGate) _routes.Add(new StubRoute(method.ToUpperInvariant(), new StubTemplate(template), handler, requireSession));
    }

    /// <summary>Answers every request of the route with <paramref name="answer"/>.</summary>
    public void MapAnswer(string method, string template, StubAnswer answer) => Map(method, template, _ => answer);

    /// <summary>The feature store of type <typeparamref name="T"/>, made on first use, emptied by <see cref="Reset"/>.</summary>
    public T Store<T>() where T : class, new() => (T)_stores.GetOrAdd(typeof(T), static _ => new T());

    public void Use(IStubModule module) => module.Register(this);

    public void Use<TModule>() where TModule : IStubModule, new() => Use(new TModule());

    /// <summary>Registers every module of this assembly (types with a parameterless constructor), in name order.</summary>
    public void UseAllModules()
    {
        // Registration order decides which of two matching routes wins, so the ordinal sort by
        // full name keeps that choice the same from run to run.
        var modules = typeof(StubServer).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IStubModule).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in modules) Use((IStubModule)Activator.CreateInstance(type)!);
    }

    /// <summary>Empties the stores, sessions, faults and the log; routes stay.</summary>
    public void Reset()
    {
        // The store objects are dropped, not cleared: a reference held from before no longer
        // reaches the handlers, and the next Store call makes a new object with default settings.
        // _sequence is left alone, so request numbers carry on after the log is emptied.
        _stores.Clear();
        Sessions.Clear();
        Faults.Clear();
        Log.Clear();
    }

    // ---- serving ----

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                // One failed accept, such as a peer that vanished during the handshake, must not
                // end the loop.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Head and body go out in separate writes; without this, a small body could be held
            // back waiting for an acknowledgement of the head.
            client.NoDelay = true;
            // Added before the task starts, so the removal at the end of ServeConnection cannot
            // run first and leave a dead entry behind.
            _connections[client] = 0;
            _ = Task.Run(() => ServeConnection(client));
        }
    }

    private async Task ServeConnection(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new HttpReader(stream, _options.MaxHeaderBytes, _options.MaxBodyBytes);
                while (!_stop.IsCancellationRequested)
                {
                    // Null means there is no further request, and the connection ends without an
                    // answer.
                    var head = await reader.ReadRequestAsync(_stop.Token).ConfigureAwait(false);
                    if (head is null) return;
                    if (head.Error is { } error)
                    {
                        // A request that could not be read gets a 400 and the connection closes.
                        // It is not logged, takes no sequence number and raises no event.
                        await WriteAsync(stream, StubAnswer.Error(400, error), keepAlive: false, head.Method == "HEAD").ConfigureAwait(false);
                        return;
                    }
                    var request = new StubRequest(this, Interlocked.Increment(ref _sequence), Time.GetTimestamp(), head.Method, head.Target,
                        head.Headers, head.Body);
                    // Logged before it is answered, with status -1, so a test can see a call in
                    // flight while a gate or delay holds it.
                    Log.Add(request);
                    var keepAlive = head.KeepAlive;
                    var answered = await AnswerAsync(request, stream, keepAlive).ConfigureAwait(false);
                    // Subscribers run on this connection's task, so a slow one delays the next
                    // request on the same connection.
                    RequestCompleted?.Invoke(request);
                    if (!answered || !keepAlive) return;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer went away or the stub stops: nothing to answer.
        }
        finally
        {
            _connections.TryRemove(client, out _);
        }
    }

    /// <summary>Plays an armed fault or the route; false when the connection must close without an answer.</summary>
    private async Task<bool> AnswerAsync(StubRequest request, NetworkStream stream, bool keepAlive)
    {
        // Taking a fault uses up one of its turns. It happens before routing, so a fault also
        // works on a path that has no route.
        var fault = Faults.Take(request.Method, request.RawPath);
        // A gate is unwrapped first, then a delay, then the final fault is played. Gate(open,
        // Delay(2 s, Status(503))) waits for open, then two seconds, then answers 503.
        if (fault is StubFault.GateFault gate)
        {
            await gate.Open.WaitAsync(_stop.Token).ConfigureAwait(false);
            fault = gate.Then;
        }
        if (fault is StubFault.DelayFault delay)
        {
            // Runs on the server's time source, so with a manual clock the delay ends when the
            // test advances it.
            await Task.Delay(delay.Wait, Time, _stop.Token).ConfigureAwait(false);
            fault = delay.Then;
        }
        // Null and PassFault match no case and go on to the route.
        switch (fault)
        {
            case StubFault.CloseFault:
                request.ResponseStatus = 0;
                return false;
            case StubFault.NoAnswerFault:
                // Set before the hold, so the log already shows 0 while the connection is still
                // open.
                request.ResponseStatus = 0;
                await HoldUntilClosed(stream).ConfigureAwait(false);
                return false;
            case StubFault.AnswerFault answerFault:
                // Set before writing, so a client that has received the reply finds the final
                // status in the log.
                request.ResponseStatus = answerFault.Reply.Status;
                await WriteAsync(stream, answerFault.Reply, keepAlive, request.Method == "HEAD").ConfigureAwait(false);
                return true;
        }

        StubAnswer answer;
        try
        {
            answer = await RouteAsync(request).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // An exception in a handler becomes a 500 with its message, which shows the test the
            // cause instead of a dropped connection.
            answer = StubAnswer.Error(500, "Stub handler failed: " + ex.Message);
        }
        request.ResponseStatus = answer.Status;
        await WriteAsync(stream, answer, keepAlive, request.Method == "HEAD").ConfigureAwait(false);
        return true;
    }

    private Task<StubAnswer> RouteAsync(StubRequest request)
    {
        StubRoute? found = null;
        string[] values = [];
        Dictionary<string, string> names = new();
        lock (_routeGate)
        {
            // Specific routes first, in registration order; catch-all templates ("*") only after them.
            foreach (var catchAll in (ReadOnlySpan<bool>)[false, true])
            {
                foreach (var route in _routes)
                {
                    if (route.Template.IsCatchAll != catchAll) continue;
                    if (route.Method != request.Method && route.Method != "*") continue;
                    // Each attempt overwrites values and names; they are read further down only
                    // when a route was found, and then they belong to that route.
                    if (!route.Template.TryMatch(request.RawPath, out values, out names)) continue;
                    found = route;
                    break;
                }
                if (found is not null) break;
            }
        }
        if (found is null) return Task.FromResult(StubAnswer.NotFound($"No route for {request.Method} {request.Path}."));
        request.RouteValues = values;
        request.RouteNames = names;
        // The session check comes after matching and before the handler: an unknown path gives 404
        // even without a token, and a protected handler does not run without a known user.
        if (found.RequireSession && request.SessionUserId is null) return Task.FromResult(StubAnswer.Unauthorized());
        return found.Handler(request);
    }

    /// <summary>
    /// Reads and discards what the client sends. A read of 0 bytes means the client closed its
    /// side; an I/O error or the stop token ends the wait too.
    /// </summary>
    private async Task HoldUntilClosed(NetworkStream stream)
    {
        var buffer = new byte[256];
        try
        {
            while (await stream.ReadAsync(buffer, _stop.Token).ConfigureAwait(false) > 0) { }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private static async Task WriteAsync(NetworkStream stream, StubAnswer answer, bool keepAlive, bool headOnly)
    {
        // HTTP allows no body with 1xx, 204 and 304, so type, length and body are all left out for
        // them. A HEAD answer differs: it keeps the Content-Length of the body it does not send.
        var bodyless = answer.Status is 204 or 304 || answer.Status < 200;
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {answer.Status} {StubAnswer.ReasonPhrase(answer.Status)}\r\n");
        head.Append("Date: ").Append(DateTime.UtcNow.ToString("R", CultureInfo.InvariantCulture)).Append("\r\n");
        if (!bodyless)
        {
            if (answer.ContentType is { } type) head.Append("Content-Type: ").Append(type).Append("\r\n");
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {answer.Body.Length}\r\n");
        }
        foreach (var (name, value) in answer.ExtraHeaders ?? []) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n");
        head.Append("\r\n");
        // ASCII turns other characters in header values into "?"; the body is sent as its own
        // bytes.
        var bytes = Encoding.ASCII.GetBytes(head.ToString());
        await stream.WriteAsync(bytes).ConfigureAwait(false);
        if (!bodyless && !headOnly && answer.Body.Length > 0) await stream.WriteAsync(answer.Body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The order matters: cancelling first lets the accept loop recognise the listener's failure as
    /// a stop. Closing the connections then breaks off writes, which do not watch the token. It
    /// waits up to five seconds for the accept loop, but not for the connection tasks. A second
    /// call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var connection in _connections.Keys)
        {
            try { connection.Close(); }
            catch (ObjectDisposedException) { }
        }
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    /// <summary>
    /// Does its work synchronously, so it can block as long as Dispose does.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
