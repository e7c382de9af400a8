namespace Beanstead.Tools.Synth.Music;

/// <summary>Note names, chord symbols and melody strings for writing tunes by hand.</summary>
public static class Notes
{
    private static readonly Dictionary<string, int[]> ChordShapes = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["6"] = [0, 4, 7, 9],
        ["add9"] = [0, 4, 7, 14],
        ["sus4"] = [0, 5, 7],
    };

    /// <summary>MIDI number of a name such as "C4", "F#5" or "Bb3" (C4 = 60).</summary>
    public static int Midi(string name)
    {
        var (pitchClass, rest) = PitchClass(name);
        if (!int.TryParse(rest, out var octave))
        {
            throw new FormatException($"Note '{name}' has no octave.");
        }

        return ((octave + 1) * 12) + pitchClass;
    }

    /// <summary>
    /// Chord tones (MIDI) of a symbol such as "Cmaj7", "Am" or "G7", stacked upwards from the root in
    /// <paramref name="octave"/>.
    /// </summary>
    public static int[] Chord(string symbol, int octave)
    {
        var (pitchClass, quality) = PitchClass(symbol);
        if (!ChordShapes.TryGetValue(quality, out var shape))
        {
            throw new FormatException($"Unknown chord quality in '{symbol}'.");
        }

        var root = ((octave + 1) * 12) + pitchClass;
        return [.. shape.Select(s => root + s)];
    }

    /// <summary>
    /// The chord's tones moved by octaves into [<paramref name="low"/>, <paramref name="low"/> + 12), sorted:
    /// a close voicing that stays in one register whatever the root.
    /// </summary>
    public static int[] Voicing(string symbol, int low)
    {
        var tones = Chord(symbol, 4).Select(n =>
        {
            while (n < low)
            {
                n += 12;
            }

            while (n >= low + 12)
            {
                n -= 12;
            }

            return n;
        });
        return [.. tones.Distinct().Order()];
    }

    /// <summary>MIDI number of the chord's root in <paramref name="octave"/>.</summary>
    public static int Root(string symbol, int octave) => ((octave + 1) * 12) + PitchClass(symbol).PitchClass;

    /// <summary>
    /// Parses a melody line: space-separated "note:beats" entries, "r" for a rest, e.g. "E5:1.5 D5:0.5 r:1".
    /// Returns (start beat, MIDI note or -1 for a rest, length in beats).
    /// </summary>
    public static List<(double Start, int Note, double Beats)> Line(string text)
    {
        var result = new List<(double, int, double)>();
        double beat = 0.0;
        foreach (var token in text.Split([' ', '|', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length != 2)
            {
                throw new FormatException($"Melody entry '{token}' is not note:beats.");
            }

            var beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var note = parts[0] == "r" ? -1 : Midi(parts[0]);
            result.Add((beat, note, beats));
            beat += beats;
        }

        return result;
    }

    private static (int PitchClass, string Remainder) PitchClass(string text)
    {
        if (text.Length == 0)
        {
            throw new FormatException("Empty note name.");
        }

        var pc = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{text}' does not start with a note letter."),
        };
        var i = 1;
        if (i < text.Length && text[i] == '#')
        {
            pc++;
            i++;
        }
        else if (i < text.Length && text[i] == 'b')
        {
            pc--;
            i++;
        }

        return ((pc + 12) % 12, text[i..]);
    }
}
