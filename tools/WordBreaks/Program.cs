/*
 * Rewrites one column of a CSV table so that Thai words are separated by invisible break marks.
 * Main picks the table and checks that ICU loads, then hands the text to Mark and either writes
 * the result or, with --verify, only reports through the exit code. Mark relies on Scan for the
 * position of each field in the raw text, which lets it copy everything between changed fields
 * verbatim instead of rebuilding the CSV. MarkWords decides where the marks go, combining ICU's
 * boundaries with the KeepWhole list.
 */
using System.Text;
using Icu;

namespace Beanstead.Tools.WordBreaks;

/// <summary>
/// Marks the word ends of Thai texts in the localization table with zero-width spaces, found by ICU's
/// line-break iterator (its Thai dictionary), so the game can wrap Thai between words without carrying
/// ICU itself. Only the th column changes, and only inside runs of Thai letters; every other byte of the
/// file stays as it was.
/// </summary>
public static class Program
{
    private const char ZeroWidthSpace = '\u200B';
    /// <summary>
    /// Words ICU's Thai dictionary does not know and cuts into syllables (mostly loanwords), kept whole with a
    /// break on either side. Add a word here when a Thai text breaks inside it.
    /// </summary>
    private static readonly string[] KeepWhole =
    [
        "เอสเพรสโซ", "คาปูชิโน่", "บาริสต้า", "อัปเกรด", "ออเดอร์", "บริการ",
    ];

    private const string Usage = "Usage: WordBreaks [--table content/Resources/Localization.csv] [--verify]";

    /// <summary>
    /// Exit codes: 0 for success or nothing to change, 1 when --verify finds texts that would
    /// change, 2 for bad arguments or no table, 3 when ICU cannot be loaded.
    /// </summary>
    public static int Main(string[] args)
    {
        string? table = null;
        bool verify = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--verify":
                    verify = true;
                    break;
                // The guard sends a trailing --table without a value to the default case, which
                // prints the usage.
                case "--table" when i + 1 < args.Length:
                    table = args[++i];
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        table ??= FindTable();
        if (table == null || !File.Exists(table))
        {
            Console.Error.WriteLine("WordBreaks: no localization table found; pass --table");
            return 2;
        }

        try
        {
            Wrapper.Init();
            // Reading the version calls into the native library, so a missing or mismatched ICU
            // surfaces inside this try rather than halfway through marking.
            _ = Wrapper.IcuVersion;
        }
        catch (Exception exception) when (exception is FileLoadException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Console.Error.WriteLine($"WordBreaks: ICU could not be loaded ({exception.Message}); install libicu");
            return 3;
        }

        string original = File.ReadAllText(table, Encoding.UTF8);
        string marked = Mark(original, "th", out int changed);
        Console.WriteLine($"WordBreaks: ICU {Wrapper.IcuVersion}; {changed} Thai text(s) {(verify ? "would change" : "changed")} in {table}");
        Wrapper.Cleanup();
        if (verify)
        {
            return marked == original ? 0 : 1;
        }

        // An up-to-date table is not written at all.
        if (marked != original)
        {
            File.WriteAllText(table, marked, new UTF8Encoding(false));
        }

        return 0;
    }

    /// <summary>The table with the language's column re-marked; the other columns and rows keep their bytes.</summary>
    public static string Mark(string csv, string language, out int changed)
    {
        changed = 0;
        List<List<Field>> records = Scan(csv);
        // The header must equal the language code exactly; an empty table gives -1 and ends in the
        // same exception as a missing column.
        int column = records.Count == 0 ? -1 : records[0].FindIndex(f => Unquote(csv, f) == language);
        if (column < 0)
        {
            throw new InvalidDataException($"the table has no column {language}");
        }

        var output = new StringBuilder(csv.Length + 256);
        // Index of the first input character not yet in the output. It moves only when a field is
        // replaced, so unchanged fields are copied along with the text around them.
        int copied = 0;
        var locale = new Locale(language);
        foreach (List<Field> record in records.Skip(1))
        {
            // A row too short to reach the column has nothing to mark and is copied as it stands.
            if (column >= record.Count)
            {
                continue;
            }

            Field field = record[column];
            string value = Unquote(csv, field);
            // Old marks are removed before new ones are set, so a second run gives the same text
            // and marks that no longer apply disappear.
            string markedValue = MarkWords(value.Replace(ZeroWidthSpace.ToString(), "", StringComparison.Ordinal), locale);
            if (markedValue == value)
            {
                continue;
            }

            changed++;
            output.Append(csv, copied, field.Start - copied);
            output.Append(Quote(markedValue, field.Quoted));
            copied = field.End;
        }

        // Copies the rest after the last replaced field; with no changes this is the whole input.
        output.Append(csv, copied, csv.Length - copied);
        return output.ToString();
    }

    /// <summary>A zero-width space at every line-break opportunity ICU finds between two Thai letters.</summary>
    public static string MarkWords(string text, Locale locale)
    {
        if (!text.Any(IsThai))
        {
            return text;
        }

        // The sorted set removes duplicates and yields ascending positions, which the append loop
        // below depends on.
        var boundaries = new SortedSet<int>(BreakIterator.GetBoundaries(BreakIterator.UBreakIteratorType.LINE, locale, text).Select(b => b.End));
        foreach (string word in KeepWhole)
        {
            for (int at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + word.Length, StringComparison.Ordinal))
            {
                // Only boundaries strictly inside the word go; both edges are then added. A
                // six-letter word at index 4 loses 5 to 9 and gets 4 and 10.
                boundaries.RemoveWhere(b => b > at && b < at + word.Length);
                boundaries.Add(at);
                boundaries.Add(at + word.Length);
            }
        }

        var result = new StringBuilder(text.Length + 16);
        int last = 0;
        foreach (int boundary in boundaries)
        {
            // Skips the start and end of the text, which also keeps both index reads in range, and
            // any boundary beside a space, Latin letter or punctuation mark outside the Thai
            // block.
            if (boundary > 0 && boundary < text.Length && IsThai(text[boundary - 1]) && IsThai(text[boundary]))
            {
                result.Append(text, last, boundary - last).Append(ZeroWidthSpace);
                last = boundary;
            }
        }

        return result.Append(text, last, text.Length - last).ToString();
    }

    /// <summary>
    /// Covers the whole Thai Unicode block, so vowel signs, tone marks and Thai digits count as
    /// well as consonants.
    /// </summary>
    private static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';

    private static string Quote(string value, bool quoted)
    {
        // A field that was quoted stays quoted even if it no longer needs it, which keeps the
        // difference to the marks alone.
        bool needs = quoted || value.IndexOfAny([',', '"', '\n', '\r']) >= 0;
        return needs ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
    }

    private static string Unquote(string csv, Field field)
    {
        // The range includes the outer quotes, so they are cut off before doubled quotes are
        // collapsed; Quote does the reverse.
        string raw = csv[field.Start..field.End];
        return field.Quoted ? raw[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal) : raw;
    }

    /// <summary>Every field's place in the raw text, record by record (RFC 4180).</summary>
    private static List<List<Field>> Scan(string csv)
    {
        var records = new List<List<Field>>();
        var record = new List<Field>();
        // Skips a byte order mark, which would otherwise become part of the first header name.
        int i = csv.Length > 0 && csv[0] == '\uFEFF' ? 1 : 0;
        int start = i;
        bool quoted = false;
        // Runs one step past the last character so the end of the text closes the final field like
        // a delimiter: "a,b" gives the ranges 0 to 1 and 2 to 3.
        while (i <= csv.Length)
        {
            if (i == csv.Length || csv[i] == ',' || csv[i] == '\n' || csv[i] == '\r')
            {
                record.Add(new Field(start, i, quoted));
                if (i == csv.Length || csv[i] != ',')
                {
                    // Drops blank lines, including the empty record after a final newline; a
                    // single empty field is the sign of one.
                    if (record.Count > 1 || record[0].End > record[0].Start)
                    {
                        records.Add(record);
                    }

                    record = [];
                    if (i + 1 < csv.Length && csv[i] == '\r' && csv[i + 1] == '\n')
                    {
                        i++;
                    }
                }

                i++;
                start = i;
                quoted = false;
                continue;
            }

            // A quote opens a quoted field only as its first character; elsewhere it is ordinary
            // text.
            if (csv[i] == '"' && i == start)
            {
                quoted = true;
                i++;
                // Stops at a quote not followed by another. Doubled quotes are stepped over in
                // pairs, and commas and line breaks in between are passed as content.
                while (i < csv.Length && !(csv[i] == '"' && (i + 1 >= csv.Length || csv[i + 1] != '"')))
                {
                    i += csv[i] == '"' ? 2 : 1;
                }

                i++;
                continue;
            }

            i++;
        }

        return records;
    }

    /// <summary>
    /// Climbs from the working directory to the root and takes the nearest match, so the tool can
    /// be started from any folder below the one holding content; null if none is found.
    /// </summary>
    private static string? FindTable()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "Resources", "Localization.csv");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// A half-open range in the raw text, End being the index of the delimiter; for a quoted field
    /// it includes both outer quotes.
    /// </summary>
    private readonly record struct Field(int Start, int End, bool Quoted);
}
