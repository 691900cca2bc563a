/*
 * Collects ended spans in a queue and posts them to a trace collector in batches. Enqueue only
 * stores a span; Tick, or a tracker that has just finished, calls FlushAsync, which takes one
 * batch and passes it to SendBatch. SendBatch wraps the spans with BuildPayload, posts them
 * through the transport and logs failures itself, so its callers need not await it. The isFlushing
 * flag keeps flushes from overlapping, and Dispose sends what is left and closes the queue.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Game.Player;
using Platform.Core.Device;

namespace Game.Telemetry;

/// <summary>The answer of one export request.</summary>
public readonly record struct OtlpResponse(int StatusCode, string Body);

/// <summary>Sends one OTLP/JSON body. Throws on transport errors and on cancellation.</summary>
public interface IOtlpTransport
{
    Task<OtlpResponse> PostAsync(string endpoint, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body, CancellationToken cancel);
}

/// <summary>The platform's HTTP client, straight to the collector (not through the REST client).</summary>
public sealed class HttpOtlpTransport : IOtlpTransport, IDisposable
{
    private readonly HttpClient _http;

    /// <summary>
    /// A handler passed in belongs to the HttpClient from then on and is disposed with it.
    /// </summary>
    public HttpOtlpTransport(HttpMessageHandler? handler = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = Timeout.InfiniteTimeSpan; // the exporter's own limit applies
    }

    public async Task<OtlpResponse> PostAsync(string endpoint, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Content = content;
        foreach (var h in headers)
        {
            // Content-Type is a header of the content, not of the request, and was already set on
            // the content above.
            if (h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
            // Added without validation, so a value that does not parse in the header's usual
            // format does not throw here.
            request.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        // An HTTP error status does not throw; it comes back in the response for the caller to
        // judge.
        using var response = await _http.SendAsync(request, cancel);
        var text = await response.Content.ReadAsStringAsync(cancel);
        return new OtlpResponse((int)response.StatusCode, text);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>Takes ended spans.</summary>
public interface ISpanExporter
{
    void Enqueue(OtlpSpan? span);

    void FlushAsync();
}

/// <summary>
/// Queues ended spans and sends them to the trace collector in batches of at most 30, one request at a time, at
/// most once per second of real time while fewer than 30 wait. A failed batch is logged and dropped.
/// </summary>
public sealed class OtlpHttpExporter : ISpanExporter, IInitializable, ITickable, IDisposable
{
    public const float FlushIntervalSeconds = 1.0f;
    public const int MaxBatchSize = 30;
    public const string ScopeName = "Platform.OTel.Tracing";
    public const string CollectorServiceName = "Collector";
    public const string DefaultServiceName = "game-tolv";
    public const string DefaultVersion = "1.0.0";

    public static class PropertiesKeys
    {
        public const string ServiceName = "service.name";
        public const string DeviceModel = "device.model";
        public const string DeviceType = "device.type";
        public const string ServiceEnvironment = "service.environment";
        public const string ServiceVersion = "service.version";
        public const string ServiceUser = "service.user";
    }

    private readonly ModeConfig? modeConfig;
    private readonly TelemetryConfig? telemetryConfig;
    private readonly IProfileRepository? profileRepository;
    private readonly DeviceInfo? _device;
    private readonly IFrameClock? _clock;
    private readonly IOtlpTransport _transport;
    private readonly bool _isClient;
    private readonly ConcurrentQueue<OtlpSpan> pendingSpans = new();
    private float timer;
    /// <summary>
    /// True from taking a batch until its request ends. The check and the set have no await between
    /// them.
    /// </summary>
    private bool isFlushing;
    private volatile bool disposed;
    /// <summary>
    /// NaN means no earlier reading, so the first delta is 0 instead of the whole time since
    /// start-up.
    /// </summary>
    private double _lastRealtime = double.NaN;
    /// <summary>
    /// 0 until the missing endpoint has been logged, then 1.
    /// </summary>
    private int _noEndpointReported;

    /// <summary>What a batch says of its source: the build's mode, the signed-in user, the device and the app's version.</summary>
    [DependencyGroup]
    public sealed record Source([InjectOptional] ModeConfig? Mode = null, [InjectOptional] IProfileRepository? Profiles = null,
        [InjectOptional] DeviceInfo? Device = null);

    [Inject]
    public OtlpHttpExporter(Source source, [InjectOptional] TelemetryConfig? telemetryConfig, [InjectOptional] IFrameClock? clock,
        [InjectOptional] IOtlpTransport? transport)
        : this(source, telemetryConfig, clock, transport, GetMultiplayerType.IsClient()) { }

    /// <summary>
    /// Takes isClient as an argument, so a caller can choose the side without asking
    /// GetMultiplayerType.
    /// </summary>
    public OtlpHttpExporter(Source source, TelemetryConfig? telemetryConfig, IFrameClock? clock, IOtlpTransport? transport, bool isClient)
    {
        modeConfig = source.Mode;
        this.telemetryConfig = telemetryConfig;
        profileRepository = source.Profiles;
        _device = source.Device;
        _clock = clock;
        _transport = transport ?? new HttpOtlpTransport();
        _isClient = isClient;
    }

    /// <summary>How long one request may take before it is cancelled.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public int PendingCount => pendingSpans.Count;

    public bool IsFlushing => isFlushing;

    /// <summary>
    /// Opens the exporter again after a Dispose and measures the first interval from now.
    /// </summary>
    public void Initialize()
    {
        timer = 0;
        disposed = false;
        _lastRealtime = _clock?.RealtimeSinceStartup ?? double.NaN;
    }

    public void Enqueue(OtlpSpan? span)
    {
        // After Dispose, spans are ignored, because no later Tick would send them.
        if (span == null || disposed) return;
        pendingSpans.Enqueue(span);
    }

    public void Tick()
    {
        if (disposed) return;
        timer += RealDelta();
        // A full batch does not wait for the interval. While a request is running, the flush
        // returns at once and the spans stay queued for a later Tick.
        if (timer >= FlushIntervalSeconds || pendingSpans.Count >= MaxBatchSize)
        {
            timer = 0;
            FlushAsync();
        }
    }

    // The frame's duration in real time, unaffected by the time scale and by the loop's delta cap.
    private float RealDelta()
    {
        // Without a clock no time passes here, so Tick flushes only when 30 spans wait.
        if (_clock == null) return 0;
        var now = _clock.RealtimeSinceStartup;
        var dt = double.IsNaN(_lastRealtime) ? 0 : now - _lastRealtime;
        _lastRealtime = now;
        // A reading lower than the last one counts as 0, so the timer never runs backwards.
        return (float)Math.Max(0, dt);
    }

    public void FlushAsync() => _ = FlushCore();

    private async Task FlushCore()
    {
        // Returning here loses nothing: the spans stay in the queue.
        if (isFlushing || pendingSpans.IsEmpty) return;
        isFlushing = true;
        try
        {
            // Takes the oldest spans first and leaves the rest for later flushes: 70 waiting spans
            // go out as 30, 30 and 10.
            var batch = new List<OtlpSpan>(MaxBatchSize);
            while (batch.Count < MaxBatchSize && pendingSpans.TryDequeue(out var s)) batch.Add(s);
            await SendBatch(batch);
        }
        finally
        {
            // Reset even after an exception; a flag left at true would stop every later flush.
            isFlushing = false;
        }
    }

    /// <summary>
    /// Puts the whole batch under one resource and one scope. The source is read when the batch is
    /// built, not when a span ended, so spans that waited through a sign-in carry the new user's
    /// id.
    /// </summary>
    public ExportTraceServiceRequest BuildPayload(IReadOnlyList<OtlpSpan> spans)
    {
        // Without a telemetry configuration the tag is the build mode in lower case, or "unknown"
        // when there is no mode either.
        var env = telemetryConfig != null
            ? TelemetryConfig.GetEnvironmentTag(modeConfig, _isClient)
            : (modeConfig?.mode.ToString() ?? "unknown").ToLowerInvariant();
        // The length pattern rejects null and empty alike. The result serves as both the service
        // version and the scope version.
        var version = _device?.AppVersion is { Length: > 0 } v ? v : DefaultVersion;
        var resource = new OtlpResource();
        resource.Attributes.Add(OtlpKeyValue.Create(PropertiesKeys.ServiceName, _device?.ProductName is { Length: > 0 } n ? n : DefaultServiceName));
        resource.Attributes.Add(OtlpKeyValue.Create(PropertiesKeys.DeviceModel, _device?.DeviceModel ?? ""));
        resource.Attributes.Add(OtlpKeyValue.Create(PropertiesKeys.DeviceType, (_device?.DeviceType ?? DeviceType.Unknown).ToString()));
        resource.Attributes.Add(OtlpKeyValue.Create(PropertiesKeys.ServiceEnvironment, env));
        resource.Attributes.Add(OtlpKeyValue.Create(PropertiesKeys.ServiceVersion, version));
        resource.Attributes.Add(OtlpKeyValue.Create(PropertiesKeys.ServiceUser,
            profileRepository?.Account.CurrentValue?.Id is { Length: > 0 } id ? id : "unidentified"));
        var scope = new ScopeSpans { Scope = new InstrumentationScope { Name = ScopeName, Version = version }, Spans = spans.ToList() };
        var rs = new ResourceSpans { Resource = resource };
        rs.ScopeSpans.Add(scope);
        var request = new ExportTraceServiceRequest();
        request.ResourceSpans.Add(rs);
        return request;
    }

    /// <summary>
    /// The batch has already left the queue and is not put back, so each early return or failure
    /// below ends its only attempt.
    /// </summary>
    public async Task SendBatch(IReadOnlyList<OtlpSpan> batch)
    {
        try
        {
            var endpoint = telemetryConfig?.OtlpEndpoint ?? "";
            if (string.IsNullOrEmpty(endpoint))
            {
                // Exchange returns the old value, so only the first batch without an endpoint
                // writes the line.
                if (Interlocked.Exchange(ref _noEndpointReported, 1) == 0)
                    Logger.Log("[OTel] No trace endpoint is configured; spans are dropped.");
                return;
            }
            var json = OtlpJson.Serialize(BuildPayload(batch));
            var key = telemetryConfig?.EffectiveOtlpKey ?? "";
            var headers = new List<KeyValuePair<string, string>>
            {
                new("Content-Type", "application/json"),
                new("Authorization", "Bearer " + key),
            };
            // The configured extra header carries the bare key, without "Bearer ". If it is named
            // Authorization in any casing it is skipped, since that header is already in the list.
            if (telemetryConfig?.OtlpApiKeyHeader is { Length: > 0 } header && !header.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                headers.Add(new(header, key));
            // The limit runs on the loop's device clock, so a test clock drives it too.
            using var cts = new CancellationTokenSource(RequestTimeout, _clock?.DeviceTime ?? TimeProvider.System);
            OtlpResponse response;
            string result;
            string error = "";
            try
            {
                response = await _transport.PostAsync(endpoint, headers, Encoding.UTF8.GetBytes(json), cts.Token);
                // Every status below 400 counts as a success, redirects included; 400 and above is
                // a ProtocolError.
                result = response.StatusCode >= 400 ? "ProtocolError" : "Success";
                if (response.StatusCode >= 400) error = "HTTP/1.1 " + response.StatusCode.ToString(CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e) when (!cts.IsCancellationRequested)
            {
                // Code 0 stands for "no answer". A timeout does not come here: its cancellation
                // goes to the outer catch and is logged as an exception.
                response = new OtlpResponse(0, "");
                result = "ConnectionError";
                error = e.Message;
            }
            if (result == "Success") return;
            Logger.Log(string.Format(CultureInfo.InvariantCulture,
                "[OTel] Failed to send {0} spans to " + CollectorServiceName + " OTLP! Result: {1} | Response Code: {2} | Error: {3} | Response Body: {4}",
                batch.Count, result, response.StatusCode, error, response.Body));
            Logger.Log("[OTel] Failed Payload JSON: " + json);
        }
        catch (Exception e)
        {
            // The callers discard the task, so an exception not logged here would go unseen.
            Logger.LogError(e);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before draining, so that Enqueue turns new spans away while the queue is emptied.
        disposed = true;
        // Everything left goes into one request, whatever its size: 70 waiting spans are sent
        // together. SendBatch is called directly, so a flush still running does not hold this
        // batch back.
        var batch = new List<OtlpSpan>();
        while (pendingSpans.TryDequeue(out var s)) batch.Add(s);
        if (batch.Count > 0) _ = SendBatch(batch);
    }
}
