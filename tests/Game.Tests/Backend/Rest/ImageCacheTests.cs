/*
 * Exercises picture downloads, with and without the disk cache, against a local stub server.
 * `TestPictures` makes the image bytes; the `Texture` and `Sprite` helpers run one client call,
 * gather its callbacks in an `Outcome` and insist that exactly one callback fired. Tests then
 * compare that outcome with the stub's request log, which tells a cache hit from a download, and
 * with the file at the path that `CacheFile` works out. Cache ages follow the harness clock, so
 * expiry is tested by advancing time. Further tests cover which headers leave for another origin
 * and how redirects are treated.
 */
using Game.Backend.Rest;
using Platform.Core.Hashing;
using Platform.Engine.Rendering;
using SkiaSharp;
using Tools.StubBackend;

namespace Game.Tests.Backend.Rest;

/// <summary>Test pictures: PNG through the engine, JPEG through Skia (with a Skia JPEG decoder when none is registered).</summary>
internal static class TestPictures
{
    /// <summary>
    /// Decoder registration is shared by the whole process, so parallel tests must take this lock;
    /// a second caller waits until the first has finished probing and registering.
    /// </summary>
    private static readonly object Gate = new();
    private static bool _checked;

    public static PixelImage Gradient(int width, int height)
    {
        var image = new PixelImage(width, height);
        // Red grows with x and green with y, so neighbouring pixels differ and a shifted or
        // flipped picture would show. At width 30, x = 0 gives 0, x = 10 gives 87 and x = 29 gives
        // 255; `Math.Max` avoids dividing by zero when a side is one pixel.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image.SetPixel(x, y, new Rgba32((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), 90, 255));
        return image;
    }

    public static byte[] Png(int width, int height) => Gradient(width, height).EncodePng();

    public static byte[] Jpeg(int width, int height)
    {
        // Needed before the bytes are handed out, because the client decodes them later through
        // the engine's codecs, which may have no JPEG support yet.
        EnsureJpegDecoder();
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(20, 140, 220));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    private static void EnsureJpegDecoder()
    {
        lock (Gate)
        {
            if (_checked) return;
            // Set before the probe, so the check runs once per process even if the probe throws
            // something other than a decode error.
            _checked = true;
            using var probe = new SKBitmap(2, 2);
            using var data = probe.Encode(SKEncodedImageFormat.Jpeg, 90);
            // Decoding a real 2 by 2 JPEG is the test for support: the Skia decoder is registered
            // only when that fails, so an existing decoder is not doubled.
            try { PixelImage.Decode(data.ToArray()); }
            catch (ImageDecodeException) { ImageCodecs.Register(new SkiaJpegDecoder()); }
        }
    }

    private sealed class SkiaJpegDecoder : IImageDecoder
    {
        public string FormatName => "JPEG";

        public bool CanDecode(ReadOnlySpan<byte> header) => ImageCodecs.IsJpeg(header);

        public PixelImage Decode(ReadOnlySpan<byte> data)
        {
            // Skia returns null for data it cannot read; turning that into `ImageDecodeException`
            // gives callers the same failure type that the probe above catches.
            using var bitmap = SKBitmap.Decode(data.ToArray()) ?? throw new ImageDecodeException("JPEG decode failed.");
            var image = new PixelImage(bitmap.Width, bitmap.Height);
            for (var y = 0; y < bitmap.Height; y++)
                for (var x = 0; x < bitmap.Width; x++)
                {
                    var c = bitmap.GetPixel(x, y);
                    image.SetPixel(x, y, new Rgba32(c.Red, c.Green, c.Blue, c.Alpha));
                }
            return image;
        }
    }
}

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so every one starts with its own
/// stub server and an empty request log; the request counts below rely on that.
/// </summary>
[Trait(TestKit.TestClock.Trait, TestKit.TestClock.DateDependent)]
public sealed class ImageCacheTests : IDisposable
{
    private readonly RecordingLogger _log = new();
    private readonly RestHarness _h;
    private readonly byte[] _png = TestPictures.Png(30, 20);

    public ImageCacheTests()
    {
        _h = new RestHarness(logger: _log);
        _h.Stub.MapAnswer("GET", "img/pic.png", StubAnswer.Binary(_png, "image/png"));
    }

    public void Dispose() => _h.Dispose();

    private string Url(string path = "img/pic.png") => _h.Stub.BaseUrl + path;

    /// <summary>
    /// Repeats the client's naming rule: the SHA-1 of the full URL in hex, with `.png` whatever the
    /// picture's own format. If the client's rule changes, this must change with it.
    /// </summary>
    private string CacheFile(string url) => Path.Combine(_h.DataPath, "cache", HashGenerator.Sha1Hex(url) + ".png");

    private sealed class Outcome
    {
        public List<PixelImage> Textures { get; } = new();
        public List<ImageSprite> Sprites { get; } = new();
        public List<(int Code, string Message)> Errors { get; } = new();
        /// <summary>
        /// Adds up successes and errors, so a call that reports both, or reports twice, gives 2 and
        /// fails the helpers' check for exactly 1.
        /// </summary>
        public int Calls => Textures.Count + Sprites.Count + Errors.Count;
    }

    private Outcome Texture(string url, int cacheTime = 14, bool cached = true, RetryOptions? retry = null)
    {
        var outcome = new Outcome();
        _h.Run(() => cached
            ? _h.Api.GetTextureWithCache(url, outcome.Textures.Add, (c, m) => outcome.Errors.Add((c, m)), cacheTime, retry)
            : _h.Api.GetTexture(url, outcome.Textures.Add, (c, m) => outcome.Errors.Add((c, m)), retry));
        // A test that goes through this helper gets the once-only callback rule checked for free;
        // it need only look at which list was filled.
        Assert.Equal(1, outcome.Calls);
        return outcome;
    }

    private Outcome Sprite(string url, bool cached)
    {
        var outcome = new Outcome();
        _h.Run(() => cached
            ? _h.Api.GetSpriteWithCache(url, outcome.Sprites.Add, (c, m) => outcome.Errors.Add((c, m)))
            : _h.Api.GetSprite(url, outcome.Sprites.Add, (c, m) => outcome.Errors.Add((c, m))));
        Assert.Equal(1, outcome.Calls);
        return outcome;
    }

    [Fact]
    public void A_cached_url_is_downloaded_once_then_read_from_its_png_file()
    {
        var first = Texture(Url());
        Assert.Equal((30, 20), (first.Textures[0].Width, first.Textures[0].Height));
        // One logged request after the first call and still one after the second proves that the
        // second picture came from disk.
        Assert.Single(_h.Stub.Log.Snapshot());
        var file = CacheFile(Url());
        Assert.True(ImageCodecs.IsPng(File.ReadAllBytes(file)));
        Assert.Matches("^[0-9a-f]{40}\\.png$", Path.GetFileName(file));

        var second = Texture(Url());
        // Compares pixels, not just sizes, to show that the trip through the PNG file loses
        // nothing.
        Assert.Equal(first.Textures[0].Pixels, second.Textures[0].Pixels);
        Assert.Single(_h.Stub.Log.Snapshot());
        Assert.Contains(_log.Infos, r => r.GeneralMessage == "GetTextureWithCache: Cache Hit!");
        Assert.Contains(_log.Infos, r => r is { Method: "GetTexture", ResponseCode: 200 });
    }

    [Fact]
    public void A_jpeg_answer_is_stored_as_png()
    {
        // The answer is JPEG while the cached file must be PNG, so the client has to re-encode the
        // picture and cannot simply store the received bytes.
        _h.Stub.MapAnswer("GET", "img/photo.jpg", StubAnswer.Binary(TestPictures.Jpeg(16, 8), "image/jpeg"));
        var outcome = Texture(Url("img/photo.jpg"));
        Assert.Equal(16, outcome.Textures[0].Width);
        var bytes = File.ReadAllBytes(CacheFile(Url("img/photo.jpg")));
        Assert.True(ImageCodecs.IsPng(bytes));
    }

    /// <summary>
    /// With a cache time of 14 days a file 15 days old is fetched again, with 30 it is kept. At 0
    /// days the extra second alone makes the file too old, so two requests are expected.
    /// </summary>
    [Theory]
    [InlineData(14, 15, 2)]
    [InlineData(30, 15, 1)]
    [InlineData(0, 0, 2)]
    public void Files_older_than_the_cache_time_are_swept_and_downloaded_again(int cacheTime, int ageDays, int requests)
    {
        Texture(Url(), cacheTime);
        var file = CacheFile(Url());
        // Ages run on the device clock: the file is that many days and a second old when it is asked for again.
        _h.Driver.Time.Advance(TimeSpan.FromDays(ageDays) + TimeSpan.FromSeconds(1));
        Texture(Url(), cacheTime);
        Assert.Equal(requests, _h.Stub.Log.Snapshot().Count);
        Assert.True(File.Exists(file));
        // The file must be less than a day old exactly when it was downloaded again; in the row
        // with one request it keeps its age of 15 days, and both sides are false.
        Assert.Equal(requests == 2, _h.Driver.Time.GetUtcNow().UtcDateTime - File.GetCreationTimeUtc(file) < TimeSpan.FromDays(1));
    }

    [Fact]
    public void Failures_call_onError_once_and_write_no_file()
    {
        var missing = Texture(Url("img/none.png"));
        Assert.Equal(404, missing.Errors.Single().Code);
        Assert.False(File.Exists(CacheFile(Url("img/none.png"))));
        Assert.Contains(_log.Errors, r => r is { Method: "GetTexture", ResponseCode: 404 });

        // The fault holds for each attempt, so the retries run out: one first try and 5 repeats
        // make the 6 requests counted below, yet the caller hears of a single error.
        _h.Stub.Faults.Arm("GET", "img/busy.png", StubFault.Status(503), StubFaults.Always);
        var retried = Texture(Url("img/busy.png"), cached: false,
            retry: new RetryOptions { Strategy = RetryStrategy.FixedDelay, MaxRetries = 5 });
        Assert.Equal(503, retried.Errors.Single().Code);
        Assert.Equal(6, _h.Stub.Log.ForPath("img/busy.png").Count);

        // This answer succeeds as HTTP but does not decode. It must end as an error and leave no
        // file, or the bad bytes would be served from the cache next time.
        _h.Stub.MapAnswer("GET", "img/bad.png", StubAnswer.Text("not a picture"));
        Assert.Single(Texture(Url("img/bad.png")).Errors);
        Assert.False(File.Exists(CacheFile(Url("img/bad.png"))));
    }

    [Fact]
    public void A_download_without_an_answer_ends_at_the_request_time_limit_with_code_zero()
    {
        _h.Config.requestTimeOut = 2;
        _h.Stub.Faults.Arm("GET", "img/pic.png", StubFault.NoAnswer);
        var outcome = new Outcome();
        var call = _h.Begin(async () =>
        {
            await _h.Api.GetTexture(Url(), outcome.Textures.Add, (c, m) => outcome.Errors.Add((c, m)));
            return true;
        });
        // The request has to reach the stub before the clock is moved, or the limit could pass
        // while the call is still being sent.
        Assert.True(_h.Stub.Log.WaitFor(_ => true, TimeSpan.FromSeconds(10)));
        _h.PumpAdvancing(() => call.IsCompleted, 0.25f);
        Assert.Equal(0, outcome.Errors.Single().Code);
        Assert.Empty(outcome.Textures);
    }

    [Fact]
    public void A_sprite_covers_the_picture_with_a_centred_pivot()
    {
        _h.Stub.MapAnswer("GET", "img/wide.png", StubAnswer.Binary(TestPictures.Png(300, 200), "image/png"));
        // Runs uncached first and then cached, so both sprite paths must give the same rectangle,
        // pivot and scale.
        foreach (var cached in new[] { false, true })
        {
            var sprite = Sprite(Url("img/wide.png"), cached).Sprites.Single();
            Assert.Equal(new Platform.Engine.Mathematics.Rect(0, 0, 300, 200), sprite.Rect);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
            Assert.Equal(100f, sprite.PixelsPerUnit);
        }
    }

    [Fact]
    public void A_broken_cache_file_is_replaced_by_a_fresh_download()
    {
        Texture(Url());
        var file = CacheFile(Url());
        // Five bytes that do not begin like a PNG stand where the good file was. The next call
        // must notice, log the decode error, download again and overwrite them, which makes two
        // requests in all.
        File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
        var outcome = Texture(Url());
        Assert.Equal((30, 20), (outcome.Textures[0].Width, outcome.Textures[0].Height));
        Assert.True(ImageCodecs.IsPng(File.ReadAllBytes(file)));
        Assert.Equal(2, _h.Stub.Log.Snapshot().Count);
        Assert.Contains(_log.Errors, r => r.GeneralMessage.StartsWith("ConvertToTextureError: Message=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_cache_file_with_the_server_down_ends_in_onError_never_in_callback()
    {
        // Both entry points are tried, texture first and then sprite. Each pass ends with the
        // cache file gone, so the next one starts without a leftover.
        foreach (var sprite in new[] { false, true })
        {
            Texture(Url());
            var file = CacheFile(Url());
            // Starts with the first four bytes of the PNG signature and then goes wrong, so a look
            // at those bytes alone would take it for a picture.
            File.WriteAllBytes(file, [0x89, 0x50, 0x4E, 0x47, 9, 9]);
            // Armed only after the file has been cached and damaged; the fallback download then
            // fails too, and its 500 is the code the caller must receive.
            _h.Stub.Faults.Arm("GET", "img/pic.png", StubFault.Status(500));
            var outcome = sprite ? Sprite(Url(), cached: true) : Texture(Url());
            Assert.Equal(500, outcome.Errors.Single().Code);
            Assert.Empty(outcome.Textures);
            Assert.Empty(outcome.Sprites);
            Assert.False(File.Exists(file));
        }
    }

    [Fact]
    public void Default_headers_go_to_the_backend_origin_only()
    {
        // A second server has its own base URL and so counts as another origin, although it serves
        // the same picture at the same path.
        using var other = StubServer.Start();
        other.MapAnswer("GET", "img/pic.png", StubAnswer.Binary(_png, "image/png"));
        _h.Api.SetHeader("Authorization", "Bearer abc");
        _h.Api.SetHeader("X-App-Version", "1");
        var headers = new Dictionary<string, string> { ["X-Own"] = "o" };

        // Three calls: own origin with defaults, foreign origin with defaults, own origin without
        // them. Headers passed by the caller go to both servers; defaults such as the bearer token
        // go only to the first.
        _h.Run(() => _h.Api.GetTexture(Url(), null, null, headers: headers, setDefaultHeader: true));
        _h.Run(() => _h.Api.GetTexture(other.BaseUrl + "img/pic.png", null, null, headers: headers, setDefaultHeader: true));
        _h.Run(() => _h.Api.GetTexture(Url(), null, null, setDefaultHeader: false));

        var same = _h.Stub.Log.Snapshot()[0];
        Assert.Equal("Bearer abc", same.Header("Authorization"));
        Assert.Equal("o", same.Header("X-Own"));
        var foreign = other.Log.Last!;
        Assert.Null(foreign.Header("Authorization"));
        Assert.Null(foreign.Header("X-App-Version"));
        Assert.Equal("o", foreign.Header("X-Own"));
        // Index 1 is the third call, because the second went to the other server and is not in
        // this log.
        Assert.Null(_h.Stub.Log.Snapshot()[1].Header("Authorization"));
        // The header was really sent, as checked above, but its logged copy must be masked.
        Assert.Contains(_log.Infos, r => r.Method == "GetTexture" && r.Headers.GetValueOrDefault("Authorization") == LogMasking.Mask);
    }

    [Fact]
    public void Picture_redirects_are_followed_without_the_backend_headers_while_json_redirects_are_reported()
    {
        using var cdn = StubServer.Start();
        cdn.MapAnswer("GET", "img/pic.png", StubAnswer.Binary(_png, "image/png"));
        // The redirect leads from the backend to another origin, where following it with the
        // default headers would hand over the bearer token.
        _h.Stub.MapAnswer("GET", "moved.png", StubAnswer.Empty(302).WithHeader("Location", cdn.BaseUrl + "img/pic.png"));
        _h.Api.SetHeader("Authorization", "Bearer abc");

        var outcome = new Outcome();
        _h.Run(() => _h.Api.GetTexture(Url("moved.png"), outcome.Textures.Add, (c, m) => outcome.Errors.Add((c, m)), setDefaultHeader: true));
        Assert.Equal(30, outcome.Textures.Single().Width);
        Assert.Equal("Bearer abc", _h.Stub.Log.Last!.Header("Authorization"));
        Assert.Null(cdn.Log.Last!.Header("Authorization"));

        // The same path asked for as JSON must give back the 302 itself; the other server's log
        // still holds just the picture request, which proves that the redirect was not followed.
        var json = _h.Run(() => _h.Api.GetDataAsync<int>("moved.png"));
        Assert.Equal(302, json.ResponseCode);
        Assert.False(json.IsSucceed());
        Assert.Single(cdn.Log.Snapshot());
    }

    [Fact]
    public void Without_callbacks_the_download_and_the_cache_write_still_happen()
    {
        // Null callbacks are allowed, so a caller can use this to fill the cache ahead of need.
        _h.Run(() => _h.Api.GetTextureWithCache(Url(), null, null));
        Assert.Single(_h.Stub.Log.Snapshot());
        Assert.True(File.Exists(CacheFile(Url())));
    }
}
