using System.Numerics;

namespace Engine.UI;

/// <summary>How inline sprites sit in a line: sized from the em, so every language's icons come out the same size.</summary>
public static class InlineSprite
{
    /// <summary>The sprite's height (and width) in ems of the label's font size.</summary>
    public const float SizeEm = 1.1f;

    /// <summary>How far the sprite's bottom hangs below the baseline, in ems.</summary>
    public const float DropEm = 0.23f;

    /// <summary>Room after the sprite before the next character, in ems.</summary>
    public const float GapEm = 0.08f;
}

/// <summary>What fitting a label's text into its rectangle came to.</summary>
public readonly record struct TextFit(float FontSize, bool Overflows, bool BreaksInsideWord);

/// <summary>
/// Line breaking, fitting and glyph placement for <see cref="Label"/>. All widths are worked out in ems and
/// scaled, so trying a smaller size costs one line-breaking pass and no measuring.
/// </summary>
internal static class TextLayout
{
    private const float BoldExtra = 0.03f;
    private const float StackGap = 0.04f;
    private const float Tolerance = 0.01f;

    /// <summary>Each smaller size tried is this much of the one before.</summary>
    private const float ShrinkStep = 0.95f;

    /// <summary>
    /// Created on first use in Layout, because an initialiser on a thread-static field runs for one
    /// thread only.
    /// </summary>
    [ThreadStatic]
    private static List<Line>? lineScratch;

    [ThreadStatic]
    private static List<float>? advanceScratch;

    [ThreadStatic]
    private static List<Vector2>? extentScratch;

    public static void Layout(
        List<RichAtom> atoms,
        List<TextGlyph> glyphs,
        ITextMeasurer measurer,
        UiFont? font,
        Label label,
        UiRect rect,
        out float preferredWidth,
        out float textHeight,
        out int lineCount,
        out TextFit fit)
    {
        glyphs.Clear();
        List<Line> lines = lineScratch ??= [];
        List<float> advances = advanceScratch ??= [];
        List<Vector2> extents = extentScratch ??= [];
        FontLineMetrics metrics = measurer.GetLineMetrics(font);
        float spacingEm = label.CharacterSpacing * 0.01f;

        advances.Clear();
        extents.Clear();
        for (int i = 0; i < atoms.Count; i++)
        {
            advances.Add(AdvanceOf(atoms[i], measurer, font));
            extents.Add(ExtentOf(atoms[i], measurer, font));
        }

        var shape = new Shape(advances, extents, spacingEm, metrics, label.LineSpacing);

        Vector4 margins = label.Margins;
        float contentWidth = rect.Width - margins.X - margins.Z;
        float contentHeight = rect.Height - margins.Y - margins.W;
        float size = label.FontSize;

        // Natural sizes, at the authored size: what layout groups and callers size boxes from.
        BreakLines(atoms, shape, float.PositiveInfinity, lines, out _);
        float widestEm = Widest(lines);
        preferredWidth = (widestEm * size) + margins.X + margins.Z;
        if (label.WordWrap && contentWidth > 0f)
        {
            BreakLines(atoms, shape, contentWidth / size, lines, out _);
        }

        textHeight = shape.Height(lines) * size;

        float chosen = size;
        bool wrap = label.WordWrap;
        if (contentWidth > 0f && size > 0f)
        {
            chosen = Fit(atoms, shape, lines, label, widestEm, contentWidth, contentHeight, out wrap);
        }

        bool brokeInside = false;
        if (wrap)
        {
            BreakLines(atoms, shape, MathF.Max(contentWidth, 0f) / chosen, lines, out brokeInside);
        }
        else
        {
            BreakLines(atoms, shape, float.PositiveInfinity, lines, out _);
        }

        lineCount = lines.Count;
        float blockHeight = shape.Height(lines) * chosen;
        bool overflows = contentWidth > 0f && (Widest(lines) * chosen > contentWidth + Tolerance
            || (contentHeight > 0f && blockHeight > contentHeight + Tolerance));
        fit = new TextFit(chosen, overflows, brokeInside);

        int column = (int)label.Alignment % 3;
        int row = (int)label.Alignment / 3;
        float top = rect.YMax - margins.Y;
        float blockTop = row switch
        {
            0 => top,
            1 => top - ((contentHeight - blockHeight) * 0.5f),
            _ => top - (contentHeight - blockHeight),
        };

        float baseline = blockTop;
        for (int l = 0; l < lines.Count; l++)
        {
            Line line = lines[l];
            baseline -= (l == 0 ? line.Ascent : shape.Step(lines[l - 1], line)) * chosen;
            float left = rect.X + margins.X;
            float width = line.Width * chosen;
            float x = column switch
            {
                0 => left,
                1 => left + ((contentWidth - width) * 0.5f),
                _ => left + contentWidth - width,
            };

            PlaceLine(atoms, advances, glyphs, measurer, font, chosen, spacingEm * chosen, line, x, baseline, metrics);
        }
    }

    /// <summary>
    /// The largest size, down to the label's minimum, at which the text fits. A label with room for one line
    /// shrinks before it wraps; one with room for more wraps at word boundaries first and shrinks when a word
    /// or the whole block still does not fit. Without any fit it takes the minimum size.
    /// </summary>
    private static float Fit(
        List<RichAtom> atoms, in Shape shape, List<Line> lines, Label label, float widestEm, float contentWidth, float contentHeight, out bool wrap)
    {
        float size = label.FontSize;
        float smallest = size * Math.Clamp(label.MinFontScale, 0.05f, 1f);
        bool heightBound = contentHeight > 0f;

        // Unwrapped, every line (explicit breaks kept) scales with the size: solve for it.
        BreakLines(atoms, shape, float.PositiveInfinity, lines, out _);
        float unwrapped = widestEm > 0f ? contentWidth / widestEm : float.PositiveInfinity;
        float unwrappedHeight = shape.Height(lines);
        if (heightBound && unwrappedHeight > 0f)
        {
            unwrapped = MathF.Min(unwrapped, contentHeight / unwrappedHeight);
        }

        // Room for one line only (a button, a cell, a title): shrink before wrapping.
        bool oneLineRoom = heightBound && lines.Count > 0 && contentHeight < (unwrappedHeight + shape.Step(lines[^1], lines[^1])) * size;
        if (!label.WordWrap || (oneLineRoom && unwrapped >= smallest))
        {
            wrap = false;
            return Math.Clamp(unwrapped, smallest, size);
        }

        wrap = true;
        for (float s = size; ; s *= ShrinkStep)
        {
            float tried = MathF.Max(s, smallest);
            BreakLines(atoms, shape, contentWidth / tried, lines, out bool inside);
            if (!inside && Widest(lines) * tried <= contentWidth + Tolerance
                && (!heightBound || shape.Height(lines) * tried <= contentHeight + Tolerance))
            {
                return tried;
            }

            if (tried <= smallest)
            {
                return smallest;
            }
        }
    }

    private static float Widest(List<Line> lines)
    {
        float widest = 0f;
        foreach (Line line in lines)
        {
            widest = MathF.Max(widest, line.Width);
        }

        return widest;
    }

    /// <summary>Advance in ems at size 1.</summary>
    private static float AdvanceOf(in RichAtom atom, ITextMeasurer measurer, UiFont? font) => atom.Kind switch
    {
        RichAtomKind.Character => TextClasses.IsInvisible(atom.Codepoint) ? 0f : measurer.GetAdvance(font, atom.Codepoint) + (atom.Bold ? BoldExtra : 0f),
        RichAtomKind.Sprite => InlineSprite.SizeEm + InlineSprite.GapEm,
        _ => 0f,
    };

    /// <summary>Ascent and descent in ems of what draws the atom; NaN for atoms that take no part in a line's height.</summary>
    private static Vector2 ExtentOf(in RichAtom atom, ITextMeasurer measurer, UiFont? font)
    {
        if (atom.Kind == RichAtomKind.Sprite)
        {
            return new Vector2(InlineSprite.SizeEm - InlineSprite.DropEm, InlineSprite.DropEm);
        }

        if (atom.Kind != RichAtomKind.Character || TextClasses.IsInvisible(atom.Codepoint) || TextClasses.IsSpace(atom.Codepoint))
        {
            return new Vector2(float.NaN);
        }

        FontLineMetrics m = measurer.GetCharacterMetrics(font, atom.Codepoint);
        return new Vector2(m.Ascent, m.Descent);
    }

    /// <summary>
    /// Characters without an advance, such as combining marks, get no character spacing and cannot
    /// start a wrap.
    /// </summary>
    private static bool HasWidth(in RichAtom atom, float advance) => atom.Kind == RichAtomKind.Sprite || (atom.Kind == RichAtomKind.Character && advance > 0f);

    private static bool IsSpace(in RichAtom atom) => atom.Kind == RichAtomKind.Character && TextClasses.IsSpace(atom.Codepoint);

    /// <summary>
    /// Breaks at explicit line breaks and, past <paramref name="maxWidth"/> (ems), at the last break
    /// opportunity. Only a word wider than the whole line is cut inside, which <paramref name="brokeInside"/> tells.
    /// </summary>
    private static void BreakLines(List<RichAtom> atoms, in Shape shape, float maxWidth, List<Line> lines, out bool brokeInside)
    {
        List<float> advances = shape.Advances;
        float spacing = shape.Spacing;
        lines.Clear();
        brokeInside = false;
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
                lines.Add(MakeLine(atoms, shape, start, i));
                start = i + 1;
                i = start;
                x = 0f;
                any = false;
                breakAt = -1;
                continue;
            }

            float advance = advances[i];
            bool width = HasWidth(atom, advance);
            float step = advance + (width && any ? spacing : 0f);
            bool space = IsSpace(atom);
            if (width && !space && any && x + step > maxWidth + 0.0001f)
            {
                int end = breakAt > start ? breakAt : i;
                if (breakAt <= start)
                {
                    // No opportunity on the line: the word is wider than the line and has to be cut.
                    end = SafeCut(atoms, start, i);
                    brokeInside = true;
                }

                lines.Add(MakeLine(atoms, shape, start, end));
                start = end;
                while (start < atoms.Count && IsSpace(atoms[start]))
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
                breakAt = i + 1;
            }
            else if (i + 1 < atoms.Count && CanBreakBetween(atoms, i))
            {
                breakAt = i + 1;
            }

            i++;
        }

        // A line break that ends the text ends its last line; it opens no empty one below.
        if (start < atoms.Count || lines.Count == 0 || atoms[start - 1].Kind != RichAtomKind.LineBreak)
        {
            lines.Add(MakeLine(atoms, shape, start, atoms.Count));
        }
    }

    /// <summary>Where to cut a word that overflows at <paramref name="at"/>: never before a mark that belongs to the letter before it.</summary>
    private static int SafeCut(List<RichAtom> atoms, int start, int at)
    {
        int end = at;
        while (end > start + 1 && atoms[end].Kind == RichAtomKind.Character && TextClasses.IsZeroWidth(atoms[end].Codepoint))
        {
            end--;
        }

        return end;
    }

    private static bool CanBreakBetween(List<RichAtom> atoms, int i)
    {
        RichAtom a = atoms[i];
        RichAtom b = atoms[i + 1];
        if (a.Kind == RichAtomKind.Sprite || b.Kind == RichAtomKind.Sprite || b.Kind != RichAtomKind.Character || a.Kind != RichAtomKind.Character)
        {
            return false;
        }

        int current = a.Codepoint;
        int next = b.Codepoint;
        if (TextClasses.NoBreakBefore(next) || TextClasses.NoBreakAfter(current))
        {
            return false;
        }

        // A hyphen joining two letters ("L'homme-carte") may end a line; a leading minus may not.
        if (current == '-' || current == 0x2010)
        {
            return i > 0 && atoms[i - 1].Kind == RichAtomKind.Character && char.IsLetter((char)Math.Min(atoms[i - 1].Codepoint, 0xFFFF)) && !char.IsDigit((char)Math.Min(next, 0xFFFF));
        }

        return TextClasses.BreaksAnywhere(current) || TextClasses.BreaksAnywhere(next);
    }

    private static Line MakeLine(List<RichAtom> atoms, in Shape shape, int start, int end)
    {
        // Trailing spaces take no room when aligning.
        int last = end;
        while (last > start && IsSpace(atoms[last - 1]))
        {
            last--;
        }

        float width = 0f;
        bool any = false;
        float ascent = float.NaN;
        float descent = float.NaN;
        for (int i = start; i < last; i++)
        {
            bool w = HasWidth(atoms[i], shape.Advances[i]);
            width += shape.Advances[i] + (w && any ? shape.Spacing : 0f);
            any |= w;
            Vector2 extent = shape.Extents[i];
            if (!float.IsNaN(extent.X))
            {
                ascent = float.IsNaN(ascent) ? extent.X : MathF.Max(ascent, extent.X);
                descent = float.IsNaN(descent) ? extent.Y : MathF.Max(descent, extent.Y);
            }
        }

        // An empty line is as tall as the font's own.
        return new Line(start, end, width, float.IsNaN(ascent) ? shape.Metrics.Ascent : ascent, float.IsNaN(descent) ? shape.Metrics.Descent : descent);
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
        float stackTop = float.NaN;
        for (int i = line.Start; i < line.End; i++)
        {
            RichAtom atom = atoms[i];
            if (atom.Kind == RichAtomKind.LineBreak || (atom.Kind == RichAtomKind.Character && TextClasses.IsInvisible(atom.Codepoint)))
            {
                continue;
            }

            float advance = advances[i] * size;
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
                    stackTop = float.NaN;
                }
                else if (measurer.TryGetInkExtent(font, atom.Codepoint, out float bottom, out float top) && bottom > metrics.Ascent * 0.45f)
                {
                    // Marks above one base stack instead of overprinting (a Thai tone mark over an upper vowel).
                    if (!float.IsNaN(stackTop) && bottom < stackTop + StackGap)
                    {
                        lift = stackTop + StackGap - bottom;
                    }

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

    /// <summary>A line: its atoms, width and the ascent and descent of the faces it uses, in ems.</summary>
    private readonly record struct Line(int Start, int End, float Width, float Ascent, float Descent);

    /// <summary>What line breaking needs besides the atoms: advances and extents in ems, spacing, the font's metrics.</summary>
    private readonly record struct Shape(List<float> Advances, List<Vector2> Extents, float Spacing, FontLineMetrics Metrics, float LineSpacing)
    {
        private float Gap => MathF.Max(0f, Metrics.LineHeight - Metrics.Ascent - Metrics.Descent);

        /// <summary>From one line's baseline to the next one's.</summary>
        public float Step(in Line above, in Line below) => (above.Descent + Gap + below.Ascent) * LineSpacing;

        /// <summary>A block of lines' height in ems: the first line's ascent, the steps, the last line's descent.</summary>
        public float Height(List<Line> lines)
        {
            if (lines.Count == 0)
            {
                return 0f;
            }

            float height = lines[0].Ascent + lines[^1].Descent;
            for (int i = 1; i < lines.Count; i++)
            {
                height += Step(lines[i - 1], lines[i]);
            }

            return height;
        }
    }
}
