using SkiaSharp;

namespace Platform.UI.Text;

/// <summary>
/// The quick layout for the common label: one line that fits its box, in the primary font, with no explicit
/// direction controls or brackets. Bidi runs first (the rules of the Unicode algorithm for one level run), then
/// each run is shaped by HarfBuzz through <see cref="ShapingCache"/> and placed the way the full layout places it,
/// so both give the same glyphs at the same positions. Anything else (wrapping, ellipsis, fallback fonts, several
/// paragraphs, best fit) returns null and goes through the full layout.
/// </summary>
internal static class SingleLineLayout
{
    enum Bidi : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, Unknown }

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
        // Code points with their span; a line separator or a box for an undrawable character sends the text to the full layout.
        var cps = new int[units];
        var spanOf = new byte[units];
        var types = new Bidi[units];
        int n = 0;
        if (spans.Count > 255) return null;
        for (int si = 0; si < spans.Count; si++)
        {
            var t = spans[si].Text;
            for (int i = 0; i < t.Length; i++)
            {
                int cp = t[i];
                if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1])) return null;
                if (char.IsSurrogate(t[i])) return null;
                var c = Classify(cp);
                if (c is Bidi.Unknown or Bidi.B or Bidi.S) return null;
                cps[n] = cp;
                spanOf[n] = (byte)si;
                types[n] = c;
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
        ResolveLevels(types, levels, n, rtl ? 1 : 0);

        // Runs: the code points of one direction, typeface and size, shaped together.
        var runs = new List<Placed>(4);
        int start = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && (levels[i] & 1) == (levels[start] & 1) && typefaces[spanOf[i]] == typefaces[spanOf[start]] && sizes[spanOf[i]] == sizes[spanOf[start]])
                continue;
            runs.Add(Shape(cache, cps, start, i - start, (levels[start] & 1) == 1, typefaces[spanOf[start]], sizes[spanOf[start]], style.LineSpacing));
            start = i;
        }

        // Place the runs on the line the way the full layout does: runs of the base direction one after another,
        // a group of the other direction in reverse.
        float x = 0;
        if (!rtl)
        {
            for (int i = 0; i < runs.Count; i++)
            {
                if (!runs[i].Rtl) { runs[i].XCoord = x; x += runs[i].Width; continue; }
                int j = i;
                while (j + 1 < runs.Count && runs[j + 1].Rtl) j++;
                for (int k = j; k >= i; k--) { runs[k].XCoord = x; x += runs[k].Width; }
                i = j;
            }
        }
        else
        {
            for (int i = 0; i < runs.Count; i++)
            {
                if (runs[i].Rtl) { x -= runs[i].Width; runs[i].XCoord = x; continue; }
                int j = i;
                while (j + 1 < runs.Count && !runs[j + 1].Rtl) j++;
                for (int k = j; k >= i; k--) { x -= runs[k].Width; runs[k].XCoord = x; }
                i = j;
            }
        }
        float lineWidth = rtl ? -x : x;
        float lineAdjust = rtl ? lineWidth : 0;
        float maxAbove = 0, maxBelow = 0;
        foreach (var r in runs)
        {
            r.XCoord += lineAdjust;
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

    // ---- bidi for one paragraph without explicit embeddings, isolates or brackets ----

    static void ResolveLevels(Bidi[] t, byte[] levels, int n, int paragraph)
    {
        var sos = (paragraph & 1) == 1 ? Bidi.R : Bidi.L;
        var work = new Bidi[n];
        Array.Copy(t, work, n);

        // W1: a mark takes the type of what it follows.
        var prev = sos;
        for (int i = 0; i < n; i++)
        {
            if (work[i] == Bidi.BN) continue;
            if (work[i] == Bidi.NSM) work[i] = prev;
            prev = work[i];
        }
        // W2, W3: European digits after Arabic letters are Arabic numbers; AL is R.
        var strong = sos;
        for (int i = 0; i < n; i++)
        {
            var c = work[i];
            if (c is Bidi.L or Bidi.R or Bidi.AL) strong = c;
            else if (c == Bidi.EN && strong == Bidi.AL) work[i] = Bidi.AN;
        }
        for (int i = 0; i < n; i++) if (work[i] == Bidi.AL) work[i] = Bidi.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 0; i < n; i++)
        {
            var c = work[i];
            if (c is not (Bidi.ES or Bidi.CS)) continue;
            int p = Prev(work, i), q = Next(work, i, n);
            if (p < 0 || q < 0) continue;
            if (c == Bidi.ES && work[p] == Bidi.EN && work[q] == Bidi.EN) work[i] = Bidi.EN;
            else if (c == Bidi.CS && work[p] == work[q] && work[p] is Bidi.EN or Bidi.AN) work[i] = work[p];
        }
        // W5: terminators next to European digits become digits.
        for (int i = 0; i < n; i++)
        {
            if (work[i] != Bidi.ET) continue;
            int j = i;
            while (j < n && work[j] is Bidi.ET or Bidi.BN) j++;
            bool before = Prev(work, i) is var p && p >= 0 && work[p] == Bidi.EN;
            bool after = j < n && work[j] == Bidi.EN;
            if (before || after)
                for (int k = i; k < j; k++) if (work[k] == Bidi.ET) work[k] = Bidi.EN;
            i = j - 1;
        }
        // W6: the separators and terminators left are neutral.
        for (int i = 0; i < n; i++) if (work[i] is Bidi.ES or Bidi.ET or Bidi.CS) work[i] = Bidi.ON;
        // W7: European digits after L are L.
        strong = sos;
        for (int i = 0; i < n; i++)
        {
            var c = work[i];
            if (c is Bidi.L or Bidi.R) strong = c;
            else if (c == Bidi.EN && strong == Bidi.L) work[i] = Bidi.L;
        }
        // N1, N2: neutrals between two of one direction take it, others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(work[i])) continue;
            int j = i;
            while (j < n && (IsNeutral(work[j]) || work[j] == Bidi.BN)) j++;
            int p = Prev(work, i);
            var before = p < 0 ? sos : Strongish(work[p]);
            var after = j >= n ? sos : Strongish(work[j]);
            var dir = before == after ? before : sos;
            for (int k = i; k < j; k++) if (work[k] != Bidi.BN) work[k] = dir;
            i = j - 1;
        }
        // I1, I2.
        for (int i = 0; i < n; i++)
        {
            var c = work[i];
            int level = paragraph;
            if (c == Bidi.BN) { levels[i] = 0; continue; }
            if ((paragraph & 1) == 0)
            {
                if (c == Bidi.R) level += 1;
                else if (c is Bidi.AN or Bidi.EN) level += 2;
            }
            else if (c is Bidi.L or Bidi.EN or Bidi.AN) level += 1;
            levels[i] = (byte)level;
        }
        // L1: white space at the end of the paragraph takes the paragraph's level.
        for (int i = n - 1; i >= 0 && t[i] is Bidi.WS or Bidi.BN; i--)
            if (t[i] == Bidi.WS) levels[i] = (byte)paragraph;
    }

    static bool IsNeutral(Bidi c) => c is Bidi.WS or Bidi.ON or Bidi.S or Bidi.B;

    static Bidi Strongish(Bidi c) => c is Bidi.L ? Bidi.L : Bidi.R;

    static int Prev(Bidi[] w, int i)
    {
        for (int k = i - 1; k >= 0; k--) if (w[k] != Bidi.BN) return k;
        return -1;
    }

    static int Next(Bidi[] w, int i, int n)
    {
        for (int k = i + 1; k < n; k++) if (w[k] != Bidi.BN) return k;
        return -1;
    }

    /// <summary>The bidi class of the characters the quick layout takes; <see cref="Bidi.Unknown"/> for the rest.</summary>
    static Bidi Classify(int cp)
    {
        switch (cp)
        {
            case '\t' or 0x0B or 0x1F: return Bidi.S;
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2028 or 0x2029: return Bidi.B;
            case ' ' or 0x0C: return Bidi.WS;
            case '+' or '-': return Bidi.ES;
            case '#' or '$' or '%' or 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0xB0 or 0xB1: return Bidi.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C: return Bidi.CS;
            case '(' or ')' or '[' or ']' or '{' or '}': return Bidi.Unknown; // paired brackets: full layout
            case 0x200B or 0x200C or 0x200D or 0xAD: return Bidi.BN;
            case 0x200E: return Bidi.L;
            case 0x200F: return Bidi.R;
        }
        if (cp is >= '0' and <= '9') return Bidi.EN;
        if (cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z') return Bidi.L;
        if (cp is >= 0x21 and <= 0x7E) return Bidi.ON; // the rest of ASCII punctuation
        if (cp is >= 0xC0 and <= 0x24F) return cp is 0xD7 or 0xF7 ? Bidi.ON : Bidi.L;
        if (cp is >= 0x0600 and <= 0x06FF)
        {
            if (cp is >= 0x06F0 and <= 0x06F9) return Bidi.EN;
            if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605 or 0x06DD) return Bidi.AN;
            if (cp is 0x0609 or 0x060A or 0x066A) return Bidi.ET;
            if (cp is 0x060E or 0x060F or 0x06DE or 0x06E9) return Bidi.ON;
            if (cp is >= 0x0610 and <= 0x061A or >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06DC
                or >= 0x06DF and <= 0x06E4 or 0x06E7 or 0x06E8 or >= 0x06EA and <= 0x06ED) return Bidi.NSM;
            if (cp is 0x061C) return Bidi.Unknown; // the Arabic letter mark is a direction control
            return Bidi.AL;
        }
        if (cp is 0x2013 or 0x2014 or 0x2018 or 0x2019 or 0x201C or 0x201D or 0x2022 or 0x2026 or 0xAB or 0xBB) return Bidi.ON;
        if (cp is >= 0x2030 and <= 0x2034) return Bidi.ET;
        return Bidi.Unknown;
    }

    /// <summary>For checks: whether the quick layout classifies this code point, and the class name it gives.</summary>
    internal static string? ClassName(int cp) => Classify(cp) is var c && c == Bidi.Unknown ? null : c.ToString();
}
