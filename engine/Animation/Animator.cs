using System.Linq.Expressions;
using System.Reflection;

namespace Hushwick.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Follows the scaled step: stands still while the time scale is 0.</summary>
    Normal,

    /// <summary>Follows the unscaled step: runs while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays the clips of a controller, chosen by integer parameters, and fires their events.
/// Each frame, after the navigation agents move, an active animator advances by its step times
/// <see cref="speed"/>; nothing advances, switches or fires while that step is 0. Events call the
/// named method (no arguments, any visibility) on every behaviour of the animator's object, each
/// event once per pass through the clip: once per loop of a looping clip, once in all for a clip
/// that holds its last frame. A clip that starts (or starts again) plays from its beginning.
/// </summary>
public sealed class Animator : Behaviour
{
    // A huge step through a very short looping clip fires at most this many passes' events.
    private const int MaxPassesPerStep = 64;

    private AnimatorController? _controller;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    private AnimationClip? _current, _previous;
    private float _time, _prevTime, _fadeElapsed, _fadeDuration;
    private int _loops;
    private bool _finished;
    private int _appliedValue;
    private int _switches;

    private Dictionary<string, Receiver>? _receivers;
    private Component[] _receiverSnapshot = [];
    private Dictionary<AnimationClip, Action<float>?[]>? _curveSetters;

    internal int slot = -1;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _curveSetters = null;
            Enter();
        }
    }

    // ---- parameters ------------------------------------------------------------------------

    /// <summary>Sets an integer parameter; names the controller does not use are kept and ignored.</summary>
    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ref int slotRef = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_ints, name, out _);
        slotRef = value;
    }

    /// <summary>An integer parameter's value; 0 when never set.</summary>
    public int GetInteger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _ints.TryGetValue(name, out int v) ? v : 0;
    }

    // ---- state the renderer reads ----------------------------------------------------------

    public AnimationClip? currentClip => _current;

    /// <summary>Seconds into the current pass of the current clip.</summary>
    public float time => _time;

    /// <summary>How far into the current pass, 0 to 1 (a clip that holds its last frame stays at 1).</summary>
    public float normalizedTime => _current is null ? 0f : _current.length > 0f ? _time / _current.length : 1f;

    /// <summary>Completed passes of the current looping clip.</summary>
    public int loopCount => _loops;

    /// <summary>The clip being faded out during a cross-fade, else null.</summary>
    public AnimationClip? previousClip => _previous;

    public float previousNormalizedTime => _previous is null ? 0f : _previous.length > 0f ? _prevTime / _previous.length : 1f;

    /// <summary>The current clip's weight in the blend: rises from 0 to 1 over a cross-fade; 1 otherwise.</summary>
    public float blendWeight => _previous is null || _fadeDuration <= 0f ? 1f : Mathf.Clamp01(_fadeElapsed / _fadeDuration);

    // ---- control ---------------------------------------------------------------------------

    /// <summary>Starts the controller's clip of that name from its beginning, at once.</summary>
    public void Play(string clipName) => CrossFade(clipName, 0f);

    /// <summary>Starts the controller's clip of that name from its beginning, blending over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string clipName, float duration)
    {
        var clip = _controller?.FindClip(clipName);
        if (clip is null)
        {
            World.Current.Log.Write(LogLevel.Warning, $"{this}: no clip named '{clipName}'");
            return;
        }
        Switch(clip, duration);
    }

    private void Enter()
    {
        _current = _previous = null;
        _time = _prevTime = 0f;
        _loops = 0;
        _finished = false;
        if (_controller is null) return;
        _appliedValue = GetInteger(_controller.parameter);
        var entry = _controller.EntryClip(_appliedValue);
        if (entry is not null) Switch(entry, 0f);
    }

    private void Switch(AnimationClip clip, float fade)
    {
        if (fade > 0f && _current is not null)
        {
            _previous = _current;
            _prevTime = _time;
            _fadeDuration = fade;
            _fadeElapsed = 0f;
        }
        else _previous = null;
        _current = clip;
        _time = 0f;
        _loops = 0;
        _finished = false;
        _switches++;
    }

    // ---- frame step ------------------------------------------------------------------------

    internal void Advance(float scaled, float unscaled)
    {
        if (_controller is null) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled) * speed;
        if (!(dt > 0f)) return;

        int v = GetInteger(_controller.parameter);
        if (v != _appliedValue)
        {
            _appliedValue = v;
            var next = _controller.ClipFor(v);
            if (next is not null && !ReferenceEquals(next, _current)) Switch(next, _controller.crossFadeDuration);
        }
        if (_current is null) return;

        if (_previous is not null)
        {
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) _previous = null;
            else _prevTime = Wrap(_previous, _prevTime + dt);
        }

        if (!AdvanceCurrent(dt)) return;
        ApplyCurves();
    }

    private static float Wrap(AnimationClip clip, float t)
    {
        if (clip.length <= 0f) return 0f;
        if (!clip.loop) return MathF.Min(t, clip.length);
        return t % clip.length;
    }

    /// <summary>Moves the current clip on, firing the events passed; false when an event changed the clip or stopped the animator.</summary>
    private bool AdvanceCurrent(float dt)
    {
        var clip = _current!;
        float length = clip.length;
        if (!clip.loop || length <= 0f)
        {
            if (_finished) return true;
            float end = _time + dt;
            if (end >= length)
            {
                float from = _time;
                _time = MathF.Max(length, 0f);
                _finished = true;
                return Fire(clip, from, _time, true);
            }
            float start = _time;
            _time = end;
            return Fire(clip, start, end, false);
        }

        float remaining = dt;
        for (int pass = 0; remaining > 0f; pass++)
        {
            if (pass == MaxPassesPerStep)
            {
                _time = (_time + remaining) % length;
                break;
            }
            float from = _time;
            float end = from + remaining;
            if (end < length)
            {
                _time = end;
                return Fire(clip, from, end, false);
            }
            remaining = end - length;
            _time = 0f;
            _loops++;
            if (!Fire(clip, from, length, true)) return false;
        }
        return true;
    }

    /// <summary>Fires the events with from ≤ time &lt; to (≤ to at the end of a pass).</summary>
    private bool Fire(AnimationClip clip, float from, float to, bool throughEnd)
    {
        var events = clip.EventArray;
        if (events.Length == 0) return true;
        int stamp = _switches;
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].time;
            if (t < from) continue;
            if (t > to || (t == to && !throughEnd)) break;
            var receiver = Receivers(events[i].functionName);
            var targets = receiver.targets;
            if (targets.Length == 0 && !receiver.warned)
            {
                receiver.warned = true;
                World.Current.Log.Write(LogLevel.Warning, $"{this}: animation event '{events[i].functionName}' has no receiver on '{gameObject.name}'");
            }
            for (int k = 0; k < targets.Length; k++)
            {
                World.Current.Guard(targets[k], this);
                if (_switches != stamp || !engineActive) return false;
            }
        }
        return true;
    }

    /// <summary>The behaviours an event calls, looked up once; the warning for none is given at the first firing.</summary>
    private sealed class Receiver(Action[] targets)
    {
        public readonly Action[] targets = targets;
        public bool warned;
    }

    private Receiver Receivers(string method)
    {
        var comps = gameObject.components;
        bool same = comps.Count == _receiverSnapshot.Length;
        for (int i = 0; same && i < comps.Count; i++) same = ReferenceEquals(comps[i], _receiverSnapshot[i]);
        if (!same)
        {
            _receiverSnapshot = comps.ToArray();
            _receivers?.Clear();
        }
        _receivers ??= new Dictionary<string, Receiver>(StringComparer.Ordinal);
        if (_receivers.TryGetValue(method, out var found)) return found;

        var list = new List<Action>();
        foreach (var c in _receiverSnapshot)
        {
            // Engine components are not scripts: they never take animation events.
            if (c is not Behaviour b || b.destroyed || b.GetType().Assembly == typeof(Animator).Assembly) continue;
            var m = b.Info.FindMessage(method);
            if (m is null) continue;
            if (m.ReturnType == typeof(void)) list.Add(m.CreateDelegate<Action>(b));
            else list.Add(() => m.Invoke(b, null));
        }
        var receiver = new Receiver(list.ToArray());
        _receivers[method] = receiver;
        return receiver;
    }

    /// <summary>Looks up the receivers of every event the controller's clips fire, so that a clip's first events in play allocate nothing.</summary>
    private void PrepareEvents()
    {
        if (_controller is null) return;
        var clips = _controller.clips;
        for (int i = 0; i < clips.Count; i++) PrepareEvents(clips[i]);
        if (_controller.defaultClip is { } d) PrepareEvents(d);
    }

    private void PrepareEvents(AnimationClip clip)
    {
        var events = clip.EventArray;
        for (int i = 0; i < events.Length; i++) Receivers(events[i].functionName);
    }

    private void ApplyCurves()
    {
        var clip = _current!;
        var binds = clip.CurveArray;
        if (binds.Length == 0) return;
        _curveSetters ??= new Dictionary<AnimationClip, Action<float>?[]>();
        if (!_curveSetters.TryGetValue(clip, out var setters))
        {
            setters = new Action<float>?[binds.Length];
            for (int i = 0; i < binds.Length; i++) setters[i] = BindCurve(binds[i]);
            _curveSetters[clip] = setters;
        }
        for (int i = 0; i < binds.Length; i++) setters[i]?.Invoke(binds[i].curve.Evaluate(_time));
    }

    // Engine members that clips animate bind without reflection: compiling a field setter costs tens of
    // milliseconds the first time, which the splash would pay in its first frame.
    private static Action<float>? KnownSetter(Component comp, string member) => (comp, member) switch
    {
        (CanvasGroup g, nameof(CanvasGroup.alpha)) => v => g.alpha = v,
        _ => null,
    };

    private Action<float>? BindCurve(CurveBinding b)
    {
        var target = b.path.Length == 0 ? transform : transform.Find(b.path);
        Component? comp = null;
        if (target is not null)
            foreach (var c in target.gameObject.components)
                if (b.componentType.IsInstanceOfType(c) && !c.destroyed) { comp = c; break; }
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (comp is not null && KnownSetter(comp, b.member) is { } known) return known;
        if (comp is not null)
        {
            var type = comp.GetType();
            if (type.GetProperty(b.member, Flags) is { PropertyType: var pt, SetMethod: { } set } && pt == typeof(float))
                return set.CreateDelegate<Action<float>>(comp);
            if (type.GetField(b.member, Flags) is { FieldType: var ft } field && ft == typeof(float))
            {
                var value = Expression.Parameter(typeof(float), "v");
                var assign = Expression.Assign(Expression.Field(Expression.Constant(comp, field.DeclaringType!), field), value);
                return Expression.Lambda<Action<float>>(assign, value).Compile();
            }
        }
        World.Current.Log.Write(LogLevel.Warning, $"{this}: curve '{b.path}' {b.componentType.Name}.{b.member} has no float target");
        return null;
    }

    // ---- lifecycle -------------------------------------------------------------------------

    internal override void EngineEnable()
    {
        if (_current is null && _controller is not null) Enter();
        PrepareEvents();
        World.Current.Animation.Add(this);
    }

    internal override void EngineDisable() => World.Current.Animation.Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        slot = -1;
        _ints = new Dictionary<string, int>(StringComparer.Ordinal);
        _receivers = null;
        _receiverSnapshot = [];
        _curveSetters = null;
        Enter();
    }
}
