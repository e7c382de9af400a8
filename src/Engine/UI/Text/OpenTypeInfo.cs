/*
 * Reads a font's table directory, vertical metrics and character map straight from its big-endian
 * bytes. Load reads the file and hands it to Parse, which locates the head, hhea and cmap tables
 * and has ReadCmap turn the best Unicode subtable into codepoint ranges. Merge leaves those ranges
 * sorted and disjoint, which Covers needs for its binary search and CodepointCount for its sum.
 * Nothing changes after construction.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// What the engine reads from a TrueType or OpenType file itself: the character map (which codepoints
/// the face has) and the vertical metrics a rasteriser sizes glyphs by.
/// </summary>
public sealed class OpenTypeInfo
{
    /// <summary>
    /// Inclusive at both ends, ascending, with a gap of at least one codepoint between neighbours.
    /// </summary>
    private readonly (int Start, int End)[] ranges;

    private OpenTypeInfo((int, int)[] ranges, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        this.ranges = ranges;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>
    /// Font units per em; Parse replaces a zero with 1000, so the divisions by it hold.
    /// </summary>
    public int UnitsPerEm { get; }

    /// <summary>hhea ascender, font units, above the baseline.</summary>
    public int Ascender { get; }

    /// <summary>hhea descender, font units, negative below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Ascender over the em: where the baseline sits below the top of a line, in ems.</summary>
    public float AscentEm => (float)Ascender / UnitsPerEm;

    /// <summary>
    /// Flips the sign, so a descender of -200 in a 1000-unit em gives 0.2 below the baseline.
    /// </summary>
    public float DescentEm => -(float)Descender / UnitsPerEm;

    /// <summary>
    /// The pixel height to ask a rasteriser that scales by ascender minus descender for glyphs whose em
    /// is <paramref name="emPixels"/> tall, so faces of one chain come out the same size.
    /// </summary>
    public float PixelHeightForEm(float emPixels) => emPixels * (Ascender - Descender) / UnitsPerEm;

    /// <summary>
    /// Walks the ranges on each call; 65..90 adds 90 - 65 + 1 = 26. Overlapping ranges would be
    /// counted twice.
    /// </summary>
    public int CodepointCount
    {
        get
        {
            int count = 0;
            foreach ((int start, int end) in ranges)
            {
                count += end - start + 1;
            }

            return count;
        }
    }

    /// <summary>
    /// Binary search over the ranges: each step discards the half that cannot hold the codepoint,
    /// and an empty table returns false at once.
    /// </summary>
    public bool Covers(int codepoint)
    {
        int lo = 0;
        int hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            (int start, int end) = ranges[mid];
            if (codepoint < start)
            {
                hi = mid - 1;
            }
            else if (codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Malformed data surfaces as InvalidDataException naming the path, with the cause kept as
    /// inner exception. File errors, such as a missing file, pass through unchanged.
    /// </summary>
    public static OpenTypeInfo Load(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception exception) when (exception is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path} is not a readable TrueType/OpenType font: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// Expects the table directory at byte 0. Truncated data throws ArgumentOutOfRangeException
    /// from the slicing here; only Load translates it.
    /// </summary>
    public static OpenTypeInfo Parse(ReadOnlySpan<byte> data)
    {
        int numTables = U16(data, 4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow a 12-byte header, with the table's offset from the file
            // start at byte 8 of each.
            int record = 12 + (i * 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data[record..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            switch (tag)
            {
                case 0x68656164: // head
                    head = offset;
                    break;
                case 0x68686561: // hhea
                    hhea = offset;
                    break;
                case 0x636D6170: // cmap
                    cmap = offset;
                    break;
            }
        }

        if (head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException("the head, hhea or cmap table is missing");
        }

        int unitsPerEm = U16(data, head + 18);
        int ascender = S16(data, hhea + 4);
        int descender = S16(data, hhea + 6);
        int lineGap = S16(data, hhea + 8);
        return new OpenTypeInfo(ReadCmap(data, cmap), unitsPerEm == 0 ? 1000 : unitsPerEm, ascender, descender, lineGap);
    }

    /// <summary>
    /// Chooses one subtable by rank and reads only that one; the others add no codepoints.
    /// </summary>
    private static (int, int)[] ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1;
        int bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 4)..]);
            int format = U16(data, offset);

            // Full-repertoire maps beat BMP-only ones; Windows Unicode beats the Unicode platform.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equal rank, and rank 0 can never win
            // because bestRank starts there.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }

        var ranges = new List<(int Start, int End)>();
        if (U16(data, best) == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + (g * 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]);
                // Glyph 0 means "missing". Ids rise by one per codepoint, so only the group's
                // first codepoint is lost: 32..40 becomes 33..40, and a one-codepoint group
                // becomes empty and is dropped below.
                if (glyph == 0)
                {
                    start++;
                }

                if (start <= end)
                {
                    Add(ranges, start, end);
                }
            }
        }
        else
        {
            // The field stores twice the segment count. Four parallel arrays follow, with a 2-byte
            // pad after the end codes; for 3 segments they begin at 14, 22, 28 and 34 from the
            // subtable.
            int segCount = U16(data, best + 6) / 2;
            int ends = best + 14;
            int starts = ends + (segCount * 2) + 2;
            int deltas = starts + (segCount * 2);
            int rangeOffsets = deltas + (segCount * 2);
            for (int s = 0; s < segCount; s++)
            {
                int end = U16(data, ends + (s * 2));
                int start = U16(data, starts + (s * 2));
                int delta = U16(data, deltas + (s * 2));
                int rangeOffsetAt = rangeOffsets + (s * 2);
                int rangeOffset = U16(data, rangeOffsetAt);
                // 0xFFFF belongs to the closing sentinel segment and is not a character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // Deltas wrap modulo 65536, so reading them unsigned still works for
                        // negative ones: 65 + 65507 gives 36.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The range offset is in bytes from its own slot in the array, hence the
                        // slot's address in the sum.
                        int at = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                        glyph = U16(data, at);
                        // A stored 0 stays "missing"; adding the delta would turn it into a false
                        // hit.
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }

                    if (glyph != 0)
                    {
                        Add(ranges, c, c);
                    }
                }
            }
        }

        // Merge compares each range only with the last one kept, so starts must ascend first.
        ranges.Sort();
        return [.. Merge(ranges)];
    }

    /// <summary>
    /// Grows the last range when the new one directly follows it, so 65, 66, 67 added singly become
    /// 65..67. Anything else is appended as it comes and left to Merge.
    /// </summary>
    private static void Add(List<(int Start, int End)> ranges, int start, int end)
    {
        if (ranges.Count > 0 && ranges[^1].End + 1 == start)
        {
            ranges[^1] = (ranges[^1].Start, end);
            return;
        }

        ranges.Add((start, end));
    }

    /// <summary>
    /// Joins overlapping and touching ranges: (10,20) and (21,30) become (10,30). Taking the larger
    /// end keeps (10,50) whole when (20,30) follows it.
    /// </summary>
    private static List<(int Start, int End)> Merge(List<(int Start, int End)> sorted)
    {
        var merged = new List<(int Start, int End)>(sorted.Count);
        foreach ((int start, int end) in sorted)
        {
            if (merged.Count > 0 && start <= merged[^1].End + 1)
            {
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, end));
            }
            else
            {
                merged.Add((start, end));
            }
        }

        return merged;
    }

    /// <summary>
    /// An offset outside the data makes the slice throw, which is how truncated tables are
    /// detected.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);

    private static int S16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data[offset..]);
}
