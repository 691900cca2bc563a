using System.Text;

namespace Game.UI.TextFormat;

public interface ILineBreakingStrategy
{
    string? InsertLineBreaks(string? input);
}

/// <summary>Breaks text into lines through its strategy.</summary>
public sealed class TextFormatter(ILineBreakingStrategy lineBreaker)
{
    readonly ILineBreakingStrategy _lineBreaker = lineBreaker;

    public string? Format(string? input) => _lineBreaker.InsertLineBreaks(input);
}

/// <summary>
/// Lines of at most <c>interval</c> characters: each breaks at the last space of its window (the space is dropped) or,
/// without one, is cut after exactly <c>interval</c> characters.
/// </summary>
public sealed class FixedIntervalLineBreaker : ILineBreakingStrategy
{
    readonly int _interval;

    public FixedIntervalLineBreaker(int interval)
    {
        // The windows would never advance below 1.
        ArgumentOutOfRangeException.ThrowIfLessThan(interval, 1);
        _interval = interval;
    }

    public string? InsertLineBreaks(string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        var n = _interval;
        var sb = new StringBuilder(input.Length + input.Length / n + 1);
        var start = 0;
        // Every window ends n positions after its line's start, whichever kind of break came before.
        for (var i = n; i < input.Length; i = start + n)
        {
            var space = input.LastIndexOf(' ', i, n);
            if (space <= start)
            {
                sb.Append(input, start, n).Append('\n');
                start += n;
            }
            else
            {
                sb.Append(input, start, space - start).Append('\n');
                start = space + 1;
            }
        }
        if (start < input.Length) sb.Append(input, start, input.Length - start);
        return sb.ToString();
    }
}
