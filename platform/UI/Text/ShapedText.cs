using SkiaSharp;
using Topten.RichTextKit;

namespace Platform.UI.Text;

/// <summary>One font and size that glyphs of a <see cref="ShapedText"/> are drawn with.</summary>
public readonly record struct GlyphFace(SKTypeface Typeface, float Size);

/// <summary>
/// What drawing a text needs and nothing more: every painted glyph with its face, position (layout pixels, origin at
/// the box's top left, y down, x at the pen and y at the baseline) and colour, plus the box metrics. Made by the quick
/// one-line layout or read off a full <see cref="TextLayout"/>; both give the same glyphs for the same text and style.
/// </summary>
public sealed class ShapedText
{
    internal ushort[] GlyphIds = [];
    internal float[] GlyphX = [];
    internal float[] GlyphY = [];
    internal byte[] FaceIndex = [];
    internal SKColor[] Colors = [];
    internal GlyphFace[] FaceList = [];

    public int GlyphCount { get; internal set; }
    public IReadOnlyList<GlyphFace> Faces => FaceList;
    public TextStyle Style { get; internal init; }
    public float FontSize { get; internal init; }
    public bool IsRightToLeft { get; internal init; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal init; }
    public float Height { get; internal init; }

    /// <summary>The box the lines are aligned in: the wrapping width when there is one, else <see cref="Width"/>.</summary>
    public float BoxWidth { get; internal init; }
    public int LineCount { get; internal init; }
    public bool Truncated { get; internal init; }
    public int MissingGlyphs { get; internal set; }

    /// <summary>How far glyphs (and the outline) reach outside the box, as positive margins.</summary>
    public SKRect Overhang { get; internal set; }

    /// <summary>True when the quick one-line layout made it (false: read off a full layout).</summary>
    public bool Quick { get; internal init; }

    public ushort Glyph(int i) => GlyphIds[i];
    public SKPoint Position(int i) => new(GlyphX[i], GlyphY[i]);
    public GlyphFace Face(int i) => FaceList[FaceIndex[i]];
    public SKColor Color(int i) => Colors[i];

    /// <summary>The glyphs a full layout paints: every run but trailing white space, the ellipsis included.</summary>
    public static ShapedText From(TextLayout layout)
    {
        var block = layout.Block;
        var faces = new List<GlyphFace>(2);
        int count = 0;
        foreach (var line in block.Lines)
            foreach (var run in line.Runs)
                if (run.RunKind != FontRunKind.TrailingWhitespace) count += run.Glyphs.Length;
        var s = new ShapedText
        {
            Style = layout.Style,
            FontSize = layout.FontSize,
            IsRightToLeft = layout.IsRightToLeft,
            Width = layout.Width,
            Height = layout.Height,
            BoxWidth = layout.BoxWidth,
            LineCount = layout.LineCount,
            Truncated = layout.Truncated,
            MissingGlyphs = layout.MissingGlyphs,
            Overhang = layout.Overhang,
        };
        s.Allocate(count);
        int k = 0;
        foreach (var line in block.Lines)
        {
            foreach (var run in line.Runs)
            {
                if (run.RunKind == FontRunKind.TrailingWhitespace) continue;
                var face = new GlyphFace(run.Typeface, run.Style.FontSize);
                int fi = faces.IndexOf(face);
                if (fi < 0) { fi = faces.Count; faces.Add(face); }
                var color = run.Style.TextColor;
                for (int g = 0; g < run.Glyphs.Length; g++, k++)
                {
                    s.GlyphIds[k] = run.Glyphs[g];
                    s.GlyphX[k] = run.GlyphPositions[g].X;
                    s.GlyphY[k] = run.GlyphPositions[g].Y;
                    s.FaceIndex[k] = (byte)Math.Min(fi, 255);
                    s.Colors[k] = color;
                }
            }
        }
        s.FaceList = faces.ToArray();
        s.GlyphCount = count;
        return s;
    }

    internal void Allocate(int count)
    {
        GlyphIds = new ushort[count];
        GlyphX = new float[count];
        GlyphY = new float[count];
        FaceIndex = new byte[count];
        Colors = new SKColor[count];
    }
}
