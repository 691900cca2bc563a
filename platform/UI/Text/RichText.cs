using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Platform.UI.Text;

/// <summary>Per-span overrides on top of a label's <see cref="TextStyle"/>; null keeps the label's value.</summary>
public readonly record struct SpanStyle(bool? Bold = null, bool? Italic = null, SKColor? Color = null, float? Size = null, string? LinkId = null);

public readonly record struct TextSpan(string Text, SpanStyle Style);

/// <summary>
/// Text as laid out: one or more styled spans in logical order. Built from plain text (never parsed), from our
/// own markup, or piece by piece with <see cref="RichTextBuilder"/>. Compares by value so it can key a cache.
/// </summary>
public sealed class TextContent : IEquatable<TextContent>
{
    readonly TextSpan[] _spans;
    readonly int _hash;

    public IReadOnlyList<TextSpan> Spans => _spans;

    /// <summary>The displayed characters (markers removed), which every index in the layout API refers to.</summary>
    public string Text { get; }

    internal TextContent(TextSpan[] spans)
    {
        _spans = spans;
        Text = spans.Length == 1 ? spans[0].Text : string.Concat(spans.Select(s => s.Text));
        var h = new HashCode();
        foreach (var s in spans) { h.Add(s.Text); h.Add(s.Style); }
        _hash = h.ToHashCode();
    }

    /// <summary>Text exactly as given: a '&lt;' stays a '&lt;'.</summary>
    public static TextContent Plain(string text) => new([new TextSpan(text ?? "", default)]);

    /// <summary>Our own markers: <see cref="RichText.Parse"/>.</summary>
    public static TextContent Markup(string markup) => RichText.Parse(markup);

    public bool Equals(TextContent? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (_hash != other._hash || _spans.Length != other._spans.Length) return false;
        for (int i = 0; i < _spans.Length; i++)
            if (!_spans[i].Equals(other._spans[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is TextContent c && Equals(c);
    public override int GetHashCode() => _hash;
    public override string ToString() => Text;
}

/// <summary>
/// Our rich-text markers: &lt;b&gt;, &lt;i&gt;, &lt;color=#RGB|#RRGGBB|#RRGGBBAA&gt;, &lt;size=N&gt;, &lt;link="id"&gt; (or
/// &lt;link=id&gt;), each closed by its &lt;/tag&gt;, nested. An unclosed tag runs to the end; anything that is not one of
/// these tags is kept as text. &amp;lt; &amp;gt; &amp;amp; stand for the characters, which is how
/// <see cref="Escape"/> makes user text safe to splice into markup.
/// </summary>
public static class RichText
{
    /// <summary>User text made inert for splicing into markup: it then shows exactly as written.</summary>
    public static string Escape(string userText)
    {
        if (userText.AsSpan().IndexOfAny('<', '&') < 0) return userText;
        return userText.Replace("&", "&amp;").Replace("<", "&lt;");
    }

    /// <summary>Markup without its markers: the text a rich label shows.</summary>
    public static string Strip(string markup) => Parse(markup).Text;

    public static TextContent Parse(string markup)
    {
        markup ??= "";
        var spans = new List<TextSpan>();
        var stack = new List<(string Tag, SpanStyle Style)>();
        var current = default(SpanStyle);
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), current));
            sb.Clear();
        }

        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c == '&')
            {
                if (Entity(markup, i, "&lt;", '<', sb) || Entity(markup, i, "&gt;", '>', sb) || Entity(markup, i, "&amp;", '&', sb))
                {
                    i = markup.IndexOf(';', i) + 1;
                    continue;
                }
            }
            else if (c == '<')
            {
                int close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var body = markup.AsSpan(i + 1, close - i - 1);
                    if (body.Length > 1 && body[0] == '/')
                    {
                        var name = body[1..].ToString().ToLowerInvariant();
                        int at = stack.FindLastIndex(e => e.Tag == name);
                        if (at >= 0)
                        {
                            Flush();
                            current = stack[at].Style;
                            stack.RemoveRange(at, stack.Count - at);
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (TryOpen(body, current, out var tag, out var next))
                    {
                        Flush();
                        stack.Add((tag, current));
                        current = next;
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        if (spans.Count == 0) spans.Add(new TextSpan("", default));
        return new TextContent(spans.ToArray());
    }

    static bool Entity(string s, int i, string entity, char ch, StringBuilder sb)
    {
        if (string.CompareOrdinal(s, i, entity, 0, entity.Length) != 0) return false;
        sb.Append(ch);
        return true;
    }

    static bool TryOpen(ReadOnlySpan<char> body, SpanStyle current, out string tag, out SpanStyle next)
    {
        next = current;
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).ToString().ToLowerInvariant();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        tag = name;
        switch (name)
        {
            case "b" when eq < 0: next = current with { Bold = true }; return true;
            case "i" when eq < 0: next = current with { Italic = true }; return true;
            case "color" when TryParseColor(value, out var color): next = current with { Color = color }; return true;
            case "size" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0:
                next = current with { Size = size }; return true;
            case "link" when value.Length > 0: next = current with { LinkId = value.ToString() }; return true;
            default: return false;
        }
    }

    /// <summary>#RGB, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out SKColor color)
    {
        color = default;
        if (s.Length < 4 || s[0] != '#') return false;
        var hex = s[1..];
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            case 3:
                color = new SKColor((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            case 6:
                color = new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Builds a label from our markup and user text side by side; the user parts are never parsed.</summary>
public sealed class RichTextBuilder
{
    readonly List<TextSpan> _spans = [];

    public RichTextBuilder Markup(string markup)
    {
        foreach (var s in RichText.Parse(markup).Spans)
            if (s.Text.Length > 0) _spans.Add(s);
        return this;
    }

    public RichTextBuilder Plain(string text, SpanStyle style = default)
    {
        if (!string.IsNullOrEmpty(text)) _spans.Add(new TextSpan(text, style));
        return this;
    }

    public TextContent Build() => _spans.Count == 0 ? TextContent.Plain("") : new TextContent(_spans.ToArray());
}
