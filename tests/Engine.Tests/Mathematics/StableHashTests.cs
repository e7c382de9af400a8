/*
 * Checks StableHash against known FNV-1a values and against a plain loop over the UTF-8 bytes,
 * with signed and unsigned results sharing the same bits.
 */
using System.Text;

namespace Engine.Tests.Mathematics;

public class StableHashTests
{
    [Theory]
    [InlineData("", 2166136261u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("b", 0xE70C2DE5u)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Known_fnv1a_vectors(string text, uint expected)
    {
        Assert.Equal(expected, StableHash.OfUnsigned(text));
        Assert.Equal(unchecked((int)expected), StableHash.Of(text));
    }

    [Theory]
    [InlineData("Café")]
    [InlineData("Кофе")]
    [InlineData("커피 ☕")]
    [InlineData("😀 emoji")]
    [InlineData("lone \ud800 surrogate")]
    public void Non_ascii_text_hashes_its_utf8_bytes(string text)
    {
        // Encoding.UTF8 turns a lone surrogate into the bytes of U+FFFD, so the hash must make the
        // same replacement.
        uint expected = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            expected = unchecked((expected ^ b) * 16777619);
        }

        Assert.Equal(expected, StableHash.OfUnsigned(text));
    }
}
