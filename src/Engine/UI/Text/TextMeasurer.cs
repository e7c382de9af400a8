using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A font's vertical metrics in ems (fractions of the font size).</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// Measures glyphs for text layout, in ems. A renderer measures with its loaded fonts; headless runs use
/// <see cref="FixedAdvanceTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    FontLineMetrics GetLineMetrics(UiFont? font);

    /// <summary>How far the pen moves after the glyph; 0 for zero-width combining marks.</summary>
    float GetAdvance(UiFont? font, int codepoint);

    /// <summary>The glyph's ink from bottom to top, above the baseline; false when it has no ink.</summary>
    bool TryGetInkExtent(UiFont? font, int codepoint, out float bottom, out float top);
}

/// <summary>Half an em per character (a full em for wide East Asian ones), nothing for combining marks.</summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceTextMeasurer Shared = new();

    public FontLineMetrics GetLineMetrics(UiFont? font) => new(0.8f, 0.2f, 1.2f);

    public float GetAdvance(UiFont? font, int codepoint)
    {
        if (TextClasses.IsZeroWidth(codepoint))
        {
            return 0f;
        }

        return TextClasses.IsWide(codepoint) ? 1f : 0.5f;
    }

    public bool TryGetInkExtent(UiFont? font, int codepoint, out float bottom, out float top)
    {
        if (codepoint == ' ')
        {
            bottom = top = 0f;
            return false;
        }

        if (TextClasses.IsZeroWidth(codepoint))
        {
            bottom = 0.8f;
            top = 1f;
            return true;
        }

        bottom = 0f;
        top = 0.7f;
        return true;
    }
}

/// <summary>Character classes the layout needs: marks, spaces, wide scripts and line-break rules.</summary>
public static class TextClasses
{
    public static bool IsZeroWidth(int codepoint)
    {
        if (codepoint is 0x200B or 0x200C or 0x200D or 0xFEFF)
        {
            return true;
        }

        if (!Rune.IsValid(codepoint))
        {
            return false;
        }

        UnicodeCategory category = Rune.GetUnicodeCategory(new Rune(codepoint));
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    public static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000 or 0x200B;

    /// <summary>Kana, kanji, Hangul and full-width forms: each character is its own word.</summary>
    public static bool IsWide(int codepoint) => codepoint is (>= 0x1100 and <= 0x115F)
        or (>= 0x2E80 and <= 0x303E) or (>= 0x3041 and <= 0x33FF) or (>= 0x3400 and <= 0x4DBF)
        or (>= 0x4E00 and <= 0x9FFF) or (>= 0xA960 and <= 0xA97F) or (>= 0xAC00 and <= 0xD7A3)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60)
        or (>= 0xFFE0 and <= 0xFFE6);

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool BreaksAnywhere(int codepoint) => (IsWide(codepoint) && codepoint is < 0xAC00 or > 0xD7A3)
        || codepoint is >= 0x0E00 and <= 0x0E7F;

    /// <summary>Thai vowels written before their consonant: a line never ends on one.</summary>
    public static bool NoBreakAfter(int codepoint) => codepoint is >= 0x0E40 and <= 0x0E44;

    /// <summary>Closing punctuation, small kana and trailing Thai vowels, which must not start a line.</summary>
    public static bool NoBreakBefore(int codepoint) => codepoint is '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}'
        or 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45 or 0x0E46
        or 0x3001 or 0x3002 or 0xFF01 or 0xFF1F or 0xFF0C or 0xFF0E or 0x300D or 0x300F or 0xFF09 or 0x30FC
        or 0x3063 or 0x30C3 or 0x3083 or 0x3085 or 0x3087 or 0x30E3 or 0x30E5 or 0x30E7 or 0x2026
        || IsZeroWidth(codepoint);
}
