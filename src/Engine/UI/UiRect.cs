/*
 * Supplies the rectangle arithmetic that layout, clipping and hit tests share. Values are
 * immutable, so each operation returns a new rectangle.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle, y up: <see cref="X"/>, <see cref="Y"/> is the lower-left corner.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// All four edges count as inside, so a point on the shared edge of two touching rectangles is
    /// in both.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public UiRect Intersect(UiRect other)
    {
        float x0 = MathF.Max(X, other.X);
        float y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax);
        float y1 = MathF.Min(YMax, other.YMax);
        // Rectangles that do not overlap give zero size, not negative: X spans 0 to 10 and 20 to
        // 30 give X 20, width 0.
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The bounding box of this rectangle's corners after a transform.</summary>
    public UiRect Transformed(Matrix3x2 matrix)
    {
        // All four corners are needed, because rotation can make any of them the extreme. A 2 by 2
        // square turned 45 degrees gets a box about 2.83 wide.
        Vector2 a = Vector2.Transform(new Vector2(X, Y), matrix);
        Vector2 b = Vector2.Transform(new Vector2(XMax, Y), matrix);
        Vector2 c = Vector2.Transform(new Vector2(XMax, YMax), matrix);
        Vector2 d = Vector2.Transform(new Vector2(X, YMax), matrix);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return FromMinMax(min, max);
    }
}
