namespace Hushwick.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var report = new BenchReport();
        Console.WriteLine($"Hushwick benchmarks ({(quick ? "quick" : "full")}), {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        CoreBench.Run(report, quick);
        TweenBench.Run(report, quick);
        PhysicsBench.Run(report, quick);
        NavigationBench.Run(report, quick);
        return 0;
    }
}
