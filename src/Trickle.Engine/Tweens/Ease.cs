namespace Trickle.Engine.Tweens;

/// <summary>
/// The shape of a tween's progress over one loop. Every tween uses <see cref="TweenEngine.DefaultEase"/>
/// unless it is given another.
/// </summary>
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

    /// <summary>Pulls back a little before it goes.</summary>
    InBack,

    /// <summary>Overshoots the end a little and settles back (a pop).</summary>
    OutBack,

    /// <summary>Lands on the end and bounces on it, smaller each time.</summary>
    OutBounce,

    /// <summary>Springs past the end and wobbles into it.</summary>
    OutElastic,
}

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1; back and elastic overshoot between).</summary>
public static class Easing
{
    private const float BackPull = 1.70158f;
    private const float BackCubic = BackPull + 1f;

    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (values outside are clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - (u * u * u);
                }

            case Ease.InOutCubic:
                {
                    if (t < 0.5f)
                    {
                        return 4f * t * t * t;
                    }

                    float u = 1f - t;
                    return 1f - (4f * u * u * u);
                }

            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InBack:
                return (BackCubic * t * t * t) - (BackPull * t * t);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + (BackCubic * u * u * u) + (BackPull * u * u);
                }

            case Ease.OutBounce:
                return Bounce(t);
            case Ease.OutElastic:
                return 1f + (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * MathF.PI / 3f)));
            default:
                return Evaluate(TweenEngine.DefaultEase, t);
        }
    }

    private static float Bounce(float t)
    {
        // Four parabolic arcs, each lower than the last, meeting 1 at their feet.
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return k * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (k * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (k * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (k * t * t) + 0.984375f;
    }
}
