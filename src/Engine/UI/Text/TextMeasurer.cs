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

    /// <summary>
    /// The metrics of the face that draws the codepoint (a fallback face for characters the primary lacks),
    /// so a line is as tall as the faces it uses: digits in a Thai label stand in a Latin line.
    /// </summary>
    FontLineMetrics GetCharacterMetrics(UiFont? font, int codepoint) => GetLineMetrics(font);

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

    /// <summary>Format characters that only steer layout (zero-width space, joiners, word joiner): never drawn.</summary>
    public static bool IsInvisible(int codepoint) => codepoint is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF;

    /// <summary>Where a line may break after the character: spaces, and the zero-width space that marks word ends in Thai.</summary>
    public static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000 or 0x200B;

    /// <summary>Kana, kanji, Hangul and full-width forms: each character is its own word.</summary>
    public static bool IsWide(int codepoint) => codepoint is (>= 0x1100 and <= 0x115F)
        or (>= 0x2E80 and <= 0x303E) or (>= 0x3041 and <= 0x33FF) or (>= 0x3400 and <= 0x4DBF)
        or (>= 0x4E00 and <= 0x9FFF) or (>= 0xA960 and <= 0xA97F) or (>= 0xAC00 and <= 0xD7A3)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60)
        or (>= 0xFFE0 and <= 0xFFE6);

    /// <summary>
    /// Chinese and Japanese, where a line may break between any two characters (Hangul is written with
    /// spaces). Thai has no spaces either, but breaking it between letters cuts words: its table marks the
    /// word ends with zero-width spaces instead.
    /// </summary>
    public static bool BreaksAnywhere(int codepoint) => IsWide(codepoint) && codepoint is < 0xAC00 or > 0xD7A3 && codepoint is < 0x1100 or > 0x115F && codepoint is < 0xA960 or > 0xA97F;

    /// <summary>Opening brackets and quotes, and the Thai vowels written before their consonant: a line never ends on one.</summary>
    public static bool NoBreakAfter(int codepoint) => codepoint is (>= 0x0E40 and <= 0x0E44)
        or '(' or '[' or '{' or 0x2018 or 0x201C or 0x00AB or 0x00BF or 0x00A1
        or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3016 or 0x3018 or 0x301D
        or 0xFF08 or 0xFF3B or 0xFF5B or 0xFF62;

    /// <summary>
    /// Closing punctuation and brackets, small kana, the long-vowel and iteration marks, and the Thai vowels
    /// that follow their consonant: none of them may start a line.
    /// </summary>
    public static bool NoBreakBefore(int codepoint) => codepoint is '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%'
        or 0x2019 or 0x201D or 0x00BB or 0x2026 or 0x2025 or 0x00B0
        or 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45 or 0x0E46
        or 0x3001 or 0x3002 or 0x3005 or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3017 or 0x3019 or 0x301F
        or 0x303B or 0x30FC or 0x30FB or 0x309D or 0x309E or 0x30FD or 0x30FE
        or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096
        or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
        or (>= 0x31F0 and <= 0x31FF)
        or 0xFF01 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF1F or 0xFF3D or 0xFF5D or 0xFF63 or 0xFF64 or 0xFF70
        || IsZeroWidth(codepoint);
}
