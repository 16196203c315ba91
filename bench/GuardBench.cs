using System.Diagnostics;
using System.Text;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Bench;

/// <summary>
/// Guards headless: a made-up stage with 40 of them (patrols re-pathing round pillars, cones clipped by
/// ray casts, turners sweeping, a woken sleeper chasing), first the frames right after the start tap
/// (first paths, first clipping) and then steady frames; and the real stage with the most guards,
/// played along its replay.
/// </summary>
public static class GuardBench
{
    private const int Size = 31;

    public static void Run(BenchReport report, bool quick)
    {
        string content = StageBench.ContentDir();
        var dir = Directory.CreateTempSubdirectory("hushwick-guards");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "01-crowd.json"), CrowdStage());
            var host = NewGame(content, dir.FullName);
            host.StepUntil(() => host.World.ActiveScene.BuildIndex == 2, "the stage", 600);
            host.Frames(60);
            int guards = GameManager.instace!._enemys.Count;

            // The player stands hidden in the middle: the cones look and the sleeper hunts, but nobody catches.
            GameManager.instace.StartpanelOffSeq();
            host.Step();
            PlayerMove.instance!.isHide = true;
            // Sound off: the in-memory audio stand-in keeps every event it is given, which is not the game's cost.
            DataManager.instance!.isSoundUse = false;
            var sleeper = GameObject.FindObjectOfType<SleepEnemy>()!;
            sleeper.HearFloatTimer = 100f;
            sleeper.HearSound(sleeper.gameObject);

            long t0 = Stopwatch.GetTimestamp();
            const int ColdFrames = 10;
            for (int i = 0; i < ColdFrames; i++) host.Step();
            report.Add($"guards: {guards} on a {Size}x{Size} stage, first {ColdFrames} frames in play (cold)", Stopwatch.GetElapsedTime(t0).TotalMilliseconds / ColdFrames * 1000, "us/frame");

            // Long enough for the sleeper to reach the player and every list that grows with use to have grown.
            host.Frames(quick ? 600 : 3000);
            var (us, bytes) = BenchReport.Measure(() => host.Step(), quick ? 120 : 600, quick ? 300 : 1800);
            report.Add($"guards: {guards} on a {Size}x{Size} stage, steady frame (warm)", us, "us (median)");
            report.Add($"guards: {guards} on a {Size}x{Size} stage, bytes per steady frame", bytes, "B");
            if (sleeper.stateIndex != EnemyController._state.GotoPos || Time.timeScale == 0f)
                report.Add("guards: the sleeper is not chasing or the stage stopped (check the bench)", 1, "!");
        }
        finally { dir.Delete(true); }

        Busiest(report, content, quick);
        GuardCrowdBench.Run(report, quick);
    }

    /// <summary>The real stage with the most guards, frame by frame along its replay (which walks past them all).</summary>
    private static void Busiest(BenchReport report, string content, bool quick)
    {
        var stages = GameBuild.LoadStages(Path.Combine(content, "stages"));
        int index = 0;
        for (int i = 1; i < stages.Count; i++)
            if (stages[i].Stage.Guards.Count > stages[index].Stage.Guards.Count) index = i;
        var (file, stage, _) = stages[index];

        var host = NewGame(content, null, index);
        var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', stage.Replay), file));
        var target = new HeadlessScriptTarget(host);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == index + 2, "the stage", 600);
        int frames = 0, limit = quick ? 30 * 60 : 90 * 60;
        // Sized for the longest run: the bench's own list must not count as the game's bytes.
        var times = new List<double>(limit);
        long bytes = 0, worst = 0;
        while (!runner.Finished && frames++ < limit && host.World.ActiveScene.BuildIndex == index + 2)
        {
            runner.BeforeFrame(target);
            // Count from the start tap on: the opening and its first frames belong to the stage build bench.
            bool playing = Time.timeScale > 0f && PlayerMove.instance is { enabled: true };
            if (!playing && times.Count > 0) break;
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            if (!playing) continue;
            times.Add(us);
            bytes += b;
            worst = Math.Max(worst, b);
        }
        times.Sort();
        report.Add($"guards: busiest real stage ({file}, {stage.Guards.Count} guards), replay frame", times[times.Count / 2], "us (median)");
        report.Add($"guards: busiest real stage, slowest replay frame", times[^1], "us");
        report.Add($"guards: busiest real stage, bytes per replay frame", (double)bytes / Math.Max(1, times.Count), "B");
        report.Add($"guards: busiest real stage, bytes in the worst replay frame", worst, "B");
    }

    private static HeadlessHost NewGame(string content, string? stagesDir, int start = 0)
    {
        var host = new HeadlessHost(seed: 5);
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(content, null);
        host.World.Services = services;
        // The crowd watches its start and walls its goal in on purpose.
        GameBuild.Register(host.World, content, start, stagesDir, checkStages: stagesDir is null);
        return host;
    }

    /// <summary>A square floor with a pillar every fourth cell, the start in the middle, and 40 guards around it.</summary>
    private static string CrowdStage()
    {
        var grid = new char[Size, Size];
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                grid[c, r] = r == 0 || c == 0 || r == Size - 1 || c == Size - 1 || (r % 4 == 2 && c % 4 == 2) ? '#' : '.';
        int mid = Size / 2;
        grid[mid, mid] = 'S';
        // The goal sits walled in at a corner: guards jostling the player can never push it through.
        grid[2, 1] = grid[1, 2] = grid[2, 2] = '#';
        var sb = new StringBuilder("{ \"grid\": [");
        for (int r = 0; r < Size; r++)
        {
            sb.Append(r == 0 ? "\"" : ", \"");
            for (int c = 0; c < Size; c++) sb.Append(grid[c, r]);
            sb.Append('"');
        }
        sb.Append("], \"objects\": [ { \"kind\": \"goal\", \"at\": [1, 1] } ], \"guards\": [");
        var guards = new List<string>();
        // 24 patrols on long routes round the pillars, rows and columns crossing.
        for (int i = 0; i < 12; i++)
        {
            int lane = 3 + 2 * i;
            if (lane % 4 == 2) lane++;
            guards.Add($"{{ \"kind\": \"walk\", \"at\": [1, {lane}], \"facing\": 90, \"route\": [[{Size - 2}, {lane}], [1, {lane}]] }}");
            guards.Add($"{{ \"kind\": \"walk\", \"at\": [{lane}, 1], \"facing\": 180, \"route\": [[{lane}, {Size - 2}], [{Size - 4}, {Size - 2}], [{lane}, 1]] }}");
        }
        // Eight turners and seven watchers near the edges, one sleeper.
        for (int i = 0; i < 8; i++) guards.Add($"{{ \"kind\": \"turn\", \"at\": [{3 + 3 * i}, {Size - 3}], \"rotateSpeed\": {1 + i % 3} }}");
        for (int i = 0; i < 7; i++) guards.Add($"{{ \"kind\": \"stay\", \"at\": [{Size - 3}, {4 + 3 * i}], \"facing\": 270 }}");
        guards.Add($"{{ \"kind\": \"sleep\", \"at\": [2, {Size - 2}] }}");
        sb.Append(string.Join(", ", guards)).Append("] }");
        return sb.ToString();
    }

}
