using System.Diagnostics;
using System.Globalization;

namespace Hushwick.Desktop.Host;

/// <summary>
/// What each drawn frame cost as the player saw it: the time between two frames reaching the screen, and the
/// part of it spent before the swap. Kept in memory while the run lasts and written once at its end, so
/// measuring adds no file work to the frames it measures.
/// </summary>
internal sealed class FrameTimes(string path)
{
    private readonly List<(int Scene, float Interval, float Work)> _frames = new(8192);
    private long _lastShown = -1;
    private long _started;

    public void BeginFrame() => _started = Stopwatch.GetTimestamp();

    /// <summary>Call once the frame's swap has returned.</summary>
    public void Shown(int scene, long beforeSwap)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastShown >= 0)
            _frames.Add((scene, Ms(now - _lastShown), Ms(beforeSwap - _started)));
        _lastShown = now;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    public void Write(Engine.ILogSink log)
    {
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("# scene interval_ms work_ms");
            foreach (var (scene, interval, work) in _frames)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene} {interval:0.###} {work:0.###}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(Engine.LogLevel.Warning, $"--frame-times: {path} could not be written: {e.Message}");
        }
    }
}
