using SkiaSharp;

namespace Platform.UI.Text;

public enum TextAlign
{
    /// <summary>The paragraph's own start side: right for a right-to-left paragraph, left otherwise.</summary>
    Auto,
    Right,
    Left,
    Center,
    /// <summary>Lines that wrap are stretched to the full width at their spaces; the last line keeps the start side.</summary>
    Justified,
}

public enum TextBaseDirection
{
    /// <summary>From the first strong character; a paragraph with none is right-to-left (our labels are Persian).</summary>
    Auto,
    Rtl,
    Ltr,
}

/// <summary>
/// Everything about a label's look that changes its layout or pixels. A value type with equality, so it is a
/// cache key as it stands.
/// </summary>
public readonly record struct TextStyle
{
    public TextStyle() { }

    public float FontSize { get; init; } = 24f;
    public SKColor Color { get; init; } = SKColors.White;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public TextAlign Align { get; init; } = TextAlign.Auto;
    public TextBaseDirection Direction { get; init; } = TextBaseDirection.Auto;

    /// <summary>Wrapping width in pixels; null lays the text out on lines broken only at explicit breaks.</summary>
    public float? MaxWidth { get; init; }

    /// <summary>Height limit in pixels (lines past it are dropped; with <see cref="Ellipsis"/> the last shown line ends in "…").</summary>
    public float? MaxHeight { get; init; }

    public int? MaxLines { get; init; }
    public bool Ellipsis { get; init; }

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    public SKColor OutlineColor { get; init; } = SKColors.Transparent;

    /// <summary>Outline thickness in pixels, drawn around every glyph beneath the fill.</summary>
    public float OutlineWidth { get; init; }

    /// <summary>
    /// Best fit: when both are set, the largest size in [<see cref="AutoSizeMin"/>, <see cref="AutoSizeMax"/>] whose
    /// layout fits <see cref="MaxWidth"/>, <see cref="MaxHeight"/> and <see cref="MaxLines"/>; <see cref="FontSize"/> is then ignored.
    /// </summary>
    public float? AutoSizeMin { get; init; }
    public float? AutoSizeMax { get; init; }

    /// <summary>Parse our own markers (<see cref="RichText"/>). Off by default: user text must never be parsed.</summary>
    public bool RichText { get; init; }

    public bool IsAutoSize => AutoSizeMin is > 0 && AutoSizeMax is > 0;

    public static TextStyle Default => new();
}
