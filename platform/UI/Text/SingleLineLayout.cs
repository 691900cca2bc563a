using SkiaSharp;

namespace Platform.UI.Text;

/// <summary>
/// The quick layout for the common label: one line that fits its box, in the primary font, with no explicit
/// direction controls. Bidi runs first (<see cref="BidiResolver"/>, as for the full layout), then each run of one
/// level is shaped by HarfBuzz through <see cref="ShapingCache"/> and the runs are placed in their visual order, so
/// both layouts give the same glyphs at the same positions. Anything else (wrapping, ellipsis, fallback fonts,
/// several paragraphs, best fit) returns null and goes through the full layout.
/// </summary>
internal static class SingleLineLayout
{
    public static ShapedText? TryBuild(FontRegistry fonts, TextContent content, TextStyle style)
    {
        if (style.IsAutoSize || style.MaxLines is < 1 || style.MaxHeight is <= 0) return null;
        if (content.Text.Length == 0) return null;
        var cache = fonts.Shaping;
        lock (cache) return Build(fonts, cache, content, style);
    }

    static ShapedText? Build(FontRegistry fonts, ShapingCache cache, TextContent content, TextStyle style)
    {
        var spans = content.Spans;
        int units = content.Text.Length;
        // Code points with their span; what the quick layout does not take sends the text to the full layout.
        var cps = new int[units];
        var spanOf = new byte[units];
        int n = 0;
        if (spans.Count > 255) return null;
        for (int si = 0; si < spans.Count; si++)
        {
            var t = spans[si].Text;
            for (int i = 0; i < t.Length; i++)
            {
                int cp = t[i];
                if (char.IsSurrogate(t[i]) || !TakesQuick(cp)) return null;
                cps[n] = cp;
                spanOf[n] = (byte)si;
                n++;
            }
        }

        bool rtl = style.Direction switch
        {
            TextBaseDirection.Rtl => true,
            TextBaseDirection.Ltr => false,
            _ => TextLayout.FirstStrongIsRtl(content.Text) ?? true,
        };

        // Faces per span and the check that the primary font draws every character (else fallback fonts come in).
        int spanCount = spans.Count;
        var typefaces = new SKTypeface[spanCount];
        var sizes = new float[spanCount];
        var colors = new SKColor[spanCount];
        for (int si = 0; si < spanCount; si++)
        {
            var ss = spans[si].Style;
            typefaces[si] = fonts.Primary(ss.Bold ?? style.Bold);
            sizes[si] = ss.Size ?? style.FontSize;
            colors[si] = ss.Color ?? style.Color;
        }
        int missing = 0;
        for (int i = 0; i < n; i++)
        {
            var tf = typefaces[spanOf[i]];
            if (cache.GlyphOf(cache.FaceOf(tf), cps[i]) != 0) continue;
            if (fonts.MatchFallback(cps[i], tf.FontWeight >= 600) != null) return null;
        }

        var levels = new byte[n];
        cache.Bidi.Resolve(cps.AsSpan(0, n), rtl ? 1 : 0, levels);

        // Runs: the code points of one level, typeface and size, shaped together.
        var runs = new List<Placed>(4);
        int start = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && levels[i] == levels[start] && typefaces[spanOf[i]] == typefaces[spanOf[start]] && sizes[spanOf[i]] == sizes[spanOf[start]])
                continue;
            var run = Shape(cache, cps, start, i - start, (levels[start] & 1) == 1, typefaces[spanOf[start]], sizes[spanOf[start]], style.LineSpacing);
            run.Level = levels[start];
            runs.Add(run);
            start = i;
        }

        // The runs from left to right in the order the levels give.
        Span<byte> runLevels = runs.Count <= 64 ? stackalloc byte[runs.Count] : new byte[runs.Count];
        Span<int> order = runs.Count <= 64 ? stackalloc int[runs.Count] : new int[runs.Count];
        for (int i = 0; i < runs.Count; i++) runLevels[i] = runs[i].Level;
        BidiResolver.Reorder(runLevels, order);
        float x = 0;
        foreach (int k in order)
        {
            runs[k].XCoord = x;
            x += runs[k].Width;
        }
        float lineWidth = x;
        float maxAbove = 0, maxBelow = 0;
        foreach (var r in runs)
        {
            float above = -r.Ascent + r.HalfLeading, below = r.Descent + r.HalfLeading;
            if (above > maxAbove) maxAbove = above;
            if (below > maxBelow) maxBelow = below;
        }
        float height = maxAbove + maxBelow, baseline = maxAbove;

        // What would need wrapping, truncating or an ellipsis goes to the full layout.
        if (style.MaxWidth is { } mw && lineWidth > mw) return null;
        if (style.MaxHeight is { } mh && height > mh) return null;

        var align = style.Align switch
        {
            TextAlign.Left => TextAlign.Left,
            TextAlign.Right => TextAlign.Right,
            TextAlign.Center => TextAlign.Center,
            _ => rtl ? TextAlign.Right : TextAlign.Left,
        };
        float box = style.MaxWidth ?? lineWidth;
        float alignAdjust = align switch
        {
            TextAlign.Right => box - lineWidth,
            TextAlign.Center => (box - lineWidth) / 2,
            _ => 0,
        };

        int glyphs = 0;
        foreach (var r in runs) glyphs += r.Shaped.Glyphs.Length;
        var faces = new List<GlyphFace>(2);
        var result = new ShapedText
        {
            Style = style,
            FontSize = style.FontSize,
            IsRightToLeft = rtl,
            Width = lineWidth,
            Height = height,
            BoxWidth = box,
            LineCount = 1,
            Truncated = style.MaxLines is 1,
            Quick = true,
        };
        result.Allocate(glyphs);
        int g = 0;
        float left = 0, right = 0, top = 0, bottom = 0;
        foreach (var r in runs)
        {
            r.XCoord += alignAdjust;
            var face = new GlyphFace(r.Typeface, r.Size);
            int fi = faces.IndexOf(face);
            if (fi < 0) { fi = faces.Count; faces.Add(face); }
            var s = r.Shaped;
            for (int k = 0; k < s.Glyphs.Length; k++, g++)
            {
                float gx = r.X[k] + r.XCoord, gy = r.Y[k] + baseline;
                ushort id = s.Glyphs[k];
                int cluster = r.Start + s.Clusters[k];
                result.GlyphIds[g] = id;
                result.GlyphX[g] = gx;
                result.GlyphY[g] = gy;
                result.FaceIndex[g] = (byte)fi;
                result.Colors[g] = colors[spanOf[Math.Clamp(cluster, 0, n - 1)]];
                if (id == 0)
                {
                    int ch = cps[Math.Clamp(cluster, 0, n - 1)];
                    if (!FontRegistry.IsInvisibleControl(ch) && !char.IsWhiteSpace((char)ch)) missing++;
                    continue;
                }
                var b = cache.BoundsOf(r.Typeface, r.Size, id);
                left = MathF.Max(left, -(gx + b.Left));
                right = MathF.Max(right, gx + b.Right + 1 - box);
                top = MathF.Max(top, -(gy + b.Top));
                bottom = MathF.Max(bottom, gy + b.Bottom - height);
            }
        }
        result.FaceList = faces.ToArray();
        result.GlyphCount = glyphs;
        float outline = style.OutlineWidth > 0 && style.OutlineColor.Alpha > 0 ? style.OutlineWidth : 0;
        result.Overhang = new SKRect(left + outline, top + outline, right + outline, bottom + outline);
        if (missing > 0)
        {
            fonts.AddMissing(missing);
            result.MissingGlyphs = missing;
        }
        return result;
    }

    sealed class Placed
    {
        public required ShapingCache.Run Shaped;
        public required SKTypeface Typeface;
        public required float[] X, Y;
        public int Start;
        public float Size, Width, XCoord, Ascent, Descent, HalfLeading;
        public bool Rtl;
        public byte Level;
    }

    static Placed Shape(ShapingCache cache, int[] cps, int start, int length, bool rtl, SKTypeface typeface, float size, float lineSpacing)
    {
        var text = string.Create(length, (cps, start), static (span, st) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)st.cps[st.start + i];
        });
        var run = cache.Shape(typeface, rtl, text, cps.AsSpan(start, length));
        var face = cache.FaceOf(typeface);
        // The same arithmetic as the full layout's shaper: units scaled per glyph, the pen accumulated in pixels.
        float scale = size / ShapingCache.UnitsScale;
        int n = run.Glyphs.Length;
        var xs = new float[n];
        var ys = new float[n];
        float cx = 0, cy = 0;
        for (int i = 0; i < n; i++)
        {
            xs[i] = cx + run.XOffset[i] * scale;
            ys[i] = cy - run.YOffset[i] * scale;
            cx += run.XAdvance[i] * scale;
            cy += run.YAdvance[i] * scale;
        }
        float ascent = face.Ascent * size / ShapingCache.UnitsScale;
        float descent = face.Descent * size / ShapingCache.UnitsScale;
        float leading = face.Leading * size / ShapingCache.UnitsScale;
        return new Placed
        {
            Shaped = run, Typeface = typeface, X = xs, Y = ys, Start = start, Size = size, Width = cx, Rtl = rtl,
            Ascent = ascent, Descent = descent, HalfLeading = ((-ascent + descent) * (lineSpacing - 1) + leading) / 2,
        };
    }

    /// <summary>
    /// What the quick layout takes: no surrogate pairs (those are emoji and other fallback-font text), no line or
    /// segment separators and no explicit direction controls (those go through the full layout).
    /// </summary>
    static bool TakesQuick(int cp)
    {
        if (cp == 0x2028) return false;
        return BidiResolver.ClassOf(cp) is not (BidiClass.B or BidiClass.S or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO
            or BidiClass.RLO or BidiClass.PDF or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI);
    }
}
