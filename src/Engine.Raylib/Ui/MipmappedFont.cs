using Raylib_cs;
using RFont = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Ui;

/// <summary>
/// Loads a TTF or OTF face the way raylib's LoadFontEx does, but makes the atlas's mipmaps on the CPU before
/// the upload: the GL driver's own mipmap generation for a two-channel atlas takes well over a hundred
/// milliseconds on a software renderer, a few on the CPU.
/// </summary>
internal static unsafe class MipmappedFont
{
    // raylib's padding between glyphs of a TTF atlas, so the result matches LoadFontEx.
    private const int GlyphPadding = 4;

    /// <summary>The face at <paramref name="pixelHeight"/> with these codepoints; an invalid font (no glyphs, no texture) when it cannot be read.</summary>
    public static RFont Load(string path, int pixelHeight, int[] codepoints) => Load(path, pixelHeight, codepoints, out _);

    /// <param name="whiteCorner">
    /// Whether the atlas has raylib's opaque white 3×3 texels in its bottom-right corner, which shapes can be
    /// drawn with so they share the text's texture (and draw call).
    /// </param>
    public static RFont Load(string path, int pixelHeight, int[] codepoints, out bool whiteCorner)
    {
        whiteCorner = false;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        if (data.Length == 0 || codepoints.Length == 0)
        {
            return default;
        }

        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Rl.LoadFontData(file, data.Length, pixelHeight, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return default;
        }

        Rectangle* recs = null;
        Image atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelHeight, GlyphPadding, 0);

        // Glyph images come from the atlas, as raylib keeps them, for drawing text into images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Rl.ImageFromImage(atlas, recs[i]);
        }

        if (atlas.Format == PixelFormat.UncompressedGrayAlpha && atlas.Width >= 3 && atlas.Height >= 3)
        {
            byte* corner = (byte*)atlas.Data + ((((atlas.Height - 2) * atlas.Width) + atlas.Width - 2) * 2);
            whiteCorner = corner[0] == 255 && corner[1] == 255;
        }

        Rl.ImageMipmaps(&atlas);
        Texture2D texture = Rl.LoadTextureFromImage(atlas);
        Rl.UnloadImage(atlas);
        return new RFont
        {
            BaseSize = pixelHeight,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
