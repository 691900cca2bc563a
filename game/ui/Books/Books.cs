using Platform.Engine.Audio;

namespace Game.UI.Books;

/// <summary>A keyed set of player-facing texts; the first entry of a key wins, and the map is built at the first lookup.</summary>
public abstract class TextBook<T> where T : notnull
{
    public sealed record TextEntry(T Key, string Text);

    public List<TextEntry> entries = [];

    private Dictionary<T, string>? _cache;

    public string? GetText(T key)
    {
        _cache ??= Build(entries, static e => e.Key, static e => e.Text);
        return _cache.GetValueOrDefault(key);
    }

    internal static Dictionary<T, TValue> Build<TEntry, TValue>(List<TEntry> entries, Func<TEntry, T?> key, Func<TEntry, TValue> value)
    {
        var map = new Dictionary<T, TValue>();
        foreach (var entry in entries)
        {
            if (entry is null || key(entry) is not { } k) continue;
            map.TryAdd(k, value(entry));
        }
        return map;
    }
}

/// <summary>A keyed set of audio clips, built like <see cref="TextBook{T}"/>.</summary>
public abstract class AudioBook<T> where T : notnull
{
    public sealed record AudioEntry(T Key, AudioClip Clip);

    public List<AudioEntry> entries = [];

    private Dictionary<T, AudioClip>? _cache;

    public AudioClip? GetAudio(T key)
    {
        _cache ??= TextBook<T>.Build(entries, static e => e.Key, static e => e.Clip);
        return _cache.GetValueOrDefault(key);
    }
}

/// <summary>The general text book, keyed by text (ordinal, case-sensitive).</summary>
public sealed class GeneralTextBook : TextBook<string>
{
    public const string AssetName = "GeneralTextBook";
}

/// <summary>The general audio book, keyed by text.</summary>
public sealed class GeneralAudioBook : AudioBook<string>
{
    public const string AssetName = "GeneralAudio";
}
