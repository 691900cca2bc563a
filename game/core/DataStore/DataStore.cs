using Newtonsoft.Json;
using Platform.Core.Prefs;

namespace Game.Core.DataStore;

/// <summary>Where a key's value lives. The order of the members is the order in which modes are consulted.</summary>
public enum DataStoreMode
{
    /// <summary>In memory, lost when the process ends.</summary>
    Session = 0,
    /// <summary>Preference storage, cleared with the account's data.</summary>
    Account = 1,
    /// <summary>Preference storage, kept across accounts.</summary>
    Persistent = 2,
}

/// <summary>The fixed on-disk key layout. Changing any of these orphans every stored value.</summary>
public static class DataStoreKeyNames
{
    public const string PackagePrefix = "com.quorlane.datastore.v1.";
    public const string AccountValuePrefix = "com.quorlane.datastore.v1.value.account.";
    public const string PersistentValuePrefix = "com.quorlane.datastore.v1.value.persistent.";
    public const string AccountIndexKey = "com.quorlane.datastore.v1.index.account";
    public const string PersistentIndexKey = "com.quorlane.datastore.v1.index.persistent";
}

/// <summary>The device-side key-value store of flags and small records. Main thread only.</summary>
public interface IDataStoreManager
{
    T? Get<T>(string key);

    /// <summary>Stores in <see cref="DataStoreMode.Persistent"/>.</summary>
    void Set<T>(string key, T value);

    void Set<T>(string key, T value, DataStoreMode mode);

    bool Has(string key);

    void Delete(string key);

    void Clear(params DataStoreMode[] modes);
}

/// <summary>One mode's storage of JSON texts.</summary>
public interface IDataStoreStrategy
{
    DataStoreMode Mode { get; }

    bool Has(string key);

    /// <summary>The stored JSON text, or the empty text when absent.</summary>
    string Get(string key);

    void Set(string key, string serializedValue);

    void Delete(string key);

    /// <summary>Reads what the clear needs now (so a broken index fails before anything is removed) and returns the action.</summary>
    Action PrepareClear();
}

public sealed class SessionDataStoreStrategy : IDataStoreStrategy
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public DataStoreMode Mode => DataStoreMode.Session;

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key) => _values.TryGetValue(key, out var text) ? text : "";

    public void Set(string key, string serializedValue) => _values[key] = serializedValue;

    public void Delete(string key) => _values.Remove(key);

    public Action PrepareClear() => _values.Clear;
}

/// <summary>
/// A stored mode: one preference entry per value under the mode's prefix, and a JSON array of the mode's keys
/// under its index key, so that the mode can be cleared whole.
/// </summary>
public abstract class PreferenceDataStoreStrategy : IDataStoreStrategy
{
    protected readonly Preferences _prefs;
    protected readonly string _valuePrefix;
    protected readonly string _indexKey;
    private readonly LoggerCore _log;

    protected PreferenceDataStoreStrategy(Preferences prefs, DataStoreMode mode, string valuePrefix, string indexKey, LoggerCore? log)
    {
        _prefs = prefs;
        Mode = mode;
        _valuePrefix = valuePrefix;
        _indexKey = indexKey;
        _log = log ?? Logger.Shared;
    }

    public DataStoreMode Mode { get; }

    protected string ValueKey(string key) => _valuePrefix + key;

    public virtual bool Has(string key) => _prefs.HasKey(ValueKey(key));

    public abstract string Get(string key);

    public virtual void Set(string key, string serializedValue)
    {
        var index = LoadIndex();
        _prefs.SetString(ValueKey(key), serializedValue);
        index.Add(key);
        SaveIndex(index);
    }

    public virtual void Delete(string key)
    {
        if (!_prefs.HasKey(ValueKey(key))) return;
        var index = LoadIndex();
        _prefs.DeleteKey(ValueKey(key));
        index.Remove(key);
        SaveIndex(index);
    }

    public Action PrepareClear()
    {
        var index = LoadIndex();
        return () =>
        {
            foreach (var key in index) _prefs.DeleteKey(ValueKey(key));
            _prefs.DeleteKey(_indexKey);
            _prefs.Save();
        };
    }

    /// <summary>
    /// The mode's keys. An index that is not a JSON list of texts is rebuilt from the value entries under the
    /// prefix and saved: a player has no way to repair it by hand, and a broken index would lock the mode.
    /// </summary>
    protected HashSet<string> LoadIndex()
    {
        if (!_prefs.HasKey(_indexKey)) return new HashSet<string>(StringComparer.Ordinal);
        var text = _prefs.GetString(_indexKey);
        if (string.IsNullOrEmpty(text)) return new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var keys = JsonConvert.DeserializeObject<List<string>>(text, DataStoreJson.Settings);
            return keys is null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(keys, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            var repaired = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in _prefs.KeysWithPrefix(_valuePrefix)) repaired.Add(entry[_valuePrefix.Length..]);
            SaveIndex(repaired);
            _prefs.Save();
            _log.LogError(new InvalidOperationException(
                $"The {Mode} data store index is malformed. No stored values were changed.", e));
            return repaired;
        }
    }

    protected void SaveIndex(HashSet<string> index) =>
        _prefs.SetString(_indexKey, JsonConvert.SerializeObject(index.Order(StringComparer.Ordinal).ToArray(), DataStoreJson.Settings));
}

public sealed class AccountDataStoreStrategy(Preferences prefs, LoggerCore? log = null)
    : PreferenceDataStoreStrategy(prefs, DataStoreMode.Account, DataStoreKeyNames.AccountValuePrefix, DataStoreKeyNames.AccountIndexKey, log)
{
    public override string Get(string key)
    {
        var text = _prefs.GetString(ValueKey(key));
        var index = LoadIndex();
        if (index.Add(key))
        {
            SaveIndex(index);
            _prefs.Save();
        }
        return text;
    }
}

/// <summary>The Persistent mode, which also adopts entries that earlier builds wrote under the bare key.</summary>
public sealed class PersistentDataStoreStrategy(Preferences prefs, LoggerCore? log = null)
    : PreferenceDataStoreStrategy(prefs, DataStoreMode.Persistent, DataStoreKeyNames.PersistentValuePrefix, DataStoreKeyNames.PersistentIndexKey, log)
{
    public override bool Has(string key) => base.Has(key) || _prefs.HasKey(key);

    public override string Get(string key)
    {
        var stored = _prefs.HasKey(ValueKey(key));
        var legacy = _prefs.HasKey(key);
        var text = _prefs.GetString(stored ? ValueKey(key) : key);
        var index = LoadIndex();
        var missing = index.Add(key);
        if (!stored) _prefs.SetString(ValueKey(key), text);
        if (legacy) _prefs.DeleteKey(key);
        if (missing)
        {
            SaveIndex(index);
            _prefs.Save();
        }
        else if (!stored || legacy)
        {
            _prefs.Save();
        }
        return text;
    }

    public override void Set(string key, string serializedValue)
    {
        base.Set(key, serializedValue);
        if (_prefs.HasKey(key)) _prefs.DeleteKey(key);
    }

    public override void Delete(string key)
    {
        base.Delete(key);
        if (_prefs.HasKey(key)) _prefs.DeleteKey(key);
    }
}

/// <summary>The serializer's own defaults, untouched by any process-wide settings.</summary>
internal static class DataStoreJson
{
    public static readonly JsonSerializerSettings Settings = new();
}

/// <summary>
/// The data store over the preference file. Each key lives in exactly one mode; values are JSON texts. The store
/// keeps no cache: every stored operation reads the mode's index afresh.
/// </summary>
public sealed class PreferenceDataStore : IDataStoreManager
{
    private readonly Dictionary<DataStoreMode, IDataStoreStrategy> _strategies;

    [Inject]
    public PreferenceDataStore(Preferences preferences) : this(preferences, null) { }

    public PreferenceDataStore(Preferences preferences, LoggerCore? log)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        _strategies = new Dictionary<DataStoreMode, IDataStoreStrategy>
        {
            [DataStoreMode.Session] = new SessionDataStoreStrategy(),
            [DataStoreMode.Account] = new AccountDataStoreStrategy(preferences, log),
            [DataStoreMode.Persistent] = new PersistentDataStoreStrategy(preferences, log),
        };
    }

    public T? Get<T>(string key)
    {
        CheckKey(key);
        var text = Owner(key)?.Get(key) ?? "";
        return JsonConvert.DeserializeObject<T>(text, DataStoreJson.Settings);
    }

    public void Set<T>(string key, T value) => Set(key, value, DataStoreMode.Persistent);

    public void Set<T>(string key, T value, DataStoreMode mode)
    {
        CheckKey(key);
        CheckMode(mode);
        var owner = Owner(key);
        if (owner != null && owner.Mode != mode)
            throw new InvalidOperationException($"The key '{key}' already belongs to {owner.Mode} mode. " +
                                                "Delete it before assigning it to another mode.");
        _strategies[mode].Set(key, JsonConvert.SerializeObject(value, DataStoreJson.Settings));
    }

    public bool Has(string key)
    {
        CheckKey(key);
        return Owner(key) != null;
    }

    public void Delete(string key)
    {
        CheckKey(key);
        Owner(key)?.Delete(key);
    }

    public void Clear(params DataStoreMode[] modes)
    {
        ArgumentNullException.ThrowIfNull(modes);
        if (modes.Length == 0) throw new ArgumentException("At least one data store mode must be provided.", nameof(modes));
        var distinct = new List<DataStoreMode>();
        foreach (var mode in modes)
        {
            CheckMode(mode);
            if (!distinct.Contains(mode)) distinct.Add(mode);
        }
        var actions = new List<Action>(distinct.Count);
        foreach (var mode in distinct) actions.Add(_strategies[mode].PrepareClear());
        foreach (var action in actions) action();
    }

    private IDataStoreStrategy? Owner(string key)
    {
        IDataStoreStrategy? owner = null;
        foreach (var mode in (ReadOnlySpan<DataStoreMode>)[DataStoreMode.Session, DataStoreMode.Account, DataStoreMode.Persistent])
        {
            var strategy = _strategies[mode];
            if (!strategy.Has(key)) continue;
            if (owner != null)
                throw new InvalidOperationException($"The key '{key}' exists in more than one data store mode. " +
                                                    "The stored data must be repaired before this key can be used.");
            owner = strategy;
        }
        return owner;
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A data store key cannot be null or empty.", nameof(key));
        if (key.StartsWith(DataStoreKeyNames.PackagePrefix, StringComparison.Ordinal))
            throw new ArgumentException($"Data store keys cannot start with the reserved prefix '{DataStoreKeyNames.PackagePrefix}'.", nameof(key));
    }

    private static void CheckMode(DataStoreMode mode)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown data store mode.");
    }
}

/// <summary>Binds <see cref="IDataStoreManager"/> to <see cref="PreferenceDataStore"/>, one instance made on first injection.</summary>
public sealed class DataStoreInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings() => Container.Bind<IDataStoreManager>().To<PreferenceDataStore>().AsSingle();
}
