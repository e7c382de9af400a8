using System.Numerics;

namespace Beanstead.Tools.IconSheet;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside, positive outside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// Shape primitives and operators. Coordinates are cell pixels with y pointing down; angles are degrees,
/// clockwise on screen (0 = right, 90 = down).
/// </summary>
public static class Shapes
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static Sdf Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>An ellipse (a close approximation of the true distance, good enough for anti-aliasing).</summary>
    public static Sdf Ellipse(Vector2 centre, float rx, float ry, float angle = 0f)
    {
        var rotate = Rotation(-angle);
        return p =>
        {
            var q = Vector2.Transform(p - centre, rotate);
            var k0 = new Vector2(q.X / rx, q.Y / ry).Length();
            var k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
            return k1 <= 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
        };
    }

    /// <summary>A rectangle of half-size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static Sdf Box(Vector2 centre, Vector2 half, float radius = 0f, float angle = 0f)
    {
        var rotate = Rotation(-angle);
        return p =>
        {
            var q = Vector2.Abs(Vector2.Transform(p - centre, rotate)) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A line segment with round ends, <paramref name="radius"/> thick on each side.</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - radius;
    };

    /// <summary>A polyline of capsules (check marks, zigzags, steam).</summary>
    public static Sdf Stroke(float radius, params Vector2[] points)
    {
        var parts = new Sdf[points.Length - 1];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = Capsule(points[i], points[i + 1], radius);
        }

        return Union(parts);
    }

    /// <summary>Exact distance to a simple polygon (points in order, either winding).</summary>
    public static Sdf Polygon(params Vector2[] points) => p =>
    {
        var d = Vector2.DistanceSquared(p, points[0]);
        var sign = 1f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var w = p - points[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= points[i].Y;
            var c2 = p.Y < points[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                sign = -sign;
            }
        }

        return sign * MathF.Sqrt(d);
    };

    /// <summary>A circular ring of radius <paramref name="radius"/> and half-thickness <paramref name="half"/>.</summary>
    public static Sdf Ring(Vector2 centre, float radius, float half) => p => MathF.Abs(Vector2.Distance(p, centre) - radius) - half;

    /// <summary>
    /// An arc stroke with round ends, from angle <paramref name="from"/> clockwise to <paramref name="to"/> (degrees).
    /// </summary>
    public static Sdf Arc(Vector2 centre, float radius, float half, float from, float to)
    {
        var span = to - from;
        var a = centre + (radius * Direction(from));
        var b = centre + (radius * Direction(to));
        return p =>
        {
            var q = p - centre;
            var angle = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
            var rel = ((angle - from) % 360f + 360f) % 360f;
            if (rel <= span)
            {
                return MathF.Abs(q.Length() - radius) - half;
            }

            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - half;
        };
    }

    /// <summary>A star with <paramref name="points"/> tips; <paramref name="round"/> softens its corners.</summary>
    public static Sdf Star(Vector2 centre, float outer, float inner, int points, float round = 0f, float angle = -90f)
    {
        var vertices = new Vector2[points * 2];
        for (var i = 0; i < vertices.Length; i++)
        {
            var r = i % 2 == 0 ? outer - round : inner - round;
            vertices[i] = centre + (r * Direction(angle + (i * 180f / points)));
        }

        return Rounded(Polygon(vertices), round);
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }

        return d;
    };

    public static Sdf Intersect(params Sdf[] shapes) => p =>
    {
        var d = float.MinValue;
        foreach (var s in shapes)
        {
            d = MathF.Max(d, s(p));
        }

        return d;
    };

    /// <summary><paramref name="shape"/> with <paramref name="cut"/> removed.</summary>
    public static Sdf Subtract(Sdf shape, params Sdf[] cut)
    {
        var cutter = Union(cut);
        return p => MathF.Max(shape(p), -cutter(p));
    }

    /// <summary>Grows a shape outwards by <paramref name="amount"/> pixels, rounding its corners.</summary>
    public static Sdf Rounded(Sdf shape, float amount) => p => shape(p) - amount;

    public static Sdf Translate(Sdf shape, Vector2 offset) => p => shape(p - offset);

    /// <summary>Rotates a shape about <paramref name="pivot"/> by <paramref name="angle"/> degrees clockwise.</summary>
    public static Sdf Rotate(Sdf shape, Vector2 pivot, float angle)
    {
        var inverse = Rotation(-angle);
        return p => shape(pivot + Vector2.Transform(p - pivot, inverse));
    }

    /// <summary>Mirrors a shape left to right about the vertical line x = <paramref name="axis"/>.</summary>
    public static Sdf MirrorX(Sdf shape, float axis) => p => shape(new Vector2((2f * axis) - p.X, p.Y));

    public static Vector2 Direction(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    private static Matrix3x2 Rotation(float degrees) => Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
}
