using System.Diagnostics;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Services;
using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>
/// <c>--headless</c>: the same composition on the engine's headless host, with a virtual screen of the window's
/// size, stepped at 1/60 s of simulated time per frame as fast as it goes (or paced to real time).
/// </summary>
internal static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(Options o, DesktopServices services, ScriptRunner? runner)
    {
        int ww = o.WindowWidth ?? GameHost.DefaultWidth, wh = o.WindowHeight ?? GameHost.DefaultHeight;
        var host = new HeadlessHost(o.Seed, ww, wh);
        // The same phone-density screen as the window, so a script plays alike in both.
        PhoneScreen.Apply(host.World.Screen, ww, wh);
        var world = host.World;
        // Nothing reads what played, so the recorder is not kept busy over long runs.
        world.Audio.Backend = new HeadlessAudioBackend { Recording = false };
        using var hooks = GameHost.Compose(world, o, services);
        if (o.Frames is null && runner is null && !o.Realtime)
            services.Log.Write(LogLevel.Info, "running headless without --frames or --script: stop with Ctrl+C");

        var target = new HeadlessScriptTarget(host, holdUnderAds: true);
        long start = Stopwatch.GetTimestamp();
        int frames = 0;
        while (!GameHost.StopRequested)
        {
            if (runner is not null && !runner.Finished)
            {
                runner.BeforeFrame(target);
                if (runner.QuitRequested) break;
            }
            services.Pump();
            host.Step(Step);
            frames++;
            if (o.Frames is int n && frames >= n) break;
            // A script that runs out without quitting ends a run that has no frame count of its own.
            if (runner is { Finished: true } && o.Frames is null) break;
            if (o.Realtime) Pace(start, frames);
        }
        int outcome = GameHost.ScriptOutcome(runner, services.Log);
        Trace.EmitState(world);
        return outcome;
    }

    private static void Pace(long start, int frames)
    {
        double due = frames * (double)Step;
        double ahead = due - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

}
