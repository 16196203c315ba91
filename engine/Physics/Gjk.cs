using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Distances and overlaps between the cores of convex shapes (GJK with an explicit closest-point
/// search on the simplex), plus a face-axis fallback for the penetration of overlapping cores.
/// </summary>
internal static class Gjk
{
    private const int MaxIterations = 32;

    /// <summary>True when the two shapes (margins included) touch or overlap.</summary>
    public static bool Overlap(in ConvexShape a, in ConvexShape b)
    {
        float margin = a.Margin + b.Margin;
        for (int i = 0; i < a.Pieces; i++)
            for (int j = 0; j < b.Pieces; j++)
            {
                if (a.Kind == ShapeKind.Fan && a.Upright)
                {
                    int plan = PlanOverlap(a, i, b);
                    if (plan == 1) return true;
                    if (plan == 0) continue;
                }
                else if (b.Kind == ShapeKind.Fan && b.Upright)
                {
                    int plan = PlanOverlap(b, j, a);
                    if (plan == 1) return true;
                    if (plan == 0) continue;
                }
                if (CoreDistance(a, i, b, j, margin, out _, out _) <= margin + 1e-6f) return true;
            }
        return false;
    }

    /// <summary>
    /// Overlap of an upright fan piece with an upright box or a vertical capsule, decided in plan
    /// view (their height ranges are known to overlap from their boxes): 1 overlap, 0 apart,
    /// -1 when the pair needs the general test.
    /// </summary>
    private static int PlanOverlap(in ConvexShape fan, int piece, in ConvexShape o)
    {
        if (o.Kind == ShapeKind.Box && o.Upright) return Plan2D(fan, piece, o) ? 1 : 0;
        if (o.Kind is ShapeKind.Sphere or ShapeKind.Capsule && o.Upright)
        {
            // The capsule's plan radius over the fan's height range: full along its straight
            // part, smaller where only a cap reaches in.
            float h = fan.UprightHalfHeight;
            float gap = MathF.Max(0f, MathF.Max(fan.P0.Y - h - o.P1.Y, o.P0.Y - (fan.P0.Y + h)));
            float r2 = o.Radius * o.Radius - gap * gap;
            if (r2 < 0f) return 0;
            float d = SectorDistance(fan, piece, new Vector2(o.P0.X, o.P0.Z));
            return d * d <= r2 + 1e-6f ? 1 : 0;
        }
        return FanClearOf(fan, piece, o) ? 0 : -1;
    }

    /// <summary>Plan-view distance from a point to a fan piece (0 inside).</summary>
    private static float SectorDistance(in ConvexShape fan, int piece, Vector2 q)
    {
        ref readonly FanPiece p = ref piece == 0 ? ref fan.F0 : ref fan.F1;
        var apex = new Vector2(fan.P0.X, fan.P0.Z);
        var ax = new Vector2(fan.A0.X, fan.A0.Z);
        var az = new Vector2(fan.A2.X, fan.A2.Z);
        float scale = ax.Length();
        float reach = fan.FanRadius * scale;
        Vector2 ea = (ax * p.EdgeA.X + az * p.EdgeA.Y) * fan.FanRadius;
        Vector2 eb = (ax * p.EdgeB.X + az * p.EdgeB.Y) * fan.FanRadius;
        Vector2 mid = ax * p.Mid.X + az * p.Mid.Y;
        Vector2 v = q - apex;
        float len = v.Length();
        // Within the wedge when on the inner side of both edges.
        bool inWedge = Cross(ea, v) * Cross(ea, mid) >= 0f && Cross(eb, v) * Cross(eb, mid) >= 0f;
        if (p.CosHalf <= 1e-6f) inWedge = Vector2.Dot(v, mid) >= 0f; // a half disc
        if (inWedge) return len <= reach ? 0f : len - reach;
        return MathF.Min(PointSegment(v, ea), PointSegment(v, eb));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float PointSegment(Vector2 v, Vector2 e)
    {
        float ee = Vector2.Dot(e, e);
        float t = ee > 1e-20f ? Math.Clamp(Vector2.Dot(v, e) / ee, 0f, 1f) : 0f;
        return Vector2.Distance(v, e * t);
    }

    /// <summary>Plan-view support of a fan piece or an upright box.</summary>
    private static Vector2 PlanSupport(in ConvexShape s, int piece, Vector2 d)
    {
        var ax = new Vector2(s.A0.X, s.A0.Z);
        var az = new Vector2(s.A2.X, s.A2.Z);
        var c = new Vector2(s.P0.X, s.P0.Z);
        if (s.Kind == ShapeKind.Box)
            return c + (Vector2.Dot(d, ax) >= 0f ? ax : -ax) + (Vector2.Dot(d, az) >= 0f ? az : -az);
        ref readonly FanPiece p = ref piece == 0 ? ref s.F0 : ref s.F1;
        var dl = new Vector2(Vector2.Dot(ax, d), Vector2.Dot(az, d));
        Vector2 best = Vector2.Zero;
        float bestDot = 0f, R = s.FanRadius;
        float da = Vector2.Dot(p.EdgeA, dl) * R;
        if (da > bestDot) { bestDot = da; best = p.EdgeA * R; }
        float db = Vector2.Dot(p.EdgeB, dl) * R;
        if (db > bestDot) { bestDot = db; best = p.EdgeB * R; }
        float len = dl.Length();
        if (len > 1e-12f)
        {
            Vector2 u = dl / len;
            if (Vector2.Dot(u, p.Mid) >= p.CosHalf && len * R > bestDot) best = u * R;
        }
        return c + ax * best.X + az * best.Y;
    }

    /// <summary>Two-dimensional GJK: do a fan piece and an upright box meet in plan view (touching counts)?</summary>
    private static bool Plan2D(in ConvexShape fan, int piece, in ConvexShape box)
    {
        var fc = new Vector2(fan.Centre.X, fan.Centre.Z);
        var bc = new Vector2(box.P0.X, box.P0.Z);
        Vector2 d = fc - bc;
        if (d.LengthSquared() < 1e-12f) d = Vector2.UnitX;
        Vector2 a = PlanSupport(fan, piece, d) - PlanSupport(box, 0, -d);
        if (Vector2.Dot(a, d) < 0f) return false;
        Vector2 b = default, c = default;
        int n = 1;
        d = -a;
        const float eps = 1e-7f;
        for (int iter = 0; iter < 32; iter++)
        {
            if (d.LengthSquared() < 1e-14f) return true;
            Vector2 w = PlanSupport(fan, piece, d) - PlanSupport(box, 0, -d);
            if (Vector2.Dot(w, d) < -eps * (1f + d.Length())) return false;
            // Keep the newest point in a; older ones in b, c.
            c = b;
            b = a;
            a = w;
            n++;
            Vector2 ao = -a;
            if (n == 2)
            {
                Vector2 ab = b - a;
                float cr = Cross(ab, ao);
                if (MathF.Abs(cr) < 1e-12f)
                {
                    // The origin lies on the line through a and b: inside the segment means touching.
                    float t = Vector2.Dot(ao, ab);
                    if (t >= 0f && t <= Vector2.Dot(ab, ab)) return true;
                    d = ao;
                    n = 1;
                    continue;
                }
                d = cr > 0f ? new Vector2(-ab.Y, ab.X) : new Vector2(ab.Y, -ab.X);
            }
            else
            {
                Vector2 ab = b - a, ac = c - a;
                // Normal of ab pointing away from c, and of ac pointing away from b.
                Vector2 abN = new(-ab.Y, ab.X);
                if (Vector2.Dot(abN, ac) > 0f) abN = -abN;
                Vector2 acN = new(-ac.Y, ac.X);
                if (Vector2.Dot(acN, ab) > 0f) acN = -acN;
                if (Vector2.Dot(abN, ao) > 0f)
                {
                    n = 2;
                    d = abN;
                }
                else if (Vector2.Dot(acN, ao) > 0f)
                {
                    b = c;
                    n = 2;
                    d = acN;
                }
                else return true;
            }
        }
        return true;
    }

    /// <summary>
    /// Quick plan-view test of an upright fan piece against another shape: true when the shape lies
    /// beyond the fan's reach or wholly outside one of its side edges. False means "maybe".
    /// </summary>
    private static bool FanClearOf(in ConvexShape fan, int piece, in ConvexShape o)
    {
        ref readonly FanPiece p = ref piece == 0 ? ref fan.F0 : ref fan.F1;
        var apex = new Vector2(fan.P0.X, fan.P0.Z);
        var ax = new Vector2(fan.A0.X, fan.A0.Z);
        var az = new Vector2(fan.A2.X, fan.A2.Z);
        float scale = ax.Length();
        float reach = fan.FanRadius * scale;
        // Outward normals of the two side edges, in the world.
        Vector2 na = Vector2.Normalize(ax * -p.EdgeA.Y + az * p.EdgeA.X);
        Vector2 nb = Vector2.Normalize(ax * p.EdgeB.Y + az * -p.EdgeB.X);
        if (o.Kind is ShapeKind.Sphere or ShapeKind.Capsule)
        {
            if (!o.Upright) return false;
            var q = new Vector2(o.P0.X, o.P0.Z) - apex;
            float r = o.Radius;
            return q.Length() > reach + r || Vector2.Dot(q, na) > r || Vector2.Dot(q, nb) > r;
        }
        if (o.Kind != ShapeKind.Box) return false;
        // The box's plan-view corners (all eight, so that tilted boxes are covered too).
        float minA = float.MaxValue, minB = float.MaxValue;
        for (int k = 0; k < 8; k++)
        {
            Vector3 c = o.P0 + ((k & 1) != 0 ? o.A0 : -o.A0) + ((k & 2) != 0 ? o.A1 : -o.A1) + ((k & 4) != 0 ? o.A2 : -o.A2);
            var q = new Vector2(c.X, c.Z) - apex;
            minA = MathF.Min(minA, Vector2.Dot(q, na));
            minB = MathF.Min(minB, Vector2.Dot(q, nb));
        }
        if (minA > 0f || minB > 0f) return true;
        Vector3 e = Vector3.Abs(o.A0) + Vector3.Abs(o.A1) + Vector3.Abs(o.A2);
        float dx = MathF.Max(0f, MathF.Abs(fan.P0.X - o.P0.X) - e.X), dz = MathF.Max(0f, MathF.Abs(fan.P0.Z - o.P0.Z) - e.Z);
        return dx * dx + dz * dz > reach * reach;
    }

    /// <summary>
    /// How far and in which direction <paramref name="a"/> must move to leave <paramref name="b"/>;
    /// false when they do not overlap. The normal points from b towards a.
    /// </summary>
    public static bool Penetration(in ConvexShape a, in ConvexShape b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        bool any = false;
        // With several pieces, push out of the piece that needs the largest move; the move out of
        // the others follows in the next resolution pass.
        for (int i = 0; i < a.Pieces; i++)
            for (int j = 0; j < b.Pieces; j++)
                if (PiecePenetration(a, i, b, j, out var n, out float d) && d > depth)
                {
                    normal = n;
                    depth = d;
                    any = true;
                }
        return any;
    }

    private static bool PiecePenetration(in ConvexShape a, int pa, in ConvexShape b, int pb, out Vector3 normal, out float depth)
    {
        float margin = a.Margin + b.Margin;
        float dist = CoreDistance(a, pa, b, pb, margin, out var ca, out var cb);
        normal = default;
        depth = 0f;
        if (dist > 1e-5f)
        {
            if (dist >= margin) return false;
            normal = (ca - cb) / dist;
            depth = margin - dist;
            return true;
        }
        // The cores touch or overlap (always so for two boxes or fans that meet).
        return AxisPenetration(a, pa, b, pb, out normal, out depth);
    }

    /// <summary>Smallest push of a out of b along the face axes of both and the line between their centres.</summary>
    private static bool AxisPenetration(in ConvexShape a, int pa, in ConvexShape b, int pb, out Vector3 normal, out float depth)
    {
        Span<Vector3> axes = stackalloc Vector3[11];
        int n = 0;
        n += a.CandidateAxes(axes[n..], pa);
        n += b.CandidateAxes(axes[n..], pb);
        Vector3 between = a.Centre - b.Centre;
        axes[n++] = between.Normalized();
        axes[n++] = new Vector3(between.X, 0f, between.Z).Normalized();
        axes[n++] = Vector3.UnitY;
        float ma = a.Margin, mb = b.Margin;
        normal = Vector3.UnitY;
        depth = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            Vector3 ax = axes[i];
            if (ax == Vector3.Zero) continue;
            for (int s = 0; s < 2; s++)
            {
                Vector3 dir = s == 0 ? ax : -ax;
                // Move a along dir until its lowest point clears b's highest point.
                float bMax = Vector3.Dot(b.Support(dir, pb), dir) + mb;
                float aMin = Vector3.Dot(a.Support(-dir, pa), dir) - ma;
                float need = bMax - aMin;
                if (need < depth)
                {
                    depth = need;
                    normal = dir;
                }
            }
        }
        if (depth <= 0f) return false;
        return true;
    }

    /// <summary>
    /// Distance between the cores (margins excluded) with their closest points. Stops early and
    /// returns a value above <paramref name="stopBeyond"/> once the cores are known to be farther apart.
    /// </summary>
    public static float CoreDistance(in ConvexShape a, int pa, in ConvexShape b, int pb, float stopBeyond, out Vector3 ca, out Vector3 cb)
    {
        bool aPoint = a.Kind is ShapeKind.Sphere or ShapeKind.Capsule;
        bool bPoint = b.Kind is ShapeKind.Sphere or ShapeKind.Capsule;
        if (aPoint && bPoint)
        {
            SegmentSegment(a.P0, a.P1, b.P0, b.P1, out ca, out cb);
            return Vector3.Distance(ca, cb);
        }
        if (aPoint && a.Upright && b.Kind == ShapeKind.Box && b.Upright) return UprightSegmentBox(a, b, out ca, out cb);
        if (bPoint && b.Upright && a.Kind == ShapeKind.Box && a.Upright) return UprightSegmentBox(b, a, out cb, out ca);

        Span<Vector3> w = stackalloc Vector3[4];
        Span<Vector3> sa = stackalloc Vector3[4];
        Span<Vector3> sb = stackalloc Vector3[4];
        Span<float> lambda = stackalloc float[4];

        Vector3 dir = a.Centre - b.Centre;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
        sa[0] = a.Support(-dir, pa);
        sb[0] = b.Support(dir, pb);
        w[0] = sa[0] - sb[0];
        int n = 1;
        Vector3 v = w[0];
        lambda[0] = 1f;
        float stop2 = stopBeyond * stopBeyond;

        for (int iter = 0; iter < MaxIterations; iter++)
        {
            float vv = Vector3.Dot(v, v);
            if (vv < 1e-12f) break;
            Vector3 nsa = a.Support(-v, pa), nsb = b.Support(v, pb);
            Vector3 nw = nsa - nsb;
            float vw = Vector3.Dot(v, nw);
            // Lower bound on the distance: the support plane along v.
            if (vw > 0f && vw * vw > stop2 * vv && stopBeyond >= 0f)
            {
                ca = nsa;
                cb = nsb;
                return vw / MathF.Sqrt(vv);
            }
            if (vv - vw <= 1e-6f * vv + 1e-12f) break;
            bool dup = false;
            for (int i = 0; i < n; i++)
                if (Vector3.DistanceSquared(w[i], nw) < 1e-14f) { dup = true; break; }
            if (dup) break;
            w[n] = nw;
            sa[n] = nsa;
            sb[n] = nsb;
            n++;
            v = Closest(w, sa, sb, lambda, ref n);
        }

        ca = Vector3.Zero;
        cb = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            ca += sa[i] * lambda[i];
            cb += sb[i] * lambda[i];
        }
        float dist2 = Vector3.Dot(v, v);
        return dist2 < 1e-12f ? 0f : MathF.Sqrt(dist2);
    }

    /// <summary>Exact distance between a vertical segment (or point) and an upright box: a plan-view
    /// rectangle distance combined with the gap between their height ranges.</summary>
    private static float UprightSegmentBox(in ConvexShape seg, in ConvexShape box, out Vector3 cs, out Vector3 cb)
    {
        float sy0 = seg.P0.Y, sy1 = seg.P1.Y;
        float h = box.UprightHalfHeight;
        float by0 = box.P0.Y - h, by1 = box.P0.Y + h;
        float ys, yb;
        if (sy1 < by0) { ys = sy1; yb = by0; }
        else if (sy0 > by1) { ys = sy0; yb = by1; }
        else ys = yb = (MathF.Max(sy0, by0) + MathF.Min(sy1, by1)) * 0.5f;

        var q = new Vector2(seg.P0.X - box.P0.X, seg.P0.Z - box.P0.Z);
        var u = new Vector2(box.A0.X, box.A0.Z);
        var w = new Vector2(box.A2.X, box.A2.Z);
        float lu2 = u.LengthSquared(), lw2 = w.LengthSquared();
        float su = lu2 > 1e-20f ? Math.Clamp(Vector2.Dot(q, u) / lu2, -1f, 1f) : 0f;
        float sw = lw2 > 1e-20f ? Math.Clamp(Vector2.Dot(q, w) / lw2, -1f, 1f) : 0f;
        Vector2 near = u * su + w * sw;
        cs = new Vector3(seg.P0.X, ys, seg.P0.Z);
        cb = new Vector3(box.P0.X + near.X, yb, box.P0.Z + near.Y);
        return Vector3.Distance(cs, cb);
    }

    /// <summary>Closest point of the simplex to the origin; drops vertices that do not contribute.</summary>
    private static Vector3 Closest(Span<Vector3> w, Span<Vector3> sa, Span<Vector3> sb, Span<float> l, ref int n)
    {
        switch (n)
        {
            case 2:
            {
                Vector3 a = w[0], ab = w[1] - w[0];
                float den = Vector3.Dot(ab, ab);
                float t = den > 1e-20f ? Math.Clamp(-Vector3.Dot(a, ab) / den, 0f, 1f) : 0f;
                if (t <= 0f) { Keep(w, sa, sb, l, ref n, 0, -1, -1, 1f, 0f, 0f); return w[0]; }
                if (t >= 1f) { Keep(w, sa, sb, l, ref n, 1, -1, -1, 1f, 0f, 0f); return w[0]; }
                l[0] = 1f - t;
                l[1] = t;
                return a + ab * t;
            }
            case 3:
            {
                var r = Triangle(w[0], w[1], w[2], out float u0, out float u1, out float u2);
                Reduce3(w, sa, sb, l, ref n, 0, 1, 2, u0, u1, u2);
                return r;
            }
            case 4:
            {
                Vector3 a = w[0], b = w[1], c = w[2], d = w[3];
                float vol = Vector3.Dot(b - a, Vector3.Cross(c - a, d - a));
                // Flat or nearly so (e.g. three of the points in a line): the side tests cannot be
                // trusted, so every face is a candidate.
                float scale = (b - a).Length() * (c - a).Length() * (d - a).Length();
                bool degenerate = MathF.Abs(vol) <= 1e-5f * scale + 1e-20f;
                float best = float.PositiveInfinity;
                Vector3 bestP = default;
                int f0 = 0, f1 = 0, f2 = 0;
                float b0 = 0, b1 = 0, b2 = 0;
                bool outside = false;
                for (int f = 0; f < 4; f++)
                {
                    // Face f leaves out vertex f.
                    int i0 = f == 0 ? 1 : 0, i1 = f <= 1 ? 2 : 1, i2 = f <= 2 ? 3 : 2;
                    Vector3 p0 = w[i0], p1 = w[i1], p2 = w[i2], opp = w[f];
                    Vector3 nrm = Vector3.Cross(p1 - p0, p2 - p0);
                    float so = Vector3.Dot(-p0, nrm), sd = Vector3.Dot(opp - p0, nrm);
                    if (!degenerate && so * sd >= 0f) continue;
                    outside = true;
                    var p = Triangle(p0, p1, p2, out float u0, out float u1, out float u2);
                    float dd = Vector3.Dot(p, p);
                    if (dd < best)
                    {
                        best = dd; bestP = p;
                        f0 = i0; f1 = i1; f2 = i2;
                        b0 = u0; b1 = u1; b2 = u2;
                    }
                }
                if (!outside)
                {
                    // The origin is inside: the cores overlap.
                    l[0] = l[1] = l[2] = l[3] = 0.25f;
                    return Vector3.Zero;
                }
                Reduce3(w, sa, sb, l, ref n, f0, f1, f2, b0, b1, b2);
                return bestP;
            }
            default:
                l[0] = 1f;
                return w[0];
        }
    }

    private static void Reduce3(Span<Vector3> w, Span<Vector3> sa, Span<Vector3> sb, Span<float> l, ref int n, int i0, int i1, int i2, float u0, float u1, float u2)
    {
        // Keep the vertices with a positive weight, in order.
        int k0 = -1, k1 = -1, k2 = -1;
        float l0 = 0, l1 = 0, l2 = 0;
        int m = 0;
        Add(i0, u0); Add(i1, u1); Add(i2, u2);
        if (m == 0) { k0 = i0; l0 = 1f; }
        Keep(w, sa, sb, l, ref n, k0, k1, k2, l0, l1, l2);

        void Add(int idx, float u)
        {
            if (u <= 0f) return;
            switch (m++)
            {
                case 0: k0 = idx; l0 = u; break;
                case 1: k1 = idx; l1 = u; break;
                default: k2 = idx; l2 = u; break;
            }
        }
    }

    private static void Keep(Span<Vector3> w, Span<Vector3> sa, Span<Vector3> sb, Span<float> l, ref int n, int k0, int k1, int k2, float l0, float l1, float l2)
    {
        Vector3 w0 = w[k0], a0 = sa[k0], s0 = sb[k0];
        Vector3 w1 = default, a1 = default, s1 = default, w2 = default, a2 = default, s2 = default;
        if (k1 >= 0) { w1 = w[k1]; a1 = sa[k1]; s1 = sb[k1]; }
        if (k2 >= 0) { w2 = w[k2]; a2 = sa[k2]; s2 = sb[k2]; }
        w[0] = w0; sa[0] = a0; sb[0] = s0; l[0] = l0;
        n = 1;
        if (k1 >= 0) { w[1] = w1; sa[1] = a1; sb[1] = s1; l[1] = l1; n = 2; }
        if (k2 >= 0) { w[2] = w2; sa[2] = a2; sb[2] = s2; l[2] = l2; n = 3; }
    }

    /// <summary>Closest point of triangle abc to the origin with its barycentric weights.</summary>
    private static Vector3 Triangle(Vector3 a, Vector3 b, Vector3 c, out float u, out float v, out float w)
    {
        Vector3 ab = b - a, ac = c - a, ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { u = 1; v = 0; w = 0; return a; }
        Vector3 bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { u = 0; v = 1; w = 0; return b; }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float t = d1 / (d1 - d3);
            u = 1 - t; v = t; w = 0;
            return a + ab * t;
        }
        Vector3 cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { u = 0; v = 0; w = 1; return c; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float t = d2 / (d2 - d6);
            u = 1 - t; v = 0; w = t;
            return a + ac * t;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float t = (d4 - d3) / (d4 - d3 + (d5 - d6));
            u = 0; v = 1 - t; w = t;
            return b + (c - b) * t;
        }
        float den = va + vb + vc;
        if (MathF.Abs(den) < 1e-30f) { u = 1; v = 0; w = 0; return a; }
        float inv = 1f / den;
        v = vb * inv;
        w = vc * inv;
        u = 1f - v - w;
        return a + ab * v + ac * w;
    }

    /// <summary>Closest points of segments p1q1 and p2q2 (either may be a point).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float den = a * e - b * b;
                s = den > eps ? Math.Clamp((b * f - c * e) / den, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
