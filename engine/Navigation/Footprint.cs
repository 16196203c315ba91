/*
 * Reduces floor tiles and carving colliders to flat outlines, so that the grid can measure how far
 * a cell's centre lies from each. Box projects a box's corners onto the ground and has Hull order
 * them and derive the bounds; Circle needs only a centre and radius. Distance then takes the
 * shortest route the shape allows: circle, rectangle, or edge by edge. In every Vector2 here, Y
 * holds the world z.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hushwick.Engine;

[InlineArray(8)]
internal struct Outline8
{
    private Vector2 _element;
}

/// <summary>
/// The ground outline (x, z) of a floor tile or a carving collider: a convex polygon, counter-clockwise,
/// or a circle. Heights play no part.
/// </summary>
internal struct Footprint
{
    /// <summary>
    /// Only the first Count entries mean anything; a circle leaves Count at 0.
    /// </summary>
    public Outline8 Points;
    public int Count;
    public Vector2 Center;
    public float Radius;
    public bool IsCircle;
    /// <summary>The outline is the rectangle Min..Max (the common case: unturned tiles and walls).</summary>
    public bool IsRectangle;
    public Vector2 Min, Max;

    public readonly bool IsEmpty => !IsCircle && Count == 0;

    public static Footprint Circle(Vector2 center, float radius)
    {
        // A negative radius becomes 0, which leaves a single point.
        var f = new Footprint { IsCircle = true, Center = center, Radius = MathF.Max(0f, radius) };
        f.Min = center - new Vector2(f.Radius);
        f.Max = center + new Vector2(f.Radius);
        return f;
    }

    /// <summary>The outline of a box in the local space of <paramref name="m"/>, seen from above.</summary>
    public static Footprint Box(in Matrix4x4 m, Vector3 center, Vector3 size)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        Vector3 h = size * 0.5f;
        // A flat box has only four corners.
        int n = 0;
        // Bits 0, 1 and 2 of i pick the side in x, y and z: i = 5 is +x, -y, +z.
        for (int i = 0; i < 8; i++)
        {
            if (h.Y == 0f && (i & 2) != 0) continue;
            var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(local, m);
            pts[n++] = new Vector2(w.X, w.Z);
        }
        return Hull(pts[..n]);
    }

    private static Footprint Hull(Span<Vector2> pts)
    {
        int n = pts.Length;
        // Insertion sort by x, then by y; the chain below relies on this order.
        for (int i = 1; i < n; i++)
        {
            var p = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || (pts[j].X == p.X && pts[j].Y > p.Y)))
            {
                pts[j + 1] = pts[j];
                j--;
            }
            pts[j + 1] = p;
        }

        // Monotone chain; collinear and repeated points drop out, leaving a counter-clockwise outline.
        Span<Vector2> h = stackalloc Vector2[2 * 8];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], pts[i]) <= 0f) k--;
            h[k++] = pts[i];
        }
        // Starting at n - 2 skips the point that ends the lower chain, and the bound k + 1 keeps
        // this pass from popping that chain.
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], pts[i]) <= 0f) k--;
            h[k++] = pts[i];
        }

        var f = new Footprint();
        // The second pass ends on the first point again, so the last entry is dropped: a square
        // gives k = 5 and a count of 4.
        int count = Math.Max(1, k - 1);
        if (k - 1 < 1) h[0] = pts[0];
        f.Count = count;
        f.Min = f.Max = h[0];
        for (int i = 0; i < count; i++)
        {
            f.Points[i] = h[i];
            f.Min = Vector2.Min(f.Min, h[i]);
            f.Max = Vector2.Max(f.Max, h[i]);
        }
        if (count == 4)
        {
            f.IsRectangle = true;
            for (int i = 0; i < 4 && f.IsRectangle; i++)
            {
                Vector2 a = h[i], b = h[(i + 1) & 3];
                // Exact comparison: a tile turned by a hair takes the slower edge path, never the
                // wrong rectangle.
                f.IsRectangle = a.X == b.X || a.Y == b.Y;
            }
        }
        return f;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Distance from <paramref name="p"/> to the outline's area: 0 inside or on the edge.</summary>
    public readonly float Distance(Vector2 p)
    {
        if (IsCircle) return MathF.Max(0f, Vector2.Distance(p, Center) - Radius);
        if (IsRectangle)
        {
            // Beyond one side only one difference is positive; between them both are at most 0,
            // giving 0.
            float dx = MathF.Max(0f, MathF.Max(Min.X - p.X, p.X - Max.X));
            float dz = MathF.Max(0f, MathF.Max(Min.Y - p.Y, p.Y - Max.Y));
            return MathF.Sqrt(dx * dx + dz * dz);
        }
        if (Count == 0) return float.PositiveInfinity;
        if (Count == 1) return Vector2.Distance(p, Points[0]);
        // Fewer than three corners enclose nothing, so only the edge distance counts.
        bool inside = Count >= 3;
        float best = float.PositiveInfinity;
        for (int i = 0; i < Count; i++)
        {
            Vector2 a = Points[i], b = Points[i + 1 == Count ? 0 : i + 1];
            Vector2 e = b - a, ap = p - a;
            // Negative means p lies right of this edge, hence outside a counter-clockwise outline.
            if (e.X * ap.Y - e.Y * ap.X < 0f) inside = false;
            float len2 = e.LengthSquared();
            // A zero-length edge is treated as its start point, avoiding a division by zero.
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(ap, e) / len2, 0f, 1f) : 0f;
            float d = Vector2.Distance(p, a + e * t);
            if (d < best) best = d;
        }
        return inside ? 0f : best;
    }

    /// <summary>
    /// Compares exactly, without tolerance; Min and Max follow from the fields compared.
    /// </summary>
    public readonly bool SameAs(in Footprint o)
    {
        if (IsCircle != o.IsCircle || IsRectangle != o.IsRectangle || Count != o.Count || Center != o.Center || Radius != o.Radius) return false;
        for (int i = 0; i < Count; i++)
            if (Points[i] != o.Points[i]) return false;
        return true;
    }
}
