/*
 * Tests GameRandom for its bounds, its evenness and its repeatability. Most tests use fixed seeds,
 * so a statistical check gives the same outcome on each run until the generator or its order of
 * draws changes. Bounds are exclusive at the top for Range and inclusive for RangeInclusive.
 */
using System.Numerics;

namespace Engine.Tests.Mathematics;

public class GameRandomTests
{
    /// <summary>
    /// An empty or reversed range returns its first bound instead of throwing, as with 5 and 3.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(-2, -2, -2)]
    public void Range_with_nothing_between_returns_a(int a, int b, int expected)
    {
        var random = new GameRandom(1);

        Assert.Equal(expected, random.Range(a, b));
        Assert.Equal(a, random.RangeInclusive(a, a));
        Assert.Equal(a, random.RangeInclusive(a, Math.Min(a, b) - 1));
        Assert.Equal((float)a, random.Range((float)a, a));
    }

    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(-2, 2, false)]
    [InlineData(1, 4, true)]
    [InlineData(7, 8, true)]
    public void Ranges_cover_every_value_and_nothing_else(int a, int b, bool inclusive)
    {
        var random = new GameRandom(99);
        var seen = new HashSet<int>();
        // The widest span here has four values, so 2000 draws leave practically no chance of
        // missing one.
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(inclusive ? random.RangeInclusive(a, b) : random.Range(a, b));
        }

        int last = inclusive ? b : b - 1;
        Assert.Equal(Enumerable.Range(a, last - a + 1).ToHashSet(), seen);
    }

    [Fact]
    public void The_widest_ranges_do_not_overflow()
    {
        // The width of these ranges does not fit an int, and the inclusive one has 2^32 values,
        // one more than a uint can hold.
        var random = new GameRandom(5);
        for (int i = 0; i < 100; i++)
        {
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            random.RangeInclusive(int.MinValue, int.MaxValue);
        }
    }

    [Fact]
    public void Uniform_choices_are_even()
    {
        var random = new GameRandom(2024);
        var counts = new int[3];
        for (int i = 0; i < 30_000; i++)
        {
            counts[random.Range(0, 3)]++;
        }

        // 10,000 are expected per value with a standard deviation of about 82, so the margin of
        // 500 is about six deviations.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
    }

    [Fact]
    public void Float_values_stay_in_their_half_open_range()
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 10_000; i++)
        {
            // 0.99999994 is the largest float below 1.
            Assert.InRange(random.Value01, 0f, 0.99999994f);
            float pitch = random.Range(0.9f, 1.1f);
            // Scaling a value just below 1 can round up to the upper bound, which must still stay
            // out.
            Assert.True(pitch >= 0.9f && pitch < 1.1f, $"{pitch}");
        }
    }

    [Fact]
    public void A_seed_replays_the_same_numbers()
    {
        var a = new GameRandom(12345);
        var b = new GameRandom(12345);
        var c = new GameRandom(12346);
        int[] first = [.. Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000))];

        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
        Assert.Equal(12345, a.Seed);

        // A generator made without a seed reports the one it picked, so its run can be replayed
        // from the start.
        var unseeded = new GameRandom();
        var replay = new GameRandom(unseeded.Seed);
        Assert.Equal(unseeded.NextUInt(), replay.NextUInt());
    }

    [Fact]
    public void The_generator_is_pinned_so_saved_seeds_keep_their_meaning()
    {
        var random = new GameRandom(42);

        uint[] values = [random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt()];

        Assert.Equal(PinnedValues, values);
    }

    [Fact]
    public void Points_fall_inside_the_unit_sphere_and_circle_and_fill_them()
    {
        var random = new GameRandom(8);
        Vector3 sphereSum = Vector3.Zero;
        Vector2 circleSum = Vector2.Zero;
        float farthestSphere = 0f, farthestCircle = 0f;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = random.InsideUnitSphere();
            Vector2 q = random.InsideUnitCircle();
            Assert.True(p.LengthSquared() <= 1f);
            Assert.True(q.LengthSquared() <= 1f);
            sphereSum += p;
            circleSum += q;
            farthestSphere = MathF.Max(farthestSphere, p.Length());
            farthestCircle = MathF.Max(farthestCircle, q.Length());
        }

        // Points spread evenly about the centre average out near zero; a lopsided distribution
        // would not.
        Assert.True((sphereSum / n).Length() < 0.02f);
        Assert.True((circleSum / n).Length() < 0.02f);
        Assert.True(farthestSphere > 0.99f);
        Assert.True(farthestCircle > 0.99f);
    }

    /// <summary>
    /// First four outputs for seed 42. A change to the algorithm or the seeding shows up here, and
    /// would also change what stored seeds produce.
    /// </summary>
    private static readonly uint[] PinnedValues = [663068203u, 3119916208u, 4084864929u, 4294107408u];
}
