/*
 * Carries the city server's requests to the fleet manager's local agent behind one interface with
 * two implementations: one speaks HTTP to the gateway, the other answers from memory when there is
 * none. In the HTTP one, single requests go through Call, which turns a failure into a false flag.
 * Methods that return success pass that flag on, while those that return data throw, so a failed
 * read cannot pass for an empty one. The watch uses its own client and reopens its stream until
 * its token is cancelled.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace Game.Net.Server.Fleet;

/// <summary>The metadata of the server's record at the fleet manager.</summary>
public sealed record GameServerRecord(IReadOnlyDictionary<string, string>? Labels, IReadOnlyDictionary<string, string>? Annotations)
{
    /// <summary>
    /// A token that is no JSON object gives null; an object without object_meta gives a record
    /// whose two maps are null. For example {"object_meta":{"labels":{"a":"1"}}} gives Labels with
    /// a = "1" and Annotations null.
    /// </summary>
    public static GameServerRecord? FromJson(JToken? record)
    {
        if (record is not JObject o || o["object_meta"] is not JObject meta) return record is JObject ? new GameServerRecord(null, null) : null;
        return new GameServerRecord(Map(meta["labels"]), Map(meta["annotations"]));
    }

    /// <summary>
    /// A JSON null becomes an empty text, so its key still counts as present. A missing or
    /// non-object token gives null, not an empty map. Keys are case-sensitive.
    /// </summary>
    private static Dictionary<string, string>? Map(JToken? token) =>
        token is JObject map ? map.Properties().ToDictionary(p => p.Name, p => p.Value.Type == JTokenType.Null ? "" : p.Value.ToString(), StringComparer.Ordinal) : null;
}

/// <summary>What the city server needs of the fleet manager's local agent; each boolean means success.</summary>
public interface IFleetAgent
{
    Task<bool> ConnectAsync(CancellationToken cancellation);
    Task<bool> ReadyAsync();
    Task<bool> AllocateAsync();
    Task<bool> ShutdownAsync();
    Task<bool> HealthAsync();
    /// <summary>
    /// Null means the agent answered without a usable record; the REST agent throws when the call
    /// itself fails.
    /// </summary>
    Task<GameServerRecord?> GetGameServerAsync(CancellationToken cancellation);
    /// <summary>Calls <paramref name="onRecord"/> on every change until <paramref name="cancellation"/> ends.</summary>
    Task WatchGameServerAsync(Action<GameServerRecord> onRecord, CancellationToken cancellation);
    Task<long> GetCounterCapacityAsync(string name);
    Task<bool> SetCounterCountAsync(string name, long count);
    Task<int> GetListLengthAsync(string name);
    Task<bool> ListContainsAsync(string name, string value);
    Task<bool> DeleteListValueAsync(string name, string value);
}

/// <summary>
/// The fleet manager's local SDK REST gateway on 127.0.0.1. Calls have a 5 s limit (the watch stream none); an answer
/// outside 2xx, or none, is false. 64-bit numbers go out as JSON texts and are read as texts or numbers.
/// </summary>
public sealed class SdkRestFleetAgent : IFleetAgent, IDisposable
{
    /// <summary>
    /// Taken when the port variable is set but holds no valid port, not when it is absent.
    /// </summary>
    public const int DefaultPort = 9358;
    public static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    /// <summary>
    /// HttpClient's Timeout holds for the whole client, so the watch needs its own instance to run
    /// without one.
    /// </summary>
    private readonly HttpClient _watch;
    /// <summary>
    /// Receives the number of waits since the stream last opened, starting at 0, and the watch's
    /// token.
    /// </summary>
    private readonly Func<int, CancellationToken, Task> _reopenDelay;

    public SdkRestFleetAgent(int port, Func<int, CancellationToken, Task>? reopenDelay = null)
    {
        var baseAddress = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        _http = new HttpClient { BaseAddress = baseAddress, Timeout = CallLimit };
        _watch = new HttpClient { BaseAddress = baseAddress, Timeout = Timeout.InfiniteTimeSpan };
        // The wait doubles from 250 ms: attempts 0 to 4 give 250, 500, 1000, 2000 and 4000, and
        // from 5 on 8000 is cut to 5000. Capping the shift at 5 keeps a long outage from
        // overflowing the number.
        _reopenDelay = reopenDelay ?? ((attempt, ct) => Task.Delay(TimeSpan.FromMilliseconds(Math.Min(250 << Math.Min(attempt, 5), 5000)), ct));
    }

    /// <summary>The port from AGONES_SDK_HTTP_PORT, or null when the variable is absent (standalone).</summary>
    public static int? PortFrom(Game.Core.IEnvironment env)
    {
        var text = env.GetArg("AGONES_SDK_HTTP_PORT");
        if (text is null) return null;
        // " 9400 " gives 9400, while "abc", "0" or "70000" give the default port: a variable that
        // is present selects the gateway even when unreadable.
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536 ? p : DefaultPort;
    }

    /// <summary>
    /// A 2xx answer with a blank body is a success with a null body, so callers that need data must
    /// check both.
    /// </summary>
    private async Task<(bool ok, JToken? body)> Call(HttpMethod method, string path, JObject? body = null, CancellationToken cancellation = default)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (body is not null) request.Content = new StringContent(body.ToString(Newtonsoft.Json.Formatting.None), Encoding.UTF8, "application/json");
            using var response = await _http.SendAsync(request, cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (false, null);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            return (true, string.IsNullOrWhiteSpace(text) ? null : JToken.Parse(text));
        }
        catch (Exception) when (!cancellation.IsCancellationRequested)
        {
            // The client's time limit throws while the caller's token is still live, so it ends
            // here too, as does a body that is not JSON. When the caller cancelled, the filter
            // lets the exception through.
            return (false, null);
        }
    }

    /// <summary>
    /// Shared by the posts that carry no data and sent as {}. It is only serialised; adding a
    /// property would change all of them.
    /// </summary>
    private static readonly JObject Empty = new();

    /// <summary>
    /// Connecting opens no session: it reads the record and drops it, as a good answer is proof
    /// enough that the agent is up.
    /// </summary>
    public async Task<bool> ConnectAsync(CancellationToken cancellation) => (await Call(HttpMethod.Get, "gameserver", null, cancellation)).ok;
    public async Task<bool> ReadyAsync() => (await Call(HttpMethod.Post, "ready", Empty)).ok;
    public async Task<bool> AllocateAsync() => (await Call(HttpMethod.Post, "allocate", Empty)).ok;
    public async Task<bool> ShutdownAsync() => (await Call(HttpMethod.Post, "shutdown", Empty)).ok;
    public async Task<bool> HealthAsync() => (await Call(HttpMethod.Post, "health", Empty)).ok;

    public async Task<GameServerRecord?> GetGameServerAsync(CancellationToken cancellation)
    {
        var (ok, body) = await Call(HttpMethod.Get, "gameserver", null, cancellation);
        return ok ? GameServerRecord.FromJson(body) : throw new HttpRequestException("GET /gameserver failed");
    }

    public async Task WatchGameServerAsync(Action<GameServerRecord> onRecord, CancellationToken cancellation)
    {
        var attempt = 0;
        while (!cancellation.IsCancellationRequested)
        {
            try
            {
                // Returns once the headers are in; waiting for the full body would hold back the
                // records until the stream ended.
                using var response = await _watch.GetAsync("watch/gameserver", HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    // Only a successful open resets the back-off; refused opens keep lengthening
                    // it.
                    attempt = 0;
                    using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false));
                    // Each line is one JSON document. A null line is the end of the stream and
                    // leads to the reopen below.
                    while (await reader.ReadLineAsync(cancellation).ConfigureAwait(false) is { } line)
                    {
                        // Blank lines and lines over 1,048,576 characters are passed over without
                        // ending the stream.
                        if (line.Length == 0 || line.Length > 1 << 20) continue;
                        JToken token;
                        try { token = JToken.Parse(line); } catch (Newtonsoft.Json.JsonException) { continue; }
                        // The record sits under "result"; a line without it is ignored. An
                        // exception from onRecord ends this stream and leads to a reopen.
                        if (GameServerRecord.FromJson(token["result"]) is { } record) onRecord(record);
                    }
                }
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { return; }
            catch (Exception) { /* the stream dropped: reopened below */ }
            // Passes the old value, so the first wait after a good stream is attempt 0. A stream
            // that ends normally waits as well.
            try { await _reopenDelay(attempt++, cancellation).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// Both 1000 and "1000" give 1000. A missing value throws instead of reading as 0, which would
    /// clamp the players counter to 0.
    /// </summary>
    private static long ReadLong(JToken? token) => token?.Type switch
    {
        JTokenType.Integer => (long)token,
        JTokenType.String => long.Parse((string)token!, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => throw new FormatException("not a 64-bit number"),
    };

    public async Task<long> GetCounterCapacityAsync(string name)
    {
        var (ok, body) = await Call(HttpMethod.Get, "v1beta1/counters/" + Uri.EscapeDataString(name));
        return ok ? ReadLong(body?["capacity"]) : throw new HttpRequestException("counter read failed");
    }

    public async Task<bool> SetCounterCountAsync(string name, long count) =>
        (await Call(HttpMethod.Patch, "v1beta1/counters/" + Uri.EscapeDataString(name),
            new JObject { ["count"] = count.ToString(CultureInfo.InvariantCulture) })).ok;

    /// <summary>
    /// An answer without a values array reads as an empty list, but a failed call throws.
    /// </summary>
    private async Task<JArray> ListValues(string name)
    {
        var (ok, body) = await Call(HttpMethod.Get, "v1beta1/lists/" + Uri.EscapeDataString(name));
        return ok ? body?["values"] as JArray ?? [] : throw new HttpRequestException("list read failed");
    }

    public async Task<int> GetListLengthAsync(string name) => (await ListValues(name)).Count;

    public async Task<bool> ListContainsAsync(string name, string value) => (await ListValues(name)).Any(v => (string?)v == value);

    /// <summary>
    /// The name is escaped before the suffix is added, so a colon or slash in it cannot mix with
    /// ":removeValue".
    /// </summary>
    public async Task<bool> DeleteListValueAsync(string name, string value) =>
        (await Call(HttpMethod.Post, "v1beta1/lists/" + Uri.EscapeDataString(name) + ":removeValue", new JObject { ["value"] = value })).ok;

    /// <summary>
    /// Disposing does not end a running watch; cancel its token first.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _watch.Dispose();
    }
}

/// <summary>
/// No fleet manager: connect, ready and allocate succeed; the counter lives in memory without a capacity limit; the
/// record has no labels or annotations; shutdown is accepted at once (the service then runs the orderly exit).
/// </summary>
public sealed class StandaloneFleetAgent(ServerLog log) : IFleetAgent
{
    private readonly Dictionary<string, long> _counters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _lists = new(StringComparer.Ordinal);

    /// <summary>
    /// A copy made under the lock, so a reader can enumerate it while counts are being set.
    /// </summary>
    public IReadOnlyDictionary<string, long> Counters { get { lock (_counters) return new Dictionary<string, long>(_counters); } }

    public Task<bool> ConnectAsync(CancellationToken cancellation) { log.Log("Standalone: no fleet agent; running on our own."); return Task.FromResult(true); }
    public Task<bool> ReadyAsync() { log.Log("Standalone: ready."); return Task.FromResult(true); }
    public Task<bool> AllocateAsync() { log.Log("Standalone: allocated."); return Task.FromResult(true); }
    public Task<bool> HealthAsync() => Task.FromResult(true);

    public Task<bool> ShutdownAsync()
    {
        log.Log("Standalone: shutdown accepted.");
        return Task.FromResult(true);
    }

    public Task<GameServerRecord?> GetGameServerAsync(CancellationToken cancellation) => Task.FromResult<GameServerRecord?>(new GameServerRecord(null, null));
    /// <summary>
    /// The record does not change here, so the watch completes at once without calling onRecord.
    /// </summary>
    public Task WatchGameServerAsync(Action<GameServerRecord> onRecord, CancellationToken cancellation) => Task.CompletedTask;
    /// <summary>
    /// Leaves a caller's clamp with only its lower bound in effect.
    /// </summary>
    public Task<long> GetCounterCapacityAsync(string name) => Task.FromResult(long.MaxValue);

    public Task<bool> SetCounterCountAsync(string name, long count)
    {
        lock (_counters) _counters[name] = count;
        return Task.FromResult(true);
    }

    public Task<int> GetListLengthAsync(string name) { lock (_lists) return Task.FromResult(_lists.GetValueOrDefault(name)?.Count ?? 0); }
    /// <summary>
    /// An unknown list reads as empty, so FleetAgentService counts the removal of such a player as
    /// done.
    /// </summary>
    public Task<bool> ListContainsAsync(string name, string value) { lock (_lists) return Task.FromResult(_lists.GetValueOrDefault(name)?.Contains(value) ?? false); }
    public Task<bool> DeleteListValueAsync(string name, string value) { lock (_lists) return Task.FromResult(_lists.GetValueOrDefault(name)?.Remove(value) ?? false); }
}
