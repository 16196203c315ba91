namespace Hushwick.Game.Scenes;

/// <summary>Where the player can get to on foot, by the rules the routes follow.</summary>
public sealed partial class StageRoutes
{
    /// <summary>Stretches of floor the walk floods before it gives up, so that no stage file can make it run for ever.</summary>
    public const int MaxFloods = 4096;

    /// <summary>
    /// The cells the player can stand on: <paramref name="cells"/>, by (column, row); the one of them nearest a goal;
    /// and why the walk could not follow every way, or null when it did.
    /// </summary>
    public sealed class Reach(bool[,] cells, (int Col, int Row) nearest, string? problem)
    {
        public bool this[(int Col, int Row) cell] => cells[cell.Col, cell.Row];

        public (int Col, int Row) Nearest { get; } = nearest;

        public string? Problem { get; } = problem;
    }

    /// <summary>
    /// Every cell the player can stand on, starting with the doors <paramref name="openDoors"/> names already open.
    /// Keys and buttons only ever open the way, so each stretch of floor is flooded with everything picked up on it;
    /// only an obstacle door, which shuts behind the player, and a hole, which carries one way, split the walk into
    /// branches, so that a key picked up past either never opens a door back where the player cannot return. A
    /// branch that arrives where one with at least its keys and buttons and no more doors shut has been is not
    /// followed again.
    /// </summary>
    public Reach Reachable(IEnumerable<string>? openDoors = null)
    {
        var seen = new bool[_cols, _rows];
        int si = Index(_stage.Start.Col, _stage.Start.Row);
        int nearest = si;
        if (Limit is { } limit) return new Reach(seen, _stage.Start, limit);

        int startMask = _opens[si];
        foreach (string id in openDoors ?? [])
            if (_doorBit.TryGetValue(id, out int bit)) startMask |= bit;

        // Each stretch flooded so far, with its mask: a later arrival in one with no more open and no fewer shut adds nothing.
        var flooded = new List<(int Mask, bool[] Cells)>();
        var branches = new Queue<(int Cell, int Mask)>();
        branches.Enqueue((si, startMask));
        var region = new List<int>();
        var frontier = new Queue<int>();
        var inRegion = new bool[_cols * _rows];
        int floods = 0;
        string? problem = null;

        while (branches.TryDequeue(out var branch))
        {
            if (flooded.Exists(f => f.Cells[branch.Cell] && Covers(f.Mask, branch.Mask))) continue;
            if (++floods > MaxFloods)
            {
                problem = $"the obstacle doors open more than {MaxFloods} ways through the stage; the walk follows only so many";
                break;
            }
            int mask = branch.Mask;
            if (_kind[branch.Cell] is Kind.Once or Kind.Hole)
            {
                // Standing in an obstacle door that has just shut behind, or on the hole just come out of (stepping
                // back onto it is another dive): one step out, to any side.
                Mark(branch.Cell);
                var here = new bool[_cols * _rows];
                here[branch.Cell] = true;
                flooded.Add((mask, here));
                int c = branch.Cell % _cols, r = branch.Cell / _cols;
                foreach (var (dc, dr) in Sides)
                    if (Step(c, r, dc, dr, mask, out int next, out int after, out _)) branches.Enqueue((next, after));
                continue;
            }

            // Flood until what is picked up on the way opens nothing more.
            while (true)
            {
                int before = mask;
                Flood(branch.Cell, mask);
                foreach (int cell in region) mask |= _opens[cell];
                if (mask == before) break;
            }
            flooded.Add((mask, (bool[])inRegion.Clone()));
            foreach (int cell in region)
            {
                Mark(cell);
                int c = cell % _cols, r = cell / _cols;
                foreach (var (dc, dr) in Sides)
                    if (Step(c, r, dc, dr, mask, out int next, out int after, out int hole) && (_kind[next] == Kind.Once || hole >= 0))
                        branches.Enqueue((next, after));
            }
        }
        return new Reach(seen, (nearest % _cols, nearest / _cols), problem);

        void Mark(int cell)
        {
            seen[cell % _cols, cell / _cols] = true;
            if (Distance(cell) < Distance(nearest)) nearest = cell;
        }

        // The floor reachable from one cell with the mask as it is, never into an obstacle door or down a hole. Diagonal steps need
        // both cells beside them plain, so steps to the four sides reach every cell they would.
        void Flood(int from, int mask)
        {
            foreach (int cell in region) inRegion[cell] = false;
            region.Clear();
            inRegion[from] = true;
            region.Add(from);
            frontier.Enqueue(from);
            while (frontier.TryDequeue(out int cell))
            {
                int c = cell % _cols, r = cell / _cols;
                foreach (var (dc, dr) in Sides)
                {
                    if (!Step(c, r, dc, dr, mask, out int next, out _, out int hole) || hole >= 0 || inRegion[next] || _kind[next] == Kind.Once) continue;
                    inRegion[next] = true;
                    region.Add(next);
                    frontier.Enqueue(next);
                }
            }
        }
    }

    private static readonly (int, int)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Whether a walk with <paramref name="mask"/> set has at least the keys and buttons of <paramref name="other"/> and no more doors shut.</summary>
    private bool Covers(int mask, int other)
        => (mask & ~_onceBits & other) == (other & ~_onceBits) && (mask & _onceBits & ~other) == 0;
}
