using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>
/// Whether the player could see each threat coming: on every frame of a run, each guard (with its cone), laser and
/// sleeper that is within reach of the player (3 units by walking distance, or raising a mark or catching on that
/// frame) must have been visible on each of the 60 frames before: in the camera's view, clear of every interface
/// rectangle and not behind an opaque block, or, for a guard off screen, pointed at by an edge marker. Frames that
/// fail add to <see cref="UnseenSeconds"/>. The view and the interface are measured as a window with ads shows them:
/// the view fitted above the banner's strip, the audio-ad logo's spot, the billboard, the buttons and every caption
/// on the heads-up layer.
/// </summary>
public sealed class SightWatch
{
    public const float Reach = 3f;
    public const int LeadFrames = 60;


    private readonly StageFile _stage;
    private readonly WalkField _walk;
    private readonly Dictionary<object, Threat> _threats = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Rect Box, string Name)> _rects = new();

    /// <summary>The interface rectangles on screen as of the last <see cref="CollectRects"/>.</summary>
    public IReadOnlyList<(Rect Box, string Name)> Rects => _rects;
    private Vector3[]? _billboard;
    private bool _billboardPlaced;
    private EnemyController[]? _guards;
    private CCTVObj[]? _lasers;
    private readonly Dictionary<EnemyController, (bool Q, bool S)> _marks = new();


    public SightWatch(StageFile stage)
    {
        _stage = stage;
        _walk = new WalkField(stage);
    }

    public int UnseenFrames { get; private set; }
    public float UnseenSeconds => UnseenFrames / 60f;

    /// <summary>Unseen frames per threat, by a readable name ("guard 2 (stay) at [1, 5]"), for authors.</summary>
    public Dictionary<string, int> ByThreat { get; } = new(StringComparer.Ordinal);

    /// <summary>Where each unseen second began, for authors: the threat, the frame and why it was not visible.</summary>
    public List<string> Moments { get; } = new();

    private sealed class Threat(string name)
    {
        public readonly string Name = name;
        public int VisibleRun;      // consecutive frames visible, ending at the frame before
        public bool Counting;
        public string LastWhy = "";
    }

    /// <summary>Lays out the interface as a window with a bottom banner would; call once the session is open.</summary>
    public static void InsetForBanner(World world) => world.Screen.InsetBottom = Hushwick.Desktop.Ads.AdOverlay.BannerHeight;

    /// <param name="playing">The game runs (not the start screen, not under a card).</param>
    /// <param name="exposed">The player can be caught: playing and not underground.</param>
    /// <param name="over">The run has ended (goal or catch): nothing more is counted.</param>
    public void Observe(StageSession s, bool playing, bool exposed, bool over)
    {
        if (over) return;
        var cam = Camera.main;
        if (cam is null || PlayerMove.instance is not { } player) return;
        if (!_billboardPlaced)
        {
            _billboardPlaced = true;
            _billboard = Hushwick.Desktop.Ads.AdOverlay.PlaceBillboard(cam);
        }
        var p3 = player.transform.position;
        var p = new Vector2(p3.X, p3.Z);
        _walk.From(p);
        CollectRects(cam, s.World);
        var markers = EdgeMarkers.instance;

        _guards ??= GameObject.FindObjectsOfType<EnemyController>(includeInactive: true);
        for (int gi = 0; gi < _guards.Length; gi++)
        {
            var g = _guards[gi];
            if (!g.gameObject.activeInHierarchy) { Forget(g); continue; }
            bool q = g.QuestionEffect is { } qe && qe.activeInHierarchy;
            bool sp = g.SurprisedEffect is { } se && se.activeInHierarchy;
            var was = _marks.GetValueOrDefault(g);
            bool marked = (q && !was.Q) || (sp && !was.S) || g.stateIndex == EnemyController._state.Catch;
            _marks[g] = (q, sp);

            var body = g.transform.position;
            float reach = _walk.Distance(new Vector2(body.X, body.Z));
            foreach (var view in g.GetComponentsInChildren<ConeView>())
            {
                var fan = view.fan;
                if (fan is null || !fan.enabled || !fan.gameObject.activeInHierarchy || fan.sharedMesh is not { } mesh) continue;
                reach = MathF.Min(reach, ConeReach(fan.transform, mesh));
            }
            var point = body + new Vector3(0f, 0.8f, 0f);
            string why = Visible(cam, point, playing);
            if (why != "" && markers is not null && markers.PointsAt(g)) why = "";
            Step(g, () => $"guard {gi} ({Kind(g)}) from [{CellOf(g.oriPos)}]", reach <= Reach || marked, why, s.Frame, exposed);
        }

        _lasers ??= GameObject.FindObjectsOfType<CCTVObj>(includeInactive: true);
        foreach (var l in _lasers)
        {
            if (!l.gameObject.activeInHierarchy || l._line is null || !l._line.enabled) { Forget(l); continue; }
            var head = l.cctvObj.transform;
            var a = head.position;
            var dir = head.right;
            float len = l.leng_Line > 0 ? l.leng_Line : l.defulatLineLength;
            float reach = float.PositiveInfinity;
            string why = "not within reach";
            bool anyNear = false;
            string firstWhy = "";
            for (float t = 0; t <= len + 1e-3f; t += 0.25f)
            {
                var b = a + dir * t;
                var bp = new Vector2(b.X, b.Z);
                reach = MathF.Min(reach, _walk.Distance(bp));
                if (Vector2.Distance(bp, p) > Reach) continue;
                anyNear = true;
                string w = Visible(cam, b with { Y = 0.3f }, playing);
                if (w == "") { why = ""; }
                else if (firstWhy == "") firstWhy = w;
            }
            if (!anyNear)
            {
                // Still approaching: any stretch of the beam in sight shows the player it is there.
                why = "the beam is out of view";
                for (float t = 0; t <= len + 1e-3f && why != ""; t += 0.5f)
                    if (Visible(cam, (a + dir * t) with { Y = 0.3f }, playing) == "") why = "";
            }
            else if (why != "") why = firstWhy;
            if (why == "" && l.GetComponentInChildren<HeadSweep>() is { sweep: > 0f })
                why = Visible(cam, a + new Vector3(0f, 0.5f, 0f), playing) is { Length: > 0 } w ? "post: " + w : "";
            bool caught = l.hit.collider is { } c && c.CompareTag("Player") && s.Caught;
            Step(l, () => $"laser from [{CellOf(a)}]", reach <= Reach || caught, why, s.Frame, exposed);
        }
    }

    private static string Kind(EnemyController g) => g switch
    {
        SleepEnemy => "sleep",
        WalkEnemy => "walk",
        StayAroundEnemy => "turn",
        _ => "stay",
    };

    private string CellOf(Vector3 w) => $"{(int)MathF.Round(w.X) + _stage.Start.Col}, {_stage.Start.Row - (int)MathF.Round(w.Z)}";

    private void Forget(object key)
    {
        if (_threats.TryGetValue(key, out var t)) t.VisibleRun = 0;
    }

    private void Step(object key, Func<string> name, bool withinReach, string why, int frame, bool exposed)
    {
        if (!_threats.TryGetValue(key, out var t)) _threats[key] = t = new Threat(name());
        // Nothing can happen while the game stands still (the start screen, a card) or the player is underground:
        // those frames only let the player look.
        if (exposed && withinReach && t.VisibleRun < LeadFrames)
        {
            UnseenFrames++;
            ByThreat[t.Name] = ByThreat.GetValueOrDefault(t.Name) + 1;
            if (!t.Counting && Moments.Count < 200)
                Moments.Add($"{frame / 60f:0.00} s: {t.Name} within reach, seen only {t.VisibleRun} frames before ({(why == "" ? "visible now; before: " + t.LastWhy : why)})");
            t.Counting = true;
        }
        else t.Counting = false;
        t.VisibleRun = why == "" ? t.VisibleRun + 1 : 0;
        if (why != "") t.LastWhy = why;
    }

    /// <summary>The least walking distance from the player to the floor a cone covers.</summary>
    private float ConeReach(Transform t, Mesh mesh)
    {
        float best = float.PositiveInfinity;
        var radii = mesh.radii;
        int n = mesh.segments + 1;
        for (int i = 0; i < n; i++)
        {
            var d = Vector3.Transform(mesh.FanRayDirection(i), t.rotation);
            d.Y = 0;
            if (d.LengthSquared() < 1e-8f) continue;
            d = Vector3.Normalize(d);
            float r = radii is { Length: > 0 } && i < radii.Length ? radii[i] : mesh.radius;
            for (float s = 0; s <= r + 1e-3f; s += 0.25f)
            {
                var q = t.position + d * s;
                best = MathF.Min(best, _walk.Distance(new Vector2(q.X, q.Z)));
            }
        }
        return best;
    }

    /// <summary>"" when the point is seen; otherwise why not.</summary>
    public string Visible(Camera cam, Vector3 point, bool playing, bool fadesWalls = true)
    {
        var v = cam.WorldToViewportPoint(point);
        if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) return "off screen";
        if (!playing) return "";
        var s = cam.ViewportToScreenPoint(v);
        var sp = new Vector2(s.X, s.Y);
        foreach (var (r, name) in _rects)
            if (sp.X >= r.x && sp.X <= r.x + r.width && sp.Y >= r.y && sp.Y <= r.y + r.height) return "under " + name;
        if (Occluder(cam.transform.position, point, fadesWalls) is { } cell) return $"behind the block at [{cell.Col}, {cell.Row}]";
        return "";
    }

    /// <summary>The first wall block drawn opaque between the camera and a point, if any.</summary>
    /// <summary>The first wall block between the camera and a point, by the camera's own see-through decision.</summary>
    private static (int Col, int Row)? Occluder(Vector3 from, Vector3 to, bool fadesWalls)
    {
        if (SeeThrough.instance is not { } walls) return null;
        int cell = walls.FirstWall(from, to, opaqueOnly: fadesWalls);
        return cell < 0 ? null : (cell % walls.columns, cell / walls.columns);
    }

    public void CollectRects(Camera cam, World world)
    {
        _rects.Clear();
        int w = world.Screen.Width, h = world.Screen.Height;
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>())
        {
            if (!canvas.gameObject.activeInHierarchy) continue;
            foreach (var g in canvas.GetComponentsInChildren<Graphic>())
            {
                if (!g.enabled || !g.gameObject.activeInHierarchy || g.color.A < 0.05f) continue;
                if (g is Text t && string.IsNullOrWhiteSpace(t.text)) continue;
                if (!UnderHud(g.transform)) continue;
                var r = g.rectTransform.GetScreenRect();
                // Full-screen tints and the leaf overlays are not items the eye reads around.
                if (r.width * r.height > 0.25f * w * h) continue;
                _rects.Add((r, g.name == "Icon" || g.name == "Label" ? g.transform.parent!.name : g.name));
            }
        }
        if (GameObject.Find("PlayOnLogo") is { activeInHierarchy: true } logo && logo.transform is RectTransform lr) _rects.Add((lr.GetScreenRect(), "the audio-ad logo"));
        if (_billboard is { } bb)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool ok = true;
            foreach (var c in bb)
            {
                var v = cam.WorldToScreenPoint(c);
                if (v.Z <= 0) { ok = false; break; }
                x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
                y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
            }
            if (ok) _rects.Add((Rect.MinMaxRect(x0, y0, x1, y1), "the billboard"));
        }

        static bool UnderHud(Transform t)
        {
            for (var x = t; x is not null; x = x.parent)
                if (x.name == "Hud") return true;
            return false;
        }
    }
}

/// <summary>
/// Walking distances over a stage's floor from the player: straight where nothing solid stands between, else
/// round the walls and posts cell by cell (no corner cutting), with closed doors solid while they are.
/// </summary>
public sealed class WalkField
{
    private readonly StageFile _stage;
    private readonly bool[,] _solid;
    private readonly float[,] _dist;
    private readonly List<(int Col, int Row, Collider Door)> _doors = new();
    private readonly PriorityQueue<(int, int), float> _open = new();
    private Vector2 _from;

    public WalkField(StageFile stage)
    {
        _stage = stage;
        _solid = new bool[stage.Columns, stage.Rows];
        _dist = new float[stage.Columns, stage.Rows];
        for (int c = 0; c < stage.Columns; c++)
            for (int r = 0; r < stage.Rows; r++)
                _solid[c, r] = stage.Cells[c, r] != Cell.Floor;
        foreach (var o in stage.Objects)
            if (StageRoutes.SolidKinds.Contains(o.Kind)) _solid[o.Cell.Col, o.Cell.Row] = true;
    }

    private bool _doorsFound;

    private bool Blocked(int c, int r)
    {
        if (c < 0 || r < 0 || c >= _stage.Columns || r >= _stage.Rows || _solid[c, r]) return true;
        foreach (var d in _doors)
            if (d.Col == c && d.Row == r && d.Door.enabled && !d.Door.isTrigger && d.Door.gameObject.activeInHierarchy) return true;
        return false;
    }

    public void From(Vector2 player)
    {
        if (!_doorsFound)
        {
            _doorsFound = true;
            foreach (var d in GameObject.FindObjectsOfType<DoorObj>(includeInactive: true))
                if (d.GetComponentInChildren<Collider>() is { } col)
                {
                    var (c, r) = CellOf(new Vector2(d.transform.position.X, d.transform.position.Z));
                    _doors.Add((c, r, col));
                }
            foreach (var d in GameObject.FindObjectsOfType<ObstacleDoorObj>(includeInactive: true))
                foreach (var col in d.GetComponentsInChildren<Collider>())
                    if (!col.isTrigger)
                    {
                        var (c, r) = CellOf(new Vector2(d.transform.position.X, d.transform.position.Z));
                        _doors.Add((c, r, col));
                    }
        }
        _from = player;
        for (int c = 0; c < _stage.Columns; c++)
            for (int r = 0; r < _stage.Rows; r++)
                _dist[c, r] = float.PositiveInfinity;
        var (sc, sr) = CellOf(player);
        if (sc < 0 || sr < 0 || sc >= _stage.Columns || sr >= _stage.Rows) return;
        _open.Clear();
        _dist[sc, sr] = Vector2.Distance(player, Centre(sc, sr));
        _open.Enqueue((sc, sr), _dist[sc, sr]);
        while (_open.TryDequeue(out var cell, out float d))
        {
            var (c, r) = cell;
            if (d > _dist[c, r]) continue;
            if (d > SightWatch.Reach + 2f) break;   // nothing further can count as within reach
            for (int dc = -1; dc <= 1; dc++)
                for (int dr = -1; dr <= 1; dr++)
                {
                    if (dc == 0 && dr == 0) continue;
                    int nc = c + dc, nr = r + dr;
                    if (Blocked(nc, nr)) continue;
                    if (dc != 0 && dr != 0 && (Blocked(c + dc, r) || Blocked(c, r + dr))) continue;
                    float nd = d + (dc != 0 && dr != 0 ? 1.41421356f : 1f);
                    if (nd < _dist[nc, nr])
                    {
                        _dist[nc, nr] = nd;
                        _open.Enqueue((nc, nr), nd);
                    }
                }
        }
    }

    /// <summary>Walking distance from the player to a floor point.</summary>
    public float Distance(Vector2 q)
    {
        float straight = Vector2.Distance(_from, q);
        if (straight > SightWatch.Reach + 1f) return straight;
        if (Clear(_from, q)) return straight;
        var (c, r) = CellOf(q);
        if (c < 0 || r < 0 || c >= _stage.Columns || r >= _stage.Rows) return float.PositiveInfinity;
        return _dist[c, r] + Vector2.Distance(q, Centre(c, r));
    }

    private bool Clear(Vector2 a, Vector2 b)
    {
        float len = Vector2.Distance(a, b);
        int steps = (int)(len / 0.2f) + 1;
        for (int i = 1; i < steps; i++)
        {
            var (c, r) = CellOf(Vector2.Lerp(a, b, i / (float)steps));
            if (Blocked(c, r)) return false;
        }
        return true;
    }

    private (int, int) CellOf(Vector2 w) => ((int)MathF.Round(w.X) + _stage.Start.Col, _stage.Start.Row - (int)MathF.Round(w.Y));

    private Vector2 Centre(int c, int r) => new(c - _stage.Start.Col, _stage.Start.Row - r);
}
