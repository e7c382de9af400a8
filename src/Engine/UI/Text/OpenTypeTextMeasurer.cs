/*
 * Turns raw font bytes into text measurements in ems, with one class reading a single file and the
 * other choosing among a font's faces. OpenTypeGlyphs finds its tables once, while being
 * constructed, and each later query reads numbers directly from the retained byte array.
 * OpenTypeTextMeasurer asks each face in chain order for a glyph, remembers the answer per font
 * and codepoint, and takes advance, ink and character metrics from the face that answered. Its two
 * caches are plain dictionaries filled during measuring calls, so an instance must be used by one
 * thread at a time.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// One face's glyph metrics read straight from the font file: the glyph a codepoint maps to, its advance
/// (hmtx) and, for TrueType outlines, its ink box (glyf). These are the numbers a rasteriser places glyphs
/// by, so text measured here lays out as the window draws it, without a window.
/// </summary>
public sealed class OpenTypeGlyphs
{
    private readonly byte[] data;
    private readonly int cmapTable;
    private readonly int cmapFormat;
    private readonly int hmtx;
    private readonly int metricCount;
    private readonly int glyf;
    private readonly int loca;
    private readonly bool longOffsets;
    private readonly int glyphCount;

    private OpenTypeGlyphs(byte[] data)
    {
        this.data = data;
        OpenTypeInfo info = OpenTypeInfo.Parse(data);
        UnitsPerEm = info.UnitsPerEm;
        Ascent = info.AscentEm;
        Descent = info.DescentEm;
        LineGap = (float)info.LineGap / info.UnitsPerEm;
        ReadOnlySpan<byte> span = data;
        int head = -1, hhea = -1, cmap = -1, maxp = -1;
        // glyf and loca may stay at -1, as in a font with CFF outlines; TryGetInk then reports no
        // ink. The other tables are required and checked after the loop.
        glyf = loca = hmtx = -1;
        int tables = U16(span, 4);
        for (int i = 0; i < tables; i++)
        {
            // The file header takes 12 bytes and each table record 16: tag, checksum, offset,
            // length. Record 2 therefore starts at byte 44 and its offset field at byte 52.
            int record = 12 + (i * 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
            switch (BinaryPrimitives.ReadUInt32BigEndian(span[record..]))
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x676C7966: glyf = offset; break; // glyf
                case 0x6C6F6361: loca = offset; break; // loca
            }
        }

        if (hmtx < 0 || maxp < 0 || head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException("the hmtx or maxp table is missing");
        }

        // Count of full advance entries in hmtx, which can be smaller than the glyph count;
        // AdvanceOf depends on the difference.
        metricCount = U16(span, hhea + 34);
        glyphCount = U16(span, maxp + 4);
        // Nonzero means loca holds 32-bit byte offsets; zero means 16-bit values that count pairs
        // of bytes.
        longOffsets = BinaryPrimitives.ReadInt16BigEndian(span[(head + 50)..]) != 0;
        (cmapTable, cmapFormat) = BestCmap(span, cmap);
    }

    public int UnitsPerEm { get; }

    public float Ascent { get; }

    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>
    /// Reads beyond the end of the data surface as range exceptions from span slicing, and are
    /// rethrown here as InvalidDataException with the path. Errors opening the file, such as a
    /// missing one, pass through unchanged.
    /// </summary>
    public static OpenTypeGlyphs Load(string path)
    {
        try
        {
            return new OpenTypeGlyphs(File.ReadAllBytes(path));
        }
        catch (Exception exception) when (exception is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path} is not a readable TrueType/OpenType font: {exception.Message}", exception);
        }
    }

    /// <summary>The glyph the character map gives the codepoint; 0 (the missing glyph) when it has none.</summary>
    public int GlyphOf(int codepoint)
    {
        ReadOnlySpan<byte> span = data;
        int t = cmapTable;
        if (cmapFormat == 12)
        {
            int lo = 0;
            // Format 12 holds sorted groups of start, end and first glyph, 12 bytes each, which is
            // what allows a binary search. With no groups hi starts at -1 and the result is 0.
            int hi = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(t + 12)..]) - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int at = t + 16 + (mid * 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(span[at..]);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(at + 4)..]);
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
                    // Glyphs run consecutively within a group: if it starts at 0x4E00 with glyph
                    // 100, codepoint 0x4E03 gives 103.
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(span[(at + 8)..]) + (codepoint - start);
                }
            }

            return 0;
        }

        // Format 4 stores 16-bit codes, so a codepoint such as U+1F600 can't be in it and must not
        // reach the search.
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        // The table stores twice the segment count, followed by four parallel 16-bit arrays. The
        // extra 2 skips a padding field after the end codes: with 3 segments, ends begin at t +
        // 14, starts at t + 22, deltas at t + 28 and range offsets at t + 34.
        int segments = U16(span, t + 6) / 2;
        int ends = t + 14;
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        int low = 0;
        int high = segments - 1;
        while (low <= high)
        {
            int mid = (low + high) >> 1;
            int end = U16(span, ends + (mid * 2));
            int start = U16(span, starts + (mid * 2));
            if (codepoint > end)
            {
                low = mid + 1;
            }
            else if (codepoint < start)
            {
                high = mid - 1;
            }
            else
            {
                int delta = U16(span, deltas + (mid * 2));
                int rangeOffsetAt = rangeOffsets + (mid * 2);
                int rangeOffset = U16(span, rangeOffsetAt);
                if (rangeOffset == 0)
                {
                    // Deltas work modulo 65536, so reading them unsigned still handles negative
                    // ones: codepoint 65 with delta 65500 makes 65565, which masks to glyph 29.
                    return (codepoint + delta) & 0xFFFF;
                }

                // A range offset counts bytes from its own position in the array, not from the
                // start of the table, hence rangeOffsetAt in the sum. A stored 0 means no glyph
                // and must stay 0 rather than gain the delta.
                int glyph = U16(span, rangeOffsetAt + rangeOffset + ((codepoint - start) * 2));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }

        return 0;
    }

    /// <summary>The glyph's advance in ems.</summary>
    public float AdvanceOf(int glyph)
    {
        // Glyphs past the last full entry share its advance, as in monospaced fonts. With 3
        // entries, glyph 10 uses index 2, at byte hmtx + 8.
        int index = Math.Min(glyph, metricCount - 1);
        return (float)U16(data, hmtx + (index * 4)) / UnitsPerEm;
    }

    /// <summary>The glyph's ink from bottom to top in ems; false without ink or without TrueType outlines.</summary>
    public bool TryGetInk(int glyph, out float bottom, out float top)
    {
        bottom = top = 0f;
        if (glyf < 0 || loca < 0 || glyph < 0 || glyph >= glyphCount)
        {
            return false;
        }

        ReadOnlySpan<byte> span = data;
        // A glyph's data runs from its own loca entry to the next one; equal entries mean it has
        // no outline, as is usual for a space. loca has one entry more than there are glyphs, so
        // the last glyph also has an end.
        int start = longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(span[(loca + (glyph * 4))..]) : U16(span, loca + (glyph * 2)) * 2;
        int end = longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(span[(loca + (glyph * 4) + 4)..]) : U16(span, loca + (glyph * 2) + 2) * 2;
        if (end <= start)
        {
            return false;
        }

        int at = glyf + start;
        // The glyph header holds the contour count, then xMin, yMin, xMax and yMax as signed
        // 16-bit values, so yMin is at byte 4 and yMax at byte 8. Bottom is negative for ink below
        // the baseline.
        bottom = (float)BinaryPrimitives.ReadInt16BigEndian(span[(at + 4)..]) / UnitsPerEm;
        top = (float)BinaryPrimitives.ReadInt16BigEndian(span[(at + 8)..]) / UnitsPerEm;
        return true;
    }

    /// <summary>
    /// Ranks the Unicode subtables by platform, encoding and format: format 12, which reaches
    /// beyond U+FFFF, beats format 4, and the first of equal rank wins. Anything else ranks 0 and
    /// is never chosen, so GlyphOf can treat every format other than 12 as 4.
    /// </summary>
    private static (int Table, int Format) BestCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1;
        int bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 4)..]);
            int rank = (U16(data, record), U16(data, record + 2), U16(data, offset)) switch
            {
                (3, 10, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => 0,
            };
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

        return (best, U16(data, best));
    }

    private static int U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
}

/// <summary>
/// Measures text with the real fonts and no renderer: each codepoint from the first face of the font's
/// chain that has it, as the window's font library picks them. Headless layout checks use it.
/// </summary>
public sealed class OpenTypeTextMeasurer : ITextMeasurer
{
    private readonly Dictionary<string, OpenTypeGlyphs> faces = new(StringComparer.Ordinal);
    /// <summary>
    /// Misses are stored too, as a null face with glyph 0, so a character no face has searches the
    /// chain only once.
    /// </summary>
    private readonly Dictionary<(UiFont, int), (OpenTypeGlyphs? Face, int Glyph)> lookups = [];

    public FontLineMetrics GetLineMetrics(UiFont? font)
    {
        if (font == null || font.Faces.Count == 0)
        {
            return FixedAdvanceTextMeasurer.Shared.GetLineMetrics(font);
        }

        // Line metrics come from the first face alone, whichever faces end up drawing the
        // characters.
        OpenTypeGlyphs primary = Face(font.Faces[0]);
        return new FontLineMetrics(primary.Ascent, primary.Descent, primary.Ascent + primary.Descent + primary.LineGap);
    }

    /// <summary>
    /// Uses the face that supplies the character, so a fallback face's taller or deeper metrics
    /// show here though GetLineMetrics leaves them out.
    /// </summary>
    public FontLineMetrics GetCharacterMetrics(UiFont? font, int codepoint)
    {
        (OpenTypeGlyphs? face, _) = Find(font, codepoint);
        return face == null ? GetLineMetrics(font) : new FontLineMetrics(face.Ascent, face.Descent, face.Ascent + face.Descent + face.LineGap);
    }

    public float GetAdvance(UiFont? font, int codepoint)
    {
        // Tested before the lookup, so an invisible character has no width even if a face maps it
        // to a glyph with an advance.
        if (TextClasses.IsInvisible(codepoint))
        {
            return 0f;
        }

        (OpenTypeGlyphs? face, int glyph) = Find(font, codepoint);
        if (face == null)
        {
            // The window's library answers the same for a character no face has.
            return TextClasses.IsZeroWidth(codepoint) ? 0f : codepoint == ' ' ? 0.3f : 0.5f;
        }

        return face.AdvanceOf(glyph);
    }

    public bool TryGetInkExtent(UiFont? font, int codepoint, out float bottom, out float top)
    {
        (OpenTypeGlyphs? face, int glyph) = Find(font, codepoint);
        if (face == null)
        {
            bottom = top = 0f;
            return false;
        }

        if (face.TryGetInk(glyph, out bottom, out top))
        {
            return true;
        }

        // Outlines this reader does not open (CFF): assume a letter's ink.
        bottom = 0f;
        top = face.Ascent * 0.7f;
        // Only a plain space reports no ink on this path; other characters get a box from the
        // baseline to 0.7 of the ascent, for example 0.63 em for an ascent of 0.9.
        return codepoint != ' ';
    }

    private (OpenTypeGlyphs? Face, int Glyph) Find(UiFont? font, int codepoint)
    {
        if (font == null)
        {
            return (null, 0);
        }

        if (!lookups.TryGetValue((font, codepoint), out (OpenTypeGlyphs? Face, int Glyph) found))
        {
            found = (null, 0);
            foreach (string path in font.Faces)
            {
                // Faces load as the search reaches them, so a later file in the chain is opened
                // only when the earlier ones lack the codepoint.
                OpenTypeGlyphs face = Face(path);
                int glyph = face.GlyphOf(codepoint);
                if (glyph != 0)
                {
                    found = (face, glyph);
                    break;
                }
            }

            lookups[(font, codepoint)] = found;
        }

        return found;
    }

    private OpenTypeGlyphs Face(string path)
    {
        if (!faces.TryGetValue(path, out OpenTypeGlyphs? face))
        {
            // Stored only after loading succeeds; a file that fails throws to the caller and is
            // tried again on the next request.
            face = OpenTypeGlyphs.Load(path);
            faces[path] = face;
        }

        return face;
    }
}
