/*
 * Turns a fraction of elapsed time into a fraction of progress, which a caller such as
 * DOVirtual.EasedValue scales between its two end values. Evaluate picks the formula by enum value
 * and keeps no state, so calls may come in any order. The elastic and bounce families each share
 * one "out" helper: the "in" form is that curve mirrored as 1 - f(1 - t), and the in-out form
 * joins a half-size mirrored copy to a half-size plain one. Back and elastic results can leave the
 * 0 to 1 range, so callers must accept values beyond their end points.
 */
namespace TunnelRun.Engine;

/// <summary>The standard easing set. <see cref="Ease.Unset"/> means "use the default".</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Set by SetEase(curve) or SetEase(function).</summary>
    Custom,
}

/// <summary>Easing functions over normalised time (0 → 0, 1 → 1).</summary>
public static class EaseMath
{
    const float HalfPi = MathF.PI / 2f;

    /// <param name="overshoot">Back overshoot (1.70158 gives the classic 10 %), or elastic amplitude.</param>
    /// <param name="period">Elastic period; 0 picks the classic 0.3 (0.45 for in-out).</param>
    public static float Evaluate(Ease ease, float t, float overshoot = 1.70158f, float period = 0f)
    {
        // The end points are returned exactly because some formulas miss them: InExpo would give
        // 2^-10, about 0.001, at 0. Clamping also keeps the square roots of the circular eases
        // from going negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            // Unset is not swapped for the default ease here, and Custom has no curve to consult,
            // so both come out linear.
            case Ease.Unset:
            case Ease.Linear:
            case Ease.Custom: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return 1f + u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                // The in-out form squeezes each swing into half the height, so the overshoot is
                // enlarged to keep the dip near 10 %: t = 0.25 gives u = 0.5 and a result of about
                // -0.1.
                float s = overshoot * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            // Elastic eases take overshoot as their amplitude, so a caller that leaves it out gets
            // 1.70158, not 1.
            case Ease.InElastic: return 1f - Elastic(1f - t, overshoot, period == 0f ? 0.3f : period);
            case Ease.OutElastic: return Elastic(t, overshoot, period == 0f ? 0.3f : period);
            case Ease.InOutElastic:
            {
                float p = period == 0f ? 0.45f : period;
                return t < 0.5f ? 0.5f * (1f - Elastic(1f - 2f * t, overshoot, p)) : 0.5f * (1f + Elastic(2f * t - 1f, overshoot, p));
            }
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f * (1f + Bounce(2f * t - 1f));
            default: return t;
        }
    }

    // Out-elastic: overshoots and settles on 1. An amplitude below 1 is raised to 1 (the classic form).
    static float Elastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = MathF.Max(1f, amplitude);
        // Phase shift that makes the wave start at 0: at t = 0 the sine is -1/a, so a * (-1/a) + 1
        // = 0. Asin needs 1/a to be at most 1, hence the raised amplitude.
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    static float Bounce(float t)
    {
        // Four parabolas that meet at 1, which works because n = d * d; changing one constant
        // alone breaks the joins. For t = 0.5 the second applies: t becomes about -0.0455 and the
        // result is 0.7656.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
