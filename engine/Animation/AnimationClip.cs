namespace Hushwick.Engine;

/// <summary>A call to a method (no arguments) of the animator's object at a time into a clip.</summary>
public readonly record struct AnimationEvent(float time, string functionName);

/// <summary>A point of an <see cref="AnimationCurve"/>.</summary>
public readonly record struct Keyframe(float time, float value);

/// <summary>A float over time, linear between keys and held beyond the ends.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public int length => _keys.Length;

    public Keyframe this[int i] => _keys[i];

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float t = span > 0f ? (time - k[i - 1].time) / span : 1f;
            return k[i - 1].value + (k[i].value - k[i - 1].value) * t;
        }
        return k[^1].value;
    }
}

/// <summary>A curve that drives a float field or property of a component on the animator's object or below it.</summary>
public sealed class CurveBinding
{
    internal CurveBinding(string path, Type componentType, string member, AnimationCurve curve)
    {
        this.path = path;
        this.componentType = componentType;
        this.member = member;
        this.curve = curve;
    }

    /// <summary>Child path from the animator's object ("" for the object itself, "A/B" below it).</summary>
    public string path { get; }

    public Type componentType { get; }
    public string member { get; }
    public AnimationCurve curve { get; }
}

/// <summary>
/// An animation asset: a name, a length in seconds, whether it loops, events at times and
/// optional float curves. The renderer poses models from the clip's name and normalised time.
/// Clips are shared by every animator that plays them.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;

    private AnimationEvent[] _events = [];
    private CurveBinding[] _curves = [];

    public AnimationClip(string name = "clip", float length = 1f, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    public IReadOnlyList<CurveBinding> curves => _curves;

    internal AnimationEvent[] EventArray => _events;
    internal CurveBinding[] CurveArray => _curves;

    /// <summary>Adds an event; events at the same time fire in the order they were added.</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var e = new AnimationEvent(MathF.Max(time, 0f), functionName);
        int i = _events.Length;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        var n = new AnimationEvent[_events.Length + 1];
        Array.Copy(_events, 0, n, 0, i);
        n[i] = e;
        Array.Copy(_events, i, n, i + 1, _events.Length - i);
        _events = n;
        return this;
    }

    /// <summary>Drives <paramref name="member"/> (a float field or property) of the <paramref name="componentType"/> found at <paramref name="path"/>.</summary>
    public AnimationClip SetCurve(string path, Type componentType, string member, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentException.ThrowIfNullOrEmpty(member);
        ArgumentNullException.ThrowIfNull(curve);
        var n = new CurveBinding[_curves.Length + 1];
        _curves.CopyTo(n, 0);
        n[^1] = new CurveBinding(path, componentType, member, curve);
        _curves = n;
        return this;
    }

    public override string ToString() => name;
}
