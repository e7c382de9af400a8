using System.Globalization;

namespace Beanstead.Tools.IconSheet;

/// <summary>A straight-alpha colour with components in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        var value = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return s.Length == 8
            ? new(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f)
            : new(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    /// <summary>Multiplies the colour towards black (<paramref name="factor"/> 1 = unchanged).</summary>
    public Rgba Darker(float factor) => new(R * factor, G * factor, B * factor, A);

    /// <summary>Mixes the colour towards white (<paramref name="amount"/> 0 = unchanged).</summary>
    public Rgba Lighter(float amount) => new(R + ((1f - R) * amount), G + ((1f - G) * amount), B + ((1f - B) * amount), A);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };
}
