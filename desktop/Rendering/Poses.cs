using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>The motions a character model knows; clip names map onto these.</summary>
public enum CharacterClip
{
    Idle,
    Walk,
    Run,
    Caught,
    LookAround,
    Sleep,
    WakeUp,
    Chase,
    Hop,
    /// <summary>Standing idles of the guards at their posts, one picked at random per guard.</summary>
    IdleScan,
    IdleStretch,
    IdleTap,
    IdleYawn,
    IdleArmsFolded,
    /// <summary>A guard laying hands on the player.</summary>
    Grab,
}

/// <summary>
/// Joint angles (degrees) and offsets (world units at scale 1) of a character model. Positive swings
/// move a limb forward; a raise lifts an arm sideways (180 points it up).
/// </summary>
public struct Pose
{
    public float bob;
    public float lift;
    public float turn;
    public float lean;
    public float sway;
    public float headYaw;
    public float headPitch;
    public float headRoll;
    public float armLSwing;
    public float armRSwing;
    public float armLRaise;
    public float armRRaise;
    public float legLSwing;
    public float legRSwing;
    /// <summary>Vertical stretch of the whole body (1 at rest); the width compensates.</summary>
    public float squash;

    public static Pose Rest => new() { squash = 1f };

    public static Pose Lerp(in Pose a, in Pose b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new Pose
        {
            bob = L(a.bob, b.bob, t),
            lift = L(a.lift, b.lift, t),
            turn = L(a.turn, b.turn, t),
            lean = L(a.lean, b.lean, t),
            sway = L(a.sway, b.sway, t),
            headYaw = L(a.headYaw, b.headYaw, t),
            headPitch = L(a.headPitch, b.headPitch, t),
            headRoll = L(a.headRoll, b.headRoll, t),
            armLSwing = L(a.armLSwing, b.armLSwing, t),
            armRSwing = L(a.armRSwing, b.armRSwing, t),
            armLRaise = L(a.armLRaise, b.armLRaise, t),
            armRRaise = L(a.armRRaise, b.armRRaise, t),
            legLSwing = L(a.legLSwing, b.legLSwing, t),
            legRSwing = L(a.legRSwing, b.legRSwing, t),
            squash = L(a.squash, b.squash, t),
        };

        static float L(float x, float y, float k) => x + (y - x) * k;
    }
}

/// <summary>The pose of each motion at a point of its cycle.</summary>
public static class PoseBook
{
    /// <summary>
    /// The motion a clip name stands for: case, spaces, dashes and underscores are ignored, so
    /// "Look Around" and "look_around" both look around; a name that merely contains a motion's
    /// name ("Guard_Walk") plays it; anything else idles.
    /// </summary>
    public static CharacterClip FromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return CharacterClip.Idle;
        Span<char> buf = stackalloc char[Math.Min(name.Length, 64)];
        int n = 0;
        foreach (char ch in name)
        {
            if (n == buf.Length) break;
            if (char.IsLetter(ch)) buf[n++] = char.ToLowerInvariant(ch);
        }
        ReadOnlySpan<char> s = buf[..n];
        // Longer, more specific names first: "wakeup" before "walk", "lookaround" before "look".
        if (s.Contains("wakeup", StringComparison.Ordinal) || s.Contains("awake", StringComparison.Ordinal)) return CharacterClip.WakeUp;
        if (s.Contains("lookaround", StringComparison.Ordinal) || s.Contains("look", StringComparison.Ordinal) || s.Contains("search", StringComparison.Ordinal)) return CharacterClip.LookAround;
        if (s.Contains("sleep", StringComparison.Ordinal)) return CharacterClip.Sleep;
        if (s.Contains("grab", StringComparison.Ordinal)) return CharacterClip.Grab;
        if (s.Contains("caught", StringComparison.Ordinal) || s.Contains("catch", StringComparison.Ordinal)) return CharacterClip.Caught;
        if (s.Contains("chase", StringComparison.Ordinal)) return CharacterClip.Chase;
        if (s.Contains("run", StringComparison.Ordinal)) return CharacterClip.Run;
        if (s.Contains("walk", StringComparison.Ordinal)) return CharacterClip.Walk;
        if (s.Contains("hop", StringComparison.Ordinal) || s.Contains("jump", StringComparison.Ordinal)) return CharacterClip.Hop;
        if (s.Contains("scan", StringComparison.Ordinal)) return CharacterClip.IdleScan;
        if (s.Contains("stretch", StringComparison.Ordinal)) return CharacterClip.IdleStretch;
        if (s.Contains("tap", StringComparison.Ordinal)) return CharacterClip.IdleTap;
        if (s.Contains("yawn", StringComparison.Ordinal)) return CharacterClip.IdleYawn;
        if (s.Contains("folded", StringComparison.Ordinal)) return CharacterClip.IdleArmsFolded;
        return CharacterClip.Idle;
    }

    /// <param name="phase">0..1 through one pass of the clip (a looping clip's cycle)</param>
    public static Pose Evaluate(CharacterClip clip, float phase)
    {
        float p = float.IsFinite(phase) ? phase : 0f;
        float w = 2f * MathF.PI * p;
        float s = MathF.Sin(w);
        var pose = Pose.Rest;
        switch (clip)
        {
            case CharacterClip.Walk:
                pose.legLSwing = 28f * s;
                pose.legRSwing = -28f * s;
                pose.armLSwing = -24f * s;
                pose.armRSwing = 24f * s;
                pose.armLRaise = pose.armRRaise = 6f;
                pose.bob = 0.03f * MathF.Abs(MathF.Sin(w));
                pose.sway = 3f * s;
                pose.lean = 4f;
                break;
            case CharacterClip.Run:
                pose.legLSwing = 50f * s;
                pose.legRSwing = -50f * s;
                pose.armLSwing = -55f * s;
                pose.armRSwing = 55f * s;
                pose.armLRaise = pose.armRRaise = 14f;
                pose.bob = 0.07f * MathF.Abs(MathF.Sin(w));
                pose.lean = 14f;
                pose.sway = 4f * s;
                break;
            case CharacterClip.Chase:
                pose.legLSwing = 52f * s;
                pose.legRSwing = -52f * s;
                pose.armLSwing = 75f + 10f * s;
                pose.armRSwing = 75f - 10f * s;
                pose.armLRaise = pose.armRRaise = 8f;
                pose.bob = 0.07f * MathF.Abs(MathF.Sin(w));
                pose.lean = 18f;
                break;
            case CharacterClip.Caught:
            {
                float shake = MathF.Sin(w * 4f);
                pose.armLRaise = pose.armRRaise = 155f + 8f * shake;
                pose.headPitch = -14f;
                pose.squash = 1f + 0.03f * shake;
                pose.bob = 0.02f * MathF.Abs(shake);
                pose.lean = -6f;
                break;
            }
            case CharacterClip.LookAround:
                pose.headYaw = 65f * s;
                pose.turn = 12f * s;
                pose.headPitch = -4f;
                pose.armLRaise = pose.armRRaise = 4f;
                break;
            case CharacterClip.Sleep:
            {
                float breath = 0.5f - 0.5f * MathF.Cos(w);
                pose.headPitch = 28f;
                pose.headRoll = 10f;
                pose.lean = 8f;
                pose.squash = 0.94f + 0.03f * breath;
                pose.armLSwing = pose.armRSwing = 8f;
                break;
            }
            case CharacterClip.WakeUp:
            {
                // From the sleeping slump up into a stretch, then back to standing.
                var sleep = Evaluate(CharacterClip.Sleep, 0f);
                var stretch = Pose.Rest;
                stretch.armLRaise = stretch.armRRaise = 150f;
                stretch.squash = 1.06f;
                stretch.headPitch = -12f;
                float t = Mathf.Clamp01(p);
                pose = t < 0.45f ? Pose.Lerp(sleep, stretch, Smooth(t / 0.45f)) : Pose.Lerp(stretch, Pose.Rest, Smooth((t - 0.45f) / 0.55f));
                break;
            }
            case CharacterClip.Hop:
            {
                float t = Mathf.Clamp01(p);
                if (t < 0.25f)
                {
                    float k = Smooth(t / 0.25f);
                    pose.squash = 1f - 0.22f * k;
                    pose.armLSwing = pose.armRSwing = -30f * k;
                }
                else if (t < 0.8f)
                {
                    float k = (t - 0.25f) / 0.55f;
                    pose.lift = 0.6f * 4f * k * (1f - k);
                    pose.squash = 1.12f - 0.12f * k;
                    pose.legLSwing = pose.legRSwing = 35f * MathF.Sin(MathF.PI * k);
                    pose.armLRaise = pose.armRRaise = 120f * MathF.Sin(MathF.PI * k);
                }
                else
                {
                    float k = (t - 0.8f) / 0.2f;
                    pose.squash = 1f - 0.15f * MathF.Sin(MathF.PI * k);
                }
                break;
            }
            case CharacterClip.Grab:
            {
                // Lunges and gets hold: both arms out in front, leaning in, then a firm shake.
                float t = Mathf.Clamp01(p);
                float k = Smooth(t / 0.3f);
                float shake = t > 0.3f ? MathF.Sin(w * 5f) : 0f;
                pose.armLSwing = pose.armRSwing = 85f * k + 6f * shake;
                pose.armLRaise = pose.armRRaise = -8f * k;
                pose.lean = 16f * k;
                pose.legLSwing = 18f * k;
                pose.legRSwing = -10f * k;
                pose.headPitch = 8f * k;
                pose.squash = 1f - 0.04f * k;
                break;
            }
            case CharacterClip.IdleScan:
                // Slowly looks from one side to the other, the body still.
                pose.headYaw = 40f * MathF.Sin(w);
                pose.headPitch = -3f;
                pose.armLRaise = pose.armRRaise = 5f;
                break;
            case CharacterClip.IdleStretch:
            {
                // Now and then reaches both arms up and rises onto the toes.
                float k = Smooth(MathF.Max(0f, MathF.Sin(w)));
                pose.armLRaise = pose.armRRaise = 5f + 140f * k;
                pose.squash = 1f + 0.05f * k;
                pose.headPitch = -10f * k;
                break;
            }
            case CharacterClip.IdleTap:
                // Impatient: one foot taps, the arms rest on the hips.
                pose.legRSwing = 12f * MathF.Max(0f, MathF.Sin(w * 2f));
                pose.armLRaise = pose.armRRaise = 35f;
                pose.armLSwing = pose.armRSwing = -20f;
                pose.sway = 2f * s;
                break;
            case CharacterClip.IdleYawn:
            {
                // A big yawn: head back, one arm up to the mouth.
                float k = Smooth(MathF.Max(0f, MathF.Sin(w)));
                pose.headPitch = -22f * k;
                pose.armRSwing = 95f * k;
                pose.armRRaise = 20f * k;
                pose.lean = -5f * k;
                pose.squash = 1f + 0.03f * k;
                break;
            }
            case CharacterClip.IdleArmsFolded:
            {
                // Arms folded across the chest, rocking a little on the heels.
                float breath = 0.5f - 0.5f * MathF.Cos(w);
                pose.armLSwing = pose.armRSwing = 70f;
                pose.armLRaise = pose.armRRaise = -25f;
                pose.lean = -3f + 4f * breath;
                pose.bob = 0.01f * breath;
                break;
            }
            default:
            {
                float breath = 0.5f - 0.5f * MathF.Cos(w);
                pose.bob = 0.012f * breath;
                pose.squash = 1f + 0.02f * breath;
                pose.armLRaise = pose.armRRaise = 5f + 4f * breath;
                pose.headPitch = -2f * breath;
                break;
            }
        }
        return pose;
    }

    private static float Smooth(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>What a character's animator says this frame, read without assuming more than the animator offers.</summary>
public readonly record struct AnimatorView(string? current, float currentPhase, string? previous, float previousPhase, float weight)
{
    public static AnimatorView Read(Animator? animator, float idlePhase)
    {
        if (animator is null || !animator.IsLive || animator.currentClip is not { } clip)
            return new AnimatorView(null, idlePhase, null, 0f, 1f);
        var prev = animator.previousClip;
        return new AnimatorView(clip.name, Phase(animator.normalizedTime, clip.loop),
            prev?.name, prev is null ? 0f : Phase(animator.previousNormalizedTime, prev.loop), prev is null ? 1f : animator.blendWeight);
    }

    private static float Phase(float t, bool loop) => !float.IsFinite(t) ? 0f : loop ? t - MathF.Floor(t) : Mathf.Clamp01(t);
}

/// <summary>
/// Poses one character frame by frame. The animator's own cross-fade is used when it has one; a
/// clip that switches without one still blends from the last drawn pose over <see cref="FadeSeconds"/>.
/// </summary>
public sealed class CharacterPoser
{
    public const float FadeSeconds = 0.15f;

    private CharacterClip _clip;
    private bool _started;
    private Pose _last = Pose.Rest;
    private Pose _from = Pose.Rest;
    private double _fadeStart = double.NegativeInfinity;

    public CharacterClip Clip => _clip;

    /// <summary>How high the last pose lifted the body (a hop), for the shadow.</summary>
    public float LastLift => _last.lift;

    public Pose Update(in AnimatorView view, double now)
    {
        var clip = PoseBook.FromName(view.current);
        var target = PoseBook.Evaluate(clip, view.currentPhase);
        bool animatorFades = view.previous is not null && view.weight < 1f;
        if (animatorFades)
        {
            var prev = PoseBook.Evaluate(PoseBook.FromName(view.previous), view.previousPhase);
            target = Pose.Lerp(prev, target, view.weight);
        }
        if (_started && clip != _clip && !animatorFades)
        {
            _from = _last;
            _fadeStart = now;
        }
        _clip = clip;
        _started = true;
        float k = (float)((now - _fadeStart) / FadeSeconds);
        var pose = k < 1f && k >= 0f ? Pose.Lerp(_from, target, k) : target;
        _last = pose;
        return pose;
    }
}
