/*
 * Collects named figures, printing each as it is added, and times a repeated call. Measure is
 * static and touches no report, so its caller passes the results on to Add.
 */
namespace Hushwick.Bench;

/// <summary>Collects benchmark figures and prints them; figures are reported, never asserted.</summary>
public sealed class BenchReport
{
    private readonly List<(string Name, double Value, string Unit)> _rows = new();

    public void Add(string name, double value, string unit)
    {
        _rows.Add((name, value, unit));
        Console.WriteLine($"{name,-58} {value,12:0.###} {unit}");
    }

    public IReadOnlyList<(string Name, double Value, string Unit)> Rows => _rows;

    /// <summary>Runs <paramref name="frame"/> <paramref name="warmup"/> times, then measures each of <paramref name="runs"/> calls.</summary>
    public static (double MedianMicros, double BytesPerCall) Measure(Action frame, int warmup, int runs)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[runs];
        // Read after the times array is made, so that array is not counted; allocations on other
        // threads are missed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            frame();
            times[i] = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // runs must be at least 1. An even count takes the upper middle: 4 runs give times[2].
        return (times[runs / 2], (double)bytes / runs);
    }
}
