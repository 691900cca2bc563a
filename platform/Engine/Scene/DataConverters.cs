/*
 * Builds a Json.NET serializer with one converter for each engine value type used in data files.
 * Each converter derives from ReadOnlyConverter, which loads the whole JSON value as a token and
 * passes it to Read. Read picks a form by token type, and the numeric forms mostly go through
 * Floats, which flattens them to an array and checks the count. A value of the wrong shape, JSON
 * null included, ends in a JsonSerializationException.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Engine.Mathematics;

namespace Platform.Engine.Scene;

/// <summary>
/// How field values of scene and template files are read: vectors as [x, y(, z(, w))] or {"x":..}; a rotation as a
/// number (z degrees) or [x, y, z, w]; colours as "#RRGGBB(AA)" or [r, g, b(, a)] in 0..1; a layer mask as a number,
/// a layer name or a list of layer names.
/// </summary>
public static class DataConverters
{
    public static JsonSerializer CreateSerializer()
    {
        // Date parsing is off so that text that looks like a date stays a string. Nesting deeper
        // than 64 levels makes the reader throw.
        var s = new JsonSerializer { MaxDepth = 64, DateParseHandling = DateParseHandling.None };
        s.Converters.Add(new Vector2Converter());
        s.Converters.Add(new Vector3Converter());
        s.Converters.Add(new Vector4Converter());
        s.Converters.Add(new QuaternionConverter());
        s.Converters.Add(new ColorConverter());
        s.Converters.Add(new Color32Converter());
        s.Converters.Add(new LayerMaskConverter());
        s.Converters.Add(new RectConverter());
        return s;
    }

    /// <summary>
    /// Returns the numbers of an array, an x/y/z/w object or a bare number, and throws unless there
    /// are min to max of them. A bare number counts as one, so the converters here, which ask for
    /// at least two, reject it.
    /// </summary>
    internal static float[] Floats(JToken t, int min, int max, string what)
    {
        float[] v;
        if (t is JArray a) v = a.Select(x => x.Value<float>()).ToArray();
        else if (t is JObject o)
        {
            var keys = new[] { "x", "y", "z", "w" };
            var list = new List<float>();
            // Stops at the first missing key so that values can't shift places: {"x":1,"z":3}
            // yields only [1] and then fails the count check for a 2D vector.
            foreach (var k in keys)
                if (o.TryGetValue(k, StringComparison.OrdinalIgnoreCase, out var e)) list.Add(e.Value<float>());
                else break;
            v = list.ToArray();
        }
        else if (t.Type is JTokenType.Float or JTokenType.Integer) v = [t.Value<float>()];
        else throw new JsonSerializationException($"{what} expected, got {t.Type}");
        if (v.Length < min || v.Length > max) throw new JsonSerializationException($"{what} needs {min} to {max} numbers, got {v.Length}");
        return v;
    }

    private abstract class ReadOnlyConverter<T> : JsonConverter<T>
    {
        /// <summary>
        /// Makes Json.NET pass over these converters when it writes, so WriteJson is reached only
        /// by a direct call.
        /// </summary>
        public override bool CanWrite => false;
        public override void WriteJson(JsonWriter writer, T? value, JsonSerializer serializer) => throw new NotSupportedException();
        /// <summary>
        /// Loading the token consumes the complete value, which leaves the reader where Json.NET
        /// expects it even if Read then throws. The existing value is ignored, so fields are not
        /// merged.
        /// </summary>
        public override T ReadJson(JsonReader reader, Type objectType, T? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
            Read(JToken.Load(reader));
        protected abstract T Read(JToken t);
    }

    private sealed class Vector2Converter : ReadOnlyConverter<Vector2>
    {
        protected override Vector2 Read(JToken t) { var f = Floats(t, 2, 2, "a 2D vector"); return new(f[0], f[1]); }
    }

    private sealed class Vector3Converter : ReadOnlyConverter<Vector3>
    {
        protected override Vector3 Read(JToken t)
        {
            // z may be left out: [1, 2] becomes (1, 2, 0).
            var f = Floats(t, 2, 3, "a 3D vector");
            return new(f[0], f[1], f.Length > 2 ? f[2] : 0);
        }
    }

    private sealed class Vector4Converter : ReadOnlyConverter<Vector4>
    {
        protected override Vector4 Read(JToken t) { var f = Floats(t, 4, 4, "a 4D vector"); return new(f[0], f[1], f[2], f[3]); }
    }

    private sealed class QuaternionConverter : ReadOnlyConverter<Quaternion>
    {
        protected override Quaternion Read(JToken t)
        {
            // Must come before Floats, which would turn the number into a single element and fail
            // the count of four.
            if (t.Type is JTokenType.Float or JTokenType.Integer) return MathX.RotationZ(t.Value<float>());
            var f = Floats(t, 4, 4, "a rotation");
            // Normalizing lets files give rounded or unscaled numbers: [0, 0, 2, 0] becomes (0, 0,
            // 1, 0).
            return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
    }

    private sealed class ColorConverter : ReadOnlyConverter<Color>
    {
        protected override Color Read(JToken t)
        {
            if (t.Type == JTokenType.String)
                return Color.TryParseHtmlString((string?)t, out var c) ? c : throw new JsonSerializationException($"bad colour '{t}'");
            // Handled apart from Floats, which knows only x, y, z and w. Missing r, g or b reads
            // as 0 and missing a as 1, so {"r":1} is opaque red. These keys are case-sensitive.
            if (t is JObject o)
                return new Color(o.Value<float>("r"), o.Value<float>("g"), o.Value<float>("b"), o["a"]?.Value<float>() ?? 1f);
            var f = Floats(t, 3, 4, "a colour");
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
    }

    private sealed class Color32Converter : ReadOnlyConverter<Color32>
    {
        protected override Color32 Read(JToken t)
        {
            if (t.Type == JTokenType.String)
                return Color32.TryParseHtmlString((string?)t, out var c) ? c : throw new JsonSerializationException($"bad colour '{t}'");
            var f = Floats(t, 3, 4, "a colour");
            // Numbers are cast to bytes without scaling, so the range is 0 to 255, unlike Color:
            // [255, 128, 0] gives those bytes with alpha 255. Fractions are cut off.
            return new Color32((byte)f[0], (byte)f[1], (byte)f[2], f.Length > 3 ? (byte)f[3] : (byte)255);
        }
    }

    private sealed class LayerMaskConverter : ReadOnlyConverter<LayerMask>
    {
        protected override LayerMask Read(JToken t)
        {
            switch (t.Type)
            {
                // The number is taken as the mask value itself, with no check against known
                // layers; only names are checked.
                case JTokenType.Integer: return new LayerMask(t.Value<int>());
                case JTokenType.String: return LayerMask.GetMask(Known((string)t!));
                case JTokenType.Array: return LayerMask.GetMask(t.Select(x => Known((string)x!)).ToArray());
                default: throw new JsonSerializationException("a layer mask is a number, a layer name or a list of names");
            }
        }

        /// <summary>
        /// Returns the name unchanged if the layer exists. Checking before GetMask makes a misspelt
        /// name fail the load with that name in the message.
        /// </summary>
        private static string Known(string name) =>
            Layers.NameToLayer(name) >= 0 ? name : throw new JsonSerializationException($"unknown layer '{name}'");
    }

    private sealed class RectConverter : ReadOnlyConverter<Rect>
    {
        protected override Rect Read(JToken t)
        {
            // Uses its own keys because Floats would not find width and height. A missing key
            // reads as 0, while the array form needs all four numbers, in the order x, y, width,
            // height.
            if (t is JObject o)
                return new Rect(o.Value<float>("x"), o.Value<float>("y"), o.Value<float>("width"), o.Value<float>("height"));
            var f = Floats(t, 4, 4, "a rectangle");
            return new Rect(f[0], f[1], f[2], f[3]);
        }
    }
}
