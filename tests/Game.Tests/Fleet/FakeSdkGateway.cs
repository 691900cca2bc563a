/*
 * Runs an HttpListener on a free loopback port and serves each request on its own pool task, so a
 * watch stream left open does not hold up other calls. A request is recorded, announced through
 * Called, matched against the script and only then given its built-in answer. Handlers run side by
 * side and share the counter, the list and the watchers, which they change under one lock. The
 * object listens as soon as it is constructed, and disposing it ends the watch streams and the
 * accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Fleet;

/// <summary>
/// A loopback stand-in for the fleet manager's local SDK REST gateway. It records every call, answers from a script
/// (status codes per path, in order; 200 once the script is used up), holds the "players" counter and list,
/// and serves a watch stream whose lines the test writes.
/// </summary>
public sealed class FakeSdkGateway : IDisposable
{
    public sealed record Call(string Method, string Path, string Body);

    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<Call> _calls = new();
    /// <summary>
    /// Keyed by method, a space and the path without its query, the same form that Handle builds.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<int>> _script = new();
    private readonly List<StreamWriter> _watchers = [];
    private readonly object _gate = new();

    public FakeSdkGateway()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Started after the listener, because the loop ends at once when nothing is listening.
        _ = Loop();
    }

    public int Port { get; }
    public long Capacity { get; set; } = 100;
    public long Count { get; private set; }
    public List<string> ListValues { get; } = [];
    public JObject Record { get; set; } = new() { ["object_meta"] = new JObject { ["labels"] = new JObject(), ["annotations"] = new JObject() } };
    /// <summary>
    /// Raised on the handler's thread before the script is read, so a subscriber can still script
    /// the answer to the very call it is told about.
    /// </summary>
    public event Action<Call>? Called;

    public IReadOnlyList<Call> Calls => [.. _calls];

    public int WatcherCount { get { lock (_gate) return _watchers.Count; } }

    /// <summary>The next answers to <paramref name="path"/> (e.g. "POST /shutdown").</summary>
    public void Script(string call, params int[] statuses)
    {
        // New statuses go behind those still waiting. A 200 among them gives a normal answer: 500,
        // 200, 500 fails the first and third call and lets the second through.
        var q = _script.GetOrAdd(call, _ => new ConcurrentQueue<int>());
        foreach (var s in statuses) q.Enqueue(s);
    }

    public void WriteWatchLine(string line)
    {
        // Flushed line by line, or the text would stay in the writer's buffer. A watcher that has
        // gone away is ignored so that the rest still get the line.
        lock (_gate) foreach (var w in _watchers) { try { w.WriteLine(line); w.Flush(); } catch { } }
    }

    public void DropWatchers()
    {
        // Disposing a writer ends its response, which the client sees as the end of the stream.
        // Clearing the list lets WatcherCount show when a client has reconnected.
        lock (_gate) { foreach (var w in _watchers) { try { w.Dispose(); } catch { } } _watchers.Clear(); }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free one. It is released again because HttpListener needs
        // a definite number in its prefix.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var body = new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEnd();
        var call = new Call(ctx.Request.HttpMethod, path, body);
        _calls.Enqueue(call);
        Called?.Invoke(call);
        var key = call.Method + " " + path;
        var status = _script.TryGetValue(key, out var q) && q.TryDequeue(out var s) ? s : 200;
        var response = ctx.Response;
        try
        {
            // A scripted failure skips the built-in effect as well: a PATCH answered with 500
            // leaves Count as it was.
            if (status != 200) { Answer(response, status, "{}"); return; }
            switch (key)
            {
                case "GET /watch/gameserver":
                    response.SendChunked = true;
                    response.ContentType = "application/json";
                    // The response is kept open for WriteWatchLine, chunked because its length is
                    // unknown. The encoding writes no byte order mark, which would otherwise come
                    // before the first JSON line.
                    var writer = new StreamWriter(response.OutputStream, new UTF8Encoding(false));
                    lock (_gate) _watchers.Add(writer);
                    return;
                case "GET /gameserver":
                    Answer(response, 200, Record.ToString());
                    return;
                case "GET /v1beta1/counters/players":
                    // Both numbers are sent as JSON strings, and the PATCH below reads its count
                    // through a string too.
                    Answer(response, 200, new JObject { ["name"] = "players", ["count"] = Count.ToString(), ["capacity"] = Capacity.ToString() }.ToString());
                    return;
                case "PATCH /v1beta1/counters/players":
                    lock (_gate) Count = long.Parse((string)JObject.Parse(body)["count"]!);
                    Answer(response, 200, "{}");
                    return;
                case "GET /v1beta1/lists/players":
                    lock (_gate) Answer(response, 200, new JObject { ["name"] = "players", ["values"] = new JArray(ListValues.ToArray()) }.ToString());
                    return;
                case "POST /v1beta1/lists/players:removeValue":
                    bool removed;
                    // Takes out one occurrence; removing a value that is not there, such as the
                    // same one twice, gives 404.
                    lock (_gate) removed = ListValues.Remove((string)JObject.Parse(body)["value"]!);
                    Answer(response, removed ? 200 : 404, "{}");
                    return;
                default:
                    // Paths without behaviour of their own, such as POST /shutdown, just succeed;
                    // the test looks them up in Calls.
                    Answer(response, 200, "{}");
                    return;
            }
        }
        catch { try { response.Abort(); } catch { } }
    }

    private static void Answer(HttpListenerResponse response, int status, string json)
    {
        response.StatusCode = status;
        response.ContentType = "application/json";
        var bytes = Encoding.UTF8.GetBytes(json);
        // The length is counted in bytes, not characters, and must be set before the body is
        // written.
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        response.Close();
    }

    public void Dispose()
    {
        DropWatchers();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
