/*
 * Processes audio one sample per call, keeping past values in fields, so each instance serves a
 * single signal and its samples must arrive in order. Changing a cutoff recomputes coefficients
 * but leaves that history alone, which lets the cutoff move mid-signal. The one-pole high-pass
 * wraps a low-pass, while the biquad gets its three responses from one recurrence. The noise
 * source draws on a generator passed in by its caller.
 */
namespace Beanstead.Tools.Synth.Dsp;

public interface IFilter
{
    double Process(double x);
}

/// <summary>One-pole low-pass: a gentle 6 dB/octave roll-off.</summary>
public sealed class OnePoleLowPass(double cutoff) : IFilter
{
    private double a = Coefficient(cutoff);
    private double y;

    public void SetCutoff(double hz) => a = Coefficient(hz);

    /// <summary>
    /// Moves y the fraction a of the way to x: from rest with a = 0.25, inputs 1 and 1 give 0.25,
    /// then 0.4375.
    /// </summary>
    public double Process(double x) => y += a * (x - y);

    /// <summary>
    /// The clamp keeps the result strictly between 0 and 1, so the output cannot overshoot its
    /// input.
    /// </summary>
    internal static double Coefficient(double hz) =>
        1.0 - Math.Exp(-2.0 * Math.PI * Math.Clamp(hz, 1.0, Audio.SampleRate * 0.49) / Audio.SampleRate);
}

/// <summary>One-pole high-pass (input minus its one-pole low-pass).</summary>
public sealed class OnePoleHighPass(double cutoff) : IFilter
{
    private readonly OnePoleLowPass low = new(cutoff);

    public void SetCutoff(double hz) => low.SetCutoff(hz);

    public double Process(double x) => x - low.Process(x);
}

public enum BiquadKind
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>Second-order filter with the usual cookbook coefficients; cutoff may move per sample.</summary>
public sealed class Biquad : IFilter
{
    private readonly BiquadKind kind;
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;
    private double q;

    public Biquad(BiquadKind kind, double cutoff, double q = 0.7071)
    {
        this.kind = kind;
        this.q = q;
        Set(cutoff, q);
    }

    public void SetCutoff(double hz) => Set(hz, q);

    /// <summary>
    /// Stores the resonance so that a later SetCutoff reuses it. It must be above zero because
    /// alpha divides by it; the clamp keeps w below pi, so alpha stays positive and the filter
    /// stable.
    /// </summary>
    public void Set(double hz, double resonance)
    {
        q = resonance;
        var w = 2.0 * Math.PI * Math.Clamp(hz, 10.0, Audio.SampleRate * 0.45) / Audio.SampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2.0 * resonance);
        double n0, n1, n2;
        switch (kind)
        {
            case BiquadKind.LowPass:
                n0 = (1.0 - cos) / 2.0;
                n1 = 1.0 - cos;
                n2 = n0;
                break;
            case BiquadKind.HighPass:
                n0 = (1.0 + cos) / 2.0;
                n1 = -(1.0 + cos);
                n2 = n0;
                break;
            // Band-pass: the gain at the centre frequency is 1 whatever the resonance.
            default:
                n0 = alpha;
                n1 = 0.0;
                n2 = -alpha;
                break;
        }

        var d0 = 1.0 + alpha;
        b0 = n0 / d0;
        b1 = n1 / d0;
        b2 = n2 / d0;
        a1 = -2.0 * cos / d0;
        a2 = (1.0 - alpha) / d0;
    }

    public double Process(double x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        // The older sample moves first; the other way round, x2 would receive the new input.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>White and pink noise sources.</summary>
public sealed class Noise(Rng rng)
{
    private double b0, b1, b2, b3, b4, b5, b6;

    public double White() => rng.Bipolar();

    /// <summary>Pink noise (-3 dB/octave) by Paul Kellet's refined filter, scaled to roughly [-1, 1].</summary>
    public double Pink()
    {
        var white = rng.Bipolar();
        b0 = (0.99886 * b0) + (white * 0.0555179);
        b1 = (0.99332 * b1) + (white * 0.0750759);
        b2 = (0.96900 * b2) + (white * 0.1538520);
        b3 = (0.86650 * b3) + (white * 0.3104856);
        b4 = (0.55000 * b4) + (white * 0.5329522);
        b5 = (-0.7616 * b5) - (white * 0.0168980);
        var pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + (white * 0.5362);
        // Set after the sum, so b6 adds the previous call's white sample to the next one.
        b6 = white * 0.115926;
        return pink * 0.11;
    }
}
