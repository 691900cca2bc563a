using System.Runtime.InteropServices;
using SkiaSharp;
using Topten.RichTextKit;

namespace Platform.UI.Text;

/// <summary>
/// A rasterised layout: tightly packed RGBA8 rows (bytes R, G, B, A; stride = Width * 4) with STRAIGHT
/// (non-premultiplied) alpha, which is what an SDL texture of format RGBA32 (ABGR8888 on little-endian) expects
/// with the ordinary blend mode. The layout's top-left sits at (<see cref="OriginX"/>, <see cref="OriginY"/>):
/// draw the texture at (layoutX - OriginX, layoutY - OriginY).
/// </summary>
public sealed class TextBitmap
{
    public int Width { get; }
    public int Height { get; }
    public int Stride => Width * 4;
    public byte[] Pixels { get; }
    public float OriginX { get; }
    public float OriginY { get; }

    /// <summary>Grows on every new rasterisation; a renderer re-uploads its texture when it changes.</summary>
    public long Version { get; }

    static long _versions;

    internal TextBitmap(int width, int height, byte[] pixels, float originX, float originY)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        OriginX = originX;
        OriginY = originY;
        Version = Interlocked.Increment(ref _versions);
    }

    public int ByteSize => Pixels.Length;

    /// <summary>Straight-alpha colour at a pixel.</summary>
    public SKColor GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new SKColor(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes a PNG (for screenshots and checks by eye).</summary>
    public void SavePng(string path)
    {
        using var bmp = new SKBitmap();
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(Pixels, GCHandleType.Pinned);
        try
        {
            bmp.InstallPixels(info, handle.AddrOfPinnedObject(), Stride);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var f = File.Create(path);
            data.SaveTo(f);
        }
        finally { handle.Free(); }
    }
}

public static class TextRasterizer
{
    static readonly TextPaintOptions PaintOptions = new()
    {
        Edging = SKFontEdging.Antialias,
        SubpixelPositioning = true,
        Hinting = SKFontHinting.Slight,
    };

    /// <summary>
    /// Draws the layout in its box (<see cref="TextLayout.BoxWidth"/> x height) plus the glyph and outline overhang and
    /// <paramref name="padding"/> pixels on every side, at <paramref name="scale"/> (the canvas scale, for crisp text).
    /// </summary>
    public static TextBitmap Rasterize(TextLayout layout, int padding = 1, float scale = 1f)
    {
        if (scale <= 0) scale = 1;
        var o = layout.Overhang;
        float left = o.Left + padding, top = o.Top + padding;
        int w = Math.Max(1, (int)MathF.Ceiling((layout.BoxWidth + o.Left + o.Right + 2 * padding) * scale));
        int h = Math.Max(1, (int)MathF.Ceiling((layout.Height + o.Top + o.Bottom + 2 * padding) * scale));
        var pixels = new byte[w * h * 4];

        // Skia draws into premultiplied pixels; the copy out converts to straight alpha.
        var premul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var bmp = new SKBitmap(premul))
        {
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                layout.Block.Paint(canvas, new SKPoint(left, top), PaintOptions);
                canvas.Flush();
            }
            var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var pixmap = bmp.PeekPixels();
                if (!pixmap.ReadPixels(straight, handle.AddrOfPinnedObject(), straight.RowBytes, 0, 0))
                    throw new InvalidOperationException("Text pixels could not be read back.");
            }
            finally { handle.Free(); }
        }
        return new TextBitmap(w, h, pixels, left * scale, top * scale);
    }
}
