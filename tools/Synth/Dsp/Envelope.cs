namespace Beanstead.Tools.Synth.Dsp;

/// <summary>
/// Attack-decay-sustain-release envelope. <see cref="At"/> takes the time since the note started and how long
/// the key was held; a note is always held at least through its attack and <see cref="MinGate"/>, so a
/// percussive envelope plays out fully even when triggered with a zero gate.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release, double MinGate = 0.0)
{
    /// <summary>A percussive envelope: quick attack, exponential fall over <paramref name="decay"/>, no sustain.</summary>
    public static Adsr Pluck(double decay, double attack = 0.003) => new(attack, decay, 0.0, decay * 0.5, decay);

    public double Length(double gate) => Held(gate) + Release;

    public double At(double t, double gate)
    {
        if (t < 0.0)
        {
            return 0.0;
        }

        var held = Held(gate);
        if (t < held)
        {
            return Level(t);
        }

        var fromRelease = t - held;
        if (fromRelease >= Release)
        {
            return 0.0;
        }

        var x = fromRelease / Release;
        // A cosine tail reaches exactly zero, so notes end without a click.
        return Level(held) * 0.5 * (1.0 + Math.Cos(Math.PI * x)) * (1.0 - (0.5 * x));
    }

    private double Held(double gate) => Math.Max(gate, Math.Max(Attack, MinGate));

    private double Level(double t)
    {
        if (t < Attack)
        {
            return Math.Sin(0.5 * Math.PI * t / Attack);
        }

        if (Decay <= 0.0)
        {
            return Sustain <= 0.0 ? 1.0 : Sustain;
        }

        // About 1% of the way from 1 down to the sustain level is left after one decay time.
        var fall = Math.Exp(-4.6 * (t - Attack) / Decay);
        return Sustain + ((1.0 - Sustain) * fall);
    }
}

/// <summary>Frequency curves: each returns Hz at time t (seconds since the note started).</summary>
public static class Pitch
{
    public static Func<double, double> Constant(double hz) => _ => hz;

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>, then holds.</summary>
    public static Func<double, double> Sweep(double from, double to, double duration) =>
        t => t >= duration ? to : from * Math.Pow(to / from, t / duration);

    /// <summary>Adds a gentle vibrato that fades in after <paramref name="delay"/>.</summary>
    public static Func<double, double> Vibrato(Func<double, double> pitch, double rate, double cents, double delay = 0.0) =>
        t =>
        {
            var depth = t <= delay ? 0.0 : Math.Min(1.0, (t - delay) / 0.25);
            return pitch(t) * Math.Pow(2.0, depth * cents / 1200.0 * Math.Sin(2.0 * Math.PI * rate * t));
        };

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);
}
