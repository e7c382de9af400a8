/*
 * Keeps a picture as one byte array, four bytes (red, green, blue, alpha) per pixel, row by row
 * from the top left. The shape and text methods work out which pixels they touch and how strongly,
 * and all end in Blend, which clips to the picture and mixes the colour in. Because nothing is
 * kept but the mixed result, the order of calls decides what lies on top.
 */
namespace Beanstead.Tools.ReportChart;

/// <summary>An RGBA picture with the few primitives a line chart needs, blended over what is already drawn.</summary>
public sealed class ChartCanvas
{
    private readonly byte[] pixels;

    public ChartCanvas(int width, int height, uint background)
    {
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        // Needs Width, Height and the array set first, since FillRect clips against them. The fill
        // is blended over zeroed bytes, so only a background with alpha ff comes out as the exact
        // colour given.
        FillRect(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// A view of the live array, so drawing done later shows through a span taken earlier.
    /// </summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Colours are 0xRRGGBBAA.</summary>
    public void Blend(int x, int y, uint color, float coverage = 1f)
    {
        // Without the x test, a column of -1 or Width would land in a neighbouring row instead of
        // failing.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        // Line and Disc pass coverages above 1 for pixels well inside a shape, hence the clamp.
        float a = ((color & 0xff) / 255f) * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        pixels[i] = Mix(pixels[i], (byte)(color >> 24), a);
        pixels[i + 1] = Mix(pixels[i + 1], (byte)(color >> 16), a);
        pixels[i + 2] = Mix(pixels[i + 2], (byte)(color >> 8), a);
        // Alpha adds up and stops at 255 instead of being mixed, so an opaque picture stays
        // opaque.
        pixels[i + 3] = (byte)Math.Min(255, pixels[i + 3] + (int)(a * 255));
    }

    public void FillRect(int x, int y, int width, int height, uint color)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + height); yy++)
        {
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + width); xx++)
            {
                Blend(xx, yy, color);
            }
        }
    }

    /// <summary>An anti-aliased line of a given thickness, drawn as the distance to the segment.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, uint color)
    {
        float half = thickness * 0.5f;
        int minX = (int)MathF.Floor(MathF.Min(x0, x1) - half - 1);
        int maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + half + 1);
        int minY = (int)MathF.Floor(MathF.Min(y0, y1) - half - 1);
        int maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + half + 1);
        float dx = x1 - x0;
        float dy = y1 - y0;
        float lengthSquared = (dx * dx) + (dy * dy);
        for (int y = Math.Max(0, minY); y <= Math.Min(Height - 1, maxY); y++)
        {
            for (int x = Math.Max(0, minX); x <= Math.Min(Width - 1, maxX); x++)
            {
                float px = x + 0.5f - x0;
                float py = y + 0.5f - y0;
                // The nearest point of the segment, as a fraction from 0 to 1; the clamp gives
                // round ends. A segment with almost no length uses its start, which avoids
                // dividing by zero and draws a dot.
                float t = lengthSquared < 1e-6f ? 0f : Math.Clamp(((px * dx) + (py * dy)) / lengthSquared, 0f, 1f);
                float ex = px - (t * dx);
                float ey = py - (t * dy);
                float distance = MathF.Sqrt((ex * ex) + (ey * ey));
                // Fades over one pixel at the edge: with thickness 2, coverage is full up to
                // distance 0.5 and gone at 1.5.
                float coverage = half + 0.5f - distance;
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>A dashed vertical line.</summary>
    public void DashedVertical(int x, int top, int bottom, int dash, uint color)
    {
        for (int y = top; y < bottom; y++)
        {
            // With dash 6, offsets 0 to 5 from the top are drawn and 6 to 11 left out. A dash of 0
            // would throw.
            if ((y - top) / dash % 2 == 0)
            {
                Blend(x, y, color);
            }
        }
    }

    public void Disc(float cx, float cy, float radius, uint color)
    {
        for (int y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
        {
            for (int x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
            {
                float distance = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                float coverage = radius + 0.5f - distance;
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>Text with its top-left corner at (x, y).</summary>
    public void Text(int x, int y, string text, int scale, uint color)
    {
        for (int i = 0; i < text.Length; i++)
        {
            string[] rows = TinyFont.Glyph(text[i]);
            // One empty font column separates characters.
            int left = x + (i * (TinyFont.Width + 1) * scale);
            for (int row = 0; row < TinyFont.Height; row++)
            {
                for (int column = 0; column < TinyFont.Width; column++)
                {
                    if (rows[row][column] == '#')
                    {
                        FillRect(left + (column * scale), y + (row * scale), scale, scale, color);
                    }
                }
            }
        }
    }

    private static byte Mix(byte under, byte over, float alpha) => (byte)Math.Round((under * (1f - alpha)) + (over * alpha));
}
