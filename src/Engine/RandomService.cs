using System.Numerics;

namespace Engine;

/// <summary>The game's one source of randomness; the same seed gives the same run.</summary>
public sealed class RandomService
{
    private Random random;

    public RandomService(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A whole number in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A whole number in [min, max], both ends included.</summary>
    public int RangeInclusive(int min, int max) => max <= min ? min : (int)random.NextInt64(min, (long)max + 1);

    /// <summary>A number in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A number in [0, 1].</summary>
    public float Value => (float)(random.Next(0, 16777217) / 16777216.0);

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(
                    (float)((random.NextDouble() * 2) - 1),
                    (float)((random.NextDouble() * 2) - 1),
                    (float)((random.NextDouble() * 2) - 1));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}
