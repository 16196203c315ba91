namespace Hushwick.Bench;

internal static class Program
{
    private static readonly (string Name, Action<BenchReport, bool> Run)[] Benches =
    [
        // First, so that its cold pass finds the walk's code not yet compiled.
        ("routes", RouteBench.Run),
        ("core", CoreBench.Run),
        ("tweens", TweenBench.Run),
        ("physics", PhysicsBench.Run),
        ("nav", NavigationBench.Run),
        ("stages", StageBench.Run),
        ("guards", GuardBench.Run),
        ("guard-scaling", GuardScalingBench.Run),
        ("gadgets", GadgetBench.Run),
        ("sdk", SdkBench.Run),
        ("editor", EditorBench.Run),
    ];

    /// <summary><c>--quick</c> for short runs; any other words pick benches by name (routes, core, tweens, physics, nav, stages, guards, guard-scaling, gadgets, sdk, editor).</summary>
    private static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        // Words starting with -- are dropped here, so an unknown switch is ignored. Names match in
        // any case; one that fits no entry runs nothing, and the exit code is still 0.
        var only = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var report = new BenchReport();
        Console.WriteLine($"Hushwick benchmarks ({(quick ? "quick" : "full")}), {Environment.ProcessorCount} cores, .NET {Environment.Version}");
        foreach (var (name, run) in Benches)
            if (only.Count == 0 || only.Contains(name)) run(report, quick);
        return 0;
    }
}
