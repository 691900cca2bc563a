
/*
 * Draws square sprites that shade from a base colour to a darker one, and keeps them so that equal
 * requests share one sprite. The public getters build a Key and pass it to Get, which corrects the
 * size, looks in the cache and calls Draw only on a miss. Draw asks ParameterAt for a blend value
 * at each pixel and mixes the two colours by it. The cache is a plain static dictionary without
 * locking and grows until ClearCache is called.
 */
namespace Game.UI.Effects;

/// <summary>Square gradient sprites drawn per pixel from a base colour, cached for the run. Main thread only.</summary>
public static class GradientSpriteService
{
    public enum GradientType
    {
        Radial = 0,
        Linear = 1,
        Angular = 2,
        Diamond = 3,
    }

    public enum LinearDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        TopToBottom = 2,
        BottomToTop = 3,
        TopLeftToBottomRight = 4,
        BottomRightToTopLeft = 5,
        TopRightToBottomLeft = 6,
        BottomLeftToTopRight = 7,
    }

    public const int DefaultSizeBelowOne = 128;

    /// <summary>One request; dark factor and power match approximately, so a rounding difference shares a sprite.</summary>
    public readonly struct Key : IEquatable<Key>
    {
        public Key(GradientType type, Color baseColor, int size, float darkFactor, float power, LinearDirection direction)
        {
            Type = type;
            BaseColor = baseColor;
            Size = size;
            DarkFactor = darkFactor;
            Power = power;
            Direction = direction;
        }

        public GradientType Type { get; }
        public Color BaseColor { get; }
        public int Size { get; }
        public float DarkFactor { get; }
        public float Power { get; }
        public LinearDirection Direction { get; }

        /// <summary>
        /// Colour channels must match exactly; only the dark factor and the power have a tolerance.
        /// </summary>
        public bool Equals(Key o) =>
            Type == o.Type && BaseColor.R == o.BaseColor.R && BaseColor.G == o.BaseColor.G && BaseColor.B == o.BaseColor.B
            && BaseColor.A == o.BaseColor.A && Size == o.Size && Direction == o.Direction
            && Approximately(DarkFactor, o.DarkFactor) && Approximately(Power, o.Power);

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(Type);
            h.Add(BaseColor.R);
            h.Add(BaseColor.G);
            h.Add(BaseColor.B);
            h.Add(BaseColor.A);
            h.Add(Size);
            // Rounded to thousandths because Equals has a tolerance: 0.5 and 0.50000006 both add
            // 500, so the lookup can get as far as comparing them.
            h.Add(MathF.Round(DarkFactor * 1000f));
            h.Add(MathF.Round(Power * 1000f));
            h.Add(Direction);
            return h.ToHashCode();
        }
    }

    /// <summary>
    /// The number is a starting capacity, not a limit.
    /// </summary>
    private static readonly Dictionary<Key, UISprite> Cache = new(128);

    /// <summary>|a − b| below a millionth of the larger, or below 8 × the smallest positive float.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    public static int CachedCount => Cache.Count;

    /// <summary>
    /// The direction has no effect on this type, but it is part of the key, so a fixed value keeps
    /// equal requests on one sprite. The default size here is 128, where the other types use 256.
    /// </summary>
    public static UISprite GetRadial(Color baseColor, int size = 128, float darkFactor = 0.5f, float power = 1f) =>
        Get(new Key(GradientType.Radial, baseColor, size, darkFactor, power, LinearDirection.LeftToRight));

    public static UISprite GetLinear(Color baseColor, LinearDirection direction, int size = 256, float darkFactor = 0.5f, float power = 1f) =>
        Get(new Key(GradientType.Linear, baseColor, size, darkFactor, power, direction));

    public static UISprite GetAngular(Color baseColor, int size = 256, float darkFactor = 0.5f, float power = 1f) =>
        Get(new Key(GradientType.Angular, baseColor, size, darkFactor, power, LinearDirection.LeftToRight));

    public static UISprite GetDiamond(Color baseColor, int size = 256, float darkFactor = 0.5f, float power = 1f) =>
        Get(new Key(GradientType.Diamond, baseColor, size, darkFactor, power, LinearDirection.LeftToRight));

    /// <summary>Forgets the cached sprites (they stay valid where they are shown).</summary>
    public static void ClearCache() => Cache.Clear();

    private static UISprite Get(Key requested)
    {
        // Corrected before the lookup, so sizes 0, -5 and 128 all share one entry and Draw never
        // gets a size below 1.
        var key = requested.Size < 1
            ? new Key(requested.Type, requested.BaseColor, DefaultSizeBelowOne, requested.DarkFactor, requested.Power, requested.Direction)
            : requested;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var sprite = Draw(key);
        Cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Leaves out alpha, dark factor and power, so different cached sprites can carry the same
    /// name; it is a label, not a cache key. A radial sprite of size 128 and colour (1, 0.5, 0) is
    /// named Radial_128_255_128_0_LeftToRight.
    /// </summary>
    public static string TextureName(Key key) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}_{4}_{5}",
        key.Type, key.Size, Byte(key.BaseColor.R), Byte(key.BaseColor.G), Byte(key.BaseColor.B), key.Direction);

    /// <summary>
    /// Halves go to the even number: 0.5 gives 127.5, which becomes 128. Values outside 0 to 1 are
    /// not clamped.
    /// </summary>
    private static int Byte(float c) => (int)MathF.Round(c * 255f, MidpointRounding.ToEven);

    /// <summary>
    /// Y points up, matching the rows counted from the bottom. The diagonals are longer than 1 here
    /// and ParameterAt normalises them; LeftToRight and undefined values take the last case.
    /// </summary>
    private static Vector2 DirectionOf(LinearDirection d) => d switch
    {
        LinearDirection.RightToLeft => new(-1, 0),
        LinearDirection.TopToBottom => new(0, -1),
        LinearDirection.BottomToTop => new(0, 1),
        LinearDirection.TopLeftToBottomRight => new(1, -1),
        LinearDirection.BottomRightToTopLeft => new(-1, 1),
        LinearDirection.TopRightToBottomLeft => new(-1, -1),
        LinearDirection.BottomLeftToTopRight => new(1, 1),
        _ => new(1, 0),
    };

    /// <summary>The gradient's parameter at column x from the left and row y from the bottom.</summary>
    public static float ParameterAt(Key key, int x, int y)
    {
        // The centre is pixel k, so for size 128 it is column 64 and row 64.
        int n = key.Size, k = n / 2;
        float t;
        switch (key.Type)
        {
            case GradientType.Radial:
                // Squared distance over the squared distance to the corner: 0 at the centre, 0.5
                // at the middle of the left edge and 1 at the bottom left corner. The colour
                // therefore changes slowly near the centre and faster outwards.
                t = Math.Clamp(((x - k) * (x - k) + (y - k) * (y - k)) / (2f * k * k), 0f, 1f);
                break;
            case GradientType.Linear:
                var d = DirectionOf(key.Direction);
                if (d.Length() > 0.00001f) d /= d.Length();
                // Projects the pixel's centre, measured from the middle of the square, onto the
                // direction. Left to right at size 256 runs from about 0.002 to 0.998. On a
                // diagonal the corners come to about -0.2 and 1.2, so the clamp leaves flat colour
                // there.
                t = Math.Clamp(d.X * ((x + 0.5f) / n - 0.5f) + d.Y * ((y + 0.5f) / n - 0.5f) + 0.5f, 0f, 1f);
                break;
            case GradientType.Angular:
                // Turns the angle from -π..π into 0..1: right of the centre is 0.5, straight up is
                // 0.75, and the jump between 1 and 0 lies on the left side.
                t = (MathF.Atan2(y - k, x - k) + MathF.PI) / (2f * MathF.PI);
                break;
            default:
                // Sum of the column and row distances: 0 at the centre, 0.5 at the middle of the
                // left edge, 1 at the bottom left corner.
                t = (MathF.Abs(x - k) + MathF.Abs(y - k)) / (2f * k);
                break;
        }
        // The small addition keeps the base above zero, where a negative power would give
        // infinity. A power of 2 turns 0.5 into about 0.25, which keeps more of the base colour.
        if (!Approximately(key.Power, 1f)) t = MathF.Pow(t + 0.000001f, key.Power);
        return t;
    }

    private static UISprite Draw(Key key)
    {
        int n = key.Size;
        var c = key.BaseColor;
        // The colour reached at parameter 1. A factor above 1 brightens instead, up to the clamp.
        var dark = new Vector3(Math.Clamp(c.R * key.DarkFactor, 0f, 1f), Math.Clamp(c.G * key.DarkFactor, 0f, 1f), Math.Clamp(c.B * key.DarkFactor, 0f, 1f));
        var image = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
        {
            // Image rows run from the top; the gradient counts rows from the bottom.
            int row = n - 1 - y;
            for (int x = 0; x < n; x++)
            {
                float t = ParameterAt(key, x, y);
                // A channel of 0.8 with factor 0.5 has a dark end of 0.4, so a parameter of 0.25
                // gives 0.7. Alpha is written as 1 whatever the base colour's alpha.
                image.SetPixel(x, row, Rgba32.FromVector4(new Vector4(
                    c.R + (dark.X - c.R) * t, c.G + (dark.Y - c.G) * t, c.B + (dark.Z - c.B) * t, 1f)));
            }
        }
        return new UISprite(image, name: TextureName(key));
    }
}

/// <summary>The older entry points of the gradient service, with the same defaults.</summary>
public static class RadialGradientSpriteService
{
    public static UISprite GetLinearGradientSprite(Color baseColor, GradientSpriteService.LinearDirection direction, int size = 256, float darkFactor = 0.5f, float power = 1f) =>
        GradientSpriteService.GetLinear(baseColor, direction, size, darkFactor, power);

    public static UISprite GetRadialGradientSprite(Color baseColor, int size = 128, float darkFactor = 0.5f, float power = 1f) =>
        GradientSpriteService.GetRadial(baseColor, size, darkFactor, power);

    public static void ClearCache() => GradientSpriteService.ClearCache();
}
