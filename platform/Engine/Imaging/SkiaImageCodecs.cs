using Platform.Engine.Rendering;
using SkiaSharp;

namespace Platform.Engine.Imaging;

/// <summary>Limits applied to outside image bytes before any pixel memory is taken.</summary>
public sealed record ImageDecodeLimits
{
    public static readonly ImageDecodeLimits Default = new();

    /// <summary>Largest width or height; <see cref="ImageCodecs.MaxDimension"/> when 0.</summary>
    public int MaxDimension { get; init; }

    /// <summary>Most frames an animated image may have.</summary>
    public int MaxFrames { get; init; } = 300;

    /// <summary>Most pixels over all frames of an animation (width × height × frames).</summary>
    public long MaxTotalPixels { get; init; } = 64L * 1024 * 1024;

    internal int Dimension => MaxDimension > 0 ? MaxDimension : ImageCodecs.MaxDimension;
}

/// <summary>One frame of an animated image and how long it stays on screen.</summary>
public sealed record AnimatedFrame(PixelImage Image, int DelayMilliseconds)
{
    public float DelaySeconds => DelayMilliseconds / 1000f;
}

/// <summary>A decoded animation: full-canvas frames in order (each already composed over the frames before it).</summary>
public sealed record AnimatedImage(int Width, int Height, IReadOnlyList<AnimatedFrame> Frames, int RepetitionCount)
{
    /// <summary>Sum of the frame delays, milliseconds.</summary>
    public int TotalMilliseconds => Frames.Sum(f => f.DelayMilliseconds);
}

/// <summary>
/// Decoding and encoding through SkiaSharp: PNG and JPEG stills, animated GIF frames with their delays, PNG encoding.
/// Every failure (unknown format, truncated or corrupt data, sizes over the caps) throws
/// <see cref="ImageDecodeException"/>; a half-decoded picture is never handed out as a success.
/// </summary>
public static unsafe class SkiaImageCodecs
{
    private static readonly object Gate = new();
    private static IDisposable? _jpeg, _gif;

    /// <summary>Registers the JPEG and GIF (first frame) decoders with <see cref="ImageCodecs"/>, once per process,
    /// so <see cref="PixelImage.Decode"/> and <see cref="Renderer.LoadTexture(ReadOnlySpan{byte}, string)"/> accept them.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            _jpeg ??= ImageCodecs.Register(Jpeg);
            _gif ??= ImageCodecs.Register(Gif);
        }
    }

    /// <summary>The JPEG decoder that <see cref="Register"/> adds.</summary>
    public static IImageDecoder Jpeg { get; } = new StillDecoder("JPEG", ImageCodecs.IsJpeg);

    /// <summary>The GIF decoder (first frame) that <see cref="Register"/> adds.</summary>
    public static IImageDecoder Gif { get; } = new StillDecoder("GIF", IsGif);

    public static bool IsGif(ReadOnlySpan<byte> d) =>
        d.Length >= 6 && d[0] == (byte)'G' && d[1] == (byte)'I' && d[2] == (byte)'F' && d[3] == (byte)'8' && (d[4] == (byte)'7' || d[4] == (byte)'9') && d[5] == (byte)'a';

    /// <summary>Decodes a still PNG, JPEG or GIF (its first frame) to straight-alpha RGBA8.</summary>
    public static PixelImage Decode(ReadOnlySpan<byte> data, ImageDecodeLimits? limits = null)
    {
        limits ??= ImageDecodeLimits.Default;
        using var codec = Open(data, out var skData);
        using (skData)
        {
            var (w, h) = CheckedSize(codec, limits);
            var image = new PixelImage(w, h);
            DecodeFrame(codec, image, new SKCodecOptions(0));
            return image;
        }
    }

    /// <summary>Decodes every frame of an animated GIF (a still GIF gives one frame). Delays are in milliseconds as
    /// the file states them.</summary>
    public static AnimatedImage DecodeAnimation(ReadOnlySpan<byte> data, ImageDecodeLimits? limits = null)
    {
        limits ??= ImageDecodeLimits.Default;
        if (!IsGif(data)) throw new ImageDecodeException("Not a GIF file.");
        using var codec = Open(data, out var skData);
        using (skData)
        {
            var (w, h) = CheckedSize(codec, limits);
            int count = Math.Max(1, codec.FrameCount);
            if (count > limits.MaxFrames) throw new ImageDecodeException($"GIF has {count} frames; at most {limits.MaxFrames} are allowed.");
            if ((long)w * h * count > limits.MaxTotalPixels) throw new ImageDecodeException($"GIF of {w}x{h} with {count} frames is over the pixel budget.");
            var infos = codec.FrameInfo;
            var frames = new List<AnimatedFrame>(count);
            for (int i = 0; i < count; i++)
            {
                var image = new PixelImage(w, h);
                int required = i < infos.Length ? infos[i].RequiredFrame : -1;
                SKCodecOptions options;
                if (required >= 0 && required < frames.Count)
                {
                    // The codec composes this frame over the one it depends on, which must already be in the buffer.
                    frames[required].Image.Pixels.CopyTo(image.Pixels, 0);
                    options = new SKCodecOptions(i, required);
                }
                else
                {
                    options = new SKCodecOptions(i);
                }
                if (i < infos.Length && !infos[i].FullyRecieved) throw new ImageDecodeException($"GIF frame {i} is truncated.");
                DecodeFrame(codec, image, options);
                int delay = i < infos.Length ? Math.Max(0, infos[i].Duration) : 0;
                frames.Add(new AnimatedFrame(image, delay));
            }
            return new AnimatedImage(w, h, frames, codec.RepetitionCount);
        }
    }

    /// <summary>Encodes straight-alpha RGBA8 pixels as PNG.</summary>
    public static byte[] EncodePng(PixelImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (Rgba32* p = image.Pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, image.Width * 4);
            using var encoded = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed.");
            return encoded.ToArray();
        }
    }

    private static SKCodec Open(ReadOnlySpan<byte> data, out SKData skData)
    {
        if (data.Length == 0) throw new ImageDecodeException("Image data is empty.");
        // A GIF cut before its trailer may still parse whole frames; outside data must arrive complete.
        if (IsGif(data) && data[^1] != 0x3B) throw new ImageDecodeException("GIF data is truncated.");
        skData = SKData.CreateCopy(data);
        var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            skData.Dispose();
            throw new ImageDecodeException("Cannot decode image: unknown or corrupt data.");
        }
        return codec;
    }

    private static (int W, int H) CheckedSize(SKCodec codec, ImageDecodeLimits limits)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        int max = limits.Dimension;
        if (w <= 0 || h <= 0 || w > max || h > max)
            throw new ImageDecodeException($"Image size {w}x{h} is outside the allowed 1..{max}.");
        return (w, h);
    }

    private static void DecodeFrame(SKCodec codec, PixelImage image, SKCodecOptions options)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult r;
        fixed (Rgba32* p = image.Pixels) r = codec.GetPixels(info, (IntPtr)p, image.Width * 4, options);
        // IncompleteInput means a cut file: part of the picture would be blank, so it is a failure here.
        if (r != SKCodecResult.Success)
            throw new ImageDecodeException($"{codec.EncodedFormat} decode failed: {r}.");
    }

    private delegate bool Sniff(ReadOnlySpan<byte> header);

    private sealed class StillDecoder(string format, Sniff sniff) : IImageDecoder
    {
        public string FormatName => format;
        public bool CanDecode(ReadOnlySpan<byte> header) => sniff(header);
        public PixelImage Decode(ReadOnlySpan<byte> data) => SkiaImageCodecs.Decode(data);
    }
}
