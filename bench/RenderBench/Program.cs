/*
 * Runs the rendering benchmarks chosen on the command line and prints their figures. Main first
 * answers the child-process mode that LaunchBench starts, then runs the parts that launch the game
 * as separate processes, and only then opens its own window for the recording, frame and scene
 * parts. The scene part warms up a world and a FrameRenderer, records one frame, hands that
 * recording to a BareLoop, and times both in alternating blocks. Ms turns the stopwatch ticks into
 * milliseconds, while Row and Fmt print results independently of the machine's culture.
 */
using System.Diagnostics;
using System.Globalization;
using Hushwick.Desktop.Rendering;
using Hushwick.Engine;
using Hushwick.Showcase;
using Raylib_cs;

namespace Hushwick.RenderBench;

/// <summary>
/// Rendered frame cost of the test scene (all 600 tiles, 20 characters and the interface in view)
/// against a bare raylib loop that submits the same calls, in one run and one window, interleaved
/// in blocks so that both see the same machine state. Prints figures; asserts nothing.
/// Before it, the game's launch against a bare raylib program's, and the frame times of a windowed run across
/// stage changes and a headless replay from process start (<c>--only launch|stages|replay|frames|scene</c> picks one part; <c>--only record</c> prints the counts <see cref="MainCounts"/> keeps).
/// Run under a display, for example: <c>xvfb-run -a -s "-screen 0 1600x1200x24" dotnet run -c Release --project bench/RenderBench</c>.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Returns 0 on each path here except the bare-window mode, which passes on its own result; a
    /// failing part shows itself by an exception instead.
    /// </summary>
    private static int Main(string[] args)
    {
        int bareAt = Array.IndexOf(args, "--bare-window");
        // Must come before everything else: LaunchBench starts this same executable with the
        // switch, and the child would otherwise run the benchmarks itself.
        if (bareAt >= 0)
            return LaunchBench.Bare(int.Parse(args[bareAt + 1], CultureInfo.InvariantCulture), int.Parse(args[bareAt + 2], CultureInfo.InvariantCulture));
        bool quick = args.Contains("--quick");
        int only = Array.IndexOf(args, "--only");
        // A trailing --only without a name counts as "all"; an unknown name matches no part, so
        // the program ends without measuring.
        string part = only >= 0 && only + 1 < args.Length ? args[only + 1] : "all";
        int width = 540, height = 960;
        int i = Array.IndexOf(args, "--window");
        if (i >= 0 && i + 1 < args.Length)
        {
            // Expects the form 540x960; text that does not parse as two integers throws.
            var p = args[i + 1].Split('x');
            width = int.Parse(p[0], CultureInfo.InvariantCulture);
            height = int.Parse(p[1], CultureInfo.InvariantCulture);
        }
        int blocks = quick ? 4 : 12;
        int perBlock = quick ? 40 : 100;
        int warmup = quick ? 60 : 240;

        // Placed before the display check because headless replays can run without one.
        if (part is "all" or "replay") HeadlessReplayBench.Run(quick ? 3 : 5, quick ? 8 : 1);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render bench: no display (run it under xvfb-run); skipped");
            return 0;
        }

        // The game's own runs go first, in their own processes, before this one has a window.
        if (part is "all" or "launch") LaunchBench.Run(width, height, quick ? 3 : 7);
        if (part is "all" or "stages")
        {
            StageRunBench.Run(width, height, quick ? 2 : 4);
            // Stages with guards at work, not only the opening ones.
            StageRunBench.Run(width, height, quick ? 2 : 11, first: 20);
        }

        // Ends here when the chosen part needs no window in this process.
        if (part is not ("all" or "scene" or "frames" or "record")) return 0;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flag has to be set before InitWindow, since multisampling is chosen when the
        // window's context is created.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Hushwick render bench");
        // Zero removes the frame cap, so EndDrawing adds no wait that would hide the real cost in
        // the timings.
        Raylib.SetTargetFPS(0);
        string content = ShowcaseWorld.ContentDir();
        World TestSceneWorld()
        {
            var w = ShowcaseWorld.Create(content, "eng", width, height, TestSceneView.Overview);
            // Sixty steps of 1/60 s advance each new world by one second of game time before it is
            // used.
            for (int f = 0; f < 60; f++) w.Step(1f / 60f);
            return w;
        }
        if (part == "record")
        {
            StageFrameBench.Record(content, width, height, TestSceneWorld);
            Raylib.CloseWindow();
            return 0;
        }
        // The world is passed as a function, so the callee decides when one is built.
        if (part is "all" or "frames") StageFrameBench.Run(content, width, height, TestSceneWorld, quick ? 4 : 8, quick ? 20 : 50);
        if (part == "frames")
        {
            Raylib.CloseWindow();
            return 0;
        }
        var world = ShowcaseWorld.Create(content, "eng", width, height, TestSceneView.Overview);
        var renderer = new FrameRenderer();
        renderer.Load(content);

        const float Step = 1f / 60f;
        // One untimed frame, used for the warm-up and the recorded frame; the measured loop
        // repeats these steps with clock reads between them.
        void SceneFrame()
        {
            world.Step(Step);
            Raylib.BeginDrawing();
            renderer.Render(world, width, height);
            Raylib.EndDrawing();
        }
        // Keeps one-time costs such as JIT compilation out of the samples.
        for (int f = 0; f < warmup; f++) SceneFrame();

        // One frame recorded: the bare loop replays exactly its calls.
        var recording = new DrawRecording();
        // Recording is switched on for a single frame and cleared again, so the measured frames do
        // not record. LastFrame is read straight after it, so the printed counts belong to the
        // frame the bare loop replays.
        renderer.Recording = recording;
        SceneFrame();
        renderer.Recording = null;
        var counts = renderer.LastFrame;
        var bare = new BareLoop(recording);
        for (int f = 0; f < warmup / 2; f++)
        {
            Raylib.BeginDrawing();
            bare.Draw();
            Raylib.EndDrawing();
        }

        // 12 blocks of 100 give 1200 samples for each side, and a quick run gives 4 x 40 = 160.
        int n = blocks * perBlock;
        var sceneMs = new double[n];
        var stepMs = new double[n];
        var bareMs = new double[n];
        var sceneSubmitMs = new double[n];
        var bareSubmitMs = new double[n];
        long renderBytes = 0, stepBytes = 0, bareBytes = 0;
        // These indices run on across blocks, so each side fills its arrays exactly to n.
        int s = 0, b = 0;
        for (int block = 0; block < blocks; block++)
        {
            for (int f = 0; f < perBlock; f++, s++)
            {
                // Counts this thread's allocations only, so work on other threads would not show
                // in the byte figures.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Step(Step);
                // Ends the step's span and starts the render's, which keeps simulation time out of
                // the ratio.
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                Raylib.BeginDrawing();
                renderer.Render(world, width, height);
                // Taken before EndDrawing, to separate submitting the draw calls from the final
                // batch flush and buffer swap.
                long tr = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                sceneSubmitMs[s] = Ms(tr - t1);
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                stepBytes += a1 - a0;
                renderBytes += a2 - a1;
                stepMs[s] = Ms(t1 - t0);
                sceneMs[s] = Ms(t2 - t1);
            }
            for (int f = 0; f < perBlock; f++, b++)
            {
                // Same clock points as the scene block without a world step, so the two totals
                // cover matching spans from BeginDrawing to EndDrawing.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                bare.Draw();
                long tr = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long t1 = Stopwatch.GetTimestamp();
                bareSubmitMs[b] = Ms(tr - t0);
                bareBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                bareMs[b] = Ms(t1 - t0);
            }
        }

        double sceneMed = Stats.Median(sceneMs, n), bareMed = Stats.Median(bareMs, n);
        Console.WriteLine($"render bench: {width}x{height}, MSAA 4x, no vsync, GL {Rlgl.GetVersion()}, {n} frames each in {blocks} interleaved blocks");
        Console.WriteLine($"  drawn per frame: {counts.meshDraws} meshes, {counts.quads} quads ({counts.glyphs} glyphs), {counts.batchFlushes} batch flushes; the bare loop submits the same {bare.MeshDraws} meshes and {bare.Quads} quads");
        Row("test scene, FrameRenderer.Render + swap", sceneMed, Stats.Mean(sceneMs, n), "ms");
        Row("bare raylib loop, same calls + swap", bareMed, Stats.Mean(bareMs, n), "ms");
        // The small floor avoids a division by zero; 2.6 ms against 2.0 ms prints 1.300.
        Console.WriteLine(Fmt($"  {"ratio (medians), target <= 1.3",-44} {sceneMed / Math.Max(bareMed, 1e-9),9:0.000}"));
        double subScene = Stats.Median(sceneSubmitMs, n), subBare = Stats.Median(bareSubmitMs, n);
        Row("  of which submitting (before the swap): scene", subScene, Stats.Mean(sceneSubmitMs, n), "ms");
        Row("  of which submitting (before the swap): bare", subBare, Stats.Mean(bareSubmitMs, n), "ms");
        Console.WriteLine(Fmt($"  {"submit-only ratio (medians)",-44} {subScene / Math.Max(subBare, 1e-9),9:0.000}"));
        Row("world step (not in the ratio)", Stats.Median(stepMs, n), Stats.Mean(stepMs, n), "ms");
        Console.WriteLine(Fmt($"  {"allocated per steady frame: render",-44} {renderBytes / (double)n,9:0.#} bytes (target 0)"));
        Console.WriteLine(Fmt($"  {"allocated per steady frame: world step",-44} {stepBytes / (double)n,9:0.#} bytes"));
        Console.WriteLine(Fmt($"  {"allocated per frame: bare loop",-44} {bareBytes / (double)n,9:0.#} bytes"));

        // The renderer and the bare loop are disposed while the window is still open, because
        // releasing GL resources needs its context.
        renderer.Dispose();
        bare.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Multiplying by a double first keeps fractions: at 10,000,000 ticks a second, 25,000 ticks
    /// give 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static void Row(string name, double median, double mean, string unit)
        => Console.WriteLine(Fmt($"  {name,-44} {median,9:0.000} {unit} median, {mean:0.000} {unit} mean"));

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so the decimal separator is a
    /// point on any machine; a plain string parameter would already be formatted in the current
    /// culture.
    /// </summary>
    private static string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
