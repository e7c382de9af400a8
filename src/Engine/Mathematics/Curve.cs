using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One key of a <see cref="Curve"/>; tangents are slopes (value per second of curve time).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored curve: cubic Hermite segments between keys, held flat at the first and last value
/// outside its time range. An infinite tangent makes its segment a step (holds the left key's value).
/// Immutable; evaluation does not allocate.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] keys;

    /// <summary>Keys in any order; they are sorted by time (keys with equal times keep their order).</summary>
    [JsonConstructor]
    public Curve(IReadOnlyList<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Keyframe[] copy = [.. keys];
        for (int i = 0; i < copy.Length; i++)
        {
            Keyframe k = copy[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
            {
                throw new ArgumentException($"Curve key {i} has a time or value that is not a finite number.", nameof(keys));
            }
        }

        this.keys = [.. copy.OrderBy(k => k.Time)];
    }

    public Curve(params Keyframe[] keys)
        : this((IReadOnlyList<Keyframe>)keys)
    {
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Value at time; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (float.IsNaN(time) || time <= k[0].Time)
        {
            return k[0].Value;
        }

        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }

        // The last key whose time is at or before time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (k[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        Keyframe a = k[lo];
        Keyframe b = k[hi];
        float span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent))
        {
            return a.Value;
        }

        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * span * a.OutTangent) + (h01 * b.Value) + (h11 * span * b.InTangent);
    }
}
