using System.Net;
using System.Net.Http.Headers;
using Newtonsoft.Json;
using Platform.Core.Json;

namespace Game.Backend.Rest;

/// <summary>What an <see cref="ApiHandler"/> runs on. Every member is optional.</summary>
public sealed class ApiHandlerOptions
{
    /// <summary>The loop whose main thread every call completes on and whose clock times waits and limits.
    /// Default: the program's main loop when one exists.</summary>
    public IFrameLoop? FrameLoop { get; init; }

    /// <summary>The settings asset; default the shipped one.</summary>
    public Configuration? Config { get; init; }

    /// <summary>Ends every retry wait and call in flight (the owning container's lifetime).</summary>
    public CancellationToken Lifetime { get; init; }

    /// <summary>The persistent data directory; the image cache lives in its "cache" folder.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Time source of the time limits; default the frame loop's device time.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Source of retry waits; default waits on the frame loop's monotonic clock.</summary>
    public IApiWaits? Waits { get; init; }

    /// <summary>The HTTP client; default the process-wide one.</summary>
    public HttpMessageInvoker? Http { get; init; }
}

/// <summary>
/// The backend client: JSON calls under <see cref="BaseUrl"/> and picture downloads with a disk cache. Calls start
/// on the main thread and complete there; the network work in between runs off it. Nothing is locked: headers are
/// written and read on the main thread only.
/// </summary>
public sealed partial class ApiHandler : ApiHandlerBase, IDisposable
{
    public const string MaskedValue = LogMasking.Mask;
    public const string CancelledMessage = RetryPolicyBase.CancelledMessage;
    private const string JsonMediaType = "application/json";

    private static readonly Lazy<HttpClient> SharedHttp = new(CreateSharedClient);
    private static readonly UriCreationOptions RawPath = new() { DangerousDisablePathAndQueryCanonicalization = true };

    private readonly CancellationTokenSource _lifetime;
    private readonly IFrameLoop? _loop;
    private readonly HttpMessageInvoker _http;
    private readonly TimeProvider _time;
    private readonly string? _dataPath;
    private Dictionary<string, string>? _headers = new(StringComparer.Ordinal);

    public ApiHandler(string baseUrl, IApiHandlerLogger? logger) : this(baseUrl, logger, null) { }

    public ApiHandler(string baseUrl, IApiHandlerLogger? logger, ApiHandlerOptions? options)
    {
        options ??= new ApiHandlerOptions();
        BaseUrl = baseUrl ?? "";
        Logger = logger;
        Config = options.Config ?? Configuration.LoadShipped();
        _loop = options.FrameLoop ?? FrameLoop.Main;
        _time = options.Time ?? _loop?.Clock.DeviceTime ?? TimeProvider.System;
        Waits = options.Waits ?? (_loop is not null ? new FrameLoopWaits(_loop) : new TimerWaits(_time));
        _http = options.Http ?? SharedHttp.Value;
        _dataPath = options.PersistentDataPath;
        _lifetime = CancellationTokenSource.CreateLinkedTokenSource(options.Lifetime);
    }

    public override Dictionary<string, string>? Headers
    {
        get => _headers;
        set => _headers = value;
    }

    public override string BaseUrl { get; set; }

    public Configuration Config { get; }

    /// <summary>The request logger of this client; none logs nothing.</summary>
    public IApiHandlerLogger? Logger { get; set; }

    public IApiWaits Waits { get; }

    /// <summary>Cancelled when the client is disposed: retry waits end and calls in flight answer code 0.</summary>
    public CancellationToken LifetimeToken => _lifetime.Token;

    public override void SetHeader(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        (_headers ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;
    }

    public void Dispose()
    {
        if (!_lifetime.IsCancellationRequested) _lifetime.Cancel();
    }

    private static HttpClient CreateSharedClient() => new(CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The connection settings of the process-wide client (tests wrap them to watch the requests).</summary>
    internal static SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        UseCookies = false,
        // A redirect would carry the backend's default headers to another origin; JSON calls report 3xx as they
        // are, picture downloads follow redirects themselves.
        AllowAutoRedirect = false,
    };

    // ---- JSON calls ----

    protected override Task<ApiResponse<T>> SendAsync<T>(ApiVerb verb, string endpoint, object? data,
        Dictionary<string, string>? customHeader, RetryOptions? retryOptions, string?[]? parameters)
    {
        var policy = RetryOptions.CreatePolicy(retryOptions, Waits);
        if (policy is null) return AttemptTypedAsync<T>(verb, endpoint, data, customHeader, parameters);
        return policy.ExecuteAsync<T>(async () => await AttemptTypedAsync<T>(verb, endpoint, data, customHeader, parameters), LifetimeToken);
    }

    protected override Task<ApiResponse> SendAsync(ApiVerb verb, string endpoint, object? data,
        Dictionary<string, string>? customHeader, RetryOptions? retryOptions, string?[]? parameters)
    {
        var policy = RetryOptions.CreatePolicy(retryOptions, Waits);
        if (policy is null) return AttemptUntypedAsync(verb, endpoint, data, customHeader, parameters);
        return policy.ExecuteAsync(async () => await AttemptUntypedAsync(verb, endpoint, data, customHeader, parameters), LifetimeToken);
    }

    private async Task<ApiResponse<T>> AttemptTypedAsync<T>(ApiVerb verb, string endpoint, object? data,
        Dictionary<string, string>? customHeader, string?[]? parameters)
    {
        var outcome = await ExchangeAsync(verb, endpoint, data, customHeader, parameters, typed: true, parse: ParseEnvelope<T>);
        return new ApiResponse<T>(outcome.Code, outcome.Message, outcome.Parsed as ApiResponse.Data<T>);
    }

    private async Task<ApiResponse> AttemptUntypedAsync(ApiVerb verb, string endpoint, object? data,
        Dictionary<string, string>? customHeader, string?[]? parameters)
    {
        var outcome = await ExchangeAsync(verb, endpoint, data, customHeader, parameters, typed: false, parse: null);
        return new ApiResponse(outcome.Code, outcome.Message);
    }

    private readonly record struct Outcome(int Code, string Message, object? Parsed);

    private static string OperationName(ApiVerb verb) => verb switch
    {
        ApiVerb.Get => "GetDataAsync",
        ApiVerb.Post => "PostDataAsync",
        ApiVerb.Put => "PutDataAsync",
        ApiVerb.Patch => "PatchDataAsync",
        _ => "DeleteAsync",
    };

    private static HttpMethod MethodOf(ApiVerb verb) => verb switch
    {
        ApiVerb.Get => HttpMethod.Get,
        ApiVerb.Post => HttpMethod.Post,
        ApiVerb.Put => HttpMethod.Put,
        ApiVerb.Patch => HttpMethod.Patch,
        _ => HttpMethod.Delete,
    };

    /// <summary>One attempt: fill, build, send, read, then resume on the main thread, log and complete.</summary>
    private async Task<Outcome> ExchangeAsync(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        string?[]? parameters, bool typed, Func<string?, object?>? parse)
    {
        HttpRequestMessage request;
        Dictionary<string, string> merged;
        string url;
        string bodyText;
        try
        {
            ArgumentNullException.ThrowIfNull(endpoint);
            var filled = EndpointTemplate.ExtractQueryString(endpoint, parameters);
            if (filled is null)
            {
                Logger?.LogError(new IApiHandlerLoggerData($"{OperationName(verb)}: {EndpointTemplate.CountMismatchMessage}"));
                return new Outcome(-1, EndpointTemplate.CountMismatchMessage, null);
            }
            url = BaseUrl + filled;
            var withJsonHeaders = typed || verb != ApiVerb.Delete;
            byte[]? body = null;
            bodyText = "";
            if (verb is ApiVerb.Post or ApiVerb.Put or ApiVerb.Patch)
            {
                bodyText = JsonConvert.SerializeObject(data, JsonConventions.CreateWriterSettings());
                body = JsonConventions.Utf8NoBom.GetBytes(bodyText);
            }

            merged = new Dictionary<string, string>(StringComparer.Ordinal);
            if (_headers is not null)
                foreach (var (name, value) in _headers) merged.Add(name, value);
            if (customHeader is not null)
                foreach (var (name, value) in customHeader) merged.Add(name, value);
            if (withJsonHeaders)
            {
                merged.Add("Content-Type", JsonMediaType);
                merged.Add("Accept", JsonMediaType);
            }

            request = new HttpRequestMessage(MethodOf(verb), new Uri(url, in RawPath));
            if (body is not null || withJsonHeaders) request.Content = new ByteArrayContent(body ?? []);
            foreach (var (name, value) in merged)
            {
                if (name == "Content-Type") request.Content!.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else request.Headers.Add(name, value);
            }
        }
        catch (Exception ex)
        {
            return new Outcome(-1, ex.Message, null);
        }

        int code;
        string message;
        string responseBody = "";
        object? parsed = null;
        using (request)
        {
            var seconds = Math.Max(1, Config.jsonRequestTimeOut);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), _time);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, LifetimeToken);
            try
            {
                using var response = await SendHeadersFirst(request, linked.Token).ConfigureAwait(false);
                var bytes = await ReadBoundedAsync(response.Content, Config.maxJsonResponseBytes, linked.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                message = code >= 400 ? StatusText(response) : ApiResponse.SuccessMessage;
                responseBody = DecodeText(bytes);
                if (parse is not null) parsed = parse(responseBody);
            }
            catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException or IOException)
            {
                code = 0;
                message = TransportFailure(ex, limit, seconds);
            }
            catch (Exception ex)
            {
                await ResumeOnMainThread();
                return new Outcome(-1, ex.Message, null);
            }
        }

        await ResumeOnMainThread();
        HandleRequestLogs(request.Method.Method, url, BaseUrl + endpoint, merged, bodyText, code, message, responseBody);
        return new Outcome(code, message, parsed);
    }

    // An HttpClient would read the whole body into memory before answering; the body is read here, bounded.
    private Task<HttpResponseMessage> SendHeadersFirst(HttpRequestMessage request, CancellationToken cancellation) =>
        _http is HttpClient client ? client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation) : _http.SendAsync(request, cancellation);

    /// <summary>
    /// The body as the handler decompresses it, read no further than <paramref name="limit"/> bytes: a small compressed
    /// answer cannot grow into an unbounded one.
    /// </summary>
    internal static async Task<byte[]> ReadBoundedAsync(HttpContent content, long limit, CancellationToken cancellation)
    {
        limit = Math.Max(0, limit);
        if (content.Headers.ContentLength is { } declared && declared > limit) throw new ResponseTooLargeException(limit);
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > limit) throw new ResponseTooLargeException(limit);
                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return body.ToArray();
    }

    /// <summary>What a call that failed in transport says: the owner ended, its own time limit ran out, or the failure itself.</summary>
    string TransportFailure(Exception ex, CancellationTokenSource limit, int seconds) =>
        LifetimeToken.IsCancellationRequested ? CancelledMessage
        : limit.IsCancellationRequested ? $"Request timed out after {seconds} s."
        : ex.Message;

    private static string StatusText(HttpResponseMessage response) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd();

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>The body read as the envelope of <typeparamref name="T"/>; null for an empty body, JSON null or anything that does not parse.</summary>
    public static ApiResponse.Data<T>? ParseEnvelope<T>(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            return JsonConvert.DeserializeObject<ApiResponse.Data<T>>(body, JsonConventions.CreateReaderSettings());
        }
        catch (JsonException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (FormatException)
        {
            return null;
        }
        catch (InvalidCastException)
        {
            return null;
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    /// <summary>Back to the loop's main thread after network work (at once when already there).</summary>
    private ValueTask ResumeOnMainThread()
    {
        if (_loop is null || _loop.Dispatcher.IsMainThread) return ValueTask.CompletedTask;
        return AwaitMain(_loop);

        static async ValueTask AwaitMain(IFrameLoop loop) => await loop.SwitchToMainThread();
    }

    /// <summary>Builds the masked request record and hands it to the logger: as an error when the call failed, by default a code outside 2xx.</summary>
    private void HandleRequestLogs(string method, string url, string unprocessedUrl, Dictionary<string, string> headers, string body,
        int code, string message, string responseBody, bool? isError = null)
    {
        var logger = Logger;
        if (logger is null) return;
        var record = new IApiHandlerLoggerData
        {
            Method = method,
            URL = url,
            UnprocessedURL = unprocessedUrl,
            Headers = LogMasking.MaskHeaders(headers),
            Body = LogMasking.MaskBody(body),
            ResponseCode = code,
            ResponseMessage = message,
            ResponseBody = LogMasking.MaskBody(responseBody),
        };
        if (isError ?? code is not (>= 200 and <= 299)) logger.LogError(record);
        else logger.LogInfo(record);
    }

    /// <summary>True when <paramref name="url"/> has the scheme, host and port of <see cref="BaseUrl"/>.</summary>
    public bool IsBackendOrigin(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || !Uri.TryCreate(BaseUrl, UriKind.Absolute, out var backend)) return false;
        return string.Equals(target.Scheme, backend.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(target.IdnHost, backend.IdnHost, StringComparison.OrdinalIgnoreCase)
            && target.Port == backend.Port;
    }
}
