using System.Numerics;
using System.Text.Json;
using Hushwick.Engine;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>
/// A top-down picture of a stage for authors: floor and walls as the grid draws them, the start, the goal, the
/// placed objects with a dashed line for every link one names by id (key to door, button to laser, hole to
/// hole), guards with their patrol routes and vision cones, and the route a replay walks. Far rows are at the top,
/// as the camera looks.
/// </summary>
public static class StageMap
{
    public static readonly Color Outside = Color.FromHex("#1B252C");
    public static readonly Color FloorA = Color.FromHex("#C4ECDA");
    public static readonly Color FloorB = Color.FromHex("#B3E2CD");
    public static readonly Color Wall = Color.FromHex("#2E6466");
    public static readonly Color StartMark = Color.White;
    public static readonly Color GoalMark = Color.FromHex("#FFD24D");
    public static readonly Color Gate = Color.FromHex("#FF7A45");
    public static readonly Color RouteLine = Color.FromHex("#E0245E");
    public static readonly Color GuardBody = Color.FromHex("#5B3C99");
    public static readonly Color ConeFill = new(1f, 0.55f, 0.1f, 0.45f);
    public static readonly Color PatrolLine = Color.FromHex("#7E57C2");
    public static readonly Color OtherObject = Color.FromHex("#8A8F98");
    public static readonly Color LaserLine = Color.FromHex("#FF2A2A");

    /// <summary>Looks of object kinds other features add: a fill colour and whether the mark is round.</summary>
    public static readonly Dictionary<string, (Color Fill, bool Round)> KindLooks = new(StringComparer.Ordinal)
    {
        ["bush"] = (Color.FromHex("#3E9B4F"), true),
        ["branch"] = (Color.FromHex("#8D6E63"), false),
        ["alarm"] = (Color.FromHex("#E53935"), true),
        ["alarm_button"] = (Color.FromHex("#EF9A9A"), false),
        ["cctv"] = (Color.FromHex("#1E88E5"), true),
        ["cctv_button"] = (Color.FromHex("#90CAF9"), false),
        ["speed_pad"] = (Color.FromHex("#00BCD4"), false),
        ["hole"] = (Color.FromHex("#212121"), true),
    };

    /// <summary>Draws <paramref name="stage"/> at <paramref name="cell"/> pixels per cell, with a replay's <paramref name="track"/> in world x-z.</summary>
    public static MapImage Draw(StageFile stage, IReadOnlyList<Vector2> track, int cell = 24)
    {
        int pad = 1;
        var img = new MapImage((stage.Columns + 2 * pad) * cell, (stage.Rows + 2 * pad) * cell, Outside);
        Vector2 Centre((int Col, int Row) c) => new((c.Col + pad + 0.5f) * cell, (c.Row + pad + 0.5f) * cell);
        Vector2 FromWorld(Vector2 w) => new((w.X + stage.Start.Col + pad + 0.5f) * cell, (stage.Start.Row - w.Y + pad + 0.5f) * cell);

        for (int r = 0; r < stage.Rows; r++)
            for (int c = 0; c < stage.Columns; c++)
            {
                var kind = stage.Cells[c, r];
                if (kind == Cell.Empty) continue;
                var colour = kind == Cell.Wall ? Wall : ((c + r) & 1) == 0 ? FloorA : FloorB;
                img.FillRect((c + pad) * cell, (r + pad) * cell, (c + pad + 1) * cell, (r + pad + 1) * cell, colour);
            }

        var byId = new Dictionary<string, StageEntity>(StringComparer.Ordinal);
        foreach (var e in stage.Objects.Concat(stage.Guards))
            if (e.Id is not null) byId[e.Id] = e;
        var pairColour = PairColours(stage);

        // Links under the marks: every text field that names another thing's id.
        var drawn = new HashSet<(StageEntity, StageEntity)>();
        foreach (var e in stage.Objects)
            foreach (var prop in e.Fields.EnumerateObject())
            {
                if (prop.Name is "id" or "kind" || prop.Value.ValueKind != JsonValueKind.String) continue;
                if (!byId.TryGetValue(prop.Value.GetString()!, out var other) || ReferenceEquals(other, e)) continue;
                if (drawn.Contains((other, e))) continue;
                drawn.Add((e, other));
                var colour = pairColour.GetValueOrDefault(e, pairColour.GetValueOrDefault(other, OtherObject));
                img.Line(Centre(e.Cell), Centre(other.Cell), MathF.Max(1.5f, cell / 10f), colour with { A = 0.9f }, dash: cell * 0.35f);
            }

        foreach (var e in stage.Objects) DrawObject(img, stage, e, Centre(e.Cell), cell, pairColour);

        foreach (var g in stage.GuardPlacements) DrawGuard(img, stage, g, Centre, cell);

        // Start: a white ring.
        img.Ring(Centre(stage.Start), cell * 0.42f, MathF.Max(2f, cell / 8f), StartMark);

        // A jump in the track is a tunnel: dashed, as the player goes underground.
        for (int i = 1; i < track.Count; i++)
        {
            bool tunnel = Vector2.Distance(track[i - 1], track[i]) > 1f;
            img.Line(FromWorld(track[i - 1]), FromWorld(track[i]), MathF.Max(1.5f, cell / 9f), tunnel ? RouteLine with { A = 0.7f } : RouteLine, dash: tunnel ? cell * 0.25f : 0f);
        }
        return img;
    }

    /// <summary>Each key and door in the colour of its pair, in the order the doors come, as the game paints them.</summary>
    private static Dictionary<StageEntity, Color> PairColours(StageFile stage)
    {
        var map = new Dictionary<StageEntity, Color>();
        var doors = new Dictionary<string, Color>(StringComparer.Ordinal);
        foreach (var e in stage.Objects)
            if (e.Kind == "door" && e.Id is not null)
            {
                var c = ObjectPrefabs.PairColors[doors.Count % ObjectPrefabs.PairColors.Length];
                doors[e.Id] = c;
                map[e] = c;
            }
        foreach (var e in stage.Objects)
            if (e.Kind == "key" && e.Text("door") is { } id && doors.TryGetValue(id, out var c))
                map[e] = c;
        return map;
    }

    private static void DrawObject(MapImage img, StageFile stage, StageEntity e, Vector2 at, int cell, Dictionary<StageEntity, Color> pairs)
    {
        float h = cell / 2f;
        switch (e.Kind)
        {
            case "goal":
                img.FillRect(at.X - h * 0.8f, at.Y - h * 0.8f, at.X + h * 0.8f, at.Y + h * 0.8f, GoalMark);
                img.FillRect(at.X - h * 0.4f, at.Y - h * 0.5f, at.X + h * 0.4f, at.Y + h * 0.8f, Color.FromHex("#FFF3C4"));
                break;
            case "key":
                img.FillPolygon([at + new Vector2(0, -h * 0.6f), at + new Vector2(h * 0.6f, 0), at + new Vector2(0, h * 0.6f), at + new Vector2(-h * 0.6f, 0)],
                    pairs.GetValueOrDefault(e, GoalMark));
                break;
            case "door" or "obstacle_door":
            {
                var colour = e.Kind == "door" ? pairs.GetValueOrDefault(e, Gate) : Gate;
                bool alongX = ObjectPrefabs.AlongX(stage, e);
                float t = e.Kind == "door" ? h * 0.45f : h * 0.25f;
                if (alongX) img.FillRect(at.X - h, at.Y - t, at.X + h, at.Y + t, colour);
                else img.FillRect(at.X - t, at.Y - h, at.X + t, at.Y + h, colour);
                break;
            }
            default:
            {
                var (fill, round) = KindLooks.GetValueOrDefault(e.Kind, (OtherObject, true));
                // A bush is drawn its size across; noise makers show how far they carry.
                float size = e.Kind == "bush" ? Number(e, "size", 1f) : 0.6f;
                if (round) img.FillCircle(at, h * size, fill);
                else img.FillRect(at.X - h * size, at.Y - h * size, at.X + h * size, at.Y + h * size, fill);
                if (Number(e, "radius", 0f) is float reach and > 0f) img.Ring(at, reach * cell, MathF.Max(1f, cell / 16f), fill with { A = 0.45f });
                if (e.Kind == "cctv") DrawBeam(img, stage, e, at, cell);
                break;
            }
        }
    }

    private static float Number(StageEntity e, string field, float otherwise) => e.Number(field, otherwise);

    /// <summary>A camera's laser along its facing as far as the floor and posts let it reach; a sweep shows as a faint fan.</summary>
    private static void DrawBeam(MapImage img, StageFile stage, StageEntity cam, Vector2 at, int cell)
    {
        string facing = cam.Text("facing") ?? "right";
        float angle = facing switch { "up" => 0f, "right" => 90f, "down" => 180f, _ => 270f };
        float sweep = Number(cam, "sweep", 0f), length = Number(cam, "length", 0f);
        var posts = stage.Objects.Where(o => o.Kind is "cctv" or "alarm" && o != cam).Select(o => o.Cell).ToHashSet();
        var axis = ConeGeometry.Rotate(new Vector2(0, -1), angle * MathF.PI / 180f);
        if (sweep > 0f) img.FillPolygon(Fan(stage, cam.Cell, at, axis, sweep, length, cell, posts), LaserLine with { A = 0.18f });
        var end = Reach(stage, cam.Cell, axis, length, posts);
        img.Line(at, at + axis * end * cell, MathF.Max(1.5f, cell / 10f), LaserLine);
    }

    /// <summary>
    /// A guard at its post: its vision cone as far as the walls let it see (a turner's whole sweep as a faint
    /// disc), its patrol route, its capture ring and its body with a tick the way it faces. Sleepers have no cone.
    /// </summary>
    private static void DrawGuard(MapImage img, StageFile stage, GuardPlacement g, Func<(int, int), Vector2> centre, int cell)
    {
        var at = centre(g.Cell);
        var route = new List<Vector2> { at };
        foreach (var c in g.Route) route.Add(centre(c));
        float line = MathF.Max(1.5f, cell / 10f);
        for (int i = 1; i < route.Count; i++) img.Line(route[i - 1], route[i], line, PatrolLine, dash: cell * 0.3f);
        if (route.Count > 2) img.Line(route[^1], route[1], line, PatrolLine with { A = 0.5f }, dash: cell * 0.3f);

        // Yaw θ faces (sin θ, cos θ) in x-z; on the picture z runs up.
        float yaw = g.Facing * MathF.PI / 180f;
        var facing = new Vector2(MathF.Sin(yaw), -MathF.Cos(yaw));
        if (g.ViewLength is float length)
        {
            var closed = ClosedDoors(stage);
            if (g.Kind == StageGuards.Turn) img.FillPolygon(Fan(stage, g.Cell, at, facing, 360f, length, cell, closed), ConeFill with { A = ConeFill.A * 0.4f });
            img.FillPolygon(Fan(stage, g.Cell, at, facing, g.ViewAngle, length, cell, closed), ConeFill);
        }
        img.Ring(at, g.CatchRadius * cell, MathF.Max(1f, cell / 14f), GuardBody with { A = 0.7f });
        img.FillCircle(at, cell * 0.32f, GuardBody);
        img.Line(at, at + facing * cell * 0.45f, MathF.Max(2f, cell / 8f), Color.White);
    }

    /// <summary>The outline of a fan (a vision cone, a laser's sweep), each ray stopped where it meets a cell that is not open floor.</summary>
    private static List<Vector2> Fan(StageFile stage, (int Col, int Row) from, Vector2 at, Vector2 facing, float angle, float length, int cell, ISet<(int, int)> blocked)
    {
        var poly = new List<Vector2> { at };
        int steps = Math.Max(6, (int)(angle / 4f));
        for (int i = 0; i <= steps; i++)
        {
            var dir = ConeGeometry.Rotate(facing, (-angle / 2f + angle * i / steps) * MathF.PI / 180f);
            poly.Add(at + dir * Reach(stage, from, dir, length, blocked) * cell);
        }
        return poly;
    }

    /// <summary>How far a ray from a cell's centre runs over open floor, up to <paramref name="length"/> cells.</summary>
    private static float Reach(StageFile stage, (int Col, int Row) from, Vector2 dir, float length, ISet<(int, int)> blocked)
    {
        float reach = 0f;
        for (float d = 0.05f; d <= length; d += 0.05f)
        {
            int c = (int)MathF.Round(from.Col + dir.X * d), r = (int)MathF.Round(from.Row + dir.Y * d);
            if (!stage.IsFloor(c, r) || blocked.Contains((c, r))) break;
            reach = d;
        }
        return reach;
    }

    /// <summary>Cells a guard cannot see through when play begins: closed doors.</summary>
    private static HashSet<(int, int)> ClosedDoors(StageFile stage)
        => stage.Objects.Where(o => o.Kind == "door").Select(o => o.Cell).ToHashSet();

    /// <summary>Every map on one sheet, left to right and top to bottom, each labelled with its stage number.</summary>
    public static MapImage Sheet(IReadOnlyList<(string Label, MapImage Image)> maps, int columns = 8)
    {
        const int gap = 8, label = 20;
        if (maps.Count == 0) return new MapImage(1, 1, Outside);
        int w = maps.Max(m => m.Image.Width), h = maps.Max(m => m.Image.Height) + label;
        int cols = Math.Min(columns, maps.Count), rows = (maps.Count + cols - 1) / cols;
        var sheet = new MapImage(cols * (w + gap) + gap, rows * (h + gap) + gap, Color.FromHex("#10171C"));
        for (int i = 0; i < maps.Count; i++)
        {
            int x = gap + i % cols * (w + gap), y = gap + i / cols * (h + gap);
            sheet.Number(maps[i].Label, x + 2, y + 2, 3, Color.White);
            var m = maps[i].Image;
            sheet.Blit(m, x + (w - m.Width) / 2, y + label + (h - label - m.Height) / 2);
        }
        return sheet;
    }
}
