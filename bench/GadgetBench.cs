using System.Diagnostics;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Bench;

/// <summary>
/// A stage holding every level-object kind and every guard kind, headless:
/// its build frame; a run up through a speed pad, a bush, a branch and an alarm button, timed cold
/// (first time in the process) and warm (the same run again after a reload); then the steady frame
/// with the beams checking and sweeping, the tunnels waiting and the player running into a wall.
/// </summary>
public static class GadgetBench
{
    // Beams, tunnels and the guards' eyes and ears keep clear of the middle column, which the run goes up.
    private const string Stage = """
        {
          "title": "every gadget",
          "grid": [
            "###############",
            "#.............#",
            "#.............#",
            "#.............#",
            "#.............#",
            "#.............#",
            "#.............#",
            "#.............#",
            "#.............#",
            "#.............#",
            "#.............#",
            "#......S......#",
            "###############"
          ],
          "guards": [
            { "kind": "walk", "at": [13, 6], "route": [[13, 6], [13, 2]] },
            { "kind": "stay", "at": [1, 11], "facing": 180 },
            { "kind": "turn", "at": [2, 8] },
            { "kind": "sleep", "at": [12, 11] }
          ],
          "objects": [
            { "kind": "goal", "at": [13, 11] },
            { "kind": "speed_pad", "at": [7, 10] },
            { "kind": "speed_pad", "at": [10, 6] },
            { "kind": "bush", "at": [7, 8] },
            { "kind": "bush", "at": [3, 3], "size": 1.5 },
            { "kind": "bush", "at": [11, 3] },
            { "kind": "branch", "at": [7, 6], "radius": 4 },
            { "kind": "branch", "at": [2, 8], "radius": 3 },
            { "kind": "branch", "at": [12, 8], "radius": 3 },
            { "kind": "alarm", "id": "a1", "at": [1, 1], "radius": 6 },
            { "kind": "alarm_button", "alarm": "a1", "at": [7, 4] },
            { "kind": "alarm", "id": "a2", "at": [13, 1], "radius": 6 },
            { "kind": "alarm_button", "alarm": "a2", "at": [11, 11] },
            { "kind": "cctv", "id": "c1", "facing": "right", "length": 4, "sweep": 40, "at": [1, 5] },
            { "kind": "cctv", "id": "c2", "facing": "left", "length": 4, "sweep": 60, "at": [13, 9] },
            { "kind": "cctv", "id": "c3", "facing": "down", "length": 3, "at": [4, 1] },
            { "kind": "cctv_button", "cctv": "c1", "at": [1, 10] },
            { "kind": "cctv_button", "cctv": "c2", "at": [13, 10] },
            { "kind": "cctv_button", "cctv": "c3", "at": [2, 1] },
            { "kind": "hole", "id": "h1", "pair": "h2", "at": [10, 11] },
            { "kind": "hole", "id": "h2", "pair": "h1", "at": [4, 11] },
            { "kind": "hole", "id": "h3", "pair": "h4", "at": [12, 1] },
            { "kind": "hole", "id": "h4", "pair": "h3", "at": [12, 5] }
          ]
        }
        """;

    public static void Run(BenchReport report, bool quick)
    {
        string content = StageBench.ContentDir();
        var host = new HeadlessHost(seed: 5);
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(content, null);
        host.World.Services = services;
        // Benches measure the game, not the test recorders of what it played and buzzed.
        host.World.Audio.Backend = new HeadlessAudioBackend { Recording = false };
        services.Haptics = new NoHaptics();
        var game = GameBuild.Register(host.World, content);
        while (host.World.ActiveScene.BuildIndex != 2) host.Step();

        var stage = StageFile.Parse(Stage, "gadgets.json");
        var scenes = host.World.Scenes;
        int index = scenes.sceneCountInBuildSettings;
        scenes.AddToBuild("gadgets", _ => StageBuilder.Build(stage, game));

        var (buildMs, cold) = RunThrough(host, index);
        report.Add("gadget stage: build frame (cold)", buildMs, "ms");
        report.Add("gadget stage: run through the gadgets (cold), median frame", cold.Median, "us");
        report.Add("gadget stage: run through the gadgets (cold), slowest frame", cold.Max, "us");
        report.Add("gadget stage: run through the gadgets (cold), bytes per frame", cold.Bytes, "B");

        var (warmBuildMs, warm) = RunThrough(host, index);
        report.Add("gadget stage: build frame (warm)", warmBuildMs, "ms");
        report.Add("gadget stage: run through the gadgets (warm), median frame", warm.Median, "us");
        report.Add("gadget stage: run through the gadgets (warm), slowest frame", warm.Max, "us");
        report.Add("gadget stage: run through the gadgets (warm), bytes per frame", warm.Bytes, "B");

        // Every timer has run out: the branch lies whole, the alarm is quiet, the boost is over.
        host.Release();
        host.Seconds(6f);
        var (us, bytes) = BenchReport.Measure(() => host.Step(), quick ? 120 : 600, quick ? 300 : 1500);
        report.Add("gadget stage: steady frame, beams sweeping, player standing", us, "us (median)");
        report.Add("gadget stage: steady frame, bytes per frame", bytes, "B");
    }

    /// <summary>A phone's vibrator as the game sees it: takes the call, keeps nothing.</summary>
    internal sealed class NoHaptics : IHaptics
    {
        public void LightImpact() { }
        public void MediumImpact() { }
    }

    private readonly record struct Frames(double Median, double Max, double Bytes);

    /// <summary>Loads the stage, starts it, and runs up the middle column for four seconds, timing every frame.</summary>
    private static (double BuildMs, Frames Run) RunThrough(HeadlessHost host, int index)
    {
        host.Release();
        host.World.Scenes.LoadScene(index);
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        double buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        host.Seconds(1.2f);
        host.Tap(540, 600);
        host.Seconds(1.2f);

        host.Press(540, 960);
        host.Step();
        // Leaning a little left, as the replays do, against the camera's sway.
        host.Move(525, 1300);
        var times = new double[240];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long s = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
        }
        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / times.Length;
        if (PlayerMove.instance is { enabled: false }) throw new InvalidOperationException("the bench run was stopped: caught or in a hole");
        double max = times.Max();
        Array.Sort(times);
        return (buildMs, new Frames(times[times.Length / 2], max, bytes));
    }
}
