using System.Globalization;
using System.Text;

namespace Engine.UI;

public enum RichAtomKind : byte
{
    Character,
    Sprite,
    LineBreak,
}

/// <summary>One drawable unit of parsed text: a character, an inline sprite or a line break.</summary>
public struct RichAtom
{
    public RichAtomKind Kind;

    /// <summary>The Unicode scalar for characters.</summary>
    public int Codepoint;

    /// <summary>The icon-sheet index for sprites.</summary>
    public int SpriteIndex;

    /// <summary>The colour of the innermost open colour tag, when <see cref="HasColor"/>.</summary>
    public Color Color;

    public bool HasColor;

    public bool Bold;

    /// <summary>
    /// Characters before this one that count for revealing. A character or line break in the text shows
    /// once more than this many are visible; mark-up (sprites, &lt;br&gt;) shows with the next character.
    /// </summary>
    public int RevealIndex;

    /// <summary>False for mark-up, which takes no turn in a typewriter.</summary>
    public bool Counts;
}

/// <summary>
/// Reads the text mark-up: &lt;sprite index=[n]&gt; (also index=n), &lt;color=#rrggbb&gt; or #rrggbbaa with
/// &lt;/color&gt; restoring the colour before it (an unclosed colour runs to the end), &lt;b&gt;…&lt;/b&gt;, &lt;br&gt;
/// and line breaks. Anything else between angle brackets stays literal text.
/// </summary>
public static class RichText
{
    private const int MaxColorDepth = 32;

    /// <summary>Fills <paramref name="atoms"/> (cleared first) and returns how many characters count for revealing.</summary>
    public static int Parse(ReadOnlySpan<char> text, bool richText, List<RichAtom> atoms)
    {
        atoms.Clear();
        Span<Color> colors = stackalloc Color[MaxColorDepth];
        int colorDepth = 0;
        int boldDepth = 0;
        int revealed = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (richText && c == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    ReadOnlySpan<char> tag = text.Slice(i + 1, close).Trim();
                    if (TryApplyTag(tag, atoms, colors, ref colorDepth, ref boldDepth, revealed))
                    {
                        i += close + 2;
                        continue;
                    }
                }
            }

            if (c == '\r')
            {
                i++;
                continue;
            }

            if (Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }

            i += used;
            var atom = new RichAtom
            {
                Kind = rune.Value == '\n' ? RichAtomKind.LineBreak : RichAtomKind.Character,
                Codepoint = rune.Value,
                SpriteIndex = -1,
                Bold = boldDepth > 0,
                RevealIndex = revealed,
                Counts = true,
            };
            if (colorDepth > 0)
            {
                atom.Color = colors[Math.Min(colorDepth, MaxColorDepth) - 1];
                atom.HasColor = true;
            }

            atoms.Add(atom);
            revealed++;
        }

        return revealed;
    }

    /// <summary>Characters outside mark-up, as a typewriter counts them.</summary>
    public static int CountRevealable(ReadOnlySpan<char> text)
    {
        var scratch = new List<RichAtom>(text.Length);
        return Parse(text, true, scratch);
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, List<RichAtom> atoms, Span<Color> colors, ref int colorDepth, ref int boldDepth, int revealed)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth = Math.Max(0, boldDepth - 1);
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            colorDepth = Math.Max(0, colorDepth - 1);
            return true;
        }

        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            atoms.Add(new RichAtom { Kind = RichAtomKind.LineBreak, Codepoint = '\n', SpriteIndex = -1, RevealIndex = revealed });
            return true;
        }

        if (tag.StartsWith("color", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = ValueAfterEquals(tag[5..]);
            if (!Color.TryParseHex(value, out Color color) || value.Length == 0 || value[0] != '#')
            {
                return false;
            }

            if (colorDepth < MaxColorDepth)
            {
                colors[colorDepth] = color;
            }

            colorDepth++;
            return true;
        }

        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> rest = tag[6..].TrimStart();
            if (rest.StartsWith("index", StringComparison.OrdinalIgnoreCase))
            {
                rest = rest[5..];
            }

            ReadOnlySpan<char> value = ValueAfterEquals(rest);
            if (value.Length >= 2 && value[0] == '[' && value[^1] == ']')
            {
                value = value[1..^1];
            }

            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                return false;
            }

            atoms.Add(new RichAtom
            {
                Kind = RichAtomKind.Sprite,
                SpriteIndex = index,
                RevealIndex = revealed,
                Bold = boldDepth > 0,
                Color = colorDepth > 0 ? colors[Math.Min(colorDepth, MaxColorDepth) - 1] : default,
                HasColor = colorDepth > 0,
            });
            return true;
        }

        return false;
    }

    /// <summary>The part after "=" with surrounding spaces and quotes removed; empty without "=".</summary>
    private static ReadOnlySpan<char> ValueAfterEquals(ReadOnlySpan<char> text)
    {
        text = text.TrimStart();
        if (text.Length == 0 || text[0] != '=')
        {
            return [];
        }

        text = text[1..].Trim();
        if (text.Length >= 2 && (text[0] == '"' || text[0] == '\'') && text[^1] == text[0])
        {
            text = text[1..^1];
        }

        return text;
    }
}
