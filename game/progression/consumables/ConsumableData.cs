using Newtonsoft.Json;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Progression.Consumables;

/// <summary>
/// The catalogue of the usable backpack items, shipped in the built-in pack and corrected field by field from the
/// remote record "consumables_data". Entries are shared and changed in place, so every reader sees a correction at once.
/// </summary>
public sealed class ConsumableData
{
    /// <summary>The catalogue's key in the built-in pack.</summary>
    public const string AssetKey = "Consumables/ConsumableData";

    /// <summary>Where each item's icon lies in the built-in pack, followed by its nameId.</summary>
    public const string IconPrefix = "Consumables/Icons/";

    public const string IdZeroError = "id 0 is not allowed Please Change it";
    public const string RepeatedIdError = "repetitive id ";

#pragma warning disable IDE1006 // member names the catalogue's records give
    /// <summary>In guide-card order; lookups take the first entry with an id.</summary>
    public List<Data> consumablesData = [];
#pragma warning restore IDE1006

    /// <summary>The catalogue as the pack stores it: each row is read through <see cref="ConsumableDataConverter"/>.</summary>
    [Platform.Content.Runtime.ContentTable("ConsumableData")]
    public sealed class Table
    {
#pragma warning disable IDE1006 // member names the catalogue's records give
        [JsonProperty("consumablesData")] public List<Newtonsoft.Json.Linq.JObject>? consumablesData { get; set; }
#pragma warning restore IDE1006
    }

    /// <summary>The built-in catalogue; outside Production its faults are logged as it loads.</summary>
    public static ConsumableData? Load(Platform.Content.Runtime.BuiltInResources pack, LoggerCore? log = null, bool validate = true)
    {
        if (pack.Load<Table>(AssetKey) is not { } table) return null;
        var settings = Platform.Core.Json.JsonConventions.CreateReaderSettings();
        settings.Converters.Add(new ConsumableDataConverter());
        var serializer = JsonSerializer.Create(settings);
        var catalogue = new ConsumableData
        {
            consumablesData = (table.consumablesData ?? []).Select(row => row.ToObject<Data>(serializer)!).ToList(),
        };
        foreach (var entry in catalogue.consumablesData)
        {
            // Icons are drawn per item under its nameId; an entry without one keeps none.
            var key = IconPrefix + entry.nameId;
            if (entry.icon is null && entry.nameId.Length > 0 && pack.Exists(key)) entry.icon = pack.Load<Sprite>(key);
        }
        if (validate) catalogue.LogValidation(log);
        return catalogue;
    }

    public Data? GetById(int id)
    {
        foreach (var d in consumablesData) if (d.id == id) return d;
        return null;
    }

    /// <summary>The first entry of one data class (how each item finds its own entry).</summary>
    public T? Get<T>() where T : Data
    {
        foreach (var d in consumablesData) if (d is T t) return t;
        return null;
    }

    /// <summary>The catalogue's errors: an id 0, then the repeated ids, each once, in the order of first occurrence.</summary>
    public List<string> Validate()
    {
        var errors = new List<string>();
        if (consumablesData.Any(d => d.id == 0)) errors.Add(IdZeroError);
        var repeated = consumablesData.GroupBy(d => d.id).Where(g => g.Count() > 1).Select(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        if (repeated.Count > 0) errors.Add(RepeatedIdError + string.Join(' ', repeated));
        return errors;
    }

    /// <summary>Logs each error of <see cref="Validate"/>; the catalogue is not changed.</summary>
    public void LogValidation(LoggerCore? log = null)
    {
        foreach (var e in Validate()) (log ?? Logger.Shared).LogError(new InvalidDataException(e));
    }

    /// <summary>Merges remote entries into the entries with the same id, in list order; unknown ids are skipped.</summary>
    public void ApplyRemote(IEnumerable<Data>? remote)
    {
        if (remote is null) return;
        foreach (var source in remote)
        {
            if (source is null) continue;
            GetById(source.id)?.DeepCopy(source);
        }
    }

    /// <summary>One catalogue entry; the item kinds extend it with their own tuning.</summary>
    public class Data
    {
        public enum ConsumableType
        {
            Action = 0,
            Effect = 1,
        }

#pragma warning disable IDE1006 // member names the catalogue's records give
        public int id;
        public string nameId = "";
        public ConsumableType type;
        public int globalCooldown;
        public int localCooldown;
        public string name = "";
        [JsonIgnore] public Sprite? icon;
        public string gifPath = "";
        public string description = "";
        public int duration;
        public bool isStackable;
        public int maxStack;
        public bool isMultiStep;
        public bool clientVisible = true;
#pragma warning restore IDE1006

        /// <summary>
        /// Merges a remote entry: texts only when not empty, numbers only when not 0, the icon only when given; the
        /// kind and the flags never. An item kind's own tuning follows, from a source of the same kind: the public fields
        /// its class declares, each number only when not 0 and each reference only when given.
        /// </summary>
        public virtual void DeepCopy(Data source)
        {
            if (source.id != id) return;
            if (!string.IsNullOrEmpty(source.nameId)) nameId = source.nameId;
            if (!string.IsNullOrEmpty(source.name)) name = source.name;
            if (!string.IsNullOrEmpty(source.gifPath)) gifPath = source.gifPath;
            if (!string.IsNullOrEmpty(source.description)) description = source.description;
            if (source.globalCooldown != 0) globalCooldown = source.globalCooldown;
            if (source.localCooldown != 0) localCooldown = source.localCooldown;
            if (source.duration != 0) duration = source.duration;
            if (source.maxStack != 0) maxStack = source.maxStack;
            if (source.icon is not null) icon = source.icon;
            if (source.GetType() != typeof(Data) && source.GetType() == GetType()) MergeTuning(source);
        }

        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> TuningFields = new();

        private void MergeTuning(Data source)
        {
            var fields = TuningFields.GetOrAdd(GetType(), t => t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly));
            foreach (var field in fields)
            {
                var value = field.GetValue(source);
                var given = value switch { float f => f != 0f, int i => i != 0, null => false, _ => true };
                if (given) field.SetValue(this, value);
            }
        }

        protected static void Merge(ref float field, float value)
        {
            if (value != 0f) field = value;
        }

        protected static void Merge(ref int field, int value)
        {
            if (value != 0) field = value;
        }
    }
}
