using System.Globalization;
using System.Text;
using Platform.UI.Text;

namespace Platform.UI.Widgets;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// The editing state of a text field without any drawing: text, caret (the selection focus) and selection anchor,
/// limits and content filtering. Lengths count UTF-16 code units; a cut never splits a surrogate pair or
/// separates a mark from its letter. Deleting steps over one code point, so Backspace after a ZWNJ removes just
/// the ZWNJ and the letters around it join again.
/// </summary>
public sealed class TextEditModel
{
    string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            _text = ApplyLimits(value ?? "");
            Anchor = Math.Min(Anchor, _text.Length);
            Caret = Math.Min(Caret, _text.Length);
        }
    }

    /// <summary>Where typing goes; also the focus end of the selection.</summary>
    public int Caret { get; set; }
    /// <summary>The other end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>0 for no limit; counts lines separated by line feeds.</summary>
    public int LineLimit { get; set; }
    public bool MultiLine { get; set; }
    public ContentType ContentType { get; set; }

    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    public void SetCaret(int position, bool extendSelection = false)
    {
        Caret = Math.Clamp(SnapToCodePoint(position), 0, _text.Length);
        if (!extendSelection) Anchor = Caret;
    }

    int SnapToCodePoint(int i)
    {
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) return i - 1;
        return i;
    }

    static bool IsMark(char c)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || c is >= '\uFE00' and <= '\uFE0F' || c == '\u200D';
    }

    /// <summary>The longest prefix of <paramref name="s"/> within <paramref name="max"/> code units that ends on a whole character.</summary>
    public static string CutToFit(string s, int max)
    {
        if (max <= 0) return "";
        if (s.Length <= max) return s;
        int i = max; // first unit left out
        if (char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) i--;
        // A mark left out takes its letter with it: the cut falls before the letter.
        if (i < s.Length && IsMark(s[i]))
        {
            while (i > 0 && IsMark(s[i])) i--;
            if (i > 0 && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1])) i--;
        }
        return s[..i];
    }

    static int CountLines(string s)
    {
        int n = 1;
        foreach (var c in s) if (c == '\n') n++;
        return n;
    }

    string ApplyLimits(string s)
    {
        if (!MultiLine && (s.Contains('\n') || s.Contains('\r'))) s = s.Replace("\r", "").Replace('\n', ' ');
        if (CharacterLimit > 0) s = CutToFit(s, CharacterLimit);
        if (LineLimit > 0 && CountLines(s) > LineLimit)
        {
            int lines = 1;
            for (int i = 0; i < s.Length; i++)
                if (s[i] == '\n' && ++lines > LineLimit) { s = s[..i]; break; }
        }
        return s;
    }

    /// <summary>Whether <paramref name="c"/> may stand at <paramref name="pos"/> of <paramref name="text"/> for the content type.</summary>
    public static bool Accepts(ContentType type, string text, int pos, char c)
    {
        bool digit = char.IsAsciiDigit(c) || PersianDigits.DigitValue(c) >= 0;
        switch (type)
        {
            case ContentType.IntegerNumber:
                return digit || (c == '-' && pos == 0 && !text.Contains('-'));
            case ContentType.DecimalNumber:
                return digit || (c == '-' && pos == 0 && !text.Contains('-')) || (c is '.' or '٫' && !text.Contains('.') && !text.Contains('٫'));
            case ContentType.Pin:
                return digit;
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) || digit || IsMark(c);
            case ContentType.Name:
                return char.IsLetter(c) || IsMark(c) || c is ' ' or '\u200C' or '\'' or '-';
            case ContentType.EmailAddress:
                return c > ' ' && c < 127 && c is not ('(' or ')' or ',' or ';' or ':' or '<' or '>' or '[' or ']' or '\\' or '"');
            default:
                return c != '\0' && (c >= ' ' || c == '\n' || c == '\t');
        }
    }

    /// <summary>Types or pastes text at the caret, replacing the selection. Returns true when the text changed.</summary>
    public bool Insert(string input)
    {
        if (string.IsNullOrEmpty(input)) return DeleteSelection();
        int start = SelectionStart, end = SelectionEnd;
        string before = _text[..start], after = _text[end..];
        var sb = new StringBuilder(input.Length);
        var probe = before;
        foreach (var raw in input)
        {
            char c = raw == '\r' ? '\n' : raw;
            if (c == '\n' && !MultiLine) continue;
            if (!Accepts(ContentType, probe + sb.ToString(), before.Length + sb.Length, c)) continue;
            sb.Append(c);
        }
        var add = sb.ToString();
        if (CharacterLimit > 0) add = CutToFit(add, Math.Max(0, CharacterLimit - before.Length - after.Length));
        if (LineLimit > 0 && MultiLine)
        {
            int room = LineLimit - CountLines(before + after);
            var cut = new StringBuilder();
            foreach (var c in add)
            {
                if (c == '\n' && room-- <= 0) break;
                cut.Append(c);
            }
            add = cut.ToString();
        }
        if (add.Length == 0 && start == end) return false;
        _text = before + add + after;
        Caret = Anchor = start + add.Length;
        return true;
    }

    bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int s = SelectionStart;
        _text = _text.Remove(s, SelectionEnd - s);
        Caret = Anchor = s;
        return true;
    }

    /// <summary>Deletes the selection, or the code point before the caret (a surrogate pair whole; a variation selector with its base).</summary>
    public bool Backspace()
    {
        if (DeleteSelection()) return true;
        if (Caret == 0) return false;
        int i = Caret - 1;
        if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        if (_text[i] is >= '\uFE00' and <= '\uFE0F' && i > 0)
        {
            i--;
            if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        }
        _text = _text.Remove(i, Caret - i);
        Caret = Anchor = i;
        return true;
    }

    public bool Delete()
    {
        if (DeleteSelection()) return true;
        if (Caret >= _text.Length) return false;
        int n = char.IsHighSurrogate(_text[Caret]) && Caret + 1 < _text.Length ? 2 : 1;
        if (Caret + n < _text.Length && _text[Caret + n] is >= '\uFE00' and <= '\uFE0F') n++;
        _text = _text.Remove(Caret, n);
        Anchor = Caret;
        return true;
    }

    /// <summary>Moves the caret one code point in logical order.</summary>
    public void MoveLogical(bool forward, bool extend)
    {
        if (HasSelection && !extend) { SetCaret(forward ? SelectionEnd : SelectionStart); return; }
        int c = Caret;
        if (forward && c < _text.Length) c += char.IsHighSurrogate(_text[c]) && c + 1 < _text.Length ? 2 : 1;
        else if (!forward && c > 0) c -= c >= 2 && char.IsLowSurrogate(_text[c - 1]) ? 2 : 1;
        SetCaret(c, extend);
    }
}
