using System.Diagnostics;
using Hushwick.Game.Scenes;

namespace Hushwick.Bench;

/// <summary>
/// The walk that says where a player can get to, over every shipped stage: its first pass in the process (code not
/// yet compiled) apart from warm passes, and the stage check and the route plan that ask it. The game checks every
/// stage at launch, so the check's pass is launch time.
/// </summary>
public static class RouteBench
{
    public static void Run(BenchReport report, bool quick)
    {
        var stages = Directory.GetFiles(Path.Combine(StageBench.ContentDir(), "stages"), "*.json")
            .Order(StringComparer.Ordinal).Select(StageFile.Load).ToList();
        var goals = stages.Select(s => s.Objects.First(o => o.Kind == "goal").Cell).ToList();

        long t0 = Stopwatch.GetTimestamp();
        var reaches = stages.Select(s => new StageRoutes(s).Reachable()).ToList();
        report.Add($"routes: walk of all {stages.Count} stages, first pass (cold)", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");
        // Measured as named: every shipped stage's goal is within the walk.
        for (int i = 0; i < stages.Count; i++)
            if (reaches[i].Problem is not null || !reaches[i][goals[i]]) throw new InvalidOperationException($"{stages[i].FileName}: the walk does not reach the goal");

        int runs = quick ? 20 : 100;
        var (walk, walkBytes) = Warm(() =>
        {
            foreach (var s in stages) new StageRoutes(s).Reachable();
        }, runs);
        report.Add($"routes: walk of all {stages.Count} stages, warm (median pass)", walk, "us");
        report.Add("routes: walk, allocated per stage", walkBytes / stages.Count, "B");

        if (stages.Any(s => StageCheck.Check(s).Count > 0)) throw new InvalidOperationException("a shipped stage has a problem");
        var (check, _) = Warm(() =>
        {
            foreach (var s in stages) StageCheck.Check(s);
        }, runs);
        report.Add($"routes: check of all {stages.Count} stages, warm (median pass)", check, "us");

        var (plan, _) = Warm(() =>
        {
            foreach (var s in stages) StageRoutes.Find(s);
        }, quick ? 5 : 20);
        report.Add($"routes: plan of all {stages.Count} stages, warm (median pass)", plan / 1000, "ms");
    }

    /// <summary>Runs <paramref name="pass"/> for a second and a half first, so the runtime has compiled its hot code fully, then measures it.</summary>
    private static (double MedianMicros, double BytesPerCall) Warm(Action pass, int runs)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 30 || Stopwatch.GetElapsedTime(t0).TotalSeconds < 1.5; i++) pass();
        return BenchReport.Measure(pass, 0, runs);
    }
}
