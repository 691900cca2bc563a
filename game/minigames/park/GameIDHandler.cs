using Platform.Core.Prefs;

namespace Game.Minigames.Park;

/// <summary>
/// A game's match numbering in the process's preferences: an integer under the game's key (0 when absent) and the
/// current match GUID under the key with "_guid" appended. Without a store the numbers live in memory only.
/// </summary>
public sealed class GameIDHandler(Preferences? store)
{
    public const string GuidSuffix = "_guid";

    private readonly Dictionary<string, int> _numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _guids = new(StringComparer.Ordinal);

    public int GetMatchNumber(string key) => store?.GetInt(key, 0) ?? _numbers.GetValueOrDefault(key);

    /// <summary>Raises the number under <paramref name="key"/> by one and gives the new number.</summary>
    public int IncreaseMatchNumber(string key)
    {
        var next = GetMatchNumber(key) + 1;
        if (store is not null)
        {
            store.SetInt(key, next);
            store.Save();
        }
        else _numbers[key] = next;
        return next;
    }

    public string GetMatchGuid(string key) => store?.GetString(key + GuidSuffix, "") ?? _guids.GetValueOrDefault(key, "");

    /// <summary>Stores a fresh GUID (36-character text) as the current match GUID and gives it.</summary>
    public string NewMatchGuid(string key)
    {
        var guid = Guid.NewGuid().ToString();
        if (store is not null)
        {
            store.SetString(key + GuidSuffix, guid);
            store.Save();
        }
        else _guids[key] = guid;
        return guid;
    }
}
