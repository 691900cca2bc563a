using System.Numerics;

namespace Platform.Engine.Mathematics;

/// <summary>An axis-aligned rectangle by its minimum corner and size (y grows upwards in world units).</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;

    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>Normalised coordinates (0..1 across the rectangle) of a point.</summary>
    public readonly Vector2 PointToNormalized(Vector2 p) =>
        new(Width == 0 ? 0 : Math.Clamp((p.X - X) / Width, 0, 1), Height == 0 ? 0 : Math.Clamp((p.Y - Y) / Height, 0, 1));

    public readonly Vector2 NormalizedToPoint(Vector2 n) => new(X + Width * n.X, Y + Height * n.Y);
}
