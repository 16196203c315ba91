/*
 * Stages are checked for threats that a player standing on a given floor cell could not see, and
 * each such cell yields a warning. Warnings runs Stage over the loaded stages; Stage opens a live
 * session, plays its opening, then moves the camera from cell to cell without stepping the game.
 * Threats turns the stage's guards and lasers into records that first say whether they are near
 * the player's cell and then why they cannot be seen, with an empty string meaning there is
 * nothing to report. The walking distances behind the first answer depend on WalkField.From having
 * been called for the current cell.
 */
using System.Numerics;
using System.Text.Json;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>
/// For authors: a new player wanders off the solver's route, so every floor cell is tried as where the player
/// stands, with the camera at walking framing over it. A threat within 3 cells of it by walking distance that the
/// player could not see from there is a warning: a guard under a button or caption (one off screen gets its edge
/// arrow), a laser whose nearby beam (or sweeping post) is off screen, under the interface or behind a block.
/// </summary>
public static class SightCheck
{
    public const float WalkFieldOfView = 30f;

    public static List<string> Warnings(string contentDir, string stagesDir)
    {
        var warnings = new List<string>();
        var stages = GameBuild.LoadStages(stagesDir);
        // The index is handed on to StageSession.Open, so stages with a problem are skipped in
        // place and keep their number.
        for (int i = 0; i < stages.Count; i++)
        {
            var (file, stage, problem) = stages[i];
            if (problem is not null) continue;
            // A failure in one stage becomes a warning of its own, so the remaining stages are
            // still checked.
            try { warnings.AddRange(Stage(contentDir, stagesDir, i, stage).Select(w => $"{file}: warning: {w}")); }
            catch (Exception e) when (e is not OutOfMemoryException) { warnings.Add($"{file}: warning: the sight check could not run: {e.Message}"); }
        }
        return warnings;
    }

    /// <summary>The warnings of one stage, one per floor cell that has any, naming the threats.</summary>
    public static List<string> Stage(string contentDir, string stagesDir, int index, StageFile stage)
    {
        var session = StageSession.Open(contentDir, stagesDir, index);
        SightWatch.InsetForBanner(session.World);
        StartPlay(session, stage);
        var cam = Camera.main ?? throw new InvalidOperationException("the stage has no camera");
        var watch = new SightWatch(stage);
        // Taken once, after the opening has played, and used for every cell; the interface is thus
        // judged as it stands at that moment.
        watch.CollectRects(cam, session.World);
        var walk = new WalkField(stage);
        var threats = Threats(stage);

        var list = new List<string>();
        var t = cam.transform;
        // The camera is shared through Camera.main, so its pose is kept here and put back in the
        // finally block even when a check throws.
        var (pos, rot, fov) = (t.position, t.rotation, cam.fieldOfView);
        try
        {
            cam.fieldOfView = WalkFieldOfView;
            t.eulerAngles = new Vector3(CameraPrefab.Pitch, 0f, 0f);
            for (int r = 0; r < stage.Rows; r++)
                for (int c = 0; c < stage.Columns; c++)
                {
                    if (stage.Cells[c, r] != Cell.Floor) continue;
                    var p3 = stage.CellToWorld(c, r);
                    var p = new Vector2(p3.X, p3.Z);
                    t.position = p3 + CameraPrefab.Offset;
                    // Must come before any Near call, which measures from this point.
                    walk.From(p);
                    var unseen = new List<string>();
                    foreach (var th in threats)
                    {
                        if (!th.Near(walk)) continue;
                        string why = th.Why(cam, watch, p);
                        if (why != "") unseen.Add($"{th.Name} ({why})");
                    }
                    if (unseen.Count > 0) list.Add($"from cell [{c}, {r}] the player cannot see {string.Join("; ", unseen)}");
                }
        }
        finally
        {
            (t.position, t.rotation, cam.fieldOfView) = (pos, rot, fov);
        }
        return list;
    }

    /// <summary>Plays the replay's opening (the start tap, a card closed) and lets the interface slide in.</summary>
    private static void StartPlay(StageSession s, StageFile stage)
    {
        // Keeps the replay lines before the first press or drag, where steering begins; taps after
        // that point are left out. With nothing kept, the session is only stepped.
        var opening = stage.Replay.TakeWhile(l => !l.StartsWith("press", StringComparison.Ordinal) && !l.StartsWith("drag", StringComparison.Ordinal)).ToList();
        if (opening.Count > 0) ScriptWriter.Play(s, opening, new RunWatch(), 60 * 30, stage.FileName);
        for (int f = 0; f < 90; f++) s.Step();
    }

    /// <summary>
    /// Near is the cheap filter by walking distance; Why is asked only after it and returns the
    /// reason the threat is hidden, or an empty string.
    /// </summary>
    private abstract record Threat(string Name)
    {
        public abstract bool Near(WalkField walk);
        public abstract string Why(Camera cam, SightWatch sight, Vector2 player);
    }

    private sealed record Guard(string Name, Vector3 Body, Vector2[] Area) : Threat(Name)
    {
        /// <summary>
        /// Either the body or a sampled point of the view area may be close, so a distant guard
        /// counts where its view reaches the player's surroundings.
        /// </summary>
        public override bool Near(WalkField walk) => walk.Distance(new Vector2(Body.X, Body.Z)) <= SightWatch.Reach || Area.Any(a => walk.Distance(a) <= SightWatch.Reach);

        public override string Why(Camera cam, SightWatch sight, Vector2 player)
        {
            string why = sight.Visible(cam, Body + new Vector3(0f, 0.8f, 0f), true);
            // Off screen, its edge arrow points at it; walls in front of a guard turn see-through.
            return why == "off screen" || why.StartsWith("behind", StringComparison.Ordinal) ? "" : why;
        }
    }

    private sealed record Laser(string Name, Vector3 Post, Vector3[] Beam, bool Sweeps) : Threat(Name)
    {
        public override bool Near(WalkField walk) => Beam.Any(b => walk.Distance(new Vector2(b.X, b.Z)) <= SightWatch.Reach);

        public override string Why(Camera cam, SightWatch sight, Vector2 player)
        {
            string first = "";
            bool seen = false;
            foreach (var b in Beam)
            {
                // Only beam points near the player matter, here in a straight line; a long beam
                // may leave the screen further away without a warning.
                if (Vector2.Distance(new Vector2(b.X, b.Z), player) > SightWatch.Reach) continue;
                string w = sight.Visible(cam, b with { Y = 0.3f }, true, fadesWalls: false);
                // One visible point is enough to give the beam away. Otherwise the reason kept is
                // that of the hidden point nearest the post.
                if (w == "") { seen = true; break; }
                if (first == "") first = w;
            }
            if (!seen && first != "") return "its beam: " + first;
            // Reached only when the beam itself raised no complaint, so a laser reports one reason
            // at most.
            if (Sweeps && sight.Visible(cam, Post + new Vector3(0f, 0.5f, 0f), true, fadesWalls: false) is { Length: > 0 } p) return "its sweeping post: " + p;
            return "";
        }
    }

    private static List<Threat> Threats(StageFile stage)
    {
        var list = new List<Threat>();
        for (int i = 0; i < stage.Guards.Count; i++)
        {
            var g = stage.Guards[i];
            var body = stage.CellToWorld(g.Cell.Col, g.Cell.Row);
            float facing = Number(g.Fields, "facing") ?? 0f;
            // Used when the stage gives no numbers. A guard of kind "sleep" has no view area
            // unless its fields hold a view object.
            float length = 4f, angle = 60f;
            bool hasView = g.Kind != "sleep";
            if (g.Fields.TryGetProperty("view", out var view) && view.ValueKind == JsonValueKind.Object)
            {
                hasView = true;
                length = Number(view, "length") ?? length;
                angle = Number(view, "angle") ?? angle;
            }
            var area = new List<Vector2>();
            if (hasView)
                for (float a = -angle / 2; a <= angle / 2 + 1e-3f; a += angle / 8)
                {
                    // Facing 0 looks along +Z and 90 along +X, hence sine for X and cosine for Z.
                    // A 60 degree view is sampled by nine rays 7.5 degrees apart.
                    float yaw = (facing + a) * MathF.PI / 180f;
                    var d = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
                    for (float s = 0.5f; s <= length + 1e-3f; s += 0.5f)
                    {
                        var q = new Vector2(body.X, body.Z) + d * s;
                        // Turns the world point back into a cell: the start cell is the origin and
                        // rows count down as Z grows. With the start at column 5, row 7, the point
                        // (1.6, 2.4) falls in column 7, row 5. The ray ends at the first cell that
                        // is not floor, so the view does not pass through walls.
                        if (!stage.IsFloor((int)MathF.Round(q.X) + stage.Start.Col, stage.Start.Row - (int)MathF.Round(q.Y))) break;
                        area.Add(q);
                    }
                }
            list.Add(new Guard($"guard {i} ({g.Kind}) at [{g.Cell.Col}, {g.Cell.Row}]", body, [.. area]));
        }
        foreach (var o in stage.Objects.Where(o => o.Kind == "cctv"))
        {
            var post = stage.CellToWorld(o.Cell.Col, o.Cell.Row);
            // A missing facing, one that is not text and an unknown word all end up as right.
            string facing = o.Fields.TryGetProperty("facing", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "right";
            var dir = facing switch { "left" => new Vector3(-1, 0, 0), "up" => new Vector3(0, 0, 1), "down" => new Vector3(0, 0, -1), _ => new Vector3(1, 0, 0) };
            float length = Number(o.Fields, "length") ?? 1f;
            var beam = new List<Vector3>();
            for (float s = 0.5f; s <= length + 1e-3f; s += 0.5f)
            {
                var q = post + dir * s;
                int c = (int)MathF.Round(q.X) + stage.Start.Col, r = stage.Start.Row - (int)MathF.Round(q.Z);
                // The beam stops at the first cell that is not floor. If that happens at once it
                // has no points, and Near is then false for every cell.
                if (!stage.IsFloor(c, r)) break;
                beam.Add(q);
            }
            list.Add(new Laser($"the laser at [{o.Cell.Col}, {o.Cell.Row}]", post, [.. beam], (Number(o.Fields, "sweep") ?? 0f) > 0f));
        }
        return list;
    }

    /// <summary>
    /// Gives null for a missing property, a value that is not a number or a parent that is not an
    /// object, so callers can supply their default with ??.
    /// </summary>
    private static float? Number(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;
}
