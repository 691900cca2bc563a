using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Core.Json;

/// <summary>
/// For a member (typically "data") that arrives either as a JSON object or array, or as a JSON string whose
/// text holds one. Both read into the member's type; the empty string reads as null. The inner text is
/// parsed with the same depth limit as outside input. Writes the value as a plain object.
/// Use as <c>[JsonConverter(typeof(StringOrObjectConverter))]</c> on the member.
/// </summary>
public sealed class StringOrObjectConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => true;

    public override bool CanWrite => false;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Null:
            case JsonToken.Undefined:
                return null;
            case JsonToken.String when objectType != typeof(string):
            {
                var text = (string)reader.Value!;
                if (string.IsNullOrWhiteSpace(text)) return null;
                var inner = JsonConventions.ParseToken(text);
                return ToObject(inner, objectType, serializer);
            }
            default:
            {
                var token = JToken.Load(reader);
                if (objectType == typeof(string))
                    return token.Type == JTokenType.String ? (string?)token : token.ToString(Formatting.None);
                return ToObject(token, objectType, serializer);
            }
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("CanWrite is false; the serializer writes the value itself.");

    private static object? ToObject(JToken token, Type objectType, JsonSerializer serializer)
    {
        if (typeof(JToken).IsAssignableFrom(objectType)) return token;
        using var reader = token.CreateReader();
        return serializer.Deserialize(reader, objectType);
    }
}
