/*
 * Maps normalised time to eased progress and turns authored names into Ease values. Evaluate
 * settles the two end points itself and picks a formula by enum member for the rest, with
 * OutBounce and Pow as helpers. TryParse is the strict gate for names, and Parse wraps it for
 * callers that want an exception instead of false.
 */
namespace Engine.Tweening;

/// <summary>Easing functions by name; content refers to them by member name.</summary>
public enum Ease
{
    /// <summary>
    /// Being the zero value, this is also what TryParse hands out when it fails. Names must consist
    /// of ASCII letters only, or TryParse will refuse them.
    /// </summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>The classic easing formulas over normalised time.</summary>
public static class Eases
{
    /// <summary>
    /// Sets how far Back eases swing past the range: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// InOutBack halves its output, so it needs a larger overshoot, about 2.595, to dip to about
    /// -0.1 as well.
    /// </summary>
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// These are angular factors for the sine, not durations: with t * 10 one wave spans 0.3 of the
    /// time, and with 20 * t the factor below gives 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    private static readonly System.Buffers.SearchValues<char> AsciiLetters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    /// <summary>
    /// Eased value at normalised time t. Exactly 0 at t = 0 and exactly 1 at t = 1 for every ease,
    /// so a finished tween lands on its end value; Back and Elastic leave 0..1 in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The end points need their own cases because some formulas miss them: InExpo would give
        // 2^-10, about 0.001, at t = 0, and OutExpo about 0.999 at t = 1.
        if (t == 0f)
        {
            return 0f;
        }

        if (t == 1f)
        {
            return 1f;
        }

        // t is expected within 0..1 and isn't clamped; beyond 1, InCirc would take the root of a
        // negative number and give NaN. InOut eases use one formula per half, meeting at 0.5:
        // InOutQuad gives 0.125 at t = 0.25 and 0.875 at t = 0.75.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (Pow(-2f * t + 2f, 2) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (Pow(-2f * t + 2f, 3) / 2f),
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - (Pow(-2f * t + 2f, 4) / 2f),
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - (Pow(-2f * t + 2f, 5) / 2f),
            Ease.InExpo => MathF.Pow(2f, (10f * t) - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - Pow(2f * t, 2))) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            Ease.InElastic => -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticPeriod),
            Ease.OutElastic => (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod)) / 2f
                : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod) / 2f) + 1f,
            Ease.InBack => ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t),
            Ease.OutBack => 1f + ((BackOvershoot + 1f) * Pow(t - 1f, 3)) + (BackOvershoot * Pow(t - 1f, 2)),
            Ease.InOutBack => t < 0.5f
                ? Pow(2f * t, 2) * (((BackInOut + 1f) * 2f * t) - BackInOut) / 2f
                : ((Pow((2f * t) - 2f, 2) * (((BackInOut + 1f) * ((t * 2f) - 2f)) + BackInOut)) + 2f) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
            _ => OutQuadFallback(t),
        };
    }

    /// <summary>Parses an ease by its exact member name ("OutBack"); numbers and unknown names are refused.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        // A refused name leaves Linear here, so callers must check the result before using it.
        ease = default;
        // Enum parsing alone would also accept numbers, padding and comma-joined names.
        if (string.IsNullOrEmpty(name) || name.AsSpan().ContainsAnyExcept(AsciiLetters))
        {
            return false;
        }

        // IsDefined can't replace the letter check above: "InSine,OutSine" would combine 1 and 2
        // into 3, which is the defined member InOutSine.
        return Enum.TryParse(name, ignoreCase: false, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>
    /// A null or empty name also ends in the FormatException.
    /// </summary>
    public static Ease Parse(string name)
        => TryParse(name, out Ease ease) ? ease : throw new FormatException($"Unknown ease \"{name}\".");

    /// <summary>
    /// Four parabolas of equal steepness, each meeting the next at height 1. The first rises from 0
    /// to 1 at t = 1/2.75; the later ones dip to 0.75, 0.9375 and 0.984375.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            // Shifts t to measure from the lowest point of this arc: t = 0.5 becomes about -0.045,
            // giving 0.015625 + 0.75 = 0.765625.
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }

    // An out-of-range enum value (cast from bad data) still eases instead of throwing mid-frame.
    private static float OutQuadFallback(float t) => 1f - ((1f - t) * (1f - t));

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1. The sign of a negative base is kept for odd
    /// powers, which OutBack needs: Pow(-0.5, 3) is -0.125.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }
}
