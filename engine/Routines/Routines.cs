using System.Collections;

namespace Hushwick.Engine;

/// <summary>
/// A handle to a started routine. The scheduler reuses a routine's state once it has ended, so a handle
/// kept after that still says it is not running, and stopping it stops nothing.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineState? state;
    internal readonly int run;

    internal Routine(RoutineState state)
    {
        this.state = state;
        run = state.run;
    }

    public bool IsRunning => state is not null && state.run == run && state.alive;

    public bool Equals(Routine other) => ReferenceEquals(state, other.state) && run == other.run;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(state, run);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>One run of a routine: its stack of bodies and what it waits for. Pooled by the scheduler.</summary>
internal sealed class RoutineState
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Behaviour owner = null!;
    internal object? wait;
    internal double remaining;
    internal int resumeFrame;
    internal int run;
    internal bool alive;
}

/// <summary>
/// A routine body written as numbered steps instead of an iterator, so that one body object can run
/// again and again without a new iterator each time its routine starts. <see cref="MoveNext"/> runs
/// the step at <see cref="step"/>, moves <see cref="step"/> on, and returns <see cref="Yield"/> of what
/// to wait for, or false at the end. A body is busy from when a routine takes it up until it ends or is
/// stopped; bodies for the same steps form a chain, so runs that overlap each get their own.
/// </summary>
public abstract class StepRoutine : IEnumerator
{
    private readonly StepRoutine? _next;
    internal bool busy;

    /// <summary>The step to run next; 0 when (re)started.</summary>
    protected int step;

    /// <param name="next">The chain's other bodies for the same steps, or null for the first.</param>
    protected StepRoutine(StepRoutine? next) => _next = next;

    public object? Current { get; private set; }

    public abstract bool MoveNext();

    /// <summary>Waits for <paramref name="wait"/> (null: the next frame) before the next step.</summary>
    protected bool Yield(object? wait)
    {
        Current = wait;
        return true;
    }

    public void Reset()
    {
        step = 0;
        Current = null;
    }

    /// <summary>The first body of the chain at <paramref name="head"/> that no routine runs, back at its first step; null when every one is busy.</summary>
    public static T? Free<T>(T? head) where T : StepRoutine
    {
        for (StepRoutine? s = head; s is not null; s = s._next)
            if (!s.busy)
            {
                s.Reset();
                return (T)s;
            }
        return null;
    }

    internal static void Mark(IEnumerator body, bool busy)
    {
        if (body is StepRoutine s) s.busy = busy;
    }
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
    // Each pool has room for every wait it made, so handing one back never grows it.
    private static readonly Stack<WaitForSeconds> s_scaled = new();
    private static readonly Stack<WaitForSecondsRealtime> s_real = new();
    private static int s_scaledMade, s_realMade;

    public static object? NextFrame => null;

    public static WaitForSeconds Seconds(float s)
    {
        WaitForSeconds w;
        if (s_scaled.Count > 0) w = s_scaled.Pop();
        else
        {
            s_scaled.EnsureCapacity(++s_scaledMade);
            w = new WaitForSeconds(0f) { pooled = true };
        }
        w.Seconds = s;
        return w;
    }

    public static WaitForSecondsRealtime Realtime(float s)
    {
        WaitForSecondsRealtime w;
        if (s_real.Count > 0) w = s_real.Pop();
        else
        {
            s_real.EnsureCapacity(++s_realMade);
            w = new WaitForSecondsRealtime(0f) { pooled = true };
        }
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
    private readonly List<RoutineState> _running = new();
    private bool _resuming;
    private readonly List<RoutineState> _added = new();
    private readonly Stack<RoutineState> _pool = new();
    private int _made;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Stopped routines still count until the next Resume removes them.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.gameObject.activeInHierarchy || owner.destroyed)
        {
            _world.Log.Write(LogLevel.Warning, $"routine not started: '{owner.gameObject.name}' is inactive");
            return default;
        }
        RoutineState r;
        if (_pool.Count > 0) r = _pool.Pop();
        else
        {
            // Room in the pool for every state made, so that handing one back never grows it.
            _pool.EnsureCapacity(++_made);
            r = new RoutineState();
        }
        r.run++;
        r.owner = owner;
        r.alive = true;
        r.stack.Push(body);
        StepRoutine.Mark(body, true);
        var handle = new Routine(r);
        // Runs at once up to its first wait, like a call.
        Advance(r);
        if (r.alive)
        {
            if (_resuming) _added.Add(r);
            else _running.Add(r);
        }
        else Recycle(r);
        return handle;
    }

    public void Stop(Routine? routine)
    {
        if (routine is not { } h || !h.IsRunning) return;
        Finish(h.state!);
    }

    public void StopAll(Behaviour owner)
    {
        // Entries are marked, not removed, so this can be called from a routine body without
        // shifting the indices Resume is looping over.
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].owner == owner && _running[i].alive) Finish(_running[i]);
        for (int i = 0; i < _added.Count; i++)
            if (_added[i].owner == owner && _added[i].alive) Finish(_added[i]);
    }

    private static void Finish(RoutineState r)
    {
        r.alive = false;
        Wait.Return(r.wait);
        r.wait = null;
        foreach (var body in r.stack) StepRoutine.Mark(body, false);
        r.stack.Clear();
    }

    /// <summary>Back to the pool, once it is in neither list.</summary>
    private void Recycle(RoutineState r)
    {
        r.owner = null!;
        _pool.Push(r);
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
            else Recycle(_running[i]);
        _running.RemoveRange(w, _running.Count - w);
        foreach (var r in _added)
            if (r.alive) _running.Add(r);
            else Recycle(r);
        _added.Clear();
    }

    private static bool Ready(RoutineState r, float scaled, float unscaled, int frame)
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
                return !inner.IsRunning;
            case WaitForTween t:
                return !t.KeepWaiting;
            default:
                return true;
        }
    }

    private void Advance(RoutineState r)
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
                StepRoutine.Mark(r.stack.Pop(), false);
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.stack.Push(nested);
                StepRoutine.Mark(nested, true);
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
        foreach (var r in _running)
        {
            Finish(r);
            Recycle(r);
        }
        _running.Clear();
    }
}
