namespace Hushwick.Engine;

/// <summary>Named easing curves (Robert Penner's equations). Tweens default to <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    /// <summary>Pulls back below 0 before heading for 1 (overshoot 1.70158).</summary>
    InBack,
    /// <summary>Overshoots 1 and settles back (overshoot 1.70158).</summary>
    OutBack,
    InOutBack,
}

/// <summary>Evaluates an <see cref="Ease"/> on a normalised time.</summary>
public static class EaseCurve
{
    /// <summary>The back eases' overshoot: about 10% past the end.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased progress at <paramref name="t"/> (0..1). Exactly 0 at or before the start and exactly 1
    /// at or after the end, so a finished tween lands on its end value without rounding drift.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float s = BackOvershoot;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return -t * (t - 2f);
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                t -= 1f;
                return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InSine:
                return 1f - MathF.Cos(t * (MathF.PI / 2f));
            case Ease.OutSine:
                return MathF.Sin(t * (MathF.PI / 2f));
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InBack:
                return t * t * ((s + 1f) * t - s);
            case Ease.OutBack:
                t -= 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            case Ease.InOutBack:
            {
                const float s2 = s * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s2 + 1f) * t - s2));
                t -= 2f;
                return 0.5f * (t * t * ((s2 + 1f) * t + s2) + 2f);
            }
            default:
                return t;
        }
    }
}
