namespace Beanstead.Tools.Synth.Dsp;

/// <summary>
/// Small seeded generator (SplitMix64). Our own so that output never depends on the runtime's
/// random number algorithm.
/// </summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    /// <summary>A generator seeded from a name, so each clip's randomness is independent and stable.</summary>
    public static Rng FromName(string name)
    {
        var hash = 14695981039346656037UL;
        foreach (var ch in name)
        {
            hash ^= ch;
            hash *= 1099511628211UL;
        }

        return new Rng(hash);
    }

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + ((max - min) * Next());

    /// <summary>Uniform integer in [min, max).</summary>
    public int Int(int min, int max) => min + (int)(Next() * (max - min));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => (2.0 * Next()) - 1.0;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
}
