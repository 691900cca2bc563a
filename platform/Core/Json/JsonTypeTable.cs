using System.Collections.Frozen;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Platform.Core.Json;

/// <summary>
/// A fixed table from a discriminator text to a concrete type deriving from <typeparamref name="TBase"/>.
/// This is how polymorphic JSON is read: the set of types is closed and chosen by our code, never by the
/// input (the serializer's type-name handling stays off). Discriminators compare by exact ordinal text.
/// </summary>
public sealed class JsonTypeTable<TBase> where TBase : class
{
    private readonly FrozenDictionary<string, Type> _types;

    public JsonTypeTable(IEnumerable<KeyValuePair<string, Type>> entries)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var (name, type) in entries)
        {
            if (!typeof(TBase).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
                throw new ArgumentException($"{type.Name} is not a concrete {typeof(TBase).Name}.", nameof(entries));
            if (!map.TryAdd(name, type))
                throw new ArgumentException($"Discriminator '{name}' is listed twice.", nameof(entries));
        }
        _types = map.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public static Builder Create() => new();

    public IEnumerable<string> Discriminators => _types.Keys;

    public bool TryGetType(string? discriminator, out Type type)
    {
        if (discriminator is not null && _types.TryGetValue(discriminator, out var found)) { type = found; return true; }
        type = typeof(TBase);
        return false;
    }

    /// <summary>
    /// Reads <paramref name="item"/> as the type the discriminator names; null for an unknown or absent
    /// discriminator, or a null item. The item is read with <paramref name="serializer"/>'s settings.
    /// </summary>
    public TBase? Read(string? discriminator, JToken? item, JsonSerializer serializer)
    {
        if (item is null || item.Type == JTokenType.Null) return null;
        if (!TryGetType(discriminator, out var type)) return null;
        return (TBase?)Populate(type, item, serializer);
    }

    /// <summary>
    /// Populates a new instance through the contract rather than calling Deserialize, so that a converter
    /// attached to the base type is not re-entered for the concrete type.
    /// </summary>
    internal static object? Populate(Type type, JToken item, JsonSerializer serializer)
    {
        var contract = serializer.ContractResolver.ResolveContract(type);
        if (contract is JsonObjectContract { DefaultCreator: { } create } && item is JObject obj)
        {
            var instance = create();
            using var reader = obj.CreateReader();
            serializer.Populate(reader, instance);
            return instance;
        }
        using var fallback = item.CreateReader();
        return serializer.Deserialize(fallback, type);
    }

    public sealed class Builder
    {
        private readonly List<KeyValuePair<string, Type>> _entries = new();

        public Builder Add<T>(string discriminator) where T : TBase
        {
            _entries.Add(new(discriminator, typeof(T)));
            return this;
        }

        public JsonTypeTable<TBase> Build() => new(_entries);
    }
}

/// <summary>
/// Reads a self-describing object whose member <see cref="DiscriminatorMember"/> names its type in a
/// <see cref="JsonTypeTable{TBase}"/>. Unknown or absent discriminators read as null, or fail when
/// <see cref="RejectUnknown"/> is set. Writing is left to the serializer (the concrete type's members).
/// Derive a parameterless subclass to attach it with <c>[JsonConverter]</c>.
/// </summary>
public class JsonTypeTableConverter<TBase> : JsonConverter where TBase : class
{
    public JsonTypeTableConverter(JsonTypeTable<TBase> table, string discriminatorMember = "type", bool rejectUnknown = false)
    {
        Table = table;
        DiscriminatorMember = discriminatorMember;
        RejectUnknown = rejectUnknown;
    }

    public JsonTypeTable<TBase> Table { get; }

    public string DiscriminatorMember { get; }

    public bool RejectUnknown { get; }

    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => typeof(TBase) == objectType;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var token = JToken.Load(reader);
        if (token is not JObject obj)
            throw new JsonSerializationException($"Expected an object for {typeof(TBase).Name}, got {token.Type}. Path '{token.Path}'.");
        var discriminator = obj.TryGetValue(DiscriminatorMember, StringComparison.Ordinal, out var d) && d.Type == JTokenType.String
            ? (string?)d
            : null;
        if (!Table.TryGetType(discriminator, out var type))
        {
            if (RejectUnknown)
                throw new JsonSerializationException($"Unknown {typeof(TBase).Name} kind '{discriminator}'. Path '{obj.Path}'.");
            return null;
        }
        return JsonTypeTable<TBase>.Populate(type, obj, serializer);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("CanWrite is false; the serializer writes the value itself.");
}
