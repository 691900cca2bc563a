/*
 * Answers the change notes, the banner picture they point to and a fixed privacy page. The notes
 * come from the store on every request, so a test can swap or null DataJson between two calls. The
 * banner is drawn in code: Png fills raw pixel rows, compresses them and hands each PNG section to
 * Chunk, which adds the length and the Crc32 checksum.
 */
using System.IO.Compression;
using System.Buffers.Binary;

namespace Tools.StubBackend;

/// <summary>State of "api/changelog": the "data" object as JSON text, written as is; null answers without notes.</summary>
public sealed class ChangelogStore
{
    /// <summary>"{banner}" in the text becomes the address of the stub's own banner image.</summary>
    public volatile string? DataJson = DefaultJson;

    public const string DefaultJson =
        "{\"version\": \"1.4.0\", \"title\": \"چه خبر تازه؟\", \"subtitle\": \"تغییرات این نسخه‌ی پارک\", " +
        "\"message\": [\"فروشگاه شکلک‌ها با شکلک‌های تازه\", \"صدای دوستان در تماس‌ها واضح‌تر شد\", \"ایرادهای کوچک نقشه برطرف شدند\"], " +
        "\"button_text\": \"بریم فروشگاه\", \"button_action\": \"shop.gem\", \"image\": \"{banner}\"}";
}

/// <summary>
/// "GET api/changelog" (the change notes; status and delay through the route's faults), the banner image it names
/// ("GET changelog/banner.png") and the web site's privacy page ("GET privacy-policy").
/// </summary>
public sealed class ChangelogModule : IStubModule
{
    public const string Endpoint = "api/changelog";
    public const string BannerPath = "changelog/banner.png";
    public const string PrivacyPath = "privacy-policy";

    public const string PrivacyPage =
        "<!doctype html><html lang=\"fa\" dir=\"rtl\"><head><meta charset=\"utf-8\"><title>سیاست حریم خصوصی</title></head>" +
        "<body><h1>سیاست حریم خصوصی</h1><p>این صفحه‌ی آزمایشی جای سیاست حریم خصوصی پارک را در اجرای محلی می‌گیرد.</p></body></html>";

    /// <summary>
    /// Drawn on the first banner request, then the same bytes serve every later one.
    /// </summary>
    private static readonly Lazy<byte[]> Banner = new(() => Png(640, 240));

    public void Register(StubServer stub)
    {
        stub.Map("GET", Endpoint, request =>
        {
            // One read into a local, because another thread may change the field between the null
            // check and the use.
            var json = request.Server.Store<ChangelogStore>().DataJson;
            // The text is spliced in unparsed, so DataJson must itself be valid JSON. BannerPath
            // has no leading slash; BaseUrl has to end with one.
            return json is null
                ? StubAnswer.JsonNull()
                : StubAnswer.Json("{\"data\":" + json.Replace("{banner}", request.Server.BaseUrl + BannerPath, StringComparison.Ordinal) + "}");
        });
        stub.Map("GET", BannerPath, _ => StubAnswer.Binary(Banner.Value, "image/png"));
        stub.Map("GET", PrivacyPath, _ => StubAnswer.Text(PrivacyPage, contentType: "text/html; charset=utf-8"));
    }

    /// <summary>A green-to-blue gradient with a lighter band, enough to see the banner arrive.</summary>
    public static byte[] Png(int width, int height)
    {
        // Each row is one filter byte plus three bytes per pixel: 640 by 240 gives 1921 * 240 =
        // 461040 bytes.
        var raw = new byte[(width * 3 + 1) * height];
        for (int y = 0, i = 0; y < height; y++)
        {
            // Filter type 0 means the row's bytes are stored unfiltered.
            raw[i++] = 0;
            for (var x = 0; x < width; x++)
            {
                var t = x / (float)(width - 1);
                // For height 240 the band covers rows 91 to 149, where each channel gains 40.
                var band = Math.Abs(y - height / 2) < height / 8 ? 40 : 0;
                raw[i++] = (byte)Math.Min(255, 46 + (int)(t * -25) + band);
                raw[i++] = (byte)Math.Min(255, 125 + (int)(t * -24) + band);
                raw[i++] = (byte)Math.Min(255, 50 + (int)(t * 142) + band);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bit depth 8 and colour type 2 declare RGB; the last three bytes stay zero for standard
        // compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the stream writes the final block and checksum, so it must happen before
            // ToArray.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", compressed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers type and data.
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
