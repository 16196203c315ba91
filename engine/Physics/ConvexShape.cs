/*
 * Models convex colliders in world space and answers the geometric questions asked of them:
 * bounds, farthest points, ray hits and candidate separating axes. Shapes come from the static
 * factories; boxes and fans then pass through BuildInverse, which caches the inverse axis map and
 * the Upright flag that later queries rely on. Gjk works from Support, Margin and CandidateAxes,
 * while ray casts against boxes and fans move the ray into local coordinates and clip it there. A
 * fan wider than a half disc is stored as two convex pieces, so code that needs convexity runs
 * once per piece.
 */
using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Box is the zero value, so a default ConvexShape reads as a Box, but with no pieces and
/// Invertible false: rays miss it and loops over its pieces do nothing.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule, Fan }

/// <summary>World-space axis-aligned box used by the broad phase.</summary>
internal struct Aabb
{
    public Vector3 Min, Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// The comparisons are inclusive, so boxes that only share a face, edge or corner count as
    /// overlapping.
    /// </summary>
    public readonly bool Overlaps(in Aabb o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Aabb Translated(Vector3 d) => new(Min + d, Max + d);

    /// <summary>Entry distance of a ray into the box, or false when it misses within [0, maxT].</summary>
    public readonly bool RayEnter(Vector3 o, Vector3 invD, float maxT, out float tEnter)
        => RayEnter(Min, Max, o, invD, maxT, out tEnter);

    public static bool RayEnter(in Vector3 min, in Vector3 max, in Vector3 o, in Vector3 invD, float maxT) => RayEnter(min, max, o, invD, maxT, out _);

    /// <summary>Slab test; <paramref name="invD"/> must be finite (see <see cref="SafeInverse"/>), so no NaN arises.</summary>
    public static bool RayEnter(in Vector3 min, in Vector3 max, in Vector3 o, in Vector3 invD, float maxT, out float tEnter)
    {
        // A negative direction swaps the two plane distances, hence the ordering below. With min
        // 2, max 4, origin 0 and direction 2 (inverse 0.5) the slab spans 1 to 2.
        float a = (min.X - o.X) * invD.X, b = (max.X - o.X) * invD.X;
        float lo = a < b ? a : b, hi = a < b ? b : a;
        a = (min.Y - o.Y) * invD.Y; b = (max.Y - o.Y) * invD.Y;
        float l = a < b ? a : b, h = a < b ? b : a;
        if (l > lo) lo = l;
        if (h < hi) hi = h;
        a = (min.Z - o.Z) * invD.Z; b = (max.Z - o.Z) * invD.Z;
        l = a < b ? a : b; h = a < b ? b : a;
        if (l > lo) lo = l;
        if (h < hi) hi = h;
        // Set on a miss too, and negative when the origin is already inside the box, so read it
        // only after a true result and don't assume it is at least zero.
        tEnter = lo;
        return hi >= lo && hi >= 0f && lo <= maxT;
    }

    /// <summary>1 / d per axis, with zero components replaced by a huge finite value.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    /// <summary>
    /// With a huge finite inverse, an origin between the planes gets limits far out on both sides,
    /// so that axis does not restrict the ray. An origin exactly on a plane gives 0 * 1e20 = 0,
    /// where infinity would give NaN.
    /// </summary>
    private static float Inv(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e20f : 1e20f) : 1f / v;
}

/// <summary>One convex half of a fan: a circular sector of at most 180 degrees in the local XZ plane.</summary>
internal struct FanPiece
{
    public Vector2 Mid, EdgeA, EdgeB; // unit directions as (x, z); EdgeA is the counter-yaw edge
    /// <summary>
    /// Cosine of half the piece's angle. A unit direction lies in the sector when its dot product
    /// with Mid is at least this: about 0.707 for a 90 degree piece, about 0 for a half disc.
    /// </summary>
    public float CosHalf;
}

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a core (point or segment) with a
/// margin; boxes and fans have no margin. Boxes and fans keep the affine map of their object, so
/// scale, rotation and even shear from parents are exact.
/// </summary>
internal struct ConvexShape
{
    private const float ParallelEps = 1e-9f;
    private const float GrazeEps = 1e-6f;

    public ShapeKind Kind;
    /// <summary>
    /// How many convex pieces callers must loop over: 2 for a fan wider than 180 degrees, else 1.
    /// F1 holds nothing useful when this is 1.
    /// </summary>
    public int Pieces;
    public Vector3 P0;          // box and fan origin, sphere centre, capsule segment start
    public Vector3 P1;          // capsule segment end
    public float Radius;        // margin of spheres and capsules
    public Vector3 A0, A1, A2;  // box half axes; fan images of the local axes
    public Matrix4x4 Inv;       // world offset to local coordinates (boxes and fans)
    /// <summary>
    /// False when the axes are linearly dependent, such as a box flattened to a plane. Inv must not
    /// be used then: rays miss and CandidateAxes offers nothing, while Support still works because
    /// it needs only the axes.
    /// </summary>
    public bool Invertible;

    // Upright: a box or fan whose local up is the world vertical and whose horizontal axes are
    // square to each other (fans: and equally scaled); a capsule whose axis is vertical. Stages are
    // built of such shapes, and pairs of them get exact shortcuts.
    public bool Upright;
    /// <summary>
    /// Local sizes, before the axes scale them: A0 and A2 stretch the radius, A1 the half height.
    /// </summary>
    public float FanRadius, FanHalfHeight;
    public FanPiece F0, F1;

    public readonly float Margin => Kind is ShapeKind.Sphere or ShapeKind.Capsule ? Radius : 0f;

    public static ConvexShape Box(Vector3 center, Vector3 a0, Vector3 a1, Vector3 a2)
    {
        var s = new ConvexShape { Kind = ShapeKind.Box, Pieces = 1, P0 = center, A0 = a0, A1 = a1, A2 = a2 };
        s.BuildInverse();
        return s;
    }

    /// <summary>
    /// P1 repeats the centre so that segment code, such as ComputeAabb and Gjk.SegmentSegment, can
    /// treat a sphere as a capsule of zero length.
    /// </summary>
    public static ConvexShape Sphere(Vector3 center, float radius)
        => new() { Kind = ShapeKind.Sphere, Pieces = 1, P0 = center, P1 = center, Radius = MathF.Max(radius, 0f), Upright = true };

    public static ConvexShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        Vector3 d = p1 - p0;
        // The tolerance grows with the capsule's length: a rise of 2 allows a sideways drift of
        // 3e-6. A capsule of zero length counts as vertical.
        bool vertical = MathF.Abs(d.X) <= 1e-6f * (1f + MathF.Abs(d.Y)) && MathF.Abs(d.Z) <= 1e-6f * (1f + MathF.Abs(d.Y));
        // Keeps P0 as the lower end of a vertical capsule. The upright shortcuts in Gjk read P0.Y
        // as the bottom and P1.Y as the top without checking.
        if (vertical && d.Y < 0f) (p0, p1) = (p1, p0);
        return new() { Kind = ShapeKind.Capsule, Pieces = 1, P0 = p0, P1 = p1, Radius = MathF.Max(radius, 0f), Upright = vertical };
    }

    public static ConvexShape Fan(Vector3 origin, Vector3 a0, Vector3 a1, Vector3 a2, float radius, float angleDegrees, float height)
    {
        int pieces = FanPieces(angleDegrees, out var f0, out var f1);
        return Fan(origin, a0, a1, a2, radius, height, pieces, f0, f1);
    }

    /// <summary>
    /// Takes pieces already made by FanPieces, so their trigonometry can be reused across fans of
    /// the same angle. The count and both pieces must come from the same call; height is the full
    /// height and is halved here.
    /// </summary>
    public static ConvexShape Fan(Vector3 origin, Vector3 a0, Vector3 a1, Vector3 a2, float radius, float height, int pieces, in FanPiece f0, in FanPiece f1)
    {
        var s = new ConvexShape
        {
            Kind = ShapeKind.Fan, P0 = origin, A0 = a0, A1 = a1, A2 = a2,
            FanRadius = MathF.Max(radius, 0f), FanHalfHeight = MathF.Max(height, 0f) * 0.5f,
            Pieces = pieces, F0 = f0, F1 = f1,
        };
        // Must come after the fields are set, since it reads the axes and also Kind, which adds
        // the equal-scale condition for fans.
        s.BuildInverse();
        return s;
    }

    /// <summary>The convex pieces of a fan of this full angle: one up to a half disc, else two halves.</summary>
    public static int FanPieces(float angleDegrees, out FanPiece f0, out FanPiece f1)
    {
        float angle = Math.Clamp(angleDegrees, 0f, 360f) * Mathf.Deg2Rad;
        if (angle <= MathF.PI)
        {
            f0 = MakePiece(0f, angle * 0.5f);
            f1 = default;
            return 1;
        }
        // Each half spans two quarters and they meet at yaw 0. For 270 degrees the quarter is
        // 67.5, so the halves cover -135 to 0 and 0 to 135.
        float q = angle * 0.25f;
        f0 = MakePiece(-q, q);
        f1 = MakePiece(q, q);
        return 2;
    }

    private static FanPiece MakePiece(float mid, float half) => new()
    {
        Mid = Dir(mid), EdgeA = Dir(mid - half), EdgeB = Dir(mid + half), CosHalf = MathF.Cos(half),
    };

    // Yaw convention: angle 0 is +z, positive angles turn towards +x.
    private static Vector2 Dir(float a) => new(MathF.Sin(a), MathF.Cos(a));

    private void BuildInverse()
    {
        // The axes are the rows, so a local row vector (x, y, z) maps to A0*x + A1*y + A2*z and
        // the inverse takes a world offset back. There is no translation part; P0 is subtracted
        // before use.
        var b = new Matrix4x4(A0.X, A0.Y, A0.Z, 0, A1.X, A1.Y, A1.Z, 0, A2.X, A2.Y, A2.Z, 0, 0, 0, 0, 1);
        Invertible = Matrix4x4.Invert(b, out Inv);
        float l0 = A0.Length(), l1 = A1.Length(), l2 = A2.Length();
        const float eps = 1e-5f;
        // Tolerances scale with axis length, so the verdict does not depend on the shape's size.
        // Fans also need A0 and A2 equally long, because otherwise the arc would be elliptical in
        // plan view and Gjk's circular reach would not fit it.
        Upright = Invertible
            && MathF.Abs(A0.Y) <= eps * l0 && MathF.Abs(A2.Y) <= eps * l2
            && MathF.Abs(A1.X) <= eps * l1 && MathF.Abs(A1.Z) <= eps * l1
            && MathF.Abs(A0.X * A2.X + A0.Z * A2.Z) <= eps * l0 * l2
            && (Kind != ShapeKind.Fan || MathF.Abs(l0 - l2) <= eps * l0);
    }

    /// <summary>Half height of an upright box or fan, in world units.</summary>
    public readonly float UprightHalfHeight => Kind == ShapeKind.Fan ? FanHalfHeight * MathF.Abs(A1.Y) : MathF.Abs(A1.Y);

    /// <summary>
    /// Only the points move. The axes, Inv and Upright do not depend on position, so no rebuild is
    /// needed.
    /// </summary>
    public void Translate(Vector3 d)
    {
        P0 += d;
        P1 += d;
    }

    /// <summary>A point well inside the shape, to start searches from.</summary>
    public readonly Vector3 Centre => Kind switch
    {
        ShapeKind.Capsule => (P0 + P1) * 0.5f,
        ShapeKind.Fan => P0 + A2 * (FanRadius * 0.5f),
        _ => P0,
    };

    /// <summary>Farthest point of the core in direction <paramref name="d"/> (piece <paramref name="piece"/> of a fan).</summary>
    public readonly Vector3 Support(Vector3 d, int piece)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                // Each half axis adds to the dot product independently, so choosing its better
                // sign gives the farthest corner.
                return P0 + (Vector3.Dot(d, A0) >= 0f ? A0 : -A0) + (Vector3.Dot(d, A1) >= 0f ? A1 : -A1) + (Vector3.Dot(d, A2) >= 0f ? A2 : -A2);
            case ShapeKind.Sphere:
                // Spheres and capsules answer for the core alone; callers add Margin themselves.
                return P0;
            case ShapeKind.Capsule:
                return Vector3.Dot(d, P1 - P0) > 0f ? P1 : P0;
            default:
            {
                // Dotting the axes with d turns the search into one over the unscaled local
                // sector, and the winner is mapped back at the end. This needs no inverse, so it
                // also holds for sheared or flattened fans.
                float lx = Vector3.Dot(A0, d), ly = Vector3.Dot(A1, d), lz = Vector3.Dot(A2, d);
                ref readonly FanPiece p = ref piece == 0 ? ref F0 : ref F1;
                var d2 = new Vector2(lx, lz);
                // The apex scores 0 and stays the answer unless an edge corner or arc point scores
                // higher, as when d points away from the sector.
                Vector2 best = Vector2.Zero;
                float bestDot = 0f;
                float da = Vector2.Dot(p.EdgeA, d2) * FanRadius;
                if (da > bestDot) { bestDot = da; best = p.EdgeA * FanRadius; }
                float db = Vector2.Dot(p.EdgeB, d2) * FanRadius;
                if (db > bestDot) { bestDot = db; best = p.EdgeB * FanRadius; }
                float len = d2.Length();
                if (len > 1e-12f)
                {
                    Vector2 u = d2 / len;
                    // The arc's own farthest point counts only when the direction falls inside the
                    // sector. For a 90 degree piece around +z with radius 2, direction +z scores
                    // 1.414 at the corners and 2 on the arc, so the arc wins; direction +x is
                    // outside the sector, so corner EdgeB wins.
                    if (Vector2.Dot(u, p.Mid) >= p.CosHalf && len * FanRadius > bestDot) best = u * FanRadius;
                }
                float y = ly >= 0f ? FanHalfHeight : -FanHalfHeight;
                return P0 + A0 * best.X + A1 * y + A2 * best.Y;
            }
        }
    }

    public readonly Aabb ComputeAabb()
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                // The extent along a world axis is the sum of what each half axis contributes.
                // Unit half axes turned 45 degrees about the vertical give 0.707 + 0.707 = 1.414
                // in X and Z.
                Vector3 e = Vector3.Abs(A0) + Vector3.Abs(A1) + Vector3.Abs(A2);
                return new Aabb(P0 - e, P0 + e);
            }
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                var r = new Vector3(Radius);
                return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
            }
            default:
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                // Six support queries per piece find the exact extremes, and merging the pieces
                // bounds the whole fan.
                for (int k = 0; k < Pieces; k++)
                {
                    max.X = MathF.Max(max.X, Support(Vector3.UnitX, k).X);
                    max.Y = MathF.Max(max.Y, Support(Vector3.UnitY, k).Y);
                    max.Z = MathF.Max(max.Z, Support(Vector3.UnitZ, k).Z);
                    min.X = MathF.Min(min.X, Support(-Vector3.UnitX, k).X);
                    min.Y = MathF.Min(min.Y, Support(-Vector3.UnitY, k).Y);
                    min.Z = MathF.Min(min.Z, Support(-Vector3.UnitZ, k).Z);
                }
                return new Aabb(min, max);
            }
        }
    }

    /// <summary>
    /// Casts a ray (unit direction). Returns 1 for a hit, 0 for a miss and -1 when the origin lies
    /// inside the shape (or on its surface), which ray casts do not report.
    /// </summary>
    public readonly int Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, P0, Radius, maxT, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, d, maxT, out t, out normal);
            case ShapeKind.Box: return Invertible ? RayBox(o, d, maxT, out t, out normal) : 0;
            default: return Invertible ? RayFan(o, d, maxT, out t, out normal) : 0;
        }
    }

    private static int RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        Vector3 m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // Past this point the origin is strictly outside, so a ray not heading towards the centre
        // can be rejected by the sign of b alone.
        if (cc <= 0f) return -1;
        float b = Vector3.Dot(m, d);
        if (b >= 0f) return 0;
        // The quadratic has no leading coefficient because d has unit length. From 5 units away,
        // straight at radius 1: b = -5, cc = 24, disc = 1, t = 4.
        float disc = b * b - cc;
        if (disc < 0f) return 0;
        t = -b - MathF.Sqrt(disc);
        if (t > maxT) return 0;
        if (t < 0f) t = 0f;
        // A zero radius leaves no surface direction to divide out, so the normal faces back along
        // the ray.
        n = r > 0f ? (o + d * t - c) / r : -d;
        return 1;
    }

    private readonly int RayCapsule(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        Vector3 a = P1 - P0;
        float aa = Vector3.Dot(a, a);
        // A segment this short would make the divisions by aa below unstable.
        if (aa < 1e-12f) return RaySphere(o, d, P0, Radius, maxT, out t, out n);
        float r2 = Radius * Radius;
        Vector3 m = o - P0;
        float s0 = Math.Clamp(Vector3.Dot(m, a) / aa, 0f, 1f);
        if (Vector3.DistanceSquared(o, P0 + a * s0) <= r2) return -1;

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        // Removing the parts along the axis reduces the side wall to a circle test in the plane
        // across it. A ray parallel to the axis leaves dp near zero and can hit only the end
        // spheres.
        Vector3 mp = m - a * (Vector3.Dot(m, a) / aa);
        Vector3 dp = d - a * (Vector3.Dot(d, a) / aa);
        float qa = Vector3.Dot(dp, dp);
        if (qa > 1e-12f)
        {
            float qb = Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - r2;
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                if (tc >= 0f)
                {
                    float s = Vector3.Dot(m + d * tc, a) / aa;
                    // Beyond the ends of the segment the infinite cylinder is not part of the
                    // capsule; the end spheres cover those hits.
                    if (s >= 0f && s <= 1f)
                    {
                        best = tc;
                        bestN = (mp + dp * tc) / Radius;
                    }
                }
            }
        }
        // The inner half of an end sphere lies inside the capsule, so a ray reaching it has
        // already crossed the surface earlier. Keeping the smallest distance therefore yields the
        // outer hit.
        if (RaySphere(o, d, P0, Radius, maxT, out float t0, out var n0) == 1 && t0 < best) { best = t0; bestN = n0; }
        if (RaySphere(o, d, P1, Radius, maxT, out float t1, out var n1) == 1 && t1 < best) { best = t1; bestN = n1; }
        if (best > maxT) return 0;
        t = best;
        n = bestN;
        return 1;
    }

    /// <summary>
    /// Ignores translation, so pass a direction or an offset from P0, not a world position.
    /// </summary>
    private readonly Vector3 ToLocal(Vector3 w) => Vector3.TransformNormal(w, Inv);

    /// <summary>
    /// Normals need the inverse transpose of the axis map to stay perpendicular to their faces
    /// under uneven scale or shear. The result is normalised, so the input need not be a unit
    /// vector.
    /// </summary>
    private readonly Vector3 LocalNormalToWorld(Vector3 nl)
    {
        var n = new Vector3(
            Inv.M11 * nl.X + Inv.M12 * nl.Y + Inv.M13 * nl.Z,
            Inv.M21 * nl.X + Inv.M22 * nl.Y + Inv.M23 * nl.Z,
            Inv.M31 * nl.X + Inv.M32 * nl.Y + Inv.M33 * nl.Z);
        return n.Normalized();
    }

    /// <summary>Clips [tIn, tOut] by g0 + t·g1 ≥ 0; a ray that only grazes a face misses it.</summary>
    private static bool Clip(float g0, float g1, ref float tIn, ref float tOut, ref int inId, int id)
    {
        // A ray parallel to the plane never crosses it, so the origin decides: it must lie inside
        // by more than GrazeEps.
        if (MathF.Abs(g1) < ParallelEps) return g0 > GrazeEps;
        float tc = -g0 / g1;
        // A positive g1 means the ray is heading inwards, so the crossing can only delay the
        // entry; otherwise it can only hasten the exit. With g0 = -2 and g1 = 1 the ray enters at
        // t = 2. The last plane entered leaves its id, which names the face that was hit.
        if (g1 > 0f)
        {
            if (tc > tIn) { tIn = tc; inId = id; }
        }
        else if (tc < tOut) tOut = tc;
        return tIn <= tOut;
    }

    private readonly int RayBox(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        // In local coordinates the box is the cube from -1 to 1. The direction is not normalised
        // again, so t remains a world distance.
        Vector3 lo = ToLocal(o - P0), ld = ToLocal(d);
        float tIn = float.NegativeInfinity, tOut = float.PositiveInfinity;
        int id = -1;
        if (!Clip(1f + lo.X, ld.X, ref tIn, ref tOut, ref id, 0)) return 0;
        if (!Clip(1f - lo.X, -ld.X, ref tIn, ref tOut, ref id, 1)) return 0;
        if (!Clip(1f + lo.Y, ld.Y, ref tIn, ref tOut, ref id, 2)) return 0;
        if (!Clip(1f - lo.Y, -ld.Y, ref tIn, ref tOut, ref id, 3)) return 0;
        if (!Clip(1f + lo.Z, ld.Z, ref tIn, ref tOut, ref id, 4)) return 0;
        if (!Clip(1f - lo.Z, -ld.Z, ref tIn, ref tOut, ref id, 5)) return 0;
        // An entry at or behind the origin means the origin is inside or on the surface if the
        // exit is still ahead; otherwise the whole box lies behind.
        if (tIn <= 0f) return tOut >= 0f ? -1 : 0;
        if (tIn > maxT) return 0;
        t = tIn;
        Vector3 nl = id switch
        {
            0 => -Vector3.UnitX,
            1 => Vector3.UnitX,
            2 => -Vector3.UnitY,
            3 => Vector3.UnitY,
            4 => -Vector3.UnitZ,
            _ => Vector3.UnitZ,
        };
        n = LocalNormalToWorld(nl);
        return 1;
    }

    private readonly int RayFan(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        Vector3 lo = ToLocal(o - P0), ld = ToLocal(d);
        float best = float.PositiveInfinity;
        Vector3 bestNl = default;
        for (int k = 0; k < Pieces; k++)
        {
            int r = RayFanPiece(k == 0 ? F0 : F1, lo, ld, out float tk, out var nl);
            if (r < 0) return -1;
            // A ray passing from one half into the other entered the first half sooner, so the
            // nearer hit hides the cut between them.
            if (r > 0 && tk < best) { best = tk; bestNl = nl; }
        }
        if (best > maxT) return 0;
        t = best;
        n = LocalNormalToWorld(bestNl);
        return 1;
    }

    private readonly int RayFanPiece(in FanPiece p, Vector3 lo, Vector3 ld, out float t, out Vector3 nl)
    {
        t = 0f;
        nl = default;
        float tIn = float.NegativeInfinity, tOut = float.PositiveInfinity;
        int id = -1;
        float h = FanHalfHeight;
        if (!Clip(h - lo.Y, -ld.Y, ref tIn, ref tOut, ref id, 0)) return 0;
        if (!Clip(h + lo.Y, ld.Y, ref tIn, ref tOut, ref id, 1)) return 0;
        // Inside edge A means turned towards the fan's middle: -cross(EdgeA, p) ≥ 0; inside edge B: cross(EdgeB, p) ≥ 0.
        if (!Clip(-(p.EdgeA.X * lo.Z - p.EdgeA.Y * lo.X), -(p.EdgeA.X * ld.Z - p.EdgeA.Y * ld.X), ref tIn, ref tOut, ref id, 2)) return 0;
        // Intersecting the two edge half-planes describes the sector only up to 180 degrees, which
        // is why wider fans are split.
        if (!Clip(p.EdgeB.X * lo.Z - p.EdgeB.Y * lo.X, p.EdgeB.X * ld.Z - p.EdgeB.Y * ld.X, ref tIn, ref tOut, ref id, 3)) return 0;

        var o2 = new Vector2(lo.X, lo.Z);
        var d2 = new Vector2(ld.X, ld.Z);
        float R = FanRadius;
        float qa = Vector2.Dot(d2, d2);
        float qc = Vector2.Dot(o2, o2) - R * R;
        if (qa < 1e-12f)
        {
            // The ray runs along the fan's axis, so its distance from that axis is constant and
            // must be clearly within the radius.
            if (qc >= -GrazeEps) return 0;
        }
        else
        {
            float qb = Vector2.Dot(o2, d2);
            float disc = qb * qb - qa * qc;
            // A ray that only touches the circle counts as a miss, in line with the grazing rule
            // in Clip.
            if (disc <= 0f) return 0;
            float s = MathF.Sqrt(disc);
            float t1 = (-qb - s) / qa, t2 = (-qb + s) / qa;
            if (t1 > tIn) { tIn = t1; id = 4; }
            if (t2 < tOut) tOut = t2;
            if (tIn > tOut) return 0;
        }
        if (tIn <= 0f) return tOut >= 0f ? -1 : 0;
        t = tIn;
        switch (id)
        {
            case 0: nl = Vector3.UnitY; break;
            case 1: nl = -Vector3.UnitY; break;
            // Outward is the reverse of the direction in which the matching Clip expression grows.
            // For a half disc around +z, EdgeA is (-1, 0) and the normal comes out as -z.
            case 2: nl = new Vector3(-p.EdgeA.Y, 0f, p.EdgeA.X); break;
            case 3: nl = new Vector3(p.EdgeB.Y, 0f, -p.EdgeB.X); break;
            default:
                Vector2 hp = o2 + d2 * t;
                // The arc's normal points straight out from the axis; its length is the radius,
                // which LocalNormalToWorld evens out.
                nl = new Vector3(hp.X, 0f, hp.Y);
                break;
        }
        return 1;
    }

    /// <summary>Directions worth trying as separating axes when the cores overlap (face normals).</summary>
    public readonly int CandidateAxes(Span<Vector3> into, int piece)
    {
        // Gives one normal per pair of opposite faces, since Gjk.AxisPenetration tries both signs.
        // The span needs room for four axes, the fan's count.
        switch (Kind)
        {
            case ShapeKind.Box:
                if (!Invertible) goto default;
                into[0] = LocalNormalToWorld(Vector3.UnitX);
                into[1] = LocalNormalToWorld(Vector3.UnitY);
                into[2] = LocalNormalToWorld(Vector3.UnitZ);
                return 3;
            case ShapeKind.Fan:
            {
                if (!Invertible) goto default;
                ref readonly FanPiece p = ref piece == 0 ? ref F0 : ref F1;
                into[0] = LocalNormalToWorld(Vector3.UnitY);
                into[1] = LocalNormalToWorld(new Vector3(-p.EdgeA.Y, 0f, p.EdgeA.X));
                into[2] = LocalNormalToWorld(new Vector3(p.EdgeB.Y, 0f, -p.EdgeB.X));
                // The curved side has no single normal, so the middle direction represents it.
                into[3] = LocalNormalToWorld(new Vector3(p.Mid.X, 0f, p.Mid.Y));
                return 4;
            }
            case ShapeKind.Capsule:
            {
                Vector3 a = (P1 - P0).Normalized();
                into[0] = a == Vector3.Zero ? Vector3.UnitY : a;
                return 1;
            }
            default:
                // Spheres and flattened shapes add no axes; AxisPenetration still has the line
                // between the centres and world up to try.
                return 0;
        }
    }
}
