/*
 * Turns linear tween progress into eased progress with one stateless function that picks a formula
 * by enum value. The input is clamped first, so only the output can leave 0..1, and each curve
 * runs from 0 to 1, give or take float rounding. The bounce curve has its own helper because it is
 * pieced together from parabolas.
 */
namespace Cubby.Platform.Tweens;

public enum Easing
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo,
    InBack, OutBack, InOutBack,
    OutBounce,
    OutElastic,
}

public static class Ease
{
    private const float Back = 1.70158f;

    /// <summary>Maps linear progress 0..1 to eased progress (the back and elastic eases overshoot).</summary>
    public static float Apply(Easing easing, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (easing)
        {
            case Easing.InQuad: return t * t;
            case Easing.OutQuad: return 1 - (1 - t) * (1 - t);
            case Easing.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Easing.InCubic: return t * t * t;
            case Easing.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Easing.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Easing.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Easing.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Easing.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // At 0 the power is 2^-10, about 0.001, so 0 is returned outright; OutExpo treats its
            // end likewise.
            case Easing.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Easing.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Easing.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Easing.OutBack:
                {
                    // With u = t - 1 the curve peaks near 1.1 at about t = 0.58, then settles on
                    // 1.
                    var u = t - 1;
                    return 1 + (Back + 1) * u * u * u + Back * u * u;
                }
            case Easing.InOutBack:
                {
                    const float c = Back * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                        : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
                }
            case Easing.OutBounce: return Bounce(t);
            case Easing.OutElastic:
                // At t = 1 the formula gives about 1.0005, so the ends bypass it.
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Each piece shifts t to its own parabola's low point, and neighbours meet at 1: at t = 2
        // / d the second gives 7.5625 * (0.5 / 2.75)^2 + 0.75 = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
