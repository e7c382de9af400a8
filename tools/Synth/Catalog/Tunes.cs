/*
 * Renders the three background loops from chord lists and melodies written as text. For each tune
 * a Song is sized from the number of chord entries, accompaniment is laid out bar by bar or chord
 * by chord, the melody is added on top, and a looped reverb finishes the clip. Positions are
 * counted in beats and converted to seconds by the Song, whose clip the instruments mix into.
 * BassRoot serves all three tunes, ChordSlots only the swung one, and Accordion only the waltz.
 */
using Beanstead.Tools.Synth.Dsp;
using Beanstead.Tools.Synth.Music;

namespace Beanstead.Tools.Synth.Catalog;

/// <summary>Background music: cheerful café loops, each a whole number of bars that loops seamlessly.</summary>
public static class Tunes
{
    /// <summary>
    /// Target loudness of the loops in dB RMS, 4 dB below most sound effects.
    /// </summary>
    private const double MusicRms = -18.0;

    /// <summary>
    /// The file name of a music clip ignores the variant index, so each entry keeps one variant; a
    /// second would get the same name. The three share id 0 and differ by name.
    /// </summary>
    public static IReadOnlyList<ClipSpec> All { get; } =
    [
        new(ClipKind.Music, 0, "MorningBrew", 1, MusicRms, 0.5, (rng, _) => MorningBrew(rng)),
        new(ClipKind.Music, 0, "SunnyCounter", 1, MusicRms, 0.5, (rng, _) => SunnyCounter(rng)),
        new(ClipKind.Music, 0, "HarbourWaltz", 1, MusicRms, 0.5, (rng, _) => HarbourWaltz(rng)),
    ];

    // A lazy swung tune: electric piano comping, walking bass, brushes, and the melody on flute and vibes.
    private static Clip MorningBrew(Rng rng)
    {
        // One entry per bar, not per chord: "Dm7 G7" puts two chords in one bar. The entry count
        // also sets the length of the song.
        string[] chords =
        [
            "Cmaj7", "Am7", "Dm7", "G7", "Em7", "A7", "Dm7 G7", "Cmaj7",
            "Fmaj7", "Em7", "Dm7", "G7", "Cmaj7", "A7", "Dm7", "G7",
        ];
        // Each item is a note and its length in beats, r is a rest, and bars divide the line. The
        // sixteen bars hold four beats each, matching the chord list; keep both in step when
        // editing.
        const string melody = """
            E5:1.5 D5:0.5 C5:1 G4:1 | A4:1.5 C5:0.5 E5:1 D5:1 | F5:1.5 E5:0.5 D5:1 A4:1 | D5:1 B4:1 G4:2
            G5:1.5 E5:0.5 D5:1 B4:1 | C#5:1.5 E5:0.5 G5:1 E5:1 | F5:1 D5:1 B4:1 D5:1 | C5:3 r:1
            A5:1.5 G5:0.5 F5:1 E5:1 | G5:1.5 F5:0.5 E5:1 D5:1 | F5:1 E5:0.5 D5:0.5 C5:1 A4:1 | B4:1.5 C5:0.5 D5:2
            E5:1 G5:1 B5:1 G5:1 | A5:1.5 G5:0.5 E5:1 C#5:1 | D5:1.5 E5:0.5 F5:1 A5:1 | G5:1 F5:1 D5:1 B4:1
            """;

        var song = new Song(100.0, chords.Length, rng, swing: 0.6);
        var clip = song.Clip;
        var beat = song.BeatSeconds;
        var slots = ChordSlots(chords);

        for (var i = 0; i < slots.Count; i++)
        {
            var (start, length, symbol) = slots[i];
            // The remainder wraps the last chord round to the first, so the bass leads into the
            // start of the loop.
            var next = slots[(i + 1) % slots.Count].Symbol;
            var voicing = Notes.Voicing(symbol, Notes.Midi("G3"));

            // Comp: on the beat, then a push on the "and" of two (only in full-bar chords).
            foreach (var note in voicing)
            {
                // Each note of the chord draws its own timing offset and velocity, so the voicing
                // is slightly spread, as if played by hand.
                Instruments.Keys(clip, song.Time(start) + song.Humanise(), beat * 1.3, note, rng.Range(0.75, 0.9));
                // A chord that shares a bar lasts two beats, so a push at 2.5 would sound over the
                // next chord.
                if (length >= 4)
                {
                    Instruments.Keys(clip, song.Time(start + 2.5) + song.Humanise(), beat * 0.9, note, rng.Range(0.55, 0.7));
                }
            }

            // Walking bass: root, third, fifth, then a chromatic step into the next root.
            var root = BassRoot(symbol);
            var chord = Notes.Chord(symbol, 4);
            // Adds one bass note per beat. The third is measured from the chord itself, 3
            // semitones for Am7 and 4 for G7, while the fifth is a fixed 7, which holds for the
            // chords listed here. With two beats there is room only for the root and the approach
            // note: Dm7 before G7 plays D, then F#.
            int[] walk = length >= 4
                ? [root, root + (chord[1] - chord[0]), root + 7, BassRoot(next) - 1]
                : [root, BassRoot(next) - 1];
            for (var b = 0; b < walk.Length; b++)
            {
                Instruments.Bass(clip, song.Time(start + b) + song.Humanise(0.004), beat * 0.8, walk[b], b == 0 ? 1.0 : 0.85);
            }
        }

        foreach (var (start, note, beats) in Notes.Line(melody))
        {
            if (note >= 0)
            {
                // Computed once so that flute and vibes share the same timing offset and strike
                // together.
                var when = song.Time(start) + song.Humanise();
                // The note is cut short of its written length so that repeated notes stay
                // separate. The fixed 0.03 s matters most on short notes.
                Instruments.Flute(clip, when, (beats * beat * 0.88) - 0.03, note, rng.Range(0.7, 0.85));
                // Longer notes ring longer, up to a cap of 1.4: one beat gives 0.9, and three
                // beats would give 1.7 but are capped.
                Instruments.Vibes(clip, when, note, rng.Range(0.8, 0.95), Math.Min(1.4, 0.5 + (beats * 0.4)));
            }
        }

        for (var bar = 0; bar < song.Bars; bar++)
        {
            var b = song.Bar(bar);
            Instruments.Kick(clip, song.Time(b), 0.7);
            Instruments.Kick(clip, song.Time(b + 2), 0.55);
            Instruments.Brush(clip, song.Time(b + 1) + song.Humanise(), 0.8, rng);
            Instruments.Brush(clip, song.Time(b + 3) + song.Humanise(), 0.8, rng);
            for (var e = 0; e < 8; e++)
            {
                // Steps are half beats, so odd ones fall between the beats. Accenting those gives
                // the hats their lift.
                var offBeat = e % 2 == 1;
                Instruments.Hat(clip, song.Time(b + (e * 0.5)) + song.Humanise(0.003), offBeat ? 0.55 : 0.35, rng, offBeat ? 0.05 : 0.08);
            }
        }

        // Comes last so that all instruments share one room.
        Reverb.ApplyLooped(clip, 0.28);
        return clip;
    }

    // A bright strummed tune: nylon-string strums, glockenspiel melody, claps and shaker.
    private static Clip SunnyCounter(Rng rng)
    {
        // Here each entry holds exactly one chord, because the loop below passes the whole string
        // to the voicing and bass lookups.
        string[] chords =
        [
            "G", "D", "Em", "C", "G", "C", "Am", "D",
            "C", "D", "Bm", "Em", "C", "D", "Am", "D7",
        ];
        const string melody = """
            D5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 A5:1 | F#5:1 A5:1 D5:1 r:1 | E5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 E5:1 | G5:1.5 E5:0.5 C5:1 r:1
            D5:0.5 G5:0.5 B5:1 D6:1 B5:1 | C6:1 B5:0.5 A5:0.5 G5:1 E5:1 | A5:1 C6:1 B5:0.5 A5:0.5 G5:1 | F#5:2 A5:1 r:1
            E5:1 G5:0.5 E5:0.5 C5:1 E5:1 | F#5:1 A5:0.5 F#5:0.5 D5:1 F#5:1 | B5:1.5 A5:0.5 F#5:1 D5:1 | E5:1 G5:1 B5:2
            C6:1.5 B5:0.5 A5:1 G5:1 | A5:1.5 G5:0.5 F#5:1 D5:1 | E5:1 A5:1 C6:1 B5:0.5 A5:0.5 | F#5:1 A5:1 C6:1 A5:0.5 F#5:0.5
            """;

        var song = new Song(120.0, chords.Length, rng);
        var clip = song.Clip;
        var beat = song.BeatSeconds;
        (double Beat, bool Down, double Velocity)[] strums =
            [(0, true, 1.0), (1, true, 0.75), (1.5, false, 0.6), (2.5, false, 0.6), (3, true, 0.8), (3.5, false, 0.6)];

        for (var bar = 0; bar < song.Bars; bar++)
        {
            var b = song.Bar(bar);
            var voicing = Notes.Voicing(chords[bar], Notes.Midi("C4"));
            foreach (var (at, down, velocity) in strums)
            {
                // The timing offset is drawn once per stroke, so it moves the strum as a whole.
                Instruments.Strum(clip, song.Time(b + at) + song.Humanise(), voicing, velocity, down, rng, beat * 0.9);
            }

            // The bass plays root, fifth and octave, 0, 7 and 12 semitones up. The last starts at
            // beat 3.5 and is held 0.4 of a beat, so it is let go before the next bar.
            var root = BassRoot(chords[bar]);
            Instruments.Bass(clip, song.Time(b), beat * 1.4, root, 1.0);
            Instruments.Bass(clip, song.Time(b + 2), beat * 0.9, root + 7, 0.85);
            Instruments.Bass(clip, song.Time(b + 3.5), beat * 0.4, root + 12, 0.7);

            Instruments.Kick(clip, song.Time(b), 0.75);
            Instruments.Kick(clip, song.Time(b + 2), 0.65);
            // An extra kick in odd bars makes a two-bar pattern. Sixteen bars hold a whole number
            // of them, so the alternation carries on across the loop point.
            if (bar % 2 == 1)
            {
                Instruments.Kick(clip, song.Time(b + 2.5), 0.45);
            }

            Instruments.Clap(clip, song.Time(b + 1), 0.6, rng);
            Instruments.Clap(clip, song.Time(b + 3), 0.6, rng);
            for (var e = 0; e < 8; e++)
            {
                Instruments.Shaker(clip, song.Time(b + (e * 0.5)) + song.Humanise(0.004), e % 2 == 1 ? 0.8 : 0.45, rng);
            }
        }

        foreach (var (start, note, beats) in Notes.Line(melody))
        {
            // Rests come through as negative notes and take up time without sounding.
            if (note < 0)
            {
                continue;
            }

            Instruments.Bell(clip, song.Time(start) + song.Humanise(0.004), note, rng.Range(0.8, 0.95), Math.Min(1.0, 0.4 + (beats * 0.3)));
            // The second half doubles the melody an octave down on the flute for lift.
            if (start >= song.Bar(8))
            {
                // Bar indices start at 0, so this begins with the ninth bar.
                Instruments.Flute(clip, song.Time(start), (beats * beat * 0.85) - 0.02, note - 12, 0.55);
            }
        }

        Reverb.ApplyLooped(clip, 0.22);
        return clip;
    }

    // The harbour café's waltz: oom-pah-pah bass and accordion chords, an accordion tune, bells in the second half.
    private static Clip HarbourWaltz(Rng rng)
    {
        string[] chords =
        [
            "F", "F", "C", "C", "Bb", "F", "C7", "F", "F", "A7", "Dm", "Dm", "Bb", "F", "C7", "F",
            "Dm", "Dm", "Am", "Am", "Bb", "F", "Gm", "C7", "F", "F7", "Bb", "Bbm", "F", "C7", "F", "C7",
        ];
        const string melody = """
            C5:1 F5:1 A5:1 | C6:2 A5:1 | G5:1.5 F5:0.5 E5:1 | G5:2 r:1 | F5:1 D5:1 F5:1 | A5:2 F5:1 | E5:1 G5:1 Bb5:1 | A5:2 r:1
            C5:1 F5:1 A5:1 | C#6:2 A5:1 | D6:1.5 C6:0.5 A5:1 | F5:2 r:1 | D6:1 C6:1 Bb5:1 | A5:1 G5:1 F5:1 | E5:1 G5:1 C6:1 | F5:2 r:1
            A5:1.5 G5:0.5 F5:1 | D5:2 F5:1 | E5:1.5 D5:0.5 C5:1 | A4:2 C5:1 | D5:1 F5:1 Bb5:1 | A5:1.5 G5:0.5 F5:1 | G5:1 Bb5:1 D6:1 | C6:2 Bb5:1
            A5:1 C6:1 F6:1 | Eb6:2 C6:1 | D6:1.5 C6:0.5 Bb5:1 | Db6:2 Bb5:1 | A5:1 G5:1 F5:1 | G5:1.5 A5:0.5 Bb5:1 | A5:1 F5:1 C5:1 | E5:1 G5:1 Bb5:1
            """;

        // Three beats per bar. The half-beat shaker loop of six steps and the chords on beats 1
        // and 2 below depend on that.
        var song = new Song(150.0, chords.Length, rng, beatsPerBar: 3);
        var clip = song.Clip;
        var beat = song.BeatSeconds;
        for (var bar = 0; bar < song.Bars; bar++)
        {
            var b = song.Bar(bar);
            var root = BassRoot(chords[bar]);
            // Even bars take the root and odd bars the fifth, whether or not the chord has
            // changed. The last bar is odd, so the loop returns to a root on F.
            Instruments.Bass(clip, song.Time(b) + song.Humanise(0.004), beat * 0.9, bar % 2 == 0 ? root : root + 7, 1.0);
            foreach (var note in Notes.Voicing(chords[bar], Notes.Midi("A3")))
            {
                // Held for less than half a beat, so the two chords after the bass stay short and
                // detached; the second is a little softer.
                Accordion(clip, song.Time(b + 1) + song.Humanise(0.004), beat * 0.42, note, 0.5);
                Accordion(clip, song.Time(b + 2) + song.Humanise(0.004), beat * 0.42, note, 0.45);
            }

            Instruments.Kick(clip, song.Time(b), 0.6);
            Instruments.Brush(clip, song.Time(b + 1) + song.Humanise(), 0.55, rng);
            Instruments.Brush(clip, song.Time(b + 2) + song.Humanise(), 0.45, rng);
            for (var e = 0; e < 6; e++)
            {
                Instruments.Shaker(clip, song.Time(b + (e * 0.5)) + song.Humanise(0.004), e % 2 == 1 ? 0.5 : 0.3, rng);
            }
        }

        foreach (var (start, note, beats) in Notes.Line(melody))
        {
            if (note < 0)
            {
                continue;
            }

            // Shared with the bell below, which doubles the tune an octave up from the seventeenth
            // bar.
            var when = song.Time(start) + song.Humanise();
            Accordion(clip, when, (beats * beat * 0.9) - 0.02, note, rng.Range(0.85, 1.0));
            if (start >= song.Bar(16))
            {
                Instruments.Bell(clip, when, note + 12, rng.Range(0.45, 0.6), Math.Min(1.0, 0.4 + (beats * 0.3)));
            }
        }

        Reverb.ApplyLooped(clip, 0.25);
        return clip;
    }

    // Two reeds a few cents apart (the accordion's musette shimmer) and a soft lower reed, with a slow vibrato.
    private static void Accordion(Clip clip, double start, double seconds, int note, double velocity)
    {
        var f = Pitch.Midi(note);
        var envelope = new Adsr(0.025, 0.15, 0.85, 0.08);
        // Raised 6 cents while the next reed is lowered 6, so the two are 12 cents apart. At 440
        // Hz that is about 441.5 against 438.5 Hz, beating some three times a second. Vibrato on
        // this reed alone keeps the beating from being perfectly even.
        var high = Pitch.Vibrato(Pitch.Constant(f * Math.Pow(2.0, 6.0 / 1200.0)), 5.0, 5.0, 0.12);
        var low = Pitch.Constant(f * Math.Pow(2.0, -6.0 / 1200.0));
        clip.Tone(start, seconds, Wave.Saw, high, envelope, 0.05 * velocity, new Biquad(BiquadKind.LowPass, 2300.0));
        // Each reed gets its own filter because a biquad carries state from one sample to the
        // next.
        clip.Tone(start, seconds, Wave.Saw, low, envelope, 0.05 * velocity, new Biquad(BiquadKind.LowPass, 2300.0));
        // Half the frequency is an octave below, at half the level of either saw.
        clip.Tone(start, seconds, Wave.Square, Pitch.Constant(f * 0.5), envelope, 0.025 * velocity, new OnePoleLowPass(1100.0));
    }

    /// <summary>Chord symbols per bar (one, or two sharing the bar) as (start beat, beats, symbol).</summary>
    private static List<(double Start, double Beats, string Symbol)> ChordSlots(string[] bars)
    {
        var slots = new List<(double, double, string)>();
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var symbols = bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Assumes four beats to a bar, shared equally. In the swung tune, bar index 6 gives
            // Dm7 at beat 24 and G7 at beat 26, two beats each. An empty entry adds no slot, since
            // the inner loop does not run.
            var beats = 4.0 / symbols.Length;
            for (var i = 0; i < symbols.Length; i++)
            {
                // Slots are added in playing order, which the next-chord lookup in MorningBrew
                // relies on.
                slots.Add(((bar * 4) + (i * beats), beats, symbols[i]));
            }
        }

        return slots;
    }

    // Bass roots stay in one octave (E2 to D#3) whatever the chord.
    private static int BassRoot(string symbol)
    {
        var root = Notes.Root(symbol, 2);
        // A C2 root is below E2 and moves up to C3, while G2 stays. Only the root is kept in this
        // octave: callers add 7 or 12 semitones, or step one below it, and can leave the range.
        return root < Notes.Midi("E2") ? root + 12 : root;
    }
}
