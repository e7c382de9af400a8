/*
 * Pins down how a Curve is built from keys and evaluated: cubic Hermite interpolation between
 * keys, and the end values held outside them. Three shared curves feed the sampled theory, and
 * Pacing is also the reference for the JSON test. The remaining tests cover the special cases: one
 * key, no keys, unsorted keys, infinite tangents and NaN.
 */
using System.Text.Json;

namespace Engine.Tests.Mathematics;

public class CurveTests
{
    private static readonly Curve Smooth = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

    private static readonly Curve Line = Curve.Linear(0f, 0f, 2f, 4f);

    /// <summary>
    /// Arguments are time, value, in tangent, out tangent. At 0.5 the first segment is a quarter
    /// done, so the values give 0.84375 * 0.5 + 0.15625 * 0.1 = 0.4375, the tangents, scaled by the
    /// 2 s length, add -0.05625 + 0.009375, and the sum is 0.390625.
    /// </summary>
    private static readonly Curve Pacing = new(
        new Keyframe(0f, 0.5f, 0f, -0.2f),
        new Keyframe(2f, 0.1f, -0.1f, 0f),
        new Keyframe(5f, 0.05f));

    public static TheoryData<string, float, float> Samples => new()
    {
        { "smooth", 0.25f, 0.15625f },
        { "smooth", 0.5f, 0.5f },
        { "smooth", 0.75f, 0.84375f },
        { "line", 0.5f, 1f },
        { "line", 1.5f, 3f },
        { "pacing", 0f, 0.5f },
        { "pacing", 0.5f, 0.390625f },
        { "pacing", 1f, 0.275f },
        { "pacing", 2f, 0.1f },
        { "pacing", 3.5f, 0.075f },
        { "smooth", -3f, 0f },
        { "smooth", 7f, 1f },
        { "line", -1f, 0f },
        { "line", 9f, 4f },
        { "pacing", 100f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Evaluates_hermite_segments_and_holds_flat_outside(string curve, float time, float expected)
    {
        Curve c = curve switch
        {
            "smooth" => Smooth,
            "line" => Line,
            _ => Pacing,
        };

        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void A_single_key_is_constant_and_no_keys_give_zero()
    {
        var single = new Curve(new Keyframe(3f, 7f, 5f, 5f));

        Assert.Equal(7f, single.Evaluate(-10f));
        Assert.Equal(7f, single.Evaluate(3f));
        Assert.Equal(7f, single.Evaluate(10f));
        Assert.Equal(0f, new Curve([]).Evaluate(1f));
    }

    [Fact]
    public void Keys_in_any_order_are_sorted_by_time()
    {
        var c = new Curve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));

        Assert.Equal(0f, c.Keys[0].Time);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        // Fed into the Hermite formula, infinity would give infinity or NaN, so the segment has to
        // hold its left value until the next key's time.
        var c = new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));

        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(3f, c.Evaluate(1f));
    }

    [Fact]
    public void Keys_with_a_time_or_value_that_is_not_a_number_are_refused()
        => Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(float.NaN, 1f)));

    [Fact]
    public void A_curve_is_read_from_json_keys()
    {
        // Tangents left out must read as 0 for the keys to equal those of Pacing.
        const string json = """{"keys":[{"time":0,"value":0.5,"outTangent":-0.2},{"time":2,"value":0.1,"inTangent":-0.1},{"time":5,"value":0.05}]}""";

        Curve c = JsonSerializer.Deserialize<Curve>(json, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;

        Assert.Equal(Pacing.Keys, c.Keys);
        Assert.Equal(Pacing.Evaluate(3.5f), c.Evaluate(3.5f));
    }
}
