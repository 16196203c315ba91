using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Walks its object over the walkable grid to a destination: the shortest way around carved cells,
/// speeding up and braking with <see cref="acceleration"/> so that it stops exactly on the last point,
/// turning about the vertical axis to face where it goes. Movement is on the ground plane; the object's
/// height is left alone. Agents move once per frame by the scaled time step, after the routines, so a
/// paused game holds them still. With no floor tiles in the world at all, agents walk straight lines.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    // Within this of the stop point an agent counts as there and is set down on it.
    private const float ArriveEpsilon = 1e-3f;
    // Squared distance beyond which the agent was moved by something else and plans again.
    private const float MovedEpsilon2 = 1e-8f;
    // How far (in cells) a chased target may wander from where the last search aimed before a new one.
    private const int RetargetCells = 2;

    private NavPath _path = new();
    private NavigationSystem? _system;
    private bool _hasPath;
    private bool _planned;
    private bool _lastFull;
    private bool _hasDestination;
    private Vector3 _destination;
    private Vector2 _target;
    private Vector2 _pos;
    private int _pathVersion;
    private int _goalCell = -1;
    private float _currentSpeed;
    private float _arrivedRemaining;
    private Vector3 _velocity;

    /// <summary>Top speed in units per second; 0 holds the agent where it is.</summary>
    public float speed { get; set; } = 3.5f;

    /// <summary>Units per second squared, for speeding up and for braking before the stop point; 0 means at once.</summary>
    public float acceleration { get; set; } = 8f;

    /// <summary>Degrees per second at which it turns to face its motion.</summary>
    public float angularSpeed { get; set; } = 120f;

    /// <summary>How far short of the destination it stops.</summary>
    public float stoppingDistance { get; set; }

    /// <summary>Whether it slows down before the stop point; without, it stops there from full speed.</summary>
    public bool autoBraking { get; set; } = true;

    /// <summary>Whether it turns its object to face its motion.</summary>
    public bool updateRotation { get; set; } = true;

    /// <summary>Holds the agent still on its path (at once, without braking); clearing it walks on.</summary>
    public bool isStopped { get; set; }

    /// <summary>The point last asked for (the agent's own position before any).</summary>
    public Vector3 destination
    {
        get => _hasDestination ? _destination : transform.position;
        set => SetDestination(value);
    }

    /// <summary>True while there is path left to walk; false once arrived.</summary>
    public bool hasPath => _hasPath;

    /// <summary>Paths are found when asked for, so one is never pending.</summary>
    public bool pathPending => false;

    /// <summary>Path length left to walk, on the ground plane: 0 before any destination and exactly 0 once arrived.</summary>
    public float remainingDistance => _hasPath ? _path.Remaining(_pos) : _arrivedRemaining;

    /// <summary>Motion in the last frame, in units per second (zero at rest).</summary>
    public Vector3 velocity => _velocity;

    /// <summary>
    /// Plans the way to <paramref name="target"/> and returns whether it reaches it. An unreachable target
    /// (walled off, or too near a wall to stand on) sends the agent to the nearest point it can reach, and
    /// returns false. Asking again for the same point, or for one that has moved a little, is cheap.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z))
        {
            // Nowhere to go: stand still rather than chase a broken number.
            ResetPath();
            return false;
        }
        var sys = _system ?? World.Current.Navigation;
        sys.EnsureCurrent();
        _destination = target;
        _hasDestination = true;
        var t = new Vector2(target.X, target.Z);
        var pos = Ground(transform);
        bool moved = Vector2.DistanceSquared(pos, _pos) > MovedEpsilon2;
        _pos = pos;
        if (_planned && !moved && _pathVersion == sys.Version)
        {
            if (t == _target) return _lastFull;
            if (!sys.Grid.IsEmpty && Retarget(sys.Grid, t, out bool reaches)) return reaches;
        }
        return Plan(sys, pos, t);
    }

    /// <summary>Drops the path and stops where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
        _planned = false;
        _arrivedRemaining = 0f;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> without walking and drops its path; false if it is off the walkable cells.</summary>
    public bool Warp(Vector3 position)
    {
        var sys = _system ?? World.Current.Navigation;
        transform.position = position;
        _pos = new Vector2(position.X, position.Z);
        ResetPath();
        return sys.Grid.IsEmpty || sys.IsWalkable(position);
    }

    private bool Plan(NavigationSystem sys, Vector2 pos, Vector2 t)
    {
        _target = t;
        _planned = true;
        _pathVersion = sys.Version;
        var grid = sys.Grid;
        bool full;
        if (grid.IsEmpty)
        {
            _path.Clear();
            _path.Add(t);
            _goalCell = -1;
            full = true;
        }
        else full = grid.FindPath(pos, t, _path, out _goalCell);
        _lastFull = full;
        _path.Next = 0;
        _path.ComputeTails();
        _hasPath = _path.Count > 0;
        _arrivedRemaining = 0f;
        if (_hasPath) ArriveIfThere();
        return full;
    }

    /// <summary>
    /// The target moved: find where the agent would now stop (the target, or the nearest point it can
    /// reach) and bend the last leg there if that stays clear and the stop is still within
    /// <see cref="RetargetCells"/> cells of where the last search aimed, or else walk straight there if it
    /// is in plain view, as planning would. Anything else plans anew.
    /// </summary>
    private bool Retarget(NavGrid grid, Vector2 t, out bool reaches)
    {
        reaches = false;
        int region = grid.RegionOf(_goalCell);
        if (region == 0) return false;
        int cell = grid.StandingCell(t, region, out Vector2 stop, out reaches);
        int last = _path.Count - 1;
        if (_hasPath && last - 1 >= _path.Next && grid.CellSteps(cell, _goalCell) <= RetargetCells
            && grid.Clear(_path.Points[last - 1], stop))
            _path.Points[last] = stop;
        else if (grid.Clear(_pos, stop))
        {
            _path.Clear();
            _path.Add(stop);
        }
        else return false;
        _target = t;
        _lastFull = reaches;
        _path.ComputeTails();
        _hasPath = true;
        ArriveIfThere();
        return true;
    }

    private void ArriveIfThere()
    {
        float rem = _path.Remaining(_pos);
        float stop = MathF.Max(0f, stoppingDistance);
        if (rem - stop > ArriveEpsilon) return;
        _hasPath = false;
        _arrivedRemaining = stop > 0f ? rem : 0f;
    }

    internal void Step(float dt, NavigationSystem sys)
    {
        var tr = transform;
        bool root = tr.parent is null;
        // A root object's local pose is its world pose, without the matrix refresh.
        Vector3 p3 = root ? tr.localPosition : tr.position;
        var pos = new Vector2(p3.X, p3.Z);
        bool moved = Vector2.DistanceSquared(pos, _pos) > MovedEpsilon2;
        _pos = pos;
        if (_hasPath && (moved || _pathVersion != sys.Version)) Plan(sys, pos, _target);
        if (!_hasPath || isStopped || !(speed > 0f))
        {
            _currentSpeed = 0f;
            _velocity = Vector3.Zero;
            return;
        }

        float stop = MathF.Max(0f, stoppingDistance);
        float toGo = _path.Remaining(pos) - stop;
        float v = MathF.Min(_currentSpeed, speed);
        float a = acceleration;
        if (a > 0f)
        {
            v = MathF.Min(speed, v + a * dt);
            if (autoBraking) v = MathF.Min(v, MathF.Sqrt(2f * a * MathF.Max(0f, toGo)));
        }
        else v = speed;

        float travel = v * dt;
        bool arrive = travel >= toGo - ArriveEpsilon;
        if (arrive) travel = MathF.Max(0f, toGo);
        Vector2 np = Advance(pos, travel);
        if (arrive && stop <= 0f)
        {
            np = _path.Points[_path.Count - 1];
            _path.Next = _path.Count;
        }
        Vector2 d = np - pos;
        _pos = np;
        var placed = new Vector3(np.X, p3.Y, np.Y);
        if (root) tr.localPosition = placed;
        else tr.position = placed;
        if (updateRotation) Turn(tr, root, d, dt);
        if (arrive)
        {
            _arrivedRemaining = stop > 0f ? _path.Remaining(np) : 0f;
            _hasPath = false;
            _currentSpeed = 0f;
            _velocity = Vector3.Zero;
        }
        else
        {
            _currentSpeed = v;
            _velocity = new Vector3(d.X, 0f, d.Y) / dt;
        }
    }

    /// <summary>Where the object stands on the ground plane; a root object's local pose is its world pose, without a matrix refresh.</summary>
    private static Vector2 Ground(Transform tr)
    {
        var p = tr.parent is null ? tr.localPosition : tr.position;
        return new Vector2(p.X, p.Z);
    }

    private Vector2 Advance(Vector2 pos, float travel)
    {
        var pts = _path.Points;
        int i = _path.Next, n = _path.Count;
        while (i < n)
        {
            Vector2 seg = pts[i] - pos;
            float len = seg.Length();
            if (travel < len)
            {
                pos += seg * (travel / len);
                break;
            }
            travel -= len;
            pos = pts[i];
            i++;
        }
        _path.Next = i;
        return pos;
    }

    private void Turn(Transform tr, bool root, Vector2 motion, float dt)
    {
        if (motion.LengthSquared() < 1e-12f) return;
        float want = MathF.Atan2(motion.X, motion.Y) * Mathf.Rad2Deg;
        var q = root ? tr.localRotation : tr.rotation;
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float have = f.X * f.X + f.Z * f.Z > 1e-12f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : want;
        float max = MathF.Max(0f, angularSpeed) * dt;
        float step = Math.Clamp(Mathf.DeltaAngle(have, want), -max, max);
        if (step == 0f) return;
        // About the world's vertical axis, leaving any tilt as it is.
        q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * Mathf.Deg2Rad) * q;
        if (root) tr.localRotation = q;
        else tr.rotation = q;
    }

    internal override void EngineEnable()
    {
        _system = World.Current.Navigation;
        _system.AddAgent(this);
        _pos = Ground(transform);
    }

    internal override void EngineDisable()
    {
        _system?.RemoveAgent(this);
        _system = null;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _path = new NavPath();
        _system = null;
        _hasPath = false;
        _planned = false;
        _hasDestination = false;
        _goalCell = -1;
        _currentSpeed = 0f;
        _arrivedRemaining = 0f;
        _velocity = Vector3.Zero;
    }
}
