/*
 * Checks the Skia image codecs against pictures built in memory, so that each expected pixel is
 * known, and checks the range and repeatability of PerlinNoise. Pattern and Jpeg supply still
 * images and TwoFrameGif supplies an animation through GifWriter. The decoding tests cover exact
 * and lossy round trips, frame delays, damaged input and size limits; refused input must surface
 * as ImageDecodeException.
 */
using Platform.Engine.Imaging;
using Platform.Engine.Rendering;
using SkiaSharp;

namespace Platform.Engine.Tests.Imaging;

public sealed class ImageDecodingTests
{
    private static readonly Rgba32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Black = new(0, 0, 0, 255);

    /// <summary>
    /// Red rises with x and green with y, so a swapped axis or channel shows up. The right half has
    /// alpha 100, where rounding from premultiplied alpha would break exact equality. Both w and h
    /// must be at least 2, because the ramps divide by w - 1 and h - 1. At width 16, x = 1 gives
    /// red 17 and x = 15 gives 255.
    /// </summary>
    private static PixelImage Pattern(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, new Rgba32((byte)(x * 255 / (w - 1)), (byte)(y * 255 / (h - 1)), 128, (byte)(x < w / 2 ? 255 : 100)));
        return img;
    }

    /// <summary>
    /// JPEG stores no alpha, so the source alpha is dropped and written as 255. Quality 95 keeps
    /// the loss small enough for a tight tolerance.
    /// </summary>
    private static byte[] Jpeg(PixelImage img)
    {
        using var bmp = new SKBitmap(new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, y);
                bmp.SetPixel(x, y, new SKColor(p.R, p.G, p.B, 255));
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    /// <summary>
    /// The numbers index the palette: frame 0 has a red row above a green row, and frame 1 is all
    /// blue. Delays are in hundredths of a second.
    /// </summary>
    private static byte[] TwoFrameGif() => GifWriter.Write(4, 2, [Black, Red, Green, Blue],
    [
        ([1, 1, 1, 1, 2, 2, 2, 2], 10),
        ([3, 3, 3, 3, 3, 3, 3, 3], 25),
    ]);

    [Fact]
    public void Png_round_trips_exactly_through_skia_and_through_the_registered_path()
    {
        var img = Pattern(16, 8);
        var png = SkiaImageCodecs.EncodePng(img);

        Assert.Equal(0, PixelImage.MaxChannelDifference(img, SkiaImageCodecs.Decode(png)));
        Assert.Equal(0, PixelImage.MaxChannelDifference(img, PixelImage.Decode(png))); // SDL's reader agrees
    }

    [Fact]
    public void Jpeg_decodes_close_to_the_source_through_the_registrable_decoder()
    {
        // A flat colour has no edges for JPEG to blur, so the later limit of 4 per channel can
        // stay strict.
        var img = new PixelImage(16, 16);
        img.Fill(new Rgba32(200, 40, 90, 255));
        var jpeg = Jpeg(img);
        // The process-wide registration is left to start-up code; other tests register decoders of their own.
        Assert.True(SkiaImageCodecs.Jpeg.CanDecode(jpeg));
        Assert.False(SkiaImageCodecs.Jpeg.CanDecode(TwoFrameGif()));
        Assert.True(SkiaImageCodecs.Gif.CanDecode(TwoFrameGif()));

        var decoded = SkiaImageCodecs.Jpeg.Decode(jpeg);

        Assert.Equal((16, 16), (decoded.Width, decoded.Height));
        Assert.True(PixelImage.MaxChannelDifference(img, decoded) <= 4);
    }

    [Fact]
    public void Gif_frames_come_whole_with_their_delays_in_milliseconds()
    {
        var anim = SkiaImageCodecs.DecodeAnimation(TwoFrameGif());

        Assert.Equal((4, 2), (anim.Width, anim.Height));
        // 10 and 25 hundredths become 100 and 250 ms, and the second is also read as 0.25 s.
        Assert.Equal([100, 250], anim.Frames.Select(f => f.DelayMilliseconds));
        Assert.Equal(0.25f, anim.Frames[1].DelaySeconds);
        // The end of the top row and the start of the bottom row together show that the rows are
        // neither shifted nor flipped.
        Assert.Equal(Red, anim.Frames[0].Image.GetPixel(3, 0));
        Assert.Equal(Green, anim.Frames[0].Image.GetPixel(0, 1));
        Assert.All(anim.Frames[1].Image.Pixels, p => Assert.Equal(Blue, p));
        // A still decode of a GIF is its first frame.
        Assert.Equal(Red, SkiaImageCodecs.Decode(TwoFrameGif()).GetPixel(0, 0));
    }

    public static TheoryData<string> Truncations => new() { "png", "jpeg", "gif" };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void A_truncated_file_fails_instead_of_giving_a_partial_picture(string format)
    {
        byte[] full = format switch
        {
            "png" => SkiaImageCodecs.EncodePng(Pattern(32, 32)),
            "jpeg" => Jpeg(Pattern(32, 32)),
            _ => TwoFrameGif(),
        };
        // Two thirds keeps the signature, so the format is still recognised and the failure comes
        // from missing data. The GIF is 97 bytes long; the 64 kept end inside its first frame,
        // just before the packed pixels, so even a still decode must fail.
        var cut = full.AsSpan(0, full.Length * 2 / 3).ToArray();

        Assert.Throws<ImageDecodeException>(() => SkiaImageCodecs.Decode(cut));
        if (format == "gif") Assert.Throws<ImageDecodeException>(() => SkiaImageCodecs.DecodeAnimation(cut));
        // Empty and unrecognised input raise the same exception type as a damaged file, so callers
        // need one catch.
        Assert.Throws<ImageDecodeException>(() => SkiaImageCodecs.Decode(ReadOnlySpan<byte>.Empty));
        Assert.Throws<ImageDecodeException>(() => SkiaImageCodecs.Decode("not an image"u8));
    }

    [Fact]
    public void Size_and_frame_caps_refuse_outside_data_before_decoding()
    {
        var gif = TwoFrameGif();
        // The GIF has 2 frames against a cap of 1, then a width of 4 against a cap of 3.
        Assert.Throws<ImageDecodeException>(() => SkiaImageCodecs.DecodeAnimation(gif, new ImageDecodeLimits { MaxFrames = 1 }));
        Assert.Throws<ImageDecodeException>(() => SkiaImageCodecs.DecodeAnimation(gif, new ImageDecodeLimits { MaxDimension = 3 }));
        // The height of 8 fits the cap and the width of 16 does not, so one side over the limit is
        // enough to refuse.
        Assert.Throws<ImageDecodeException>(() => SkiaImageCodecs.Decode(SkiaImageCodecs.EncodePng(Pattern(16, 8)), new ImageDecodeLimits { MaxDimension = 8 }));
    }
}

public sealed class PerlinNoiseTests
{
    [Fact]
    public void Noise_is_smooth_bounded_deterministic_and_half_at_lattice_points()
    {
        // Each starts at the opposite end of the range, so the samples pull them apart.
        float min = 1, max = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Over the loop x runs from 0 to about 274 and y from 5 to about 147, in fractional
            // steps that land at many places inside the lattice cells.
            float x = i * 0.0137f, y = i * 0.0071f + 5;
            float n = PerlinNoise.Noise(x, y);
            min = Math.Min(min, n);
            max = Math.Max(max, n);
            Assert.Equal(n, PerlinNoise.Noise(x, y));
            // Continuous: a tiny step changes little.
            Assert.True(Math.Abs(PerlinNoise.Noise(x + 0.001f, y) - n) < 0.01f);
        }
        // The upper limit of 0.3 here and the lower limit of 0.7 below also demand spread: noise
        // that hovered around 0.5 would stay bounded yet fail.
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        // At whole coordinates the gradient contributions vanish and leave the midpoint; the next
        // case checks a negative one.
        Assert.Equal(0.5f, PerlinNoise.Noise(3, 7));
        Assert.Equal(0.5f, PerlinNoise.Noise(-12, 0));
    }
}
