/*
 * Stores a box as centre and half extents and derives its size and corners from them on every
 * read. Growing works on corners: Encapsulate takes the component-wise minimum and maximum, and
 * FromMinMax turns those back into centre and extents. Combine folds a span of boxes through the
 * same path.
 */
using System.Numerics;

namespace Platform.Engine.Mathematics;

/// <summary>An axis-aligned box by centre and half extents.</summary>
public record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center, size * 0.5f);

    /// <summary>
    /// Corners 2 and 6 on an axis give centre 4 and half extent 2.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public readonly Vector3 Size => Extents * 2;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>Grows the box to enclose <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        this = FromMinMax(min, max);
    }

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        this = FromMinMax(min, max);
    }

    /// <summary>
    /// The amount is the total growth per axis, half on each side: Expand(2) turns size 4 into 6.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Comparisons are inclusive, so boxes that only share a face intersect.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The box enclosing all <paramref name="boxes"/>; centre 0 and size 0 when there are none.</summary>
    public static Bounds Combine(ReadOnlySpan<Bounds> boxes)
    {
        if (boxes.Length == 0) return default;
        // Starting from the first box, not from default, keeps the origin out of the result.
        var b = boxes[0];
        for (var i = 1; i < boxes.Length; i++) b.Encapsulate(boxes[i]);
        return b;
    }
}
