using Beanstead.Tools.Synth.Dsp;

namespace Beanstead.Tools.Synth.Music;

/// <summary>
/// A loop of whole bars at a fixed tempo. Everything is rendered with wrap-around, so notes ringing past the
/// last bar continue at the start and the file loops without a seam.
/// </summary>
public sealed class Song
{
    public Song(double bpm, int bars, Rng rng, double swing = 0.0, int beatsPerBar = 4)
    {
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        Swing = swing;
        Rng = rng;
        Clip = new Clip(Length) { Wraps = true };
    }

    public double Bpm { get; }

    public int Bars { get; }

    public int BeatsPerBar { get; }

    /// <summary>0 = straight eighths, 1 = full triplet swing.</summary>
    public double Swing { get; }

    public Rng Rng { get; }

    public Clip Clip { get; }

    public double BeatSeconds => 60.0 / Bpm;

    public double Length => Bars * BeatsPerBar * BeatSeconds;

    /// <summary>Seconds at <paramref name="beat"/> (from the loop start), with swing on off-beat eighths.</summary>
    public double Time(double beat)
    {
        var whole = Math.Floor(beat);
        var fraction = beat - whole;
        if (Math.Abs(fraction - 0.5) < 1e-9)
        {
            fraction = 0.5 + (Swing / 6.0);
        }

        return (whole + fraction) * BeatSeconds;
    }

    /// <summary>A tiny random timing offset so parts do not sound machine-stamped.</summary>
    public double Humanise(double seconds = 0.006) => Rng.Range(-seconds, seconds);

    public double Bar(int bar) => bar * BeatsPerBar;
}
