using System.Numerics;

namespace Engine;

/// <summary>
/// The game's one seedable random source: xoshiro128** seeded through SplitMix64, so a seed gives
/// the same numbers on every runtime (System.Random's algorithm is not promised to stay the same).
/// Not thread-safe; the game uses it from the main thread.
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    /// <summary>Seeds from the clock and a process-wide source; read <see cref="Seed"/> to replay.</summary>
    public GameRandom()
        : this(unchecked(Environment.TickCount ^ Random.Shared.Next()))
    {
    }

    public GameRandom(int seed)
    {
        Seed = seed;
        ulong sm = unchecked((ulong)(uint)seed | ((ulong)(uint)~seed << 32));
        ulong a = SplitMix64(ref sm);
        ulong b = SplitMix64(ref sm);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 0x9E3779B9;
        }
    }

    public int Seed { get; }

    /// <summary>32 uniformly random bits.</summary>
    public uint NextUInt()
    {
        uint result = unchecked(BitOperations.RotateLeft(s1 * 5, 7) * 9);
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>An integer in [a, b); a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a)
        {
            return a;
        }

        return (int)(a + (long)Below((ulong)((long)b - a)));
    }

    /// <summary>An integer in [a, b]; a when b &lt; a.</summary>
    public int RangeInclusive(int a, int b)
    {
        if (b <= a)
        {
            return a;
        }

        return (int)(a + (long)Below((ulong)((long)b - a + 1)));
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value01 => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float from a towards b: a included, b excluded (a when they are equal).</summary>
    public float Range(float a, float b)
    {
        float value = a + ((b - a) * Value01);

        // Rounding can land exactly on b for wide ranges; keep the half-open promise.
        return value == b && a != b ? a : value;
    }

    /// <summary>A uniformly distributed point inside (or on) the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A uniformly distributed point inside (or on) the unit circle.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Signed(), Signed());
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    private float Signed() => (Value01 * 2f) - 1f;

    // Unbiased integer in [0, bound) for 1 ≤ bound ≤ 2^32 (Lemire's multiply-and-reject).
    private ulong Below(ulong bound)
    {
        if (bound > uint.MaxValue)
        {
            return NextUInt();
        }

        ulong product = (ulong)NextUInt() * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = (uint)((0x1_0000_0000UL - bound) % bound);
            while (low < threshold)
            {
                product = (ulong)NextUInt() * bound;
                low = (uint)product;
            }
        }

        return product >> 32;
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = unchecked(state += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }
}
