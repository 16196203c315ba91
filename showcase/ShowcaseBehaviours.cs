/*
 * Moves and animates the objects of a test scene with small components that share no mutable state
 * of their own. Several look up a component on their own object in Start, then write to it every
 * frame; the public fields are settings for whoever builds the scene. Patrol and ClipCycle pick an
 * animation by writing a number from Clips under Clips.Parameter, and Clips.Controller maps those
 * same numbers to clips. Circler, Pulse, Bob and Fade derive position or opacity from elapsed
 * time.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Showcase;

/// <summary>Clip values of the showcase's animator controller.</summary>
internal static class Clips
{
    /// <summary>
    /// These numbers are both the keys given to Map and the values written to the animator, so a
    /// new clip needs a constant and a Map call.
    /// </summary>
    public const int Idle = 0, Walk = 1, Run = 2, Caught = 3, LookAround = 4, Sleep = 5, WakeUp = 6, Chase = 7, Hop = 8;
    public const string Parameter = "animation";

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("showcase") { crossFadeDuration = 0.15f };
        c.Map(Idle, new AnimationClip("idle", 2.4f, true));
        c.Map(Walk, new AnimationClip("walk", 0.9f, true));
        c.Map(Run, new AnimationClip("run", 0.5f, true));
        c.Map(Caught, new AnimationClip("caught", 1.2f, true));
        c.Map(LookAround, new AnimationClip("lookaround", 3f, true));
        c.Map(Sleep, new AnimationClip("sleep", 3.2f, true));
        c.Map(WakeUp, new AnimationClip("wakeup", 1.4f, false));
        c.Map(Chase, new AnimationClip("chase", 0.46f, true));
        c.Map(Hop, new AnimationClip("hop", 0.8f, false));
        // Looked up by key, so it has to follow the Map call for Idle.
        c.defaultClip = c.ClipFor(Idle);
        return c;
    }
}

/// <summary>Walks a loop of waypoints at a speed, facing the way it goes, playing one clip while moving.</summary>
internal sealed class Patrol : Behaviour
{
    /// <summary>
    /// Visited in order from the first, then round again; while running, the array must stay longer
    /// than the current index. Only X and Z of a point matter.
    /// </summary>
    public Vector3[] points = [];
    public float speed = 1.2f;
    public int movingClip = Clips.Walk;
    public float pause = 0.6f;
    private int _next;
    private float _wait;
    private Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (points.Length == 0) return;
        var t = transform;
        // A pause uses up whole frames: no movement happens until the wait has run down to zero or
        // below.
        if (_wait > 0f)
        {
            _wait -= Time.deltaTime;
            _animator?.SetInteger(Clips.Parameter, Clips.LookAround);
            return;
        }
        var target = points[_next];
        var to = target - t.position;
        // Height is left out of the distance and direction, so the walker keeps its own Y.
        to.Y = 0f;
        float dist = to.Length();
        float step = speed * Time.deltaTime;
        // Landing exactly on the point when one step would reach it prevents overshooting, and
        // with a speed of zero or more it also keeps a zero distance from the division below.
        if (dist <= step)
        {
            t.position = new Vector3(target.X, t.position.Y, target.Z);
            _next = (_next + 1) % points.Length;
            _wait = pause;
            return;
        }
        var dir = to / dist;
        t.position += dir * step;
        // Turn smoothly rather than snapping, as an agent with an angular speed would.
        t.rotation = Rotation.RotateTowards(t.rotation, Rotation.LookRotation(dir), 360f * Time.deltaTime);
        _animator?.SetInteger(Clips.Parameter, movingClip);
    }
}

/// <summary>Plays a fixed sequence of clips for set durations, over and over.</summary>
internal sealed class ClipCycle : Behaviour
{
    public int[] clips = [Clips.Idle];
    public float[] seconds = [2f];
    private Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (_animator is null || clips.Length == 0) return;
        float total = 0f;
        for (int i = 0; i < seconds.Length; i++) total += seconds[i];
        // The position in the cycle comes from the shared clock, so cycles with equal totals run
        // in step. The floor of 0.01 avoids a remainder by zero.
        float t = Time.time % MathF.Max(total, 0.01f);
        for (int i = 0; i < clips.Length; i++)
        {
            // Subtracts each duration until the rest fits: with seconds 2 and 3, time 7.5 gives
            // 2.5, which passes the first clip and lands 0.5 into the second.
            float s = i < seconds.Length ? seconds[i] : 1f;
            if (t < s)
            {
                _animator.SetInteger(Clips.Parameter, clips[i]);
                return;
            }
            t -= s;
        }
    }
}

/// <summary>Runs round a circle: the player showing off its run, noise rings and speed lines.</summary>
internal sealed class Circler : Behaviour
{
    public Vector3 centre;
    public float radius = 2f;
    public float speed = 2.6f;
    public float angle;

    protected override void Update()
    {
        // Speed is along the circle, so dividing by the radius gives radians: 2.6 / 2 is 1.3 a
        // second, a lap in about 4.8 seconds.
        angle += speed / MathF.Max(radius, 0.1f) * Time.deltaTime;
        var p = centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius;
        // The tangent of the circle in the direction of growing angle; at angle 0 it stands at +Z
        // from the centre and faces +X.
        var dir = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
        transform.position = p;
        transform.rotation = Rotation.LookRotation(dir);
    }
}

/// <summary>Fades a canvas group in and out: the tap-to-start caption.</summary>
internal sealed class Pulse : Behaviour
{
    public float period = 1.6f;
    public float low = 0.35f;
    private CanvasGroup? _group;

    protected override void Start() => _group = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        if (_group is null) return;
        // Unscaled time keeps the pulse independent of the game's time scale. k runs from 1 to 0
        // and back, so alpha goes from 1 down to low at half a period.
        float k = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * Time.unscaledTime / period);
        _group.alpha = low + (1f - low) * k;
    }
}

/// <summary>Floats up and down and turns slowly: the goal's star.</summary>
internal sealed class Bob : Behaviour
{
    public float height = 0.15f;
    public float baseY = 1f;

    protected override void Update()
    {
        var p = transform.localPosition;
        // Replaces the local Y outright, so baseY sets the resting height: the defaults swing
        // between 0.85 and 1.15.
        transform.localPosition = new Vector3(p.X, baseY + height * MathF.Sin(Time.time * 2.2f), p.Z);
    }
}

/// <summary>Paints a toggle's box green while on and grey while off.</summary>
internal sealed class ToggleLook : Behaviour
{
    public Toggle? toggle;
    public Image? box;
    public Color on = new(0.3f, 0.72f, 0.55f);
    public Color off = new(0.78f, 0.8f, 0.84f);

    protected override void LateUpdate()
    {
        // Polled each frame, so a toggle changed from code is followed without an event.
        if (toggle is not null && box is not null) box.color = toggle.isOn ? on : off;
    }
}

/// <summary>Fades its renderer's own material in and out.</summary>
internal sealed class Fade : Behaviour
{
    public float period = 3f;
    private Renderer? _renderer;

    protected override void Start() => _renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        if (_renderer is null) return;
        var m = _renderer.material;
        // Swings between 1 and 0.2; values above 0.98 become exactly 1, which with a period of 3
        // holds full opacity for about 0.15 seconds either side of the peak.
        float a = 0.6f + 0.4f * MathF.Cos(2f * MathF.PI * Time.time / period);
        m.color = m.color.WithAlpha(a > 0.98f ? 1f : a);
    }
}
