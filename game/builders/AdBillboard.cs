using System.Numerics;
using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// Where a stage's in-game ad may hang: on the face of a wall block that looks towards the camera, chosen from the
/// stage file when the stage is built. The face must stay in sight and out of the way for the whole run: nothing the
/// player must watch ever passes behind its block (so the block is never made see-through), nobody walks just in
/// front of it, it is more than <see cref="ThreatClearance"/> cells from every guard, cone and laser, and no wall
/// stands close in front of it. Of the faces that qualify, the one nearest the player's route is taken; a stage
/// without one shows no ad.
/// </summary>
public static class AdBillboard
{
    public const string ObjectName = "AdBillboard";

    /// <summary>Cells a board keeps from every threat.</summary>
    public const int ThreatClearance = 3;

    /// <summary>Rows behind a block that a one-unit block can hide from the camera's view.</summary>
    private const int HiddenRows = 3;

    /// <summary>Half the board's width and its height on the face, in units.</summary>
    public static readonly Vector2 HalfSize = new(0.42f, 0.38f);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<StageFile, Spot> s_faces = new();

    private sealed record Spot((int Col, int Row)? Face);

    /// <summary>The wall cell whose camera-side face carries the board, or null when no face qualifies; worked out once per stage file.</summary>
    public static (int Col, int Row)? Face(StageFile stage) => s_faces.GetValue(stage, s => new Spot(Find(s))).Face;

    private static (int Col, int Row)? Find(StageFile stage)
    {
        int cols = stage.Columns, rows = stage.Rows;
        var route = StageRoutes.Find(stage);
        var watched = new bool[cols, rows];
        var threat = new bool[cols, rows];
        void Mark(bool[,] set, int c, int r)
        {
            if (c >= 0 && r >= 0 && c < cols && r < rows) set[c, r] = true;
        }

        // The route with a cell of slack each side: the replay weaves a little round the planned cells.
        foreach (var (c, r) in route.Cells.Append(stage.Start))
            for (int dc = -1; dc <= 1; dc++)
                for (int dr = -1; dr <= 1; dr++) Mark(watched, c + dc, r + dr);
        if (!route.Found)
            for (int c = 0; c < cols; c++)
                for (int r = 0; r < rows; r++)
                    if (stage.Cells[c, r] == Cell.Floor) watched[c, r] = true;

        foreach (var g in stage.GuardPlacements)
        {
            var walk = Walk(g);
            float reach = g.ViewLength ?? (g.Kind == "sleep" ? 0f : 4f);
            foreach (var (c, r) in walk)
                Disc(threat, c, r, reach, cols, rows);
        }
        foreach (var o in stage.Objects)
        {
            if (o.Kind != "cctv") continue;
            Mark(threat, o.Cell.Col, o.Cell.Row);
            foreach (var cell in Beam(o, cols, rows)) Mark(threat, cell.Col, cell.Row);
        }
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                if (threat[c, r]) watched[c, r] = true;

        (int Col, int Row)? best = null;
        float bestScore = float.MaxValue;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                if (stage.Cells[c, r] != Cell.Wall || !Open(stage, c, r + 1) || !Open(stage, c, r + 2)) continue;
                if (Any(watched, c - 1, c + 1, r - HiddenRows, r - 1) || Any(watched, c - 1, c + 1, r + 1, r + 1)) continue;
                if (Any(threat, c - ThreatClearance, c + ThreatClearance, r - ThreatClearance, r + ThreatClearance)) continue;
                float score = float.MaxValue;
                foreach (var (rc, rr) in route.Cells) score = MathF.Min(score, MathF.Max(MathF.Abs(rc - c), MathF.Abs(rr - r)));
                score = score * 1000f + MathF.Abs(c - stage.Start.Col) + MathF.Abs(r - stage.Start.Row);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = (c, r);
                }
            }
        return best;
    }

    /// <summary>Puts the board's spot into the scene: an object at the middle of the face, its forward towards the camera.</summary>
    public static GameObject? Place(StageFile stage, Transform? parent = null)
    {
        if (Face(stage) is not { } face) return null;
        var go = new GameObject(ObjectName, parent);
        go.transform.position = stage.CellToWorld(face.Col, face.Row) + new Vector3(0f, StageBuilder.WallHeight / 2f, -0.5f);
        return go;
    }

    /// <summary>The board's corners (bottom-left, bottom-right, top-right, top-left) just off the face whose middle is <paramref name="centre"/>.</summary>
    public static Vector3[] Corners(Vector3 centre)
    {
        var c = centre + new Vector3(0f, 0f, -0.02f);
        return
        [
            c + new Vector3(-HalfSize.X, -HalfSize.Y, 0f), c + new Vector3(HalfSize.X, -HalfSize.Y, 0f),
            c + new Vector3(HalfSize.X, HalfSize.Y, 0f), c + new Vector3(-HalfSize.X, HalfSize.Y, 0f),
        ];
    }

    /// <summary>A cell in front of a face that lets it be seen: floor, or nothing (the island's edge, or past the grid).</summary>
    private static bool Open(StageFile stage, int c, int r) =>
        c < 0 || r < 0 || c >= stage.Columns || r >= stage.Rows || stage.Cells[c, r] != Cell.Wall;

    private static bool Any(bool[,] set, int c0, int c1, int r0, int r1)
    {
        for (int c = Math.Max(c0, 0); c <= Math.Min(c1, set.GetLength(0) - 1); c++)
            for (int r = Math.Max(r0, 0); r <= Math.Min(r1, set.GetLength(1) - 1); r++)
                if (set[c, r]) return true;
        return false;
    }

    private static void Disc(bool[,] set, int c, int r, float radius, int cols, int rows)
    {
        int k = (int)MathF.Ceiling(radius);
        for (int dc = -k; dc <= k; dc++)
            for (int dr = -k; dr <= k; dr++)
            {
                int x = c + dc, y = r + dr;
                if (x >= 0 && y >= 0 && x < cols && y < rows && dc * dc + dr * dr <= radius * radius + 0.5f) set[x, y] = true;
            }
    }

    /// <summary>Every cell a guard stands on or walks through: its post, and the straight legs between its route's cells, round again.</summary>
    private static List<(int Col, int Row)> Walk(GuardPlacement g)
    {
        var cells = new List<(int, int)> { g.Cell };
        if (g.Route.Count == 0) return cells;
        var stops = new List<(int Col, int Row)> { g.Cell };
        stops.AddRange(g.Route);
        stops.Add(g.Route[0]);
        for (int i = 0; i + 1 < stops.Count; i++) cells.AddRange(Line(stops[i], stops[i + 1]));
        return cells;
    }

    private static IEnumerable<(int Col, int Row)> Line((int Col, int Row) a, (int Col, int Row) b)
    {
        int n = Math.Max(Math.Abs(b.Col - a.Col), Math.Abs(b.Row - a.Row));
        for (int i = 0; i <= n; i++)
        {
            float t = n == 0 ? 0f : i / (float)n;
            yield return ((int)MathF.Round(a.Col + (b.Col - a.Col) * t), (int)MathF.Round(a.Row + (b.Row - a.Row) * t));
        }
    }

    /// <summary>The cells a camera's laser can sweep: within its length, inside its sweep about its facing (and a little more).</summary>
    private static IEnumerable<(int Col, int Row)> Beam(StageEntity cctv, int cols, int rows)
    {
        var f = cctv.Fields;
        float length = f.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : 0f;
        float sweep = f.TryGetProperty("sweep", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetSingle() : 0f;
        string facing = f.TryGetProperty("facing", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "up";
        // Grid directions: rows grow towards the camera, so "up" is towards row 0.
        var dir = facing switch { "right" => new Vector2(1, 0), "left" => new Vector2(-1, 0), "down" => new Vector2(0, 1), _ => new Vector2(0, -1) };
        float half = sweep * 0.5f + 8f;
        int k = (int)MathF.Ceiling(MathF.Min(length, 60f));
        for (int dc = -k; dc <= k; dc++)
            for (int dr = -k; dr <= k; dr++)
            {
                var v = new Vector2(dc, dr);
                float len = v.Length();
                if (len > length + 0.5f) continue;
                if (len > 0.5f && MathF.Acos(Math.Clamp(Vector2.Dot(v / len, dir), -1f, 1f)) * 180f / MathF.PI > half + 45f / MathF.Max(len, 1f)) continue;
                int x = cctv.Cell.Col + dc, y = cctv.Cell.Row + dr;
                if (x >= 0 && y >= 0 && x < cols && y < rows) yield return (x, y);
            }
    }
}
