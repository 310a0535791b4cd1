/*
 * Turns a time fraction into an eased progress value, with no state and no side effects. Evaluate
 * settles both ends first and then picks one formula by type, so the formulas only ever see t
 * strictly between 0 and 1. The InOut curves are two half-size pieces joined at t = 0.5, where the
 * progress is 0.5. The Bounce cases all derive from OutBounce by mirroring or rescaling time, and
 * Pow supplies small whole powers.
 */
namespace Engine.Tweens;

/// <summary>The easing curves as pure functions of normalised time.</summary>
public static class Ease
{
    /// <summary>The curve used for <see cref="EaseType.Unset"/>.</summary>
    public const EaseType Default = EaseType.OutQuad;

    /// <summary>
    /// With this constant InBack dips to about -0.1 near t = 0.42, and OutBack, its mirror, peaks
    /// near 1.1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    /// <summary>
    /// Multiplied by 10t in the sine, this gives one full oscillation per 0.3 of t; the InOut
    /// constant, with 20t, gives one per 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> clamped to [0, 1]. Every curve maps 0 to 0 and 1 to 1; Back and Elastic
    /// leave [0, 1] in between.
    /// </summary>
    public static float Evaluate(EaseType type, float t)
    {
        // The negated test also catches NaN, which fails every comparison, so NaN yields 0. The
        // ends need these early returns: InExpo at 0 would otherwise give 2^-10, about 0.001.
        if (!(t > 0f))
            return 0f;
        if (t >= 1f)
            return 1f;

        switch (type)
        {
            case EaseType.Linear:
                return t;
            case EaseType.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseType.InQuad:
                return t * t;
            // Must stay the same curve as Default, which does not feed this switch.
            case EaseType.Unset:
            case EaseType.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case EaseType.InOutQuad:
                // In the second half -2t + 2 falls from 1 to 0, so t = 0.75 gives 1 - 0.25 / 2 =
                // 0.875.
                return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case EaseType.InCubic:
                return t * t * t;
            case EaseType.OutCubic:
                return 1f - Pow(1f - t, 3);
            case EaseType.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EaseType.InQuart:
                return Pow(t, 4);
            case EaseType.OutQuart:
                return 1f - Pow(1f - t, 4);
            case EaseType.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseType.InQuint:
                return Pow(t, 5);
            case EaseType.OutQuint:
                return 1f - Pow(1f - t, 5);
            case EaseType.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case EaseType.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case EaseType.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseType.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EaseType.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case EaseType.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case EaseType.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case EaseType.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case EaseType.InBack:
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case EaseType.OutBack:
                return 1f + (BackOvershoot + 1f) * Pow(t - 1f, 3) + BackOvershoot * Pow(t - 1f, 2);
            case EaseType.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackInOutOvershoot + 1f) * 2f * t - BackInOutOvershoot) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackInOutOvershoot + 1f) * (t * 2f - 2f) + BackInOutOvershoot) + 2f) / 2f;
            case EaseType.InBounce:
                return 1f - OutBounce(1f - t);
            case EaseType.OutBounce:
                return OutBounce(t);
            case EaseType.InOutBounce:
                // Each half runs a whole bounce at double speed: t = 0.25 gives (1 -
                // OutBounce(0.5)) / 2, about 0.117.
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // A number outside the enum plays as linear instead of throwing.
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness. As n is d squared, the first reaches 1 exactly at t =
    /// 1/d; each later one is centred on its own interval and raised so that it meets 1 at its
    /// edges. At t = 0.5 the second applies: 0.5 - 1.5/2.75 is about -0.045, giving 0.0156 + 0.75 =
    /// 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; zero or less would return x unchanged. A
    /// negative x keeps its sign for odd n, which OutBack relies on with t - 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
            r *= x;
        return r;
    }
}
