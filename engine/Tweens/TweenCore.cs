/*
 * Holds one tween's state and does its arithmetic, while TweenSystem owns the clock, the running
 * list and the pool. TweenSystem.Start resets a state and sets its target and duration, and the
 * TweenExtensions methods then fill in the end value. Once the delay is over, ReadStart captures
 * the value to start from; it has to run before anything is applied. After that ApplyLeg turns leg
 * time into an eased fraction each update, and Apply writes the blended value to the target
 * according to the kind. ApplyEnd and ApplyStart use the same Apply to land or rewind.
 */
using System.Numerics;

namespace Hushwick.Engine;

/// <summary>What a tween drives; one switch applies every kind, so no per-kind class or delegate is needed.</summary>
internal enum TweenKind : byte
{
    Position,
    LocalPosition,
    Scale,
    Rotation,
    LocalRotation,
    LocalRotateBy,
    ShakePosition,
    AnchorPosition,
    GraphicColor,
    GraphicAlpha,
    SpriteColor,
    SpriteAlpha,
    MaterialColor,
    MaterialAlpha,
    FieldOfView,
    OrthographicSize,
}

/// <summary>
/// The pooled state of one tween. Handles (<see cref="Tween"/>) carry the <see cref="version"/> they were
/// issued with; ending the tween bumps it, so an old handle cannot reach the state once it is reused.
/// </summary>
internal sealed class TweenCore
{
    internal readonly TweenSystem system;
    internal int version;
    /// <summary>
    /// Cleared by TweenSystem.Drop while the state still sits in the running list, so loops over
    /// that list must test it until compaction takes the state out.
    /// </summary>
    internal bool alive;

    internal TweenKind kind;
    /// <summary>-1: the whole value; 0, 1, 2: only x, y or z.</summary>
    internal int axis;
    internal object target = null!;
    internal EngineObject? owner;   // the target, when it is a scene object
    /// <summary>
    /// A second object whose destruction also ends the tween. For a target with no owner, such as a
    /// material, a surviving link is what carries the tween through a scene unload.
    /// </summary>
    internal EngineObject? link;
    internal string? property;      // material colour name

    /// <summary>
    /// Colours use all four components and vectors the first three. Single-axis, alpha and camera
    /// tweens keep their one number in X, whichever axis it belongs to.
    /// </summary>
    internal Vector4 from, to;
    internal Quaternion qFrom, qTo;
    internal Vector3 turnAxis;
    internal float turnDegrees;

    /// <summary>
    /// elapsed counts time within the current leg, because TweenSystem.Advance subtracts whole legs
    /// as they complete.
    /// </summary>
    internal float duration, delay, delayElapsed, elapsed;
    /// <summary>
    /// Counts single legs, so a yoyo that goes out and comes back once needs loops = 2.
    /// </summary>
    internal int loops, completedLoops;   // loops < 0: forever
    internal LoopType loopType;
    internal Ease ease;
    /// <summary>
    /// hasStart survives a rewind, so a replay begins from the value first captured, and a shake
    /// repeats the same turning points.
    /// </summary>
    internal bool unscaled, delayDone, hasStart;
    internal Action? onComplete;

    // Shake: offsets of the turning points, the last one zero so it settles where it began.
    internal Vector3 shakeStrength;
    internal int vibrato;
    internal float randomness;
    internal bool snapping, fadeOut;
    /// <summary>
    /// Kept across Reset so a reused state need not allocate again; entries from pointCount onward
    /// are leftovers.
    /// </summary>
    internal Vector3[] points = new Vector3[16];
    internal int pointCount;

    internal TweenCore(TweenSystem owner) => system = owner;

    /// <summary>
    /// Runs when a state is handed out and again when it goes back to the pool, where clearing the
    /// references stops an idle state from keeping its target alive. version is deliberately left
    /// out: setting it back could make an old handle match again.
    /// </summary>
    internal void Reset()
    {
        target = null!;
        owner = null;
        link = null;
        property = null;
        onComplete = null;
        from = to = default;
        qFrom = qTo = Quaternion.Identity;
        turnAxis = default;
        turnDegrees = 0f;
        axis = -1;
        duration = delay = delayElapsed = elapsed = 0f;
        loops = 1;
        completedLoops = 0;
        loopType = LoopType.Restart;
        ease = Ease.OutQuad;
        unscaled = delayDone = hasStart = false;
        shakeStrength = default;
        vibrato = 0;
        randomness = 0f;
        snapping = fadeOut = false;
        pointCount = 0;
    }

    // ---- start values --------------------------------------------------------------------------

    internal void ReadStart(Rng rng)
    {
        hasStart = true;
        // Must come before the switch, because BuildShake reads the duration and strength that
        // Calm may set to zero.
        if (system.ReducedMotion) Calm();
        switch (kind)
        {
            case TweenKind.Position:
                from = Pick(((Transform)target).position);
                break;
            case TweenKind.LocalPosition:
                from = Pick(((Transform)target).localPosition);
                break;
            case TweenKind.Scale:
                from = Pick(((Transform)target).localScale);
                break;
            case TweenKind.Rotation:
                qFrom = ((Transform)target).rotation;
                break;
            case TweenKind.LocalRotation:
            case TweenKind.LocalRotateBy:
                qFrom = ((Transform)target).localRotation;
                break;
            case TweenKind.ShakePosition:
                from = new Vector4(((Transform)target).localPosition, 0f);
                BuildShake(rng);
                break;
            case TweenKind.AnchorPosition:
            {
                var p = ((RectTransform)target).anchoredPosition;
                from = Pick(new Vector3(p, 0f));
                break;
            }
            case TweenKind.GraphicColor:
                from = ((Graphic)target).color.ToVector4();
                // Needs from already filled in, since the softened end value is measured from it.
                SoftenPulse();
                break;
            case TweenKind.GraphicAlpha:
                from.X = ((Graphic)target).color.A;
                SoftenPulse();
                break;
            case TweenKind.SpriteColor:
                from = ((SpriteRenderer)target).color.ToVector4();
                break;
            case TweenKind.SpriteAlpha:
                from.X = ((SpriteRenderer)target).color.A;
                break;
            case TweenKind.MaterialColor:
                from = ((Material)target).GetColor(property!).ToVector4();
                break;
            case TweenKind.MaterialAlpha:
                from.X = ((Material)target).GetColor(property!).A;
                break;
            case TweenKind.FieldOfView:
                from.X = ((Camera)target).fieldOfView;
                break;
            case TweenKind.OrthographicSize:
                from.X = ((Camera)target).orthographicSize;
                break;
        }
    }

    /// <summary>Pulses of calm graphics under reduced motion swing this share of the way.</summary>
    private const float CalmPulseDepth = 0.4f;

    /// <summary>Reduced motion: shakes and slides of calm objects end at once; fades of calm graphics soften.</summary>
    private void Calm()
    {
        switch (kind)
        {
            case TweenKind.ShakePosition:
                shakeStrength = Vector3.Zero;
                // With a zero duration, TweenSystem.Advance lands a finite tween in the same
                // update that reads its start; an endless one is set to its end value on each
                // update instead.
                duration = 0f;
                break;
            case TweenKind.Position or TweenKind.LocalPosition or TweenKind.Scale or TweenKind.AnchorPosition:
                if (((Transform)target).calmMotion) duration = 0f;
                break;
            case TweenKind.GraphicColor or TweenKind.GraphicAlpha:
                if (((Graphic)target).transform.calmMotion) ease = Ease.InOutSine;
                break;
        }
    }

    /// <summary>An endless fade of a calm graphic under reduced motion dips only part of the way (called once its start is known).</summary>
    private void SoftenPulse()
    {
        if (loops >= 0 || !system.ReducedMotion || !((Graphic)target).transform.calmMotion) return;
        // Fading from alpha 1 to 0 becomes 1 to 0.6. This overwrites to, so running it twice would
        // shrink the swing again; the hasStart checks in TweenSystem prevent that.
        to = from + (to - from) * CalmPulseDepth;
    }

    /// <summary>
    /// Packs a single axis into X to match how TweenExtensions.Scalar stores the end value, so from
    /// and to blend component by component.
    /// </summary>
    private Vector4 Pick(Vector3 v) => axis < 0 ? new Vector4(v, 0f) : new Vector4(AxisOf(v, axis), 0f, 0f, 0f);

    private static float AxisOf(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float x)
    {
        switch (axis)
        {
            case 0: v.X = x; break;
            case 1: v.Y = x; break;
            default: v.Z = x; break;
        }
        return v;
    }

    // ---- applying ------------------------------------------------------------------------------

    /// <summary>Sets the target to the value at <paramref name="legTime"/> (0..1) of the current leg.</summary>
    internal void ApplyLeg(float legTime, bool backwards)
    {
        // Time is mirrored before easing, so a backward leg retraces the forward curve: legTime
        // 0.25 going back evaluates the ease at 0.75.
        float t = backwards ? 1f - legTime : legTime;
        Apply(EaseCurve.Evaluate(ease, t));
    }

    /// <summary>The value a finished tween rests on: the end of its last leg.</summary>
    internal void ApplyEnd()
    {
        // Yoyo with loops = 2 ends on a backward leg and rests on the start value; loops = 3 ends
        // forward and rests on to. An endless tween that is completed early also lands on to.
        bool backwards = loopType == LoopType.Yoyo && loops > 0 && ((loops - 1) & 1) == 1;
        Apply(backwards ? 0f : 1f);
    }

    internal void ApplyStart() => Apply(0f);

    /// <summary>
    /// e is already eased and is not clamped here, so a curve that passes 1 carries the value past
    /// its end: from 0 to 10, e = 1.1 gives 11.
    /// </summary>
    private void Apply(float e)
    {
        switch (kind)
        {
            case TweenKind.Rotation:
                ((Transform)target).rotation = Slerp(e);
                return;
            case TweenKind.LocalRotation:
                ((Transform)target).localRotation = Slerp(e);
                return;
            // Multiplying on the right applies the turn before qFrom, which makes turnAxis an axis
            // of the target itself rather than of its parent.
            case TweenKind.LocalRotateBy:
                // Angle by angle, so a turn of more than half a circle goes the long way it was asked to.
                ((Transform)target).localRotation = e == 0f ? qFrom : qFrom * Quaternion.CreateFromAxisAngle(turnAxis, turnDegrees * e * Mathf.Deg2Rad);
                return;
            case TweenKind.ShakePosition:
                ApplyShake(e);
                return;
        }

        // The ends are returned as stored, because from + (to - from) can miss to by a rounding
        // error.
        Vector4 v = e == 0f ? from : e == 1f ? to : from + (to - from) * e;
        switch (kind)
        {
            case TweenKind.Position:
            {
                var tr = (Transform)target;
                // The current position is read again on each call and one component replaced, so
                // tweens or code moving the other axes are not overwritten.
                tr.position = axis < 0 ? Xyz(v) : WithComponent(tr.position, axis, v.X);
                break;
            }
            case TweenKind.LocalPosition:
            {
                var tr = (Transform)target;
                tr.localPosition = axis < 0 ? Xyz(v) : WithComponent(tr.localPosition, axis, v.X);
                break;
            }
            case TweenKind.Scale:
            {
                var tr = (Transform)target;
                tr.localScale = axis < 0 ? Xyz(v) : WithComponent(tr.localScale, axis, v.X);
                break;
            }
            case TweenKind.AnchorPosition:
            {
                var rt = (RectTransform)target;
                var p = rt.anchoredPosition;
                // The single value sits in v.X even when it is meant for y; any axis other than 0
                // is treated as y.
                rt.anchoredPosition = axis < 0 ? new Vector2(v.X, v.Y) : axis == 0 ? new Vector2(v.X, p.Y) : new Vector2(p.X, v.X);
                break;
            }
            case TweenKind.GraphicColor:
                ((Graphic)target).color = ToColor(v);
                break;
            case TweenKind.GraphicAlpha:
            {
                var g = (Graphic)target;
                // Starts from the colour the graphic has now, so a colour change made elsewhere is
                // kept and just the alpha is replaced.
                g.color = g.color.WithAlpha(v.X);
                break;
            }
            case TweenKind.SpriteColor:
                ((SpriteRenderer)target).color = ToColor(v);
                break;
            case TweenKind.SpriteAlpha:
            {
                var s = (SpriteRenderer)target;
                s.color = s.color.WithAlpha(v.X);
                break;
            }
            case TweenKind.MaterialColor:
                ((Material)target).SetColor(property!, ToColor(v));
                break;
            case TweenKind.MaterialAlpha:
            {
                var m = (Material)target;
                m.SetColor(property!, m.GetColor(property!).WithAlpha(v.X));
                break;
            }
            case TweenKind.FieldOfView:
                ((Camera)target).fieldOfView = v.X;
                break;
            case TweenKind.OrthographicSize:
                ((Camera)target).orthographicSize = v.X;
                break;
        }
    }

    private Quaternion Slerp(float e) => e == 0f ? qFrom : e == 1f ? qTo : Rotation.SlerpUnclamped(qFrom, qTo, e);

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- shake ---------------------------------------------------------------------------------

    private void BuildShake(Rng rng)
    {
        // A vibrato of 10 over 0.5 s gives 5 points; over 0.1 s it gives 1, raised to 2. The
        // minimum leaves one swing out and one back, and keeps n - 1 from being zero in the fade
        // division.
        int n = Math.Max(2, (int)(vibrato * duration));
        // Old contents are dropped because every point is rebuilt below. Growing to at least
        // double limits reallocations: 20 points against 16 slots gives 32.
        if (points.Length < n) points = new Vector3[Math.Max(n, points.Length * 2)];
        pointCount = n;
        Vector3 dir = RandomDirection(rng);
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0)
            {
                // Swing back the way it came, bent by up to `randomness` degrees.
                dir = -dir;
                if (randomness > 0f)
                {
                    // The cross product is perpendicular to dir, so the swing bends by the full
                    // angle drawn.
                    Vector3 axisOfBend = Vector3.Cross(dir, RandomDirection(rng));
                    // If the random direction is nearly parallel to dir, the product is too short
                    // to normalize. A fixed axis replaces it, switching from Y to X when dir
                    // itself points close to Y.
                    if (axisOfBend.LengthSquared() < 1e-8f) axisOfBend = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                    float bend = rng.Range(-randomness, randomness) * Mathf.Deg2Rad;
                    dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axisOfBend), bend));
                }
            }
            // With 5 points the four swings scale by 1, 0.75, 0.5 and 0.25, and the zero point
            // after the loop completes the fade.
            float amplitude = fadeOut ? 1f - i / (float)(n - 1) : 1f;
            // Multiplies per component, so a zero strength on an axis removes movement along it.
            points[i] = dir * shakeStrength * amplitude;
        }
        points[n - 1] = Vector3.Zero;
    }

    private static Vector3 RandomDirection(Rng rng)
    {
        // An even height plus an even angle spreads directions evenly over the sphere; drawing
        // three even components would favour the corners of a cube.
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void ApplyShake(float e)
    {
        var tr = (Transform)target;
        Vector3 start = Xyz(from);
        // Also catches eases that overshoot either end, which would otherwise index outside the
        // points; the target rests at its start there.
        if (e <= 0f || e >= 1f)
        {
            tr.localPosition = start;
            return;
        }
        // Equal segments from one turning point to the next, starting from rest.
        float pos = e * pointCount;
        // With 5 points and e = 0.5, pos is 2.5, so the target is halfway from points[1] to
        // points[2]. The Min covers an e just under 1 whose product rounds up to pointCount.
        int i = Math.Min((int)pos, pointCount - 1);
        float f = pos - i;
        Vector3 prev = i == 0 ? Vector3.Zero : points[i - 1];
        Vector3 p = start + prev + (points[i] - prev) * f;
        // Rounds the final position, not the offset, so a fractional start still gives whole
        // coordinates during the shake; the exact start returns at the end.
        if (snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        tr.localPosition = p;
    }
}
