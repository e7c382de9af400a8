/*
 * Fixes the conventions and edge cases of GameMath: Euler order, look rotations, angle
 * differences, smoothing, stepping, clamping and rounding. Rotations are checked by the angle
 * between them or by where they send an axis, and vectors by distance, because exact float
 * equality would be too strict. The SmoothDamp tests carry a velocity by ref from one call to the
 * next, so a loop must keep passing the same variable.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class GameMathTests
{
    /// <summary>
    /// Compares by angle and not by component, since q and -q are the same rotation with opposite
    /// signs.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(GameMath.Angle(expected, actual) < degrees, $"expected {expected}, got {actual}");

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is +z. A yaw of 90 turns it to +x, a pitch of 90 turns it down to -y, and a roll
    /// leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]
    public void Euler_angles_turn_forward_in_the_world_convention(float x, float y, float z, float fx, float fy, float fz)
        => AssertClose(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, GameMath.Euler(x, y, z)));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // z 90 turns +x onto +y, which the 90 of yaw then leaves alone; y first would give -z.
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, GameMath.Euler(0f, 90f, 90f)));

        // In a System.Numerics quaternion product the right factor acts first, so Y * X * Z rolls,
        // then pitches, then yaws.
        Quaternion q = GameMath.Euler(30f, 40f, 50f);
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * GameMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * GameMath.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50f * GameMath.Deg2Rad);
        AssertSameRotation(expected, q);
    }

    /// <summary>
    /// Pitches of 90 and 270 are the poles, where yaw and roll turn about the same axis and many
    /// angle triples describe one rotation. That is why the test compares the rebuilt rotation and
    /// not the angles themselves.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 200f, -170f)]
    [InlineData(80f, 359f, 1f)]
    [InlineData(300f, 45f, 100f)]
    [InlineData(89.9f, 10f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 45f, 0f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(180f, 0f, 0f)]
    public void Euler_angles_read_back_in_0_to_360_and_give_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = GameMath.Euler(x, y, z);

        Vector3 back = GameMath.ToEuler(q);

        foreach (float angle in new[] { back.X, back.Y, back.Z })
        {
            // 359.99997 is the largest float below 360, so a result that rounds up to 360 itself
            // fails.
            Assert.InRange(angle, 0f, 359.99997f);
        }

        AssertSameRotation(q, GameMath.Euler(back), 0.05f);
    }

    /// <summary>
    /// Away from the poles the angles come back as given, wrapped into range: -30 becomes 330 and
    /// -170 becomes 190.
    /// </summary>
    [Fact]
    public void Euler_read_back_keeps_the_angles_of_ordinary_rotations()
        => AssertClose(new Vector3(330f, 200f, 190f), GameMath.ToEuler(GameMath.Euler(-30f, 200f, -170f)), 1e-3f);

    /// <summary>
    /// Straight up and straight down are parallel to the default up, which leaves the yaw
    /// undefined; the expected answer there has yaw 0. A zero forward must give the identity, and
    /// it is left out of the direction check below because it cannot be normalized.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 270f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 45f, 0f)]
    [InlineData(0f, 1f, 1f, 315f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 90f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void LookRotation_points_plus_z_along_forward(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        var forward = new Vector3(fx, fy, fz);
        Quaternion q = GameMath.LookRotation(forward);

        AssertSameRotation(GameMath.Euler(ex, ey, ez), q);
        if (forward != Vector3.Zero)
        {
            AssertClose(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        }
    }

    [Fact]
    public void LookRotation_keeps_up_as_close_to_the_given_up_as_it_can()
    {
        // This up is already at right angles to forward, so it can be met exactly.
        Quaternion q = GameMath.LookRotation(new Vector3(0f, 0f, 1f), new Vector3(1f, 1f, 0f));

        AssertClose(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q));
        AssertClose(Vector3.Normalize(new Vector3(1f, 1f, 0f)), Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn comes out positive whichever way it is
    /// asked for: 0 to -180 gives 180. Whole turns drop out, as in 720 to 30.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 30f, 30f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float from, float to, float expected)
        => Assert.Equal(expected, GameMath.DeltaAngle(from, to), 4);

    [Fact]
    public void SmoothDamp_converges_without_overshooting_or_oscillating()
    {
        // The steps run from fine to one longer than the smooth time of 0.3, where a plain
        // integration step could jump past the target. Each run covers about five seconds.
        foreach (float dt in new[] { 1f / 120f, 1f / 60f, 1f / 20f, 0.5f })
        {
            float x = 0f, velocity = 0f;
            for (int i = 0; i < (int)(5f / dt); i++)
            {
                x = GameMath.SmoothDamp(x, 10f, ref velocity, 0.3f, dt);
                Assert.True(x <= 10f, $"dt {dt}: overshot to {x}");
                Assert.True(velocity >= 0f, $"dt {dt}: turned back");
            }

            Assert.Equal(10f, x, 3);
        }
    }

    [Fact]
    public void SmoothDamp_moves_about_half_way_in_a_fraction_of_smooth_time_and_is_critically_damped()
    {
        float x = 0f, velocity = 0f;
        // 18 steps of 1/60 s make the 0.3 s used as t below. There w * t is 2, so the expected
        // position is 1 - 3e^-2, about 0.594.
        for (int i = 0; i < 18; i++)
        {
            x = GameMath.SmoothDamp(x, 1f, ref velocity, 0.3f, 1f / 60f);
        }

        // Critically damped with omega = 2 / smoothTime: x(t) = 1 - (1 + wt) e^(-wt).
        float w = 2f / 0.3f, t = 0.3f;
        Assert.Equal(1f - ((1f + (w * t)) * MathF.Exp(-w * t)), x, 2);
    }

    [Fact]
    public void SmoothDamp_without_time_passing_changes_nothing()
    {
        // A velocity worked out by dividing by a zero step would be NaN, so both the position and
        // the velocity must come back untouched.
        float velocity = 3f;
        Assert.Equal(2f, GameMath.SmoothDamp(2f, 10f, ref velocity, 0.3f, 0f));
        Assert.Equal(3f, velocity);

        Vector3 v = Vector3.One;
        Assert.Equal(Vector3.Zero, GameMath.SmoothDamp(Vector3.Zero, Vector3.One, ref v, 0.3f, 0f));
    }

    [Fact]
    public void SmoothDamp_of_a_vector_stops_on_the_target_instead_of_passing_it()
    {
        var target = new Vector3(3f, 0f, -4f);
        Vector3 p = Vector3.Zero, velocity = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            p = GameMath.SmoothDamp(p, target, ref velocity, 0.2f, 1f / 60f);
            // The dot product turns positive once p lies beyond the target along the line from the
            // origin. It is scaled by the target's length of 5, so the tolerance allows 0.00002 of
            // real overshoot.
            Assert.True(Vector3.Dot(target, p - target) <= 1e-4f, $"passed the target at {p}");
        }

        AssertClose(target, p, 1e-3f);
    }

    [Fact]
    public void MoveTowards_steps_by_at_most_the_limit_and_lands_on_the_target()
    {
        Assert.Equal(1.5f, GameMath.MoveTowards(1f, 3f, 0.5f));
        Assert.Equal(3f, GameMath.MoveTowards(2.9f, 3f, 0.5f));
        Assert.Equal(-0.5f, GameMath.MoveTowards(0f, -3f, 0.5f));
        AssertClose(new Vector3(0f, 0f, 1f), GameMath.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 5f), 1f));
        Assert.Equal(new Vector3(1f, 2f, 3f), GameMath.MoveTowards(new Vector3(1f, 2f, 2.9f), new Vector3(1f, 2f, 3f), 1f));
    }

    /// <summary>
    /// Among the edge cases, InverseLerp over an empty span gives 0 instead of dividing by zero,
    /// and Lerp clamps its factor, so 1.5 gives the end value 6 and not 8.
    /// </summary>
    [Fact]
    public void Small_helpers()
    {
        AssertClose(new Vector3(0f, 0f, 2f), GameMath.ClampMagnitude(new Vector3(0f, 0f, 5f), 2f));
        Assert.Equal(new Vector3(1f, 0f, 0f), GameMath.ClampMagnitude(new Vector3(1f, 0f, 0f), 2f));
        Assert.Equal(new Vector2(0f, 2f), GameMath.ClampMagnitude(new Vector2(0f, 7f), 2f));
        Assert.Equal(0f, GameMath.Clamp01(-1f));
        Assert.Equal(1f, GameMath.Clamp01(3f));
        Assert.Equal(0.25f, GameMath.InverseLerp(2f, 6f, 3f));
        Assert.Equal(0f, GameMath.InverseLerp(2f, 2f, 3f));
        Assert.Equal(6f, GameMath.Lerp(2f, 6f, 1.5f));
        Assert.True(GameMath.Approximately(1f, 1f + 1e-7f));
        Assert.False(GameMath.Approximately(1f, 1.001f));
        Assert.True(GameMath.Approximately(0f, 0f));
        AssertSameRotation(GameMath.Euler(0f, 45f, 0f), GameMath.Slerp(Quaternion.Identity, GameMath.Euler(0f, 90f, 0f), 0.5f));
        Assert.Equal(180f, GameMath.Deg2Rad * 180f * GameMath.Rad2Deg, 4);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999998f, 2)]
    [InlineData(2.6f, 3)]
    public void Halves_round_to_even(float value, int expected)
    {
        Assert.Equal(expected, GameMath.RoundToInt(value));
        // Math.Round without a mode also rounds halves to even, which makes it a fair reference.
        Assert.Equal(Math.Round(value), GameMath.RoundHalfToEven(value));
    }
}
