using System.Numerics;

namespace Beanstead.Tools.IconSheet;

/// <summary>
/// A premultiplied-alpha float image that shapes are composited onto with one pixel of anti-aliasing taken from
/// their signed distance.
/// </summary>
public sealed class Canvas(int width, int height)
{
    private readonly float[] pixels = new float[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Composites <paramref name="color"/> over the image wherever <paramref name="shape"/> is inside, within the given rectangle.</summary>
    public void Fill(Sdf shape, Rgba color, int left, int top, int right, int bottom)
    {
        for (var y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(Width, right); x++)
            {
                var d = shape(new Vector2(x + 0.5f - left, y + 0.5f - top));
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var alpha = coverage * color.A;
                var i = ((y * Width) + x) * 4;
                var keep = 1f - alpha;
                pixels[i] = (color.R * alpha) + (pixels[i] * keep);
                pixels[i + 1] = (color.G * alpha) + (pixels[i + 1] * keep);
                pixels[i + 2] = (color.B * alpha) + (pixels[i + 2] * keep);
                pixels[i + 3] = alpha + (pixels[i + 3] * keep);
            }
        }
    }

    /// <summary>8-bit straight-alpha RGBA, as PNG wants it.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a <= 0f)
            {
                continue;
            }

            bytes[i] = ToByte(pixels[i] / a);
            bytes[i + 1] = ToByte(pixels[i + 1] / a);
            bytes[i + 2] = ToByte(pixels[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }

        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
