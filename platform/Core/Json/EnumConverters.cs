/*
 * Converts enums to and from JSON in three forms: number, member name and kebab-case text. The
 * base class deals with null and nullable types, fetches the name tables for the enum type and
 * passes them to the Read or Write of the concrete converter. The tables are filled by reflection
 * on first use and then shared by the converters through a static cache. The kebab keys come from
 * ToKebab, so a change to its word rule changes both the text written and the text accepted.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Platform.Core.Json;

/// <summary>Shared per-enum-type name tables, built once per type.</summary>
internal sealed class EnumNames
{
    private static readonly ConcurrentDictionary<Type, EnumNames> Cache = new();

    private readonly Dictionary<string, object> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, object> _byKebab = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<object, string> _nameOf = new();
    private readonly Dictionary<object, string> _kebabOf = new();

    private EnumNames(Type enumType)
    {
        Type = enumType;
        foreach (var name in Enum.GetNames(enumType))
        {
            var value = Enum.Parse(enumType, name);
            // Lookups ignore case, so names that differ only in case share one key, and TryAdd
            // keeps the first instead of throwing.
            _byName.TryAdd(name, value);
            var kebab = KebabCaseEnumConverter.ToKebab(name);
            _byKebab.TryAdd(kebab, value);
            // Members with the same number are equal as keys, so the first name listed is the one
            // written for all of them, while reading still accepts the others.
            _nameOf.TryAdd(value, name);
            _kebabOf.TryAdd(value, kebab);
        }
    }

    public Type Type { get; }

    /// <summary>
    /// Threads racing on a new type may each build a table, but one is stored and returned to all;
    /// tables do not change after construction.
    /// </summary>
    public static EnumNames For(Type enumType) => Cache.GetOrAdd(enumType, static t => new EnumNames(t));

    public bool TryByName(string text, out object value) => _byName.TryGetValue(text, out value!);

    public bool TryByKebab(string text, out object value) => _byKebab.TryGetValue(text, out value!);

    /// <summary>
    /// A value without a member of its own, such as a combination of flags, comes back as its
    /// number in digits.
    /// </summary>
    public string NameOf(object value) => _nameOf.TryGetValue(value, out var n) ? n : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    public string? KebabOf(object value) => _kebabOf.GetValueOrDefault(value);

    /// <summary>
    /// Does not check that the number belongs to a declared member; an undeclared one still becomes
    /// an enum value.
    /// </summary>
    public object FromNumber(object number) => Enum.ToObject(Type, Convert.ToInt64(number, CultureInfo.InvariantCulture));
}

/// <summary>Base for the enum converters: handles nullable enums and the null token.</summary>
public abstract class EnumConverterBase : JsonConverter
{
    public override bool CanConvert(Type objectType) => (Nullable.GetUnderlyingType(objectType) ?? objectType).IsEnum;

    public sealed override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var underlying = Nullable.GetUnderlyingType(objectType);
        if (reader.TokenType == JsonToken.Null)
        {
            // Null is valid only for a nullable target; a plain enum fails here instead of
            // silently becoming its zero value.
            if (underlying is not null) return null;
            throw Error(reader, $"Cannot read null as {objectType.Name}.");
        }
        var names = EnumNames.For(underlying ?? objectType);
        return Read(reader, names);
    }

    public sealed override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        // Boxing a nullable enum leaves the plain enum, so the runtime type is already the right
        // key for the tables.
        Write(writer, value, EnumNames.For(value.GetType()));
    }

    private protected abstract object Read(JsonReader reader, EnumNames names);

    private protected abstract void Write(JsonWriter writer, object value, EnumNames names);

    private protected static JsonSerializationException Error(JsonReader reader, string message) =>
        new(reader is IJsonLineInfo { } info && info.HasLineInfo()
            ? $"{message} Path '{reader.Path}', line {info.LineNumber}, position {info.LinePosition}."
            : $"{message} Path '{reader.Path}'.");

    private protected static bool IsNumber(JsonReader reader) =>
        reader.TokenType is JsonToken.Integer;
}

/// <summary>Enums as their number. Reads a number (or a text holding one); writes the number.</summary>
public sealed class EnumNumberConverter : EnumConverterBase
{
    private protected override object Read(JsonReader reader, EnumNames names)
    {
        if (IsNumber(reader)) return names.FromNumber(reader.Value!);
        // Only digits with an optional leading sign pass: "-1" is read, while "1.0" and " 1" are
        // refused.
        if (reader.TokenType == JsonToken.String &&
            long.TryParse((string)reader.Value!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return Enum.ToObject(names.Type, n);
        throw Error(reader, $"Expected a number for {names.Type.Name}, got {reader.TokenType}.");
    }

    private protected override void Write(JsonWriter writer, object value, EnumNames names) =>
        writer.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
}

/// <summary>Enums by member name in any letter case ("gem", "GEM", "Gem"), or by number. Writes the name.</summary>
public sealed class EnumNameConverter : EnumConverterBase
{
    private protected override object Read(JsonReader reader, EnumNames names)
    {
        if (IsNumber(reader)) return names.FromNumber(reader.Value!);
        // Looks the text up as one whole name, so digits in quotes or a comma-separated list of
        // flags are refused.
        if (reader.TokenType == JsonToken.String && names.TryByName(((string)reader.Value!).Trim(), out var value)) return value;
        throw Error(reader, $"'{reader.Value}' is not a member of {names.Type.Name}.");
    }

    private protected override void Write(JsonWriter writer, object value, EnumNames names) =>
        writer.WriteValue(names.NameOf(value));
}

/// <summary>
/// Enums as kebab-case text: TurboLudo is "turbo-ludo", UnoLudo2 is "uno-ludo2". Reads in any letter case;
/// a value with no member name is refused on write rather than leaking a number into a text field.
/// </summary>
public sealed class KebabCaseEnumConverter : EnumConverterBase
{
    public static string ToKebab(string pascal)
    {
        var sb = new StringBuilder(pascal.Length + 4);
        for (var i = 0; i < pascal.Length; i++)
        {
            var c = pascal[i];
            // The underscore itself becomes the dash, and the boundary test below skips a capital
            // that follows one, so "Turbo_Ludo" gives "turbo-ludo" with a single dash.
            if (c == '_') { sb.Append('-'); continue; }
            if (char.IsUpper(c))
            {
                var prev = i > 0 ? pascal[i - 1] : '\0';
                var next = i + 1 < pascal.Length ? pascal[i + 1] : '\0';
                // A new word starts at an upper-case letter after a lower-case letter or digit, and at the
                // last capital of an acronym followed by lower case ("HTTPServer" -> "http-server").
                var boundary = i > 0 && prev != '_' &&
                               (char.IsLower(prev) || char.IsDigit(prev) || (char.IsUpper(prev) && char.IsLower(next)));
                if (boundary) sb.Append('-');
                sb.Append(char.ToLowerInvariant(c));
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private protected override object Read(JsonReader reader, EnumNames names)
    {
        // Unlike the other two converters, this one refuses numbers, matching its refusal to write
        // a value that has no name.
        if (reader.TokenType == JsonToken.String && names.TryByKebab(((string)reader.Value!).Trim(), out var value)) return value;
        throw Error(reader, $"'{reader.Value}' is not a kebab-case member of {names.Type.Name}.");
    }

    private protected override void Write(JsonWriter writer, object value, EnumNames names)
    {
        var text = names.KebabOf(value) ??
                   throw new JsonSerializationException($"{value} has no member name in {names.Type.Name}.");
        writer.WriteValue(text);
    }
}
