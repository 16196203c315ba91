using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring.Editor;

/// <summary>
/// What the gameplay camera shows from a cell: the floor its view covers at walking, running and idle framing,
/// and where the interface rectangles the sight rule counts (buttons, captions, the ad surfaces) fall on that
/// floor at walking framing. It holds one headless session of the stage, with the view fitted above the
/// banner's strip as a window with ads lays it out; the editor opens it once per stage layout it is asked for.
/// </summary>
internal sealed class ViewFootprint
{
    public static readonly (string Name, float Fov)[] Framings = [("walk", 30f), ("run", 37f), ("idle", 39f)];

    private readonly Camera _cam;
    private readonly List<(Rect Box, string Name)> _rects;

    private ViewFootprint(Camera cam, List<(Rect, string)> rects)
    {
        _cam = cam;
        _rects = rects;
    }

    public int RectCount => _rects.Count;

    /// <summary>Opens the stage in <paramref name="folder"/> headless, plays its opening and takes the interface's rectangles.</summary>
    public static ViewFootprint Open(string content, StageFolder folder, StageFile stage)
    {
        var session = StageSession.Open(content, folder.Dir, folder.Index);
        SightWatch.InsetForBanner(session.World);
        var opening = stage.Replay.TakeWhile(l => !l.StartsWith("press", StringComparison.Ordinal) && !l.StartsWith("drag", StringComparison.Ordinal)).ToList();
        // Without a replay, the start tap and a tap on a card are the opening.
        if (opening.Count <= 1) opening = ["wait 1", "tap 540 600", "wait 1.5", "tap 540 600", "wait 0.5"];
        ScriptWriter.Play(session, opening, new RunWatch(), 60 * 30, stage.FileName);
        for (int f = 0; f < 90; f++) session.Step();
        var cam = Camera.main ?? throw new InvalidOperationException("the stage has no camera");
        var watch = new SightWatch(stage);
        watch.CollectRects(cam, session.World);
        return new ViewFootprint(cam, watch.Rects.ToList());
    }

    /// <summary>The view's outline on the floor (world x-z) with the camera over <paramref name="world"/> at a field of view.</summary>
    public Vector2[] View(Vector3 world, float fov) => Quad(world, fov, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], viewport: true);

    /// <summary>Each interface rectangle's outline on the floor at walking framing.</summary>
    public IEnumerable<(Vector2[] Quad, string Name)> Interface(Vector3 world)
    {
        foreach (var (r, name) in _rects)
            yield return (Quad(world, Framings[0].Fov, [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)], viewport: false), name);
    }

    private Vector2[] Quad(Vector3 world, float fov, Vector2[] corners, bool viewport)
    {
        var t = _cam.transform;
        t.position = world + CameraPrefab.Offset;
        t.eulerAngles = new Vector3(CameraPrefab.Pitch, 0f, 0f);
        _cam.fieldOfView = fov;
        var quad = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var ray = viewport ? _cam.ViewportPointToRay(new Vector3(corners[i], 0f)) : _cam.ScreenPointToRay(new Vector3(corners[i], 0f));
            // Rays that miss the floor (above the horizon) are cut off far ahead.
            float dist = ray.direction.Y < -1e-3f ? -ray.origin.Y / ray.direction.Y : 60f;
            var p = ray.GetPoint(MathF.Min(dist, 60f));
            quad[i] = new Vector2(p.X, p.Z);
        }
        return quad;
    }
}
