using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Bench;

/// <summary>
/// The real game headless: launch to the first start screen, each stage's build (first and warm apart, with the
/// collections they caused), the build of a large synthetic stage, and a frame while the player really walks
/// the largest stage by playing its replay.
/// </summary>
public static class StageBench
{
    /// <summary>The repository's content folder, which every bench that plays the real game reads.</summary>
    internal static string ContentDir()
        => ContentTextResources.FindContentDir(AppContext.BaseDirectory)
           ?? throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);

    private static HeadlessHost NewGame(string content)
    {
        var host = new HeadlessHost(seed: 3);
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(content, null);
        host.World.Services = services;
        // Benches measure the game, not the test recorder of what it played.
        host.World.Audio.Backend = new HeadlessAudioBackend { Recording = false };
        return host;
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    /// <summary>The walled room the large synthetic stage repeats.</summary>
    private const string TiledStage = "15-hedge-row.json";

    public static void Run(BenchReport report, bool quick)
    {
        string content = ContentDir();

        // Launch: everything the first start screen needs, minus the splash's own timed fade.
        long t0 = Stopwatch.GetTimestamp();
        var host = NewGame(content);
        var game = GameBuild.Register(host.World, content);
        var files = GameBuild.LoadStages(Path.Combine(content, "stages"));
        int synthetic = host.World.Scenes.sceneCountInBuildSettings;
        var large = Tiled(TiledStage, 4, 4);
        host.World.Scenes.AddToBuild("synthetic", _ => StageBuilder.Build(large, game));
        while (host.World.ActiveScene.BuildIndex != 2) host.Step();
        host.Step();
        report.Add("launch: register, splash, lobby, first stage (compute only)", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");

        // Each stage's build frame: the first build of each in this process, then warm builds.
        int stages = files.Count;
        var first = new List<double>();
        var warm = new List<double>();
        int firstGc = 0, warmGc = 0;
        string slowest = "";
        double worst = 0;
        var afterLoad = new List<double>();
        for (int rep = 0; rep < (quick ? 2 : 4); rep++)
            for (int i = 0; i < stages; i++)
            {
                // As in the window, which collects the young generations a couple of frames after each build.
                long c = Stopwatch.GetTimestamp();
                LoadCollection.Run();
                afterLoad.Add(Stopwatch.GetElapsedTime(c).TotalMilliseconds);
                host.World.Scenes.LoadScene(i + 2);
                int gc = Collections();
                long s = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
                gc = Collections() - gc;
                if (rep == 0) { first.Add(ms); firstGc += gc; }
                else
                {
                    warm.Add(ms);
                    warmGc += gc;
                    if (ms > worst) { worst = ms; slowest = host.World.ActiveScene.Name; }
                }
            }
        first.Sort();
        warm.Sort();
        report.Add($"stage build frame, first, median of {stages} stages", first[first.Count / 2], "ms");
        report.Add("stage build frame, first, slowest", first[^1], "ms");
        report.Add("stage build frames, first: collections", firstGc, "GCs");
        report.Add($"stage build frame, warm, median", warm[warm.Count / 2], "ms");
        report.Add($"stage build frame, warm, slowest ({slowest})", worst, "ms");
        report.Add($"stage build frames, warm: collections in {warm.Count}", warmGc, "GCs");
        afterLoad.Sort();
        report.Add("young collection a couple of frames after a build (the window's), median", afterLoad[afterLoad.Count / 2], "ms");
        report.Add("young collection after a build, slowest", afterLoad[^1], "ms");

        // A large stage: the 11×17 dead ends tiled four by four (44×68).
        int baseCells = Cells(files.First(f => f.File == TiledStage).Stage);
        int largeCells = Cells(large);
        double smallWarm = BuildTimes(host, files.FindIndex(f => f.File == TiledStage) + 2, 1, out _).Min();
        var largeTimes = BuildTimes(host, synthetic, quick ? 3 : 8, out int largeGc);
        report.Add($"synthetic {large.Columns}x{large.Rows} stage ({largeCells} cells) build, first", largeTimes[0], "ms");
        double largeWarm = largeTimes.Skip(1).Order().ElementAt((largeTimes.Count - 1) / 2);
        report.Add($"synthetic {large.Columns}x{large.Rows} stage build, warm (median)", largeWarm, "ms");
        report.Add($"synthetic stage builds: collections in {largeTimes.Count}", largeGc, "GCs");
        report.Add("build cost per extra cell (synthetic against its source stage, warm)", (largeWarm - smallWarm) * 1000 / (largeCells - baseCells), "us");

        // A frame while the player walks the largest stage, by its own replay, unpaused.
        int largest = 0, cells = 0;
        for (int i = 0; i < files.Count; i++)
            if (Cells(files[i].Stage) > cells) { cells = Cells(files[i].Stage); largest = i; }
        host.World.Scenes.LoadScene(largest + 2);
        host.Step();
        var renderers = new List<MeshRenderer>();
        RenderQuery.Renderers(host.World, renderers);
        int objects = 0;
        foreach (var root in host.World.ActiveScene.RootObjects) objects += root.GetComponentsInChildren<Transform>(true).Length;
        report.Add($"{files[largest].File}: objects in the scene", objects, "");
        report.Add($"{files[largest].File}: mesh renderers (about one draw each)", renderers.Count, "");
        report.Add($"{files[largest].File}: colliders", host.World.Physics.ColliderCount, "");

        var walk = WalkFrames(content, largest, files[largest].Stage);
        report.Add($"stage frame while the player walks ({files[largest].File}, {walk.Frames} frames)", walk.MedianMicros, "us (median)");
        report.Add("stage frame while the player walks, bytes per frame", walk.BytesPerFrame, "B");
        report.Add("stage frame while the player walks, bytes in the worst frame", walk.WorstBytes, "B");
        report.Add("stage walk: the frame that reaches the goal, bytes", walk.GoalBytes, "B");
    }

    private static int Cells(StageFile s)
    {
        int n = 0;
        for (int c = 0; c < s.Columns; c++)
            for (int r = 0; r < s.Rows; r++)
                if (s.Cells[c, r] != Cell.Empty) n++;
        return n;
    }

    private static List<double> BuildTimes(HeadlessHost host, int buildIndex, int count, out int collections)
    {
        var list = new List<double>();
        collections = 0;
        for (int i = 0; i < count; i++)
        {
            LoadCollection.Run();
            host.World.Scenes.LoadScene(buildIndex);
            int gc = Collections();
            long s = Stopwatch.GetTimestamp();
            host.Step();
            list.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            collections += Collections() - gc;
        }
        return list;
    }

    /// <summary>A real stage's grid repeated <paramref name="across"/> by <paramref name="down"/>; its objects stay in the first copy.</summary>
    private static StageFile Tiled(string file, int across, int down)
    {
        string path = Path.Combine(ContentDir(), "stages", file);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var rows = root["grid"]!.AsArray().Select(r => (string)r!).ToList();
        int width = rows.Max(r => r.Length);
        var grid = new JsonArray();
        for (int y = 0; y < down; y++)
            foreach (string row in rows)
            {
                var line = new StringBuilder();
                for (int x = 0; x < across; x++)
                {
                    string copy = row.PadRight(width);
                    line.Append(x == 0 && y == 0 ? copy : copy.Replace('S', '.'));
                }
                grid.Add(line.ToString());
            }
        root["grid"] = grid;
        root.Remove("replay");
        return StageFile.Parse(root.ToJsonString(), "synthetic-" + file);
    }

    private readonly record struct Walk(double MedianMicros, double BytesPerFrame, long WorstBytes, int Frames, long GoalBytes);

    /// <summary>
    /// Plays the stage's replay from launch and measures every frame in which the player walks: play at time scale 1,
    /// the finger down and the controller on. The frame that reaches the goal ends the walk (the controller goes off
    /// in it and the goal's sequence starts): it is reported apart, and the sequence after it not at all.
    /// </summary>
    private static Walk WalkFrames(string content, int stage, StageFile file)
    {
        var host = NewGame(content);
        GameBuild.Register(host.World, content, stage);
        var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', file.Replay), file.FileName));
        var target = new HeadlessScriptTarget(host);
        int scene = stage + 2;
        // Up to the first frame of real play: the stage open, unpaused, the finger down.
        while (!(host.World.ActiveScene.BuildIndex == scene && host.World.timeScale == 1f && host.PointerDown))
        {
            if (runner.Finished || host.World.frameCount > 60 * 120) throw new InvalidOperationException($"{file.FileName}: the replay never started play");
            runner.BeforeFrame(target);
            host.Step();
        }
        if (host.World.timeScale != 1f) throw new InvalidOperationException("the walk is not measured at time scale 1");
        var times = new List<double>(4096);
        long bytes = 0, worst = 0, goal = -1;
        while (!runner.Finished && host.World.ActiveScene.BuildIndex == scene)
        {
            runner.BeforeFrame(target);
            bool walking = host.PointerDown && host.World.timeScale == 1f && PlayerMove.instance is { enabled: true };
            long a = GC.GetAllocatedBytesForCurrentThread();
            long s = Stopwatch.GetTimestamp();
            host.Step();
            if (!walking) continue;
            double us = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            if (PlayerMove.instance is { enabled: false })
            {
                goal = b;
                break;
            }
            times.Add(us);
            bytes += b;
            worst = Math.Max(worst, b);
        }
        if (goal < 0) throw new InvalidOperationException($"{file.FileName}: the replay never reached the goal");
        times.Sort();
        return new Walk(times[times.Count / 2], (double)bytes / times.Count, worst, times.Count, goal);
    }

}
