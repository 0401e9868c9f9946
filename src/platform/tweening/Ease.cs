/*
 * Maps normalised time to eased progress, with one curve per Ease value. EaseFunctions.Evaluate
 * settles both ends first, then picks a formula; it keeps no state, so a result depends only on
 * its arguments. Apart from InOutSine, the InOut curves switch formula at t = 0.5, where both
 * halves give 0.5. The bounce curves all derive from OutBounce.
 */
namespace FinRush.Platform.Tweening;

/// <summary>Easing curves. <see cref="OutQuad"/> is what a tween uses unless told otherwise.</summary>
public enum Ease
{
    /// <summary>
    /// A new member needs its own case in Evaluate, or it falls through to the OutQuad formula.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The easing curves as functions of normalised time.</summary>
public static class EaseFunctions
{
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets the overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float BackS = 1.70158f;
    /// <summary>
    /// Larger because InOutBack halves its result; the dip stays at about 0.1.
    /// </summary>
    const float BackS2 = BackS * 1.525f;
    /// <summary>
    /// One full wave per 0.3 of t, as the formulas multiply t by 10; ElasticC2 with 20 gives one
    /// per 0.225.
    /// </summary>
    const float ElasticC = 2f * MathF.PI / 3f;
    const float ElasticC2 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> in 0..1. The ends are exact (0 gives 0, 1 gives 1)
    /// so tweens land precisely; back and elastic curves overshoot in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Some formulas miss the ends: InExpo at 0 would give 2^-10, about 0.001.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            // Out curves mirror In curves as 1 - In(1 - t): at 0.25 InQuad gives 0.0625 and this
            // 0.4375.
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) * 0.5f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InBack: return (BackS + 1f) * t * t * t - BackS * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (BackS + 1f) * u * u * u + BackS * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackS2 + 1f) * 2f * t - BackS2) * 0.5f
                    : (Sq(2f * t - 2f) * ((BackS2 + 1f) * (t * 2f - 2f) + BackS2) + 2f) * 0.5f;
            // The 10.75 offset puts the sine at -1 when t reaches 1, so the curve arrives at 1.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC2)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC2) * 0.5f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            // Repeats OutQuad, matching Default; change both together.
            default: return 1f - (1f - t) * (1f - t);
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    static float OutBounce(float t)
    {
        // N is D squared, so the first arc reaches 1 at t = 1/D. Each later arc is centred on its
        // shift and lifted to touch 1 at its edges: the second has half-width 0.5/D, so it rises
        // 0.25 above 0.75.
        const float N = 7.5625f, D = 2.75f;
        if (t < 1f / D) return N * t * t;
        if (t < 2f / D) { t -= 1.5f / D; return N * t * t + 0.75f; }
        if (t < 2.5f / D) { t -= 2.25f / D; return N * t * t + 0.9375f; }
        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }
}
