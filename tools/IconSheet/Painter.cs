using System.Numerics;

namespace Beanstead.Tools.IconSheet;

/// <summary>
/// Draws into one cell of the sheet in the house style: a soft darker outline around the silhouette, flat
/// fills, a darker crescent along the lower right and a light shine along the upper left.
/// </summary>
public sealed class Painter(Canvas canvas, int left, int top, int size)
{
    /// <summary>Outline thickness in pixels at 128 px cells: about 1.5 px when shown at 32 px.</summary>
    public const float OutlineWidth = 6f;

    public int Size { get; } = size;

    public void Fill(Sdf shape, Rgba color) => canvas.Fill(shape, color, left, top, left + Size, top + Size);

    /// <summary>The silhouette grown by the outline width, in <paramref name="color"/>.</summary>
    public void Outline(Sdf silhouette, Rgba color, float width = OutlineWidth) => Fill(Shapes.Rounded(silhouette, width), color);

    /// <summary>A flat fill with its own shade and shine.</summary>
    public void Body(Sdf shape, Rgba color, float shade = 0.82f, float shine = 0.45f, float depth = 5f)
    {
        Fill(shape, color);
        if (shade < 1f)
        {
            // Inside the shape but outside a copy moved up-left: a crescent on the lower-right edge.
            var moved = Shapes.Translate(shape, new Vector2(-depth, -depth));
            Fill(Shapes.Intersect(shape, p => -moved(p)), color.Darker(shade));
        }

        if (shine > 0f)
        {
            // A thin line just inside the upper-left edge.
            var inset = Shapes.Rounded(shape, -depth * 0.6f);
            var movedInset = Shapes.Translate(inset, new Vector2(depth * 0.7f, depth * 0.7f));
            Fill(Shapes.Intersect(inset, p => -movedInset(p)), color.Lighter(shine).WithAlpha(0.85f));
        }
    }

    /// <summary>Outline plus body for a single-part icon.</summary>
    public void Solid(Sdf shape, Rgba color, Rgba? outline = null, float shade = 0.82f, float shine = 0.45f)
    {
        Outline(shape, outline ?? Palette.OutlineFor(color));
        Body(shape, color, shade, shine);
    }
}

/// <summary>The sheet's colours.</summary>
public static class Palette
{
    public static readonly Rgba Cash = Rgba.Hex("#5DBB63");
    public static readonly Rgba CashLight = Rgba.Hex("#B9E6B0");
    public static readonly Rgba CashDark = Rgba.Hex("#2E7D3A");
    public static readonly Rgba Gold = Rgba.Hex("#FFC93C");
    public static readonly Rgba Bean = Rgba.Hex("#8B5A3C");
    public static readonly Rgba Coffee = Rgba.Hex("#5A3521");
    public static readonly Rgba Crema = Rgba.Hex("#C48A55");
    public static readonly Rgba Foam = Rgba.Hex("#F6E7CF");
    public static readonly Rgba Porcelain = Rgba.Hex("#FBFAF7");
    public static readonly Rgba Milk = Rgba.Hex("#F7F5EE");
    public static readonly Rgba MilkBlue = Rgba.Hex("#5AA9E6");
    public static readonly Rgba Dough = Rgba.Hex("#E9B46A");
    public static readonly Rgba Icing = Rgba.Hex("#F47FAF");
    public static readonly Rgba Happy = Rgba.Hex("#FFD35A");
    public static readonly Rgba Neutral = Rgba.Hex("#FFE49A");
    public static readonly Rgba Unhappy = Rgba.Hex("#FFB060");
    public static readonly Rgba Angry = Rgba.Hex("#F2705E");
    public static readonly Rgba Face = Rgba.Hex("#4A3328");
    public static readonly Rgba Cheek = Rgba.Hex("#FF8FA0");
    public static readonly Rgba Steel = Rgba.Hex("#A7B1BC");
    public static readonly Rgba Blue = Rgba.Hex("#49B6FF");
    public static readonly Rgba Green = Rgba.Hex("#5EC26A");
    public static readonly Rgba Red = Rgba.Hex("#F26B5B");
    public static readonly Rgba Grey = Rgba.Hex("#8FA3B8");
    public static readonly Rgba White = Rgba.Hex("#FFFFFF");

    /// <summary>The soft outline: the colour darkened and pulled a little towards a warm brown-grey.</summary>
    public static Rgba OutlineFor(Rgba color)
    {
        var dark = color.Darker(0.42f);
        return new Rgba((dark.R * 0.7f) + 0.06f, (dark.G * 0.7f) + 0.045f, (dark.B * 0.7f) + 0.05f);
    }
}
