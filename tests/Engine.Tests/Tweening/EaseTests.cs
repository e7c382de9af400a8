/*
 * Checks the easing curves and the parsing of their names. Evaluate is tested at both ends for
 * each ease, at chosen points for exact shape, and by sampling for overshoot. TryParse is tested
 * with accepted and refused names.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Built from the enum, so a newly added ease is tested without editing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Just inside the ends the curve must be close to them too, so that special handling of 0
        // and 1 doesn't hide a jump.
        Assert.Equal(0f, Eases.Evaluate(ease, 1e-6f), 2);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f - 1e-6f), 2);
    }

    /// <summary>
    /// In and Out forms mirror each other: InBounce 0.234375 and OutBounce 0.765625 add up to 1 at
    /// the midpoint.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    [Fact]
    public void OutBack_overshoots_and_InBack_dips_below_zero()
    {
        float peak = 0f, dip = 0f;
        // The extremes lie inside the range, so rounding in the accumulated t doesn't matter.
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            peak = MathF.Max(peak, Eases.Evaluate(Ease.OutBack, t));
            dip = MathF.Min(dip, Eases.Evaluate(Ease.InBack, t));
        }

        Assert.Equal(1.1f, peak, 2);
        Assert.Equal(-0.1f, dip, 2);
    }

    /// <summary>
    /// Enum.TryParse would accept "5", the leading space and the comma list, so these rows demand
    /// stricter matching.
    /// </summary>
    [Theory]
    [InlineData("OutBack", true, Ease.OutBack)]
    [InlineData("Linear", true, Ease.Linear)]
    [InlineData("InOutElastic", true, Ease.InOutElastic)]
    [InlineData("outback", false, default(Ease))]
    [InlineData("5", false, default(Ease))]
    [InlineData(" OutBack", false, default(Ease))]
    [InlineData("InQuad,OutQuad", false, default(Ease))]
    [InlineData("", false, default(Ease))]
    [InlineData(null, false, default(Ease))]
    public void Eases_parse_by_exact_member_name(string? name, bool parses, Ease expected)
    {
        Assert.Equal(parses, Eases.TryParse(name, out Ease ease));
        // A refused name must still leave the default value in the out parameter.
        Assert.Equal(expected, ease);
    }
}
