namespace Beanstead.Tools.Synth.Dsp;

public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// A phase-accumulating oscillator. Square and saw are band-limited with PolyBLEP corrections and the
/// triangle is left naive: its harmonics fall fast enough that aliasing stays inaudible.
/// </summary>
public sealed class Oscillator(Wave wave, double phase = 0.0, double pulseWidth = 0.5)
{
    private double phase = phase;

    public Wave Wave { get; } = wave;

    /// <summary>Returns the next sample at <paramref name="frequency"/> Hz, in [-1, 1].</summary>
    public double Next(double frequency)
    {
        var dt = Math.Clamp(frequency / Audio.SampleRate, 0.0, 0.5);
        double value;
        switch (Wave)
        {
            case Wave.Sine:
                value = Math.Sin(2.0 * Math.PI * phase);
                break;
            case Wave.Saw:
                value = (2.0 * phase) - 1.0 - PolyBlep(phase, dt);
                break;
            case Wave.Square:
                value = Square(dt);
                break;
            default:
                value = 1.0 - (4.0 * Math.Abs(phase - 0.5));
                break;
        }

        phase += dt;
        if (phase >= 1.0)
        {
            phase -= 1.0;
        }

        return value;
    }

    private double Square(double dt)
    {
        var value = phase < pulseWidth ? 1.0 : -1.0;
        value += PolyBlep(phase, dt);
        value -= PolyBlep((phase - pulseWidth + 1.0) % 1.0, dt);
        return value;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0.0)
        {
            return 0.0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (t * t) + t + t + 1.0;
        }

        return 0.0;
    }
}
