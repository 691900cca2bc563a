using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Shop;

/// <summary>A record that a list reader checks once read: a rule it breaks raises here, dropping it from its list.</summary>
public interface IListedRecord
{
    void CheckListed();
}

/// <summary>
/// Reads a JSON array of records one element at a time, so a broken element costs only itself: an element that
/// does not read (or is null, or fails <see cref="IListedRecord.CheckListed"/>) is dropped and logged once with its
/// index and its "id" when that is readable; the rest keep their order. A record read on its own keeps every
/// failure of its type. JSON null reads as no list; anything else that is not an array fails the read.
/// </summary>
public static class RecordListReader
{
    public static List<T>? Read<T>(JToken? token, JsonSerializer serializer, LoggerCore? log = null)
    {
        if (token is null || token.Type == JTokenType.Null) return null;
        if (token is not JArray array)
            throw new JsonSerializationException($"Expected an array of {typeof(T).Name}, got {token.Type}. Path '{token.Path}'.");
        var list = new List<T>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            var element = array[i];
            try
            {
                if (element.Type == JTokenType.Null) throw new JsonSerializationException("The element is null.");
                using var reader = element.CreateReader();
                var record = serializer.Deserialize<T>(reader) ?? throw new JsonSerializationException("The element reads as nothing.");
                if (record is IListedRecord listed) listed.CheckListed();
                list.Add(record);
            }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidCastException or OverflowException)
            {
                (log ?? Logger.Shared).Log($"[Warning] [{nameof(RecordListReader)}] Dropped the {typeof(T).Name} at index {i}{IdOf(element)}: {e.Message}");
            }
        }
        return list;
    }

    private static string IdOf(JToken element) =>
        element is JObject obj && obj.GetValue("id", StringComparison.OrdinalIgnoreCase) is JValue { Value: { } id }
            ? " (id " + Convert.ToString(id, CultureInfo.InvariantCulture) + ")"
            : "";
}

/// <summary>
/// A list read through <see cref="RecordListReader"/>, for an answer's "data" (<c>GetDataAsync&lt;RecordList&lt;ProductResource&gt;&gt;</c>).
/// A list member of a record takes the same reading with <c>[JsonConverter(typeof(RecordListConverter))]</c>.
/// </summary>
[JsonConverter(typeof(RecordListConverter))]
public sealed class RecordList<T> : List<T>
{
    public RecordList() { }

    public RecordList(IEnumerable<T> items) : base(items) { }
}

/// <summary>Reads <see cref="RecordList{T}"/> and <see cref="List{T}"/> members element by element; writes a plain array.</summary>
public sealed class RecordListConverter : JsonConverter
{
    private static readonly ConcurrentDictionary<Type, Func<JToken, JsonSerializer, object?>> Readers = new();

    public override bool CanConvert(Type objectType) => ElementType(objectType) is not null;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var token = JToken.Load(reader);
        return Readers.GetOrAdd(objectType, Build)(token, serializer);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not System.Collections.IEnumerable items)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartArray();
        foreach (var item in items) serializer.Serialize(writer, item);
        writer.WriteEndArray();
    }

    private static Type? ElementType(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(RecordList<>) || type.GetGenericTypeDefinition() == typeof(List<>))
            ? type.GetGenericArguments()[0]
            : null;

    private static Func<JToken, JsonSerializer, object?> Build(Type listType)
    {
        var element = ElementType(listType) ?? throw new JsonSerializationException($"{listType.Name} is not a record list.");
        var method = typeof(RecordListConverter).GetMethod(nameof(ReadAs), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(element);
        var read = method.CreateDelegate<Func<JToken, JsonSerializer, bool, object?>>();
        var asRecordList = listType.GetGenericTypeDefinition() == typeof(RecordList<>);
        return (token, serializer) => read(token, serializer, asRecordList);
    }

    private static object? ReadAs<T>(JToken token, JsonSerializer serializer, bool asRecordList)
    {
        var list = RecordListReader.Read<T>(token, serializer);
        return list is null ? null : asRecordList ? new RecordList<T>(list) : list;
    }
}
