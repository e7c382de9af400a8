/*
 * Builds the game's short effect clips by mixing synthesised layers. The list ties each id and
 * name to a render method, which receives a seeded generator and a 0-based variant index. Each
 * method creates a clip of fixed length, adds tones, FM pings, bells or noise bursts at offsets in
 * seconds, and returns it. Filters and reverb over a whole clip act on what is already mixed, so
 * their place in the order matters. Coin and Sparkle add to the caller's clip and return nothing.
 * Random draws come in sequence from one generator, so an extra draw shifts the ones after it.
 */
using Beanstead.Tools.Synth.Dsp;

namespace Beanstead.Tools.Synth.Catalog;

/// <summary>
/// The game's sound effects, keyed by the ids the game requests. Everything is soft-edged: sines, triangles,
/// gentle FM bells and filtered noise, short attacks but never raw clicks.
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Target loudness in dB RMS, passed to the catalogue entries. As a linear level -14 dB is
    /// 10^(-14/20), about 0.2.
    /// </summary>
    private const double Ui = -14.0;
    /// <summary>
    /// Footsteps aim 2 dB below the other effects, about 0.16 as a linear level.
    /// </summary>
    private const double Steps = -16.0;

    /// <summary>
    /// The variant count must fit the method it is paired with. PickUpCash, SpendCash, GetItem,
    /// PutItem and Cards index three-element arrays, so a count of 4 would throw on the last
    /// variant; Footstep and Trash only test the index. The generator is seeded from the file name,
    /// so renaming an entry also changes its random details.
    /// </summary>
    public static IReadOnlyList<ClipSpec> All { get; } =
    [
        new(ClipKind.Sound, 1, "DefaultFootstep", 4, Steps, 0.35, Footstep),
        new(ClipKind.Sound, 2, "PickUpCash", 3, Ui, 0.7, PickUpCash),
        new(ClipKind.Sound, 3, "SpendCash", 3, Ui, 0.6, SpendCash),
        new(ClipKind.Sound, 4, "GetItem", 3, Ui, 0.6, GetItem),
        new(ClipKind.Sound, 5, "PutItem", 3, Ui, 0.6, PutItem),
        new(ClipKind.Sound, 13, "Trash", 2, Ui, 0.7, Trash),
        new(ClipKind.Sound, 16, "AfterBuy", 1, Ui, 0.8, AfterBuy),
        new(ClipKind.Sound, 17, "UiShowPopup", 1, Ui, 0.55, ShowPopup),
        new(ClipKind.Sound, 18, "UiHidePopup", 1, Ui, 0.5, HidePopup),
        new(ClipKind.Sound, 19, "UiBrightClick", 1, Ui, 0.6, BrightClick),
        new(ClipKind.Sound, 20, "UiVeryBrightClick", 1, Ui, 0.6, VeryBrightClick),
        new(ClipKind.Sound, 21, "UiChestIntro", 1, Ui, 0.75, ChestIntro),
        new(ClipKind.Sound, 22, "UiChestTouchGround", 1, Ui, 0.75, ChestTouchGround),
        new(ClipKind.Sound, 23, "UiChestOpen", 1, Ui, 0.75, ChestOpen),
        new(ClipKind.Sound, 24, "UiChestAfterOpen", 1, Ui, 0.8, ChestAfterOpen),
        new(ClipKind.Sound, 25, "UiCards", 3, Ui, 0.6, Cards),
        new(ClipKind.Sound, 26, "UiUpgrade", 1, Ui, 0.8, Upgrade),
        new(ClipKind.Sound, 27, "UiNoVideoAvailable", 1, Ui, 0.6, NoVideo),
        new(ClipKind.Sound, 28, "UiChestRattle", 1, Ui, 0.45, ChestRattle),
    ];

    private static Clip Footstep(Rng rng, int variant)
    {
        var clip = new Clip(0.2);
        // One random factor scales the filter and pitch settings of several layers together, so a
        // step sounds brighter or darker as a whole. The low-pass sweep, for example, starts
        // between 2210 and 2990 Hz, while its 600 Hz end stays fixed.
        var tone = rng.Range(0.85, 1.15);
        clip.NoiseBurst(0.0, 0.0, Adsr.Pluck(0.06, 0.003), 1.0, rng, BiquadKind.LowPass, Pitch.Sweep(2600.0 * tone, 600.0, 0.07), pink: true);
        clip.Tone(0.0, 0.0, Wave.Sine, Pitch.Sweep(230.0 * tone, 110.0, 0.05), Adsr.Pluck(0.06, 0.004), 0.18);
        // Heel then toe: a second, lighter contact on some variants.
        if (variant % 2 == 1)
        {
            // Runs for indices 1 and 3, the files numbered 2 and 4. It starts 35 ms after the
            // first contact at half its gain.
            clip.NoiseBurst(0.035, 0.0, Adsr.Pluck(0.04, 0.003), 0.5, rng, BiquadKind.LowPass, Pitch.Constant(1800.0 * tone), pink: true);
        }

        // A little shoe scuff on the floor.
        clip.NoiseBurst(0.005, 0.0, Adsr.Pluck(0.03, 0.004), 0.1, rng, BiquadKind.BandPass, Pitch.Constant(2600.0 * tone), 1.0);
        // Runs after the last layer so that it thins the low end of the entire step; a layer added
        // below this line would miss it.
        clip.Filter(new OnePoleHighPass(120.0));
        return clip;
    }

    // Coin pings: FM with a coin-like inharmonic ratio, two quick notes a fourth or fifth apart.
    private static Clip PickUpCash(Rng rng, int variant)
    {
        // Indexed by variant, so it needs one pair per variant in the catalogue. The first pair
        // spans a fourth, 5 semitones, and the other two a fifth, 7 semitones.
        var pairs = new (string, string)[] { ("E6", "A6"), ("D6", "A6"), ("F6", "C7") };
        var (first, second) = pairs[variant];
        var clip = new Clip(0.6);
        Coin(clip, 0.0, Music.Notes.Midi(first), 0.8);
        // The second coin starts 75 ms later and slightly louder, while the first is still
        // ringing, so the pair reads as one rising gesture.
        Coin(clip, 0.075, Music.Notes.Midi(second), 1.0);
        clip.NoiseBurst(0.0, 0.0, Adsr.Pluck(0.03, 0.002), 0.05, rng, BiquadKind.HighPass, Pitch.Constant(5000.0));
        Reverb.Apply(clip, 0.5, 0.6);
        return clip;
    }

    /// <summary>
    /// The counterpart of PickUpCash: three coins step downwards instead of two stepping up.
    /// </summary>
    private static Clip SpendCash(Rng rng, int variant)
    {
        // One falling run per variant, each with exactly three notes because the loop below counts
        // to 3 rather than to the array length.
        var runs = new[] { new[] { "A6", "E6", "C#6" }, new[] { "G6", "D6", "B5" }, new[] { "B6", "F#6", "D6" } };
        var clip = new Clip(0.6);
        for (var i = 0; i < 3; i++)
        {
            // Coins land at 0, 60 and 120 ms with gains 0.8, 0.65 and 0.5, so the run fades as it
            // falls.
            Coin(clip, i * 0.06, Music.Notes.Midi(runs[variant][i]), 0.8 - (i * 0.15));
        }

        // A papery rustle under the coins.
        clip.NoiseBurst(0.0, 0.08, new Adsr(0.02, 0.06, 0.3, 0.08), 0.12, rng, BiquadKind.BandPass, Pitch.Sweep(3500.0, 2200.0, 0.15), 0.8);
        Reverb.Apply(clip, 0.4, 0.6);
        return clip;
    }

    /// <summary>
    /// One coin ping, made of an FM layer for the metallic strike and a pure sine at the same
    /// pitch. The sine has the longer decay, 0.3 against 0.22, so the ping starts metallic and ends
    /// as a clean tone. The gain scales both layers and keeps their 0.35 to 0.25 balance.
    /// </summary>
    private static void Coin(Clip clip, double start, int note, double gain)
    {
        var f = Dsp.Pitch.Midi(note);
        clip.Fm(start, 0.0, Dsp.Pitch.Constant(f), 2.76, 0.9, 0.05, Adsr.Pluck(0.22, 0.002), 0.35 * gain);
        clip.Tone(start, 0.0, Wave.Sine, Dsp.Pitch.Constant(f), Adsr.Pluck(0.3, 0.002), 0.25 * gain);
    }

    // A bubbly pop that rises; the game adds a pitch step per item, so the base stays low-middle.
    private static Clip GetItem(Rng rng, int variant)
    {
        // Start pitch by variant. The sweep multiplies it by 2.3 in 70 ms, so the first variant
        // climbs from 380 to 874 Hz.
        var baseHz = new[] { 380.0, 420.0, 400.0 }[variant];
        var clip = new Clip(0.2);
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(baseHz, baseHz * 2.3, 0.07), Adsr.Pluck(0.1, 0.003), 0.6);
        // Start and end are both twice those of the sine, so this layer stays an octave above it
        // for the whole sweep. The low-pass softens the triangle's upper harmonics.
        clip.Tone(0.0, 0.0, Wave.Triangle, Dsp.Pitch.Sweep(baseHz * 2.0, baseHz * 4.6, 0.07), Adsr.Pluck(0.05, 0.003), 0.08, new OnePoleLowPass(3000.0));
        clip.NoiseBurst(0.0, 0.0, Adsr.Pluck(0.015, 0.001), 0.08, rng, BiquadKind.LowPass, Dsp.Pitch.Constant(2500.0));
        return clip;
    }

    // The same pop falling, with a little body, as the item settles into place.
    private static Clip PutItem(Rng rng, int variant)
    {
        // Start pitch by variant, falling to 0.42 of its value: 720 Hz drops to about 302 Hz.
        var baseHz = new[] { 720.0, 680.0, 760.0 }[variant];
        var clip = new Clip(0.2);
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(baseHz, baseHz * 0.42, 0.08), Adsr.Pluck(0.1, 0.003), 0.6);
        // The body layer keeps the same 220 to 120 Hz drop in each variant, so only the pop above
        // it changes pitch.
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(220.0, 120.0, 0.05), Adsr.Pluck(0.06, 0.003), 0.25);
        clip.NoiseBurst(0.0, 0.0, Adsr.Pluck(0.02, 0.001), 0.1, rng, BiquadKind.LowPass, Dsp.Pitch.Constant(1800.0), pink: true);
        return clip;
    }

    // Whoosh into the bin, then a muffled lid clunk with a faint metal ring.
    private static Clip Trash(Rng rng, int variant)
    {
        var clip = new Clip(0.7);
        // The moment the lid lands, in seconds. The whoosh length and the start of the three clunk
        // layers derive from it, so changing this one value moves them together.
        var lid = variant == 0 ? 0.2 : 0.24;
        // The hold ends 60 ms before the lid lands and the release lasts 80 ms, so the whoosh
        // fades out across the clunk and leaves no gap. For the first variant the hold is 0.14 s
        // and the lid lands at 0.2 s.
        clip.NoiseBurst(0.0, lid - 0.06, new Adsr(0.06, 0.1, 0.6, 0.08), 1.3, rng, BiquadKind.BandPass, Dsp.Pitch.Sweep(2800.0, 700.0, lid), 0.9, pink: true);
        clip.Tone(lid, 0.0, Wave.Sine, Dsp.Pitch.Sweep(240.0, 120.0, 0.08), Adsr.Pluck(0.1, 0.003), 0.3);
        clip.NoiseBurst(lid, 0.0, Adsr.Pluck(0.06, 0.002), 0.8, rng, BiquadKind.BandPass, Dsp.Pitch.Constant(variant == 0 ? 900.0 : 750.0), 1.5, pink: true);
        clip.Fm(lid, 0.0, Dsp.Pitch.Constant(variant == 0 ? 620.0 : 560.0), 1.41, 1.2, 0.05, Adsr.Pluck(0.25, 0.002), 0.05);
        return clip;
    }

    // A bright little arpeggio and a sparkle: something new in the café.
    private static Clip AfterBuy(Rng rng, int variant)
    {
        var clip = new Clip(1.5);
        string[] notes = ["C5", "E5", "G5", "C6"];
        for (var i = 0; i < notes.Length; i++)
        {
            var note = Music.Notes.Midi(notes[i]);
            // The first three notes are held briefly and the top one rings for 0.35 s, which gives
            // the arpeggio a resting point.
            var hold = i == notes.Length - 1 ? 0.35 : 0.08;
            Music.Instruments.Keys(clip, i * 0.075, hold, note, 1.0);
            // Adding 12 semitones puts the bell an octave above the key struck at the same moment.
            Music.Instruments.Bell(clip, i * 0.075, note + 12, 0.5, 0.5);
        }

        // The pings spread from 0.3 to 0.9 s, starting just after the last arpeggio note at 0.225
        // s.
        Sparkle(clip, 0.3, 0.6, 6, 0.35, rng);
        Reverb.Apply(clip, 0.6);
        return clip;
    }

    /// <summary>
    /// Noise and pitch both sweep upwards to suggest something opening. The tones start 20 ms after
    /// the airy noise, and the triangle runs at twice the sine's pitch from start to end.
    /// </summary>
    private static Clip ShowPopup(Rng rng, int variant)
    {
        var clip = new Clip(0.3);
        clip.NoiseBurst(0.0, 0.08, new Adsr(0.05, 0.05, 0.5, 0.06), 0.12, rng, BiquadKind.BandPass, Dsp.Pitch.Sweep(800.0, 3200.0, 0.14), 1.0, pink: true);
        clip.Tone(0.02, 0.0, Wave.Sine, Dsp.Pitch.Sweep(420.0, 860.0, 0.1), Adsr.Pluck(0.14, 0.01), 0.5);
        clip.Tone(0.02, 0.0, Wave.Triangle, Dsp.Pitch.Sweep(840.0, 1720.0, 0.1), Adsr.Pluck(0.08, 0.01), 0.06, new OnePoleLowPass(3000.0));
        return clip;
    }

    /// <summary>
    /// The falling answer to ShowPopup: the noise sweeps down and the sine drops exactly an octave,
    /// from 760 to 380 Hz.
    /// </summary>
    private static Clip HidePopup(Rng rng, int variant)
    {
        var clip = new Clip(0.28);
        clip.NoiseBurst(0.0, 0.06, new Adsr(0.03, 0.05, 0.5, 0.06), 0.1, rng, BiquadKind.BandPass, Dsp.Pitch.Sweep(2600.0, 700.0, 0.12), 1.0, pink: true);
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(760.0, 380.0, 0.1), Adsr.Pluck(0.12, 0.006), 0.5);
        return clip;
    }

    // A round "tock" with a little sparkle on top.
    private static Clip BrightClick(Rng rng, int variant)
    {
        var clip = new Clip(0.12);
        // The pitch drops to 1180 Hz within 12 ms, which gives the tap its knock. The next layer
        // sits at 2360 Hz, an octave above the pitch this one settles on.
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(1500.0, 1180.0, 0.012), Adsr.Pluck(0.045, 0.0015), 0.6);
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Constant(2360.0), Adsr.Pluck(0.02, 0.0015), 0.12);
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(400.0, 250.0, 0.02), Adsr.Pluck(0.025, 0.002), 0.2);
        return clip;
    }

    /// <summary>
    /// Two quick notes 40 ms apart, each sliding down onto its pitch in 10 ms. They settle on about
    /// G6 and C7, a rising fourth, and the faint last layer doubles the second note an octave
    /// higher.
    /// </summary>
    private static Clip VeryBrightClick(Rng rng, int variant)
    {
        var clip = new Clip(0.16);
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(1700.0, 1568.0, 0.01), Adsr.Pluck(0.035, 0.0015), 0.45);
        clip.Tone(0.04, 0.0, Wave.Sine, Dsp.Pitch.Sweep(2250.0, 2093.0, 0.01), Adsr.Pluck(0.06, 0.0015), 0.5);
        clip.Tone(0.04, 0.0, Wave.Sine, Dsp.Pitch.Constant(4186.0), Adsr.Pluck(0.02, 0.0015), 0.05);
        return clip;
    }

    // The chest flies in: a rising roll of bells over a swelling shimmer.
    private static Clip ChestIntro(Rng rng, int variant)
    {
        var clip = new Clip(1.4);
        clip.NoiseBurst(0.0, 0.45, new Adsr(0.4, 0.1, 0.8, 0.2), 0.16, rng, BiquadKind.BandPass, Dsp.Pitch.Sweep(900.0, 5000.0, 0.6), 1.2, pink: true);
        string[] notes = ["G5", "B5", "D6", "G6", "B6"];
        for (var i = 0; i < notes.Length; i++)
        {
            // Bells enter every 70 ms from 0.1 to 0.38 s while their level grows from 0.7 to 1.02,
            // so the roll swells as it climbs.
            Music.Instruments.Bell(clip, 0.1 + (i * 0.07), Music.Notes.Midi(notes[i]), 0.7 + (i * 0.08), 0.6);
        }

        clip.Tone(0.0, 0.3, Wave.Sine, Dsp.Pitch.Sweep(200.0, 400.0, 0.5), new Adsr(0.3, 0.1, 0.8, 0.2), 0.2);
        Reverb.Apply(clip, 0.7);
        return clip;
    }

    /// <summary>
    /// The landing combines a falling low thud, a burst of muffled noise and a mid-range knock, all
    /// starting at time 0 so that they fuse into one impact.
    /// </summary>
    private static Clip ChestTouchGround(Rng rng, int variant)
    {
        var clip = new Clip(0.5);
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Sweep(200.0, 60.0, 0.14), Adsr.Pluck(0.25, 0.003), 0.3);
        clip.NoiseBurst(0.0, 0.0, Adsr.Pluck(0.12, 0.002), 0.8, rng, BiquadKind.LowPass, Dsp.Pitch.Sweep(1600.0, 300.0, 0.1), pink: true);
        // Wooden knock, so the landing reads on small speakers too.
        clip.NoiseBurst(0.0, 0.0, Adsr.Pluck(0.06, 0.001), 1.2, rng, BiquadKind.BandPass, Dsp.Pitch.Constant(650.0), 3.0);
        clip.Tone(0.0, 0.0, Wave.Triangle, Dsp.Pitch.Sweep(520.0, 440.0, 0.05), Adsr.Pluck(0.07, 0.002), 0.18, new OnePoleLowPass(1500.0));
        // A small rattle of the lid settling.
        clip.NoiseBurst(0.09, 0.0, Adsr.Pluck(0.04, 0.002), 0.35, rng, BiquadKind.BandPass, Dsp.Pitch.Constant(900.0), 2.0);
        return clip;
    }

    // The closed chest wiggling while it waits: the lid knocks softly and coins chink inside.
    private static Clip ChestRattle(Rng rng, int variant)
    {
        var clip = new Clip(0.7);
        double[] knocks = [0.0, 0.12, 0.24, 0.36];
        for (var i = 0; i < knocks.Length; i++)
        {
            // Each knock is weaker than the one before: 0.9, 0.75, 0.6, then 0.45. The same value
            // scales the noise and the tone, and the filter centre alternates between 700 and 820
            // Hz to suggest rocking from side to side.
            var gain = 0.9 - (0.15 * i);
            clip.NoiseBurst(knocks[i], 0.0, Adsr.Pluck(0.05, 0.001), gain, rng, BiquadKind.BandPass, Dsp.Pitch.Constant(i % 2 == 0 ? 700.0 : 820.0), 3.0);
            clip.Tone(knocks[i], 0.0, Wave.Triangle, Dsp.Pitch.Sweep(480.0, 420.0, 0.04), Adsr.Pluck(0.05, 0.002), 0.12 * gain, new OnePoleLowPass(1400.0));
        }

        Sparkle(clip, 0.05, 0.4, 5, 0.18, rng);
        Reverb.Apply(clip, 0.3);
        return clip;
    }

    /// <summary>
    /// Told in two stages on one timeline: the latch clicks at 0 and 45 ms, then the lid layers
    /// start together at 80 ms.
    /// </summary>
    private static Clip ChestOpen(Rng rng, int variant)
    {
        var clip = new Clip(0.8);
        // Latch: two small clicks.
        clip.NoiseBurst(0.0, 0.0, Adsr.Pluck(0.015, 0.001), 0.3, rng, BiquadKind.BandPass, Dsp.Pitch.Constant(2400.0), 2.0);
        clip.NoiseBurst(0.045, 0.0, Adsr.Pluck(0.02, 0.001), 0.25, rng, BiquadKind.BandPass, Dsp.Pitch.Constant(1900.0), 2.0);
        // Lid swinging up.
        clip.NoiseBurst(0.08, 0.25, new Adsr(0.18, 0.1, 0.7, 0.15), 0.18, rng, BiquadKind.BandPass, Dsp.Pitch.Sweep(600.0, 3000.0, 0.35), 1.0, pink: true);
        // The 0.32 s sweep outlasts the 0.2 s hold, so the pitch goes on rising while the sound
        // releases. The triangle below runs at 1.5 times these frequencies, a fifth above
        // throughout.
        clip.Tone(0.08, 0.2, Wave.Sine, Dsp.Pitch.Sweep(220.0, 660.0, 0.32), new Adsr(0.12, 0.1, 0.7, 0.15), 0.35);
        clip.Tone(0.08, 0.2, Wave.Triangle, Dsp.Pitch.Sweep(330.0, 990.0, 0.32), new Adsr(0.12, 0.1, 0.6, 0.15), 0.08, new OnePoleLowPass(2500.0));
        Reverb.Apply(clip, 0.4);
        return clip;
    }

    // The reward: a warm major chord with a bell on top and a falling cascade of sparkles.
    private static Clip ChestAfterOpen(Rng rng, int variant)
    {
        var clip = new Clip(2.0);
        foreach (var note in Music.Notes.Chord("C", 5))
        {
            Music.Instruments.Keys(clip, 0.0, 0.6, note, 1.0);
        }

        // C4 sits below the chord for weight, and the two bells reinforce its root and fifth
        // higher up.
        Music.Instruments.Keys(clip, 0.0, 0.6, Music.Notes.Midi("C4"), 0.8);
        Music.Instruments.Bell(clip, 0.0, Music.Notes.Midi("C7"), 0.9, 0.9);
        Music.Instruments.Bell(clip, 0.0, Music.Notes.Midi("G6"), 0.7, 0.9);
        // Twelve pings spread from 0.12 to 1.12 s, which leaves the rest of the 2 s clip for
        // ringing notes and reverb.
        Sparkle(clip, 0.12, 1.0, 12, 0.45, rng);
        Reverb.Apply(clip, 0.7);
        return clip;
    }

    // A card flicking out: a short airy swish and a paper tick.
    private static Clip Cards(Rng rng, int variant)
    {
        var clip = new Clip(0.14);
        // Sets the pitch of the whole card: the swish falls from this value to 0.45 of it, and the
        // tick sits at half of it. For 3000 Hz that gives 1350 and 1500 Hz.
        var top = new[] { 3000.0, 2700.0, 3300.0 }[variant];
        clip.NoiseBurst(0.0, 0.02, new Adsr(0.008, 0.03, 0.2, 0.04), 0.5, rng, BiquadKind.BandPass, Dsp.Pitch.Sweep(top, top * 0.45, 0.06), 1.2);
        // Must stay between the swish and the tick: it dulls the noise already in the clip, and
        // the tick added afterwards keeps its edge.
        clip.Filter(new OnePoleLowPass(5000.0));
        clip.Tone(0.0, 0.0, Wave.Sine, Dsp.Pitch.Constant(top * 0.5), Adsr.Pluck(0.012, 0.001), 0.12);
        return clip;
    }

    // Power-up: a soft rising sweep climbing through a major arpeggio.
    private static Clip Upgrade(Rng rng, int variant)
    {
        var clip = new Clip(1.2);
        // Climbs two octaves, about C4 to C6, in 0.35 s. The low-pass tames the harmonics of the
        // square wave.
        clip.Tone(0.0, 0.3, Wave.Square, Dsp.Pitch.Vibrato(Dsp.Pitch.Sweep(262.0, 1047.0, 0.35), 9.0, 30.0), new Adsr(0.02, 0.2, 0.6, 0.12), 0.1, new Biquad(BiquadKind.LowPass, 1600.0));
        string[] notes = ["C5", "E5", "G5", "C6", "E6"];
        for (var i = 0; i < notes.Length; i++)
        {
            Music.Instruments.Bell(clip, 0.06 + (i * 0.065), Music.Notes.Midi(notes[i]), 0.8, 0.5);
        }

        // The closing notes land at 0.38 s, just after the last bell at 0.32 s and the top of the
        // sweep at 0.35 s, so the climb arrives somewhere.
        Music.Instruments.Keys(clip, 0.38, 0.3, Music.Notes.Midi("C6"), 0.8);
        Music.Instruments.Keys(clip, 0.38, 0.3, Music.Notes.Midi("G5"), 0.6);
        Sparkle(clip, 0.4, 0.4, 5, 0.25, rng);
        Reverb.Apply(clip, 0.55);
        return clip;
    }

    // A gentle "uh-uh": two soft falling notes, not an error buzzer.
    private static Clip NoVideo(Rng rng, int variant)
    {
        var clip = new Clip(0.45);
        // Shared by all four tones so that the triangle and sine of a note rise and fade as one.
        // The first note releases until 0.16 s, slightly overlapping the second at 0.15 s.
        var envelope = new Adsr(0.012, 0.08, 0.6, 0.07);
        clip.Tone(0.0, 0.09, Wave.Triangle, Dsp.Pitch.Constant(392.0), envelope, 0.5, new OnePoleLowPass(1400.0));
        clip.Tone(0.0, 0.09, Wave.Sine, Dsp.Pitch.Constant(392.0), envelope, 0.3);
        clip.Tone(0.15, 0.14, Wave.Triangle, Dsp.Pitch.Sweep(330.0, 311.0, 0.14), envelope, 0.5, new OnePoleLowPass(1200.0));
        clip.Tone(0.15, 0.14, Wave.Sine, Dsp.Pitch.Sweep(330.0, 311.0, 0.14), envelope, 0.3);
        return clip;
    }

    /// <summary>Random high pentatonic bell pings, fading, from <paramref name="start"/> over <paramref name="spread"/> s.</summary>
    private static void Sparkle(Clip clip, double start, double spread, int count, double gain, Rng rng)
    {
        // The notes of C major pentatonic, which suit the C major arpeggios and chords this is
        // mixed over. Picks are independent, so a note can repeat.
        string[] scale = ["C7", "D7", "E7", "G7", "A7", "C8"];
        for (var i = 0; i < count; i++)
        {
            // Splits the spread into equal slots and places one ping at random inside each, so
            // pings stay in order and cover the whole span. With a spread of 1.0 and 12 pings, a
            // slot is about 83 ms. A count of zero skips the loop and never divides.
            var when = start + (spread * i / count) + rng.Range(0.0, spread / count);
            // Loudness falls with position while pitch stays random. With 6 pings the factor goes
            // from 1.0 to about 0.42. Multiplying by 0.7 first keeps the division in floating
            // point; i / count alone would be integer division and give 0.
            var fade = 1.0 - (0.7 * i / count);
            Music.Instruments.Bell(clip, when, Music.Notes.Midi(rng.Pick(scale)), gain * fade * rng.Range(0.6, 1.0), 0.25);
        }
    }
}
