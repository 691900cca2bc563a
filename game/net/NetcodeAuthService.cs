/*
 * Decides whether a client joining the city server is admitted, and defines the table that maps
 * client ids to confirmed identities. Initialize puts the server's bearer token into the REST
 * client and follows the remote switches. ValidateAndAuthenticateAsync then refuses incomplete
 * payloads locally and hands complete ones to AuthenticateAsync, which posts them to the backend
 * under a timeout. Each running request is held in a map of cancellation sources, through which a
 * newer request, CancelPendingAuth or Dispose can end it. Refusals and failed backend calls come
 * back as results with a status code. The service does not write the admission table; Record is a
 * separate step.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Game.Backend.Rest;
using Newtonsoft.Json;
using Platform.Core.Logging;

namespace Game.Net;

/// <summary>Body of the backend's admission check.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed record NetcodeAuthPayload(
    [property: JsonProperty("token")] string Token,
    [property: JsonProperty("uuid")] string Uuid,
    [property: JsonProperty("device_id")] string DeviceId);

/// <summary>The outcome of one admission.</summary>
public readonly record struct NetcodeAuthResult(bool IsSuccess, int StatusCode, string? ErrorMessage, long DurationMs, string AuthMode, string? UserId, string? DeviceId)
{
    public bool IsApproved => IsSuccess;
    public string? Reason => ErrorMessage;

    /// <summary>
    /// Leaves ErrorMessage null, so Reason is null for an admitted client.
    /// </summary>
    public static NetcodeAuthResult Success(int statusCode, long durationMs, string authMode, string? userId, string? deviceId) =>
        new(true, statusCode, null, durationMs, authMode, userId, deviceId);

    /// <summary>
    /// The status is the backend's own HTTP code when it refused, otherwise one chosen locally:
    /// 400, 401, 403, 408, 500 or 503. A duration of 0 accompanies refusals made without asking the
    /// backend.
    /// </summary>
    public static NetcodeAuthResult Failure(int statusCode, string errorMessage, long durationMs, string authMode, string? userId, string? deviceId) =>
        new(false, statusCode, errorMessage, durationMs, authMode, userId, deviceId);

    // The device id is a login credential: logs show its start only.
    public override string ToString() =>
        $"NetcodeAuthResult({(IsSuccess ? "admitted" : "refused")}, {StatusCode}, '{PeerText.Escape(ErrorMessage, 256)}', {DurationMs}ms, {AuthMode}, {PeerText.Escape(UserId)}, {NetcodeAuthService.MaskDeviceId(DeviceId)})";
}

public interface INetcodeAuthService
{
    string Endpoint { get; }
    bool IsAuthMandatory { get; }
    /// <summary>
    /// Checks the payload first and asks the backend only when token, user id and device id are all
    /// present.
    /// </summary>
    Task<NetcodeAuthResult> ValidateAndAuthenticateAsync(ulong clientId, ConnectionPayload? payload, byte[]? rawPayload, CancellationToken cancellationToken);
    /// <summary>
    /// Skips the payload checks, so the caller must already hold all three values.
    /// </summary>
    Task<NetcodeAuthResult> AuthenticateAsync(ulong clientId, string token, string uuid, string deviceId, CancellationToken cancellationToken);
    void CancelPendingAuth(ulong clientId);
}

/// <summary>The identity the backend confirmed for an admitted client. Holds no session token.</summary>
public sealed record ClientAdmission(ulong ClientId, string UserId, string DeviceId)
{
    public override string ToString() => $"ClientAdmission({ClientId}, {PeerText.Escape(UserId)}, {NetcodeAuthService.MaskDeviceId(DeviceId)})";
}

/// <summary>Client id → confirmed identity, for every server service: every decision about a client reads this, never what the client names.</summary>
public interface IClientAdmissions
{
    bool TryGet(ulong clientId, out ClientAdmission admission);

    /// <summary>The bound user id, or null for a client that is not admitted.</summary>
    string? GetUserId(ulong clientId);

    int Count { get; }
}

/// <summary>
/// Built on a concurrent dictionary, so lookups can run while another thread records or removes a
/// client.
/// </summary>
public sealed class ClientAdmissions : IClientAdmissions
{
    private readonly ConcurrentDictionary<ulong, ClientAdmission> _byClient = new();

    public int Count => _byClient.Count;

    /// <summary>
    /// When this returns false the out value is null despite its non-null type, so test the result
    /// before reading it.
    /// </summary>
    public bool TryGet(ulong clientId, out ClientAdmission admission) => _byClient.TryGetValue(clientId, out admission!);

    public string? GetUserId(ulong clientId) => _byClient.TryGetValue(clientId, out var a) ? a.UserId : null;

    /// <summary>
    /// Keyed by client id: recording the same id again replaces the earlier identity.
    /// </summary>
    public void Record(ClientAdmission admission) => _byClient[admission.ClientId] = admission;

    /// <summary>
    /// Returns false when the client had no entry, so removing twice does no harm.
    /// </summary>
    public bool Remove(ulong clientId) => _byClient.TryRemove(clientId, out _);

    public void Clear() => _byClient.Clear();
}

/// <summary>
/// Decides on the city server whether a joining client is admitted: a complete payload is checked by the backend under
/// the server's own token, anything else is refused locally. Fails closed: without a server token nobody is admitted.
/// </summary>
public sealed class NetcodeAuthService : INetcodeAuthService, IInitializable, IDisposable
{
    public const int DefaultTimeoutSeconds = 5;
    public const string AuthEndpoint = "api/netcode/auth";
    public const string TokenVariable = "API_TOKEN";
    public const string MandatoryKey = "connection_auth_mandatory";
    public const string AllowLegacyKey = "connection_auth_allow_legacy";
    public const string NoTokenReason = "Server API token is not configured";
    public const string MissingCredentialsReason = "Authentication mandatory: missing required credentials (id, device_id, token)";
    public const string InvalidTokenReason = "Invalid or missing session token";

    private readonly IApiHandler apiHandler;
    private readonly IRemoteValues? ormundManager;
    private readonly IEnvironment environment;
    private readonly LoggerCore log;
    private readonly TimeProvider time;
    /// <summary>
    /// Holds at most one cancellation source per client id. The request that stored it removes it
    /// when it ends, unless a newer request, CancelPendingAuth or Dispose took it out first.
    /// </summary>
    private readonly ConcurrentDictionary<ulong, CancellationTokenSource> pendingRequests = new();
    /// <summary>
    /// Starts as true and keeps that value until remote configuration supplies the key. It selects
    /// which refusal an incomplete payload gets, not whether it is refused.
    /// </summary>
    private volatile bool isAuthMandatoryCached = true;
    private volatile bool allowLegacyAuthCached;
    /// <summary>
    /// Volatile because requests on different threads read it to skip resolving the token;
    /// EnsureServerApiTokenHeader alone writes it.
    /// </summary>
    private volatile bool hasServerToken;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can let exactly one caller log. It is
    /// not reset, so a token lost again later is not logged a second time.
    /// </summary>
    private int missingTokenLogged;
    private int legacyWarned;
    /// <summary>
    /// Remembers that Initialize also subscribed to the fetch event, so that Dispose undoes the
    /// same subscriptions.
    /// </summary>
    private bool subscribedFetch;

    /// <summary>
    /// Only the API handler is required. Missing services fall back to the system clock, the
    /// process environment and the shared logger.
    /// </summary>
    [Inject]
    public NetcodeAuthService(IApiHandler apiHandler, [InjectOptional] IRemoteValues? ormundManager = null,
        [InjectOptional] IEnvironment? environment = null, [InjectOptional] LoggerCore? log = null, [InjectOptional] TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        this.apiHandler = apiHandler ?? throw new ArgumentNullException(nameof(apiHandler));
        this.ormundManager = ormundManager;
        this.environment = environment ?? ProcessEnvironment.Instance;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>For building the service by hand.</summary>
    public NetcodeAuthService(IApiHandler apiHandler, IRemoteValues? ormundManager, bool isAuthMandatory, IEnvironment? environment,
        LoggerCore? log = null, TimeProvider? time = null)
        : this(apiHandler, ormundManager, environment, log, time) => isAuthMandatoryCached = isAuthMandatory;

    /// <summary>
    /// Read when each request starts, so a change affects later requests and not the deadline of
    /// one already running.
    /// </summary>
    public int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    public string Endpoint => AuthEndpoint;

    public bool IsAuthMandatory => isAuthMandatoryCached;

    public bool AllowLegacyAuth => allowLegacyAuthCached;

    /// <summary>Whether a server token is in the REST client's header; without one every request is refused.</summary>
    public bool HasServerToken => hasServerToken;

    public int PendingCount => pendingRequests.Count;

    /// <summary>
    /// Call once before admissions start. The token step comes first because the method returns
    /// early when there are no remote values.
    /// </summary>
    public void Initialize()
    {
        EnsureServerApiTokenHeader();
        if (ormundManager is not { } remote) return;
        remote.OnRemoteConfigChanged += UpdateCachedConfig;
        // Values that were already fetched are applied at once, since waiting for a completion
        // event that has passed would leave the defaults in place.
        if (remote.Fetched) UpdateCachedConfig();
        else
        {
            remote.OnFetchCompleted += UpdateCachedConfig;
            subscribedFetch = true;
        }
    }

    /// <summary>
    /// Runs at startup and on remote configuration events. A key that does not exist leaves its
    /// cached value as it was, and an exception is logged without undoing a value already assigned.
    /// </summary>
    public void UpdateCachedConfig()
    {
        if (ormundManager is not { } remote) return;
        try
        {
            if (remote.VariableExist(MandatoryKey)) isAuthMandatoryCached = remote.GetBoolData(MandatoryKey);
            if (remote.VariableExist(AllowLegacyKey)) allowLegacyAuthCached = remote.GetBoolData(AllowLegacyKey);
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    public void Dispose()
    {
        // Unsubscribes first, so the remote values no longer hold a reference to this service or
        // call into it.
        if (ormundManager is { } remote)
        {
            remote.OnRemoteConfigChanged -= UpdateCachedConfig;
            if (subscribedFetch) remote.OnFetchCompleted -= UpdateCachedConfig;
        }
        foreach (var pair in pendingRequests)
        {
            // Guarded per entry: a request finishing at the same moment may have disposed its
            // source, and Cancel would then throw and keep the remaining requests from being
            // cancelled.
            try
            {
                pair.Value.Cancel();
                pair.Value.Dispose();
            }
            catch (Exception)
            {
                // ending anyway
            }
        }
        pendingRequests.Clear();
    }

    /// <summary>
    /// Checks run in a fixed order: server token, payload size, then completeness. Only a payload
    /// that passes all of them costs a backend call.
    /// </summary>
    public Task<NetcodeAuthResult> ValidateAndAuthenticateAsync(ulong clientId, ConnectionPayload? payload, byte[]? rawPayload, CancellationToken cancellationToken)
    {
        var userId = payload?.Id;
        var deviceId = payload?.DeviceId;
        // While no token is known, each call tries to resolve it again, so a token that becomes
        // available later is picked up without a restart.
        if (!hasServerToken && !EnsureServerApiTokenHeader())
            return Task.FromResult(NetcodeAuthResult.Failure(503, NoTokenReason, 0, "no_server_token", userId, deviceId));
        // An oversized payload is treated as if none had been sent. The ids are therefore read
        // again below, and the refusal carries null for both instead of values from the rejected
        // payload.
        if (rawPayload is { Length: > ConnectionPayload.MaxBytes }) payload = null;
        var token = payload?.Token;
        userId = payload?.Id;
        deviceId = payload?.DeviceId;
        if (!string.IsNullOrWhiteSpace(token) && !string.IsNullOrWhiteSpace(userId) && !string.IsNullOrWhiteSpace(deviceId))
            return AuthenticateAsync(clientId, token, userId, deviceId, cancellationToken);
        // Older clients' token-only admission is not offered: the switch is read and reported, never obeyed.
        if (allowLegacyAuthCached && Interlocked.Exchange(ref legacyWarned, 1) == 0)
            log.Log("[NetcodeAuthService] [Warning] connection_auth_allow_legacy is on, but token-only admission is not supported; incomplete payloads are refused.");
        // Both outcomes refuse. With the switch on the client gets 400 and the missing credentials
        // text; with it off, 401 and the session token text.
        if (isAuthMandatoryCached)
            return Task.FromResult(NetcodeAuthResult.Failure(400, MissingCredentialsReason, 0, "mandatory_rejected", userId, deviceId));
        log.Log(string.Format(CultureInfo.InvariantCulture, "[NetcodeAuthService] [Warning] ClientId {0} rejected: missing session token.", clientId));
        return Task.FromResult(NetcodeAuthResult.Failure(401, InvalidTokenReason, 0, "invalid_token", userId, deviceId));
    }

    /// <summary>
    /// The backend's own words for a refusal: the error envelope's "message" when it has one, else the HTTP client's
    /// text (which for an error status is the status line, not what the backend said).
    /// </summary>
    public static string AnswerMessage(ApiResponse<Newtonsoft.Json.Linq.JToken> response) =>
        response.Result?.AdditionalData is { } members && members.TryGetValue("message", out var message)
            && message is Newtonsoft.Json.Linq.JValue { Type: Newtonsoft.Json.Linq.JTokenType.String, Value: string { Length: > 0 } text }
            ? text
            : response.ResponseMessage;

    /// <summary>
    /// Registers a cancellation source, posts the credentials and turns the answer, a cancellation
    /// or an exception into a result. The finally block takes the registration back on each of
    /// these paths.
    /// </summary>
    public async Task<NetcodeAuthResult> AuthenticateAsync(ulong clientId, string token, string uuid, string deviceId, CancellationToken cancellationToken)
    {
        var body = new NetcodeAuthPayload(token, uuid, deviceId);
        // Measured by the injected time provider, so a controlled clock can trigger the timeout.
        var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds), time);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        // A second request for the same client id supersedes the first: the older one is cancelled
        // and its wait ends with a 408 result.
        if (pendingRequests.TryRemove(clientId, out var older))
        {
            try
            {
                older.Cancel();
                older.Dispose();
            }
            catch (Exception)
            {
                // it was ending by itself
            }
        }
        // Stored before the first await, so CancelPendingAuth can find the request as soon as it
        // is in flight.
        pendingRequests[clientId] = linked;
        // Created outside the try so the catch blocks can read it; it shows 0 ms if the failure
        // came before the call started.
        var stopwatch = new Stopwatch();
        try
        {
            // Checked again here because this method can be called directly, and because the
            // header itself may have changed since the flag was set.
            if (!EnsureServerApiTokenHeader())
                return NetcodeAuthResult.Failure(503, NoTokenReason, 0, "no_server_token", uuid, deviceId);
            log.Log(string.Format(CultureInfo.InvariantCulture, "[NetcodeAuthService] Sending auth request for ClientId {0} (uuid='{1}', deviceId='{2}') to {3}...",
                clientId, PeerText.Escape(uuid), MaskDeviceId(deviceId), AuthEndpoint));
            stopwatch.Start();
            // The post is not given the token; WaitAsync only stops waiting for it. After a
            // timeout or cancellation the HTTP call may still complete, and its answer is ignored.
            var response = await apiHandler.PostDataAsync<Newtonsoft.Json.Linq.JToken>(AuthEndpoint, body).WaitAsync(linked.Token).ConfigureAwait(false);
            stopwatch.Stop();
            var success = response.IsSucceed();
            log.Log(string.Format(CultureInfo.InvariantCulture, "[NetcodeAuthService] ClientId {0} auth response: StatusCode={1}, Success={2}, Duration={3}ms, ResponseMessage='{4}'",
                clientId, response.ResponseCode, success, stopwatch.ElapsedMilliseconds, PeerText.Escape(response.ResponseMessage, 256)));
            if (!success)
                return NetcodeAuthResult.Failure(response.ResponseCode,
                    string.Format(CultureInfo.InvariantCulture, "HTTP {0}: {1}", response.ResponseCode, AnswerMessage(response)),
                    stopwatch.ElapsedMilliseconds, "authenticated", uuid, deviceId);
            // A successful status is not enough when the answer names someone else. The comparison
            // is ordinal, so a confirmed "AB1" against a payload's "ab1" gives 403.
            if (ConfirmedUserId(response) is { } confirmed && !string.Equals(confirmed, uuid, StringComparison.Ordinal))
                return NetcodeAuthResult.Failure(403, "Backend confirmed a different user", stopwatch.ElapsedMilliseconds, "authenticated", uuid, deviceId);
            return NetcodeAuthResult.Success(response.ResponseCode, stopwatch.ElapsedMilliseconds, "authenticated", uuid, deviceId);
        }
        catch (OperationCanceledException)
        {
            stopwatch.Stop();
            // The first text is used only when the caller's own token was cancelled.
            var reason = cancellationToken.IsCancellationRequested
                ? "Auth request was canceled"
                : string.Format(CultureInfo.InvariantCulture, "Auth request timed out after {0}s", TimeoutSeconds);
            log.Log(string.Format(CultureInfo.InvariantCulture, "[NetcodeAuthService] ClientId {0} auth canceled/timed out: {1} ({2}ms)", clientId, reason, stopwatch.ElapsedMilliseconds));
            return NetcodeAuthResult.Failure(408, reason, stopwatch.ElapsedMilliseconds, "timeout", uuid, deviceId);
        }
        catch (Exception e)
        {
            stopwatch.Stop();
            log.LogError(e);
            // Whatever is not a cancellation, such as a network error thrown by the handler,
            // becomes a 500 with the exception's text, so the client is refused.
            return NetcodeAuthResult.Failure(500, e.Message, stopwatch.ElapsedMilliseconds, "error", uuid, deviceId);
        }
        finally
        {
            // A newer request may have replaced this entry, and removing that one would make it
            // impossible to cancel. The pair overload removes only if the value still matches,
            // which covers a replacement between the lookup and the removal.
            if (pendingRequests.TryGetValue(clientId, out var mine) && ReferenceEquals(mine, linked))
                pendingRequests.TryRemove(new KeyValuePair<ulong, CancellationTokenSource>(clientId, linked));
            // The linked source does not own the timeout source, so both are disposed. This also
            // detaches the request from the caller's token, which may live much longer.
            linked.Dispose();
            timeout.Dispose();
        }
    }

    // The answer's data may name the user the backend confirmed; it must be the payload's.
    private static string? ConfirmedUserId(ApiResponse<Newtonsoft.Json.Linq.JToken> response) =>
        response.Result?.data is Newtonsoft.Json.Linq.JObject data && data["uuid"] is { Type: Newtonsoft.Json.Linq.JTokenType.String } uuid
            ? (string?)uuid
            : null;

    /// <summary>
    /// Does nothing when the client has no pending request. Otherwise the waiting AuthenticateAsync
    /// call ends with a 408 result.
    /// </summary>
    public void CancelPendingAuth(ulong clientId)
    {
        // Removing before cancelling means that of several concurrent callers only one gets the
        // source.
        if (!pendingRequests.TryRemove(clientId, out var source)) return;
        try
        {
            source.Cancel();
            source.Dispose();
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    /// <summary>Sets the server's bearer header unless a real one is there; true when a token is in place.</summary>
    public bool EnsureServerApiTokenHeader()
    {
        var headers = apiHandler.Headers;
        // A real Authorization header already on the handler wins; the environment is consulted
        // only without one.
        if (headers is not null && headers.TryGetValue("Authorization", out var current) && IsRealBearer(current))
        {
            hasServerToken = true;
            return true;
        }
        var token = ResolveServerApiToken(out var source);
        if (token is null)
        {
            // Clears the flag too, so a header that has disappeared makes admissions fail again.
            hasServerToken = false;
            if (Interlocked.Exchange(ref missingTokenLogged, 1) == 0)
                log.LogError(new InvalidOperationException(
                    "[NetcodeAuthService] Failed to resolve server API token for Netcode authentication (missing in environment). Admissions are refused until it is set."));
            return false;
        }
        // The header is set before the flag, so a thread that sees the flag raised by this step
        // does not post without the header.
        apiHandler.SetHeader("Authorization", "Bearer " + token);
        hasServerToken = true;
        log.Log("[NetcodeAuthService] Server API token configured on apiHandler from " + source + ".");
        return true;
    }

    /// <summary>
    /// Rejects blank text, a bare "Bearer" and "Bearer false" in any letter case, which hold no
    /// token.
    /// </summary>
    private static bool IsRealBearer(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        var text = value.Trim();
        return !text.Equals("Bearer false", StringComparison.OrdinalIgnoreCase) && !text.Equals("Bearer", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The server token, from the environment only (a mode configuration never carries one).</summary>
    public string? ResolveServerApiToken(out string source)
    {
        // Trimmed before use, so " abc " becomes "abc" and the header "Bearer abc". Blank text and
        // "false" in any letter case count as no token.
        var value = environment.GetArg(TokenVariable)?.Trim();
        if (!string.IsNullOrEmpty(value) && !value.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            source = "environment variable '" + TokenVariable + "'";
            return value;
        }
        // The source is empty exactly when the result is null.
        source = "";
        return null;
    }

    public string? ResolveServerApiToken() => ResolveServerApiToken(out _);

    /// <summary>The device id's first four characters (escaped: the client wrote them) and an ellipsis.</summary>
    public static string MaskDeviceId(string? deviceId) =>
        string.IsNullOrEmpty(deviceId) ? "" : PeerText.Escape(deviceId.Length <= 4 ? deviceId : deviceId[..4]) + "…";
}
