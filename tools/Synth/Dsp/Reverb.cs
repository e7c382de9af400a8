namespace Beanstead.Tools.Synth.Dsp;

/// <summary>
/// A small mono room reverb: eight damped feedback combs into four all-passes. Enough to put instruments
/// in the same warm room; not meant to be realistic.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombDelays = [558, 594, 638, 678, 711, 745, 778, 808];
    private static readonly int[] AllPassDelays = [278, 220, 170, 112];

    private readonly float[][] combs;
    private readonly int[] combIndex;
    private readonly double[] combLow;
    private readonly float[][] allPasses;
    private readonly int[] allPassIndex;
    private readonly double feedback;
    private readonly double damping;

    public Reverb(double roomSize = 0.78, double damping = 0.4)
    {
        feedback = roomSize;
        this.damping = damping;
        combs = [.. CombDelays.Select(d => new float[d])];
        combIndex = new int[CombDelays.Length];
        combLow = new double[CombDelays.Length];
        allPasses = [.. AllPassDelays.Select(d => new float[d])];
        allPassIndex = new int[AllPassDelays.Length];
    }

    /// <summary>Returns the wet signal only.</summary>
    public double Process(double x)
    {
        var input = x * 0.03;
        double sum = 0.0;
        for (var c = 0; c < combs.Length; c++)
        {
            var buffer = combs[c];
            var i = combIndex[c];
            var y = buffer[i];
            combLow[c] = (y * (1.0 - damping)) + (combLow[c] * damping);
            buffer[i] = (float)(input + (combLow[c] * feedback));
            combIndex[c] = (i + 1) % buffer.Length;
            sum += y;
        }

        for (var a = 0; a < allPasses.Length; a++)
        {
            var buffer = allPasses[a];
            var i = allPassIndex[a];
            var delayed = buffer[i];
            buffer[i] = (float)(sum + (delayed * 0.5));
            sum = delayed - sum;
            allPassIndex[a] = (i + 1) % buffer.Length;
        }

        return sum;
    }

    /// <summary>Adds reverb to a one-shot clip (the tail must fit in the clip).</summary>
    public static void Apply(Clip clip, double wet, double roomSize = 0.78, double damping = 0.4)
    {
        var reverb = new Reverb(roomSize, damping);
        var samples = clip.Samples;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(samples[i] + (wet * reverb.Process(samples[i])));
        }
    }

    /// <summary>
    /// Adds reverb to a loop as if it had been playing forever: one warm-up pass primes the tail, so the
    /// end of the loop rings on into its start.
    /// </summary>
    public static void ApplyLooped(Clip clip, double wet, double roomSize = 0.78, double damping = 0.4)
    {
        var reverb = new Reverb(roomSize, damping);
        var samples = clip.Samples;
        foreach (var s in samples)
        {
            reverb.Process(s);
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(samples[i] + (wet * reverb.Process(samples[i])));
        }
    }
}
