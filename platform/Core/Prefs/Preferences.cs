using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Device;
using Platform.Core.Json;
using Platform.Core.Logging;

namespace Platform.Core.Prefs;

/// <summary>The type a preference was stored with. A getter of another type sees the key as absent.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}

public sealed record PreferencesOptions
{
    /// <summary>
    /// Answers whether the caller is on the main thread. Default: the thread that built the store.
    /// With a frame loop: <c>() =&gt; loop.Dispatcher.IsMainThread</c>.
    /// </summary>
    public Func<bool>? IsMainThread { get; init; }

    public EngineLog? Log { get; init; }

    /// <summary>Clock for the suffix of a corrupt file moved aside.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>
    /// Runs after the temporary file is complete and before it replaces the real one (given the temporary
    /// path). Tests use it to interrupt a save at the one point where a crash matters.
    /// </summary>
    public Action<string>? BeforeCommit { get; init; }
}

/// <summary>
/// Key-value preferences of int, float and string, kept in one JSON file in the persistent data directory.
/// <para>
/// Changes live in memory until <see cref="Save"/>. The application lifecycle calls
/// <see cref="SaveOnPauseOrQuit"/> when the program is paused and when it quits, so nothing set before then is
/// lost; a failure there is logged instead of thrown.
/// </para>
/// <para>
/// A save writes a temporary file beside the real one, flushes it to disk, then renames it over the real one,
/// so a crash at any moment leaves either the old file or the new one, never a mix. A leftover temporary file
/// from such a crash is deleted on the next load. A file that cannot be read is moved aside with a UTC
/// timestamp suffix and logged; the store then starts empty.
/// </para>
/// <para>Main thread only, like the engine's preference storage: any call from another thread throws.</para>
/// <para>
/// File layout: {"format":1,"values":{"key":{"type":"int","value":5},"f":{"type":"float","value":"0.75"},
/// "s":{"type":"string","value":"text"}}}. Floats are kept as their round-trip text, so every float (NaN
/// included) reads back bit for bit. Keys compare by ordinal text and are written in ordinal order.
/// </para>
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "preferences.json";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Func<bool> _isMainThread;
    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly Action<string>? _beforeCommit;

    public Preferences(string filePath, PreferencesOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        options ??= new PreferencesOptions();
        FilePath = Path.GetFullPath(filePath);
        _log = options.Log ?? EngineLog.Main;
        _time = options.Time ?? TimeProvider.System;
        _beforeCommit = options.BeforeCommit;
        if (options.IsMainThread is { } check) _isMainThread = check;
        else
        {
            var owner = Environment.CurrentManagedThreadId;
            _isMainThread = () => Environment.CurrentManagedThreadId == owner;
        }
        Load();
    }

    /// <summary>The store of a device: <see cref="DefaultFileName"/> in its persistent data directory.</summary>
    public static Preferences ForDevice(DeviceInfo device, PreferencesOptions? options = null) =>
        new(Path.Combine(device.PersistentDataPath, DefaultFileName), options);

    public string FilePath { get; }

    /// <summary>Whether the calling thread is the one the store may be used from.</summary>
    public bool IsOwnThread => _isMainThread();

    /// <summary>Whether there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    public int Count
    {
        get { CheckThread(); return _values.Count; }
    }

    public bool HasKey(string key)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public PreferenceKind? GetKind(string key)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) ? e.Kind : null;
    }

    /// <summary>The keys that begin with <paramref name="prefix"/> (ordinal), in ordinal order.</summary>
    public IReadOnlyList<string> KeysWithPrefix(string prefix)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(prefix);
        var keys = new List<string>();
        foreach (var key in _values.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>The stored text, or <paramref name="defaultValue"/> (the empty text) when absent.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(PreferenceKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(PreferenceKind.String, 0, 0, value));
    }

    public void DeleteKey(string key)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        CheckThread();
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store to disk now when it has changes. Throws when the write fails; the file on
    /// disk then still holds the last saved state.</summary>
    public void Save()
    {
        CheckThread();
        if (!IsDirty && File.Exists(FilePath)) return;
        WriteAtomically(Serialize());
        IsDirty = false;
    }

    /// <summary>The lifecycle's save, on pause and on quit: like <see cref="Save"/> but logs a failure.</summary>
    public bool SaveOnPauseOrQuit()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Exception(e, $"preferences could not be saved to {FilePath}");
            return false;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Put(string key, Entry entry)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        _values[key] = entry;
        IsDirty = true;
    }

    private void CheckThread()
    {
        if (!_isMainThread())
            throw new InvalidOperationException("Preferences are used from the main thread only.");
    }

    private void Load()
    {
        var temp = FilePath + TempSuffix;
        TryDelete(temp);
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath, JsonConventions.Utf8NoBom);
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidDataException or DecoderFallbackException)
        {
            _values.Clear();
            MoveAside(e);
        }
    }

    private void Parse(string text)
    {
        var root = JsonConventions.ParseToken(text) as JObject ?? throw new InvalidDataException("The file is not a JSON object.");
        var format = root["format"];
        if (format is null || format.Type != JTokenType.Integer || (int)format != FormatVersion)
            throw new InvalidDataException("Unknown preferences format.");
        if (root["values"] is not JObject values) throw new InvalidDataException("The file has no values object.");
        foreach (var property in values.Properties())
        {
            if (property.Value is not JObject item ||
                item["type"] is not JValue { Type: JTokenType.String } type ||
                item["value"] is not JValue value)
                throw new InvalidDataException($"Malformed entry '{property.Name}'.");
            _values[property.Name] = (string?)type switch
            {
                "int" when value.Type == JTokenType.Integer => new Entry(PreferenceKind.Int, checked((int)(long)value), 0, null),
                "float" when value.Type == JTokenType.String =>
                    new Entry(PreferenceKind.Float, 0, float.Parse((string)value!, NumberStyles.Float, CultureInfo.InvariantCulture), null),
                "string" when value.Type == JTokenType.String => new Entry(PreferenceKind.String, 0, 0, (string)value!),
                _ => throw new InvalidDataException($"Malformed entry '{property.Name}'."),
            };
        }
    }

    private void MoveAside(Exception reason)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + CorruptSuffix + stamp;
        for (var n = 1; File.Exists(target); n++) target = FilePath + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, target);
            _log.Exception(reason, $"preferences file {FilePath} was unreadable and was moved to {target}; starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Exception(e, $"preferences file {FilePath} was unreadable and could not be moved aside; starting empty");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var text = new StreamWriter(buffer, JsonConventions.Utf8NoBom, leaveOpen: true))
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
        {
            json.WriteStartObject();
            json.WritePropertyName("format");
            json.WriteValue(FormatVersion);
            json.WritePropertyName("values");
            json.WriteStartObject();
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
            {
                var e = _values[key];
                json.WritePropertyName(key);
                json.WriteStartObject();
                json.WritePropertyName("type");
                switch (e.Kind)
                {
                    case PreferenceKind.Int:
                        json.WriteValue("int");
                        json.WritePropertyName("value");
                        json.WriteValue(e.Int);
                        break;
                    case PreferenceKind.Float:
                        json.WriteValue("float");
                        json.WritePropertyName("value");
                        json.WriteValue(e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteValue("string");
                        json.WritePropertyName("value");
                        json.WriteValue(e.String);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteAtomically(byte[] content)
    {
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = FilePath + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            _beforeCommit?.Invoke(temp);
            // rename(2) replaces the target in one step: readers see the old file or the new one.
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? String)
    {
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(String, other.String, StringComparison.Ordinal);
    }
}
