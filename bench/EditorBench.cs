using System.Diagnostics;
using Hushwick.Authoring.Editor;

namespace Hushwick.Bench;

/// <summary>
/// The stage editor's work per frame and per change: writing the stage's text (the window does it every frame to
/// see whether anything changed), and a change as the window makes it (the edit with its undo copy, the text, the
/// loader and the stage check). The first pass in the process (code not yet compiled) is reported apart.
/// </summary>
public static class EditorBench
{
    public static void Run(BenchReport report, bool quick)
    {
        var files = Directory.GetFiles(Path.Combine(StageBench.ContentDir(), "stages"), "*.json").Order(StringComparer.Ordinal).ToArray();
        long t0 = Stopwatch.GetTimestamp();
        var docs = files.Select(StageDocument.Open).ToList();
        foreach (var d in docs) d.Text();
        report.Add($"editor: open and write all {files.Length} stages, first pass (cold)", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");
        // Measured as named: every stage comes back as it was read.
        for (int i = 0; i < files.Length; i++)
            if (docs[i].Text() != File.ReadAllText(files[i])) throw new InvalidOperationException($"{files[i]}: written back differently");

        int runs = quick ? 10 : 50;
        var (open, _) = Warm(() =>
        {
            foreach (var f in files) StageDocument.Open(f).Text();
        }, runs);
        report.Add($"editor: open and write all {files.Length} stages, warm (median pass)", open / 1000, "ms");

        var busiest = docs.OrderByDescending(d => d.Guards.Count + d.Objects.Count).First();
        var (text, textBytes) = Warm(() => busiest.Text(), runs * 10);
        report.Add($"editor: text of the busiest stage ({busiest.FileName}), warm (median)", text, "us");
        report.Add("editor: text of the busiest stage, allocated", textBytes, "B");

        var guard = new EntityRef(true, 0);
        int turn = 0;
        void Change()
        {
            busiest.SetField(guard, "facing", (turn++ & 1) == 0 ? 90 : 270);
            busiest.Text();
            busiest.Problems();
        }
        t0 = Stopwatch.GetTimestamp();
        var fresh = StageDocument.Open(busiest.Path!);
        fresh.SetField(guard, "facing", 45);
        fresh.Problems();
        report.Add("editor: one change (edit, text, check), first in the process (cold)", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");
        if (busiest.Problems().Count > 0) throw new InvalidOperationException($"{busiest.FileName}: the check finds a problem");
        var (change, changeBytes) = Warm(Change, runs * 4);
        report.Add("editor: one change (edit, text, check), warm (median)", change, "us");
        report.Add("editor: one change, allocated", changeBytes, "B");
    }

    private static (double MedianMicros, double BytesPerCall) Warm(Action pass, int runs)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 30 || Stopwatch.GetElapsedTime(t0).TotalSeconds < 1; i++) pass();
        return BenchReport.Measure(pass, 0, runs);
    }
}
