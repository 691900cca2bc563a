using Newtonsoft.Json.Linq;

namespace Platform.Core.Json;

/// <summary>How arrays compare in <see cref="JsonEquality.DeepEquals(JToken?, JToken?, ArrayOrder)"/>.</summary>
public enum ArrayOrder
{
    /// <summary>Arrays are sequences: same elements in the same order (JSON's own meaning).</summary>
    Significant,
    /// <summary>Arrays are multisets: same elements, any order (sets of keys stored as arrays).</summary>
    Ignored,
}

/// <summary>
/// Deep equality of JSON values. Object members compare by name (ordinal) in any order; numbers compare by
/// value, so 1 equals 1.0; strings, booleans and null compare exactly. Newtonsoft's own
/// <c>JToken.DeepEquals</c> also ignores member order but always compares arrays in order and treats a
/// date token and its text as different; this helper states the rule we test against and can ignore array order.
/// </summary>
public static class JsonEquality
{
    public static bool DeepEquals(string a, string b, ArrayOrder arrayOrder = ArrayOrder.Significant) =>
        DeepEquals(JsonConventions.ParseToken(a), JsonConventions.ParseToken(b), arrayOrder);

    public static bool DeepEquals(JToken? a, JToken? b, ArrayOrder arrayOrder = ArrayOrder.Significant)
    {
        a = NullIfJsonNull(a);
        b = NullIfJsonNull(b);
        if (a is null || b is null) return a is null && b is null;

        switch (a)
        {
            case JObject oa:
            {
                if (b is not JObject ob || oa.Count != ob.Count) return false;
                foreach (var p in oa.Properties())
                {
                    if (!ob.TryGetValue(p.Name, StringComparison.Ordinal, out var other)) return false;
                    if (!DeepEquals(p.Value, other, arrayOrder)) return false;
                }
                return true;
            }
            case JArray aa:
            {
                if (b is not JArray ab || aa.Count != ab.Count) return false;
                if (arrayOrder == ArrayOrder.Significant)
                {
                    for (var i = 0; i < aa.Count; i++)
                        if (!DeepEquals(aa[i], ab[i], arrayOrder)) return false;
                    return true;
                }
                var used = new bool[ab.Count];
                foreach (var item in aa)
                {
                    var matched = false;
                    for (var j = 0; j < ab.Count && !matched; j++)
                    {
                        if (used[j] || !DeepEquals(item, ab[j], arrayOrder)) continue;
                        used[j] = matched = true;
                    }
                    if (!matched) return false;
                }
                return true;
            }
            case JValue va:
                return b is JValue vb && ValueEquals(va, vb);
            default:
                return JToken.DeepEquals(a, b);
        }
    }

    private static JToken? NullIfJsonNull(JToken? t) => t is null || t.Type == JTokenType.Null ? null : t;

    private static bool ValueEquals(JValue a, JValue b)
    {
        if (IsNumber(a) && IsNumber(b))
        {
            if (a.Type == JTokenType.Integer && b.Type == JTokenType.Integer)
                return a.Value is System.Numerics.BigInteger || b.Value is System.Numerics.BigInteger
                    ? Equals(a.ToObject<System.Numerics.BigInteger>(), b.ToObject<System.Numerics.BigInteger>())
                    : Convert.ToInt64(a.Value) == Convert.ToInt64(b.Value);
            return Convert.ToDouble(a.Value, System.Globalization.CultureInfo.InvariantCulture)
                   .Equals(Convert.ToDouble(b.Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        if (IsText(a) && IsText(b)) return string.Equals(Text(a), Text(b), StringComparison.Ordinal);
        return a.Type == b.Type && Equals(a.Value, b.Value);
    }

    private static bool IsNumber(JValue v) => v.Type is JTokenType.Integer or JTokenType.Float;

    // Dates, guids, uris and timespans come from a parse that recognised the text; compare them as JSON text.
    private static bool IsText(JValue v) => v.Type is JTokenType.String or JTokenType.Date or JTokenType.Guid or JTokenType.Uri or JTokenType.TimeSpan;

    private static string? Text(JValue v) => v.Type == JTokenType.String
        ? (string?)v.Value
        : Newtonsoft.Json.JsonConvert.SerializeObject(v.Value).Trim('"');
}
