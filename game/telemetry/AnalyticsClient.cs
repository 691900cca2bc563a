/*
 * Queues product-analytics events, sends them in batches to one or more sinks, and holds the
 * feature flags fetched for the current user. A capture is copied, shown to the sinks through
 * Record, completed with the super properties and queued; the queue is emptied when it is full,
 * when a tick finds the interval over, or on Flush and Shutdown. Setup has to succeed first.
 * Queue, identity, super properties and flags share one lock, which is released before a sink or
 * flag source is called. HTTP, local-file and recording implementations of the sink and
 * flag-source interfaces follow the client.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Limits;

namespace Game.Telemetry;

/// <summary>Set-up values for the analytics client.</summary>
public sealed record AnalyticsSetup(
    string ApiKey,
    string Host,
    int FlushAt,
    int FlushIntervalSeconds,
    string LogLevel = "error",
    bool CaptureApplicationLifecycleEvents = true,
    bool SessionReplay = false,
    bool PreloadFeatureFlags = true,
    bool SendFeatureFlagEvent = true,
    bool SendDefaultPersonPropertiesForFlags = true);

/// <summary>One feature flag as evaluated for the current user: its value (a variant text, a boolean) and payload.</summary>
public sealed record FeatureFlag(string Key, JToken? Value, JToken? Payload)
{
    /// <summary>The variant's name when the flag's value is a non-empty text; else null.</summary>
    public string? Variant => Value is { Type: JTokenType.String } v && v.Value<string>() is { Length: > 0 } s ? s : null;
}

/// <summary>
/// Our own product-analytics client: exactly the operations the game calls. Captures on a client that is not set
/// up are dropped without an error; identify and reset fail.
/// </summary>
public interface IProductAnalyticsClient : IExceptionCapture
{
    /// <summary>Sets the client up; false (and not set up) when no key or no sink is configured.</summary>
    bool Setup(AnalyticsSetup setup);

    /// <summary>
    /// Adds a property to later events that do not carry that key themselves; a second call with
    /// the same key replaces the value.
    /// </summary>
    void Register(string key, object? value);

    /// <summary>
    /// A snapshot in order of first registration; later Register calls do not change a list already
    /// returned.
    /// </summary>
    IReadOnlyList<KeyValuePair<string, object?>> SuperProperties { get; }

    /// <summary>
    /// Makes distinctId the identity of later events. A failure is carried by the returned task, so
    /// a caller has to await it to learn of one.
    /// </summary>
    Task Identify(string distinctId, IDictionary<string, object?>? set, IDictionary<string, object?>? setOnce);

    /// <summary>
    /// Merges into the properties sent with flag requests; keys not named here keep their values.
    /// With reloadFlags a fetch starts in the background, and its failure is not reported.
    /// </summary>
    void SetPersonPropertiesForFlags(IDictionary<string, object?> properties, bool reloadFlags);

    /// <summary>
    /// Forgets the identity, the flags and their person properties. Super properties and queued
    /// events stay.
    /// </summary>
    Task Reset();

    /// <summary>
    /// Works on a copy of the properties, so the caller may reuse its dictionary.
    /// </summary>
    void Capture(string eventName, IDictionary<string, object?>? properties);

    /// <summary>
    /// Completes after the new flags are stored and the FeatureFlagsLoaded handlers have run; a
    /// failed fetch faults the task.
    /// </summary>
    Task ReloadFeatureFlags();

    /// <summary>
    /// Raised after each successful fetch, even one that brings no flags; Reset clears the flags
    /// without raising it.
    /// </summary>
    event Action? FeatureFlagsLoaded;

    /// <summary>
    /// Answers from memory without a request: null when the key is unknown or nothing has been
    /// fetched yet. A hit may also capture an event.
    /// </summary>
    FeatureFlag? GetFeatureFlag(string key);

    /// <summary>
    /// Starts sending what is queued without waiting for it, then leaves the client not set up.
    /// </summary>
    void Shutdown();
}

/// <summary>One queued event.</summary>
public sealed class AnalyticsEvent
{
    /// <summary>
    /// The JSON names here are the wire format of the batch request, so changing one changes what
    /// the host receives.
    /// </summary>
    [JsonProperty("event")] public string Event { get; init; } = "";
    [JsonProperty("distinct_id")] public string DistinctId { get; init; } = "";
    /// <summary>
    /// UTC text with milliseconds and a trailing Z, taken when the event is queued, not when it is
    /// sent.
    /// </summary>
    [JsonProperty("timestamp")] public string Timestamp { get; init; } = "";
    [JsonProperty("properties")] public Dictionary<string, object?> Properties { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>One call made on the client, as the recording sink keeps it.</summary>
public sealed record AnalyticsCall(string Operation, string? Name, IReadOnlyDictionary<string, object?>? Properties);

/// <summary>Where the client's calls and batches go.</summary>
public interface IAnalyticsSink
{
    /// <summary>Sees every call in order. A throw fails that call (identify, reset) or is swallowed (captures).</summary>
    void Record(AnalyticsCall call);

    /// <summary>
    /// Sends one batch. The client does not wait for it; a throw is logged and the batch is not
    /// queued again.
    /// </summary>
    Task SendBatchAsync(string apiKey, IReadOnlyList<AnalyticsEvent> batch, CancellationToken cancel);
}

/// <summary>Where feature flags come from.</summary>
public interface IFeatureFlagSource
{
    /// <summary>The flags for a user: key → (value, payload).</summary>
    Task<IReadOnlyDictionary<string, FeatureFlag>> FetchAsync(string apiKey, string distinctId, IReadOnlyDictionary<string, object?> personProperties, CancellationToken cancel);
}

/// <summary>
/// The client. Events queue until <see cref="AnalyticsSetup.FlushAt"/> are waiting or the flush interval passes
/// (driven by <see cref="ITickable"/> on the frame loop's real time), then go to every sink as one batch.
/// </summary>
public sealed class ProductAnalyticsClient : IProductAnalyticsClient, ITickable, IDisposable
{
    /// <summary>
    /// Guards _super, _queue, _flagPersonProperties, _currentFlags and _distinctId; new code that
    /// uses one of them has to take it.
    /// </summary>
    private readonly object _gate = new();
    private readonly IAnalyticsSink[] _sinks;
    private readonly IFeatureFlagSource? _flags;
    private readonly IFrameClock? _clock;
    private readonly Func<string> _anonymousId;
    /// <summary>
    /// A list keeps the order of first registration; Register keeps the keys unique.
    /// </summary>
    private readonly List<KeyValuePair<string, object?>> _super = new();
    private readonly List<AnalyticsEvent> _queue = new();
    private readonly Dictionary<string, object?> _flagPersonProperties = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole and not edited in place, so a reader sees either the old set or the new
    /// one.
    /// </summary>
    private IReadOnlyDictionary<string, FeatureFlag> _currentFlags = new Dictionary<string, FeatureFlag>();
    /// <summary>
    /// Cancelled by Dispose; it ends flag fetches and batch sends that are still running.
    /// </summary>
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Non-null exactly while the client is set up; IsInitialized tests nothing else.
    /// </summary>
    private AnalyticsSetup? _setup;
    /// <summary>
    /// Null until an id is first needed and again after Reset; the anonymous id made then stays
    /// until Identify or Reset.
    /// </summary>
    private string? _distinctId;
    /// <summary>
    /// Clock reading, in seconds, at Setup or at the last interval flush. Flushes by count or by
    /// Flush do not move it.
    /// </summary>
    private double _lastFlush;
    private readonly LoggerCore _log;
    // A sink that is down fails every batch: said a few times a minute, not per batch.
    private readonly RateLimiter<int> _failureLogs = new(3, TimeSpan.FromMinutes(1), 1);

    /// <summary>
    /// Without a clock Tick does nothing, so events leave by count, Flush or Shutdown. Without a
    /// flag source a reload fails.
    /// </summary>
    public ProductAnalyticsClient(IEnumerable<IAnalyticsSink> sinks, IFeatureFlagSource? flags = null, IFrameClock? clock = null, Func<string>? anonymousId = null,
        LoggerCore? log = null)
    {
        _log = log ?? Logger.Shared;
        _sinks = sinks.ToArray();
        _flags = flags;
        _clock = clock;
        _anonymousId = anonymousId ?? (() => Guid.NewGuid().ToString("D"));
    }

    public bool IsInitialized => _setup != null;

    /// <summary>
    /// Reading this creates the anonymous id if there is none, and a later Identify then links that
    /// id to the user.
    /// </summary>
    public string DistinctId
    {
        get { lock (_gate) return _distinctId ??= _anonymousId(); }
    }

    public event Action? FeatureFlagsLoaded;

    public IReadOnlyList<KeyValuePair<string, object?>> SuperProperties
    {
        get { lock (_gate) return _super.ToArray(); }
    }

    public int QueuedCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    public bool Setup(AnalyticsSetup setup)
    {
        // Checked before any state changes, so a refused call leaves an earlier successful set-up
        // in force.
        if (string.IsNullOrEmpty(setup.ApiKey) || _sinks.Length == 0) return false;
        _setup = setup;
        // Starts the interval now: with the clock at 50 s and an interval of 30 s, the first
        // interval flush is due at 80 s instead of on the first tick.
        _lastFlush = _clock?.RealtimeSinceStartup ?? 0;
        // The recorded call leaves out the API key.
        RecordSafe(new AnalyticsCall("setup", null, new Dictionary<string, object?>
        {
            ["host"] = setup.Host, ["flush_at"] = setup.FlushAt, ["flush_interval"] = setup.FlushIntervalSeconds,
        }));
        // Comes after _setup is assigned, because the reload reads the API key from it. It is not
        // awaited, so Setup can return true before any flag is there.
        if (setup.PreloadFeatureFlags && _flags != null) _ = ReloadFeatureFlagsSafe();
        return true;
    }

    public void Register(string key, object? value)
    {
        if (!IsInitialized) return;
        lock (_gate)
        {
            // Replacing in place keeps the key's first position in the list.
            var i = _super.FindIndex(p => p.Key == key);
            if (i >= 0) _super[i] = new(key, value);
            else _super.Add(new(key, value));
        }
        RecordSafe(new AnalyticsCall("register", key, new Dictionary<string, object?> { [key] = value }));
    }

    public Task Identify(string distinctId, IDictionary<string, object?>? set, IDictionary<string, object?>? setOnce)
    {
        if (!IsInitialized) return Task.FromException(new InvalidOperationException("The analytics client is not set up."));
        try
        {
            var props = new Dictionary<string, object?>(StringComparer.Ordinal);
            // Copied so that later changes to the caller's dictionary do not reach the queued
            // event.
            if (set != null) props["$set"] = new Dictionary<string, object?>(set);
            if (setOnce != null) props["$set_once"] = new Dictionary<string, object?>(setOnce);
            // RecordSafe is not used here: a throwing sink has to fail the call, and it does so
            // before the identity changes or an event is queued.
            foreach (var s in _sinks) s.Record(new AnalyticsCall("identify", distinctId, props));
            string? previous;
            lock (_gate)
            {
                previous = _distinctId;
                _distinctId = distinctId;
            }
            // Links the earlier id to the new one. Going from anonymous id A to user U, the event
            // has distinct_id U and $anon_distinct_id A; identifying U again adds nothing, nor
            // does a first identify when no id was ever needed.
            if (previous != null && previous != distinctId) props["$anon_distinct_id"] = previous;
            Enqueue("$identify", props);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    public void SetPersonPropertiesForFlags(IDictionary<string, object?> properties, bool reloadFlags)
    {
        if (!IsInitialized) return;
        lock (_gate)
            foreach (var p in properties) _flagPersonProperties[p.Key] = p.Value;
        RecordSafe(new AnalyticsCall("person_properties_for_flags", null, new Dictionary<string, object?>(properties)));
        // Started after the merge, so the request already carries the new properties.
        if (reloadFlags) _ = ReloadFeatureFlagsSafe();
    }

    public Task Reset()
    {
        if (!IsInitialized) return Task.FromException(new InvalidOperationException("The analytics client is not set up."));
        try
        {
            // As in Identify, a throwing sink stops the reset before anything is cleared.
            foreach (var s in _sinks) s.Record(new AnalyticsCall("reset", null, null));
            lock (_gate)
            {
                // The next use makes a fresh anonymous id. Events already queued keep the id they
                // were queued with.
                _distinctId = null;
                _flagPersonProperties.Clear();
                _currentFlags = new Dictionary<string, FeatureFlag>();
            }
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    public void Capture(string eventName, IDictionary<string, object?>? properties)
    {
        if (!IsInitialized) return;
        var props = properties == null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        // The recorded call and the queued event share this dictionary, so a sink that keeps the
        // call in memory also sees the super properties Enqueue merges in afterwards.
        RecordSafe(new AnalyticsCall("capture", eventName, props));
        Enqueue(eventName, props);
    }

    public void CaptureException(Exception exception, IDictionary<string, object?>? properties)
    {
        if (!IsInitialized) return;
        var props = properties == null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        // Written after the copy, so these three keys replace values the caller gave under the
        // same names.
        props["$exception_type"] = exception.GetType().FullName;
        props["$exception_message"] = exception.Message;
        // StackTrace is null for an exception that was never thrown.
        props["$exception_stack_trace_raw"] = exception.StackTrace ?? "";
        RecordSafe(new AnalyticsCall("capture_exception", exception.GetType().FullName, props));
        Enqueue("$exception", props);
    }

    public void Flush()
    {
        if (!IsInitialized) return;
        RecordSafe(new AnalyticsCall("flush", null, null));
        SendQueued();
    }

    public void Tick()
    {
        if (_setup == null || _clock == null) return;
        var now = _clock.RealtimeSinceStartup;
        if (now - _lastFlush < _setup.FlushIntervalSeconds) return;
        // Moved even when the queue is empty. With an interval of 30 s and a last flush at 50, a
        // tick at 79.9 returns, one at 80.2 sends, and the next is due at 110.2.
        _lastFlush = now;
        SendQueued();
    }

    public Task ReloadFeatureFlags()
    {
        if (!IsInitialized) return Task.FromException(new InvalidOperationException("The analytics client is not set up."));
        return ReloadCore();
    }

    /// <summary>
    /// For callers that discard the task: catching here keeps a failure from becoming an unobserved
    /// task exception.
    /// </summary>
    private async Task ReloadFeatureFlagsSafe()
    {
        try { await ReloadCore(); }
        catch { /* a failed reload leaves the flags as they were */ }
    }

    private async Task ReloadCore()
    {
        if (_flags == null) throw new InvalidOperationException("No feature-flag source is configured.");
        RecordSafe(new AnalyticsCall("reload_flags", null, null));
        Dictionary<string, object?> person;
        // A copy, because the fetch runs outside the lock while SetPersonPropertiesForFlags may
        // change the original.
        lock (_gate) person = new Dictionary<string, object?>(_flagPersonProperties, StringComparer.Ordinal);
        // Without ConfigureAwait(false) the rest resumes on the caller's synchronization context,
        // if there is one, so the event handlers run there.
        var flags = await _flags.FetchAsync(_setup!.ApiKey, DistinctId, person, _cts.Token);
        lock (_gate) _currentFlags = flags;
        // Raised after the swap and outside the lock, so a handler that calls GetFeatureFlag gets
        // the new flags.
        FeatureFlagsLoaded?.Invoke();
    }

    public FeatureFlag? GetFeatureFlag(string key)
    {
        FeatureFlag? flag;
        lock (_gate) _currentFlags.TryGetValue(key, out flag);
        // With SendFeatureFlagEvent on, repeated lookups of a flag capture an event each time; an
        // unknown key captures none. The response is JSON text, so the variant blue is reported
        // with its quotes and a boolean as true or false.
        if (flag != null && IsInitialized && _setup!.SendFeatureFlagEvent)
            Capture("$feature_flag_called", new Dictionary<string, object?> { ["$feature_flag"] = key, ["$feature_flag_response"] = flag.Value?.ToString(Formatting.None) });
        return flag;
    }

    public void Shutdown()
    {
        if (!IsInitialized) return;
        // Has to come before _setup is cleared, since SendQueued takes the API key from it.
        SendQueued();
        _setup = null;
    }

    public void Dispose()
    {
        Shutdown();
        _cts.Cancel();
    }

    private void Enqueue(string name, Dictionary<string, object?> props)
    {
        List<KeyValuePair<string, object?>> supers;
        string id;
        bool full;
        lock (_gate)
        {
            supers = _super.ToList();
            // The id is fixed when the event is queued, so a later Identify does not relabel
            // waiting events.
            id = _distinctId ??= _anonymousId();
        }
        // TryAdd lets the event's own value win: with a super property level = 1 and an event
        // property level = 2, the event keeps 2.
        foreach (var p in supers) props.TryAdd(p.Key, p.Value);
        var ev = new AnalyticsEvent
        {
            Event = name,
            DistinctId = id,
            Timestamp = (_clock?.DeviceTime ?? TimeProvider.System).GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            Properties = props,
        };
        lock (_gate)
        {
            _queue.Add(ev);
            // With FlushAt 20 the twentieth waiting event triggers the send. Max turns 0 or a
            // negative setting into 1, which sends each event at once.
            full = _queue.Count >= Math.Max(1, _setup?.FlushAt ?? 1);
        }
        if (full) SendQueued();
    }

    private void SendQueued()
    {
        AnalyticsEvent[] batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            // Copying and clearing under one lock puts each event in exactly one batch, even when
            // a tick and a capture flush together.
            batch = _queue.ToArray();
            _queue.Clear();
        }
        var key = _setup?.ApiKey ?? "";
        // Each sink gets its own guarded task, so one that fails or is slow to answer does not
        // keep the batch from the others.
        foreach (var sink in _sinks) _ = SendSafe(sink, key, batch);
    }

    private async Task SendSafe(IAnalyticsSink sink, string key, AnalyticsEvent[] batch)
    {
        // Cancellation by Dispose ends quietly. A request timeout is also an
        // OperationCanceledException, but it does not pass the filter below and is logged as a
        // lost batch.
        try { await sink.SendBatchAsync(key, batch, _cts.Token); }
        catch (OperationCanceledException) when (_cts.IsCancellationRequested) { }
        catch (Exception e)
        {
            // Fire and forget: a lost batch is not retried, only reported (a plain line: an error would go back to analytics).
            if (_failureLogs.TryTake(0, Environment.TickCount64 / 1000.0, out var held))
                _log.Log(string.Format(CultureInfo.InvariantCulture, "[Analytics] A batch of {0} events was not sent: {1}{2}", batch.Length,
                    Platform.Core.Logging.PeerText.Escape(e.GetBaseException().Message, 200), held > 0 ? $" ({held} more failures not logged)" : ""));
        }
    }

    private void RecordSafe(AnalyticsCall call)
    {
        foreach (var s in _sinks)
        {
            // Caught per sink, so those after a throwing one still see the call and the caller
            // goes on to queue its event.
            try { s.Record(call); }
            catch { }
        }
    }
}

/// <summary>
/// Posts batches to "{host}/batch" and reads flags from "{host}/flags". Our own simple format:
/// <code>
/// POST {host}/batch   {"api_key": KEY, "batch": [{"event": NAME, "distinct_id": ID, "timestamp": ISO-8601 UTC, "properties": {...}}]}
/// POST {host}/flags   {"api_key": KEY, "distinct_id": ID, "person_properties": {...}}
///   answer            {"flags": {KEY: {"value": "variant" | true | false, "payload": any JSON}}}
/// </code>
/// Requests have a 30 s limit. The key travels in the body only and is never logged.
/// </summary>
public sealed class HttpAnalyticsSink : IAnalyticsSink, IFeatureFlagSource, IDisposable
{
    private readonly HttpClient _http;
    private readonly string _host;

    public HttpAnalyticsSink(string host, HttpMessageHandler? handler = null)
    {
        // Trimmed so that a host given with or without a trailing slash leads to the same request
        // address.
        _host = host.TrimEnd('/');
        // HttpClient disposes a handler passed this way together with itself, so the handler must
        // not be shared with something that outlives this sink.
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>
    /// Only batches go over the network; single calls are of use to recording sinks.
    /// </summary>
    public void Record(AnalyticsCall call) { }

    public async Task SendBatchAsync(string apiKey, IReadOnlyList<AnalyticsEvent> batch, CancellationToken cancel)
    {
        // The member names of the anonymous object become the JSON keys, so they have to match the
        // host's format.
        var body = JsonConvert.SerializeObject(new { api_key = apiKey, batch });
        using var content = new StringContent(body, Encoding.UTF8);
        // Replaces the text/plain type that StringContent sets by default.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync(_host + "/batch", content, cancel).ConfigureAwait(false);
        // A non-success status becomes an exception, which the client reports as a batch not sent.
        response.EnsureSuccessStatusCode();
    }

    public async Task<IReadOnlyDictionary<string, FeatureFlag>> FetchAsync(string apiKey, string distinctId, IReadOnlyDictionary<string, object?> personProperties, CancellationToken cancel)
    {
        var body = JsonConvert.SerializeObject(new { api_key = apiKey, distinct_id = distinctId, person_properties = personProperties });
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync(_host + "/flags", content, cancel).ConfigureAwait(false);
        // Throws before parsing, so the client keeps the flags it had.
        response.EnsureSuccessStatusCode();
        return FeatureFlagJson.Parse(await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>Flags from a local JSON file in the same form as the host's answer.</summary>
public sealed class LocalFileFlagSource(string path) : IFeatureFlagSource
{
    /// <summary>
    /// Reads the file again on each fetch, so an edit shows after the next reload. Key, user and
    /// person properties do not affect the answer.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, FeatureFlag>> FetchAsync(string apiKey, string distinctId, IReadOnlyDictionary<string, object?> personProperties, CancellationToken cancel) =>
        FeatureFlagJson.Parse(await File.ReadAllTextAsync(path, cancel));
}

/// <summary>
/// Shared by the HTTP sink and the local file source, so both accept the same form.
/// </summary>
public static class FeatureFlagJson
{
    /// <summary>Reads {"flags": {KEY: {"value": ..., "payload": ...}}}.</summary>
    public static IReadOnlyDictionary<string, FeatureFlag> Parse(string json)
    {
        var result = new Dictionary<string, FeatureFlag>(StringComparer.Ordinal);
        // Throws on text that is not a JSON object. An object without a "flags" object gives an
        // empty result, which counts as a successful fetch and replaces the client's flags.
        var root = JObject.Parse(json);
        if (root["flags"] is not JObject flags) return result;
        foreach (var p in flags.Properties())
        {
            // An object is read for value and payload, either being null when absent. Anything
            // else is the short form: {"a": "blue"} gives flag a the value blue and no payload.
            if (p.Value is JObject o) result[p.Name] = new FeatureFlag(p.Name, o["value"], o["payload"]);
            else result[p.Name] = new FeatureFlag(p.Name, p.Value, null);
        }
        return result;
    }
}

/// <summary>Keeps every call and batch in order, for tests; can also append each call to a JSON-lines file.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    /// <summary>
    /// Guards both lists and the file append, so lines from different threads do not mix.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<AnalyticsCall> _calls = new();
    private readonly List<AnalyticsEvent[]> _batches = new();
    private readonly string? _file;

    public RecordingAnalyticsSink(string? jsonLinesFile = null) => _file = string.IsNullOrEmpty(jsonLinesFile) ? null : jsonLinesFile;

    /// <summary>Operations ("identify", "reset", "capture"...) whose next calls throw, to test failure paths.</summary>
    public ConcurrentDictionary<string, int> FailNext { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<AnalyticsCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IReadOnlyList<AnalyticsEvent[]> Batches
    {
        get { lock (_gate) return _batches.ToArray(); }
    }

    public IReadOnlyList<AnalyticsCall> CallsOf(string operation) => Calls.Where(c => c.Operation == operation).ToArray();

    public void Record(AnalyticsCall call)
    {
        // The number is how many further calls throw: with 2, two calls fail and the third is
        // kept. A failing call is not recorded.
        if (FailNext.TryGetValue(call.Operation, out var n) && n > 0)
        {
            FailNext[call.Operation] = n - 1;
            throw new InvalidOperationException($"recording sink: {call.Operation} failed on request");
        }
        lock (_gate)
        {
            _calls.Add(call);
            if (_file != null) File.AppendAllText(_file, JsonConvert.SerializeObject(call) + "\n");
        }
    }

    public Task SendBatchAsync(string apiKey, IReadOnlyList<AnalyticsEvent> batch, CancellationToken cancel)
    {
        // Batches are copied and kept whatever FailNext says.
        lock (_gate) _batches.Add(batch.ToArray());
        return Task.CompletedTask;
    }
}
