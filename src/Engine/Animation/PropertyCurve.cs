namespace Engine.Animation;

public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys; tangents from the keys or, when absent, from the neighbours (flat at the ends).</summary>
    Smooth,
    Linear,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>A key of a curve. Tangents are slopes in value per second; NaN means "work it out".</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>A float over time, clamped to its first and last keys outside their range.</summary>
public sealed class PropertyCurve
{
    private CurveKey[] keys = [];
    private float[] outSlopes = [];
    private float[] inSlopes = [];

    public PropertyCurve()
    {
    }

    public PropertyCurve(CurveInterpolation interpolation, params CurveKey[] keys)
    {
        Interpolation = interpolation;
        Keys = keys;
    }

    public CurveInterpolation Interpolation { get; set; }

    /// <summary>Keys in increasing time order.</summary>
    public CurveKey[] Keys
    {
        get => keys;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (int i = 1; i < value.Length; i++)
            {
                if (!(value[i].Time > value[i - 1].Time))
                {
                    throw new ArgumentException($"Curve key times must increase (key {i} at {value[i].Time} after {value[i - 1].Time})", nameof(value));
                }
            }

            keys = value;
            ComputeSlopes();
        }
    }

    public static PropertyCurve Constant(float value) => new(CurveInterpolation.Step, new CurveKey(0f, value));

    public float Evaluate(float time)
    {
        CurveKey[] k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (time <= k[0].Time)
        {
            return k[0].Value;
        }

        int last = k.Length - 1;
        if (time >= k[last].Time)
        {
            return k[last].Value;
        }

        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0;
        int hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        CurveKey a = k[lo];
        CurveKey b = k[lo + 1];
        switch (Interpolation)
        {
            case CurveInterpolation.Step:
                return a.Value;
            case CurveInterpolation.Linear:
                return a.Value + ((b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time)));
            default:
                float span = b.Time - a.Time;
                float s = (time - a.Time) / span;
                float s2 = s * s;
                float s3 = s2 * s;
                float h00 = (2f * s3) - (3f * s2) + 1f;
                float h10 = s3 - (2f * s2) + s;
                float h01 = (-2f * s3) + (3f * s2);
                float h11 = s3 - s2;
                return (h00 * a.Value) + (h10 * span * outSlopes[lo]) + (h01 * b.Value) + (h11 * span * inSlopes[lo + 1]);
        }
    }

    private void ComputeSlopes()
    {
        int n = keys.Length;
        outSlopes = new float[n];
        inSlopes = new float[n];
        for (int i = 0; i < n; i++)
        {
            float auto = 0f;
            if (i > 0 && i < n - 1)
            {
                auto = (keys[i + 1].Value - keys[i - 1].Value) / (keys[i + 1].Time - keys[i - 1].Time);
            }

            inSlopes[i] = float.IsNaN(keys[i].InTangent) ? auto : keys[i].InTangent;
            outSlopes[i] = float.IsNaN(keys[i].OutTangent) ? auto : keys[i].OutTangent;
        }
    }
}
