/*
 * Replaces the REST client in tests: every send is first recorded as a Call, then handed to
 * Script, whose status, message and data become the response. Both SendAsync overloads share
 * Record and Script, so a test sets Script before the code under test runs and reads Calls
 * afterwards. The image and texture methods take no part in this and complete without doing
 * anything.
 */
using System.Collections.Concurrent;
using Game.Backend.Rest;
using Newtonsoft.Json.Linq;
using Platform.Engine.Rendering;

namespace Game.Tests.Net;

/// <summary>A REST client whose answers the test gives: each call gets the answer the script returns for it.</summary>
internal sealed class ScriptedApi : ApiHandlerBase
{
    /// <summary>
    /// Body is the request data as JSON, or null when none was passed; Authorization is the value
    /// in Headers at the time of the call, or null.
    /// </summary>
    public sealed record Call(ApiVerb Verb, string Endpoint, string? Body, string? Authorization);

    public ConcurrentQueue<Call> Calls { get; } = new();

    /// <summary>Status, message and the envelope's "data"; a task that never ends stands for a silent backend.</summary>
    public Func<Call, Task<(int status, string message, JToken? data)>> Script { get; set; } =
        _ => Task.FromResult((200, ApiResponse.SuccessMessage, (JToken?)null));

    public override Dictionary<string, string>? Headers { get; set; }

    public override string BaseUrl { get; set; } = "http://stub/";

    /// <summary>
    /// The dictionary is made on first use, with case-sensitive keys, and a repeated key overwrites
    /// the old value.
    /// </summary>
    public override void SetHeader(string key, string value) => (Headers ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;

    private Call Record(ApiVerb verb, string endpoint, object? data)
    {
        var call = new Call(verb, endpoint, data is null ? null : Newtonsoft.Json.JsonConvert.SerializeObject(data),
            Headers is { } h && h.TryGetValue("Authorization", out var a) ? a : null);
        Calls.Enqueue(call);
        return call;
    }

    protected override async Task<ApiResponse<T>> SendAsync<T>(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters)
    {
        // Record runs before the script is awaited, so a call is in Calls even when its answer
        // never comes. Retry options and custom headers are not used: one send makes one entry.
        var (status, message, payload) = await Script(Record(verb, endpoint, data));
        // A null payload gives a response without data; otherwise the JSON must convert to T, or
        // the send throws.
        var result = payload is null ? null : new ApiResponse.Data<T> { data = payload.ToObject<T>()! };
        return new ApiResponse<T>(status, message, result);
    }

    protected override async Task<ApiResponse> SendAsync(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters)
    {
        var (status, message, _) = await Script(Record(verb, endpoint, data));
        return new ApiResponse(status, message);
    }

    /// <summary>
    /// Neither callback is called, so code that waits for one of them gets no signal from this
    /// client.
    /// </summary>
    public override Task GetSprite(string url, Action<ImageSprite>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false) => Task.CompletedTask;

    public override Task GetSpriteWithCache(string url, Action<ImageSprite>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false) => Task.CompletedTask;

    public override Task GetTexture(string url, Action<PixelImage>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false) => Task.CompletedTask;

    public override Task GetTextureWithCache(string url, Action<PixelImage>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false) => Task.CompletedTask;
}

