using Beanstead.Tools.Synth.Dsp;

namespace Beanstead.Tools.Synth.Music;

/// <summary>The band: a handful of soft voices, each rendered into a clip (wrapping, for loops).</summary>
public static class Instruments
{
    /// <summary>Electric-piano-like FM tone: warm body plus a faint bell-like tine at the start.</summary>
    public static void Keys(Clip clip, double start, double seconds, int note, double velocity)
    {
        var f = Pitch.Midi(note);
        var envelope = new Adsr(0.004, 1.6, 0.18, 0.35);
        clip.Fm(start, seconds, Pitch.Constant(f), 1.0, 2.0 * velocity, 0.5, envelope, 0.16 * velocity);
        clip.Fm(start, 0.05, Pitch.Constant(f), 7.0, 0.6, 0.12, Adsr.Pluck(0.35), 0.08 * velocity);
    }

    /// <summary>Soft rounded lead (sine with a little triangle) with a delayed vibrato.</summary>
    public static void Flute(Clip clip, double start, double seconds, int note, double velocity)
    {
        var pitch = Pitch.Vibrato(Pitch.Constant(Pitch.Midi(note)), 5.2, 14.0, 0.18);
        var envelope = new Adsr(0.035, 0.25, 0.75, 0.12);
        clip.Tone(start, seconds, Wave.Sine, pitch, envelope, 0.16 * velocity);
        clip.Tone(start, seconds, Wave.Triangle, pitch, envelope, 0.14 * velocity, new OnePoleLowPass(5000.0));
    }

    /// <summary>Vibraphone-like mallet: a sine with a bright, quickly fading upper partial.</summary>
    public static void Vibes(Clip clip, double start, int note, double velocity, double decay = 1.2)
    {
        var f = Pitch.Midi(note);
        var pitch = Pitch.Vibrato(Pitch.Constant(f), 5.5, 6.0);
        clip.Tone(start, 0.0, Wave.Sine, pitch, Adsr.Pluck(decay, 0.002), 0.12 * velocity);
        clip.Fm(start, 0.0, Pitch.Constant(f), 4.0, 1.2, 0.2, Adsr.Pluck(decay * 0.5, 0.002), 0.1 * velocity);
    }

    /// <summary>Glockenspiel-like bell.</summary>
    public static void Bell(Clip clip, double start, int note, double velocity, double decay = 0.9)
    {
        var f = Pitch.Midi(note);
        clip.Fm(start, 0.01, Pitch.Constant(f), 3.5, 1.4, 0.08, Adsr.Pluck(decay, 0.002), 0.13 * velocity);
        clip.Tone(start, 0.01, Wave.Sine, Pitch.Constant(f), Adsr.Pluck(decay * 1.3, 0.002), 0.08 * velocity);
    }

    /// <summary>Round plucked bass: triangle and sine through a low-pass.</summary>
    public static void Bass(Clip clip, double start, double seconds, int note, double velocity)
    {
        var f = Pitch.Midi(note);
        var envelope = new Adsr(0.006, 0.5, 0.45, 0.08);
        clip.Tone(start, seconds, Wave.Triangle, Pitch.Constant(f), envelope, 0.17 * velocity, new Biquad(BiquadKind.LowPass, 1000.0));
        clip.Tone(start, seconds, Wave.Sine, Pitch.Constant(f), envelope, 0.07 * velocity);
    }

    /// <summary>One plucked nylon string.</summary>
    public static void String(Clip clip, double start, int note, double velocity, Rng rng, double ring = 0.9)
    {
        var pluck = new Pluck(Pitch.Midi(note), rng, brightness: 0.55, decay: 0.997);
        var tone = new OnePoleLowPass(4000.0);
        var envelope = new Adsr(0.001, 10.0, 1.0, 0.12);
        clip.Render(start, envelope.Length(ring), t => tone.Process(pluck.Next()) * envelope.At(t, ring) * 0.2 * velocity);
    }

    /// <summary>A strum across a close chord voicing; upstrokes are lighter and start from the top string.</summary>
    public static void Strum(Clip clip, double start, int[] notes, double velocity, bool down, Rng rng, double ring = 0.5)
    {
        var order = down ? notes : [.. notes.Reverse()];
        for (var i = 0; i < order.Length; i++)
        {
            String(clip, start + (i * 0.011), order[i], velocity * (down ? 1.0 : 0.7) * rng.Range(0.9, 1.0), rng, ring);
        }
    }

    public static void Kick(Clip clip, double start, double velocity)
    {
        clip.Tone(start, 0.0, Wave.Sine, Pitch.Sweep(150.0, 55.0, 0.08), new Adsr(0.002, 0.0, 1.0, 0.22), 0.32 * velocity);
        // A soft beater tap gives the kick some definition without more low end.
        clip.Tone(start, 0.0, Wave.Triangle, Pitch.Sweep(900.0, 400.0, 0.01), Adsr.Pluck(0.012, 0.001), 0.04 * velocity);
    }

    /// <summary>Brushed snare: a soft swish of band-passed noise.</summary>
    public static void Brush(Clip clip, double start, double velocity, Rng rng)
    {
        clip.NoiseBurst(start, 0.02, new Adsr(0.01, 0.1, 0.2, 0.16), 0.22 * velocity, rng, BiquadKind.BandPass, Pitch.Sweep(3200.0, 1800.0, 0.2), 0.6);
    }

    public static void Clap(Clip clip, double start, double velocity, Rng rng)
    {
        for (var i = 0; i < 3; i++)
        {
            clip.NoiseBurst(start + (i * 0.011), 0.0, Adsr.Pluck(0.02, 0.001), 0.22 * velocity, rng, BiquadKind.BandPass, Pitch.Constant(1400.0), 1.2);
        }

        clip.NoiseBurst(start + 0.033, 0.0, Adsr.Pluck(0.14, 0.001), 0.16 * velocity, rng, BiquadKind.BandPass, Pitch.Constant(1300.0), 0.9);
    }

    public static void Hat(Clip clip, double start, double velocity, Rng rng, double decay = 0.04)
    {
        clip.NoiseBurst(start, 0.0, Adsr.Pluck(decay, 0.001), 0.18 * velocity, rng, BiquadKind.HighPass, Pitch.Constant(6000.0));
    }

    public static void Shaker(Clip clip, double start, double velocity, Rng rng)
    {
        clip.NoiseBurst(start, 0.015, new Adsr(0.012, 0.05, 0.0, 0.04), 0.14 * velocity, rng, BiquadKind.BandPass, Pitch.Constant(6500.0), 0.8);
    }
}
