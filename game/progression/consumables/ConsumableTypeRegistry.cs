using System.Collections.Frozen;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;

namespace Game.Progression.Consumables;

/// <summary>Tags a catalogue data class with the item id it describes.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ConsumableIdAttribute(int id) : Attribute
{
    public int Id { get; } = id;
}

/// <summary>The closed map from item id to its catalogue data class.</summary>
public static class ConsumableTypeRegistry
{
    private static readonly Lazy<FrozenDictionary<int, Type>> Map = new(Build);

    public static IReadOnlyDictionary<int, Type> TypeMap => Map.Value;

    /// <summary>The data class of the id; the base entry class for any other id.</summary>
    public static Type GetTypeById(int id) => Map.Value.TryGetValue(id, out var t) ? t : typeof(ConsumableData.Data);

    private static FrozenDictionary<int, Type> Build()
    {
        Type[] classes =
        [
            typeof(PlayerScaleUp.Data), typeof(PlayerScaleDown.Data), typeof(DiceRoll.Data), typeof(BottleSpin.Data),
            typeof(SmokeBomb.Data), typeof(Firework.Data), typeof(Dance.Data), typeof(Ball.Data),
            typeof(PlayerInvisible.Data), typeof(PetFood.Data), typeof(SnowBall.Data), typeof(SnowEffect.Data),
        ];
        return classes.ToFrozenDictionary(
            t => ((ConsumableIdAttribute)Attribute.GetCustomAttribute(t, typeof(ConsumableIdAttribute))!).Id);
    }
}

/// <summary>
/// Reads a catalogue entry as the data class its "id" names in the registry, filled by member name over the class
/// defaults. Only the registry's classes are ever made: a type named in the input is plain data. Never writes.
/// </summary>
public sealed class ConsumableDataConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(ConsumableData.Data);

    public override bool CanWrite => false;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var obj = JObject.Load(reader);
        if (obj["id"] is not { Type: JTokenType.Integer } idToken)
            throw new JsonSerializationException("a consumable entry needs an integer \"id\"");
        var id = idToken.Value<long>();
        if (id is < int.MinValue or > int.MaxValue) throw new JsonSerializationException("a consumable \"id\" is out of range");
        var entry = (ConsumableData.Data)Activator.CreateInstance(ConsumableTypeRegistry.GetTypeById((int)id))!;
        // Metadata members stay data; populate with the closed reader settings, never the caller's type handling.
        using var inner = obj.CreateReader();
        Populator.Populate(inner, entry);
        return entry;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotImplementedException();

    private static readonly JsonSerializer Populator = JsonSerializer.Create(JsonConventions.CreateReaderSettings());
}
