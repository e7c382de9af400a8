namespace Engine;

/// <summary>
/// The one name-to-id hash of the game: FNV-1a, 32 bits, over the name's UTF-8 bytes. Ids are stable across
/// runs and builds, so they may be authored or saved.
/// </summary>
public static class StableHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string text) => Of(text.AsSpan());

    public static int Of(ReadOnlySpan<char> text)
    {
        uint hash = OffsetBasis;
        for (int i = 0; i < text.Length; i++)
        {
            uint c = text[i];
            if (c < 0x80)
            {
                hash = Mix(hash, c);
                continue;
            }

            if (c < 0x800)
            {
                hash = Mix(hash, 0xC0 | (c >> 6));
                hash = Mix(hash, 0x80 | (c & 0x3F));
                continue;
            }

            if (char.IsHighSurrogate((char)c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                uint scalar = (uint)char.ConvertToUtf32((char)c, text[i + 1]);
                i++;
                hash = Mix(hash, 0xF0 | (scalar >> 18));
                hash = Mix(hash, 0x80 | ((scalar >> 12) & 0x3F));
                hash = Mix(hash, 0x80 | ((scalar >> 6) & 0x3F));
                hash = Mix(hash, 0x80 | (scalar & 0x3F));
                continue;
            }

            if (char.IsSurrogate((char)c))
            {
                // A lone surrogate encodes as U+FFFD, exactly as the UTF-8 encoder writes it.
                c = 0xFFFD;
            }

            hash = Mix(hash, 0xE0 | (c >> 12));
            hash = Mix(hash, 0x80 | ((c >> 6) & 0x3F));
            hash = Mix(hash, 0x80 | (c & 0x3F));
        }

        return unchecked((int)hash);
    }

    private static uint Mix(uint hash, uint octet) => unchecked((hash ^ octet) * Prime);
}
