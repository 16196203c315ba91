/*
 * Answers ray casts and overlap queries against the colliders filed in the world's grid. A ray
 * goes through Cast, which walks the grid cell by cell while VisitEntries filters what is filed
 * there and TestRay does the exact test. Volume queries build a convex shape, gather candidates by
 * bounding box and confirm them with Gjk. Both paths call EnsureSynced before they read the grid,
 * so moved colliders are found where they are now. They share the world's query stamp, collider
 * marks and scratch buffers, so two queries must not run at the same time on one world.
 */
using System.Numerics;

namespace Hushwick.Engine;

/// <summary>Whether one query reports triggers, or follows <see cref="PhysicsWorld.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>
    /// Zero, so also the value of a default QueryTriggerInteraction; HitsTriggers reads the world
    /// setting at the time of the query.
    /// </summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray met.</summary>
public struct RaycastHit
{
    /// <summary>
    /// Null in a default hit, which is what Raycast hands out on a miss; transform and gameObject
    /// throw then, so check the return value first.
    /// </summary>
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    /// <summary>
    /// Measured in world units along the normalized direction, whatever length the caller's
    /// direction had.
    /// </summary>
    public float distance;

    /// <summary>The body of the collider hit, if it has one.</summary>
    public Rigidbody? rigidbody;

    /// <summary>The body's transform when the collider has a body, else the collider's own.</summary>
    public readonly Transform transform => rigidbody is not null ? rigidbody.transform : collider.transform;

    /// <summary>The body's object when the collider has a body, else the collider's own.</summary>
    public readonly GameObject gameObject => transform.gameObject;
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Scratch space for RaycastAll. It only grows, and callers get a copy, never this array.
    /// </summary>
    private RaycastHit[] _hitBuffer = new RaycastHit[16];

    private bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>
    /// The layer number picks one bit of the mask: layer 3 gives 8, which passes a mask of 9
    /// (layers 0 and 3). The test is != 0 because layer 31 is the sign bit and would make the
    /// result negative.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, bool triggers)
        => ((1 << c.gameObject.layer) & layerMask) != 0 && (triggers || !c.isTrigger);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; colliders holding the origin are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Without a buffer Cast returns 1 or 0 and writes hit only on a 1, so a miss leaves the
        // default.
        int n = Cast(origin, direction, maxDistance, layerMask, HitsTriggers(triggers), null, 0, ref hit);
        return n > 0;
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        RaycastHit unused = default;
        // The count stops at results.Length, so a full array may mean that further hits were
        // dropped. Cast leaves the last argument untouched when it has a buffer.
        int n = Cast(origin, direction, maxDistance, layerMask, HitsTriggers(triggers), results, results.Length, ref unused);
        SortByDistance(results, n);
        return n;
    }

    /// <summary>
    /// A full buffer can't be told from one that dropped hits, so the cast is repeated with twice
    /// the room until a slot stays free. Exactly 16 hits in the first buffer of 16 thus cost a
    /// second cast with 32.
    /// </summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        while (true)
        {
            int n = RaycastNonAlloc(origin, direction, _hitBuffer, maxDistance, layerMask, triggers);
            if (n < _hitBuffer.Length) return _hitBuffer.AsSpan(0, n).ToArray();
            _hitBuffer = new RaycastHit[_hitBuffer.Length * 2];
        }
    }

    /// <summary>
    /// Insertion sort of the first n hits, in place and without allocating. Cells are visited along
    /// the ray, so hits arrive nearly sorted and few need shifting. Distances 5, 2, 4 become 2, 5,
    /// 4 and then 2, 4, 5; equal distances keep their order.
    /// </summary>
    private static void SortByDistance(RaycastHit[] hits, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].distance > h.distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>
    /// Working state of one cast, passed by ref so that Cast sees the Limit and Found that TestRay
    /// changes. Limit starts at the maximum distance; without a buffer it shrinks to the nearest
    /// hit so far, with one it stays put.
    /// </summary>
    private ref struct CastState
    {
        public Vector3 Origin, Dir, InvD;
        public int LayerMask;
        public bool Triggers;
        public RaycastHit[]? All;
        public int Capacity, Found;
        public float Limit;
        public RaycastHit Best;
    }

    /// <summary>
    /// Walks the grid cells under the ray. With no <paramref name="all"/> buffer it keeps the nearest
    /// hit in <paramref name="best"/> and stops at the first cell beyond it; otherwise it collects every hit.
    /// </summary>
    private int Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers,
        RaycastHit[]? all, int capacity, ref RaycastHit best)
    {
        float len = direction.Length();
        // The negated comparisons also turn away NaN, which fails every ordering test. An infinite
        // maxDistance is allowed, since the world box bounds the walk below.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return 0;
        Vector3 d = direction / len;
        // Must come before the world box is read: syncing re-files moved colliders and grows the
        // box around them.
        EnsureSynced();
        if (_worldBoxEmpty) return 0;

        var st = new CastState
        {
            Origin = origin, Dir = d, InvD = Aabb.SafeInverse(d),
            LayerMask = layerMask, Triggers = triggers, All = all, Capacity = capacity, Limit = maxDistance,
        };
        Vector3 invD = st.InvD;
        var box = _worldBox;
        // A little slack, so that rounding doesn't cut off a collider lying right on the edge of
        // the world box.
        box.Min -= new Vector3(1e-3f);
        box.Max += new Vector3(1e-3f);
        if (!box.RayEnter(origin, invD, maxDistance, out float tStart)) return 0;
        float tEnd = maxDistance;
        {
            // On each axis the larger of the two border distances is where the ray leaves that
            // slab; the smallest of the three is where it leaves the box. Exits at 8, 5 and 12
            // give 5. A NaN result is ignored and leaves maxDistance as the end.
            float t1 = (box.Min.X - origin.X) * invD.X, t2 = (box.Max.X - origin.X) * invD.X;
            float tMax = MathF.Max(t1, t2);
            t1 = (box.Min.Y - origin.Y) * invD.Y; t2 = (box.Max.Y - origin.Y) * invD.Y;
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
            t1 = (box.Min.Z - origin.Z) * invD.Z; t2 = (box.Max.Z - origin.Z) * invD.Z;
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
            if (!float.IsNaN(tMax)) tEnd = MathF.Min(tEnd, tMax);
        }
        // An origin inside the box starts the walk at the origin, not behind it.
        if (!(tStart > 0f)) tStart = 0f;

        int stamp = NextStamp();
        // Oversized entries are kept apart from the buckets, so the walk wouldn't meet them.
        // Testing them first can also lower Limit and end the walk sooner.
        VisitEntries(ref st, _grid.OversizedEntries, _grid.OversizedCount, stamp);

        Vector3 p = origin + d * tStart;
        int cx = SpatialGrid.Cell(p.X), cy = SpatialGrid.Cell(p.Y), cz = SpatialGrid.Cell(p.Z);
        int sx = Math.Sign(d.X), sy = Math.Sign(d.Y), sz = Math.Sign(d.Z);
        // Distances from the ray's origin, not from tStart, to the next cell border on each axis.
        float tMaxX = NextBorder(cx, sx, origin.X, invD.X), tMaxY = NextBorder(cy, sy, origin.Y, invD.Y), tMaxZ = NextBorder(cz, sz, origin.Z, invD.Z);
        // Ray length between two borders on one axis: with an inverse of 2 the ray travels two
        // cell sizes per X cell. An axis the ray doesn't move along never gets a turn.
        float tDeltaX = sx != 0 ? SpatialGrid.CellSize * MathF.Abs(invD.X) : float.PositiveInfinity;
        float tDeltaY = sy != 0 ? SpatialGrid.CellSize * MathF.Abs(invD.Y) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? SpatialGrid.CellSize * MathF.Abs(invD.Z) : float.PositiveInfinity;
        float tCell = tStart;
        // The end of the box or a nearer hit normally stops the walk; the count bounds it if
        // neither does.
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            // Every collider the ray meets before this cell was filed in a cell already visited.
            if (tCell > tEnd || (all is null && st.Found > 0 && tCell > st.Limit)) break;
            int b = SpatialGrid.Bucket(cx, cy, cz);
            int count = _grid.BucketSize(b);
            if (count > 0) VisitEntries(ref st, _grid.BucketItems(b), count, stamp);
            // Steps over the nearest border, so cells come in ray order, which the early stop
            // depends on. With borders at 3, 5 and 9 the X cell changes and tCell becomes 3. Ties
            // go to X, then Y.
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ)
            {
                // X is the smallest here, so an infinite value means no border is left on any
                // axis.
                if (float.IsPositiveInfinity(tMaxX)) break;
                tCell = tMaxX;
                tMaxX += tDeltaX;
                cx += sx;
            }
            else if (tMaxY <= tMaxZ)
            {
                tCell = tMaxY;
                tMaxY += tDeltaY;
                cy += sy;
            }
            else
            {
                tCell = tMaxZ;
                tMaxZ += tDeltaZ;
                cz += sz;
            }
        }
        if (all is null && st.Found > 0) best = st.Best;
        return st.Found;
    }

    /// <summary>
    /// Moving up, the next border is the cell's upper side; moving down, its lower one. From 2.5
    /// cell sizes with direction -1, cell 2 gives (2 - 2.5) * -1, half a cell size ahead.
    /// </summary>
    private static float NextBorder(int cell, int step, float origin, float inv)
        => step == 0 ? float.PositiveInfinity : ((cell + (step > 0 ? 1 : 0)) * SpatialGrid.CellSize - origin) * inv;

    private static void VisitEntries(ref CastState st, GridEntry[] items, int count, int stamp)
    {
        for (int k = 0; k < count; k++)
        {
            ref GridEntry e = ref items[k];
            // Uses only the entry's own layer bit and box, so most of the cost of a reject is
            // avoided. Rejected colliders stay unmarked, which is harmless because Limit never
            // grows during a cast.
            if ((e.LayerBit & st.LayerMask) == 0 || !Aabb.RayEnter(e.Min, e.Max, st.Origin, st.InvD, st.Limit)) continue;
            var c = e.Collider;
            if (c._queryMark == stamp) continue;
            // A collider can be filed in several cells; the mark keeps it from being tested, and
            // listed, twice in one cast.
            c._queryMark = stamp;
            TestRay(ref st, c);
        }
    }

    private static void TestRay(ref CastState st, Collider c)
    {
        if (!Accepts(c, st.LayerMask, st.Triggers)) return;
        if (c._shape.Raycast(st.Origin, st.Dir, st.Limit, out float t, out var n) != 1) return;
        var h = new RaycastHit { collider = c, point = st.Origin + st.Dir * t, normal = n, distance = t, rigidbody = c._body };
        if (st.All is null)
        {
            // Needs no comparison with the previous best: the shape was cast only as far as Limit,
            // which is that hit's distance.
            st.Best = h;
            st.Limit = t;
            st.Found = 1;
        }
        else if (st.Found < st.Capacity)
        {
            st.All[st.Found++] = h;
        }
    }

    // ---- overlaps ----------------------------------------------------------------------------

    /// <summary>Colliders touching or inside the sphere, into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var shape = ConvexShape.Sphere(position, radius);
        return Overlap(shape, layerMask, HitsTriggers(triggers), results);
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Collect(ConvexShape.Sphere(position, radius), layerMask, HitsTriggers(triggers));

    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(ConvexShape.Sphere(position, radius), layerMask, HitsTriggers(triggers), null) > 0;

    /// <summary>Colliders touching or inside a box with half sizes <paramref name="halfExtents"/>, turned by <paramref name="orientation"/>.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(BoxShape(center, halfExtents, orientation), layerMask, HitsTriggers(triggers), results);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Collect(BoxShape(center, halfExtents, orientation), layerMask, HitsTriggers(triggers));

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Overlap(BoxShape(center, halfExtents, orientation), layerMask, HitsTriggers(triggers), null) > 0;

    /// <summary>
    /// Whether a solid carving collider (wall, closed door) reaches into the box; merely touching
    /// its faces does not count. For the walkable grid, together with <see cref="CarvingVersion"/>.
    /// </summary>
    public bool CheckCarving(Vector3 center, Vector3 halfExtents, Quaternion orientation = default)
    {
        EnsureSynced();
        // Shrinks the box slightly so that a wall flush with a face doesn't count: a half size of
        // 0.5 becomes 0.499. Clamping at zero keeps tiny boxes from getting negative sizes.
        var shape = BoxShape(center, Vector3.Max(halfExtents - new Vector3(1e-3f), Vector3.Zero), orientation);
        var box = shape.ComputeAabb();
        int n = _grid.Gather(box, NextStamp(), ref _candidates);
        for (int i = 0; i < n; i++)
        {
            var c = _candidates[i];
            // Layers play no part here, and triggers never block.
            if (c.carving && !c.isTrigger && box.Overlaps(c._aabb) && Gjk.Overlap(shape, c._shape)) return true;
        }
        return false;
    }

    /// <summary>
    /// Builds the box from three half edges, the turned unit axes times the half sizes. A quarter
    /// turn about Y with half.X = 2 gives a first edge of (0, 0, -2). A default quaternion is all
    /// zeros, not a rotation, and is taken as unturned.
    /// </summary>
    private static ConvexShape BoxShape(Vector3 center, Vector3 half, Quaternion q)
    {
        if (q == default) q = Quaternion.Identity;
        return ConvexShape.Box(center,
            Vector3.Transform(Vector3.UnitX, q) * half.X,
            Vector3.Transform(Vector3.UnitY, q) * half.Y,
            Vector3.Transform(Vector3.UnitZ, q) * half.Z);
    }

    private Collider[] _overlapBuffer = new Collider[32];

    /// <summary>
    /// Grows and retries like RaycastAll: only a count below the buffer's length proves that
    /// nothing was left out.
    /// </summary>
    private Collider[] Collect(in ConvexShape shape, int layerMask, bool triggers)
    {
        while (true)
        {
            int n = Overlap(shape, layerMask, triggers, _overlapBuffer);
            if (n < _overlapBuffer.Length) return _overlapBuffer.AsSpan(0, n).ToArray();
            _overlapBuffer = new Collider[_overlapBuffer.Length * 2];
        }
    }

    /// <summary>Counts (and with a buffer, lists) the accepted colliders overlapping <paramref name="shape"/>; without a buffer it stops at the first.</summary>
    private int Overlap(in ConvexShape shape, int layerMask, bool triggers, Collider[]? results)
    {
        EnsureSynced();
        var box = shape.ComputeAabb();
        // The candidate list is shared with the physics step and overwritten by the next gather,
        // so it must be used up before another query.
        int n = _grid.Gather(box, NextStamp(), ref _candidates);
        int found = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _candidates[i];
            // Cheap tests go first, so Gjk runs only for accepted colliders whose boxes overlap.
            if (!Accepts(c, layerMask, triggers) || !box.Overlaps(c._aabb) || !Gjk.Overlap(shape, c._shape)) continue;
            if (results is null) return 1;
            // Checked before writing, so a full or empty array ends the search instead of
            // overflowing.
            if (found == results.Length) break;
            results[found++] = c;
        }
        return found;
    }
}
