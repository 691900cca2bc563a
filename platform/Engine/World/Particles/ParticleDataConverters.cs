/*
 * Converts the float and colour ranges of particle settings to and from JSON. Each reader loads
 * the whole value as a token, then picks a form by the token's type; the writers emit forms that
 * these readers accept.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Engine.Mathematics;

namespace Platform.Engine.World.Particles;

/// <summary>Reads a <see cref="MinMaxFloat"/> from data: a number (constant), [min, max], or {"min": a, "max": b}.</summary>
public sealed class MinMaxFloatConverter : JsonConverter<MinMaxFloat>
{
    public override MinMaxFloat ReadJson(JsonReader reader, Type objectType, MinMaxFloat existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var t = JToken.Load(reader);
        // An array of any length but two reaches the last arm and throws, as do strings and null.
        return t.Type switch
        {
            JTokenType.Integer or JTokenType.Float => new MinMaxFloat(t.Value<float>()),
            JTokenType.Array when t.Count() == 2 => new MinMaxFloat(t[0]!.Value<float>(), t[1]!.Value<float>()),
            JTokenType.Object => new MinMaxFloat(Field(t, "min"), Field(t, "max")),
            _ => throw new JsonSerializationException($"A number, [min, max] or {{min, max}} was expected, not {t.Type}."),
        };
    }

    /// <summary>
    /// Matches the key ignoring case, so "Min" works too; a missing bound throws instead of
    /// counting as 0.
    /// </summary>
    private static float Field(JToken t, string name) =>
        ((JObject)t).GetValue(name, StringComparison.OrdinalIgnoreCase)?.Value<float>() ?? throw new JsonSerializationException($"'{name}' is missing.");

    public override void WriteJson(JsonWriter writer, MinMaxFloat value, JsonSerializer serializer)
    {
        // Equal bounds shrink to a bare number: 2 to 2 writes 2, while 1 to 3 writes [1, 3].
        if (value.IsConstant) writer.WriteValue(value.Min);
        else
        {
            writer.WriteStartArray();
            writer.WriteValue(value.Min);
            writer.WriteValue(value.Max);
            writer.WriteEndArray();
        }
    }
}

/// <summary>Reads a <see cref="MinMaxColor"/>: one colour (an HTML string such as "#FFCC00"), or [colour, colour].</summary>
public sealed class MinMaxColorConverter : JsonConverter<MinMaxColor>
{
    public override MinMaxColor ReadJson(JsonReader reader, Type objectType, MinMaxColor existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var t = JToken.Load(reader);
        // An array starting with a number is read whole as one colour, even with two elements;
        // ["#FF0000", "#0000FF"] is a pair.
        if (t.Type == JTokenType.Array && t.Count() == 2 && t[0]!.Type != JTokenType.Float && t[0]!.Type != JTokenType.Integer)
            return new MinMaxColor(ReadColor(t[0]!, serializer), ReadColor(t[1]!, serializer));
        return new MinMaxColor(ReadColor(t, serializer));
    }

    private static Color ReadColor(JToken t, JsonSerializer serializer)
    {
        if (t.Type == JTokenType.String && Color.TryParseHtmlString((string?)t, out var c)) return c;
        // Strings that do not parse as HTML colours, and other token kinds, are left to the
        // serializer.
        return t.ToObject<Color>(serializer);
    }

    public override void WriteJson(JsonWriter writer, MinMaxColor value, JsonSerializer serializer)
    {
        // A constant is also written as a pair; its ends read back equal, so it stays constant.
        writer.WriteStartArray();
        writer.WriteValue("#" + value.Min.ToHtmlStringRGBA());
        writer.WriteValue("#" + value.Max.ToHtmlStringRGBA());
        writer.WriteEndArray();
    }
}
