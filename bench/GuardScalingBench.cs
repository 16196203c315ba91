using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Bench;

/// <summary>
/// What each guard costs as the floor fills up: 0 to 640 guards (half standing watch, half turning on the spot)
/// spread evenly over one open 63x63 floor with the player hidden in the middle, so every cone keeps clipping
/// against its neighbours. The frame with no guards is the baseline; a guard's cost is the frame's cost above it,
/// divided by the guards. The first frames after the start tap (cold) and steady frames (warm) are apart.
/// </summary>
public static class GuardScalingBench
{
    private const int Size = 63;
    private static readonly int[] Counts = [0, 10, 20, 40, 80, 160, 320, 640];

    public static void Run(BenchReport report, bool quick)
    {
        string content = StageBench.ContentDir();
        var dir = Directory.CreateTempSubdirectory("hushwick-guard-scaling");
        var limits = StageFile.Limits;
        // The crowds measured here are past what a stage file may hold.
        StageFile.Limits = limits with { Guards = 1000 };
        try
        {
            double coldBase = 0, warmBase = 0;
            foreach (int n in quick ? Counts.Where(c => c is 0 or 40 or 160 or 640) : Counts)
            {
                var (cold, warm, bytes) = Measure(content, dir.FullName, n, quick);
                if (n == 0)
                {
                    (coldBase, warmBase) = (cold, warm);
                    report.Add("guard scaling: no guards, first 10 frames in play (cold)", cold, "us/frame");
                    report.Add("guard scaling: no guards, steady frame (warm)", warm, "us (median)");
                    continue;
                }
                report.Add($"guard scaling: {n,3} guards, first 10 frames in play (cold), per guard", (cold - coldBase) / n, "us");
                report.Add($"guard scaling: {n,3} guards, steady frame (warm), per guard", (warm - warmBase) / n, "us");
                report.Add($"guard scaling: {n,3} guards, steady frame (warm)", warm, "us (median)");
                report.Add($"guard scaling: {n,3} guards, bytes per steady frame", bytes, "B");
            }
        }
        finally
        {
            StageFile.Limits = limits;
            dir.Delete(true);
        }
    }

    private static (double Cold, double Warm, double Bytes) Measure(string content, string root, int guards, bool quick)
    {
        string stages = Path.Combine(root, guards.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(stages);
        File.WriteAllText(Path.Combine(stages, "01-crowd.json"), Crowd(guards));
        var host = new HeadlessHost(seed: 5);
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(content, null);
        host.World.Services = services;
        GameBuild.Register(host.World, content, 0, stages, checkStages: false);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 2, "the stage", 600);
        host.Frames(60);
        int built = GameManager.instace!._enemys.Count;
        if (built != guards) throw new InvalidOperationException($"the crowd stage holds {built} guards, not {guards}");

        // Hidden in the middle: the cones look round and clip, nobody comes.
        GameManager.instace.StartpanelOffSeq();
        host.Step();
        PlayerMove.instance!.isHide = true;
        DataManager.instance!.isSoundUse = false;

        long t0 = Stopwatch.GetTimestamp();
        const int ColdFrames = 10;
        for (int i = 0; i < ColdFrames; i++) host.Step();
        double cold = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / ColdFrames;

        host.Frames(quick ? 120 : 600);
        if (Time.timeScale == 0f || GameManager.instace._enemys.Count != guards) throw new InvalidOperationException("the crowd stage stopped");
        var (warm, bytes) = BenchReport.Measure(() => host.Step(), quick ? 60 : 300, quick ? 180 : 900);
        return (cold, warm, bytes);
    }

    /// <summary>An open square floor walled round, the start in the middle, the guards on an even lattice over it.</summary>
    private static string Crowd(int guards)
    {
        int mid = Size / 2;
        var sb = new StringBuilder("{ \"grid\": [");
        for (int r = 0; r < Size; r++)
        {
            sb.Append(r == 0 ? "\"" : ", \"");
            for (int c = 0; c < Size; c++)
                sb.Append(r == 0 || c == 0 || r == Size - 1 || c == Size - 1 ? '#' : r == mid && c == mid ? 'S' : '.');
            sb.Append('"');
        }
        sb.Append("], \"objects\": [ { \"kind\": \"goal\", \"at\": [1, 1] } ], \"guards\": [");
        // Cells two apart on both axes, away from the start and the goal, taken in a scattered order so any count spreads evenly.
        var cells = new List<(int C, int R)>();
        for (int r = 3; r < Size - 1; r += 2)
            for (int c = 3; c < Size - 1; c += 2)
                if (Math.Abs(c - mid) > 3 || Math.Abs(r - mid) > 3) cells.Add((c, r));
        var order = cells.Select((cell, i) => (cell, key: (i * 7919L) % cells.Count)).OrderBy(x => x.key).Select(x => x.cell).ToList();
        var list = new List<string>();
        for (int i = 0; i < guards; i++)
        {
            var (c, r) = order[i % order.Count];
            list.Add(i % 2 == 0
                ? $"{{ \"kind\": \"stay\", \"at\": [{c}, {r}], \"facing\": {i * 37 % 360} }}"
                : $"{{ \"kind\": \"turn\", \"at\": [{c}, {r}], \"rotateSpeed\": {1 + i % 3} }}");
        }
        sb.Append(string.Join(", ", list)).Append("] }");
        return sb.ToString();
    }
}
