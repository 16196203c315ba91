using System.Diagnostics;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Bench;

/// <summary>The real game headless: launch to the first start screen, each stage's build, a steady stage frame.</summary>
public static class StageBench
{
    private static string ContentDir()
        => ContentTextResources.FindContentDir(AppContext.BaseDirectory)
           ?? throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);

    private static HeadlessHost NewGame(string content)
    {
        var host = new HeadlessHost(seed: 3);
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(content, null);
        host.World.Services = services;
        return host;
    }

    public static void Run(BenchReport report, bool quick)
    {
        string content = ContentDir();

        // Launch: everything the first start screen needs, minus the splash's own timed fade.
        long t0 = Stopwatch.GetTimestamp();
        var host = NewGame(content);
        GameBuild.Register(host.World, content);
        while (host.World.ActiveScene.BuildIndex != 2) host.Step();
        host.Step();
        report.Add("launch: register, splash, lobby, first stage (compute only)", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");

        // Each stage's build frame.
        int stages = host.World.Scenes.sceneCountInBuildSettings - 2;
        var times = new List<double>();
        string slowest = "";
        double worst = 0;
        for (int rep = 0; rep < (quick ? 1 : 3); rep++)
            for (int i = 0; i < stages; i++)
            {
                host.World.Scenes.LoadScene(i + 2);
                long s = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
                if (rep == 0 && quick || rep > 0) times.Add(ms);
                if (ms > worst) { worst = ms; slowest = host.World.ActiveScene.Name; }
            }
        times.Sort();
        report.Add($"stage build frame, median of {stages} stages", times[times.Count / 2], "ms");
        report.Add($"stage build frame, slowest ({slowest})", worst, "ms");

        // A steady frame of the largest stage, paused on its start screen and then in play.
        int largest = 0, cells = 0;
        var files = GameBuild.LoadStages(Path.Combine(content, "stages"));
        for (int i = 0; i < files.Count; i++)
            if (files[i].Stage.Columns * files[i].Stage.Rows > cells) { cells = files[i].Stage.Columns * files[i].Stage.Rows; largest = i; }
        host.World.Scenes.LoadScene(largest + 2);
        host.Frames(120);
        host.Tap(540, 600);
        host.Frames(120);
        host.Press(540, 900);
        host.Move(540, 1300);
        var (us, bytes) = BenchReport.Measure(() => host.Step(), quick ? 120 : 600, quick ? 300 : 1500);
        report.Add($"stage frame while running ({files[largest].File})", us, "us (median)");
        report.Add("stage frame while running, bytes per frame", bytes, "B");
    }
}
