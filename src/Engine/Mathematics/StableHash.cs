using System.Text;

namespace Engine;

/// <summary>
/// The one string hash for ids that must match across runs and machines (animator states, widgets,
/// gifts): 32-bit FNV-1a over the UTF-8 bytes. string.GetHashCode is randomised per process.
/// </summary>
public static class StableHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The hash as a signed id (the same bits as <see cref="OfUnsigned(string)"/>).</summary>
    public static int Of(string text) => unchecked((int)OfUnsigned(text));

    public static int Of(ReadOnlySpan<char> text) => unchecked((int)OfUnsigned(text));

    public static uint OfUnsigned(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return OfUnsigned(text.AsSpan());
    }

    /// <summary>Lone surrogates hash as U+FFFD, the way UTF-8 encoding replaces them.</summary>
    public static uint OfUnsigned(ReadOnlySpan<char> text)
    {
        uint hash = OffsetBasis;
        Span<byte> utf8 = stackalloc byte[4];
        while (!text.IsEmpty)
        {
            char c = text[0];
            if (c < 0x80)
            {
                hash = unchecked((hash ^ c) * Prime);
                text = text[1..];
                continue;
            }

            Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            int length = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < length; i++)
            {
                hash = unchecked((hash ^ utf8[i]) * Prime);
            }

            text = text[used..];
        }

        return hash;
    }
}
