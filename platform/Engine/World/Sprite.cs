using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;

namespace Platform.Engine.World;

/// <summary>
/// A region of a texture drawn in the world. <see cref="Rect"/> is in texture pixels with the origin at the top-left
/// (rows go down, as the texture stores them); <see cref="Pivot"/> is normalised over the region with (0, 0) at the
/// bottom-left and (0.5, 0.5) at the centre. One world unit is <see cref="PixelsPerUnit"/> pixels.
/// A sprite without a texture draws as a solid rectangle of its size (untextured art, tests).
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture? texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default, string? name = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0) throw new ArgumentOutOfRangeException(nameof(rect), "A sprite needs a positive size.");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        if (texture is not null && (rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height))
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} lies outside the {texture.Width}x{texture.Height} texture.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture?.Name ?? "sprite";
        Uv = texture is null ? new RectF(0, 0, 1, 1) : Renderer.UvOf(texture, rect);
    }

    /// <summary>The whole texture, pivot at the centre unless given (downloaded pictures use the centre or (0, 0)).</summary>
    public static Sprite Create(Texture texture, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f), pixelsPerUnit);

    public static Sprite Create(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);

    public string Name { get; set; }
    public Texture? Texture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Slicing borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of <see cref="Rect"/> (origin top-left).</summary>
    public RectF Uv { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's box in its own space (world units, y up, pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Bounds LocalBounds
    {
        get
        {
            var r = LocalRect;
            return Bounds.FromMinMax(new Vector3(r.XMin, r.YMin, 0), new Vector3(r.XMax, r.YMax, 0));
        }
    }

    public override string ToString() => Name;
}

/// <summary>A texture cut into named sprites ("sprt_quest_icons_tag").</summary>
public sealed class SpriteSheet
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public SpriteSheet(Texture texture, string? name = null)
    {
        Texture = texture;
        Name = name ?? texture.Name;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyList<Sprite> Sprites => _ordered;
    public int Count => _ordered.Count;

    public Sprite this[int index] => _ordered[index];

    public Sprite Add(string name, PixelRect rect, Vector2? pivot = null, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit, Vector4 border = default)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Sheet '{Name}' already has a sprite named '{name}'.", nameof(name));
        var s = new Sprite(Texture, rect, pivot ?? new Vector2(0.5f), pixelsPerUnit, border, name);
        _byName[name] = s;
        _ordered.Add(s);
        return s;
    }

    public Sprite? Get(string name) => _byName.GetValueOrDefault(name);

    public bool TryGet(string name, out Sprite sprite) => _byName.TryGetValue(name, out sprite!);

    /// <summary>Cuts the texture into cells of <paramref name="cellWidth"/> × <paramref name="cellHeight"/>, row by row from
    /// the top-left, named "{prefix}_{index}".</summary>
    public static SpriteSheet FromGrid(Texture texture, int cellWidth, int cellHeight, string prefix, Vector2? pivot = null, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        var sheet = new SpriteSheet(texture);
        int n = 0;
        for (int y = 0; y + cellHeight <= texture.Height; y += cellHeight)
            for (int x = 0; x + cellWidth <= texture.Width; x += cellWidth)
                sheet.Add($"{prefix}_{n++}", new PixelRect(x, y, cellWidth, cellHeight), pivot, pixelsPerUnit);
        return sheet;
    }
}
