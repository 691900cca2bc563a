/*
 * Turns an outline into convex polygons with counter-clockwise corners (y up). Split first drops
 * repeated points and fixes the winding, because the convexity and ear tests both read a positive
 * cross product as a left turn. A convex outline is returned whole or cut into a fan; any other
 * goes to ear clipping, which yields only triangles.
 */
using System.Numerics;

namespace Platform.Engine.Physics;

/// <summary>Splits an outline into convex pieces the solver accepts (at most <see cref="MaxVertices"/> corners each).</summary>
internal static class PolygonSplitter
{
    public const int MaxVertices = 8;

    public static List<Vector2[]> Split(Vector2[] outline)
    {
        var pts = RemoveDuplicates(outline);
        var result = new List<Vector2[]>();
        // Fewer than three distinct corners enclose no area, so the caller gets an empty list, not
        // an exception.
        if (pts.Count < 3) return result;
        // Reverses the private copy, so the caller's array keeps its order.
        if (SignedArea(pts) < 0) pts.Reverse();
        if (IsConvex(pts))
        {
            if (pts.Count <= MaxVertices) result.Add(pts.ToArray());
            else
            {
                // Fan of convex pieces sharing the first corner.
                for (var start = 1; start < pts.Count - 1; start += MaxVertices - 2)
                {
                    var end = Math.Min(start + MaxVertices - 2, pts.Count - 1);
                    var piece = new List<Vector2> { pts[0] };
                    for (var i = start; i <= end; i++) piece.Add(pts[i]);
                    result.Add(piece.ToArray());
                }
            }
            return result;
        }
        EarClip(pts, result);
        return result;
    }

    /// <summary>
    /// Compares squared distances, so points within about 1e-6 units merge; the closing point is
    /// checked against the first as well.
    /// </summary>
    private static List<Vector2> RemoveDuplicates(Vector2[] outline)
    {
        var list = new List<Vector2>(outline.Length);
        foreach (var p in outline)
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-12f) list.Add(p);
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-12f) list.RemoveAt(list.Count - 1);
        return list;
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise order: the square (0,0), (1,0), (1,1), (0,1)
    /// gives 2 * 0.5 = 1.
    /// </summary>
    private static float SignedArea(List<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool IsConvex(List<Vector2> p)
    {
        for (var i = 0; i < p.Count; i++)
            if (Cross(p[i], p[(i + 1) % p.Count], p[(i + 2) % p.Count]) < -1e-9f) return false;
        return true;
    }

    private static void EarClip(List<Vector2> poly, List<Vector2[]> result)
    {
        var idx = new List<int>(poly.Count);
        for (var i = 0; i < poly.Count; i++) idx.Add(i);
        var guard = poly.Count * poly.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var a = poly[idx[(i + idx.Count - 1) % idx.Count]];
                var b = poly[idx[i]];
                var c = poly[idx[(i + 1) % idx.Count]];
                // Reflex and nearly straight corners cannot be ears.
                if (Cross(a, b, c) <= 1e-9f) continue;
                var inside = false;
                foreach (var j in idx)
                {
                    var p = poly[j];
                    // Compares positions, not indices, so another corner at the same point does
                    // not block the ear.
                    if (p == a || p == b || p == c) continue;
                    if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) { inside = true; break; }
                }
                if (inside) continue;
                result.Add([a, b, c]);
                // Removes only the tip b; a and c stay as neighbours for the next pass.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: keep what was clipped
        }
        if (idx.Count == 3) result.Add([poly[idx[0]], poly[idx[1]], poly[idx[2]]]);
    }
}
