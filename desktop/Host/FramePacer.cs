using System.Diagnostics;
using Hushwick.Desktop.Input;

namespace Hushwick.Desktop.Host;

/// <summary>
/// Holds the window to 60 frames a second and polls input while it waits, so presses and releases that come
/// between two frames reach the game one by one instead of being folded into one state by a single poll.
/// </summary>
internal sealed class FramePacer
{
    public const double FramesPerSecond = 60.0;

    private static readonly long Period = (long)(Stopwatch.Frequency / FramesPerSecond);
    private static readonly long SleepMargin = Stopwatch.Frequency / 500;   // 2 ms: sleeping closer than this overshoots

    private long _deadline = Stopwatch.GetTimestamp();
    private long _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the previous frame began; call once as each frame begins.</summary>
    public float BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        float dt = (float)((now - _frameStart) / (double)Stopwatch.Frequency);
        _frameStart = now;
        return dt;
    }

    /// <summary>Waits for the next frame's turn, polling <paramref name="pump"/> about every millisecond.</summary>
    public void Wait(InputPump pump)
    {
        _deadline += Period;
        long now = Stopwatch.GetTimestamp();
        // Far behind (a slow frame, a stall): start afresh instead of racing to catch up.
        if (now - _deadline > Period) _deadline = now;
        while (true)
        {
            pump.Poll();
            long left = _deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > SleepMargin) Thread.Sleep(1);
            else Thread.Yield();
        }
    }
}
