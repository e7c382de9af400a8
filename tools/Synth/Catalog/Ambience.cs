using Beanstead.Tools.Synth.Dsp;

namespace Beanstead.Tools.Synth.Catalog;

/// <summary>
/// Café room tone: a murmur of distant voices (formant-filtered buzz, too muffled to make out words),
/// cup and spoon clinks, a steam wand now and then, over a soft room bed.
/// </summary>
public static class Ambience
{
    private const double AmbienceRms = -20.0;
    private const double LoopSeconds = 24.0;

    // Rough first and second formants of a few vowels (Hz).
    private static readonly (double F1, double F2)[] Vowels =
        [(730, 1090), (530, 1840), (270, 2290), (570, 840), (300, 870), (660, 1720), (440, 1020)];

    public static IReadOnlyList<ClipSpec> All { get; } =
    [
        new(ClipKind.Ambience, 0, "CafeMurmur", 1, AmbienceRms, 0.45, (rng, _) => CafeMurmur(rng)),
    ];

    private static Clip CafeMurmur(Rng rng)
    {
        var clip = new Clip(LoopSeconds) { Wraps = true };

        for (var speaker = 0; speaker < 10; speaker++)
        {
            var voicePitch = rng.Range(95.0, 230.0);
            var distance = rng.Range(0.35, 1.0);
            var t = rng.Range(0.0, 3.0);
            while (t < LoopSeconds)
            {
                var phrase = rng.Range(1.0, 3.2);
                Phrase(clip, t, phrase, voicePitch * rng.Range(0.95, 1.05), distance, rng);
                t += phrase + rng.Range(0.4, 2.6);
            }
        }

        // Distance and the room blur the voices together.
        clip.Filter(new Biquad(BiquadKind.LowPass, 1700.0, 0.6));
        clip.Filter(new OnePoleHighPass(120.0));

        for (var t = rng.Range(0.2, 1.0); t < LoopSeconds; t += rng.Range(0.8, 2.4))
        {
            if (rng.Next() < 0.25)
            {
                // Spoon stirring: a little run of clinks on one cup.
                var cup = rng.Range(2300.0, 3100.0);
                var stirs = rng.Int(3, 6);
                for (var s = 0; s < stirs; s++)
                {
                    Clink(clip, t + (s * rng.Range(0.11, 0.15)), cup * rng.Range(0.98, 1.02), 0.035, 0.1);
                }
            }
            else
            {
                var saucer = rng.Next() < 0.3;
                Clink(clip, t, saucer ? rng.Range(1100.0, 1500.0) : rng.Range(1900.0, 3200.0), rng.Range(0.04, 0.08), saucer ? 0.18 : rng.Range(0.12, 0.25));
            }
        }

        // The steam wand, once per loop, far off.
        clip.NoiseBurst(rng.Range(8.0, 14.0), 2.2, new Adsr(0.6, 0.3, 0.8, 0.9), 0.02, rng, BiquadKind.HighPass, Pitch.Sweep(2500.0, 3500.0, 2.5), 0.7);

        Reverb.ApplyLooped(clip, 0.55, 0.82, 0.5);
        AddRoomBed(clip, rng);
        return clip;
    }

    private static void Phrase(Clip clip, double start, double seconds, double pitch, double gain, Rng rng)
    {
        var syllableRate = rng.Range(3.5, 5.5);
        var syllables = Math.Max(2, (int)(seconds * syllableRate));
        var targets = new (double F1, double F2, double Strength, double Pitch)[syllables + 1];
        for (var i = 0; i <= syllables; i++)
        {
            var (f1, f2) = rng.Pick(Vowels);
            targets[i] = (f1 * rng.Range(0.9, 1.1), f2 * rng.Range(0.9, 1.1), rng.Range(0.35, 1.0), pitch * rng.Range(0.9, 1.15));
        }

        var buzz = new Oscillator(Wave.Saw);
        var breath = new Noise(rng);
        var formant1 = new Biquad(BiquadKind.BandPass, 500.0, 5.0);
        var formant2 = new Biquad(BiquadKind.BandPass, 1500.0, 6.0);
        var phraseEnvelope = new Adsr(0.12, 0.0, 1.0, 0.25);
        var syllableSeconds = seconds / syllables;
        var fall = rng.Range(0.85, 0.95);

        clip.Render(start, phraseEnvelope.Length(seconds), t =>
        {
            var position = Math.Min(t / syllableSeconds, syllables - 1e-6);
            var index = (int)position;
            var within = position - index;
            var a = targets[index];
            var b = targets[Math.Min(index + 1, syllables)];
            var blend = within * within * (3.0 - (2.0 * within));
            formant1.SetCutoff(a.F1 + ((b.F1 - a.F1) * blend));
            formant2.SetCutoff(a.F2 + ((b.F2 - a.F2) * blend));

            // Intonation falls a little over the phrase, like speech.
            var f = (a.Pitch + ((b.Pitch - a.Pitch) * blend)) * (1.0 - ((1.0 - fall) * t / seconds));
            var source = (buzz.Next(f) * 0.7) + (breath.Pink() * 0.5);
            var syllable = a.Strength * Math.Pow(Math.Sin(Math.PI * within), 1.5);
            var voiced = (formant1.Process(source) * 1.0) + (formant2.Process(source) * 0.5);
            return voiced * syllable * phraseEnvelope.At(t, seconds) * gain * 0.5;
        });
    }

    private static void Clink(Clip clip, double start, double hz, double gain, double decay)
    {
        clip.Fm(start, 0.0, Pitch.Constant(hz), 2.76, 0.7, 0.03, Adsr.Pluck(decay, 0.001), gain);
        clip.Tone(start, 0.0, Wave.Sine, Pitch.Constant(hz * 1.5), Adsr.Pluck(decay * 0.6, 0.001), gain * 0.3);
    }

    /// <summary>
    /// Low pink-noise air under everything. A continuous noise cannot simply wrap, so one second past the loop
    /// is rendered and crossfaded (equal power) over the start.
    /// </summary>
    private static void AddRoomBed(Clip clip, Rng rng)
    {
        var fade = Audio.Samples(1.0);
        var bed = new Clip(new float[clip.Length + fade]);
        bed.NoiseBurst(0.0, bed.Seconds, new Adsr(0.0, 0.0, 1.0, 0.0), 0.05, rng, BiquadKind.LowPass, Pitch.Constant(450.0), 0.6, pink: true);
        for (var i = 0; i < clip.Length; i++)
        {
            double value = bed.Samples[i];
            if (i < fade)
            {
                var x = (double)i / fade;
                value = (bed.Samples[i] * Math.Sin(0.5 * Math.PI * x)) + (bed.Samples[clip.Length + i] * Math.Cos(0.5 * Math.PI * x));
            }

            clip.Samples[i] += (float)value;
        }
    }
}
