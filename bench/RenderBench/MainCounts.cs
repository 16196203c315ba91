namespace Hushwick.RenderBench;

/// <summary>
/// Each measured view's frame as main drew it before characters became one draw each (recorded once with
/// <c>--only record</c> on that commit, 9db1851): the independent bare loop draws these counts.
/// </summary>
internal static class MainCounts
{
    private static readonly FrameCounts[] Recorded =
    [
        new("stage 21", 59, 19330, 30700, 843),
        new("stage 45", 138, 39947, 66184, 912),
        new("stage 60", 79, 19050, 27224, 515),
        new("stage 61", 68, 26929, 42120, 669),
        new("test scene", 870, 107727, 172872, 1513),
    ];

    public static FrameCounts For(string view)
        => Array.Find(Recorded, c => c.View == view) is { View: not null } c ? c : throw new KeyNotFoundException($"no counts recorded for {view}");
}
