using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// The walkable grid and the agents that move on it. The grid covers the <see cref="NavFloor"/> tiles
/// in cells of <see cref="cellSize"/>; cells nearer than <see cref="agentRadius"/> to the floor's edge
/// or to an enabled solid collider marked <see cref="Collider.carving"/> are not walkable.
/// The grid is kept up to date only while someone needs it: while agents exist (every frame, before they
/// move) and when it is asked (a path, a walkability test). It then looks only at the carving colliders the
/// physics world reported as changed since (switched on or off, trigger or solid, carving or not, moved,
/// resized), so a door that opens or a wall that rises changes the grid at once and agents on their way
/// plan again before they move on. Size fields changed in place are seen when the physics world sees them.
/// A floor tile switched on or off lays the grid out again; one that moves is found by a sweep over a few
/// tiles each frame.
/// </summary>
public sealed partial class NavigationSystem
{
    private readonly World _world;
    private readonly NavGrid _grid = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavFloor> _floors = new();
    private Footprint[] _floorPrints = new Footprint[64];
    private int _floorSweep;
    private const int SweepSlice = 16;
    // Carving colliders to look at again, each once (Collider._navQueued), and the outlines carved so far.
    private readonly List<Collider> _changed = new();
    private readonly Dictionary<Collider, Carver> _carved = new(ReferenceEqualityComparer.Instance);
    private bool _rebuild = true;
    private int _polledFrame = -1;
    private float _cellSize = 0.25f;
    private float _agentRadius = 0.3f;

    internal NavigationSystem(World world) => _world = world;

    /// <summary>Side of a grid cell in world units.</summary>
    public float cellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "cells need a positive size");
            if (value == _cellSize) return;
            _cellSize = value;
            MarkForRebuild();
        }
    }

    /// <summary>How far agents keep their centre from walls and from the floor's edge.</summary>
    public float agentRadius
    {
        get => _agentRadius;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the radius cannot be negative");
            if (value == _agentRadius) return;
            _agentRadius = value;
            MarkForRebuild();
        }
    }

    /// <summary>Whether an agent may stand at <paramref name="point"/> (its height is ignored).</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureCurrent();
        return _grid.IsWalkable(new Vector2(point.X, point.Z));
    }

    internal NavGrid Grid => _grid;

    /// <summary>Lays the grid out again from scratch when it is next needed; until then nothing is tracked.</summary>
    internal void MarkForRebuild()
    {
        if (_rebuild) return;
        _rebuild = true;
        // The rebuild reads every carver afresh: what was queued or carved is forgotten.
        foreach (var c in _changed) c._navQueued = false;
        _changed.Clear();
        foreach (var c in _carved.Keys) c._navCarved = false;
        _carved.Clear();
    }

    /// <summary>Moves whenever walkability may have changed; agents compare it to their path's.</summary>
    internal int Version => _grid.Version;

    /// <summary>Carving colliders waiting to be looked at (for tests and benches).</summary>
    internal int PendingCount => _changed.Count;

    internal void Update(float dt)
    {
        // Without agents nobody walks the grid: it is brought up to date when next asked.
        if (_agents.Count == 0) return;
        CatchUp();
        if (dt <= 0f) return;
        var agents = _agents;
        for (int i = 0; i < agents.Count; i++) agents[i].Step(dt, this);
    }

    /// <summary>Brings the grid up to date before a path query.</summary>
    internal void EnsureCurrent()
    {
        if (_rebuild || _changed.Count > 0 || _polledFrame != _world.frameCount) CatchUp();
    }

    // ---- registration ----------------------------------------------------------------------

    internal void AddAgent(NavMeshAgent a) => _agents.Add(a);

    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    internal void AddFloor(NavFloor f)
    {
        f.slot = _floors.Count;
        _floors.Add(f);
        MarkForRebuild();
    }

    internal void RemoveFloor(NavFloor f)
    {
        int i = f.slot;
        if (i < 0) return;
        int last = _floors.Count - 1;
        if (i != last)
        {
            _floors[i] = _floors[last];
            _floors[i].slot = i;
        }
        _floors.RemoveAt(last);
        f.slot = -1;
        MarkForRebuild();
    }

    /// <summary>The physics world saw a carving collider (or one that carved) join, leave, move or change.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (_rebuild || c._navQueued) return;
        c._navQueued = true;
        _changed.Add(c);
    }

    // ---- grid upkeep -----------------------------------------------------------------------

    private void CatchUp()
    {
        _polledFrame = _world.frameCount;
        if (!_rebuild && FloorMoved()) MarkForRebuild();
        if (_rebuild)
        {
            Rebuild();
            return;
        }
        // Moves since the last physics step reach the queue now.
        _world.Physics.EnsureSynced();
        if (_changed.Count == 0) return;
        for (int i = 0; i < _changed.Count; i++)
        {
            var c = _changed[i];
            c._navQueued = false;
            Apply(c);
        }
        _changed.Clear();
        _grid.Commit();
    }

    private bool FloorMoved()
    {
        var floors = _floors;
        for (int k = Math.Min(SweepSlice, floors.Count); k > 0; k--)
        {
            if (_floorSweep >= floors.Count) _floorSweep = 0;
            var f = floors[_floorSweep++];
            if (f.transform.Version != f.seenVersion) return true;
        }
        return false;
    }

    private void Rebuild()
    {
        _rebuild = false;
        int n = _floors.Count;
        if (_floorPrints.Length < n) _floorPrints = new Footprint[Math.Max(n, _floorPrints.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var t = _floors[i].transform;
            _floors[i].seenVersion = t.Version;
            _floorPrints[i] = Footprint.Box(t.LocalToWorld, Vector3.Zero, new Vector3(1f, 0f, 1f));
        }
        if (!_grid.Rebuild(_floorPrints.AsSpan(0, n), _cellSize, _agentRadius))
            _world.Log.Write(LogLevel.Error, $"navigation: the floor tiles do not fit in {NavGrid.MaxCells} cells of {_cellSize} (or lie at no finite place); agents walk straight lines");
        // A new layout: every carver in the world once, then only what changes.
        var physics = _world.Physics;
        physics.EnsureSynced();
        foreach (var c in _changed) c._navQueued = false;
        _changed.Clear();
        for (int i = 0, count = physics.ColliderCount; i < count; i++)
        {
            var c = physics.GetCollider(i);
            if (c.carving) Apply(c);
        }
        _grid.Commit();
    }

    /// <summary>Carves <paramref name="c"/>'s outline as it stands now, in place of what it carved before.</summary>
    private void Apply(Collider c)
    {
        bool carves = c._physics is not null && c.carving && !c.isTrigger && !_grid.IsEmpty;
        bool had = _carved.TryGetValue(c, out var old);
        Carver now = default;
        if (carves)
        {
            now.Print = Carver.Outline(c);
            if (had && now.Print.SameAs(old.Print)) return;
        }
        if (had)
        {
            _grid.Carve(old.Print, -1);
            _carved.Remove(c);
            c._navCarved = false;
        }
        if (!carves) return;
        _grid.Carve(now.Print, +1);
        _carved[c] = now;
        c._navCarved = true;
    }

    /// <summary>What a carving collider carved: its outline on the ground.</summary>
    private struct Carver
    {
        public Footprint Print;

        public static Footprint Outline(Collider c)
        {
            var transform = c.transform;
            var m = transform.LocalToWorld;
            switch (c)
            {
                case BoxCollider b:
                    return Footprint.Box(m, b.center, b.size);
                case SphereCollider s:
                {
                    var p = Vector3.Transform(s.center, m);
                    var sc = Vector3.Abs(transform.lossyScale);
                    return Footprint.Circle(new Vector2(p.X, p.Z), s.radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)));
                }
                case CapsuleCollider k:
                {
                    // Upright: seen from above it is its radius around its axis.
                    var p = Vector3.Transform(k.center, m);
                    var sc = Vector3.Abs(transform.lossyScale);
                    return Footprint.Circle(new Vector2(p.X, p.Z), k.radius * MathF.Max(sc.X, sc.Z));
                }
                default:
                    return default;
            }
        }
    }
}
