using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Starts tweens on the running world's tween service. Every method tweens from the value the target
/// has when the tween's delay ends to the given end value over <c>duration</c> seconds, and returns a
/// <see cref="Tween"/> handle to configure fluently. The tween's target (for kill, rewind and
/// <see cref="Tweens.IsTweening"/>) is the object the method was called on.
/// </summary>
public static class TweenExtensions
{
    private static TweenSystem Service => World.Current.Tweens;

    private static Tween Vector(TweenKind kind, object target, Vector3 to, float duration)
    {
        var c = Service.Start(kind, target, duration);
        c.to = new Vector4(to, 0f);
        return new Tween(c);
    }

    private static Tween Scalar(TweenKind kind, object target, int axis, float to, float duration)
    {
        var c = Service.Start(kind, target, duration);
        c.axis = axis;
        c.to = new Vector4(to, 0f, 0f, 0f);
        return new Tween(c);
    }

    private static Tween Turn(TweenKind kind, Transform target, Quaternion to, float duration)
    {
        var c = Service.Start(kind, target, duration);
        c.qTo = Quaternion.Normalize(to);
        return new Tween(c);
    }

    private static Tween Paint(TweenKind kind, object target, string? property, Color to, float duration)
    {
        var c = Service.Start(kind, target, duration);
        c.property = property;
        c.to = to.ToVector4();
        return new Tween(c);
    }

    private static Tween Fade(TweenKind kind, object target, string? property, float alpha, float duration)
    {
        var c = Service.Start(kind, target, duration);
        c.property = property;
        c.to = new Vector4(alpha, 0f, 0f, 0f);
        return new Tween(c);
    }

    // ---- transform: position -------------------------------------------------------------------

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween DOMove(this Transform target, Vector3 to, float duration) => Vector(TweenKind.Position, target, to, duration);

    /// <summary>Moves the world x only; the other axes stay free for other tweens or code.</summary>
    public static Tween DOMoveX(this Transform target, float to, float duration) => Scalar(TweenKind.Position, target, 0, to, duration);

    /// <summary>Moves the world height only.</summary>
    public static Tween DOMoveY(this Transform target, float to, float duration) => Scalar(TweenKind.Position, target, 1, to, duration);

    /// <summary>Moves the world z only.</summary>
    public static Tween DOMoveZ(this Transform target, float to, float duration) => Scalar(TweenKind.Position, target, 2, to, duration);

    /// <summary>Moves the local position (relative to the parent) to <paramref name="to"/>.</summary>
    public static Tween DOLocalMove(this Transform target, Vector3 to, float duration) => Vector(TweenKind.LocalPosition, target, to, duration);

    /// <summary>Moves the local x only.</summary>
    public static Tween DOLocalMoveX(this Transform target, float to, float duration) => Scalar(TweenKind.LocalPosition, target, 0, to, duration);

    /// <summary>Moves the local height only.</summary>
    public static Tween DOLocalMoveY(this Transform target, float to, float duration) => Scalar(TweenKind.LocalPosition, target, 1, to, duration);

    /// <summary>Moves the local z only.</summary>
    public static Tween DOLocalMoveZ(this Transform target, float to, float duration) => Scalar(TweenKind.LocalPosition, target, 2, to, duration);

    // ---- transform: rotation -------------------------------------------------------------------

    /// <summary>Turns the world rotation to the Euler angles <paramref name="eulerTo"/> (degrees), the shortest way.</summary>
    public static Tween DORotate(this Transform target, Vector3 eulerTo, float duration) => Turn(TweenKind.Rotation, target, Rotation.Euler(eulerTo), duration);

    /// <summary>Turns the world rotation to <paramref name="to"/>, the shortest way.</summary>
    public static Tween DORotateQuaternion(this Transform target, Quaternion to, float duration) => Turn(TweenKind.Rotation, target, to, duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="eulerTo"/> (degrees), the shortest way.</summary>
    public static Tween DOLocalRotate(this Transform target, Vector3 eulerTo, float duration) => Turn(TweenKind.LocalRotation, target, Rotation.Euler(eulerTo), duration);

    /// <summary>Turns the local rotation to <paramref name="to"/>, the shortest way.</summary>
    public static Tween DOLocalRotateQuaternion(this Transform target, Quaternion to, float duration) => Turn(TweenKind.LocalRotation, target, to, duration);

    /// <summary>
    /// Turns by <paramref name="degrees"/> about the target's own <paramref name="localAxis"/>, added to the
    /// local rotation it has when the tween starts. The full angle is swept, so 270 goes three quarters round.
    /// </summary>
    public static Tween DOLocalRotateBy(this Transform target, Vector3 localAxis, float degrees, float duration)
    {
        var c = Service.Start(TweenKind.LocalRotateBy, target, duration);
        c.turnAxis = localAxis.Normalized();
        if (c.turnAxis == Vector3.Zero) c.turnAxis = Vector3.UnitY;
        c.turnDegrees = degrees;
        return new Tween(c);
    }

    // ---- transform: scale ----------------------------------------------------------------------

    /// <summary>Scales the local scale uniformly to <paramref name="to"/> on every axis.</summary>
    public static Tween DOScale(this Transform target, float to, float duration) => Vector(TweenKind.Scale, target, new Vector3(to), duration);

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public static Tween DOScale(this Transform target, Vector3 to, float duration) => Vector(TweenKind.Scale, target, to, duration);

    // ---- transform: shake ----------------------------------------------------------------------

    /// <summary>
    /// Shakes the local position about where it is when the tween starts, and ends exactly there.
    /// The shake swings between about <c>vibrato × duration</c> turning points (at least 2), each up to
    /// <paramref name="strength"/> away; each swing heads back the way the previous one came, bent by up to
    /// <paramref name="randomness"/> degrees (0: straight back and forth). <paramref name="fadeOut"/> shrinks
    /// the swings to nothing by the end; <paramref name="snapping"/> rounds the position to whole units.
    /// Directions come from the world's seeded random source. Shakes run on a linear timeline unless eased.
    /// </summary>
    public static Tween DOShakePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => DOShakePosition(target, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position with a strength per axis (zero on an axis keeps it still); see the other overload.</summary>
    public static Tween DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var c = Service.Start(TweenKind.ShakePosition, target, duration);
        c.ease = Ease.Linear;
        c.shakeStrength = strength;
        c.vibrato = vibrato < 1 ? 1 : vibrato;
        c.randomness = Mathf.Clamp(randomness, 0f, 180f);
        c.snapping = snapping;
        c.fadeOut = fadeOut;
        return new Tween(c);
    }

    // ---- interface rectangles ------------------------------------------------------------------

    /// <summary>Moves the anchored position to <paramref name="to"/>.</summary>
    public static Tween DOAnchorPos(this RectTransform target, Vector2 to, float duration) => Vector(TweenKind.AnchorPosition, target, new Vector3(to, 0f), duration);

    /// <summary>Moves the anchored x only.</summary>
    public static Tween DOAnchorPosX(this RectTransform target, float to, float duration) => Scalar(TweenKind.AnchorPosition, target, 0, to, duration);

    /// <summary>Moves the anchored y only.</summary>
    public static Tween DOAnchorPosY(this RectTransform target, float to, float duration) => Scalar(TweenKind.AnchorPosition, target, 1, to, duration);

    // ---- colours -------------------------------------------------------------------------------

    /// <summary>Tweens an image's or text's colour (all four components) to <paramref name="to"/>.</summary>
    public static Tween DOColor(this Graphic target, Color to, float duration) => Paint(TweenKind.GraphicColor, target, null, to, duration);

    /// <summary>Tweens an image's or text's alpha only; the colour stays free for other tweens.</summary>
    public static Tween DOFade(this Graphic target, float alpha, float duration) => Fade(TweenKind.GraphicAlpha, target, null, alpha, duration);

    /// <summary>Tweens a sprite renderer's colour to <paramref name="to"/>.</summary>
    public static Tween DOColor(this SpriteRenderer target, Color to, float duration) => Paint(TweenKind.SpriteColor, target, null, to, duration);

    /// <summary>Tweens a sprite renderer's alpha only.</summary>
    public static Tween DOFade(this SpriteRenderer target, float alpha, float duration) => Fade(TweenKind.SpriteAlpha, target, null, alpha, duration);

    /// <summary>Tweens a material's main colour (<see cref="Material.color"/>) to <paramref name="to"/>.</summary>
    public static Tween DOColor(this Material target, Color to, float duration) => Paint(TweenKind.MaterialColor, target, Material.ColorName, to, duration);

    /// <summary>Tweens a named material colour (for example <see cref="Material.EmissionName"/>) to <paramref name="to"/>.</summary>
    public static Tween DOColor(this Material target, Color to, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(property);
        return Paint(TweenKind.MaterialColor, target, property, to, duration);
    }

    /// <summary>Tweens the alpha of a material's main colour only.</summary>
    public static Tween DOFade(this Material target, float alpha, float duration) => Fade(TweenKind.MaterialAlpha, target, Material.ColorName, alpha, duration);

    /// <summary>Tweens the alpha of a named material colour only.</summary>
    public static Tween DOFade(this Material target, float alpha, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(property);
        return Fade(TweenKind.MaterialAlpha, target, property, alpha, duration);
    }

    // ---- cameras -------------------------------------------------------------------------------

    /// <summary>Tweens a camera's vertical field of view (degrees).</summary>
    public static Tween DOFieldOfView(this Camera target, float to, float duration) => Scalar(TweenKind.FieldOfView, target, -1, to, duration);

    /// <summary>Tweens a camera's orthographic half height.</summary>
    public static Tween DOOrthoSize(this Camera target, float to, float duration) => Scalar(TweenKind.OrthographicSize, target, -1, to, duration);

    // ---- kill and rewind by target -------------------------------------------------------------

    /// <summary>Kills this component's tweens (see <see cref="TweenSystem.Kill"/>); returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => Service.Kill(target, complete);

    /// <summary>Kills this material's tweens (see <see cref="TweenSystem.Kill"/>); returns how many.</summary>
    public static int DOKill(this Material target, bool complete = false) => Service.Kill(target, complete);

    /// <summary>Rewinds this component's tweens (see <see cref="TweenSystem.Rewind(object, bool)"/>); returns how many.</summary>
    public static int DORewind(this Component target, bool includeDelay = true) => Service.Rewind(target, includeDelay);

    /// <summary>Rewinds this material's tweens (see <see cref="TweenSystem.Rewind(object, bool)"/>); returns how many.</summary>
    public static int DORewind(this Material target, bool includeDelay = true) => Service.Rewind(target, includeDelay);
}
