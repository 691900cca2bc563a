/*
 * Checks the image type and its codecs on small in-memory pictures. Sample paints a 3x2 image with
 * varied alpha, and the tests encode it to PNG, decode it back and compare pixels. Other tests
 * feed broken bytes, plug in a fake JPEG decoder through the process-wide registration in
 * ImageCodecs, and measure how far two images differ.
 */
using Platform.Engine.Rendering;

namespace Platform.Engine.Tests.Rendering;

public sealed class ImageTests
{
    /// <summary>
    /// Pixel (1, 1) is left unset on purpose of the later tests' use: the difference test changes
    /// it slightly.
    /// </summary>
    private static PixelImage Sample()
    {
        var img = new PixelImage(3, 2);
        img.SetPixel(0, 0, new Rgba32(255, 0, 0, 255));
        img.SetPixel(1, 0, new Rgba32(0, 255, 0, 128));
        img.SetPixel(2, 0, new Rgba32(0, 0, 255, 0));
        img.SetPixel(0, 1, new Rgba32(1, 2, 3, 4));
        img.SetPixel(2, 1, Rgba32.White);
        return img;
    }

    [Fact]
    public void Png_encode_and_decode_round_trip_keeps_every_pixel_and_alpha()
    {
        var img = Sample();
        byte[] png = img.EncodePng();
        Assert.True(ImageCodecs.IsPng(png));
        var back = PixelImage.Decode(png);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void Bad_inputs_fail_instead_of_giving_an_empty_image()
    {
        byte[] png = Sample().EncodePng();
        // Half of the file keeps a valid PNG signature, so the failure has to come from the
        // missing data.
        Assert.Throws<ImageDecodeException>(() => PixelImage.Decode(png.AsSpan(0, png.Length / 2)));
        Assert.Throws<ImageDecodeException>(() => PixelImage.Decode([0xFF, 0xD8, 0xFF, 0xE0, 0, 0])); // JPEG without a decoder
        Assert.Throws<ImageDecodeException>(() => PixelImage.Decode([1, 2, 3]));

        // a header claiming a huge size is refused before decoding
        var huge = (byte[])png.Clone();
        // Bytes 16 to 19 hold the PNG width, big-endian, so these values claim 0x00100000 =
        // 1,048,576 pixels.
        huge[16] = 0x00; huge[17] = 0x10; huge[18] = 0x00; huge[19] = 0x00;
        Assert.Throws<ImageDecodeException>(() => PixelImage.Decode(huge));
    }

    private sealed class FakeJpeg : IImageDecoder
    {
        public string FormatName => "JPEG";
        public bool CanDecode(ReadOnlySpan<byte> header) => ImageCodecs.IsJpeg(header);
        public PixelImage Decode(ReadOnlySpan<byte> data) => new(1, 1, [new Rgba32(7, 7, 7, 255)]);
    }

    [Fact]
    public void A_registered_decoder_takes_its_format()
    {
        using (ImageCodecs.Register(new FakeJpeg()))
        {
            Assert.Equal(new Rgba32(7, 7, 7, 255), PixelImage.Decode([0xFF, 0xD8, 0xFF, 0xE0]).GetPixel(0, 0));
            Assert.Equal(Sample().Pixels, PixelImage.Decode(Sample().EncodePng()).Pixels);
        }
        // Disposing the registration removed the decoder, so the same bytes fail again.
        Assert.Throws<ImageDecodeException>(() => PixelImage.Decode([0xFF, 0xD8, 0xFF, 0xE0]));
    }

    [Fact]
    public void Image_difference_counts_pixels_beyond_the_tolerance()
    {
        var a = Sample();
        var b = a.Clone();
        // Red drops from 255 to 250, a difference of 5; the next change differs by 2. Tolerance 2
        // therefore counts one pixel and tolerance 5 none, since a difference equal to the
        // tolerance passes.
        b.SetPixel(0, 0, new Rgba32(250, 0, 0, 255));
        b.SetPixel(1, 1, new Rgba32(0, 0, 2, 0));
        Assert.Equal(5, PixelImage.MaxChannelDifference(a, b));
        Assert.Equal(1, PixelImage.CountDifferentPixels(a, b, 2));
        Assert.Equal(0, PixelImage.CountDifferentPixels(a, b, 5));
        Assert.Throws<ArgumentException>(() => PixelImage.MaxChannelDifference(a, new PixelImage(1, 1)));
    }
}
