/*
 * Draws shaded, outlined shapes with Skia and packs named frames of them into one PNG with a JSON
 * description. The closed shapes are built as paths and pass through one method that shades and
 * outlines them, which gives them a common look. A sheet only stores drawing callbacks as frames
 * are added; they run when a single frame is drawn or the sheet is saved. Saving lays the frames
 * out in one row, in the order they were added, and records where each one landed.
 */
using Newtonsoft.Json;
using SkiaSharp;

namespace Tools.ContentArt;

/// <summary>The pack's one style: palette, outline width, light from the upper left, soft ground shadows.</summary>
public static class Style
{
    /// <summary>
    /// The stroke is centred on the path, so 1.5 units of it lie outside the shape; a shape that
    /// touches its frame's edge loses that part to the clip in Sheet.Save.
    /// </summary>
    public const float Outline = 3f;
    public static readonly SKColor Ink = new(0x2B, 0x24, 0x33);
    public static readonly SKColor Grass = new(0x7C, 0xC4, 0x5A);
    public static readonly SKColor GrassDark = new(0x5E, 0xA8, 0x46);
    public static readonly SKColor Sand = new(0xE8, 0xD3, 0xA2);
    public static readonly SKColor SandDark = new(0xCF, 0xB5, 0x7E);
    public static readonly SKColor Wood = new(0xB0, 0x6E, 0x3C);
    public static readonly SKColor WoodDark = new(0x87, 0x4F, 0x2A);
    public static readonly SKColor Leaf = new(0x4E, 0xA6, 0x4B);
    public static readonly SKColor LeafLight = new(0x8F, 0xD6, 0x6A);
    public static readonly SKColor Stone = new(0xB9, 0xBC, 0xC7);
    public static readonly SKColor Water = new(0x5C, 0xC3, 0xF0);
    public static readonly SKColor Metal = new(0x4A, 0x4F, 0x63);
    public static readonly SKColor Light = new(0xFF, 0xE8, 0x8A);
    public static readonly SKColor Gold = new(0xF5, 0xC2, 0x3B);
    public static readonly SKColor Gem = new(0x3F, 0xD0, 0xE0);
    public static readonly SKColor Pink = new(0xF2, 0x7E, 0xA9);
    public static readonly SKColor Red = new(0xE8, 0x5A, 0x4F);
    public static readonly SKColor Blue = new(0x4F, 0x8D, 0xE8);
    public static readonly SKColor Purple = new(0x9B, 0x6B, 0xE0);
    public static readonly SKColor White = new(0xFA, 0xFA, 0xF5);

    /// <summary>
    /// Moves each channel the share t of its way to 255 and keeps alpha; t must stay in 0..1 or the
    /// byte casts leave their range. Grass red 124 at 0.22 gives 124 + 131 * 0.22 = 152.82, cut to
    /// 152.
    /// </summary>
    public static SKColor Lighter(this SKColor c, float t) =>
        new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    /// <summary>
    /// Scales each channel towards 0 and keeps alpha, with the same range for t: Grass red 124 at
    /// 0.18 gives 101.68, cut to 101.
    /// </summary>
    public static SKColor Darker(this SKColor c, float t) =>
        new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);

    /// <summary>Fills with a gradient lit from the upper left, then outlines.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, bool outline = true)
    {
        // The gradient runs between the corners of the path's own bounds, so a shape of any size
        // shows the full span from light to dark.
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom),
            [fill.Lighter(0.22f), fill, fill.Darker(0.18f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };
        c.DrawPath(path, p);
        if (!outline) return;
        using var s = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = Outline, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, s);
    }

    public static void Ellipse(SKCanvas c, float cx, float cy, float rx, float ry, SKColor fill, bool outline = true)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(c, p, fill, outline);
    }

    public static void RoundRect(SKCanvas c, float x, float y, float w, float h, float r, SKColor fill, bool outline = true)
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        Shape(c, p, fill, outline);
    }

    /// <summary>
    /// Needs at least one point, as the first is read by index; Close joins the last point back to
    /// it, so callers need not repeat it. The outline is always drawn.
    /// </summary>
    public static void Poly(SKCanvas c, SKColor fill, params (float X, float Y)[] pts)
    {
        using var p = new SKPath();
        p.MoveTo(pts[0].X, pts[0].Y);
        foreach (var (x, y) in pts.Skip(1)) p.LineTo(x, y);
        p.Close();
        Shape(c, p, fill);
    }

    /// <summary>A soft ground shadow, offset away from the light.</summary>
    public static void Shadow(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 60), MaskFilter = blur };
        // Moved 3 right and 2 down: cx 32 with rx 20 covers x from 15 to 55 before the blur. Draw
        // it before the object that stands on it, or it darkens that object.
        c.DrawOval(new SKRect(cx - rx + 3, cy - ry + 2, cx + rx + 3, cy + ry + 2), p);
    }

    public static void Dot(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawCircle(x, y, r, p);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor colour, float width)
    {
        // Round caps reach half the width past both end points, so a line of width 6 is 6 units
        // longer than its coordinates say.
        using var p = new SKPaint { IsAntialias = true, Color = colour, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        c.DrawLine(x0, y0, x1, y1, p);
    }
}

/// <summary>Frames drawn side by side into one image, with a meta file naming each sprite, its pivot and border.</summary>
public sealed class Sheet(string name)
{
    /// <summary>
    /// List order is the left-to-right order in the saved image and in the meta file. Names are not
    /// checked for duplicates.
    /// </summary>
    private readonly List<(string Name, int W, int H, float[] Pivot, float[]? Border, Action<SKCanvas> Draw)> _frames = [];

    public string Name { get; } = name;

    public List<string> Names => _frames.Select(f => f.Name).ToList();

    /// <summary>Pivot in sprite units of (0..1, 0..1) from the bottom left; the default stands a sprite on its base.</summary>
    public Sheet Add(string frame, int w, int h, Action<SKCanvas> draw, float px = 0.5f, float py = 0.1f, float[]? border = null)
    {
        // The callback is kept, not run, so variables it captures are read at drawing time, and it
        // may run more than once.
        _frames.Add((frame, w, h, [px, py], border, draw));
        return this;
    }

    /// <summary>Draws one frame at the canvas's origin, for pictures composed from a sheet's frames.</summary>
    public Sheet AddAll(IEnumerable<(string Name, Action<SKCanvas> Draw)> frames)
    {
        // These frames are all 64 x 64 with the pivot in the centre, unlike Add's default near the
        // base.
        foreach (var (name, draw) in frames) Add(name, 64, 64, draw, 0.5f, 0.5f);
        return this;
    }

    /// <summary>
    /// Takes the first frame of that name and throws if there is none. Neither clips nor saves the
    /// canvas state, so the caller places the canvas beforehand and restores it afterwards.
    /// </summary>
    public void DrawFrame(string frame, SKCanvas c) => _frames.First(f => f.Name == frame).Draw(c);

    /// <summary>Each frame as a sheet of its own, for sprites that have their own keys.</summary>
    public IEnumerable<(string Name, Sheet One)> Split()
    {
        foreach (var f in _frames)
        {
            var one = new Sheet(f.Name);
            // Copies the whole entry, so size, pivot, border and callback carry over unchanged.
            // The iterator is lazy: adding frames to this sheet while looping over it throws.
            one._frames.Add(f);
            yield return (f.Name, one);
        }
    }

    /// <summary>Writes "&lt;file&gt;.png" and "&lt;file&gt;.png.meta.json" under <paramref name="root"/>.</summary>
    public void Save(string root, string file)
    {
        // Padding goes on every side of a frame, which leaves 4 clear pixels between neighbours,
        // so filtered sampling at an edge does not pick up the next sprite. Two 64 x 64 frames
        // make a 136 x 68 image with rects at x = 2 and x = 70.
        const int pad = 2;
        var width = _frames.Sum(f => f.W + pad * 2);
        // Max throws on a sheet without frames, so add at least one before saving.
        var height = _frames.Max(f => f.H) + pad * 2;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        var sprites = new List<object>();
        var x = 0;
        foreach (var f in _frames)
        {
            // Save and Restore bracket each frame: without them the translations would add up and
            // the clips would intersect, leaving later frames empty.
            c.Save();
            c.Translate(x + pad, pad);
            c.ClipRect(new SKRect(0, 0, f.W, f.H));
            f.Draw(c);
            c.Restore();
            // The rect counts from the image's top left, while the pivot counts from the sprite's
            // bottom left. A frame without a border gets an object without that property, rather
            // than a null one.
            sprites.Add(f.Border is null
                ? new { name = f.Name, rect = new[] { x + pad, pad, f.W, f.H }, pivot = f.Pivot }
                : (object)new { name = f.Name, rect = new[] { x + pad, pad, f.W, f.H }, pivot = f.Pivot, border = f.Border });
            x += f.W + pad * 2;
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The file name is used as given, extension included: "ui/a.png" writes that file and
        // "ui/a.png.meta.json", creates the folder if needed and overwrites what is there.
        var path = System.IO.Path.Combine(root, file);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data.ToArray());
        File.WriteAllText(path + ".meta.json", JsonConvert.SerializeObject(new { pixelsPerUnit = 100, sprites }, Formatting.Indented));
    }
}
