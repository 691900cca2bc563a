using Newtonsoft.Json;

namespace Game.Player.Spawning;

/// <summary>
/// Where new avatars may appear, as the spawn-point experiment's payload describes it: a list of points, a rectangle,
/// a disc or one fixed point, tried in that order. Every member is optional. The rectangle and disc also read the
/// snake-case names, but only while the camel-case value is still absent, so a camel-case number always wins; the
/// snake-case names are never written.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class SpawnPointCriteria
{
    public const float FullTurn = 6.2831855f;

    /// <summary>One listed point; a missing coordinate reads as 0.</summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed class PointDto
    {
        [JsonProperty("x")] public float X { get; set; }
        [JsonProperty("y")] public float Y { get; set; }

        public Vector2 ToVector() => new(X, Y);
    }

    private float? _minX, _maxX, _minY, _maxY, _centerX, _centerY;

    [JsonProperty("x")] public float? X { get; set; }
    [JsonProperty("y")] public float? Y { get; set; }

    [JsonProperty("minX")] public float? MinX { get => _minX; set => _minX = value; }
    [JsonProperty("maxX")] public float? MaxX { get => _maxX; set => _maxX = value; }
    [JsonProperty("minY")] public float? MinY { get => _minY; set => _minY = value; }
    [JsonProperty("maxY")] public float? MaxY { get => _maxY; set => _maxY = value; }

    [JsonProperty("min_x")] private float? MinXSnake { set => _minX ??= value; }
    [JsonProperty("max_x")] private float? MaxXSnake { set => _maxX ??= value; }
    [JsonProperty("min_y")] private float? MinYSnake { set => _minY ??= value; }
    [JsonProperty("max_y")] private float? MaxYSnake { set => _maxY ??= value; }

    [JsonProperty("centerX")] public float? CenterX { get => _centerX; set => _centerX = value; }
    [JsonProperty("centerY")] public float? CenterY { get => _centerY; set => _centerY = value; }
    [JsonProperty("center_x")] private float? CenterXSnake { set => _centerX ??= value; }
    [JsonProperty("center_y")] private float? CenterYSnake { set => _centerY ??= value; }

    [JsonProperty("radius")] public float? Radius { get; set; }

    [JsonProperty("points")] public List<PointDto>? Points { get; set; }

    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        MaxDepth = 8,
        DateParseHandling = DateParseHandling.None,
        NullValueHandling = NullValueHandling.Include,
    };

    /// <summary>Reads an experiment payload; throws <see cref="JsonException"/> on text that is not a criteria object.</summary>
    public static SpawnPointCriteria? Read(string json) => JsonConvert.DeserializeObject<SpawnPointCriteria>(json, ReadSettings);

    private bool HasPoints => Points is { Count: > 0 };
    private bool HasRectangle => _minX.HasValue && _maxX.HasValue && _minY.HasValue && _maxY.HasValue;
    private bool HasDisc => _centerX.HasValue && _centerY.HasValue && Radius is > 0;
    private bool HasPoint => X.HasValue && Y.HasValue;

    /// <summary>A position drawn by the first rule that applies, or <paramref name="fallback"/> when none does.</summary>
    public Vector2 ResolvePosition(Vector2 fallback, Random? random = null)
    {
        random ??= Random.Shared;
        if (HasPoints) return Points![random.Next(Points.Count)].ToVector();
        if (HasRectangle) return new Vector2(Between(random, _minX!.Value, _maxX!.Value), Between(random, _minY!.Value, _maxY!.Value));
        if (HasDisc)
        {
            // Not weighted by area: positions gather toward the centre.
            var angle = random.NextSingle() * FullTurn;
            var distance = random.NextSingle() * Radius!.Value;
            return new Vector2(_centerX!.Value + MathF.Cos(angle) * distance, _centerY!.Value + MathF.Sin(angle) * distance);
        }
        if (HasPoint) return new Vector2(X!.Value, Y!.Value);
        return fallback;
    }

    /// <summary>Whether <paramref name="position"/> is one the first applicable rule could give, within <paramref name="tolerance"/>.</summary>
    public bool IsPositionValid(Vector2 position, float tolerance)
    {
        if (HasPoints) return Points!.Exists(p => Vector2.Distance(p.ToVector(), position) <= tolerance);
        if (HasRectangle) return Within(position.X, _minX!.Value, _maxX!.Value, tolerance) && Within(position.Y, _minY!.Value, _maxY!.Value, tolerance);
        if (HasDisc) return Vector2.Distance(new Vector2(_centerX!.Value, _centerY!.Value), position) <= Radius!.Value + tolerance;
        if (HasPoint) return Vector2.Distance(new Vector2(X!.Value, Y!.Value), position) <= tolerance;
        return true;
    }

    // Both ends included: the top of the unit draw maps onto the larger bound.
    private static float Between(Random random, float a, float b)
    {
        var (lo, hi) = a <= b ? (a, b) : (b, a);
        return Math.Clamp(lo + (float)(random.NextDouble() * (1.0 + 1e-7)) * (hi - lo), lo, hi);
    }

    internal static bool Within(float v, float a, float b, float tolerance) =>
        v >= MathF.Min(a, b) - tolerance && v <= MathF.Max(a, b) + tolerance;
}
