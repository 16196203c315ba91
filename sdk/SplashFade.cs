using Hushwick.Engine;

namespace Brisvale;

/// <summary>
/// The splash's fade animation: the logo fades in and holds, <see cref="BrisvaleSplash.OnFadeComplete"/>
/// then lets the next scene take over while the splash is still opaque above it, and the splash
/// fades out over that scene before <see cref="BrisvaleSplash.DestroyCanvas"/> removes it.
/// Play it on the splash object's animator with <see cref="AnimatorUpdateMode.UnscaledTime"/>: the
/// stage that opens underneath pauses the game, and the splash must finish regardless.
/// </summary>
public static class SplashFade
{
    public const string ClipName = "SplashFade";
    public const float FadeInEnd = 0.25f;
    public const float FadeEnd = 0.7f;
    public const float Length = 1.2f;

    /// <summary>The clip; <paramref name="canvasGroupPath"/> is the canvas group's path below the animator's object ("" for the object itself).</summary>
    public static AnimationClip CreateClip(string canvasGroupPath = "")
    {
        var alpha = new AnimationCurve(
            new Keyframe(0f, 0f),
            new Keyframe(FadeInEnd, 1f),
            new Keyframe(FadeEnd, 1f),
            new Keyframe(Length, 0f));
        return new AnimationClip(ClipName, Length, loop: false)
            .SetCurve(canvasGroupPath, typeof(CanvasGroup), nameof(CanvasGroup.alpha), alpha)
            .AddEvent(FadeEnd, nameof(BrisvaleSplash.OnFadeComplete))
            .AddEvent(Length, nameof(BrisvaleSplash.DestroyCanvas));
    }

    /// <summary>A controller that plays <see cref="CreateClip"/> from the start.</summary>
    public static AnimatorController CreateController(string canvasGroupPath = "")
    {
        var clip = CreateClip(canvasGroupPath);
        return new AnimatorController(ClipName) { defaultClip = clip }.Map(0, clip);
    }
}
