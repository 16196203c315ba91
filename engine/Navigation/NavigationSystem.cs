using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// The walkable grid and the agents that move on it. The grid covers the <see cref="NavFloor"/> tiles
/// in cells of <see cref="cellSize"/>; cells nearer than <see cref="agentRadius"/> to the floor's edge
/// or to an enabled solid collider marked <see cref="Collider.carving"/> are not walkable.
/// Colliders marked as carving are watched every frame (switched on or off, trigger or solid, moved,
/// resized), so a door that opens or a wall that rises changes the grid at once and agents on their way
/// plan again before they move on. Switching a collider on or off counts at once; setting
/// <see cref="Collider.carving"/> on a collider that is already on and was not carving, or moving a
/// floor tile, is noticed by a sweep that looks at a slice of them each frame, so within a few frames.
/// </summary>
public sealed partial class NavigationSystem
{
    private readonly World _world;
    private readonly NavGrid _grid = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavFloor> _floors = new();
    private Footprint[] _floorPrints = new Footprint[64];
    // Colliders marked as carving are watched every frame while they are new or lately changed, and
    // swept a slice at a time once they have kept still; the rest, and the floor tiles, are swept too.
    private Carver[] _hot = new Carver[64];
    private int _hotCount;
    private Collider[] _cold = new Collider[64];
    private int _coldCount;
    private int _coldSweep, _floorSweep, _hotSweep;
    private const int SweepSlice = 16;
    private const int QuietPolls = 30;
    // Slot of each switched-on collider: its index in _hot, or the complement of its index in _cold.
    private readonly Dictionary<Collider, int> _slots = new(ReferenceEqualityComparer.Instance);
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
            _rebuild = true;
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
            _rebuild = true;
        }
    }

    /// <summary>Whether an agent may stand at <paramref name="point"/> (its height is ignored).</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureCurrent();
        return _grid.IsWalkable(new Vector2(point.X, point.Z));
    }

    internal NavGrid Grid => _grid;

    /// <summary>Lays the grid out again from scratch at the next query or frame.</summary>
    internal void MarkForRebuild() => _rebuild = true;

    /// <summary>Moves whenever walkability may have changed; agents compare it to their path's.</summary>
    internal int Version => _grid.Version;

    internal void Update(float dt)
    {
        if (_rebuild) Rebuild();
        else Poll();
        if (dt <= 0f) return;
        var agents = _agents;
        for (int i = 0; i < agents.Count; i++) agents[i].Step(dt, this);
    }

    /// <summary>Brings the grid up to date before a path query: at most one collider poll per frame.</summary>
    internal void EnsureCurrent()
    {
        if (_rebuild) Rebuild();
        else if (_polledFrame != _world.frameCount) Poll();
    }

    // ---- registration ----------------------------------------------------------------------

    internal void AddAgent(NavMeshAgent a) => _agents.Add(a);

    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    internal void AddFloor(NavFloor f)
    {
        f.slot = _floors.Count;
        _floors.Add(f);
        _rebuild = true;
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
        _rebuild = true;
    }

    internal void OnColliderEnabled(Collider c)
    {
        if (_slots.ContainsKey(c)) return;
        // Looked at in the next poll, by which time whoever switched it on has set it up.
        AddHot(c);
        _polledFrame = -1;
    }

    internal void OnColliderDisabled(Collider c)
    {
        if (!_slots.Remove(c, out int slot)) return;
        _polledFrame = -1;
        if (slot >= 0)
        {
            if (_hot[slot].Applied) _grid.Carve(_hot[slot].Print, -1);
            RemoveHot(slot);
        }
        else RemoveCold(~slot);
    }

    private void AddHot(Collider c)
    {
        if (_hotCount == _hot.Length) Array.Resize(ref _hot, _hotCount * 2);
        _hot[_hotCount] = new Carver { Collider = c, Transform = c.transform };
        _slots[c] = _hotCount++;
    }

    private void RemoveHot(int i)
    {
        int last = --_hotCount;
        if (i != last)
        {
            _hot[i] = _hot[last];
            _slots[_hot[i].Collider] = i;
        }
        _hot[last] = default;
    }

    private void AddCold(Collider c)
    {
        if (_coldCount == _cold.Length) Array.Resize(ref _cold, _coldCount * 2);
        _cold[_coldCount] = c;
        _slots[c] = ~_coldCount++;
    }

    private void RemoveCold(int i)
    {
        int last = --_coldCount;
        if (i != last)
        {
            _cold[i] = _cold[last];
            _slots[_cold[i]] = ~i;
        }
        _cold[last] = null!;
    }

    // ---- grid upkeep -----------------------------------------------------------------------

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
        for (int i = 0; i < _hotCount; i++)
        {
            _hot[i].Applied = false;
            _hot[i].Quiet = 0;
        }
        Poll();
    }

    /// <summary>Carves for colliders that became solid carvers, stop being ones, move or change shape.</summary>
    private void Poll()
    {
        _polledFrame = _world.frameCount;
        var floors = _floors;
        for (int k = Math.Min(SweepSlice, floors.Count); k > 0; k--)
        {
            if (_floorSweep >= floors.Count) _floorSweep = 0;
            var f = floors[_floorSweep++];
            if (f.transform.Version != f.seenVersion)
            {
                Rebuild();
                return;
            }
        }

        for (int k = Math.Min(SweepSlice, _coldCount); k > 0; k--)
        {
            if (_coldSweep >= _coldCount) _coldSweep = 0;
            var c = _cold[_coldSweep];
            if (!c.carving)
            {
                _coldSweep++;
                continue;
            }
            RemoveCold(_coldSweep);
            AddHot(c);
        }

        if (_grid.IsEmpty) return;
        int sweepFrom = _hotSweep, sweepCount = Math.Min(SweepSlice, _hotCount), hotCount = _hotCount;
        _hotSweep = hotCount == 0 ? 0 : (_hotSweep + sweepCount) % hotCount;
        // Backwards, so that a collider moved to the cold list leaves only looked-at ones behind it.
        for (int i = hotCount - 1; i >= 0; i--)
        {
            ref var e = ref _hot[i];
            if (e.Quiet >= QuietPolls && (i - sweepFrom + hotCount) % hotCount >= sweepCount) continue;
            if (e.Quiet < QuietPolls) e.Quiet++;
            var c = e.Collider;
            if (!c.carving)
            {
                if (e.Applied) _grid.Carve(e.Print, -1);
                RemoveHot(i);
                AddCold(c);
                continue;
            }
            if (c.isTrigger)
            {
                // A carving trigger is waiting to turn solid (a rising obstacle door): never let it go quiet.
                e.Quiet = 0;
                if (e.Applied)
                {
                    _grid.Carve(e.Print, -1);
                    e.Applied = false;
                }
                continue;
            }
            long v = e.Transform.Version;
            if (e.Applied && v == e.Version && e.SameShape(c)) continue;
            e.Version = v;
            e.TakeShape(c);
            var print = e.Outline(c);
            if (e.Applied && print.SameAs(e.Print)) continue;
            if (e.Applied) _grid.Carve(e.Print, -1);
            _grid.Carve(print, +1);
            e.Print = print;
            e.Applied = true;
            e.Quiet = 0;
        }
        _grid.Commit();
    }

    /// <summary>A switched-on collider and, once it carves, the outline it carved.</summary>
    private struct Carver
    {
        public Collider Collider;
        public Transform Transform;
        public bool Applied;
        public int Quiet;
        public long Version;
        public Vector3 Center;
        public Vector3 Size;
        public Footprint Print;

        public readonly bool SameShape(Collider c) => c.center == Center && Shape(c) == Size;

        public void TakeShape(Collider c)
        {
            Center = c.center;
            Size = Shape(c);
        }

        private static Vector3 Shape(Collider c) => c switch
        {
            BoxCollider b => b.size,
            SphereCollider s => new Vector3(s.radius, 0f, 0f),
            CapsuleCollider k => new Vector3(k.radius, k.height, 0f),
            _ => Vector3.Zero,
        };

        public readonly Footprint Outline(Collider c)
        {
            var m = Transform.LocalToWorld;
            switch (c)
            {
                case BoxCollider b:
                    return Footprint.Box(m, b.center, b.size);
                case SphereCollider s:
                {
                    var p = Vector3.Transform(s.center, m);
                    var sc = Vector3.Abs(Transform.lossyScale);
                    return Footprint.Circle(new Vector2(p.X, p.Z), s.radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)));
                }
                case CapsuleCollider k:
                {
                    // Upright: seen from above it is its radius around its axis.
                    var p = Vector3.Transform(k.center, m);
                    var sc = Vector3.Abs(Transform.lossyScale);
                    return Footprint.Circle(new Vector2(p.X, p.Z), k.radius * MathF.Max(sc.X, sc.Z));
                }
                default:
                    return default;
            }
        }
    }
}
