using System.Collections;

namespace Hushwick.Engine;

/// <summary>A running routine. Yield null to wait a frame, or one of the waits below.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Behaviour owner = null!;
    internal object? wait;
    internal double remaining;
    internal int resumeFrame;
    internal bool alive;

    public bool IsRunning => alive;
}

/// <summary>Waits <see cref="Seconds"/> of scaled time. Pooled when taken from <see cref="Wait.Seconds"/>.</summary>
public sealed class WaitForSeconds
{
    internal bool pooled;

    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; internal set; }
}

/// <summary>Waits <see cref="Seconds"/> of unscaled (real) time.</summary>
public sealed class WaitForSecondsRealtime
{
    internal bool pooled;

    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; internal set; }
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Pooled waits: returning one from a routine hands it back to the pool when it has elapsed.</summary>
public static class Wait
{
    private static readonly Stack<WaitForSeconds> s_scaled = new();
    private static readonly Stack<WaitForSecondsRealtime> s_real = new();

    public static object? NextFrame => null;

    public static WaitForSeconds Seconds(float s)
    {
        var w = s_scaled.Count > 0 ? s_scaled.Pop() : new WaitForSeconds(0f) { pooled = true };
        w.Seconds = s;
        return w;
    }

    public static WaitForSecondsRealtime Realtime(float s)
    {
        var w = s_real.Count > 0 ? s_real.Pop() : new WaitForSecondsRealtime(0f) { pooled = true };
        w.Seconds = s;
        return w;
    }

    internal static void Return(object? w)
    {
        switch (w)
        {
            case WaitForSeconds { pooled: true } s: s_scaled.Push(s); break;
            case WaitForSecondsRealtime { pooled: true } r: s_real.Push(r); break;
            case WaitForTween t: t.Release(); break;
        }
    }
}

/// <summary>Runs routines after Update each frame. A routine stops with its object (deactivated or destroyed), not with its component.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private bool _resuming;
    private readonly List<Routine> _added = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count + _added.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { owner = owner, alive = true };
        if (!owner.gameObject.activeInHierarchy || owner.destroyed)
        {
            _world.Log.Write(LogLevel.Warning, $"routine not started: '{owner.gameObject.name}' is inactive");
            r.alive = false;
            return r;
        }
        r.stack.Push(body);
        // Runs at once up to its first wait, like a call.
        Advance(r);
        if (r.alive)
        {
            if (_resuming) _added.Add(r);
            else _running.Add(r);
        }
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r is null || !r.alive) return;
        Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].owner == owner && _running[i].alive) Finish(_running[i]);
        for (int i = 0; i < _added.Count; i++)
            if (_added[i].owner == owner && _added[i].alive) Finish(_added[i]);
    }

    private static void Finish(Routine r)
    {
        r.alive = false;
        Wait.Return(r.wait);
        r.wait = null;
        r.stack.Clear();
    }

    internal void Resume(float scaled, float unscaled)
    {
        _resuming = true;
        int frame = _world.frameCount;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.alive) continue;
            if (Ready(r, scaled, unscaled, frame)) Advance(r);
        }
        _resuming = false;
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].alive) _running[w++] = _running[i];
        _running.RemoveRange(w, _running.Count - w);
        foreach (var r in _added)
            if (r.alive) _running.Add(r);
        _added.Clear();
    }

    private static bool Ready(Routine r, float scaled, float unscaled, int frame)
    {
        switch (r.wait)
        {
            case null:
                return frame >= r.resumeFrame;
            case WaitForSeconds:
                if (frame < r.resumeFrame) return false;
                r.remaining -= scaled;
                return r.remaining <= 1e-7;
            case WaitForSecondsRealtime:
                if (frame < r.resumeFrame) return false;
                r.remaining -= unscaled;
                return r.remaining <= 1e-7;
            case WaitUntil u:
                return u.Condition();
            case Routine inner:
                return !inner.alive;
            case WaitForTween t:
                return !t.KeepWaiting;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        Wait.Return(r.wait);
        r.wait = null;
        while (r.alive)
        {
            if (r.stack.Count == 0) { r.alive = false; return; }
            var top = r.stack.Peek();
            bool more;
            if (_world.RethrowExceptions) more = top.MoveNext();
            else
            {
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    _world.LogException(e, r.owner);
                    Finish(r);
                    return;
                }
            }
            if (!r.alive) return; // stopped from inside its own body
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }
            r.wait = y;
            r.resumeFrame = _world.frameCount + 1;
            switch (y)
            {
                case WaitForSeconds s: r.remaining = s.Seconds; break;
                case WaitForSecondsRealtime s: r.remaining = s.Seconds; break;
                case WaitUntil u when u.Condition(): continue;
            }
            return;
        }
    }

    internal void Clear()
    {
        foreach (var r in _running) Finish(r);
        _running.Clear();
    }
}
