using Raylib_cs;
using RFont = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Ui;

/// <summary>
/// Loads a face's glyphs and packs them into an atlas sized from the glyphs themselves. raylib's own atlas
/// guesses its size from the glyphs' widths alone, so a face asked for only a few wide-lined glyphs (a Thai face
/// for a text of digits) got an atlas lower than one row and its glyphs were written past the end of it.
/// </summary>
internal static unsafe class FontAtlas
{
    // Blank pixels around each glyph, as raylib leaves them, so filtering never bleeds a neighbour in.
    private const int Padding = 4;

    /// <summary>The face at <paramref name="path"/> rasterised at <paramref name="size"/> pixels; unload it with UnloadFont.</summary>
    public static RFont Load(string path, int size, int* codepoints, int count)
    {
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

        int height = PowerOfTwo(Math.Max(1, y + rowHeight));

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

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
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
