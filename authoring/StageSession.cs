using System.Globalization;
using System.Numerics;
using System.Text;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>
/// One stage on the real headless game, launched the way the replay tests launch it: a fresh in-memory save,
/// seed 1, the 1080×1920 phone screen, started at this stage. Frame 0 is the first frame the stage's scene is
/// active, where a replay's opening <c>until scene</c> passes.
/// </summary>
public sealed class StageSession
{
    public const float FrameSeconds = 1f / 60f;
    public const float CentreX = 540f, CentreY = 960f;

    private StageSession(HeadlessHost host, int index, int nextScene)
    {
        Host = host;
        Index = index;
        NextScene = nextScene;
        Goals = GameObject.FindObjectsOfType<GoalObj>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public int Index { get; }

    /// <summary>Build index of the scene that follows a clear (the loop's target after the last stage).</summary>
    public int NextScene { get; }
    public int Frame { get; private set; }
    public IReadOnlyList<GoalObj> Goals { get; }

    public static StageSession Open(string contentDir, string stagesDir, int index)
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(contentDir, null);
        host.World.Services = services;
        GameBuild.Register(host.World, contentDir, index, stagesDir);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == index + 2, "the stage opens", 600);
        return new StageSession(host, index, DataManager.instance!.StageSceneIndex(index + 1));
    }

    public void Step()
    {
        Host.Step(FrameSeconds);
        Frame++;
    }

    /// <summary>The goal's sequence has begun: its trigger switches itself off at the first touch.</summary>
    public bool AtGoal => Goals.Any(g => g.GetComponent<Collider>() is { enabled: false });

    /// <summary>A catch switches the player's collider off and plays the caught pose; the goal and a hole's dive switch it off too.</summary>
    public bool Caught => !AtGoal && PlayerMove.instance is { } p && p.GetComponent<Collider>() is { enabled: false }
        && p._ani.GetInteger("animation") == CaughtPose;

    /// <summary>The player's animation value while caught.</summary>
    public const int CaughtPose = 4;

    /// <summary>The player has lost control to something other than the goal or a catch: a hole's dive.</summary>
    public bool Diving => !AtGoal && !Caught && PlayerMove.instance is { enabled: false };

    /// <summary>The clear went through: the stage index moved on and the next scene is loading or open.</summary>
    public bool Cleared => DataManager.instance?.StageIndex == Index + 1;

    public bool Playing => World.timeScale > 0f;

    public Vector2 Player => PlayerMove.instance is { } p ? new Vector2(p.transform.position.X, p.transform.position.Z) : default;

    public IEnumerable<string> Problems => ((MemoryLogSink)World.Log).Lines
        .Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Text);
}

/// <summary>
/// Watches a run frame by frame for what a stage's rating needs: when play began and the goal was reached,
/// a catch, the "?" and "!" marks guards raised, how close the player came to a guard's vision cone (where
/// it had a clear line of sight) or capture sphere, and the player's track for the stage map.
/// </summary>
public sealed class RunWatch
{
    public int PlayFrom = -1, GoalAt = -1, CaughtAt = -1;
    public int Questions, Alerts;

    public float ConeMargin = float.PositiveInfinity, CatchMargin = float.PositiveInfinity;
    public readonly List<Vector2> Track = new();

    private readonly Dictionary<EnemyController, (bool Q, bool S)> _marks = new();
    private EnemyController[]? _guards;

    /// <summary>Seconds from the start tap letting play run to the touch of the goal.</summary>
    public float ClearSeconds => GoalAt >= 0 && PlayFrom >= 0 ? (GoalAt - PlayFrom) * StageSession.FrameSeconds : float.NaN;

    public void Observe(StageSession s)
    {
        if (PlayFrom < 0 && s.Playing) PlayFrom = s.Frame;
        if (GoalAt < 0 && s.AtGoal) GoalAt = s.Frame;
        if (CaughtAt < 0 && GoalAt < 0 && s.Caught) CaughtAt = s.Frame;
        if (GoalAt >= 0 || CaughtAt >= 0) return;
        var p = s.Player;
        if (Track.Count == 0 || Vector2.Distance(Track[^1], p) > 0.05f) Track.Add(p);
        // Hidden in a bush or down a hole, no cone or sphere can take the player: margins do not count there.
        bool exposed = PlayerMove.instance is { isHide: false, enabled: true };
        ObserveGuards(p, exposed);
    }

    private void ObserveGuards(Vector2 player, bool exposed)
    {
        _guards ??= GameObject.FindObjectsOfType<EnemyController>(includeInactive: true);
        foreach (var g in _guards)
        {
            if (!g.gameObject.activeInHierarchy) continue;
            bool q = g.QuestionEffect is { } qe && qe.activeInHierarchy;
            bool sp = g.SurprisedEffect is { } se && se.activeInHierarchy;
            var was = _marks.GetValueOrDefault(g);
            if (q && !was.Q) Questions++;
            if (sp && !was.S) Alerts++;
            _marks[g] = (q, sp);

            if (!exposed) continue;
            if (g.catchCollider is { } catcher)
            {
                var c = catcher.transform.TransformPoint(catcher.center);
                float r = catcher.radius * MathF.Max(catcher.transform.lossyScale.X, catcher.transform.lossyScale.Z);
                CatchMargin = MathF.Min(CatchMargin, Vector2.Distance(player, new Vector2(c.X, c.Z)) - r - PlayerPrefab.Radius);
            }
            foreach (var fan in g.GetComponentsInChildren<FanCollider>())
            {
                if (!fan.enabled || !fan.gameObject.activeInHierarchy) continue;
                float margin = ConeGeometry.Distance(player, fan) - PlayerPrefab.Radius;
                if (margin < ConeMargin && InSight(fan.transform.TransformPoint(fan.center), player)) ConeMargin = margin;
            }
        }
    }

    /// <summary>A wall between the cone's apex and the player hides the player however close the cone comes.</summary>
    private static bool InSight(Vector3 apex, Vector2 player)
    {
        var to = new Vector3(player.X, apex.Y, player.Y) - apex;
        float d = to.Length();
        if (d < 1e-4f) return true;
        return !Physics.Raycast(apex, to / d, out var hit, d) || hit.collider.CompareTag("Player") || hit.collider.GetComponentInParent<EnemyController>() is not null;
    }
}

/// <summary>A pointer event of a recorded run, on the frame it happens (frames counted as in <see cref="StageSession"/>).</summary>
public readonly record struct PointerEvent(int Frame, ScriptOp Op, float X = 0, float Y = 0);

/// <summary>
/// Turns recorded pointer events into a replay script that the script runner plays on the very same frames:
/// a pointer command takes its frame, a tap two, and a wait of k frames is written as k − ½ frames of time,
/// half a frame clear of either neighbour.
/// </summary>
public static class ScriptWriter
{
    public static List<string> Write(IReadOnlyList<PointerEvent> events, int stageScene, int nextScene)
    {
        var lines = new List<string> { $"until scene {stageScene} 20" };
        int free = 0;   // first frame whose BeforeFrame would take the next command
        bool down = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool tap = e.Op == ScriptOp.Press && i + 1 < events.Count && events[i + 1].Op == ScriptOp.Release && events[i + 1].Frame == e.Frame + 1;
            int k = e.Frame - free;
            if (k < 0) throw new InvalidOperationException($"pointer events at frames {free - 1} and {e.Frame} are too close for a script");
            if (k > 0) lines.Add($"{(down ? "hold" : "wait")} {Seconds(k)}");
            if (tap)
            {
                lines.Add($"tap {Px(e.X)} {Px(e.Y)}");
                free = e.Frame + 2;
                i++;
                continue;
            }
            switch (e.Op)
            {
                case ScriptOp.Press: lines.Add($"press {Px(e.X)} {Px(e.Y)}"); down = true; break;
                case ScriptOp.Move: lines.Add($"move {Px(e.X)} {Px(e.Y)}"); break;
                case ScriptOp.Release: lines.Add("release"); down = false; break;
                default: throw new ArgumentException($"a recorded run holds no '{e.Op}'", nameof(events));
            }
            free = e.Frame + 1;
        }
        lines.Add($"until scene {nextScene} 10");
        return lines;
    }

    /// <summary>
    /// The shortest decimal that makes a wait of exactly <paramref name="frames"/> frames: any time in
    /// ((frames − 1) / 60, frames / 60] does, and a millisecond is kept clear of either end.
    /// </summary>
    public static string Seconds(int frames)
    {
        double lo = (frames - 1) / 60.0 + 0.001, hi = frames / 60.0 - 0.001;
        for (int digits = 1; digits <= 4; digits++)
        {
            double scale = Math.Pow(10, digits);
            double v = Math.Ceiling(lo * scale) / scale;
            if (v <= hi) return v.ToString("0.####", CultureInfo.InvariantCulture);
        }
        return ((frames - 0.5) / 60.0).ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static string Px(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays a script on a session as the replay tests do, watching the run; returns the runner's failure, if any.</summary>
    public static string? Play(StageSession s, IReadOnlyList<string> script, RunWatch watch, int maxFrames, string name, Action<StageSession>? each = null)
    {
        var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', script), name));
        var target = new HeadlessScriptTarget(s.Host);
        while (!runner.Finished && s.Frame < maxFrames)
        {
            runner.BeforeFrame(target);
            s.Step();
            watch.Observe(s);
            each?.Invoke(s);
        }
        // Like the tests, a clear counts once the script has run out; the next scene may still be on its way.
        return runner.Failure ?? (runner.Finished ? null : $"the replay did not end within {maxFrames / 60} s");
    }

}
