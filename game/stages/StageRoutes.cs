namespace Hushwick.Game.Scenes;

/// <summary>
/// Routes on foot across a stage as its file lays it out, cell by cell: walls, empty cells and posts block; a
/// door blocks until the key that names it has been stepped on, a CCTV laser's beam until its button has; an
/// obstacle door lets the player through once and then stays shut; a hole carries the player to its partner;
/// branches and alarm buttons are stepped on only where there is no way round. Moves go to the eight
/// neighbours; a diagonal step needs both cells beside it open, as a body cannot squeeze past a corner. The
/// playtest solver follows these routes, and the stage check asks <see cref="Reachable"/> where the player can
/// get to, so both walk by the same rules.
/// </summary>
public sealed partial class StageRoutes
{
    /// <summary>What the search found: the cells from the start to the goal, or the closest it came.</summary>
    public sealed record Result(bool Found, IReadOnlyList<(int Col, int Row)> Cells, (int Col, int Row) Nearest, float NearestDistance, string? Problem)
    {
        /// <summary>Indices into <see cref="Cells"/> of holes dived into: the next cell is the partner the player comes out of.</summary>
        public IReadOnlyList<int> Dives { get; init; } = [];
    }

    private enum Kind : byte { Open, Blocked, Gate, Once, Avoid, Hole }

    /// <summary>Extra cost of stepping on a noise trap, in cells: a detour of up to this many steps is preferred.</summary>
    public const float AvoidCost = 8f;

    /// <summary>Cost of a tunnel, in cells: the dive, the tap and the climb out take a couple of seconds.</summary>
    public const float DiveCost = 4f;

    /// <summary>How close a laser beam may come to the body's centre: its radius and a little.</summary>
    public const float BeamClearance = 0.35f;

    private readonly StageFile _stage;
    private readonly int _cols, _rows;
    private readonly Kind[] _kind;

    /// <summary>Per cell: the bits that must be set to stand there (its door's, the lasers crossing it), or an obstacle door's bit.</summary>
    private readonly int[] _need;

    /// <summary>Per cell: the bits stepping there sets (a key's door, a button's camera).</summary>
    private readonly int[] _opens;
    private readonly int[] _partner;
    private readonly bool _tunnels;

    /// <summary>The bit each door's key sets.</summary>
    private readonly Dictionary<string, int> _doorBit = new(StringComparer.Ordinal);

    /// <summary>The obstacle doors' bits: set once the door has been passed, which shuts it.</summary>
    private readonly int _onceBits;

    /// <summary>Doors, obstacle doors and lasers past the last bit: the search cannot follow them.</summary>
    private readonly int _unfollowed;
    private readonly List<(int Col, int Row)> _goals = new();

    /// <summary>Kinds a body cannot walk through.</summary>
    public static readonly HashSet<string> SolidKinds = new(StringComparer.Ordinal) { "alarm", "cctv" };

    /// <summary>Kinds that make a noise when stepped on.</summary>
    public static readonly HashSet<string> AvoidKinds = new(StringComparer.Ordinal) { "branch", "alarm_button" };

    public StageRoutes(StageFile stage)
    {
        _stage = stage;
        _cols = stage.Columns;
        _rows = stage.Rows;
        int n = _cols * _rows;
        _kind = new Kind[n];
        _need = new int[n];
        _opens = new int[n];
        _partner = new int[n];
        Array.Fill(_partner, -1);
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
                _kind[Index(c, r)] = stage.Cells[c, r] == Cell.Floor ? Kind.Open : Kind.Blocked;

        var bitOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var holes = new Dictionary<string, int>(StringComparer.Ordinal);
        int bits = 0, unfollowed = 0;
        int NextBit()
        {
            if (bits < MaxGates) return 1 << bits++;
            unfollowed++;
            return 0;
        }
        foreach (var e in stage.Objects)
        {
            int i = Index(e.Cell.Col, e.Cell.Row);
            switch (e.Kind)
            {
                case "goal": _goals.Add(e.Cell); break;
                case "door":
                    _kind[i] = Kind.Gate;
                    _need[i] |= bitOf[e.Id ?? ""] = NextBit();
                    break;
                case "obstacle_door":
                    _kind[i] = Kind.Once;
                    _need[i] = NextBit();
                    _onceBits |= _need[i];
                    break;
                case "hole":
                    _kind[i] = Kind.Hole;
                    if (e.Id is not null) holes[e.Id] = i;
                    break;
                default:
                    if (SolidKinds.Contains(e.Kind)) _kind[i] = Kind.Blocked;
                    else if (AvoidKinds.Contains(e.Kind)) _kind[i] = Kind.Avoid;
                    break;
            }
        }
        foreach (var e in stage.Objects)
        {
            int i = Index(e.Cell.Col, e.Cell.Row);
            switch (e.Kind)
            {
                case "key" when e.Text("door") is { } door && bitOf.TryGetValue(door, out int bit):
                    _opens[i] |= bit;
                    break;
                case "cctv" when e.Id is not null:
                    bitOf[e.Id] = NextBit();
                    Beam(e, bitOf[e.Id]);
                    break;
                case "hole" when e.Text("pair") is { } pair && holes.TryGetValue(pair, out int other):
                    _partner[i] = other;
                    _tunnels = true;
                    break;
            }
        }
        foreach (var e in stage.Objects)
            switch (e.Kind)
            {
                case "cctv_button" when e.Text("cctv") is { } id && bitOf.TryGetValue(id, out int bit):
                    _opens[Index(e.Cell.Col, e.Cell.Row)] |= bit;
                    break;
                case "door" when e.Id is not null:
                    _doorBit[e.Id] = bitOf[e.Id];
                    break;
            }
        _unfollowed = unfollowed;
    }

    /// <summary>Doors, obstacle doors and lasers the search follows; each holds one bit of the state.</summary>
    public const int MaxGates = 30;

    /// <summary>Why the search cannot follow this stage's rules, or null when it can.</summary>
    public string? Limit => _unfollowed == 0 ? null
        : $"the stage has {MaxGates + _unfollowed} doors, obstacle doors and lasers; the route search follows at most {MaxGates}";

    /// <summary>
    /// Marks the cells a camera's laser can touch (through its whole sweep) as needing the camera's bit. The beam
    /// runs until the floor ends or a post stands in it; a door does not count, as it may be opened.
    /// </summary>
    private void Beam(StageEntity cctv, int bit)
    {
        if (bit == 0) return;
        string facing = cctv.Text("facing") ?? "right";
        float length = cctv.Number("length"), sweep = cctv.Number("sweep");
        // Directions in (column, row); "up" is towards the far end, row 0.
        float baseAngle = facing switch { "up" => 0f, "right" => 90f, "down" => 180f, _ => 270f };
        int rays = Math.Max(1, (int)MathF.Ceiling(sweep / 2f) + 1);
        for (int k = 0; k < rays; k++)
        {
            float a = (baseAngle + (rays == 1 ? 0f : -sweep / 2f + sweep * k / (rays - 1))) * MathF.PI / 180f;
            float dc = MathF.Sin(a), dr = -MathF.Cos(a);
            for (float d = 0.5f; d <= length; d += 0.1f)
            {
                float x = cctv.Cell.Col + dc * d, y = cctv.Cell.Row + dr * d;
                int c = (int)MathF.Round(x), r = (int)MathF.Round(y);
                if (c < 0 || r < 0 || c >= _cols || r >= _rows || _stage.Cells[c, r] != Cell.Floor) break;
                if (_kind[Index(c, r)] == Kind.Blocked && (c, r) != cctv.Cell) break;
                for (int cc = (int)MathF.Round(x - BeamClearance); cc <= (int)MathF.Round(x + BeamClearance); cc++)
                    for (int rr = (int)MathF.Round(y - BeamClearance); rr <= (int)MathF.Round(y + BeamClearance); rr++)
                        if (cc >= 0 && rr >= 0 && cc < _cols && rr < _rows && _kind[Index(cc, rr)] != Kind.Blocked)
                        {
                            _need[Index(cc, rr)] |= bit;
                            if (_kind[Index(cc, rr)] == Kind.Open) _kind[Index(cc, rr)] = Kind.Gate;
                        }
            }
        }
    }

    public static Result Find(StageFile stage) => new StageRoutes(stage).Find();

    /// <summary>The bit that records a required cell passed on the way (<see cref="Find(ValueTuple{int, int}?)"/>'s <c>via</c>).</summary>
    private const int ViaBit = 1 << 30;

    private int Index(int c, int r) => r * _cols + c;

    /// <summary>
    /// A* over (cell, bits set): a key or button sets its bits when stepped on, an obstacle door's bit is set
    /// once the player has stood on it, after which it is a wall. Tunnels make the distance to the goal no
    /// bound on the cost, so with holes the search runs without one. With <paramref name="via"/>, the route
    /// must pass that cell (a bush to wait in, say) on its way.
    /// </summary>
    public Result Find((int Col, int Row)? via = null)
    {
        int viaCell = via is { } v ? Index(v.Col, v.Row) : -1;
        var start = _stage.Start;
        if (_goals.Count == 0) return new Result(false, [], start, float.PositiveInfinity, "the stage has no goal");

        // Whether any route exists is the walk's to say; the search below only picks the cheapest. Without one it
        // would try every order of keys and buttons before giving up.
        var reach = Reachable();
        if (reach.Problem is { } partial) return new Result(false, [], start, float.PositiveInfinity, partial);
        if (!_goals.Any(g => reach[g]) || (via is { } w && !reach[w])) return NoRoute(reach.Nearest);

        int si = Index(start.Col, start.Row);
        var startState = (si, _opens[si] | (si == viaCell || viaCell < 0 ? ViaBit : 0));
        var cost = new Dictionary<(int Cell, int Mask), float> { [startState] = 0f };
        var from = new Dictionary<(int Cell, int Mask), (int Cell, int Mask)>();
        var dived = new Dictionary<(int Cell, int Mask), int>();
        var open = new PriorityQueue<(int Cell, int Mask), float>();
        open.Enqueue(startState, Heuristic(si));
        var closed = new HashSet<(int, int)>();
        (int Cell, int Mask)? reached = null;
        int nearest = si;
        float nearestDistance = Distance(si);

        while (open.TryDequeue(out var s, out _))
        {
            if (!closed.Add(s)) continue;
            int c = s.Cell % _cols, r = s.Cell / _cols;
            float h = Distance(s.Cell);
            if (h < nearestDistance) { nearest = s.Cell; nearestDistance = h; }
            if (IsGoal(c, r) && (s.Mask & ViaBit) != 0) { reached = s; break; }
            float here = cost[s];
            for (int dc = -1; dc <= 1; dc++)
                for (int dr = -1; dr <= 1; dr++)
                {
                    if (dc == 0 && dr == 0) continue;
                    if (!Step(c, r, dc, dr, s.Mask, out int ni, out int mask, out int hole)) continue;
                    int entered = hole >= 0 ? hole : ni;
                    float g = here + (dc != 0 && dr != 0 ? 1.41421356f : 1f) + (_kind[entered] == Kind.Avoid ? AvoidCost : 0f) + (hole >= 0 ? DiveCost : 0f);
                    mask |= ni == viaCell ? ViaBit : 0;
                    var next = (ni, mask);
                    if (cost.TryGetValue(next, out float old) && old <= g) continue;
                    cost[next] = g;
                    from[next] = s;
                    if (hole >= 0) dived[next] = hole;
                    else dived.Remove(next);
                    open.Enqueue(next, g + Heuristic(ni));
                }
        }

        if (reached is null) return NoRoute((nearest % _cols, nearest / _cols));

        var path = new List<(int, int)>();
        for (var s = reached.Value; ; s = from[s])
        {
            path.Add((s.Cell % _cols, s.Cell / _cols));
            if (dived.TryGetValue(s, out int hole)) path.Add((hole % _cols, hole / _cols));
            if (!from.ContainsKey(s)) break;
        }
        path.Reverse();
        var dives = new List<int>();
        for (int i = 0; i < path.Count; i++)
        {
            int here = Index(path[i].Item1, path[i].Item2);
            if (_kind[here] == Kind.Hole && i + 1 < path.Count && Index(path[i + 1].Item1, path[i + 1].Item2) == _partner[here]
                && (dives.Count == 0 || dives[^1] != i - 1)) dives.Add(i);
        }
        return new Result(true, path, path[^1], 0f, null) { Dives = dives };
    }

    private Result NoRoute((int Col, int Row) nearest)
    {
        float distance = Distance(Index(nearest.Col, nearest.Row));
        return new Result(false, [], nearest, distance,
            $"no route found: the goal cannot be reached on foot; the nearest approach is cell [{nearest.Col}, {nearest.Row}], {distance:0.#} cells from the goal");
    }

    /// <summary>
    /// One step from (c, r) by (dc, dr) with <paramref name="mask"/> set: where the player then stands (a hole's
    /// partner when the step went into a hole, which <paramref name="hole"/> names, else -1) and the bits set after.
    /// </summary>
    private bool Step(int c, int r, int dc, int dr, int mask, out int cell, out int after, out int hole)
    {
        cell = hole = -1;
        int nc = c + dc, nr = r + dr;
        if (!Enterable(nc, nr, mask, out after)) return false;
        // Diagonals only across plain floor, so no corner, door, gate, beam or trap is grazed.
        if (dc != 0 && dr != 0 && (!Plain(nc, nr) || !Plain(c + dc, r) || !Plain(c, r + dr) || !Plain(c, r))) return false;
        cell = Index(nc, nr);
        if (_kind[cell] == Kind.Hole)
        {
            if (_partner[cell] < 0) return false;
            hole = cell;
            cell = _partner[cell];
        }
        after |= _opens[cell];
        return true;
    }

    private bool IsGoal(int c, int r)
    {
        foreach (var g in _goals)
            if (g.Col == c && g.Row == r) return true;
        return false;
    }

    /// <summary>Octile distance to the nearest goal.</summary>
    private float Distance(int cell)
    {
        int c = cell % _cols, r = cell / _cols;
        float best = float.PositiveInfinity;
        foreach (var g in _goals)
        {
            int dx = Math.Abs(g.Col - c), dy = Math.Abs(g.Row - r);
            best = Math.Min(best, Math.Max(dx, dy) + 0.41421356f * Math.Min(dx, dy));
        }
        return best;
    }

    private float Heuristic(int cell) => _tunnels ? 0f : Distance(cell);

    /// <summary>Cells of the stage holding one of <paramref name="kinds"/>, e.g. the bushes a route may wait in.</summary>
    public IEnumerable<(int Col, int Row)> CellsOf(params string[] kinds)
        => _stage.Objects.Where(o => kinds.Contains(o.Kind)).Select(o => o.Cell);

    /// <summary>Whether the player standing on a cell with <paramref name="mask"/> can step onto (c, r), and the mask after.</summary>
    private bool Enterable(int c, int r, int mask, out int after)
    {
        after = mask;
        if (c < 0 || r < 0 || c >= _cols || r >= _rows) return false;
        int i = Index(c, r);
        switch (_kind[i])
        {
            case Kind.Blocked: return false;
            case Kind.Once:
                if ((mask & _need[i]) != 0) return false;
                after = mask | _need[i];
                return true;
            default: return (mask & _need[i]) == _need[i];
        }
    }

    /// <summary>Open floor that nothing stands on or crosses.</summary>
    private bool Plain(int c, int r)
        => c >= 0 && r >= 0 && c < _cols && r < _rows && _kind[Index(c, r)] == Kind.Open;

    /// <summary>
    /// Whether a body of <paramref name="radius"/> fits everywhere on the straight line between two cells of a
    /// route: on plain floor, or on the route's own cells in between (doors and gates it passes in order).
    /// </summary>
    public bool ClearLine(IReadOnlyList<(int Col, int Row)> route, int from, int to, float radius)
    {
        var on = new HashSet<(int, int)>();
        for (int k = from; k <= to; k++) on.Add(route[k]);
        var (a, b) = (route[from], route[to]);
        float ax = a.Col, ay = a.Row, bx = b.Col, by = b.Row;
        float len = MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
        int steps = Math.Max(1, (int)MathF.Ceiling(len / 0.1f));
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            float x = ax + (bx - ax) * t, y = ay + (by - ay) * t;
            // Cell (c, r) covers [c - 0.5, c + 0.5]: every cell the body's square touches must be open to it.
            int c0 = (int)MathF.Floor(x - radius + 0.5f), c1 = (int)MathF.Floor(x + radius + 0.5f);
            int r0 = (int)MathF.Floor(y - radius + 0.5f), r1 = (int)MathF.Floor(y + radius + 0.5f);
            for (int c = c0; c <= c1; c++)
                for (int r = r0; r <= r1; r++)
                    if (!on.Contains((c, r)) && !Plain(c, r)) return false;
        }
        return true;
    }

    /// <summary>
    /// The route's turning points (indices into <paramref name="route"/>): straight runs are drawn wherever a
    /// body of <paramref name="radius"/> fits, but every key, button and hole stays on it, since the route must
    /// step on it, and no straight run spans a tunnel.
    /// </summary>
    public List<int> Waypoints(IReadOnlyList<(int Col, int Row)> route, float radius, (int Col, int Row)? via = null)
    {
        var keep = new List<int> { 0 };
        int anchor = 0;
        for (int i = 1; i < route.Count; i++)
        {
            if (i - 1 > anchor && !ClearLine(route, anchor, i, radius))
            {
                keep.Add(i - 1);
                anchor = i - 1;
            }
            int here = Index(route[i].Col, route[i].Row);
            bool must = i == route.Count - 1 || _opens[here] != 0 || _kind[here] == Kind.Hole || route[i] == via;
            if (must)
            {
                keep.Add(i);
                anchor = i;
            }
        }
        return keep;
    }
}
