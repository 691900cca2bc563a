
/*
 * Declares how the game calls its backend with the common HTTP verbs and fetches pictures. Each
 * verb has four overloads per kind of answer, with or without custom headers and retry options.
 * The generic forms add a decoded body to the response code and message; the plain forms give the
 * latter two alone. A JSON call reports its outcome in the response it returns, a picture call
 * through its callbacks. TimeModule shows the usual sequence: await the response, test IsSucceed,
 * and only then read Result.
 */
namespace Game.Backend.Rest;

/// <summary>
/// The one road to the backend. Endpoints are templates relative to <see cref="BaseUrl"/> whose placeholders
/// ("{:name}") take the trailing values by position. Calls start and complete on the main thread and never throw
/// for a failed call: test the response with <see cref="ResponseDataExtension.IsSucceed"/>.
/// </summary>
public interface IApiHandler
{
    /// <summary>Default headers of every JSON call; names compared exactly.</summary>
    Dictionary<string, string>? Headers { get; set; }

    /// <summary>Prefix of every request URL, ending in "/".</summary>
    string BaseUrl { get; set; }

    /// <summary>
    /// Null options mean one attempt, and so does a fresh RetryOptions, because CreatePolicy
    /// returns null for Strategy None or MaxRetries 0. Set both to get repeats: FixedDelay with
    /// MaxRetries 2 makes at most three attempts.
    /// </summary>
    Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, RetryOptions? retryOptions = null, params string?[] parameters);
    /// <summary>
    /// A bare null as second argument fits several of these overloads equally well, so it does not
    /// compile; cast it or name the parameter.
    /// </summary>
    Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    /// <summary>
    /// With an endpoint alone the compiler prefers this overload to the one with retry options,
    /// since no default has to be filled in. TimeModule's Array.Empty argument also binds here.
    /// </summary>
    Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, params string?[] parameters);
    Task<ApiResponse<T>> GetDataAsync<T>(string endpoint, Dictionary<string, string>? customHeader, params string?[] parameters);

    /// <summary>
    /// Because data is an object, whatever stands second is the request data:
    /// PostDataAsync&lt;T&gt;("a/{:id}", "5") posts "5" and gives the placeholder no value. A retry
    /// policy repeats failed attempts, so a post that took effect but lost its answer can reach the
    /// backend twice; ask for retries where a repeat does no harm.
    /// </summary>
    Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, params string?[] parameters);
    Task<ApiResponse<T>> PostDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters);

    /// <summary>
    /// T appears in no parameter and cannot be inferred, so leaving out the type argument selects
    /// these plain forms.
    /// </summary>
    Task<ApiResponse> PostDataAsync(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> PostDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> PostDataAsync(string endpoint, object? data, params string?[] parameters);
    Task<ApiResponse> PostDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters);

    /// <summary>
    /// HTTP defines PUT as idempotent, so repeating one is meant to leave the same state, unlike a
    /// repeated post.
    /// </summary>
    Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, params string?[] parameters);
    Task<ApiResponse<T>> PutDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters);

    Task<ApiResponse> PutDataAsync(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> PutDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> PutDataAsync(string endpoint, object? data, params string?[] parameters);
    Task<ApiResponse> PutDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters);

    /// <summary>
    /// HTTP gives PATCH no such promise; weigh retries here as for a post.
    /// </summary>
    Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, params string?[] parameters);
    Task<ApiResponse<T>> PatchDataAsync<T>(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters);

    Task<ApiResponse> PatchDataAsync(string endpoint, object? data, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> PatchDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> PatchDataAsync(string endpoint, object? data, params string?[] parameters);
    Task<ApiResponse> PatchDataAsync(string endpoint, object? data, Dictionary<string, string>? customHeader, params string?[] parameters);

    /// <summary>
    /// There is no data parameter, so strings after the endpoint are placeholder values: in
    /// DeleteAsync&lt;T&gt;("a/{:id}", "5") the 5 belongs to id.
    /// </summary>
    Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, params string?[] parameters);
    Task<ApiResponse<T>> DeleteAsync<T>(string endpoint, Dictionary<string, string>? customHeader, params string?[] parameters);

    /// <summary>
    /// A retried delete can end as a failure although the first attempt took effect, since the
    /// repeat may no longer find its target.
    /// </summary>
    Task<ApiResponse> DeleteAsync(string endpoint, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> DeleteAsync(string endpoint, Dictionary<string, string>? customHeader, RetryOptions? retryOptions = null, params string?[] parameters);
    Task<ApiResponse> DeleteAsync(string endpoint, params string?[] parameters);
    Task<ApiResponse> DeleteAsync(string endpoint, Dictionary<string, string>? customHeader, params string?[] parameters);

    /// <summary>Sets one default header, replacing a value under exactly the same name.</summary>
    void SetHeader(string key, string value);

    /// <summary>Downloads <paramref name="url"/> (absolute, used unchanged) and calls back with a sprite of the whole picture.</summary>
    Task GetSprite(string url, Action<ImageSprite>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false);

    /// <summary>As <see cref="GetSprite"/>, through the disk cache whose files older than <paramref name="cacheTime"/> days are swept.</summary>
    Task GetSpriteWithCache(string url, Action<ImageSprite>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false);

    /// <summary>
    /// Hands over the bare picture, for callers that choose their own rectangle or pivot. The task
    /// has no value: the picture arrives through the callback.
    /// </summary>
    Task GetTexture(string url, Action<PixelImage>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false);

    /// <summary>
    /// The fourth argument is the cache age in days, where GetTexture takes its retry options, so
    /// positional arguments do not carry over between the two.
    /// </summary>
    Task GetTextureWithCache(string url, Action<PixelImage>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false);
}
