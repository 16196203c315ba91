/*
 * Turns one guard's JSON fields into a `GuardPlacement`, or throws an error that carries the path
 * of the bad field. `Read` rejects unknown names first, then takes each field in turn, filling
 * gaps with defaults that can depend on the guard's kind. `Positive` handles the numbers that must
 * be above zero, and `Reachable` floods the floor grid to vet route cells. Nothing is kept between
 * calls: the grid and the parsed entity come in as arguments.
 */
using System.Text.Json;

namespace Hushwick.Game.Scenes;

/// <summary>A guard as a stage file places it, with every field filled in (defaults for what the file leaves out).</summary>
public sealed record GuardPlacement(
    string Kind,
    string Path,
    (int Col, int Row) Cell,
    float Facing,
    IReadOnlyList<(int Col, int Row)> Route,
    int RotateSpeed,
    float Speed,
    float? ViewLength,
    float ViewAngle,
    float CatchRadius);

/// <summary>Reads and checks the guard fields of a stage file.</summary>
public static class StageGuards
{
    public const string Walk = "walk", Stay = "stay", Turn = "turn", Sleep = "sleep";

    /// <summary>
    /// The names `Read` accepts and lists in its error. "kind" and "at" belong here although `Read`
    /// takes their values from the entity; without them, a guard that spells them out would be
    /// refused.
    /// </summary>
    public static readonly string[] Fields = ["kind", "at", "facing", "route", "rotateSpeed", "speed", "view", "catchRadius"];

    /// <summary>Defaults that play well: a walking guard slower than the player's run, a sleeper just slower still.</summary>
    public const float WalkSpeed = 1.2f, ChaseSpeed = 1.5f;
    public const float ViewLength = 4f, ViewAngle = 60f;
    public const float CatchRadius = 0.7f;

    /// <summary>The line of sight reaches this far; a longer cone could not see its own far end.</summary>
    public const float MaxViewLength = 10f;

    public static GuardPlacement Read(StageFile.Reader p, StageEntity e, Cell[,] cells)
    {
        var f = e.Fields;
        string path = e.Path;
        // Matching is exact, case included, so a misspelt "rotatespeed" stops here instead of
        // silently leaving the default in place.
        foreach (var prop in f.EnumerateObject())
            if (!Array.Exists(Fields, k => prop.NameEquals(k)))
                throw p.Error($"{path}.{StageFile.SafeName(prop)}", $"unknown guard field (known: {string.Join(", ", Fields)})");

        float facing = p.OptionalFloat(f, "facing", path + ".facing", -360f, 360f) ?? 0f;
        float speed = Positive(p, f, "speed", path + ".speed", 10f) ?? (e.Kind == Sleep ? ChaseSpeed : WalkSpeed);
        float catchRadius = Positive(p, f, "catchRadius", path + ".catchRadius", 3f) ?? CatchRadius;

        int rotateSpeed = 1;
        // Presence alone counts: an explicit null on a guard that does not turn is still an error,
        // whereas a null route or view is treated as absent.
        if (f.TryGetProperty("rotateSpeed", out _))
        {
            if (e.Kind != Turn) throw p.Error(path + ".rotateSpeed", "only a 'turn' guard turns on the spot");
            rotateSpeed = p.OptionalInt(f, "rotateSpeed", path + ".rotateSpeed", 1, 20) ?? 1;
        }

        var route = new List<(int, int)>();
        if (f.TryGetProperty("route", out var r) && r.ValueKind != JsonValueKind.Null)
        {
            if (e.Kind != Walk) throw p.Error(path + ".route", "only a 'walk' guard has a route");
            if (r.ValueKind != JsonValueKind.Array) throw p.Error(path + ".route", "must be a list of cells [column, row]");
            int i = 0;
            foreach (var c in r.EnumerateArray())
            {
                var cell = p.CellValue(c, $"{path}.route[{i}]", cells);
                // Testing from the guard's own cell is enough: steps work both ways, so floor
                // cells that all connect to a guard standing on floor also connect to each other.
                if (!Reachable(cells, e.Cell, cell))
                    throw p.Error($"{path}.route[{i}]", $"cell [{cell.Item1}, {cell.Item2}] cannot be reached from the guard's cell [{e.Cell.Col}, {e.Cell.Row}]");
                route.Add(cell);
                i++;
            }
        }
        // A missing, null or empty route all arrive here as an empty list.
        if (e.Kind == Walk && route.Count == 0) throw p.Error(path + ".route", "a 'walk' guard needs at least one cell to walk to");

        // A sleeper sees nothing unless the file gives a view; even an empty one, {}, then brings
        // the default length of 4.
        float? viewLength = e.Kind == Sleep ? null : ViewLength;
        float viewAngle = ViewAngle;
        if (f.TryGetProperty("view", out var v) && v.ValueKind != JsonValueKind.Null)
        {
            if (v.ValueKind != JsonValueKind.Object) throw p.Error(path + ".view", "must be { \"length\": units, \"angle\": degrees }");
            foreach (var prop in v.EnumerateObject())
                if (!prop.NameEquals("length") && !prop.NameEquals("angle"))
                    throw p.Error($"{path}.view.{StageFile.SafeName(prop)}", "unknown view field (known: length, angle)");
            // No real upper limit here, so that a length of 12 gets the line-of-sight message
            // below.
            viewLength = Positive(p, v, "length", path + ".view.length", float.MaxValue) ?? ViewLength;
            if (viewLength > MaxViewLength)
                throw p.Error(path + ".view.length", $"{viewLength} is longer than the {MaxViewLength}-unit line of sight, which would not reach the cone's end");
            viewAngle = Positive(p, v, "angle", path + ".view.angle", 360f) ?? ViewAngle;
        }

        return new GuardPlacement(e.Kind, path, e.Cell, facing, route, rotateSpeed, speed, viewLength, viewAngle, catchRadius);
    }

    /// <summary>An optional number above zero and at most <paramref name="max"/>.</summary>
    private static float? Positive(StageFile.Reader p, JsonElement e, string name, string path, float max)
    {
        // The open lower bound lets zero and negatives through to the clearer error below. An
        // absent field is null, which fails the comparison and is returned for the caller's `??`.
        float? x = p.OptionalFloat(e, name, path, -float.MaxValue, max);
        if (x <= 0f) throw p.Error(path, $"{x.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)} must be above zero");
        return x;
    }

    /// <summary>Whether a walk over floor cells (side by side, doors included) leads from one cell to the other.</summary>
    public static bool Reachable(Cell[,] cells, (int Col, int Row) from, (int Col, int Row) to)
    {
        int cols = cells.GetLength(0), rows = cells.GetLength(1);
        var seen = new bool[cols, rows];
        var queue = new Queue<(int, int)>();
        queue.Enqueue(from);
        // `from` is neither bounds-checked nor required to be floor, so callers must pass a cell
        // inside the grid.
        seen[from.Col, from.Row] = true;
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            if (c == to.Col && r == to.Row) return true;
            Visit(c + 1, r);
            Visit(c - 1, r);
            Visit(c, r + 1);
            Visit(c, r - 1);
        }
        return false;

        void Visit(int c, int r)
        {
            // The bounds tests must come before the array reads. Marking cells as they are queued
            // lets each in only once, so the loop ends.
            if (c < 0 || r < 0 || c >= cols || r >= rows || seen[c, r] || cells[c, r] != Cell.Floor) return;
            seen[c, r] = true;
            queue.Enqueue((c, r));
        }
    }
}
