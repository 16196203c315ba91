using System.Diagnostics;
using System.Text;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Bench;

/// <summary>
/// Crowds of 40 guards and of the most a stage may hold on made-up floors, headless: steady frames while they go about their duties
/// round a hidden player, then an alert crowd: every guard sees the player in every frame and chases it (the player
/// stays hidden, so nobody catches it and the crowd keeps jostling over it). Bytes are reported per frame and for the
/// worst frame, since one growing list shows in the worst frame long before it moves the mean.
/// </summary>
public static class GuardCrowdBench
{
    public static void Run(BenchReport report, bool quick)
    {
        string content = StageBench.ContentDir();
        foreach (var (guards, size) in (ReadOnlySpan<(int, int)>)[(40, 31), (StageFile.Limits.Guards, 63)])
        {
            var dir = Directory.CreateTempSubdirectory("hushwick-crowd");
            try
            {
                File.WriteAllText(Path.Combine(dir.FullName, "01-crowd.json"), Stage(size, guards));
                foreach (var (_, _, problem) in GameBuild.LoadStages(dir.FullName, false))
                    if (problem is not null) throw new InvalidOperationException($"the crowd stage does not build: {problem}");
                var host = new HeadlessHost(seed: 5);
                var services = DeviceServices.InMemory();
                services.Text = new ContentTextResources(content, null);
                host.World.Services = services;
                host.World.Audio.Backend = new HeadlessAudioBackend { Recording = false };
                services.Haptics = new GadgetBench.NoHaptics();
                GameBuild.Register(host.World, content, 0, dir.FullName, checkStages: false);
                host.StepUntil(() => host.World.ActiveScene.BuildIndex == 2, "the stage", 600);
                host.Frames(60);
                GameManager.instace!.StartpanelOffSeq();
                host.Step();
                PlayerMove.instance!.isHide = true;
                DataManager.instance!.isSoundUse = false;
                int n = GameManager.instace._enemys.Count;
                string name = $"guards: {n} on a {size}x{size} stage";

                host.Frames(quick ? 300 : 1200);
                var calm = Frames(host, quick ? 300 : 1200, alert: false);
                report.Add($"{name}, steady frame (warm)", calm.Median, "us (median)");
                report.Add($"{name}, steady frame per guard", calm.Median / n, "us");
                report.Add($"{name}, bytes per steady frame", calm.Bytes, "B");
                report.Add($"{name}, bytes in the worst steady frame", calm.Worst, "B");

                // The alert crowd's first seconds gather it; measured once it mills about over the player.
                Frames(host, quick ? 240 : 600, alert: true);
                var alert = Frames(host, quick ? 300 : 1200, alert: true);
                int chasing = 0;
                foreach (var g in GameManager.instace._enemys)
                    if (g?.GetComponent<EnemyController>() is { stateIndex: EnemyController._state.GotoPos }) chasing++;
                report.Add($"{name}, alert crowd ({chasing} chasing), frame", alert.Median, "us (median)");
                report.Add($"{name}, alert crowd, bytes per frame", alert.Bytes, "B");
                report.Add($"{name}, alert crowd, bytes in the worst frame", alert.Worst, "B");
                if (Time.timeScale == 0f || PlayerMove.instance is { enabled: false })
                    report.Add($"{name}: the stage stopped or the player was caught (check the bench)", 1, "!");
            }
            finally { dir.Delete(true); }
        }
    }

    private readonly record struct Figures(double Median, double Bytes, long Worst);

    private static Figures Frames(HeadlessHost host, int frames, bool alert)
    {
        var times = new double[frames];
        long total = 0, worst = 0;
        var enemies = GameManager.instace!._enemys;
        for (int i = 0; i < frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // What a cone does in every step it sees the player.
            if (alert)
                foreach (var g in enemies)
                    if (g?.GetComponent<EnemyController>() is { } e) e.FindPlayer();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            total += b;
            worst = Math.Max(worst, b);
        }
        Array.Sort(times);
        return new Figures(times[frames / 2], (double)total / frames, worst);
    }

    /// <summary>
    /// A square floor with a pillar every fourth cell, the start in the middle, the goal walled in at a corner, and
    /// <paramref name="guards"/> guards spread over it: patrols along rows and columns, turners and watchers.
    /// </summary>
    private static string Stage(int size, int guards)
    {
        var grid = new char[size, size];
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++)
                grid[c, r] = r == 0 || c == 0 || r == size - 1 || c == size - 1 || (r % 4 == 2 && c % 4 == 2) ? '#' : '.';
        int mid = size / 2;
        grid[mid, mid] = 'S';
        grid[2, 1] = grid[1, 2] = grid[2, 2] = '#';
        var free = new List<(int C, int R)>();
        for (int r = 1; r < size - 1; r++)
            for (int c = 1; c < size - 1; c++)
                if (grid[c, r] == '.' && Math.Abs(c - mid) + Math.Abs(r - mid) > 3 && (c > 3 || r > 3)) free.Add((c, r));
        var sb = new StringBuilder("{ \"grid\": [");
        for (int r = 0; r < size; r++)
        {
            sb.Append(r == 0 ? "\"" : ", \"");
            for (int c = 0; c < size; c++) sb.Append(grid[c, r]);
            sb.Append('"');
        }
        sb.Append("], \"objects\": [ { \"kind\": \"goal\", \"at\": [1, 1] } ], \"guards\": [");
        var list = new List<string>();
        for (int i = 0; i < guards; i++)
        {
            // Spread over the floor: a stride through the free cells that is prime to their count.
            var (c, r) = free[(int)((long)i * 7919 % free.Count)];
            list.Add((i % 4) switch
            {
                0 => $"{{ \"kind\": \"walk\", \"at\": [{c}, {r}], \"facing\": 90, \"route\": [[{size - 2}, {r}], [3, {r}]] }}",
                1 => $"{{ \"kind\": \"walk\", \"at\": [{c}, {r}], \"facing\": 180, \"route\": [[{c}, {size - 2}], [{c}, 3]] }}",
                2 => $"{{ \"kind\": \"turn\", \"at\": [{c}, {r}], \"rotateSpeed\": {1 + i % 3} }}",
                _ => $"{{ \"kind\": \"stay\", \"at\": [{c}, {r}], \"facing\": {i * 90 % 360} }}",
            });
        }
        sb.Append(string.Join(", ", list)).Append("] }");
        return sb.ToString();
    }
}
