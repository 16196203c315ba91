using System.Diagnostics;
using Brisvale;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Services;

namespace Hushwick.Bench;

/// <summary>
/// What the publisher layer costs a running stage: a frame with every ad format created and the banner, audio ad and
/// in-game ad live, against the same stage without the layer; and the start-up's slowest frame (the mediation SDK's
/// answer from its own thread).
/// </summary>
public static class SdkBench
{
    public static void Run(BenchReport report, bool quick)
    {
        string content = StageBench.ContentDir();
        int frames = quick ? 300 : 1200;
        var (withAds, withBytes, withWorst, startWorst) = Frames(content, ads: true, frames);
        var (without, withoutBytes, withoutWorst, _) = Frames(content, ads: false, frames);
        report.Add($"stage frame with the SDK and every ad format live ({frames} frames)", withAds, "us (median)");
        report.Add("stage frame with the SDK, bytes per frame", withBytes, "B");
        // A banner's new creative every half minute comes with its callbacks and revenue event: the worst frame shows it.
        report.Add("stage frame with the SDK, bytes in the worst frame", withWorst, "B");
        report.Add("the same stage frame without the SDK", without, "us (median)");
        report.Add("the same stage frame without the SDK, bytes per frame", withoutBytes, "B");
        report.Add("the same stage frame without the SDK, bytes in the worst frame", withoutWorst, "B");
        report.Add("SDK start-up, slowest frame (first run in the process)", startWorst, "ms");
    }

    private static (double Micros, double Bytes, long WorstBytes, double StartWorstMs) Frames(string content, bool ads, int count)
    {
        var host = new HeadlessHost(seed: 3);
        var services = DeviceServices.InMemory();
        services.Text = new ContentTextResources(content, null);
        host.World.Services = services;
        host.World.Audio.Backend = new HeadlessAudioBackend { Recording = false };
        // The third stage: no tutorial card or skin offer holds the pause, and no interstitial opens yet.
        GameBuild.Register(host.World, content, 2);
        bool ready = !ads;
        if (ads)
        {
            BrisvaleRuntime.Install(host.World, new VendorSettings { Fill = 1, LoadFail = 0, ShowFail = 0, Latency = 0.5f, InitDelay = 0.5f, AutoClose = true });
            AdsManager.OnInitialized += () => ready = true;
        }
        while (host.World.ActiveScene.BuildIndex != 4) host.Step();
        host.Step();
        GameManager.instace!.StartpanelOffSeq();
        double worst = 0;
        for (int i = 0; i < 60 * 30 && !(ready && i > 60 * 15); i++)
        {
            long s = Stopwatch.GetTimestamp();
            host.Step();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(s).TotalMilliseconds);
        }
        if (!ready) throw new InvalidOperationException("the ad formats were not all created");
        var times = new List<double>(count);
        long bytes = 0, worstBytes = 0;
        for (int i = 0; i < count; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long s = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(s).TotalMicroseconds);
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            bytes += b;
            worstBytes = Math.Max(worstBytes, b);
        }
        times.Sort();
        return (times[times.Count / 2], (double)bytes / count, worstBytes, worst);
    }
}
