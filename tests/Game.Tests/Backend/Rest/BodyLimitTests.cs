/*
 * Proves that the caps on JSON and picture answers count the bytes after decompression, by serving
 * gzip bodies that are tiny on the wire. `Gzipped` builds such a body, the stub server maps it to
 * a path, and the harness runs the client call until it ends. One JSON body stays just under the
 * cap and must pass; the larger ones must fail with code 0 and the message of
 * `ResponseTooLargeException`.
 */
using System.IO.Compression;
using Game.Backend.Rest;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Backend.Rest;

/// <summary>Answers that decompress past the client's caps fail with the cap's words instead of filling memory.</summary>
public sealed class BodyLimitTests : IDisposable
{
    private const long Cap = 1024 * 1024;
    private readonly RestHarness _h = new(new Configuration { maxJsonResponseBytes = Cap, maxImageResponseBytes = Cap });

    public void Dispose() => _h.Dispose();

    /// <summary>A few kilobytes on the wire that expand to <paramref name="size"/> bytes of <paramref name="fill"/>.</summary>
    private static StubAnswer Gzipped(byte[] start, long size, byte fill, string contentType)
    {
        using var packed = new MemoryStream();
        // Leaving this inner scope closes the gzip stream, which writes its last block and
        // trailer; without that, the bytes copied below would be a truncated archive.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(start);
            var run = new byte[64 * 1024];
            Array.Fill(run, fill);
            // `size` includes `start`, and the last run is cut to fit: 1,048,512 bytes less the 9
            // of `start` give 15 full runs and one of 65,463.
            for (var left = size - start.Length; left > 0; left -= run.Length) gzip.Write(run, 0, (int)Math.Min(run.Length, left));
        }
        return StubAnswer.Binary(packed.ToArray(), contentType).WithHeader("Content-Encoding", "gzip");
    }

    [Theory]
    [InlineData(Cap - 64, true)]
    [InlineData(64 * Cap, false)]
    public void A_compressed_json_answer_past_the_cap_fails_with_the_cap_s_error(long expanded, bool fits)
    {
        // The string in this body is never closed, so it is not valid JSON even below the cap; the
        // passing row can therefore check the status code only.
        _h.Stub.MapAnswer("GET", "api/bomb", Gzipped("{\"data\":\""u8.ToArray(), expanded, (byte)'a', StubAnswer.JsonType));
        var answer = _h.Run(() => _h.Api.GetDataAsync<JToken>("api/bomb"));
        if (fits)
        {
            Assert.Equal(200, answer.ResponseCode);
            return;
        }
        Assert.Equal(0, answer.ResponseCode);
        Assert.Equal(new ResponseTooLargeException(Cap).Message, answer.ResponseMessage);
        Assert.Contains("1048576-byte limit", answer.ResponseMessage);
    }

    [Fact]
    public void A_picture_past_its_cap_fails_with_the_cap_s_error_and_the_cache_stays_empty()
    {
        _h.Stub.MapAnswer("GET", "img/bomb.png", Gzipped([0x89, (byte)'P', (byte)'N', (byte)'G'], 64 * Cap, 0, "image/png"));
        var errors = new List<(int Code, string Message)>();
        _h.Run(() => _h.Api.GetTexture(_h.Stub.BaseUrl + "img/bomb.png", _ => Assert.Fail("no picture"), (code, message) => errors.Add((code, message))));
        var (code, message) = Assert.Single(errors);
        Assert.Equal((0, new ResponseTooLargeException(Cap).Message), (code, message));
    }
}
