namespace Beanstead.Tools.Synth;

/// <summary>Level measurement and loudness normalisation.</summary>
public static class Levels
{
    /// <summary>Every file stays at least this far below full scale.</summary>
    public const double PeakCeilingDb = -1.0;

    public static double Peak(ReadOnlySpan<float> samples)
    {
        double peak = 0.0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            return 0.0;
        }

        double sum = 0.0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
        }

        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// Scales the clip to <paramref name="targetRmsDb"/>. Peaks that would pass the ceiling are rounded off by a
    /// soft knee, but the gain never drives the raw peak more than about 4 dB past the ceiling: a transient-heavy
    /// clip ends up a little quieter rather than squashed. The result never exceeds <see cref="PeakCeilingDb"/>
    /// (with a little room for 16-bit rounding). Returns how many dB the loudest peak was rounded off by.
    /// </summary>
    public static double Normalise(Clip clip, double targetRmsDb)
    {
        var samples = clip.Samples;
        var original = samples.ToArray();
        var rms = Rms(original);
        var peak = Peak(original);
        if (rms <= 0.0)
        {
            return 0.0;
        }

        var ceiling = Audio.Linear(PeakCeilingDb - 0.05);
        var maxGain = 1.6 * ceiling / peak;
        var target = Audio.Linear(targetRmsDb);
        var gain = Math.Min(target / rms, maxGain);
        for (var pass = 0; pass < 6; pass++)
        {
            Shape(original, samples, gain, ceiling);
            var next = Math.Min(gain * target / Rms(samples), maxGain);
            if (Math.Abs(Audio.Db(next / gain)) < 0.01)
            {
                break;
            }

            gain = next;
        }

        Shape(original, samples, gain, ceiling);
        var shapedPeak = Peak(samples);
        if (shapedPeak > ceiling)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)(samples[i] * ceiling / shapedPeak);
            }
        }

        return Math.Max(0.0, Audio.Db(peak * gain / Peak(samples)));
    }

    private static void Shape(float[] source, float[] destination, double gain, double ceiling)
    {
        for (var i = 0; i < source.Length; i++)
        {
            destination[i] = (float)SoftKnee(source[i] * gain, ceiling);
        }
    }

    // Linear below the knee, then a tanh curve that approaches the ceiling without reaching it.
    private static double SoftKnee(double x, double ceiling)
    {
        var knee = ceiling * 0.7;
        var a = Math.Abs(x);
        if (a <= knee)
        {
            return x;
        }

        var room = ceiling - knee;
        var shaped = knee + (room * Math.Tanh((a - knee) / room));
        return Math.Sign(x) * shaped;
    }
}
