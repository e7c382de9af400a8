/*
 * Turns parsed atoms into glyphs positioned inside a label's rectangle, with y pointing up. Layout
 * measures the atoms, breaks them without a width limit to find the preferred width, breaks again
 * at the content width when wrapping is on, then aligns the block and passes each line to
 * PlaceLine. BreakLines, MakeLine and PlaceLine apply the same spacing rule to the same advance
 * list, so a change to one must be made in all three or alignment drifts. The line and advance
 * lists are per-thread scratch, overwritten by the next layout on that thread.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Line breaking and glyph placement for <see cref="Label"/>.</summary>
internal static class TextLayout
{
    /// <summary>
    /// These gaps are in ems and scale with the font size: at size 50 they come to 4, 1.5 and 2
    /// units.
    /// </summary>
    private const float SpriteGap = 0.08f;
    private const float BoldExtra = 0.03f;
    private const float StackGap = 0.04f;

    /// <summary>
    /// Created on first use in Layout, because an initialiser on a thread-static field runs for one
    /// thread only.
    /// </summary>
    [ThreadStatic]
    private static List<Line>? lineScratch;

    [ThreadStatic]
    private static List<float>? advanceScratch;

    /// <summary>
    /// Refills glyphs from scratch. The preferred width includes the horizontal margins, while the
    /// text height leaves the vertical ones for the caller to add.
    /// </summary>
    public static void Layout(
        List<RichAtom> atoms,
        List<TextGlyph> glyphs,
        ITextMeasurer measurer,
        UiFont? font,
        Label label,
        UiRect rect,
        out float preferredWidth,
        out float textHeight,
        out int lineCount)
    {
        glyphs.Clear();
        List<Line> lines = lineScratch ??= [];
        List<float> advances = advanceScratch ??= [];
        float size = label.FontSize;
        FontLineMetrics metrics = measurer.GetLineMetrics(font);
        // Hundredths of an em to canvas units: 5 at size 40 gives 2.
        float spacing = label.CharacterSpacing * 0.01f * size;

        // Runs parallel to atoms: the same index must mean the same atom in breaking and placing.
        advances.Clear();
        for (int i = 0; i < atoms.Count; i++)
        {
            advances.Add(AdvanceOf(atoms[i], measurer, font, size, metrics));
        }

        Vector4 margins = label.Margins;
        float contentWidth = rect.Width - margins.X - margins.Z;
        float contentHeight = rect.Height - margins.Y - margins.W;

        // With no limit only explicit line breaks split the text. These lines are also the final
        // ones when wrapping is off.
        BreakLines(atoms, advances, spacing, float.PositiveInfinity, lines);
        preferredWidth = 0f;
        foreach (Line line in lines)
        {
            preferredWidth = MathF.Max(preferredWidth, line.Width);
        }

        preferredWidth += margins.X + margins.Z;
        if (label.WordWrap)
        {
            // Margins wider than the rectangle clamp to zero width; each line still takes one atom
            // with width, so breaking goes on to the end.
            BreakLines(atoms, advances, spacing, MathF.Max(contentWidth, 0f), lines);
        }

        lineCount = lines.Count;
        float lineHeight = metrics.LineHeight * size * label.LineSpacing;
        float ascent = metrics.Ascent * size;
        float descent = metrics.Descent * size;
        // Line height counts only between baselines: 3 lines at 48 with ascent 36 and descent 12
        // make 2 * 48 + 48 = 144.
        textHeight = lines.Count == 0 ? 0f : ((lines.Count - 1) * lineHeight) + ascent + descent;

        // Depends on the order of UiAlignment, three columns per row: MiddleRight is 5, so column
        // 2 and row 1.
        int column = (int)label.Alignment % 3;
        int row = (int)label.Alignment / 3;
        float top = rect.YMax - margins.Y;
        // Text taller than the content makes the difference negative, so middle rows overflow
        // equally at both ends and lower rows overflow upwards.
        float blockTop = row switch
        {
            0 => top,
            1 => top - ((contentHeight - textHeight) * 0.5f),
            _ => top - (contentHeight - textHeight),
        };

        for (int l = 0; l < lines.Count; l++)
        {
            Line line = lines[l];
            float baseline = blockTop - ascent - (l * lineHeight);
            float left = rect.X + margins.X;
            float x = column switch
            {
                0 => left,
                1 => left + ((contentWidth - line.Width) * 0.5f),
                _ => left + contentWidth - line.Width,
            };

            PlaceLine(atoms, advances, glyphs, measurer, font, size, spacing, line, x, baseline, metrics);
        }
    }

    /// <summary>
    /// A sprite is as wide as ascent plus descent, plus its gap; a line break takes no width.
    /// </summary>
    private static float AdvanceOf(in RichAtom atom, ITextMeasurer measurer, UiFont? font, float size, FontLineMetrics metrics) => atom.Kind switch
    {
        RichAtomKind.Character => (measurer.GetAdvance(font, atom.Codepoint) + (atom.Bold ? BoldExtra : 0f)) * size,
        RichAtomKind.Sprite => (metrics.Ascent + metrics.Descent + SpriteGap) * size,
        _ => 0f,
    };

    /// <summary>
    /// Characters without an advance, such as combining marks, get no character spacing and cannot
    /// start a wrap.
    /// </summary>
    private static bool HasWidth(in RichAtom atom, float advance) => atom.Kind == RichAtomKind.Sprite || (atom.Kind == RichAtomKind.Character && advance > 0f);

    /// <summary>
    /// Greedy breaking into half-open atom ranges. x is the width so far, any tells whether the
    /// line holds an atom with width, and breakAt is the latest allowed break or -1. After an
    /// overflow, i returns to the new line's start and measures again. With 10-unit characters and
    /// a limit of 35, "ab cd" overflows at c (30 + 10), so the lines are "ab " and "cd".
    /// </summary>
    private static void BreakLines(List<RichAtom> atoms, List<float> advances, float spacing, float maxWidth, List<Line> lines)
    {
        lines.Clear();
        int start = 0;
        float x = 0f;
        bool any = false;
        int breakAt = -1;
        int i = 0;
        while (i < atoms.Count)
        {
            RichAtom atom = atoms[i];
            if (atom.Kind == RichAtomKind.LineBreak)
            {
                lines.Add(MakeLine(atoms, advances, spacing, start, i));
                start = i + 1;
                i = start;
                x = 0f;
                any = false;
                breakAt = -1;
                continue;
            }

            float advance = advances[i];
            bool width = HasWidth(atom, advance);
            // Spacing goes between atoms with width, never before the first on a line.
            float step = advance + (width && any ? spacing : 0f);
            bool space = atom.Kind == RichAtomKind.Character && TextClasses.IsSpace(atom.Codepoint);
            // Spaces may hang past the edge. Requiring any guarantees progress, and the small
            // tolerance keeps rounding from wrapping text that fits exactly.
            if (width && !space && any && x + step > maxWidth + 0.001f)
            {
                // No break opportunity on the line: break the word where it overflows.
                int end = breakAt > start ? breakAt : i;
                lines.Add(MakeLine(atoms, advances, spacing, start, end));
                start = end;
                while (start < atoms.Count && atoms[start].Kind == RichAtomKind.Character && TextClasses.IsSpace(atoms[start].Codepoint))
                {
                    start++;
                }

                i = start;
                x = 0f;
                any = false;
                breakAt = -1;
                continue;
            }

            x += step;
            any |= width;
            if (space)
            {
                // The space stays on the line it ends, where MakeLine leaves it out of the width.
                breakAt = i + 1;
            }
            else if (i + 1 < atoms.Count && CanBreakBetween(atoms[i], atoms[i + 1]))
            {
                breakAt = i + 1;
            }

            i++;
        }

        // Runs even with nothing left, so empty text has one line and a final line break opens an
        // empty one.
        lines.Add(MakeLine(atoms, advances, spacing, start, atoms.Count));
    }

    private static int AtomCodepoint(in RichAtom atom) => atom.Kind == RichAtomKind.Character ? atom.Codepoint : 0;

    /// <summary>
    /// Decides breaks without a space; BreakLines handles spaces itself. Prohibitions come first
    /// and override the permissions at the end, and a sprite holds on to its neighbours.
    /// </summary>
    private static bool CanBreakBetween(in RichAtom a, in RichAtom b)
    {
        int next = AtomCodepoint(b);
        if (b.Kind == RichAtomKind.Character && TextClasses.NoBreakBefore(next))
        {
            return false;
        }

        if (a.Kind == RichAtomKind.Sprite || b.Kind == RichAtomKind.Sprite)
        {
            return false;
        }

        int current = a.Codepoint;
        if (TextClasses.NoBreakAfter(current))
        {
            return false;
        }

        return current == '-' || TextClasses.BreaksAnywhere(current) || TextClasses.BreaksAnywhere(next);
    }

    /// <summary>
    /// The range keeps its trailing spaces, so they still get glyphs; only the width stops at the
    /// last other atom.
    /// </summary>
    private static Line MakeLine(List<RichAtom> atoms, List<float> advances, float spacing, int start, int end)
    {
        // Trailing spaces take no room when aligning.
        int last = end;
        while (last > start && atoms[last - 1].Kind == RichAtomKind.Character && TextClasses.IsSpace(atoms[last - 1].Codepoint))
        {
            last--;
        }

        float width = 0f;
        bool any = false;
        for (int i = start; i < last; i++)
        {
            bool w = HasWidth(atoms[i], advances[i]);
            width += advances[i] + (w && any ? spacing : 0f);
            any |= w;
        }

        return new Line(start, end, width);
    }

    private static void PlaceLine(
        List<RichAtom> atoms,
        List<float> advances,
        List<TextGlyph> glyphs,
        ITextMeasurer measurer,
        UiFont? font,
        float size,
        float spacing,
        Line line,
        float x,
        float baseline,
        FontLineMetrics metrics)
    {
        bool any = false;
        // Top of the highest mark over the current base, in ems; NaN while there is none.
        float stackTop = float.NaN;
        for (int i = line.Start; i < line.End; i++)
        {
            RichAtom atom = atoms[i];
            if (atom.Kind == RichAtomKind.LineBreak)
            {
                continue;
            }

            float advance = advances[i];
            bool width = HasWidth(atom, advance);
            if (width && any)
            {
                x += spacing;
            }

            float lift = 0f;
            if (atom.Kind == RichAtomKind.Character)
            {
                if (width)
                {
                    // A character with width is a new base, so earlier marks no longer matter.
                    stackTop = float.NaN;
                }
                else if (measurer.TryGetInkExtent(font, atom.Codepoint, out float bottom, out float top) && bottom > metrics.Ascent * 0.45f)
                {
                    // Marks above one base stack instead of overprinting (a Thai tone mark over an upper vowel).
                    if (!float.IsNaN(stackTop) && bottom < stackTop + StackGap)
                    {
                        // With a previous top of 0.9 and this mark's bottom at 0.8, the lift is
                        // 0.9 + 0.04 - 0.8 = 0.14 em, or 7 units at size 50.
                        lift = stackTop + StackGap - bottom;
                    }

                    // Stores the lifted top, so a third mark clears the second where it is
                    // actually drawn.
                    stackTop = top + lift;
                }
            }

            glyphs.Add(new TextGlyph
            {
                Codepoint = atom.Kind == RichAtomKind.Character ? atom.Codepoint : 0,
                SpriteIndex = atom.Kind == RichAtomKind.Sprite ? atom.SpriteIndex : -1,
                Position = new Vector2(x, baseline + (lift * size)),
                Size = size,
                Advance = advance,
                Color = atom.Color,
                HasColor = atom.HasColor,
                Bold = atom.Bold,
                RevealIndex = atom.RevealIndex,
                Counts = atom.Counts,
            });
            x += advance;
            any |= width;
        }
    }

    /// <summary>
    /// Atoms from Start up to but not including End; Width omits trailing spaces.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width);
}
