/*
 * Downloads pictures and hands them to callbacks as images or sprites, optionally through a disk
 * cache of PNG files. The sprite methods wrap the callback and delegate to the texture methods.
 * The cached path sweeps old files, tries the file named after the URL's hash, and on a miss goes
 * through the plain download and saves its result. A download runs one or more attempts under the
 * retry policy; an attempt builds the request, follows redirects, reads a bounded body and decodes
 * it. Network work leaves the main thread, so an attempt returns to it before logging and
 * completing.
 */
using Platform.Core.Device;
using Platform.Core.Hashing;

namespace Game.Backend.Rest;

public sealed partial class ApiHandler
{
    public const string CacheFolderName = "cache";
    public const string OperationFailedMessage = "Operation failed";
    public const string TextureMethod = "GetTexture";

    /// <summary>
    /// Filled on the first read of CacheDirectory and kept from then on: the configured data path,
    /// or the device's own when none was given.
    /// </summary>
    private string? _cacheRoot;

    /// <summary>The image cache directory: "cache" under the persistent data directory.</summary>
    public string CacheDirectory => Path.Combine(_cacheRoot ??= _dataPath ?? new DeviceInfo().PersistentDataPath, CacheFolderName);

    public override Task GetSprite(string url, Action<ImageSprite>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false) =>
        GetTexture(url, ToSprite(callback), onError, retryOptions, headers, setDefaultHeader);

    public override Task GetSpriteWithCache(string url, Action<ImageSprite>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false) =>
        GetTextureWithCache(url, ToSprite(callback), onError, cacheTime, retryOptions, headers, setDefaultHeader);

    /// <summary>
    /// A null callback stays null, so the texture methods' null check skips the call and no sprite
    /// is built.
    /// </summary>
    private static Action<PixelImage>? ToSprite(Action<ImageSprite>? callback) =>
        callback is null ? null : texture => callback(ImageSprite.Centered(texture));

    public override async Task GetTexture(string url, Action<PixelImage>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false)
    {
        // Without a policy there is a single attempt. With one, the lambda builds a new request
        // for each attempt, since an HttpRequestMessage cannot be sent twice.
        var policy = RetryOptions.CreatePolicy(retryOptions, Waits);
        var response = policy is null
            ? await GetTextureAttemptAsync(url, headers, setDefaultHeader)
            : await policy.ExecuteAsync<PixelImage>(async () => await GetTextureAttemptAsync(url, headers, setDefaultHeader), LifetimeToken);
        if (response.IsSucceed() && response.Result?.data is { } texture)
        {
            callback?.Invoke(texture);
            return;
        }
        // The code is not always an HTTP error: a 200 answer whose picture did not decode arrives
        // here as 200 with the decode message, a transport failure as 0, and a request that could
        // not be built as -1.
        onError?.Invoke(response.ResponseCode, string.IsNullOrEmpty(response.ResponseMessage) ? OperationFailedMessage : response.ResponseMessage);
    }

    public override async Task GetTextureWithCache(string url, Action<PixelImage>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false)
    {
        var directory = CacheDirectory;
        // The hash covers the whole URL string, so addresses that differ only in their query get
        // separate files. The extension holds whatever the server sent, because SaveImage encodes
        // the picture again as PNG.
        var path = Path.Combine(directory, Hash(url) + ".png");
        // The sweep runs before the lookup, so an expired file for this URL is gone by then and
        // counts as a miss. It covers the whole folder with this call's cacheTime: a call with 1
        // also removes older pictures cached by calls with 14. The catch here serves
        // CreateDirectory, as the sweep handles its own I/O errors; a failure is logged and the
        // download still goes ahead.
        try
        {
            Directory.CreateDirectory(directory);
            CleanOldCacheFiles(directory, cacheTime);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogGeneralError("CleanOldCacheFiles: Message=" + ex.Message);
        }

        if (File.Exists(path))
        {
            Logger?.LogInfo(new IApiHandlerLoggerData("GetTextureWithCache: Cache Hit!"));
            // A hit ends the call here, without a network request or a request log record.
            if (ConvertToTexture(path) is { } cached)
            {
                callback?.Invoke(cached);
                return;
            }
            // An unreadable file was deleted: download it again as a miss.
        }

        await GetTexture(url, texture =>
        {
            // Runs only after a successful download, so errors leave nothing in the cache. The
            // result of SaveImage is ignored on purpose of the flow: a full disk costs the cache
            // entry, and the caller still gets the picture.
            SaveImage(texture, path);
            callback?.Invoke(texture);
        }, onError, retryOptions, headers, setDefaultHeader);
    }

    /// <summary>One download attempt. A picture only counts as a success once it decoded.</summary>
    private async Task<ApiResponse<PixelImage>> GetTextureAttemptAsync(string url, Dictionary<string, string>? headers, bool setDefaultHeaders)
    {
        Dictionary<string, string> sent;
        HttpRequestMessage request;
        try
        {
            ArgumentNullException.ThrowIfNull(url);
            // Default headers join only for a URL on the backend's origin, even when the caller
            // asked for them, so they are not sent to other hosts.
            if (setDefaultHeaders && IsBackendOrigin(url))
            {
                sent = new Dictionary<string, string>(StringComparer.Ordinal);
                if (_headers is not null)
                    foreach (var (name, value) in _headers) sent.Add(name, value);
                // Add throws on a name already taken from the defaults; the catch below then
                // answers -1 and nothing is sent.
                if (headers is not null)
                    foreach (var (name, value) in headers) sent.Add(name, value);
            }
            else
            {
                sent = headers is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(headers, StringComparer.Ordinal);
            }
            // A relative or malformed address throws here and also ends as -1, before any network
            // work.
            request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute));
            foreach (var (name, value) in sent) request.Headers.Add(name, value);
        }
        catch (Exception ex)
        {
            return new ApiResponse<PixelImage>(-1, ex.Message);
        }

        int code;
        string message;
        PixelImage? image = null;
        using (request)
        {
            // One limit spans all redirects and the body read together, not each hop. A configured
            // 0 or negative value becomes 1 second.
            var seconds = Math.Max(1, Config.requestTimeOut);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), _time);
            // Whichever comes first, the time limit or the client's disposal, cancels the
            // exchange; TransportFailure later checks the two sources to choose the message.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, LifetimeToken);
            try
            {
                using var response = await SendFollowingRedirects(request, headers, setDefaultHeaders, linked.Token).ConfigureAwait(false);
                // The body is read for error statuses too, before the status is looked at, and is
                // capped by the image limit from the settings.
                var bytes = await ReadBoundedAsync(response.Content, Config.maxImageResponseBytes, linked.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                if (code is >= 200 and <= 299)
                {
                    // A decode failure keeps the 2xx code and leaves image null, and it is the
                    // null image that marks the attempt as failed below.
                    try
                    {
                        image = PixelImage.Decode(bytes);
                        message = ApiResponse.SuccessMessage;
                    }
                    catch (Exception ex) when (ex is ImageDecodeException or ArgumentException or InvalidOperationException)
                    {
                        message = "Cannot decode the picture: " + ex.Message;
                    }
                }
                else
                {
                    message = StatusText(response);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException or IOException)
            {
                // Code 0 means no complete answer arrived, even if a status line had already been
                // received. With a limit of 20 the timeout text reads "Request timed out after 20
                // s."
                code = 0;
                message = TransportFailure(ex, limit, seconds);
            }
            catch (Exception ex)
            {
                // This early return skips the request log, but must still switch threads because
                // the awaits above may have left the main one.
                await ResumeOnMainThread();
                return new ApiResponse<PixelImage>(-1, ex.Message);
            }
        }

        await ResumeOnMainThread();
        // Passes isError explicitly, since judging by the code alone would log an undecodable 200
        // as a success. The headers logged are those of the first request, not of later hops.
        HandleTextureRequestLogs(url, sent, code, isError: image is null);
        if (image is null) return new ApiResponse<PixelImage>(code, message);
        return new ApiResponse<PixelImage>(code, message, new ApiResponse.Data<PixelImage> { data = image });
    }

    /// <summary>
    /// Allows five further requests after the first, six in all. If the sixth answer is again a
    /// redirect, it is returned as it is and the attempt fails with its 3xx status.
    /// </summary>
    private const int MaxRedirects = 5;

    /// <summary>
    /// Follows picture redirects itself (the shared client follows none, so backend headers never leave the
    /// backend's origin): each hop carries the caller's headers, and the defaults only on the backend's origin.
    /// </summary>
    private async Task<HttpResponseMessage> SendFollowingRedirects(HttpRequestMessage request, Dictionary<string, string>? headers,
        bool setDefaultHeaders, CancellationToken cancellation)
    {
        var response = await SendHeadersFirst(request, cancellation).ConfigureAwait(false);
        for (var hop = 0; hop < MaxRedirects; hop++)
        {
            var status = (int)response.StatusCode;
            // A redirect status without a Location header is returned unfollowed, and so are other
            // 3xx codes such as 304.
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            // A relative Location is resolved against the address that answered: "/b/2.png"
            // received from "/a/1.png" keeps the scheme and host and replaces the path.
            var target = location.IsAbsoluteUri ? location : new Uri(response.RequestMessage?.RequestUri ?? request.RequestUri!, location);
            if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) return response;
            // Only the Location is needed from this answer, so it is released before the next
            // request goes out. The returned response belongs to the caller, who disposes it.
            response.Dispose();
            using var next = new HttpRequestMessage(HttpMethod.Get, target);
            // The origin is checked anew for this hop, so a chain that leaves the backend loses
            // the default headers and one that returns gets them back.
            if (setDefaultHeaders && IsBackendOrigin(target.AbsoluteUri) && _headers is not null)
                foreach (var (name, value) in _headers) next.Headers.Add(name, value);
            if (headers is not null)
                foreach (var (name, value) in headers) next.Headers.Add(name, value);
            response = await SendHeadersFirst(next, cancellation).ConfigureAwait(false);
        }
        return response;
    }

    /// <summary>
    /// Picture URLs have no placeholders to fill, so the same URL serves as both the processed and
    /// the unprocessed one. Body, message and response body are logged empty.
    /// </summary>
    private void HandleTextureRequestLogs(string url, Dictionary<string, string> headers, int responseCode, bool isError) =>
        HandleRequestLogs(TextureMethod, url, url, headers, "", responseCode, "", "", isError);

    /// <summary>Deletes every file directly in <paramref name="cacheDirectory"/> older than <paramref name="maxAgeInDays"/> days.
    /// Stops at the first file it cannot handle and logs why.</summary>
    public void CleanOldCacheFiles(string cacheDirectory, int maxAgeInDays)
    {
        try
        {
            // Read once, so the whole sweep measures against the same instant.
            var now = _time.GetUtcNow().UtcDateTime;
            foreach (var file in Directory.EnumerateFiles(cacheDirectory))
            {
                var age = now - File.GetCreationTimeUtc(file);
                // Compares fractional days: with a limit of 14, a file aged exactly 14 days stays
                // and one aged 14 days and an hour goes. Age counts from creation, so cache hits
                // do not extend a file's life.
                if (age.TotalDays > maxAgeInDays) File.Delete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogGeneralError("CleanOldCacheFiles: Message=" + ex.Message);
        }
    }

    public static string Hash(string input) => HashGenerator.Sha1Hex(input);

    /// <summary>
    /// Writes <paramref name="image"/> as PNG under <paramref name="filename"/>, replacing the old file by delete and write;
    /// its creation time is the device clock's now, the clock the sweep measures ages on.
    /// </summary>
    public bool SaveImage(PixelImage image, string filename)
    {
        try
        {
            var png = image.EncodePng();
            // Deleting first makes the write create a new file instead of overwriting the old one
            // in place.
            if (File.Exists(filename)) File.Delete(filename);
            File.WriteAllBytes(filename, png);
            // Must follow the write, as the file has to exist. Failure here counts as a failed
            // save, and the catch removes the file.
            File.SetCreationTimeUtc(filename, _time.GetUtcNow().UtcDateTime);
            return true;
        }
        catch (Exception ex)
        {
            LogGeneralError("SaveImageError: Message=" + ex.Message);
            // Removes whatever is left at the path, so a half-written file is not taken for a
            // cache hit later. An I/O or access error in this cleanup is swallowed, and the method
            // still returns false.
            try { if (File.Exists(filename)) File.Delete(filename); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The picture in a cache file, or null after logging why and deleting the file when it does not decode.</summary>
    public PixelImage? ConvertToTexture(string path)
    {
        try
        {
            return PixelImage.Decode(File.ReadAllBytes(path));
        }
        catch (Exception ex)
        {
            // Read errors land here as well as decode errors, and both lead to deletion. The null
            // result tells GetTextureWithCache to download again.
            LogGeneralError("ConvertToTextureError: Message=" + ex.Message);
            try { File.Delete(path); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                LogGeneralError("ConvertToTextureError: Message=" + cleanup.Message);
            }
            return null;
        }
    }

    /// <summary>
    /// Does nothing when the client has no logger.
    /// </summary>
    private void LogGeneralError(string message) => Logger?.LogError(new IApiHandlerLoggerData(message));
}
