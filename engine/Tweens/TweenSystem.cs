namespace Hushwick.Engine;

/// <summary>
/// The tween service: advances every running tween once per frame, after the animators (scaled tweens
/// by the scaled step, unscaled ones by the unscaled step). Tweens run in the order they were started,
/// so a later tween on the same value wins. Their states come from a pool and go back to it at the end
/// of the update that finds them finished, so a steady frame allocates nothing.
/// </summary>
public sealed partial class TweenSystem
{
    private const float TimeEpsilon = 1e-5f;

    private readonly World _world;
    private TweenCore[] _running = new TweenCore[64];
    private int _count;
    private int _alive;
    private bool _updating;
    private readonly Stack<TweenCore> _pool = new();
    private int _made;

    internal TweenSystem(World world) => _world = world;

    /// <summary>Tweens running now (those waiting out a delay included).</summary>
    public int Count => _alive;

    /// <summary>
    /// Reduced motion, the player's accessibility setting: every shake stays still (it ends at once, its
    /// callback still runs), and objects marked <see cref="Transform.calmMotion"/> neither slide nor grow
    /// (their moves and scales land at once) and fade gently (eased in and out; endless pulses only dip).
    /// Read when a tween starts, after its delay.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Finished tween states waiting to be reused.</summary>
    internal int PooledCount => _pool.Count;

    // ---- starting ------------------------------------------------------------------------------

    internal TweenCore Start(TweenKind kind, object target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = _pool.Count > 0 ? _pool.Pop() : Make();
        c.Reset();
        c.alive = true;
        c.kind = kind;
        c.target = target;
        c.owner = target as EngineObject;
        c.duration = duration < 0f ? 0f : duration;
        if (_count == _running.Length) Array.Resize(ref _running, _running.Length * 2);
        _running[_count++] = c;
        _alive++;
        return c;
    }

    /// <summary>A new state, with room in the pool for every state made, so that handing them back never grows it.</summary>
    private TweenCore Make()
    {
        _pool.EnsureCapacity(++_made);
        return new TweenCore(this);
    }

    // ---- by target -----------------------------------------------------------------------------

    /// <summary>
    /// Kills every tween of <paramref name="target"/>: they stop where they are and their completion
    /// callbacks are not called; with <paramref name="complete"/> they first jump to their end and call them.
    /// Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        int n = _count, killed = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (!c.alive || !ReferenceEquals(c.target, target)) continue;
            End(c, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every running tween (see <see cref="Kill"/>). Tweens started by completion callbacks meanwhile keep running.</summary>
    public int KillAll(bool complete = false)
    {
        int n = _count, killed = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (!c.alive) continue;
            End(c, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Puts the tweens of <paramref name="target"/> back to their start values and plays them again from
    /// the beginning; with <paramref name="includeDelay"/> (the default) each waits out its delay again first.
    /// Returns how many were rewound.
    /// </summary>
    public int Rewind(object target, bool includeDelay = true)
    {
        if (target is null) return 0;
        int n = _count, rewound = 0;
        // Last to first, so the earliest tween's start value is what the target is left with.
        for (int i = n - 1; i >= 0; i--)
        {
            var c = _running[i];
            if (!c.alive || !ReferenceEquals(c.target, target)) continue;
            Rewind(c, includeDelay);
            rewound++;
        }
        return rewound;
    }

    /// <summary>True when a tween of <paramref name="target"/> is running or waiting out its delay.</summary>
    public bool IsTweening(object target)
    {
        if (target is null) return false;
        for (int i = 0; i < _count; i++)
        {
            var c = _running[i];
            if (c.alive && ReferenceEquals(c.target, target)) return true;
        }
        return false;
    }

    internal void Rewind(TweenCore c, bool includeDelay)
    {
        if (Gone(c)) { Drop(c); return; }
        if (c.hasStart) c.ApplyStart();
        c.elapsed = 0f;
        c.completedLoops = 0;
        if (includeDelay)
        {
            c.delayElapsed = 0f;
            c.delayDone = false;
        }
    }

    // ---- ending --------------------------------------------------------------------------------

    /// <summary>Ends a tween; with <paramref name="complete"/> it lands on its end value and its callback runs.</summary>
    internal void End(TweenCore c, bool complete)
    {
        if (!c.alive) return;
        if (!complete || Gone(c))
        {
            Drop(c);
            return;
        }
        if (!c.hasStart) c.ReadStart(_world.Random);
        c.ApplyEnd();
        Finish(c);
    }

    private void Finish(TweenCore c)
    {
        var callback = c.onComplete;
        Drop(c);
        // Ended before the call, so the callback may start a fresh tween on the same target.
        if (callback is not null) _world.Guard(callback, c.target);
    }

    /// <summary>Marks a tween ended: its handles go stale at once; the state returns to the pool at the next compaction.</summary>
    private void Drop(TweenCore c)
    {
        if (!c.alive) return;
        c.alive = false;
        c.version++;
        c.onComplete = null;
        _alive--;
    }

    private static bool Gone(TweenCore c) => c.owner is { destroyed: true } || c.link is { destroyed: true };

    // ---- the frame -----------------------------------------------------------------------------

    internal void Update(float scaled, float unscaled)
    {
        int n = _count;
        _updating = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = _running[i];
                if (!c.alive) continue;
                if (Gone(c)) { Drop(c); continue; }
                Advance(c, c.unscaled ? unscaled : scaled);
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Advance(TweenCore c, float dt)
    {
        if (!c.delayDone)
        {
            c.delayElapsed += dt;
            if (c.delayElapsed < c.delay - TimeEpsilon) return;
            dt = c.delayElapsed - c.delay;
            if (dt < 0f) dt = 0f;
            c.delayDone = true;
            if (!c.hasStart) c.ReadStart(_world.Random);
        }

        c.elapsed += dt;
        if (c.elapsed >= c.duration - TimeEpsilon)
        {
            if (c.duration <= 0f)
            {
                if (c.loops > 0) { c.ApplyEnd(); Finish(c); }
                else c.ApplyLeg(1f, false);
                return;
            }
            int rounds = Math.Max(1, (int)((c.elapsed + TimeEpsilon) / c.duration));
            if (c.loops > 0 && c.completedLoops + rounds >= c.loops)
            {
                c.ApplyEnd();
                Finish(c);
                return;
            }
            c.completedLoops += rounds;
            c.elapsed -= rounds * c.duration;
            if (c.elapsed < 0f) c.elapsed = 0f;
        }
        bool backwards = c.loopType == LoopType.Yoyo && (c.completedLoops & 1) == 1;
        c.ApplyLeg(c.elapsed / c.duration, backwards);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _running[r];
            if (c.alive)
            {
                _running[w++] = c;
                continue;
            }
            c.Reset();
            _pool.Push(c);
        }
        Array.Clear(_running, w, _count - w);
        _count = w;
    }

    /// <summary>
    /// After a scene's objects were destroyed: drops, without callbacks, every tween whose target or link
    /// did not survive, and every tween on a plain object (a material) that is not linked to a survivor.
    /// </summary>
    internal void OnSceneUnloaded()
    {
        for (int i = 0; i < _count; i++)
        {
            var c = _running[i];
            if (!c.alive) continue;
            if (Gone(c) || (c.owner is null && c.link is null)) Drop(c);
        }
        if (!_updating) Compact();
    }
}
