using System.Diagnostics;
using System.Globalization;

namespace Hushwick.Desktop.Host;

/// <summary>
/// What each drawn frame cost as the player saw it: the time between two frames reaching the screen, and the
/// part of it spent before the swap, split into the game's step and the drawing, with the collections that ran
/// in it. Kept in memory while the run lasts and written once at its end, so measuring adds no file work to the
/// frames it measures.
/// </summary>
internal sealed class FrameTimes(string path)
{
    private readonly List<(int Scene, float Interval, float Work, float Step, float Draw, int Gcs)> _frames = new(8192);
    private long _lastShown = -1;
    private long _started, _stepStart, _stepEnd;
    private int _gcs;
    private (int Scene, float Work, float Step, float Draw)? _first;

    public void BeginFrame()
    {
        _started = Stopwatch.GetTimestamp();
        _stepStart = _stepEnd = _started;
        _gcs = GC.CollectionCount(0);
    }

    public void StepStarted() => _stepStart = Stopwatch.GetTimestamp();

    public void StepEnded() => _stepEnd = Stopwatch.GetTimestamp();

    /// <summary>Call once the frame's swap has returned.</summary>
    public void Shown(int scene, long beforeSwap)
    {
        long now = Stopwatch.GetTimestamp();
        // The first frame has no interval; its work (the window's and the driver's set-up among it) is kept apart.
        if (_lastShown < 0) _first = (scene, Ms(beforeSwap - _started), Ms(_stepEnd - _stepStart), Ms(beforeSwap - _stepEnd));
        else
            _frames.Add((scene, Ms(now - _lastShown), Ms(beforeSwap - _started), Ms(_stepEnd - _stepStart), Ms(beforeSwap - _stepEnd),
                GC.CollectionCount(0) - _gcs));
        _lastShown = now;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    public void Write(Engine.ILogSink log)
    {
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("# scene interval_ms work_ms step_ms draw_ms collections");
            if (_first is { } f)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# first frame: scene {f.Scene} work_ms {f.Work:0.###} step_ms {f.Step:0.###} draw_ms {f.Draw:0.###}"));
            foreach (var (scene, interval, work, step, draw, gcs) in _frames)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene} {interval:0.###} {work:0.###} {step:0.###} {draw:0.###} {gcs}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(Engine.LogLevel.Warning, $"--frame-times: {path} could not be written: {e.Message}");
        }
    }
}
