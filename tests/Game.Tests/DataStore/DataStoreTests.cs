/*
 * Checks how PreferenceDataStore lays out values in the preferences, keeps each key in one mode,
 * adopts unprefixed entries and repairs its indexes. Each test has a temporary folder with a real
 * preference file, and looks at the result through the store, through the preferences beneath it
 * or in the file itself. Restart saves and then rebuilds both objects from that file. Entries
 * written straight to _prefs set up states that the store did not create.
 */
using Game.Core.DataStore;
using Game.Tests.Telemetry;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Prefs;
using TestKit;

namespace Game.Tests.DataStore;

public sealed class DataStoreTests : IDisposable
{
    /// <summary>
    /// Stored entries are named by mode prefix plus key, so P + "K" is the persistent entry of K
    /// and A + "K" the account one.
    /// </summary>
    private const string P = DataStoreKeyNames.PersistentValuePrefix;
    private const string A = DataStoreKeyNames.AccountValuePrefix;

    private readonly string _dir = Directory.CreateTempSubdirectory("datastore-").FullName;
    private readonly FakeLogger _log = new();
    /// <summary>
    /// Not readonly, because Restart replaces both; a local copy taken before it would still point
    /// at the old objects.
    /// </summary>
    private Preferences _prefs;
    private PreferenceDataStore _store;

    public DataStoreTests()
    {
        _prefs = new Preferences(PrefsPath);
        _store = new PreferenceDataStore(_prefs, _log.Core);
    }

    private string PrefsPath => Path.Combine(_dir, Preferences.DefaultFileName);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>What another run of the program sees: the file as saved, read into new objects.</summary>
    private void Restart()
    {
        // Saving comes first, since the new Preferences object knows only what is in the file.
        _prefs.SaveOnPauseOrQuit();
        _prefs = new Preferences(PrefsPath);
        _store = new PreferenceDataStore(_prefs, _log.Core);
    }

    /// <summary>
    /// Sorted ordinally, so the tests do not depend on the order in which keys were indexed.
    /// </summary>
    private string[] Index(string key) => JsonConvert.DeserializeObject<string[]>(_prefs.GetString(key))!.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The preference file as JSON, read without the store or the preferences layer.</summary>
    private JObject FileValues() => (JObject)JObject.Parse(File.ReadAllText(PrefsPath))["values"]!;

    [Fact]
    public void Stored_layout_is_the_fixed_one()
    {
        // Values are stored as JSON text, and a Set without a mode goes to the persistent entries
        // and their index.
        _store.Set("LOGIN_DATA", -2);
        Assert.Equal("-2", _prefs.GetString(P + "LOGIN_DATA"));
        Assert.Equal("[\"LOGIN_DATA\"]", _prefs.GetString(DataStoreKeyNames.PersistentIndexKey));
        Assert.Equal(-2, _store.Get<int>("LOGIN_DATA"));

        // A whole float keeps its ".0", so 1f is stored as 1.0.
        _store.Set("f1", 1f);
        _store.Set("f2", 0.75f);
        // The 120 milliseconds are written as .12, because trailing zeros are dropped.
        _store.Set("utc", new DateTime(2026, 3, 4, 5, 6, 7, 120, DateTimeKind.Utc));
        var local = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        _store.Set("local", local);
        _store.Set("rec", new Rec { Count = 3, Label = "الف" }, DataStoreMode.Account);
        Assert.Equal("1.0", _prefs.GetString(P + "f1"));
        Assert.Equal("0.75", _prefs.GetString(P + "f2"));
        Assert.Equal("\"2026-03-04T05:06:07.12Z\"", _prefs.GetString(P + "utc"));
        // The offset depends on the machine's time zone, so the expected text is computed; K in
        // the format writes that offset.
        Assert.Equal("\"" + local.ToString("yyyy-MM-ddTHH:mm:ss.FFFFFFFK") + "\"", _prefs.GetString(P + "local"));
        Assert.Equal("{\"n\":3,\"label\":\"الف\"}", _prefs.GetString(A + "rec"));
        // Get takes no mode and finds the account entry itself; the record's value equality
        // compares the contents.
        Assert.Equal(new Rec { Count = 3, Label = "الف" }, _store.Get<Rec>("rec"));
        Assert.Equal(DateTimeKind.Utc, _store.Get<DateTime>("utc").Kind);
    }

    private sealed record Rec
    {
        [JsonProperty("n")] public int Count { get; init; }
        [JsonProperty("label")] public string Label { get; init; } = "";
    }

    [Fact]
    public void A_key_lives_in_one_mode()
    {
        _store.Set("K", true, DataStoreMode.Account);
        // Refused because the omitted mode means Persistent while K is held by Account. Deleting
        // the key frees it for any mode.
        var e = Assert.Throws<InvalidOperationException>(() => _store.Set("K", false));
        Assert.Equal("The key 'K' already belongs to Account mode. Delete it before assigning it to another mode.", e.Message);
        _store.Delete("K");
        _store.Set("K", false, DataStoreMode.Session);
        Assert.False(_store.Get<bool>("K"));
        Assert.False(_prefs.HasKey(A + "K"));
    }

    [Fact]
    public void Legacy_entries_are_adopted_and_duplicates_refused()
    {
        // A bare key without a mode prefix is a legacy entry. The first Has moves it: the prefixed
        // entry and the index are written, the bare one is removed and the file is saved.
        _prefs.SetString("K", "true");
        Assert.True(_store.Has("K"));
        Assert.True(_store.Get<bool>("K"));
        Assert.False(_prefs.HasKey("K"));
        Assert.Equal("true", _prefs.GetString(P + "K"));
        Assert.Equal(["K"], Index(DataStoreKeyNames.PersistentIndexKey));
        Assert.False(_prefs.IsDirty); // saved to disk
        Assert.Equal("true", (string?)FileValues()[P + "K"]!["value"]);

        _prefs.SetString("D", "1");
        // The bare D counts as a persistent entry beside the account one, so each of the four
        // operations refuses to choose between them.
        _prefs.SetString(A + "D", "2");
        foreach (var call in new Action[] { () => _store.Has("D"), () => _store.Get<int>("D"), () => _store.Set("D", 3), () => _store.Delete("D") })
        {
            var e = Assert.Throws<InvalidOperationException>(call);
            Assert.Contains("exists in more than one data store mode", e.Message);
        }
    }

    [Fact]
    public void Absent_keys_and_key_checks()
    {
        Assert.Null(_store.Get<string>("none"));
        // An absent key reads as null, which a string can hold and an int cannot, so the second
        // call throws.
        Assert.Throws<JsonSerializationException>(() => _store.Get<int>("none"));
        Assert.False(_store.Has("none"));
        // Deleting an absent key does nothing and must not throw.
        _store.Delete("none");

        Assert.Equal("key", Assert.Throws<ArgumentException>(() => _store.Has("")).ParamName);
        var reserved = Assert.Throws<ArgumentException>(() => _store.Set(DataStoreKeyNames.PackagePrefix + "x", 1));
        Assert.Equal("key", reserved.ParamName);
        Assert.StartsWith("Data store keys cannot start with the reserved prefix 'com.quorlane.datastore.v1.'.", reserved.Message);
        // The prefix check is case-sensitive, so the upper-case form is an ordinary key.
        _store.Set("COM.QUORLANE.DATASTORE.V1.x", 1);
        Assert.Equal(1, _store.Get<int>("COM.QUORLANE.DATASTORE.V1.x"));
        var mode = Assert.Throws<ArgumentOutOfRangeException>(() => _store.Set("k", 1, (DataStoreMode)7));
        Assert.Equal("mode", mode.ParamName);
    }

    [Fact]
    public void Clear_checks_every_mode_before_clearing()
    {
        _store.Set("s", 1, DataStoreMode.Session);
        _store.Set("a", 1, DataStoreMode.Account);
        _store.Set("p", 1);
        // The valid mode comes first on purpose: s surviving shows that the whole list is checked
        // before anything is removed.
        Assert.Throws<ArgumentOutOfRangeException>(() => _store.Clear(DataStoreMode.Session, (DataStoreMode)7));
        Assert.True(_store.Has("s"));
        // A null array and an empty one are refused with different exceptions.
        Assert.Throws<ArgumentNullException>(() => _store.Clear(null!));
        Assert.Equal("modes", Assert.Throws<ArgumentException>(() => _store.Clear()).ParamName);

        // Naming a mode twice is allowed. Clearing removes its index entry as well and saves, so
        // the preferences are not dirty afterwards.
        _store.Clear(DataStoreMode.Account, DataStoreMode.Account);
        Assert.False(_store.Has("a"));
        Assert.False(_prefs.HasKey(DataStoreKeyNames.AccountIndexKey));
        Assert.True(_store.Has("s") && _store.Has("p"));
        Assert.False(_prefs.IsDirty);
    }

    [Fact]
    public void Unindexed_account_value_is_found_and_indexed()
    {
        // Written past the store, so no index lists it. Has finds it by its prefixed name and adds
        // it to the account index.
        _prefs.SetString(A + "lost", "5");
        Assert.True(_store.Has("lost"));
        Assert.Equal(5, _store.Get<int>("lost"));
        Assert.Equal(["lost"], Index(DataStoreKeyNames.AccountIndexKey));
    }

    [Fact]
    public void A_malformed_index_is_rebuilt_once_and_no_value_changes()
    {
        _store.Set("one", 1);
        _store.Set("two", "b");
        _prefs.SetString(P + "stray", "true"); // a value entry the broken index no longer lists
        _prefs.SetString(DataStoreKeyNames.PersistentIndexKey, "{not json");

        // Setting an unrelated key is enough to trigger the repair, which collects the keys from
        // the prefixed entries and so picks up stray as well.
        _store.Set("three", 3);

        Assert.Equal(["one", "stray", "three", "two"], Index(DataStoreKeyNames.PersistentIndexKey));
        Assert.Equal(1, _store.Get<int>("one"));
        Assert.Equal("b", _store.Get<string>("two"));
        Assert.True(_store.Get<bool>("stray"));
        // Logged once although several calls follow, because the repaired index is readable from
        // then on.
        var error = Assert.Single(_log.Errors);
        Assert.Equal("The Persistent data store index is malformed. No stored values were changed.", error.Message);
        Assert.IsAssignableFrom<JsonException>(error.InnerException);

        // The repaired index makes Clear work again.
        _store.Clear(DataStoreMode.Persistent);
        Assert.Empty(_prefs.KeysWithPrefix(P));
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// Session values live in the store object and never reach the file, so s is gone after the
    /// restart while the account and persistent values return.
    /// </summary>
    [Fact]
    public void Restart_keeps_stored_modes_only()
    {
        _store.Set("s", "x", DataStoreMode.Session);
        _store.Set("a", "y", DataStoreMode.Account);
        _store.Set("p", "z");
        Restart();
        Assert.False(_store.Has("s"));
        Assert.Equal("y", _store.Get<string>("a"));
        Assert.Equal("z", _store.Get<string>("p"));
    }
}
