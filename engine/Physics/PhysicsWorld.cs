using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Bodies, colliders, trigger contacts and ray casts of one world. A physics step moves the
/// dynamic bodies by their velocity (in sub-steps short enough that they cannot pass through a
/// wall), pushes them out of solid colliders so that they slide along them, then sends the trigger
/// callbacks. Colliders are filed in a grid; their transforms report when they move, so a collider
/// that stays put costs nothing per step.
/// </summary>
public sealed partial class PhysicsWorld : ITransformWatcher
{
    private const int MaxSubSteps = 64;
    private const int ResolveIterations = 4;

    private static int s_nextColliderId;

    private readonly World _world;
    private readonly SpatialGrid _grid = new();

    private Collider[] _all = new Collider[64];
    private int _allCount;
    private Collider[] _dynamic = new Collider[16];
    private int _dynamicCount;
    private Rigidbody[] _bodies = new Rigidbody[8];
    private int _bodyCount;
    private int _bodyEpoch;

    private Collider[] _candidates = new Collider[64];
    private int _queryStamp;

    // Transforms of colliders that changed since they were last read (filled by the transforms).
    private readonly HashSet<Transform> _moved = new();
    private int _resolvedEpoch = -1;

    // Colliders that joined in the current frame: code usually sets their size right after adding
    // them, so queries in that frame re-read their fields. Steps re-read everyone's in turn.
    private Collider[] _fresh = new Collider[16];
    private int _freshCount, _freshFrame = -1;
    private int _pollCursor;
    private const int PolledPerStep = 32;

    private Aabb _worldBox;
    private bool _worldBoxEmpty = true, _worldBoxStale;

    private long _staticVersion, _carvingVersion;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Whether ray casts and overlap queries report trigger colliders (a project-wide setting).</summary>
    public bool queriesHitTriggers { get; set; }

    /// <summary>Changes whenever a collider without a body joins, leaves, moves or changes shape or kind.</summary>
    public long StaticVersion => _staticVersion;

    /// <summary>Changes whenever a solid carving collider joins, leaves, moves or changes, or a collider stops or starts carving.</summary>
    public long CarvingVersion => _carvingVersion;

    /// <summary>Colliders currently in the world (enabled, on active objects).</summary>
    public int ColliderCount => _allCount;

    public Collider GetCollider(int index) => (uint)index < (uint)_allCount ? _all[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Re-reads every collider's transform and size fields now (size changes are otherwise picked up over a few steps).</summary>
    public void SyncTransforms()
    {
        PruneBodies();
        for (int i = 0; i < _allCount; i++) SyncCollider(_all[i], true);
        _moved.Clear();
        ClearFresh();
        RecomputeWorldBox();
    }

    // ---- membership --------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (c._physics == this) return;
        AddX(c);
    }
    private void AddX(Collider c)
    {
        c._physics?.Remove(c);
        c._physics = this;
        c._generation++;
        if (c._id == 0) c._id = ++s_nextColliderId;
        if (_allCount == _all.Length) Array.Resize(ref _all, _allCount * 2);
        c._slot = _allCount;
        _all[_allCount++] = c;
        c._syncedCarving = c.carving;
        ResolveBody(c);
        Rebuild(c);
        Grow(c._aabb);
        _grid.Insert(c);
        ContactRoom();
        Touched(c);
        c.transform.watcher = this;
        int frame = _world.frameCount;
        if (frame != _freshFrame) ClearFresh();
        _freshFrame = frame;
        if (_freshCount == _fresh.Length) Array.Resize(ref _fresh, _freshCount * 2);
        _fresh[_freshCount++] = c;
    }

    void ITransformWatcher.TransformChanged(Transform t) => _moved.Add(t);

    private void ClearFresh()
    {
        Array.Clear(_fresh, 0, _freshCount);
        _freshCount = 0;
    }

    internal void Remove(Collider c)
    {
        if (c._physics != this) return;
        int slot = c._slot;
        var last = _all[--_allCount];
        _all[slot] = last;
        last._slot = slot;
        _all[_allCount] = null!;
        Touched(c);
        if (c._dynamicSlot >= 0) RemoveDynamic(c);
        c._body?.DetachCollider(c);
        c._body = null;
        _grid.Remove(c);
        _grid.Release(c);
        _worldBoxStale = true;
        c._physics = null;
        c._slot = -1;
        c._generation++;
        c._bodyEpoch = -1;
        c._syncedVersion = -1;
    }

    /// <summary>A collider became solid or a trigger.</summary>
    internal void OnColliderChanged(Collider c)
    {
        if (c._body is null) _staticVersion++;
        if (c.carving) _carvingVersion++;
        if (c.carving || c._navCarved) _world.Navigation.ColliderChanged(c);
    }

    /// <summary>A collider started or stopped carving.</summary>
    internal void OnCarvingChanged(Collider c)
    {
        c._syncedCarving = c.carving;
        _carvingVersion++;
        _world.Navigation.ColliderChanged(c);
    }

    internal void AddBody(Rigidbody b)
    {
        if (b._physics == this) return;
        b._physics = this;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodyCount * 2);
        b._bodySlot = _bodyCount;
        _bodies[_bodyCount++] = b;
        _bodyEpoch++;
    }

    private void Touched(Collider c)
    {
        if (c._body is null) _staticVersion++;
        if (c.carving && !c.isTrigger) _carvingVersion++;
        // Joined, left, moved or reshaped: the navigation looks at carvers (and at what it carved) again.
        if (c.carving || c._navCarved) _world.Navigation.ColliderChanged(c);
    }

    private void AddDynamic(Collider c)
    {
        if (_dynamicCount == _dynamic.Length) Array.Resize(ref _dynamic, _dynamicCount * 2);
        c._dynamicSlot = _dynamicCount;
        _dynamic[_dynamicCount++] = c;
        ContactRoom();
    }

    private void RemoveDynamic(Collider c)
    {
        int slot = c._dynamicSlot;
        var last = _dynamic[--_dynamicCount];
        _dynamic[slot] = last;
        last._dynamicSlot = slot;
        _dynamic[_dynamicCount] = null!;
        c._dynamicSlot = -1;
    }

    /// <summary>Drops destroyed bodies; their colliders look for a body again.</summary>
    private void PruneBodies()
    {
        for (int i = _bodyCount - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (!b.destroyed) continue;
            var last = _bodies[--_bodyCount];
            _bodies[i] = last;
            last._bodySlot = i;
            _bodies[_bodyCount] = null!;
            b._physics = null;
            b._bodySlot = -1;
            _bodyEpoch++;
        }
    }

    private void ResolveBody(Collider c)
    {
        var t = c.transform;
        var body = c.gameObject.GetComponentInParent<Rigidbody>();
        if (body is not null && body._physics is null) AddBody(body);
        if (body != c._body)
        {
            if (c._body is null) _staticVersion++;
            c._body?.DetachCollider(c);
            body?.AttachCollider(c);
            c._body = body;
            if (body is null) _staticVersion++;
            if (body is not null && c._dynamicSlot < 0) AddDynamic(c);
            else if (body is null && c._dynamicSlot >= 0) RemoveDynamic(c);
        }
        c._bodyParent = t.parent;
        c._bodyRoot = t.Root;
        c._bodyEpoch = _bodyEpoch;
    }

    /// <summary>Rebuilds the world shape and box from the transform; does not re-file it in the grid.</summary>
    private static void Rebuild(Collider c)
    {
        var t = c.transform;
        c.BuildShape(t.LocalToWorld, t.lossyScale, out c._shape);
        c._aabb = c._shape.ComputeAabb();
        c._syncedVersion = t.Version;
        c._syncedParams = c.ShapeParams;
        c._syncedCenter = c.center;
    }

    /// <summary>
    /// Brings colliders up to date: all of them after a body came or went, else those whose
    /// transforms changed. Size fields are re-read for colliders on bodies, for colliders added in
    /// this frame and, when <paramref name="step"/>, for a rolling share of the others.
    /// </summary>
    private void Sync(bool step)
    {
        if (step) PruneBodies();
        if (_resolvedEpoch != _bodyEpoch)
        {
            _resolvedEpoch = _bodyEpoch;
            for (int i = 0; i < _allCount; i++) SyncCollider(_all[i], false);
            _moved.Clear();
        }
        if (_moved.Count > 0)
        {
            foreach (var t in _moved)
            {
                var comps = t.gameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Collider c && c._physics == this) SyncCollider(c, false);
            }
            _moved.Clear();
        }
        if (_freshCount > 0)
        {
            for (int i = 0; i < _freshCount; i++)
                if (_fresh[i]._physics == this) SyncCollider(_fresh[i], true);
            if (step || _freshFrame != _world.frameCount) ClearFresh();
        }
        if (!step) return;
        for (int i = 0; i < _dynamicCount; i++) SyncCollider(_dynamic[i], true);
        int polls = Math.Min(PolledPerStep, _allCount);
        for (int i = 0; i < polls; i++)
        {
            if (_pollCursor >= _allCount) _pollCursor = 0;
            SyncCollider(_all[_pollCursor++], true);
        }
        if (_worldBoxStale) RecomputeWorldBox();
    }

    private void RecomputeWorldBox()
    {
        _worldBoxStale = false;
        _worldBoxEmpty = true;
        for (int i = 0; i < _allCount; i++) Grow(_all[i]._aabb);
    }

    private void SyncCollider(Collider c, bool reread)
    {
        var t = c.transform;
        long version = t.Version;
        bool moved = version != c._syncedVersion;
        if (c._bodyEpoch != _bodyEpoch || (moved && (t.parent != c._bodyParent || t.Root != c._bodyRoot)))
            ResolveBody(c);
        bool reshaped = false;
        if (reread)
        {
            reshaped = c._syncedCenter != c.center || c._syncedParams != c.ShapeParams;
            if (c._syncedCarving != c.carving)
            {
                c._syncedCarving = c.carving;
                _carvingVersion++;
            }
        }
        if (!moved && !reshaped) return;
        Rebuild(c);
        Grow(c._aabb);
        _grid.Update(c);
        Touched(c);
    }

    private void Grow(in Aabb box)
    {
        if (_worldBoxEmpty)
        {
            _worldBox = box;
            _worldBoxEmpty = false;
            return;
        }
        _worldBox.Min = Vector3.Min(_worldBox.Min, box.Min);
        _worldBox.Max = Vector3.Max(_worldBox.Max, box.Max);
    }

    /// <summary>Reads what moved since the last step (the navigation calls it before it looks at its carvers).</summary>
    internal void EnsureSynced() => Sync(false);

    private int NextStamp()
    {
        if (++_queryStamp == int.MaxValue)
        {
            _queryStamp = 1;
            for (int i = 0; i < _allCount; i++) _all[i]._queryMark = 0;
        }
        return _queryStamp;
    }

    // ---- step --------------------------------------------------------------------------------

    /// <summary>Files a registered collider afresh (its layer changed).</summary>
    internal void Refile(Collider c)
    {
        if (c._gridState == 0) return;
        _grid.Remove(c);
        _grid.Insert(c);
    }

    internal void Step(float dt)
    {
        Sync(true);
        MoveBodies(dt);
        Sync(false); // colliders that moved with a body without being its own
        FindContacts();
        Dispatch();
    }

    private void MoveBodies(float dt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            if (b.isKinematic || b.destroyed || !b.gameObject.activeInHierarchy) continue;
            MoveBody(b, dt);
        }
    }

    private void MoveBody(Rigidbody b, float dt)
    {
        Vector3 v = b.velocity;
        float reach = float.PositiveInfinity;
        int solids = 0;
        for (int i = 0; i < b._colliderCount; i++)
        {
            var c = b._colliders[i];
            if (c.isTrigger) continue;
            solids++;
            reach = MathF.Min(reach, ThinnestHalf(c._shape));
        }

        Vector3 total = Vector3.Zero;
        if (solids == 0)
        {
            total = v * dt;
        }
        else
        {
            // Each sub-step moves less than half the body's thinnest half-size, so a body meets a
            // wall's near face before its centre could pass the wall, however thin the wall.
            float dist = v.Length() * dt;
            int n = 1;
            float maxMove = MathF.Max(reach * 0.5f, 1e-3f);
            if (dist > maxMove) n = Math.Min(MaxSubSteps, (int)MathF.Ceiling(dist / maxMove));
            float h = dt / n;
            for (int s = 0; s < n; s++)
            {
                Vector3 move = v * h;
                if (move != Vector3.Zero)
                {
                    TranslateBody(b, move);
                    total += move;
                }
                total += Resolve(b, ref v);
            }
            b.velocity = v;
        }

        if (total == Vector3.Zero) return;
        var t = b.transform;
        t.position += total;
        for (int i = 0; i < b._colliderCount; i++)
        {
            var c = b._colliders[i];
            Rebuild(c);
            Grow(c._aabb);
            _grid.Update(c);
        }
    }

    private static float ThinnestHalf(in ConvexShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                return s.Radius;
            case ShapeKind.Box:
                return MathF.Min(s.A0.Length(), MathF.Min(s.A1.Length(), s.A2.Length()));
            default:
                return MathF.Min(s.FanRadius * 0.5f, s.FanHalfHeight * s.A1.Length());
        }
    }

    private static void TranslateBody(Rigidbody b, Vector3 d)
    {
        for (int i = 0; i < b._colliderCount; i++)
        {
            var c = b._colliders[i];
            c._shape.Translate(d);
            c._aabb = c._aabb.Translated(d);
        }
    }

    /// <summary>
    /// Pushes the body out of the solid colliders it overlaps, deepest contact first, and removes
    /// the part of its velocity that points into them. Returns the total push.
    /// </summary>
    private Vector3 Resolve(Rigidbody b, ref Vector3 v)
    {
        Vector3 pushed = Vector3.Zero;
        for (int i = 0; i < b._colliderCount; i++)
        {
            var s = b._colliders[i];
            if (s.isTrigger) continue;
            var query = s._aabb;
            var grow = new Vector3(0.05f);
            query.Min -= grow;
            query.Max += grow;
            int n = _grid.Gather(query, NextStamp(), ref _candidates);
            for (int iter = 0; iter < ResolveIterations; iter++)
            {
                float bestDepth = 1e-6f;
                Vector3 bestN = default;
                for (int k = 0; k < n; k++)
                {
                    var o = _candidates[k];
                    if (o == s || o._body == b || o.isTrigger || o._physics != this) continue;
                    if (s._ignoredCount > 0 && s.Ignores(o)) continue;
                    if (!s._aabb.Overlaps(o._aabb)) continue;
                    if (Gjk.Penetration(s._shape, o._shape, out var nrm, out float depth) && depth > bestDepth)
                    {
                        bestDepth = depth;
                        bestN = nrm;
                    }
                }
                if (bestN == Vector3.Zero) break;
                Vector3 push = bestN * bestDepth;
                TranslateBody(b, push);
                pushed += push;
                float vn = Vector3.Dot(v, bestN);
                if (vn < 0f) v -= bestN * vn;
            }
        }
        return pushed;
    }
}
