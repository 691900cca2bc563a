using System.Text;
using SkiaSharp;
using Topten.RichTextKit;

namespace Platform.UI.Text;

/// <summary>Caret geometry in layout pixels (origin at the layout's top left, y down).</summary>
public readonly record struct TextCaret(float X, float Top, float Bottom, int Line);

/// <summary>Where one displayed character sits: its box, baseline and line, in layout pixels.</summary>
public readonly record struct CharGeometry(int CharIndex, float Left, float Top, float Right, float Bottom, float Baseline, int Line, SKColor Color, bool RightToLeft)
{
    public float CenterX => (Left + Right) * 0.5f;
}

public readonly record struct LinkArea(string Id, SKRect Rect);

/// <summary>
/// One shaped, wrapped paragraph: bidi (the Unicode algorithm, <see cref="BidiResolver"/>), joining, wrapping,
/// ellipsis, caret and hit-test geometry. The text stays in logical order as given; every index here is a
/// UTF-16 index into <see cref="Text"/> (the displayed characters, markers removed).
/// </summary>
public sealed class TextLayout
{
    readonly FontRegistry _fonts;
    readonly TextBlock _block;
    readonly int[] _cpToChar; // code point index -> char index, one extra entry for the end
    readonly int[] _charToCp;
    readonly string[] _shapedTexts;
    readonly int _substituted;
    float? _preferredWidth;
    float? _lineHeight;
    List<LinkArea>? _links;

    public TextContent Content { get; }
    public string Text => Content.Text;
    public TextStyle Style { get; }

    /// <summary>The size the text was laid out at (the best fit when the style auto-sizes).</summary>
    public float FontSize { get; }

    public bool IsRightToLeft { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width => _block.MeasuredWidth;
    public float Height => _block.MeasuredHeight + (EndsWithBreak ? LineHeight : 0);

    /// <summary>Height of one line of this style, also for an empty text (where a caret still needs a height).</summary>
    public float LineHeight
    {
        get
        {
            if (_lineHeight is { } h) return h;
            var probe = new TextBlock { FontMapper = _fonts.Mapper };
            probe.AddText(" ", new Style { FontFamily = _fonts.FamilyName, FontSize = FontSize, FontWeight = Style.Bold ? 700 : 400, LineHeight = Style.LineSpacing });
            probe.Layout();
            _lineHeight = h = probe.MeasuredHeight;
            return h;
        }
    }

    // A text ending in a hard break has an empty last line that the shaper does not lay out.
    bool EndsWithBreak => Text.Length > 0 && Text[^1] is '\n' or '\u2028';

    float StartX => Style.Align switch
    {
        TextAlign.Center => BoxWidth / 2,
        TextAlign.Left => 0,
        TextAlign.Right => BoxWidth,
        _ => IsRightToLeft ? BoxWidth : 0,
    };

    /// <summary>The box the lines are aligned in: the wrapping width when there is one, else <see cref="Width"/>.</summary>
    public float BoxWidth => Style.MaxWidth ?? _block.MeasuredWidth;

    public int LineCount => _block.LineCount;

    /// <summary>Lines or characters were dropped by the line or height limit.</summary>
    public bool Truncated => _block.Truncated;

    /// <summary>Characters no font had a glyph for; they show as a box.</summary>
    public int MissingGlyphs { get; }

    /// <summary>How far glyphs (and the outline) reach outside the layout box, as positive margins.</summary>
    public SKRect Overhang { get; }

    /// <summary>The underlying RichTextKit block, for painting selections or reading runs directly.</summary>
    public TextBlock Block => _block;

    public TextLayout(FontRegistry fonts, string plainText, TextStyle style) : this(fonts, TextContent.Plain(plainText), style) { }

    public TextLayout(FontRegistry fonts, TextContent content, TextStyle style)
    {
        _fonts = fonts;
        Content = content;
        Style = style;
        IsRightToLeft = style.Direction switch
        {
            TextBaseDirection.Rtl => true,
            TextBaseDirection.Ltr => false,
            _ => FirstStrongIsRtl(content.Text) ?? true,
        };
        (_cpToChar, _charToCp) = BuildIndexMaps(content.Text);
        _shapedTexts = PrepareTexts(content, fonts, out _substituted);

        if (style.IsAutoSize)
        {
            float lo = MathF.Min(style.AutoSizeMin!.Value, style.AutoSizeMax!.Value), hi = MathF.Max(style.AutoSizeMin.Value, style.AutoSizeMax.Value);
            var block = Build(hi, wrap: true);
            if (!Fits(block))
            {
                float best = lo;
                for (int i = 0; i < 10 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(Build(mid, wrap: true))) { best = mid; lo = mid; } else hi = mid;
                }
                block = Build(best, wrap: true);
                FontSize = best;
            }
            else FontSize = hi;
            _block = block;
        }
        else
        {
            FontSize = style.FontSize;
            _block = Build(style.FontSize, wrap: true);
        }

        bool moved = PlaceRuns();
        if (style.Align == TextAlign.Justified && style.MaxWidth is { } w) Justify(w);
        MissingGlyphs = _substituted + CountMissing();
        if (MissingGlyphs > 0) fonts.AddMissing(MissingGlyphs);
        var o = _block.MeasuredOverhang;
        float left = o.Left, right = o.Right;
        if (moved) (left, right) = HorizontalOverhang();
        float outline = style.OutlineWidth > 0 && style.OutlineColor.Alpha > 0 ? style.OutlineWidth : 0;
        Overhang = new SKRect(MathF.Max(0, left) + outline, MathF.Max(0, o.Top) + outline, MathF.Max(0, right) + outline, MathF.Max(0, o.Bottom) + outline);
    }

    // RichTextKit gives each run the right direction but lays a line's runs out as if there were only two levels:
    // in a left-to-right line, a number inside right-to-left words splits them into pieces placed left to right.
    // The runs of each line go where the levels of the Unicode algorithm put them instead.
    bool PlaceRuns()
    {
        var cps = _block.CodePoints.AsSlice().AsSpan();
        if (cps.Length == 0) return false;
        byte paragraph = (byte)(IsRightToLeft ? 1 : 0);
        var levels = new byte[cps.Length];
        new BidiResolver().Resolve(cps, paragraph, levels);
        bool moved = false;
        var runs = new List<FontRun>();
        foreach (var line in _block.Lines)
        {
            // White space at the end of each line takes the paragraph's level.
            for (int j = Math.Min(line.End, cps.Length) - 1; j >= line.Start && BidiResolver.TrailsAtLineEnd(BidiResolver.ClassOf(cps[j])); j--)
                levels[j] = paragraph;
            runs.Clear();
            foreach (var r in line.Runs) if (r.RunKind != FontRunKind.TrailingWhitespace) runs.Add(r);
            if (runs.Count < 2) continue;
            runs.Sort((a, b) => LogicalPlace(a).CompareTo(LogicalPlace(b)));
            var runLevels = new byte[runs.Count];
            for (int k = 0; k < runs.Count; k++) runLevels[k] = LevelOf(runs[k], levels, paragraph);
            var order = new int[runs.Count];
            BidiResolver.Reorder(runLevels, order);
            float x = float.MaxValue;
            foreach (var r in runs) x = MathF.Min(x, r.XCoord);
            foreach (int k in order)
            {
                var r = runs[k];
                float dx = x - r.XCoord;
                if (MathF.Abs(dx) > 0.001f)
                {
                    r.XCoord = x;
                    r.MoveGlyphs(dx, 0);
                    moved = true;
                }
                x += r.Width;
            }
        }
        return moved;
    }

    // The ellipsis stands after the line's text, at the paragraph's level.
    static int LogicalPlace(FontRun run) => run.RunKind == FontRunKind.Ellipsis ? int.MaxValue : run.Start;

    static byte LevelOf(FontRun run, byte[] levels, byte paragraph)
    {
        if (run.RunKind == FontRunKind.Ellipsis || run.Start >= levels.Length) return paragraph;
        byte level = levels[run.Start];
        // The run is shaped in RichTextKit's direction; should it read the text otherwise, its parity stays.
        if ((level & 1) == 1 != (run.Direction == TextDirection.RTL)) level++;
        return level;
    }

    // Glyphs that moved move the horizontal overhang; measured as the quick layout measures it.
    (float Left, float Right) HorizontalOverhang()
    {
        float left = 0, right = 0, box = BoxWidth;
        var shaping = _fonts.Shaping;
        lock (shaping)
        {
            foreach (var line in _block.Lines)
            {
                foreach (var run in line.Runs)
                {
                    if (run.RunKind == FontRunKind.TrailingWhitespace) continue;
                    for (int g = 0; g < run.Glyphs.Length; g++)
                    {
                        if (run.Glyphs[g] == 0) continue;
                        var b = shaping.BoundsOf(run.Typeface, run.Style.FontSize, run.Glyphs[g]);
                        float gx = run.GlyphPositions[g].X;
                        left = MathF.Max(left, -(gx + b.Left));
                        right = MathF.Max(right, gx + b.Right + 1 - box);
                    }
                }
            }
        }
        return (left, right);
    }

    // The block's own truncation flag also reads true when the text just fills its last allowed line, so what is cut
    // is told by whether the lines cover every code point.
    bool Fits(TextBlock b) => !Cut(b) && (Style.MaxHeight is not { } h || b.MeasuredHeight <= h + 0.01f);

    static bool Cut(TextBlock b)
    {
        if (!b.Truncated) return false;
        var lines = b.Lines;
        return lines.Count == 0 || lines[^1].Start + lines[^1].Length < b.Length;
    }

    TextBlock Build(float size, bool wrap)
    {
        var s = Style;
        var block = new TextBlock
        {
            FontMapper = _fonts.Mapper,
            MaxWidth = wrap ? s.MaxWidth : null,
            MaxHeight = wrap ? s.MaxHeight : null,
            MaxLines = wrap ? s.MaxLines : null,
            EllipsisEnabled = s.Ellipsis,
            BaseDirection = IsRightToLeft ? TextDirection.RTL : TextDirection.LTR,
            Alignment = s.Align switch
            {
                TextAlign.Left => TextAlignment.Left,
                TextAlign.Right => TextAlignment.Right,
                TextAlign.Center => TextAlignment.Center,
                _ => TextAlignment.Auto,
            },
        };
        bool outline = s.OutlineWidth > 0 && s.OutlineColor.Alpha > 0;
        for (int si = 0; si < Content.Spans.Count; si++)
        {
            var span = Content.Spans[si];
            if (span.Text.Length == 0) continue;
            var st = new Style
            {
                FontFamily = _fonts.FamilyName,
                FontSize = span.Style.Size is { } px ? px * (size / s.FontSize) : size,
                FontWeight = (span.Style.Bold ?? s.Bold) ? 700 : 400,
                FontItalic = span.Style.Italic ?? s.Italic,
                TextColor = span.Style.Color ?? s.Color,
                LineHeight = s.LineSpacing,
            };
            if (outline)
            {
                // The halo is a stroke centred on the glyph edge and painted beneath the fill.
                st.HaloColor = s.OutlineColor;
                st.HaloWidth = s.OutlineWidth * 2f;
            }
            block.AddText(_shapedTexts[si], st);
        }
        block.Layout();
        return block;
    }

    /// <summary>
    /// The strings handed to the shaper: a line separator becomes a hard break, and a character no font can
    /// draw becomes a visible box (one code point for one, so code point indices stay those of the text).
    /// </summary>
    static string[] PrepareTexts(TextContent content, FontRegistry fonts, out int substituted)
    {
        substituted = 0;
        var result = new string[content.Spans.Count];
        for (int si = 0; si < result.Length; si++)
        {
            var text = content.Spans[si].Text;
            StringBuilder? sb = null;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                int units = 1;
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    units = 2;
                }
                string? replacement = null;
                if (cp == 0x2028) replacement = "\n";
                else if (!char.IsWhiteSpace(text[i]) && !fonts.CanDraw(cp)) { replacement = "\u25A1"; substituted++; }
                if (replacement != null)
                {
                    sb ??= new StringBuilder(text, 0, i, text.Length);
                    sb.Append(replacement);
                }
                else sb?.Append(text, i, units);
                i += units - 1;
            }
            result[si] = sb?.ToString() ?? text;
        }
        return result;
    }

    /// <summary>Width of the text on one line per explicit break, i.e. the width it wants when not wrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth is { } w) return w;
            w = Style.MaxWidth == null && Style.MaxLines == null && Style.MaxHeight == null ? _block.MeasuredWidth : Build(FontSize, wrap: false).MeasuredWidth;
            _preferredWidth = w;
            return w;
        }
    }

    // ---- indices ----

    public int CodePointToChar(int cp) => _cpToChar[Math.Clamp(cp, 0, _cpToChar.Length - 1)];
    public int CharToCodePoint(int ch) => _charToCp[Math.Clamp(ch, 0, _charToCp.Length - 1)];

    static (int[] cpToChar, int[] charToCp) BuildIndexMaps(string s)
    {
        var cpToChar = new List<int>(s.Length + 1);
        var charToCp = new int[s.Length + 1];
        int cp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            cpToChar.Add(i);
            charToCp[i] = cp;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                charToCp[i + 1] = cp;
                i++;
            }
            cp++;
        }
        cpToChar.Add(s.Length);
        charToCp[s.Length] = cp;
        return (cpToChar.ToArray(), charToCp);
    }

    // ---- caret and hit testing ----

    /// <summary>
    /// Caret for the position before character <paramref name="charIndex"/> (0..Text.Length). Where two runs of
    /// different direction meet, one logical position has two places on screen: <paramref name="alt"/> picks the
    /// other one (as a hit test reports it).
    /// </summary>
    public TextCaret GetCaret(int charIndex, bool alt = false)
    {
        charIndex = Math.Clamp(charIndex, 0, Text.Length);
        if (Text.Length == 0) return new TextCaret(StartX, 0, LineHeight, 0);
        if (charIndex == Text.Length && EndsWithBreak)
            return new TextCaret(StartX, _block.MeasuredHeight, _block.MeasuredHeight + LineHeight, _block.LineCount);
        var ci = _block.GetCaretInfo(new CaretPosition(CharToCodePoint(charIndex), false));
        if (ci.IsNone) return new TextCaret(StartX, 0, LineHeight, 0);
        var caret = new TextCaret(ci.CaretXCoord, ci.CaretRectangle.Top, ci.CaretRectangle.Bottom, ci.LineIndex);
        if (!alt) return caret;
        // The other place: the leading edge of the character after, or the trailing edge of the one before,
        // whichever differs from the default and is on the same line.
        float best = caret.X, bestD = 0;
        void Try(float x, int line)
        {
            float d = MathF.Abs(x - caret.X);
            if (line == caret.Line && d > bestD) { best = x; bestD = d; }
        }
        if (charIndex < Text.Length)
        {
            var g = GetCharacter(charIndex);
            Try(g.RightToLeft ? g.Right : g.Left, g.Line);
        }
        if (charIndex > 0)
        {
            int prev = charIndex - (charIndex >= 2 && char.IsLowSurrogate(Text[charIndex - 1]) ? 2 : 1);
            var g = GetCharacter(prev);
            Try(g.RightToLeft ? g.Left : g.Right, g.Line);
        }
        return caret with { X = best };
    }

    /// <summary>The caret position (char index) nearest to a point in layout pixels.</summary>
    public int HitTest(float x, float y) => HitTest(x, y, out _);

    /// <summary>As <see cref="HitTest(float, float)"/>, with the caret side to pass to <see cref="GetCaret"/>.</summary>
    public int HitTest(float x, float y, out bool alt)
    {
        alt = false;
        if (EndsWithBreak && y >= _block.MeasuredHeight) return Text.Length;
        var r = _block.HitTest(x, y);
        if (r.IsNone) return 0;
        int index = CodePointToChar(r.ClosestCodePointIndex);
        alt = MathF.Abs(GetCaret(index, true).X - x) + 0.01f < MathF.Abs(GetCaret(index, false).X - x);
        return index;
    }

    /// <summary>The character under the point, or -1 over empty space.</summary>
    public int CharAt(float x, float y)
    {
        var r = _block.HitTest(x, y);
        return r.IsNone || r.OverCodePointIndex < 0 ? -1 : CodePointToChar(r.OverCodePointIndex);
    }

    /// <summary>Caret stops in logical order (never inside a surrogate pair or a letter-and-mark cluster).</summary>
    public IEnumerable<int> CaretStops() => _block.CaretIndicies.Select(CodePointToChar);

    /// <summary>The next (<paramref name="forward"/>) or previous caret stop in logical order.</summary>
    public int MoveLogical(int charIndex, bool forward)
    {
        var stops = _block.CaretIndicies;
        int cp = CharToCodePoint(charIndex);
        if (forward)
        {
            foreach (var s in stops) if (s > cp) return CodePointToChar(s);
            return Text.Length;
        }
        for (int i = stops.Count - 1; i >= 0; i--) if (stops[i] < cp) return CodePointToChar(stops[i]);
        return 0;
    }

    /// <summary>
    /// Moves the caret one stop to the left or right on screen (what the arrow keys do in bidi text); past the
    /// end of a line it goes on at the line that follows in reading order.
    /// </summary>
    public int MoveVisual(int charIndex, bool right) => MoveVisual(charIndex, false, right, out _);

    /// <summary>As <see cref="MoveVisual(int, bool)"/>, keeping track of the caret side at direction boundaries.</summary>
    public int MoveVisual(int charIndex, bool alt, bool right, out bool newAlt)
    {
        var here = GetCaret(charIndex, alt);
        // The character just beside the caret on the side we move to; the caret goes to its far edge.
        int best = -1;
        float bestDist = float.MaxValue;
        CharGeometry hit = default;
        for (int i = 0; i < Text.Length; i++)
        {
            if (char.IsLowSurrogate(Text[i])) continue;
            var g = GetCharacter(i);
            if (g.Line != here.Line || g.Right - g.Left < 0.1f) continue;
            float edge = right ? g.Left : g.Right;
            float d = MathF.Abs(edge - here.X);
            bool ahead = right ? g.CenterX > here.X : g.CenterX < here.X;
            if (ahead && d < bestDist) { bestDist = d; best = i; hit = g; }
        }
        if (best >= 0 && bestDist < 1f)
        {
            // Moving over an LTR character towards the right steps forward; over an RTL one, backward.
            bool forward = right != hit.RightToLeft;
            int target = forward ? best + (char.IsHighSurrogate(Text[best]) ? 2 : 1) : best;
            target = SnapToStop(target, forward);
            float want = right ? hit.Right : hit.Left;
            newAlt = MathF.Abs(GetCaret(target, true).X - want) + 0.01f < MathF.Abs(GetCaret(target, false).X - want);
            return target;
        }
        // At the visual edge of a line: the left edge of a right-to-left line leads on to the next line, and so on.
        newAlt = false;
        return MoveLogical(charIndex, forward: right != IsRightToLeft);
    }

    int SnapToStop(int charIndex, bool forward)
    {
        int cp = CharToCodePoint(charIndex);
        var stops = _block.CaretIndicies;
        if (stops.Contains(cp)) return charIndex;
        return MoveLogical(charIndex, forward);
    }

    // ---- geometry ----

    /// <summary>Rectangles covering the characters [start, end), one per run piece, in visual order per line.</summary>
    public List<SKRect> GetSelectionRects(int start, int end)
    {
        var rects = new List<SKRect>();
        if (end < start) (start, end) = (end, start);
        int a = CharToCodePoint(start), b = CharToCodePoint(end);
        if (a == b) return rects;
        foreach (var line in _block.Lines)
        {
            foreach (var run in line.Runs)
            {
                if (run.RunKind == FontRunKind.Ellipsis) continue;
                int s = Math.Max(a, run.Start), e = Math.Min(b, run.End);
                if (s >= e) continue;
                var (l, r) = RunSpan(run, s, e);
                var rect = new SKRect(l, line.YCoord, r, line.YCoord + line.Height);
                if (rects.Count > 0 && rects[^1].Top == rect.Top && MathF.Abs(rects[^1].Right - rect.Left) < 0.5f)
                    rects[^1] = new SKRect(rects[^1].Left, rect.Top, rect.Right, rect.Bottom);
                else if (rects.Count > 0 && rects[^1].Top == rect.Top && MathF.Abs(rect.Right - rects[^1].Left) < 0.5f)
                    rects[^1] = new SKRect(rect.Left, rect.Top, rects[^1].Right, rect.Bottom);
                else
                    rects.Add(rect);
            }
        }
        return rects;
    }

    /// <summary>Left and right x of code points [s, e) inside one run.</summary>
    static (float Left, float Right) RunSpan(FontRun run, int s, int e)
    {
        float x1 = Edge(run, s), x2 = Edge(run, e);
        return x1 <= x2 ? (x1, x2) : (x2, x1);
    }

    /// <summary>The x of the boundary before code point <paramref name="cp"/> within the run (its end allowed).</summary>
    static float Edge(FontRun run, int cp)
    {
        if (cp >= run.End) return run.Direction == TextDirection.RTL ? run.XCoord : run.XCoord + run.Width;
        if (cp <= run.Start) return run.Direction == TextDirection.RTL ? run.XCoord + run.Width : run.XCoord;
        return run.GetXCoordOfCodePointIndex(cp);
    }

    /// <summary>Geometry of one displayed character (after the layout; reflects bidi order on screen).</summary>
    public CharGeometry GetCharacter(int charIndex)
    {
        int cp = CharToCodePoint(charIndex);
        int ri = _block.FindFontRunForCodePointIndex(cp);
        var color = ColorAt(charIndex);
        if (ri < 0 || ri >= _block.FontRuns.Count) return new CharGeometry(charIndex, 0, 0, 0, 0, 0, -1, color, IsRightToLeft);
        var run = _block.FontRuns[ri];
        var (l, r) = RunSpan(run, cp, cp + 1);
        var line = run.Line;
        int lineIndex = 0;
        for (int i = 0; i < _block.Lines.Count; i++) if (ReferenceEquals(_block.Lines[i], line)) { lineIndex = i; break; }
        float baseline = line.YCoord + line.BaseLine;
        return new CharGeometry(charIndex, l, baseline + run.Ascent, r, baseline + run.Descent, baseline, lineIndex, color,
            run.Direction == TextDirection.RTL);
    }

    SKColor ColorAt(int charIndex)
    {
        int at = 0;
        foreach (var s in Content.Spans)
        {
            if (charIndex < at + s.Text.Length) return s.Style.Color ?? Style.Color;
            at += s.Text.Length;
        }
        return Style.Color;
    }

    /// <summary>Hit rectangles of every link, with its id.</summary>
    public IReadOnlyList<LinkArea> Links
    {
        get
        {
            if (_links != null) return _links;
            _links = [];
            int at = 0;
            foreach (var s in Content.Spans)
            {
                if (s.Style.LinkId is { } id)
                    foreach (var r in GetSelectionRects(at, at + s.Text.Length)) _links.Add(new LinkArea(id, r));
                at += s.Text.Length;
            }
            return _links;
        }
    }

    /// <summary>The id of the link under a point in layout pixels, or null.</summary>
    public string? LinkAt(float x, float y)
    {
        foreach (var l in Links) if (l.Rect.Contains(x, y)) return l.Id;
        return null;
    }

    /// <summary>Glyphs drawn, in visual order: (glyph id, x, first char index of its cluster). For checks of shaping.</summary>
    public List<(ushort Glyph, float X, int CharIndex)> Glyphs()
    {
        var list = new List<(ushort, float, int)>();
        foreach (var line in _block.Lines)
            foreach (var run in line.Runs)
                for (int i = 0; run.RunKind != FontRunKind.Ellipsis && i < run.Glyphs.Length; i++)
                    list.Add((run.Glyphs[i], run.GlyphPositions[i].X, CodePointToChar(run.Clusters[i])));
        list.Sort((p, q) => p.Item2.CompareTo(q.Item2));
        return list;
    }

    int CountMissing()
    {
        int n = 0;
        var cps = _block.CodePoints;
        foreach (var run in _block.FontRuns)
        {
            if (run.RunKind == FontRunKind.Ellipsis) continue;
            for (int i = 0; i < run.Glyphs.Length; i++)
            {
                if (run.Glyphs[i] != 0) continue;
                int c = run.Clusters[i];
                int ch = c >= 0 && c < cps.Length ? cps[c] : 0;
                if (!FontRegistry.IsInvisibleControl(ch) && !char.IsWhiteSpace((char)Math.Min(ch, 0xFFFF))) n++;
            }
        }
        return n;
    }

    // Stretches wrapped lines to the full width at their spaces; RichTextKit aligns but does not justify.
    void Justify(float width)
    {
        var cps = _block.CodePoints;
        var lines = _block.Lines;
        for (int li = 0; li < lines.Count - 1; li++)
        {
            var line = lines[li];
            int lastCp = line.End - 1;
            if (lastCp >= 0 && lastCp < cps.Length && cps[lastCp] is '\n' or 0x2029) continue; // paragraph end
            var runs = line.Runs.Where(r => r.RunKind == FontRunKind.Normal).OrderBy(r => r.XCoord).ToList();
            if (runs.Count == 0) continue;
            float left = runs[0].XCoord, right = runs[^1].XCoord + runs[^1].Width;
            float extra = width - (right - left);
            int spaces = 0;
            foreach (var r in runs) for (int k = r.Start; k < r.End; k++) if (cps[k] == ' ') spaces++;
            if (spaces == 0 || extra <= 0.5f) continue;
            float per = extra / spaces, shift = -left;
            foreach (var r in runs)
            {
                // Within a run, glyphs after each space (in visual order) move by one more share.
                bool rtl = r.Direction == TextDirection.RTL;
                int n = r.Glyphs.Length;
                float runShift = shift;
                int runSpaces = 0;
                for (int k = r.Start; k < r.End; k++) if (cps[k] == ' ') runSpaces++;
                // glyphs are in visual order (left to right); count spaces passed from the left
                int passed = 0;
                var pos = r.GlyphPositions;
                for (int g = 0; g < n; g++)
                {
                    int cp = r.Clusters[g];
                    pos[g] = new SKPoint(pos[g].X + runShift + passed * per, pos[g].Y);
                    if (cp >= 0 && cp < cps.Length && cps[cp] == ' ') passed++;
                }
                var rel = r.RelativeCodePointXCoords;
                for (int k = 0; k < rel.Length; k++)
                {
                    // spaces to the left of this code point's leading edge
                    int before = 0;
                    for (int m = r.Start; m < r.End; m++)
                        if (cps[m] == ' ' && (rtl ? m > r.Start + k : m < r.Start + k)) before++;
                    rel[k] += before * per;
                }
                r.XCoord += runShift;
                r.Width += runSpaces * per;
                r.MoveGlyphs(0, 0); // drops the cached text blob
                shift += runSpaces * per;
            }
        }
    }

    /// <summary>The direction of the first strong character (isolated parts skipped), null when there is none.</summary>
    internal static bool? FirstStrongIsRtl(string s) => BidiResolver.FirstStrongLevel(s) is { } level ? level == 1 : null;
}
