
/*
 * Turns the public Get, Post, Put, Patch and Delete calls into one of two abstract SendAsync
 * methods: the typed one when the caller names a result type, the untyped one otherwise. The
 * wrappers keep no state; they add the verb, put null where a form lacks an argument, and hand
 * back the task SendAsync returns. A derived client implements the sending once per result kind,
 * plus the header and address members and the picture downloads. Template values travel beside the
 * unfilled endpoint, so filling them is left to the derived class.
 */
namespace Game.Backend.Rest;

/// <summary>
/// The wrappers choose the verb, so callers of the public methods do not pass it. Get and Delete
/// wrappers send null data; the other three hand on the caller's data, which may itself be null.
/// </summary>
public enum ApiVerb
{
    Get,
    Post,
    Put,
    Patch,
    Delete,
}

/// <summary>
/// The four argument forms of every verb reduced to one full form (endpoint, data, per-call headers, retry options,
/// template values); a form without headers or options passes none.
/// </summary>
public abstract class ApiHandlerBase : IApiHandler
{
    /// <summary>
    /// No wrapper here reads Headers or BaseUrl. Per-call headers reach SendAsync as a separate
    /// argument, so combining them with Headers, and deciding which wins on a shared name, rests
    /// with the derived class.
    /// </summary>
    public abstract Dictionary<string, string>? Headers { get; set; }

    public abstract string BaseUrl { get; set; }

    public abstract void SetHeader(string key, string value);

    /// <summary>One typed call in its full form.</summary>
    protected abstract Task<ApiResponse<T>> SendAsync<T>(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters);

    /// <summary>One untyped call in its full form.</summary>
    protected abstract Task<ApiResponse> SendAsync(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters);

    /// <summary>
    /// The outcome comes through the callbacks, since the returned Task carries no value; both may
    /// be null, so an override has to allow for that. Retry options come before headers here, the
    /// reverse of the verb wrappers below.
    /// </summary>
    public abstract Task GetSprite(string url, Action<ImageSprite>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false);

    /// <summary>
    /// cacheTime sits between onError and retryOptions, so a positional call moved over from
    /// GetSprite needs its later arguments shifted. The compiler fills in the default 14 from the
    /// type the caller's variable is declared as, so changing it in an override alone does not
    /// reach callers that use this type.
    /// </summary>
    public abstract Task GetSpriteWithCache(string url, Action<ImageSprite>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false);

    public abstract Task GetTexture(string url, Action<PixelImage>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false);

    public abstract Task GetTextureWithCache(string url, Action<PixelImage>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false);

    /// <summary>
    /// GET exists only in typed form and has no data argument. The wrappers are not async, so an
    /// exception SendAsync throws before returning its task surfaces at the call, not at the await.
    /// </summary>
    public Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Get, endpoint, null, null, retryOptions, parameters);
    /// <summary>
    /// A bare null as the second argument fits several overloads equally well and does not compile;
    /// it needs a cast or a typed variable.
    /// </summary>
    public Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Get, endpoint, null, customHeader, retryOptions, parameters);
    /// <summary>
    /// Strings after the endpoint are template values: ("api/user/{:userid}/profile", "42") becomes
    /// a Get with null data, headers and options and the array ["42"]. With no values the array is
    /// empty, not null; a string array the caller passes goes on as the same instance.
    /// </summary>
    public Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Get, endpoint, null, null, null, parameters);
    public Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Get, endpoint, null, customHeader, null, parameters);

    /// <summary>
    /// The second argument is data whatever its type, so a header dictionary put there becomes
    /// data. Likewise ("item/{:id}", "42") gives data "42" and no template values, a mismatch of 1
    /// to 0 for which EndpointTemplate.ExtractQueryString returns null.
    /// </summary>
    public Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Post, endpoint, data, null, retryOptions, parameters);
    public Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Post, endpoint, data, customHeader, retryOptions, parameters);
    public Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Post, endpoint, data, null, null, parameters);
    public Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Post, endpoint, data, customHeader, null, parameters);

    /// <summary>
    /// Calls without a type argument land in this group, because T cannot be inferred from the
    /// arguments. It needs its own SendAsync: ApiResponse&lt;T&gt; derives from ApiResponse, but a
    /// Task&lt;ApiResponse&lt;T&gt;&gt; is not a Task&lt;ApiResponse&gt;.
    /// </summary>
    public Task<ApiResponse> PostDataAsync(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Post, endpoint, data, null, retryOptions, parameters);
    public Task<ApiResponse> PostDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Post, endpoint, data, customHeader, retryOptions, parameters);
    public Task<ApiResponse> PostDataAsync(string endpoint, object? data, params string?[] parameters) =>
        SendAsync(ApiVerb.Post, endpoint, data, null, null, parameters);
    public Task<ApiResponse> PostDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync(ApiVerb.Post, endpoint, data, customHeader, null, parameters);

    public Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Put, endpoint, data, null, retryOptions, parameters);
    public Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Put, endpoint, data, customHeader, retryOptions, parameters);
    /// <summary>
    /// Template values start at the third argument: ("a/{:x}/{:y}", body, "1", "2") passes body as
    /// data and ["1", "2"] as values, in the order the placeholders are filled.
    /// </summary>
    public Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Put, endpoint, data, null, null, parameters);
    public Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Put, endpoint, data, customHeader, null, parameters);

    public Task<ApiResponse> PutDataAsync(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Put, endpoint, data, null, retryOptions, parameters);
    public Task<ApiResponse> PutDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Put, endpoint, data, customHeader, retryOptions, parameters);
    public Task<ApiResponse> PutDataAsync(string endpoint, object? data, params string?[] parameters) =>
        SendAsync(ApiVerb.Put, endpoint, data, null, null, parameters);
    public Task<ApiResponse> PutDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync(ApiVerb.Put, endpoint, data, customHeader, null, parameters);

    public Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Patch, endpoint, data, null, retryOptions, parameters);
    /// <summary>
    /// With retryOptions left out, this makes the same SendAsync call as the form that takes only
    /// headers and values.
    /// </summary>
    public Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Patch, endpoint, data, customHeader, retryOptions, parameters);
    public Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Patch, endpoint, data, null, null, parameters);
    public Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Patch, endpoint, data, customHeader, null, parameters);

    public Task<ApiResponse> PatchDataAsync(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Patch, endpoint, data, null, retryOptions, parameters);
    public Task<ApiResponse> PatchDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Patch, endpoint, data, customHeader, retryOptions, parameters);
    public Task<ApiResponse> PatchDataAsync(string endpoint, object? data, params string?[] parameters) =>
        SendAsync(ApiVerb.Patch, endpoint, data, null, null, parameters);
    public Task<ApiResponse> PatchDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync(ApiVerb.Patch, endpoint, data, customHeader, null, parameters);

    /// <summary>
    /// DELETE takes no data, so a string dictionary as the second argument is customHeader here,
    /// while in the Post, Put and Patch forms that position is data.
    /// </summary>
    public Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Delete, endpoint, null, null, retryOptions, parameters);
    public Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Delete, endpoint, null, customHeader, retryOptions, parameters);
    public Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Delete, endpoint, null, null, null, parameters);
    public Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync<T>(ApiVerb.Delete, endpoint, null, customHeader, null, parameters);

    public Task<ApiResponse> DeleteAsync(string endpoint, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Delete, endpoint, null, null, retryOptions, parameters);
    public Task<ApiResponse> DeleteAsync(string endpoint, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters) =>
        SendAsync(ApiVerb.Delete, endpoint, null, customHeader, retryOptions, parameters);
    public Task<ApiResponse> DeleteAsync(string endpoint, params string?[] parameters) =>
        SendAsync(ApiVerb.Delete, endpoint, null, null, null, parameters);
    /// <summary>
    /// A null among the values still counts as one: EndpointTemplate.Escape turns it into empty
    /// text, so the placeholder count must include it.
    /// </summary>
    public Task<ApiResponse> DeleteAsync(string endpoint, Dictionary<string, string>? customHeader, params string?[] parameters) =>
        SendAsync(ApiVerb.Delete, endpoint, null, customHeader, null, parameters);

}
