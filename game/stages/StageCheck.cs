namespace Hushwick.Game.Scenes;

/// <summary>
/// What a stage must get right beyond its file's format, checked when the game loads it and by
/// the authoring tool's <c>check</c>: one goal, reachable on foot from the start by the rules the routes follow
/// (<see cref="StageRoutes.Reachable"/>: a door opens once its key is reached, a laser's whole sweep is shut until its
/// button is, an obstacle door lets the player through once, a hole carries the player to its partner, posts are
/// solid), no key behind its own door, doors in one-cell gaps, nothing placed
/// on the start cell, no two things in one cell (a bush may grow over a floor item), and no laser or guard's
/// cone on the start when play begins. Every problem is listed, each naming the file and the entity.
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
        SharedCells(stage, Problem);
        ConesOnStart(stage, Problem);

        var goals = stage.Objects.Where(o => o.Kind == "goal").ToList();
        if (goals.Count == 0) Problem("objects", "there is no goal");
        if (goals.Count > 1) Problem(goals[1].Path, $"{goals.Count} goals; one is allowed");

        CheckLasers(stage, Problem);

        foreach (var door in stage.Objects.Where(o => o.Kind is "door" or "obstacle_door"))
            if (!InGap(stage, door)) Problem(door.Path, $"the {door.Kind} at [{door.Cell.Col}, {door.Cell.Row}] does not stand in a one-cell gap (walls or the edge on both sides)");

        var routes = new StageRoutes(stage);
        var reached = routes.Reachable();
        if (reached.Problem is { } limit)
        {
            // Cells beyond what the walk followed would be reported as out of reach, which they may not be.
            Problem("objects", limit);
            return problems;
        }
        foreach (var k in stage.Objects.Where(o => o.Kind == "key"))
        {
            if (reached[k.Cell]) continue;
            string? own = k.Text("door");
            // With its own door open as well, is the key then reachable? Then the door stands between it and the start.
            bool behindOwn = own is not null && routes.Reachable([own])[k.Cell];
            Problem(k.Path, behindOwn
                ? $"the key at [{k.Cell.Col}, {k.Cell.Row}] lies behind its own door '{own}'"
                : $"the key at [{k.Cell.Col}, {k.Cell.Row}] cannot be reached on foot from the start");
        }
        foreach (var g in goals)
            if (!reached[g.Cell])
                Problem(g.Path, $"the goal at [{g.Cell.Col}, {g.Cell.Row}] cannot be reached on foot from the start with the keys and buttons that can be reached");
        return problems;
    }

    /// <summary>Floor items a bush may grow over; anything else shares its cell with nothing.</summary>
    private static readonly HashSet<string> UnderBush = new(StringComparer.Ordinal) { "key", "branch", "alarm_button", "cctv_button", "speed_pad" };

    /// <summary>Kinds a guard cannot stand in: solid ones, and doors that would shut on it.</summary>
    private static readonly HashSet<string> NoGuard = new(StringComparer.Ordinal) { "alarm", "cctv", "door", "obstacle_door", "goal", "hole" };

    private static void SharedCells(StageFile stage, Action<string, string> problem)
    {
        var byCell = new Dictionary<(int, int), StageEntity>();
        foreach (var o in stage.Objects)
        {
            if (!byCell.TryGetValue(o.Cell, out var first))
            {
                byCell[o.Cell] = o;
                continue;
            }
            bool bushOverItem = (first.Kind == "bush" && UnderBush.Contains(o.Kind)) || (o.Kind == "bush" && UnderBush.Contains(first.Kind));
            if (!bushOverItem) problem(o.Path, $"the {o.Kind} at [{o.Cell.Col}, {o.Cell.Row}] shares its cell with {first.Path} (a {first.Kind})");
        }
        var guardAt = new Dictionary<(int, int), StageEntity>();
        foreach (var g in stage.Guards)
        {
            if (guardAt.TryGetValue(g.Cell, out var other)) problem(g.Path, $"the guard at [{g.Cell.Col}, {g.Cell.Row}] shares its cell with {other.Path}");
            else guardAt[g.Cell] = g;
            if (byCell.TryGetValue(g.Cell, out var o) && NoGuard.Contains(o.Kind)) problem(g.Path, $"the guard at [{g.Cell.Col}, {g.Cell.Row}] stands in {o.Path} (a {o.Kind})");
        }
    }

    /// <summary>
    /// A guard that sees the start when play begins catches the player before the first move. The cone is the
    /// guard's as placed (its facing, length and angle) against the player's body on the start cell, and it sees
    /// there only along a clear line from its post to the start over open floor (walls, doors and posts block).
    /// </summary>
    private static void ConesOnStart(StageFile stage, Action<string, string> problem)
    {
        var blocked = Posts(stage);
        blocked.UnionWith(stage.Objects.Where(o => o.Kind is "door" or "obstacle_door").Select(o => o.Cell));
        var start = new System.Numerics.Vector2(stage.Start.Col, stage.Start.Row);
        foreach (var g in stage.GuardPlacements)
        {
            if (g.ViewLength is not float length) continue;
            var apex = new System.Numerics.Vector2(g.Cell.Col, g.Cell.Row);
            // Facing 0 looks towards row 0; in (column, row) a yaw θ looks along (sin θ, −cos θ).
            float yaw = g.Facing * MathF.PI / 180f;
            var forward = new System.Numerics.Vector2(MathF.Sin(yaw), -MathF.Cos(yaw));
            float reach = MathF.Min(length, Fov.SightRange);
            if (ConeGeometry.Distance(start, apex, forward, reach, g.ViewAngle) > PlayerPrefab.Radius) continue;
            if (!ClearLine(stage, apex, start, blocked)) continue;
            problem(g.Path, $"the {g.Kind} guard at [{g.Cell.Col}, {g.Cell.Row}] sees the start cell [{stage.Start.Col}, {stage.Start.Row}] when play begins; turn it or move it");
        }
    }

    private static bool ClearLine(StageFile stage, System.Numerics.Vector2 from, System.Numerics.Vector2 to, HashSet<(int, int)> blocked)
    {
        float length = System.Numerics.Vector2.Distance(from, to);
        for (float d = 0.05f; d < length; d += 0.05f)
        {
            var p = System.Numerics.Vector2.Lerp(from, to, d / length);
            int c = (int)MathF.Round(p.X), r = (int)MathF.Round(p.Y);
            if (!stage.IsFloor(c, r) || blocked.Contains((c, r))) return false;
        }
        return true;
    }

    /// <summary>A door closes the way when the cells on both of its sides along its span are not floor.</summary>
    private static bool InGap(StageFile stage, StageEntity door)
    {
        var (c, r) = door.Cell;
        bool leftRight = !stage.IsFloor(c - 1, r) && !stage.IsFloor(c + 1, r);
        bool nearFar = !stage.IsFloor(c, r - 1) && !stage.IsFloor(c, r + 1);
        return door.Text("across") switch
        {
            "x" => leftRight,
            "z" => nearFar,
            _ => leftRight || nearFar,
        };
    }
}
