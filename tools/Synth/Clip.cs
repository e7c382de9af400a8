using Beanstead.Tools.Synth.Dsp;

namespace Beanstead.Tools.Synth;

/// <summary>A mono buffer of float samples that sounds are rendered and mixed into.</summary>
public sealed class Clip
{
    public Clip(double seconds)
        : this(new float[Audio.Samples(seconds)])
    {
    }

    public Clip(float[] samples) => Samples = samples;

    public float[] Samples { get; }

    public int Length => Samples.Length;

    /// <summary>When set, everything rendered past the end wraps to the start: the clip is a seamless loop.</summary>
    public bool Wraps { get; init; }

    public double Seconds => (double)Samples.Length / Audio.SampleRate;

    /// <summary>
    /// Adds <paramref name="signal"/>(t) for <paramref name="duration"/> seconds from <paramref name="start"/>;
    /// t counts from the start of this event. Samples past the end are dropped, or wrapped to the start when
    /// <paramref name="wrap"/> is set (used for seamless loops).
    /// </summary>
    public void Render(double start, double duration, Func<double, double> signal, bool wrap = false)
    {
        var first = Audio.Samples(start);
        var count = Audio.Samples(duration);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (wrap || Wraps)
            {
                index %= Samples.Length;
            }
            else if (index >= Samples.Length)
            {
                break;
            }

            if (index < 0)
            {
                continue;
            }

            Samples[index] += (float)signal((double)i / Audio.SampleRate);
        }
    }

    /// <summary>An oscillator note: wave at a pitch curve, shaped by an envelope, optionally filtered.</summary>
    public void Tone(
        double start,
        double gate,
        Wave wave,
        Func<double, double> pitch,
        Adsr envelope,
        double gain,
        IFilter? filter = null,
        bool wrap = false,
        double phase = 0.0)
    {
        var oscillator = new Oscillator(wave, phase);
        Render(
            start,
            envelope.Length(gate),
            t =>
            {
                var x = oscillator.Next(pitch(t)) * envelope.At(t, gate) * gain;
                return filter is null ? x : filter.Process(x);
            },
            wrap);
    }

    /// <summary>
    /// A noise burst through a filter whose cutoff may follow a curve (Hz at time t).
    /// </summary>
    public void NoiseBurst(
        double start,
        double gate,
        Adsr envelope,
        double gain,
        Rng rng,
        BiquadKind kind,
        Func<double, double> cutoff,
        double q = 0.7071,
        bool pink = false,
        bool wrap = false)
    {
        var noise = new Noise(rng);
        var filter = new Biquad(kind, cutoff(0.0), q);
        Render(
            start,
            envelope.Length(gate),
            t =>
            {
                filter.Set(cutoff(t), q);
                var x = pink ? noise.Pink() : noise.White();
                return filter.Process(x) * envelope.At(t, gate) * gain;
            },
            wrap);
    }

    /// <summary>
    /// A two-operator FM note (sine modulating sine). Bells, glassy pings and electric-piano tones come from
    /// the ratio and how fast the index falls.
    /// </summary>
    public void Fm(
        double start,
        double gate,
        Func<double, double> pitch,
        double ratio,
        double index,
        double indexDecay,
        Adsr envelope,
        double gain,
        bool wrap = false)
    {
        double carrier = 0.0, modulator = 0.0;
        Render(
            start,
            envelope.Length(gate),
            t =>
            {
                var f = pitch(t);
                var depth = index * Math.Exp(-t / indexDecay);
                var x = Math.Sin((2.0 * Math.PI * carrier) + (depth * Math.Sin(2.0 * Math.PI * modulator)));
                carrier = (carrier + (f / Audio.SampleRate)) % 1.0;
                modulator = (modulator + (f * ratio / Audio.SampleRate)) % 1.0;
                return x * envelope.At(t, gate) * gain;
            },
            wrap);
    }

    /// <summary>Adds another clip at <paramref name="start"/> seconds.</summary>
    public void Mix(Clip other, double start = 0.0, double gain = 1.0)
    {
        var first = Audio.Samples(start);
        for (var i = 0; i < other.Length && first + i < Length; i++)
        {
            Samples[first + i] += (float)(other.Samples[i] * gain);
        }
    }

    /// <summary>
    /// Runs the whole buffer through a filter in place. A loop is run through once first, so the filter
    /// starts in the state the loop's end leaves it in and the seam stays clean.
    /// </summary>
    public void Filter(IFilter filter)
    {
        if (Wraps)
        {
            foreach (var s in Samples)
            {
                filter.Process(s);
            }
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = (float)filter.Process(Samples[i]);
        }
    }

    /// <summary>Short fades at both ends so no clip starts or stops with a click.</summary>
    public void FadeEdges(double fadeIn = 0.002, double fadeOut = 0.01)
    {
        var n = Math.Min(Audio.Samples(fadeIn), Length);
        for (var i = 0; i < n; i++)
        {
            Samples[i] *= (float)((double)i / n);
        }

        n = Math.Min(Audio.Samples(fadeOut), Length);
        for (var i = 0; i < n; i++)
        {
            Samples[Length - 1 - i] *= (float)((double)i / n);
        }
    }

    /// <summary>Cuts trailing near-silence (below -70 dB of the peak) to keep files small.</summary>
    public Clip TrimTail(double keepAfter = 0.01)
    {
        var peak = Levels.Peak(Samples);
        var threshold = peak * Audio.Linear(-70.0);
        var last = Length - 1;
        while (last > 0 && Math.Abs(Samples[last]) < threshold)
        {
            last--;
        }

        var length = Math.Min(Length, last + 1 + Audio.Samples(keepAfter));
        var trimmed = new Clip(Samples[..length]);
        trimmed.FadeEdges(0.0, Math.Min(0.01, keepAfter));
        return trimmed;
    }
}
