using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>
/// The host's clock as vendor threads see it. Worker threads really run apart from the main thread, but they only
/// move while the main thread advances this clock, one at a time and in the order their waits come due, so a
/// headless run under a seed gives the same log and trace on every machine.
/// </summary>
public sealed class HostClock
{
    /// <summary>How long the main thread waits for a worker to reach its next wait before it gives up on it.</summary>
    private const int WorkerTimeoutMs = 5000;

    private readonly object _gate = new();
    private readonly List<Sleeper> _sleepers = new();
    private double _now;
    private long _sequence;
    private int _running;

    /// <summary>Seconds since launch on the host's unscaled clock, as of the last <see cref="Advance"/>.</summary>
    public double Now
    {
        get { lock (_gate) return _now; }
    }

    /// <summary>Workers that are started or waiting.</summary>
    public int Workers
    {
        get { lock (_gate) return _sleepers.Count + _running; }
    }

    /// <summary>
    /// Main thread, once a frame: moves the clock to <paramref name="now"/> and lets every worker whose wait has come
    /// due run until it waits again or ends, earliest first.
    /// </summary>
    public void Advance(double now)
    {
        lock (_gate)
        {
            if (now > _now) _now = now;
            while (true)
            {
                Sleeper? next = null;
                foreach (var s in _sleepers)
                    if (s.Wake <= _now && (next is null || s.Wake < next.Wake || (s.Wake == next.Wake && s.Order < next.Order))) next = s;
                if (next is null) break;
                _sleepers.Remove(next);
                next.Released = true;
                _running++;
                Monitor.PulseAll(_gate);
                while (_running > 0)
                {
                    if (Monitor.Wait(_gate, WorkerTimeoutMs)) continue;
                    // A worker stuck outside the clock must not hang the game; it is left to run on its own.
                    _running = 0;
                    Log.Warning($"a vendor worker thread did not answer within {WorkerTimeoutMs} ms and was left behind");
                }
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="body"/> on a new background thread. It begins at the next <see cref="Advance"/>, so a
    /// caller on the main thread never waits for it (and may hold locks the worker needs).
    /// </summary>
    public void Start(string name, Action body)
    {
        Sleeper first;
        lock (_gate) first = Add(_now);
        var thread = new Thread(() =>
        {
            lock (_gate)
                while (!first.Released) Monitor.Wait(_gate);
            try { body(); }
            catch (Exception e) { Log.Exception(e); }
            finally
            {
                lock (_gate)
                {
                    if (_running > 0) _running--;
                    Monitor.PulseAll(_gate);
                }
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Worker threads: waits <paramref name="seconds"/> of host time.</summary>
    public void Sleep(double seconds)
    {
        lock (_gate)
        {
            var s = Add(_now + Math.Max(0, seconds));
            if (_running > 0) _running--;
            Monitor.PulseAll(_gate);
            while (!s.Released) Monitor.Wait(_gate);
        }
    }

    private Sleeper Add(double wake)
    {
        var s = new Sleeper(wake, _sequence++);
        _sleepers.Add(s);
        return s;
    }

    private sealed class Sleeper(double wake, long order)
    {
        public double Wake { get; } = wake;
        public long Order { get; } = order;
        public bool Released;
    }
}
