namespace Hushwick.Engine;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,
    /// <summary>Plays backwards to the start value, then forwards again: there and back.</summary>
    Yoyo,
}

/// <summary>
/// A handle to a running tween, returned by the <c>DO…</c> extension methods and configured fluently:
/// <c>t.DOMove(v, 1f).SetEase(Ease.OutBack).SetDelay(0.2f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).OnComplete(cb)</c>.
/// Tweens are pooled; once a tween has completed or been killed its handle goes stale: it reads as not
/// active and every call on it does nothing, even after the pooled state has been reused by another tween.
/// The default handle is stale.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.version;
    }

    /// <summary>The pooled state while this handle still owns it; null once stale.</summary>
    internal TweenCore? Core => _core is not null && _core.version == _version ? _core : null;

    /// <summary>For tests: the pooled state this handle was issued for, stale or not.</summary>
    internal TweenCore? IssuedCore => _core;

    /// <summary>True until the tween completes or is killed (a tween still in its delay is active).</summary>
    public bool IsActive => Core is not null;

    /// <summary>The object the tween drives (a transform, graphic, renderer, material or camera); null once stale.</summary>
    public object? Target => Core?.target;

    /// <summary>Sets the easing curve (default <see cref="Ease.OutQuad"/>; shakes default to <see cref="Ease.Linear"/>).</summary>
    public Tween SetEase(Ease ease)
    {
        if (Core is { } c) c.ease = ease;
        return this;
    }

    /// <summary>
    /// Waits this many seconds (on the tween's own clock) before starting. The start value is read when
    /// the delay ends, so changes made to the target during the delay are where it starts from.
    /// </summary>
    public Tween SetDelay(float seconds)
    {
        if (Core is { } c && !c.delayDone) c.delay = seconds < 0f ? 0f : seconds;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds (-1: forever; 0 or 1: once) of the given type.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Core is { } c)
        {
            c.loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
            c.loopType = loopType;
        }
        return this;
    }

    /// <summary>True: runs on unscaled (real) time, so it plays while the time scale is 0. False: game time (the default).</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        if (Core is { } c) c.unscaled = unscaledTime;
        return this;
    }

    /// <summary>Called once when the tween finishes its last loop; never when it is killed without completing.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Core is { } c) c.onComplete = callback;
        return this;
    }

    /// <summary>
    /// Ties the tween to a scene object: it is dropped silently when that object is destroyed, and it
    /// survives a scene load only if that object does. Material tweens need one to outlive a scene load.
    /// </summary>
    public Tween SetLink(EngineObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Core is { } c) c.link = owner;
        return this;
    }

    /// <summary>
    /// Stops the tween where it is, without its completion callback; with <paramref name="complete"/>, first
    /// jumps to its end (the end of its last loop; an endless tween to its forward end) and calls it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Core is { } c) c.system.End(c, complete);
    }

    /// <summary>Puts the target back to the tween's start values and plays it again from the beginning, its delay too unless told otherwise.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (Core is { } c) c.system.Rewind(c, includeDelay);
    }

    /// <summary>A routine wait (<c>yield return tween.WaitForCompletion()</c>) that resumes once the tween has completed or been killed.</summary>
    public WaitForTween WaitForCompletion() => WaitForTween.Rent(Core, _version);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>Routine wait for a tween's end; pooled, handed back by the routine that yielded it.</summary>
public sealed class WaitForTween
{
    private static readonly Stack<WaitForTween> s_pool = new();
    private static int s_made;

    private TweenCore? _core;
    private int _version;
    private bool _inPool;

    private WaitForTween() { }

    /// <summary>True while the tween it waits for is still running.</summary>
    public bool KeepWaiting => _core is not null && _core.version == _version;

    internal static WaitForTween Rent(TweenCore? core, int version)
    {
        WaitForTween w;
        if (s_pool.Count > 0) w = s_pool.Pop();
        else
        {
            // Room in the pool for every wait made, so that handing one back never grows it.
            s_pool.EnsureCapacity(++s_made);
            w = new WaitForTween();
        }
        w._inPool = false;
        w._core = core;
        w._version = version;
        return w;
    }

    internal void Release()
    {
        if (_inPool) return;
        _inPool = true;
        _core = null;
        s_pool.Push(this);
    }
}
