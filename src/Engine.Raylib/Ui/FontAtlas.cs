using Raylib_cs;
using RFont = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Ui;

/// <summary>
/// Loads a face's glyphs and packs them into an atlas sized from the glyphs themselves. raylib's own atlas
/// guesses its size from the glyphs' widths alone, so a face asked for only a few wide-lined glyphs (a Thai face
/// for a text of digits) got an atlas lower than one row and its glyphs were written past the end of it.
/// The mipmaps are made on the CPU before the upload: the GL driver's own mipmap generation for a two-channel
/// atlas takes well over a hundred milliseconds on a software renderer, a few on the CPU. Like raylib's atlases,
/// it keeps opaque white 3×3 texels in its bottom-right corner, so shapes can be drawn with the text's texture
/// (and in its draw call).
/// </summary>
internal static unsafe class FontAtlas
{
    // Blank pixels around each glyph, as raylib leaves them, so filtering never bleeds a neighbour in.
    private const int Padding = 4;

    // Texels on each side of the opaque white patch in the bottom-right corner.
    private const int WhiteCorner = 3;

    /// <summary>The face at <paramref name="path"/> rasterised at <paramref name="size"/> pixels; unload it with UnloadFont.</summary>
    public static RFont Load(string path, int size, int* codepoints, int count) => Load(path, size, codepoints, count, out _);

    /// <param name="whiteCorner">Whether the atlas has its white texels; false only when it could not be made.</param>
    public static RFont Load(string path, int size, int* codepoints, int count, out bool whiteCorner)
    {
        whiteCorner = false;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        {
            glyphs = Rl.LoadFontData(data, file.Length, size, codepoints, count, FontType.Default);
        }

        if (glyphs == null)
        {
            return default;
        }

        // Rows left to right, each as high as its tallest glyph; the width keeps the atlas roughly square.
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + (2 * Padding);
            int h = Math.Max(glyphs[i].Image.Height, size) + (2 * Padding);
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }

        int width = PowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var placed = new (int X, int Y)[count];
        int x = 0;
        int y = 0;
        int rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + (2 * Padding);
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }

            placed[i] = (x + Padding, y + Padding);
            x += w;
            rowHeight = Math.Max(rowHeight, glyphs[i].Image.Height + (2 * Padding));
        }

        // Room below the last row for the white corner, unless the row leaves it free on the right.
        int used = y + rowHeight;
        int height = PowerOfTwo(Math.Max(4, x + WhiteCorner + 1 <= width ? used : used + WhiteCorner + 1));

        // Grey-alpha, white ink, as raylib's font atlases are.
        byte* pixels = (byte*)Rl.MemAlloc((uint)(width * height * 2));
        for (int p = 0; p < width * height; p++)
        {
            pixels[p * 2] = 255;
            pixels[(p * 2) + 1] = 0;
        }

        var recs = (Rectangle*)Rl.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            Image image = glyphs[i].Image;
            (int gx, int gy) = placed[i];
            byte* source = (byte*)image.Data;
            if (source != null && image.Format == PixelFormat.UncompressedGrayscale)
            {
                for (int row = 0; row < image.Height; row++)
                {
                    for (int column = 0; column < image.Width; column++)
                    {
                        pixels[((((gy + row) * width) + gx + column) * 2) + 1] = source[(row * image.Width) + column];
                    }
                }
            }

            recs[i] = new Rectangle(gx, gy, image.Width, image.Height);
        }

        for (int row = height - WhiteCorner; row < height; row++)
        {
            for (int column = width - WhiteCorner; column < width; column++)
            {
                pixels[(((row * width) + column) * 2) + 1] = 255;
            }
        }

        whiteCorner = true;
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Rl.ImageMipmaps(&atlas);
        Texture2D texture = Rl.LoadTextureFromImage(atlas);
        Rl.UnloadImage(atlas);
        return new RFont { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    private static int PowerOfTwo(int value)
    {
        int result = 1;
        while (result < value)
        {
            result <<= 1;
        }

        return result;
    }
}
