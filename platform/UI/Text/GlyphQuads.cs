using SkiaSharp;

namespace Platform.UI.Text;

/// <summary>One glyph image to draw: a rectangle in frame pixels (y down from the frame's top left), its uv on the atlas page and its colour.</summary>
public readonly record struct GlyphQuad(float X, float Y, float Width, float Height, float U0, float V0, float U1, float V1, SKColor Color);

/// <summary>
/// The rectangle a run's bitmap would have (<see cref="TextRasterizer"/>): size in pixels and where the layout's
/// top-left sits in it. Glyph quads are placed in this frame, so a label lands on the same pixels either way.
/// </summary>
public readonly record struct TextFrame(int Width, int Height, float OriginX, float OriginY);

/// <summary>Turns shaped glyphs into atlas quads, snapped the way Skia snaps glyphs when it paints the whole run.</summary>
public static class GlyphQuads
{
    public static TextFrame Frame(ShapedText s, int padding, float scale)
    {
        if (scale <= 0) scale = 1;
        var o = s.Overhang;
        float left = o.Left + padding, top = o.Top + padding;
        int w = Math.Max(1, (int)MathF.Ceiling((s.BoxWidth + o.Left + o.Right + 2 * padding) * scale));
        int h = Math.Max(1, (int)MathF.Ceiling((s.Height + o.Top + o.Bottom + 2 * padding) * scale));
        return new TextFrame(w, h, left * scale, top * scale);
    }

    /// <summary>
    /// Appends a quad per glyph: the glyphs themselves in their colours, or with <paramref name="halo"/> their
    /// outline of <paramref name="outlineWidth"/> layout pixels in <paramref name="haloColor"/> (white: the caller
    /// tints it). Returns false when the atlas started over meanwhile; the caller then clears its quads and builds
    /// them again.
    /// </summary>
    public static bool Append(ShapedText s, GlyphAtlas atlas, TextFrame frame, float scale, bool halo, float outlineWidth, SKColor haloColor, List<GlyphQuad> into)
    {
        if (scale <= 0) scale = 1;
        int generation = atlas.Generation;
        float outline = halo ? outlineWidth * scale : 0;
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        for (int i = 0; i < s.GlyphCount; i++)
        {
            ushort id = s.GlyphIds[i];
            var face = s.FaceList[s.FaceIndex[i]];
            // Skia's rule for horizontal text: x to a quarter pixel (rounded by an eighth), y to a whole pixel.
            float dx = frame.OriginX + s.GlyphX[i] * scale + 0.125f;
            float dy = frame.OriginY + s.GlyphY[i] * scale + 0.5f;
            float fx = MathF.Floor(dx);
            int sub = Math.Clamp((int)((dx - fx) * 4), 0, 3);
            var c = halo ? haloColor : s.Colors[i];
            var cell = atlas.GetCell(face.Typeface, face.Size * scale, id, sub, outline, c);
            if (atlas.Generation != generation) return false;
            if (cell.Width == 0) continue;
            var color = cell.Colored ? new SKColor(255, 255, 255, c.Alpha) : c;
            into.Add(new GlyphQuad(fx + cell.OffsetX, MathF.Floor(dy) + cell.OffsetY, cell.Width, cell.Height,
                cell.X * iw, cell.Y * ih, (cell.X + cell.Width) * iw, (cell.Y + cell.Height) * ih, color));
        }
        return true;
    }
}
