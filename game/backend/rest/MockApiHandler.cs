/*
 * Answers JSON calls from a table of canned entries, so callers can run with no server. A call
 * enters through SendAsync, which makes one attempt directly or hands a repeatable attempt to a
 * retry policy. An attempt finds its entry, waits for the verb's delay and builds the response
 * from the entry. Post, put and patch are matched by endpoint and data, the other verbs by
 * endpoint and empty arguments. Attempt delays and retry waits share one IApiWaits and one
 * lifetime token, which Dispose cancels.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;

namespace Game.Backend.Rest;

/// <summary>
/// A back end without a network: every request is answered from <see cref="MockData"/> after a fixed delay per
/// verb, under the same retry rules as the real client. Placeholders stay unfilled and headers are not sent;
/// every picture is the plain red one, at once.
/// </summary>
public sealed class MockApiHandler : ApiHandlerBase, IDisposable
{
    /// <summary>
    /// Charged per attempt, on top of the retry waits: a get that keeps failing with two fixed
    /// retries of 1 s and no jitter takes 3 x 1000 + 2 x 1000 = 5000 ms.
    /// </summary>
    public static readonly TimeSpan GetDelay = TimeSpan.FromMilliseconds(1000);
    public static readonly TimeSpan PostDelay = TimeSpan.FromMilliseconds(1000);
    public static readonly TimeSpan PutDelay = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan PatchDelay = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan DeleteDelay = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Goes with code 404 when no entry has the endpoint; the message below goes with 403, when the
    /// endpoint is known but no entry's arguments match.
    /// </summary>
    public const string NotFoundMessage = "not found";
    public const string InvalidEntryMessage = "invalid entry";

    /// <summary>
    /// Held by reference and searched anew on each attempt, so an entry changed between two
    /// attempts changes the later answer.
    /// </summary>
    private readonly MockData mockData;
    private readonly CancellationTokenSource _lifetime = new();

    /// <summary>
    /// Without a frame loop this passes null on, which leaves the choice of waits to the other
    /// constructor.
    /// </summary>
    [Inject]
    public MockApiHandler(MockData mockData, [InjectOptional] IFrameLoop? loop) : this(mockData, loop is null ? null : new FrameLoopWaits(loop)) { }

    public MockApiHandler(MockData mockData, IApiWaits? waits)
    {
        this.mockData = mockData ?? throw new ArgumentNullException(nameof(mockData));
        // Order of choice: the waits given, the main frame loop if there is one now, then system
        // timers. It is made once; a main loop that appears later is not picked up.
        Waits = waits ?? (FrameLoop.Main is { } main ? new FrameLoopWaits(main) : TimerWaits.System);
    }

    public IApiWaits Waits { get; }

    /// <summary>Made on the first <see cref="SetHeader"/>; never read.</summary>
    public override Dictionary<string, string>? Headers { get; set; }

    public override string BaseUrl { get; set; } = "";

    /// <summary>Entries looked up so far (one per attempt).</summary>
    public int LookupCount { get; private set; }

    public override void SetHeader(string key, string value) => (Headers ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;

    /// <summary>
    /// Ends pending delays and retry waits. The source is cancelled but not disposed, so its token
    /// can still be read by a call that starts afterwards.
    /// </summary>
    public void Dispose() => _lifetime.Cancel();

    protected override Task<ApiResponse<T>> SendAsync<T>(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters)
    {
        var policy = RetryOptions.CreatePolicy(retryOptions, Waits);
        if (policy is null) return AttemptAsync<T>(verb, endpoint, data);
        // The policy invokes the lambda once per attempt, so each has its own lookup and delay.
        // The async wrapper also adapts the task to the nullable response type the policy expects.
        return policy.ExecuteAsync<T>(async () => await AttemptAsync<T>(verb, endpoint, data), _lifetime.Token);
    }

    protected override Task<ApiResponse> SendAsync(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters)
    {
        var policy = RetryOptions.CreatePolicy(retryOptions, Waits);
        if (policy is null) return AttemptAsync(verb, endpoint, data);
        return policy.ExecuteAsync(async () => await AttemptAsync(verb, endpoint, data), _lifetime.Token);
    }

    private async Task<ApiResponse<T>> AttemptAsync<T>(ApiVerb verb, string endpoint, object? data)
    {
        // The lookup precedes the delay, so the answer is fixed by the table as it stands when the
        // attempt starts.
        var entry = Lookup(verb, endpoint, data);
        await Waits.Delay(DelayOf(verb), _lifetime.Token);
        // The body is parsed for code 200 alone; an entry with another code can leave responseMock
        // empty, and the result is null.
        var result = entry.responseCode == 200
            ? JsonConvert.DeserializeObject<ApiResponse.Data<T>>(entry.responseMock, JsonConventions.CreateReaderSettings())
            : null;
        return new ApiResponse<T>(entry.responseCode, entry.responseMessage, result);
    }

    /// <summary>
    /// The plain form never reads responseMock, so even a 200 entry needs no body here.
    /// </summary>
    private async Task<ApiResponse> AttemptAsync(ApiVerb verb, string endpoint, object? data)
    {
        var entry = Lookup(verb, endpoint, data);
        await Waits.Delay(DelayOf(verb), _lifetime.Token);
        return new ApiResponse(entry.responseCode, entry.responseMessage);
    }

    private MockData.Data Lookup(ApiVerb verb, string endpoint, object? data)
    {
        LookupCount++;
        // Data is serialised with the shared writer settings, so argumentsMock must use the member
        // names those settings produce.
        return verb is ApiVerb.Post or ApiVerb.Put or ApiVerb.Patch
            ? GetMockData(endpoint, JsonConvert.SerializeObject(data, JsonConventions.CreateWriterSettings()))
            : GetMockData(endpoint);
    }

    private static TimeSpan DelayOf(ApiVerb verb) => verb switch
    {
        ApiVerb.Get => GetDelay,
        ApiVerb.Post => PostDelay,
        ApiVerb.Put => PutDelay,
        ApiVerb.Patch => PatchDelay,
        _ => DeleteDelay,
    };

    /// <summary>The first entry of <paramref name="endpoint"/> that answers requests without data.</summary>
    public MockData.Data GetMockData(string endpoint)
    {
        var any = false;
        foreach (var entry in mockData.data)
        {
            if (entry.endpoint != endpoint) continue;
            any = true;
            if (string.IsNullOrEmpty(entry.argumentsMock)) return entry;
        }
        // An endpoint whose entries all have arguments yields a blank entry, with code 0 and an
        // empty message, rather than 404.
        return any ? new MockData.Data() : new MockData.Data { responseCode = 404, responseMessage = NotFoundMessage };
    }

    /// <summary>The first entry of <paramref name="endpoint"/> whose arguments equal <paramref name="arguments"/> as JSON objects.</summary>
    public MockData.Data GetMockData(string endpoint, string arguments)
    {
        JObject? request = null;
        var any = false;
        foreach (var entry in mockData.data)
        {
            if (entry.endpoint != endpoint) continue;
            any = true;
            // Parsed once, at the first entry with this endpoint; an unknown endpoint gets its 404
            // without the arguments being parsed.
            request ??= JObject.Parse(arguments);
            // Member order does not matter, array order and number type do: {"a":1,"b":2} equals
            // {"b":2,"a":1}, but 1 differs from 1.0.
            if (JToken.DeepEquals(JObject.Parse(entry.argumentsMock), request)) return entry;
        }
        return any
            ? new MockData.Data { responseCode = 403, responseMessage = InvalidEntryMessage }
            : new MockData.Data { responseCode = 404, responseMessage = NotFoundMessage };
    }

    public override Task GetTexture(string url, Action<PixelImage>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false)
    {
        // No retry happens here, but the caller's options still end up clamped, as they do after a
        // JSON call.
        retryOptions?.Normalize();
        // Runs before the method returns, so an exception from the callback reaches the caller
        // directly. Each call makes a new picture, which the receiver may alter; onError is never
        // called.
        callback?.Invoke(BuiltinImages.Red());
        return Task.CompletedTask;
    }

    /// <summary>
    /// The pivot is the lower left corner, not the centre. A null callback is passed on as null, so
    /// no picture is made.
    /// </summary>
    public override Task GetSprite(string url, Action<ImageSprite>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false) =>
        GetTexture(url, callback is null ? null : t => callback(ImageSprite.LowerLeft(t)), onError, retryOptions, headers, setDefaultHeader);

    /// <summary>
    /// The cache age is ignored, and nothing touches the disk.
    /// </summary>
    public override Task GetSpriteWithCache(string url, Action<ImageSprite>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false) =>
        GetSprite(url, callback, onError, retryOptions, headers, setDefaultHeader);

    public override Task GetTextureWithCache(string url, Action<PixelImage>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false) =>
        GetTexture(url, callback, onError, retryOptions, headers, setDefaultHeader);
}
