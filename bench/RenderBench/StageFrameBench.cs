/*
 * Measures how long the renderer takes to draw real stages, against loops that draw comparable
 * amounts with less code around them. Run and Record both walk the same sequence of views, where a
 * stage's world comes from playing its replay headless and the last view is the test scene passed
 * in. Each view is drawn 90 times before anything is counted or timed. Run then times four kinds
 * of frame in turns and prints medians and ratios, while Record only prints the counts as table
 * rows. Both draw through Raylib, so its window must already be open when they are called.
 */
using System.Diagnostics;
using System.Globalization;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Rendering;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game.Scenes;
using Raylib_cs;

namespace Hushwick.RenderBench;

/// <summary>
/// Real stages' frames in this window: each measured stage played headless along its replay to two seconds into
/// play, then drawn by the renderer again and again, interleaved in blocks with the independent bare loop drawing
/// that stage's counts as recorded on main (see <see cref="MainCounts"/>) and with the replay of the renderer's
/// own calls. The world holds still while it is drawn, so every frame draws the same picture.
/// </summary>
internal static class StageFrameBench
{
    /// <summary>Campaign stage numbers (file prefixes) measured beside the test scene.</summary>
    public static readonly int[] Stages = [21, 45, 60, 61];

    /// <summary>
    /// Builds a fresh host with in-memory services, registers the game at the wanted stage and
    /// feeds it that stage's own replay, one script step before each world step. The caller gets
    /// the host stopped in mid-play and nothing steps it afterwards, which is what keeps the
    /// picture still.
    /// </summary>
    public static HeadlessHost PlayedInto(string content, int number)
    {
        var files = GameBuild.LoadStages(Path.Combine(content, "stages"));
        // Relies on the loaded list holding stage n at position n - 1.
        int index = number - 1;
        var (file, stage, _) = files[index];
        var host = new HeadlessHost(seed: 3);
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(content, null);
        host.World.Services = services;
        host.World.Audio.Backend = new HeadlessAudioBackend { Recording = false };
        GameBuild.Register(host.World, content, index);
        var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', stage.Replay), file));
        var target = new HeadlessScriptTarget(host);
        // Stage scenes start at build index 2, so stage 21 has list index 20 and scene 22.
        int scene = index + 2;
        // Play has begun only when all three hold: the stage's scene is open, time runs at normal
        // speed and the replay has the pointer down.
        while (!(host.World.ActiveScene.BuildIndex == scene && host.World.timeScale == 1f && host.PointerDown))
        {
            // Without this limit a replay that never gets into play would loop for ever. It gives
            // up after 7200 frames, two minutes at 60 frames a second.
            if (runner.Finished || host.World.frameCount > 60 * 120) throw new InvalidOperationException($"{file}: the replay never started play");
            runner.BeforeFrame(target);
            host.Step();
        }
        // 120 frames are the two seconds of play. The loop ends sooner if the replay runs out or
        // the stage's scene is left, and the host is then returned as it stands.
        for (int f = 0; f < 120 && !runner.Finished && host.World.ActiveScene.BuildIndex == scene; f++)
        {
            runner.BeforeFrame(target);
            host.Step();
        }
        return host;
    }

    /// <summary>The counts of one drawn frame of <paramref name="world"/>, read from a recording of it.</summary>
    public static FrameCounts Count(string view, FrameRenderer renderer, World world, int width, int height)
    {
        var recording = new DrawRecording();
        renderer.Recording = recording;
        Raylib.BeginDrawing();
        renderer.Render(world, width, height);
        Raylib.EndDrawing();
        // Detached again so that later frames are not recorded too.
        renderer.Recording = null;
        int meshes = 0, vertices = 0, triangles = 0, quads = 0;
        foreach (var c in recording.Commands)
        {
            // Characters count as meshes and gradients as quads; other commands add to no count.
            if (c.op is DrawOp.Mesh or DrawOp.Character)
            {
                meshes++;
                vertices += c.mesh.VertexCount;
                triangles += c.mesh.TriangleCount;
            }
            else if (c.op is DrawOp.Quad or DrawOp.Gradient) quads++;
        }
        return new FrameCounts(view, meshes, vertices, triangles, quads);
    }

    /// <summary>Prints the counts of every measured view as the table <see cref="MainCounts"/> keeps.</summary>
    public static void Record(string content, int width, int height, Func<World> testScene)
    {
        using var renderer = new FrameRenderer();
        renderer.Load(content);
        foreach (var (view, world) in Views(content, testScene))
        {
            for (int f = 0; f < 90; f++) Frame(renderer, world, width, height);
            var c = Count(view, renderer, world, width, height);
            // Each row is printed as a C# constructor call ending in a comma, with invariant
            // formatting, so it can go straight into the table.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"        new(\"{c.View}\", {c.Meshes}, {c.MeshVertices}, {c.MeshTriangles}, {c.Quads}),"));
        }
    }

    /// <summary>
    /// An iterator, so a stage is played only when the caller's loop reaches it. The view text is
    /// also the key by which Run looks up the counts from main.
    /// </summary>
    private static IEnumerable<(string View, World World)> Views(string content, Func<World> testScene)
    {
        foreach (int n in Stages) yield return ($"stage {n}", PlayedInto(content, n).World);
        yield return ("test scene", testScene());
    }

    private static void Frame(FrameRenderer renderer, World world, int width, int height)
    {
        PhoneScreen.Apply(world.Screen, width, height);
        Raylib.BeginDrawing();
        renderer.Render(world, width, height);
        Raylib.EndDrawing();
    }

    public static void Run(string content, int width, int height, Func<World> testScene, int blocks, int perBlock)
    {
        using var renderer = new FrameRenderer();
        renderer.Load(content);
        Console.WriteLine($"stage frames against the independent bare loop: {width}x{height}, MSAA 4x, no vsync, {blocks} interleaved blocks of {perBlock} frames each");
        var ratios = new List<double>();
        foreach (var (view, world) in Views(content, testScene))
        {
            // Warm-up frames, left out of the figures.
            for (int f = 0; f < 90; f++) Frame(renderer, world, width, height);
            var now = Count(view, renderer, world, width, height);
            var main = MainCounts.For(view);
            var recording = new DrawRecording();
            // The recording made here is what the replay loop draws, so it must be complete before
            // that loop is built.
            renderer.Recording = recording;
            Frame(renderer, world, width, height);
            renderer.Recording = null;
            using var replay = new BareLoop(recording);
            using var independent = new IndependentLoop(main, width, height);
            using var specks = new IndependentLoop(main, width, height, specks: true);
            // The three comparison loops get their own warm-up, so first-draw costs stay out of
            // their samples.
            for (int f = 0; f < 30; f++)
            {
                Raylib.BeginDrawing();
                independent.Draw();
                Raylib.EndDrawing();
                Raylib.BeginDrawing();
                specks.Draw();
                Raylib.EndDrawing();
                Raylib.BeginDrawing();
                replay.Draw();
                Raylib.EndDrawing();
            }

            int n = blocks * perBlock;
            var frame = new double[n];
            var before = new double[n];
            var bare = new double[n];
            var bareBefore = new double[n];
            var calls = new double[n];
            var speck = new double[n];
            long bytes = 0;
            // One sample index per kind of frame. They run on across blocks, so each array is
            // filled exactly once.
            int s = 0, b = 0, r = 0, k = 0;
            // Taking turns in blocks spreads slow drift, such as a changing clock speed, over all
            // four kinds instead of loading it onto one.
            for (int block = 0; block < blocks; block++)
            {
                for (int f = 0; f < perBlock; f++, s++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Render(world, width, height);
                    // Taken between rendering and EndDrawing, to split the work of issuing the
                    // frame from the swap.
                    long t1 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    long t2 = Stopwatch.GetTimestamp();
                    // Counts only what this thread allocates, from before BeginDrawing until after
                    // EndDrawing.
                    bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                    before[s] = Ms(t1 - t0);
                    frame[s] = Ms(t2 - t0);
                }
                for (int f = 0; f < perBlock; f++, b++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    independent.Draw();
                    long t1 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    bareBefore[b] = Ms(t1 - t0);
                    bare[b] = Ms(Stopwatch.GetTimestamp() - t0);
                }
                for (int f = 0; f < perBlock; f++, k++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    specks.Draw();
                    Raylib.EndDrawing();
                    speck[k] = Ms(Stopwatch.GetTimestamp() - t0);
                }
                for (int f = 0; f < perBlock; f++, r++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    replay.Draw();
                    Raylib.EndDrawing();
                    calls[r] = Ms(Stopwatch.GetTimestamp() - t0);
                }
            }
            double fm = Stats.Median(frame, n), bm = Stats.Median(bare, n), cm = Stats.Median(calls, n);
            // A ratio of medians: 3.0 ms against 2.5 ms gives 1.2, just on the printed target. The
            // target is only printed, and no result makes the run fail.
            ratios.Add(fm / bm);
            Console.WriteLine($"  {view}: now {now.Meshes} meshes ({now.MeshVertices} vertices), {now.Quads} quads; on main before: {main.Meshes} meshes ({main.MeshVertices} vertices), {main.Quads} quads");
            Console.WriteLine(F($"    {"frame: FrameRenderer.Render + swap",-52} {fm,8:0.000} ms median, p99 {Stats.Percentile(frame, n, 0.99):0.000} ms; before the swap {Stats.Median(before, n):0.000} ms"));
            Console.WriteLine(F($"    {"independent bare loop, main's counts + swap",-52} {bm,8:0.000} ms median, p99 {Stats.Percentile(bare, n, 0.99):0.000} ms; before the swap {Stats.Median(bareBefore, n):0.000} ms ({independent.MeshVertices} vertices)"));
            Console.WriteLine(F($"    {"the same loop shrunk to specks (nothing to fill)",-52} {Stats.Median(speck, n),8:0.000} ms median: the frame is {fm / Stats.Median(speck, n):0.00}x it"));
            Console.WriteLine(F($"    {"replay of the renderer's own calls + swap",-52} {cm,8:0.000} ms median"));
            Console.WriteLine(F($"    {"ratio to the independent bare loop, target <= 1.2",-52} {fm / bm,8:0.000}"));
            Console.WriteLine(F($"    {"  the same, work before the swap alone",-52} {Stats.Median(before, n) / Stats.Median(bareBefore, n),8:0.000}"));
            Console.WriteLine(F($"    {"ratio to the replay of its own calls",-52} {fm / cm,8:0.000}"));
            Console.WriteLine(F($"    {"allocated per frame: render",-52} {bytes / (double)n,8:0.#} B"));
        }
        // Sorted so that the first and last entries are the extremes. The list is never empty,
        // because the test scene always adds one.
        ratios.Sort();
        Console.WriteLine(F($"  ratio to the independent bare loop over {ratios.Count} views: {ratios[0]:0.000} to {ratios[^1]:0.000}"));
    }

    /// <summary>
    /// Multiplies before dividing, in floating point, so fractions survive: 25,000 ticks at
    /// 10,000,000 a second are 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a string
    /// parameter would arrive already formatted in the current culture.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
