using System.Runtime.InteropServices;
using Platform.Engine.Sdl;

namespace Platform.Engine.Rendering;

/// <summary>A CPU-side RGBA8 image, rows top to bottom. Decoding and encoding need no SDL subsystem.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image sides must be positive.");
        Width = width;
        Height = height;
        Pixels = new Rgba32[checked(width * height)];
    }

    public PixelImage(int width, int height, Rgba32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image sides must be positive.");
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>How a texture made from this image repeats outside 0..1 texture coordinates (a tiled pattern repeats).</summary>
    public WrapMode Wrap { get; set; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels; writable in place.</summary>
    public Rgba32[] Pixels { get; }

    public Rgba32 GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Rgba32 c) => Pixels[Index(x, y)] = c;

    public void Fill(Rgba32 c) => Pixels.AsSpan().Fill(c);

    public Span<byte> AsBytes() => MemoryMarshal.AsBytes(Pixels.AsSpan());

    public PixelImage Clone() => new(Width, Height, (Rgba32[])Pixels.Clone()) { Wrap = Wrap };

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        return y * Width + x;
    }

    /// <summary>Largest difference of any channel between two images of one size (golden-image checks).</summary>
    public static int MaxChannelDifference(PixelImage a, PixelImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException($"Sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}.");
        int max = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            max = Math.Max(max, Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A))));
        }
        return max;
    }

    /// <summary>How many pixels differ in some channel by more than <paramref name="tolerance"/>.</summary>
    public static int CountDifferentPixels(PixelImage a, PixelImage b, int tolerance)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException($"Sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}.");
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance || Math.Abs(p.A - q.A) > tolerance) n++;
        }
        return n;
    }

    /// <summary>Decodes PNG (built in) or any format a registered decoder accepts.</summary>
    public static PixelImage Decode(ReadOnlySpan<byte> data) => ImageCodecs.Decode(data);

    public static PixelImage Load(string path) => ImageCodecs.Decode(File.ReadAllBytes(path));

    public byte[] EncodePng() => SdlImages.EncodePng(this);

    public void SavePng(string path) => File.WriteAllBytes(path, EncodePng());
}

public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>A decoder for one image format. JPEG and GIF come from the image layer above (SkiaSharp), which registers them.</summary>
public interface IImageDecoder
{
    string FormatName { get; }

    /// <summary>True when the header looks like this decoder's format.</summary>
    bool CanDecode(ReadOnlySpan<byte> header);

    /// <summary>Decodes to RGBA8 or throws <see cref="ImageDecodeException"/>; never returns an empty image as success.</summary>
    PixelImage Decode(ReadOnlySpan<byte> data);
}

/// <summary>Finds the decoder for a byte stream. PNG is decoded by SDL; other formats need a registered decoder.</summary>
public static class ImageCodecs
{
    private static readonly List<IImageDecoder> Decoders = [new PngDecoder()];
    private static readonly object Gate = new();

    /// <summary>Largest accepted width or height; outside images are capped before any pixel memory is taken.</summary>
    public static int MaxDimension { get; set; } = 8192;

    /// <summary>Adds a decoder; later registrations are tried first, so a layer can replace the built-in PNG path.
    /// Disposing the result removes it again.</summary>
    public static IDisposable Register(IImageDecoder decoder)
    {
        lock (Gate) Decoders.Insert(0, decoder);
        return new Registration(decoder);
    }

    private sealed class Registration(IImageDecoder decoder) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Decoders.Remove(decoder);
        }
    }

    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[..8].SequenceEqual(PngDecoder.Signature);

    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        IImageDecoder? chosen = null;
        lock (Gate)
        {
            foreach (var d in Decoders)
            {
                if (d.CanDecode(data)) { chosen = d; break; }
            }
        }
        if (chosen is null)
        {
            string what = IsJpeg(data) ? "JPEG (no JPEG decoder registered)" : "unknown format";
            throw new ImageDecodeException($"Cannot decode image: {what}.");
        }
        var image = chosen.Decode(data);
        CheckSize(image.Width, image.Height);
        return image;
    }

    public static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            throw new ImageDecodeException($"Image size {width}x{height} is outside the allowed 1..{MaxDimension}.");
    }

    private sealed class PngDecoder : IImageDecoder
    {
        // SDL's reader accepts some truncated files; a cut download must fail, so the chunk chain is walked first.
        private static void CheckChunks(ReadOnlySpan<byte> data)
        {
            int pos = 8;
            bool sawData = false;
            while (pos + 12 <= data.Length)
            {
                uint len = (uint)((data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3]);
                if (len > (uint)(data.Length - pos - 12)) break;
                var type = data.Slice(pos + 4, 4);
                if (type.SequenceEqual("IDAT"u8)) sawData = true;
                if (type.SequenceEqual("IEND"u8))
                {
                    if (!sawData) throw new ImageDecodeException("PNG has no image data.");
                    return;
                }
                pos += 12 + (int)len;
            }
            throw new ImageDecodeException("PNG data is truncated.");
        }

        public static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

        public string FormatName => "PNG";

        public bool CanDecode(ReadOnlySpan<byte> header) => IsPng(header);

        public PixelImage Decode(ReadOnlySpan<byte> data)
        {
            // Read the size from IHDR first so a hostile header cannot make SDL allocate a huge surface.
            if (data.Length < 24) throw new ImageDecodeException("PNG data is truncated.");
            int w = (data[16] << 24) | (data[17] << 16) | (data[18] << 8) | data[19];
            int h = (data[20] << 24) | (data[21] << 16) | (data[22] << 8) | data[23];
            CheckSize(w, h);
            CheckChunks(data);
            return SdlImages.DecodePng(data);
        }
    }
}
