namespace Hushwick.Game.Scenes;

/// <summary>
/// Routes on foot across a stage as its file lays it out, cell by cell: walls and empty cells block,
/// a door blocks until the key that names it has been stepped on, an obstacle door lets the player
/// through once and then stays shut. Moves go to the eight neighbours; a diagonal step needs both
/// cells beside it open, as a body cannot squeeze past a corner. The playtest solver follows these
/// routes and the content checks ask whether one exists.
/// </summary>
public sealed class StageRoutes
{
    /// <summary>What the search found: the cells from the start to the goal, or the closest it came.</summary>
    public sealed record Result(bool Found, IReadOnlyList<(int Col, int Row)> Cells, (int Col, int Row) Nearest, float NearestDistance, string? Problem)
    {
        /// <summary>Indices into <see cref="Cells"/> where a key is first taken; the solver waits there for its door.</summary>
        public IReadOnlyList<int> KeySteps { get; init; } = [];
    }

    private enum Kind : byte { Open, Blocked, Door, Once }

    private readonly StageFile _stage;
    private readonly int _cols, _rows;
    private readonly Kind[] _kind;

    /// <summary>Per cell: the bit of the door it holds, or of the obstacle door.</summary>
    private readonly int[] _gateBit;

    /// <summary>Per cell: the door bits a key there opens.</summary>
    private readonly int[] _keyBits;

    private readonly List<(int Col, int Row)> _goals = new();

    /// <summary>Kinds a body cannot walk through; other features add theirs.</summary>
    public static readonly HashSet<string> SolidKinds = new(StringComparer.Ordinal);

    public StageRoutes(StageFile stage)
    {
        _stage = stage;
        _cols = stage.Columns;
        _rows = stage.Rows;
        _kind = new Kind[_cols * _rows];
        _gateBit = new int[_cols * _rows];
        _keyBits = new int[_cols * _rows];
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
                _kind[Index(c, r)] = stage.Cells[c, r] == Cell.Floor ? Kind.Open : Kind.Blocked;

        var doorBits = new Dictionary<string, int>(StringComparer.Ordinal);
        int bits = 0;
        foreach (var e in stage.Objects)
        {
            int i = Index(e.Cell.Col, e.Cell.Row);
            switch (e.Kind)
            {
                case "goal": _goals.Add(e.Cell); break;
                case "door" when bits < 30:
                    _kind[i] = Kind.Door;
                    _gateBit[i] = 1 << bits;
                    if (e.Id is not null) doorBits[e.Id] = 1 << bits;
                    bits++;
                    break;
                case "obstacle_door" when bits < 30:
                    _kind[i] = Kind.Once;
                    _gateBit[i] = 1 << bits++;
                    break;
                default:
                    if (SolidKinds.Contains(e.Kind)) _kind[i] = Kind.Blocked;
                    break;
            }
        }
        foreach (var e in stage.Objects)
            if (e.Kind == "key" && e.Fields.TryGetProperty("door", out var d) && d.GetString() is { } id && doorBits.TryGetValue(id, out int bit))
                _keyBits[Index(e.Cell.Col, e.Cell.Row)] |= bit;
    }

    public static Result Find(StageFile stage) => new StageRoutes(stage).Find();

    private int Index(int c, int r) => r * _cols + c;

    /// <summary>
    /// A* over (cell, gates passed): the door bits are set once their key is taken, an obstacle door's
    /// bit once the player has stood on it, after which it is a wall.
    /// </summary>
    public Result Find()
    {
        var start = _stage.Start;
        if (_goals.Count == 0) return new Result(false, [], start, float.PositiveInfinity, "the stage has no goal");

        var startState = (Index(start.Col, start.Row), _keyBits[Index(start.Col, start.Row)]);
        var cost = new Dictionary<(int Cell, int Mask), float> { [startState] = 0f };
        var from = new Dictionary<(int Cell, int Mask), (int Cell, int Mask)>();
        var open = new PriorityQueue<(int Cell, int Mask), float>();
        open.Enqueue(startState, Heuristic(startState.Item1));
        var closed = new HashSet<(int, int)>();
        (int Cell, int Mask)? reached = null;
        int nearest = startState.Item1;
        float nearestDistance = Heuristic(nearest);

        while (open.TryDequeue(out var s, out _))
        {
            if (!closed.Add(s)) continue;
            int c = s.Cell % _cols, r = s.Cell / _cols;
            float h = Heuristic(s.Cell);
            if (h < nearestDistance) { nearest = s.Cell; nearestDistance = h; }
            if (IsGoal(c, r)) { reached = s; break; }
            float here = cost[s];
            for (int dc = -1; dc <= 1; dc++)
                for (int dr = -1; dr <= 1; dr++)
                {
                    if (dc == 0 && dr == 0) continue;
                    int nc = c + dc, nr = r + dr;
                    if (!Enterable(nc, nr, s.Mask, out int mask)) continue;
                    if (dc != 0 && dr != 0)
                    {
                        // Diagonals only across plain floor, so no corner, door or gate is grazed.
                        if (!Plain(nc, nr, s.Mask) || !Plain(c + dc, r, s.Mask) || !Plain(c, r + dr, s.Mask) || !Plain(c, r, s.Mask)) continue;
                    }
                    int ni = Index(nc, nr);
                    mask |= _keyBits[ni];
                    var next = (ni, mask);
                    float g = here + (dc != 0 && dr != 0 ? 1.41421356f : 1f);
                    if (cost.TryGetValue(next, out float old) && old <= g) continue;
                    cost[next] = g;
                    from[next] = s;
                    open.Enqueue(next, g + Heuristic(ni));
                }
        }

        if (reached is null)
        {
            var n = (nearest % _cols, nearest / _cols);
            return new Result(false, [], n, nearestDistance,
                $"no route found: the goal cannot be reached on foot; the nearest approach is cell [{n.Item1}, {n.Item2}], {nearestDistance:0.#} cells from the goal");
        }

        var path = new List<(int, int)>();
        var keySteps = new List<int>();
        for (var s = reached.Value; ; s = from[s])
        {
            path.Add((s.Cell % _cols, s.Cell / _cols));
            if (!from.ContainsKey(s)) break;
        }
        path.Reverse();
        int taken = 0;
        for (int i = 0; i < path.Count; i++)
        {
            int bitsHere = _keyBits[Index(path[i].Item1, path[i].Item2)];
            if ((bitsHere & ~taken) != 0) keySteps.Add(i);
            taken |= bitsHere;
        }
        var end = path[^1];
        return new Result(true, path, end, 0f, null) { KeySteps = keySteps };
    }

    private bool IsGoal(int c, int r)
    {
        foreach (var g in _goals)
            if (g.Col == c && g.Row == r) return true;
        return false;
    }

    private float Heuristic(int cell)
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

    /// <summary>Whether the player standing on a cell with <paramref name="mask"/> can step onto (c, r), and the mask after.</summary>
    private bool Enterable(int c, int r, int mask, out int after)
    {
        after = mask;
        if (c < 0 || r < 0 || c >= _cols || r >= _rows) return false;
        int i = Index(c, r);
        switch (_kind[i])
        {
            case Kind.Open: return true;
            case Kind.Door: return (mask & _gateBit[i]) != 0;
            case Kind.Once:
                if ((mask & _gateBit[i]) != 0) return false;
                after = mask | _gateBit[i];
                return true;
            default: return false;
        }
    }

    /// <summary>Open floor that no door or gate stands on.</summary>
    private bool Plain(int c, int r, int mask)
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
                    if (!on.Contains((c, r)) && !Plain(c, r, 0)) return false;
        }
        return true;
    }

    /// <summary>
    /// The route's turning points (indices into <paramref name="route"/>): straight runs are drawn wherever a
    /// body of <paramref name="radius"/> fits, but every key stays on it, since the route must step on it.
    /// </summary>
    public List<int> Waypoints(IReadOnlyList<(int Col, int Row)> route, float radius)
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
            bool must = i == route.Count - 1 || _keyBits[Index(route[i].Col, route[i].Row)] != 0;
            if (must)
            {
                keep.Add(i);
                anchor = i;
            }
        }
        return keep;
    }
}
