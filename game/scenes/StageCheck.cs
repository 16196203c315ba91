namespace Hushwick.Game.Scenes;

/// <summary>
/// What an author checks before shipping a stage (<c>--check-stages</c>): one goal, reachable on foot from the
/// start with each door opened by its key, no key behind its own door, doors in one-cell gaps, nothing placed
/// on the start cell, no laser over the start. Posts (alarms, cameras) are solid and tunnels connect their two holes.
/// Every problem is listed, each naming the file and the entity.
/// </summary>
public static partial class StageCheck
{
    /// <summary>Every problem of every stage file in <paramref name="dir"/>, in file order; empty when all are sound.</summary>
    public static List<string> CheckFolder(string dir)
    {
        var problems = new List<string>();
        if (!Directory.Exists(dir)) return [$"stage folder '{dir}' is missing"];
        var files = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0) return [$"stage folder '{dir}' holds no stage files (*.json)"];
        foreach (string path in files)
        {
            try
            {
                problems.AddRange(Check(StageFile.Load(path)));
            }
            catch (StageFileException e)
            {
                problems.Add(e.Message);
            }
        }
        return problems;
    }

    public static List<string> Check(StageFile stage)
    {
        var problems = new List<string>();
        void Problem(string entity, string message) => problems.Add($"{stage.FileName}: {entity}: {message}");
        var all = stage.Guards.Concat(stage.Objects).ToList();

        foreach (var e in all)
            if (e.Cell == stage.Start) Problem(e.Path, $"a {e.Kind} stands on the start cell [{e.Cell.Col}, {e.Cell.Row}]");

        var goals = stage.Objects.Where(o => o.Kind == "goal").ToList();
        if (goals.Count == 0) Problem("objects", "there is no goal");
        if (goals.Count > 1) Problem(goals[1].Path, $"{goals.Count} goals; one is allowed");

        CheckLasers(stage, Problem);

        foreach (var door in stage.Objects.Where(o => o.Kind is "door" or "obstacle_door"))
            if (!InGap(stage, door)) Problem(door.Path, $"the {door.Kind} at [{door.Cell.Col}, {door.Cell.Row}] does not stand in a one-cell gap (walls or the edge on both sides)");

        // Walk from the start; a door is solid until its key has been reached. Repeat until no new key opens a door.
        var doorById = stage.Objects.Where(o => o.Kind == "door" && o.Id is not null).ToDictionary(o => o.Id!, StringComparer.Ordinal);
        var keys = stage.Objects.Where(o => o.Kind == "key").ToList();
        var open = new HashSet<string>(StringComparer.Ordinal);
        var posts = Posts(stage);
        bool[,] reached;
        while (true)
        {
            reached = Walk(stage, ClosedDoors(doorById, open, posts));
            int before = open.Count;
            foreach (var k in keys)
                if (reached[k.Cell.Col, k.Cell.Row] && DoorOf(k) is { } d) open.Add(d);
            if (open.Count == before) break;
        }
        foreach (var k in keys)
        {
            if (reached[k.Cell.Col, k.Cell.Row]) continue;
            string? own = DoorOf(k);
            // With its own door open as well, is the key then reachable? Then the door stands between it and the start.
            bool behindOwn = own is not null && Walk(stage, ClosedDoors(doorById, [.. open, own], posts))[k.Cell.Col, k.Cell.Row];
            Problem(k.Path, behindOwn
                ? $"the key at [{k.Cell.Col}, {k.Cell.Row}] lies behind its own door '{own}'"
                : $"the key at [{k.Cell.Col}, {k.Cell.Row}] cannot be reached on foot from the start");
        }
        foreach (var g in goals)
            if (!reached[g.Cell.Col, g.Cell.Row])
                Problem(g.Path, $"the goal at [{g.Cell.Col}, {g.Cell.Row}] cannot be reached on foot from the start with the keys that can be reached");
        return problems;
    }

    private static string? DoorOf(StageEntity key) =>
        key.Fields.TryGetProperty("door", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.String ? d.GetString() : null;

    /// <summary>Cells no one walks through: the doors not yet opened, and <paramref name="solid"/>.</summary>
    private static HashSet<(int, int)> ClosedDoors(Dictionary<string, StageEntity> doors, IEnumerable<string> open, IEnumerable<(int, int)> solid)
    {
        var openSet = new HashSet<string>(open, StringComparer.Ordinal);
        var closed = new HashSet<(int, int)>(solid);
        foreach (var (id, door) in doors)
            if (!openSet.Contains(id)) closed.Add(door.Cell);
        return closed;
    }

    /// <summary>Floor cells reachable from the start by steps to the four neighbours, never through a closed door.</summary>
    private static bool[,] Walk(StageFile stage, HashSet<(int, int)> closed)
    {
        var seen = new bool[stage.Columns, stage.Rows];
        var queue = new Queue<(int, int)>();
        seen[stage.Start.Col, stage.Start.Row] = true;
        queue.Enqueue(stage.Start);
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            foreach (var (dc, dr) in Steps)
            {
                int nc = c + dc, nr = r + dr;
                if (!stage.IsFloor(nc, nr) || seen[nc, nr] || closed.Contains((nc, nr))) continue;
                seen[nc, nr] = true;
                queue.Enqueue((nc, nr));
                if (Tunnel(stage, (nc, nr)) is { } exit && !seen[exit.Col, exit.Row])
                {
                    seen[exit.Col, exit.Row] = true;
                    queue.Enqueue(exit);
                }
            }
        }
        return seen;
    }

    private static readonly (int, int)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>A door closes the way when the cells on both of its sides along its span are not floor.</summary>
    private static bool InGap(StageFile stage, StageEntity door)
    {
        var (c, r) = door.Cell;
        bool leftRight = !stage.IsFloor(c - 1, r) && !stage.IsFloor(c + 1, r);
        bool nearFar = !stage.IsFloor(c, r - 1) && !stage.IsFloor(c, r + 1);
        string? across = door.Fields.TryGetProperty("across", out var a) && a.ValueKind == System.Text.Json.JsonValueKind.String ? a.GetString() : null;
        return across switch
        {
            "x" => leftRight,
            "z" => nearFar,
            _ => leftRight || nearFar,
        };
    }
}
