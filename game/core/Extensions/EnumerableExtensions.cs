namespace Game.Core.Extensions;

/// <summary>Random picks from collections.</summary>
public static class EnumerableExtensions
{
    /// <summary>The engine's global generator; main thread only. Tests may seed it.</summary>
    public static Random GlobalRandom { get; set; } = new();

    /// <summary><paramref name="n"/> distinct elements by Floyd's sampling, or <paramref name="source"/> itself when n covers it.</summary>
    public static T[] PickRandomFloyd<T>(T[] source, int n, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var length = source.Length;
        if (n >= length) return source;
        var chosen = new List<int>(Math.Max(n, 0));
        var seen = new HashSet<int>();
        random ??= new Random();
        var result = new T[n];
        for (var j = length - n; j < length; j++)
        {
            var t = random.Next(0, j + 1);
            if (seen.Add(t)) chosen.Add(t);
            else
            {
                seen.Add(j);
                chosen.Add(j);
            }
        }
        for (var i = 0; i < n; i++) result[i] = source[chosen[i]];
        return result;
    }

    /// <summary>One element of <paramref name="source"/> that is not equal to <paramref name="previous"/>.</summary>
    public static T RandomNonRepetitive<T>(IList<T> source, T? previous)
    {
        ArgumentNullException.ThrowIfNull(source, nameof(source));
        if (source.Count == 0) throw new ArgumentException("source is empty");
        var cmp = EqualityComparer<T>.Default;
        if (source.Distinct().Take(2).Count() <= 1 && cmp.Equals(source[0], previous!))
            throw new InvalidOperationException("Sequence contains no more than one element");
        while (true)
        {
            var item = source[GlobalRandom.Next(0, source.Count)];
            if (!cmp.Equals(item, previous!)) return item;
        }
    }
}

public static class StringExtensions
{
    /// <summary>True for an absent or empty text; a blank is text.</summary>
    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);
}
