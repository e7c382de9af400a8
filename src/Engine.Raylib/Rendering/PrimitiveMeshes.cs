/*
 * Generates the CPU mesh for a requested shape and size. Build turns the full size into half
 * extents, picks a detail level and hands both to the generator for that shape. The generators add
 * vertices with outward normals to a MeshBuilder and join them by index; the builder settles the
 * winding from those normals, so a wrong normal also flips a triangle. Sphere and Capsule both go
 * through Ellipsoid and differ in the bands of latitude they pass it.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Indexed low-poly meshes for the built-in shapes, sized to their full extents and centred on the origin.
/// Vertex work is what the software renderer pays for, so the counts stay small: spheres at most 8×12,
/// cylinders and cones 10 sides in one stack, and small things (eyes, limbs, cups) fewer still.
/// </summary>
internal static class PrimitiveMeshes
{
    /// <summary>Widths (full size across) from which a shape gets its medium and its full detail.</summary>
    public const float MediumWidth = 0.2f;
    public const float FullWidth = 0.45f;

    public static MeshData Build(PrimitiveShape shape, Vector3 size)
    {
        // Negative sizes are mirrored to positive, and the floor on the next line keeps half
        // extents above zero because the curved shapes divide by them for their normals.
        Vector3 h = Vector3.Abs(size) * 0.5f;
        h = Vector3.Max(h, new Vector3(1e-4f));
        float width = 2f * MathF.Max(h.X, h.Z);
        // Height plays no part: a size of (0.3, 2, 0.1) has width 0.3 and gets Medium.
        Detail d = width >= FullWidth ? Detail.Full : width >= MediumWidth ? Detail.Medium : Detail.Small;
        return shape switch
        {
            PrimitiveShape.Box => Box(h),
            PrimitiveShape.Cylinder => Cylinder(h, d),
            PrimitiveShape.Sphere => Sphere(h, d),
            PrimitiveShape.Capsule => Capsule(h, d),
            PrimitiveShape.Cone => Cone(h, d),
            PrimitiveShape.Plane => Plane(h),
            PrimitiveShape.Torus => Torus(h, d),
            _ => Box(h),
        };
    }

    private static MeshData Box(Vector3 h)
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build();

        static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            // The products are per component, so for n = -X and h = (1, 2, 3) the centre is (-1,
            // 0, 0), with du (0, 2, 0) and dv (0, 0, 3). Each face adds its own four vertices,
            // which keeps the edges hard.
            Vector3 c = n * h;
            Vector3 du = u * h;
            Vector3 dv = v * h;
            b.Quad(b.Vertex(c - du - dv, n), b.Vertex(c + du - dv, n), b.Vertex(c + du + dv, n), b.Vertex(c - du + dv, n));
        }
    }

    private static MeshData Plane(Vector3 h)
    {
        // A single quad facing up at height zero; h.Y is ignored.
        var b = new MeshBuilder();
        Vector3 n = Vector3.UnitY;
        b.Quad(
            b.Vertex(new Vector3(-h.X, 0, -h.Z), n),
            b.Vertex(new Vector3(h.X, 0, -h.Z), n),
            b.Vertex(new Vector3(h.X, 0, h.Z), n),
            b.Vertex(new Vector3(-h.X, 0, h.Z), n));
        return b.Build();
    }

    private static MeshData Cylinder(Vector3 h, Detail d)
    {
        var b = new MeshBuilder();
        int n = d.RoundSides;
        int side = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            (float c, float s) = Angle(i, n);
            // Dividing by the half extents gives the true normal of an elliptical side; the
            // position direction would be right only when h.X equals h.Z.
            Vector3 normal = new(c / h.X, 0, s / h.Z);
            b.Vertex(new Vector3(c * h.X, -h.Y, s * h.Z), normal);
            b.Vertex(new Vector3(c * h.X, h.Y, s * h.Z), normal);
        }

        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Vertices come in pairs, bottom at 2i and top at 2i + 1. The modulo closes the loop:
            // with 10 sides, the last quad joins 18 and 19 to 0 and 1.
            b.Quad(side + (2 * i), side + (2 * j), side + (2 * j) + 1, side + (2 * i) + 1);
        }

        Cap(b, h, h.Y, Vector3.UnitY, n);
        Cap(b, h, -h.Y, -Vector3.UnitY, n);
        return b.Build();
    }

    private static MeshData Cone(Vector3 h, Detail d)
    {
        var b = new MeshBuilder();
        int n = d.RoundSides;
        int first = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            (float c, float s) = Angle(i, n);
            b.Vertex(new Vector3(c * h.X, -h.Y, s * h.Z), ConeNormal(c, s, h));

            // One apex per side, its normal between the side's edges, so the point shades smoothly.
            (float ca, float sa) = Angle(i + 0.5f, n);
            b.Vertex(new Vector3(0, h.Y, 0), ConeNormal(ca, sa, h));
        }

        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.Triangle(first + (2 * i), first + (2 * j), first + (2 * i) + 1);
        }

        Cap(b, h, -h.Y, -Vector3.UnitY, n);
        return b.Build();

        // The radius shrinks to nothing over the full height of 2 * h.Y, which is where the upward
        // slope of 0.5 / h.Y comes from.
        static Vector3 ConeNormal(float c, float s, Vector3 h) => new(c / h.X, 0.5f / h.Y, s / h.Z);
    }

    private static MeshData Sphere(Vector3 h, Detail d)
    {
        int rings = d.SphereRings;
        // The poles are added by Ellipsoid, so 8 rings need only 7 bands between them.
        Span<(float Theta, float Y)> bands = stackalloc (float, float)[rings - 1];
        for (int k = 1; k < rings; k++)
        {
            bands[k - 1] = (MathF.PI * k / rings, 0f);
        }

        return Ellipsoid(h, h.Y, bands, h.Y, -h.Y, d.SphereSegments);
    }

    private static MeshData Capsule(Vector3 h, Detail d)
    {
        // Round ends as wide as the narrower side, the rest of the height a straight middle.
        float cap = MathF.Min(MathF.Min(h.X, h.Z), h.Y);
        float middle = h.Y - cap;
        // With almost no straight part the two equator bands would coincide and leave sliver
        // quads, so a plain sphere is built instead.
        if (middle < 1e-4f)
        {
            return Sphere(new Vector3(h.X, cap, h.Z), d);
        }

        int rings = d.SphereRings;
        int half = rings / 2;
        // The equator is entered twice, once raised and once lowered, and the quads between the
        // two copies form the straight wall. With 4 rings the angles are 45 and 90 degrees at
        // +middle, then 90 and 135 at -middle. This relies on an even ring count.
        Span<(float Theta, float Y)> bands = stackalloc (float, float)[rings];
        for (int k = 1; k <= half; k++)
        {
            bands[k - 1] = (MathF.PI * k / rings, middle);
        }

        for (int k = half; k < rings; k++)
        {
            bands[k] = (MathF.PI * k / rings, -middle);
        }

        return Ellipsoid(h, cap, bands, h.Y, -h.Y, d.SphereSegments);
    }

    /// <summary>Rings of an ellipsoid (radii h.x, radiusY, h.z), each band shifted up or down by its own offset.</summary>
    private static MeshData Ellipsoid(Vector3 h, float radiusY, ReadOnlySpan<(float Theta, float Y)> bands, float top, float bottom, int segments)
    {
        var b = new MeshBuilder();
        var radii = new Vector3(h.X, radiusY, h.Z);
        int topPole = b.Vertex(new Vector3(0, top, 0), Vector3.UnitY);
        foreach ((float theta, float offset) in bands)
        {
            float st = MathF.Sin(theta);
            float ct = MathF.Cos(theta);
            for (int i = 0; i < segments; i++)
            {
                (float c, float s) = Angle(i, segments);
                var unit = new Vector3(st * c, ct, st * s);
                // Dividing by the radii gives the ellipsoid's normal, and the band offset moves
                // the position without affecting it.
                b.Vertex((unit * radii) + new Vector3(0, offset, 0), unit / radii);
            }
        }

        int bottomPole = b.Vertex(new Vector3(0, bottom, 0), -Vector3.UnitY);
        int firstRing = topPole + 1;
        // Bands are stored one after another behind the top pole, so with 7 bands of 12 the first
        // ring starts at 1 and the last at 73.
        int lastRing = firstRing + ((bands.Length - 1) * segments);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            b.Triangle(topPole, firstRing + i, firstRing + j);
            b.Triangle(bottomPole, lastRing + i, lastRing + j);
        }

        for (int ring = 0; ring < bands.Length - 1; ring++)
        {
            int upper = firstRing + (ring * segments);
            int lower = upper + segments;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                b.Quad(upper + i, lower + i, lower + j, upper + j);
            }
        }

        return b.Build();
    }

    private static MeshData Torus(Vector3 h, Detail d)
    {
        var b = new MeshBuilder();

        // A ring thicker than its hole allows would turn inside out; keep the hole open.
        float tube = MathF.Min(h.Y, MathF.Min(h.X, h.Z) * 0.4f);
        // Taking the tube off the half extent puts the outer rim exactly at h.X. For h = (1, 0.5,
        // 1) the tube is 0.4 and the ring 0.6, leaving a hole of radius 0.2.
        float ringX = h.X - tube;
        float ringZ = h.Z - tube;
        int segments = d.TorusSegments;
        int sides = d.TorusSides;
        for (int i = 0; i < segments; i++)
        {
            (float c, float s) = Angle(i, segments);
            var outward = new Vector3(c, 0, s);
            var centre = new Vector3(c * ringX, 0, s * ringZ);
            for (int k = 0; k < sides; k++)
            {
                (float cv, float sv) = Angle(k, sides);
                Vector3 normal = (outward * cv) + (Vector3.UnitY * sv);
                b.Vertex(centre + (normal * tube), normal);
            }
        }

        for (int i = 0; i < segments; i++)
        {
            // Vertex k of segment i sits at i * sides + k; both indices wrap, since the surface
            // closes around the ring and around the tube.
            int a = i * sides;
            int next = ((i + 1) % segments) * sides;
            for (int k = 0; k < sides; k++)
            {
                int l = (k + 1) % sides;
                b.Quad(a + k, next + k, next + l, a + l);
            }
        }

        return b.Build();
    }

    private static void Cap(MeshBuilder b, Vector3 h, float y, Vector3 normal, int n)
    {
        // The rim is added again rather than shared with the side, because the cap needs a flat
        // normal. A fan from the first rim vertex then fills it with n - 2 triangles.
        int first = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            (float c, float s) = Angle(i, n);
            b.Vertex(new Vector3(c * h.X, y, s * h.Z), normal);
        }

        for (int i = 1; i < n - 1; i++)
        {
            b.Triangle(first, first + i, first + i + 1);
        }
    }

    /// <summary>
    /// The step is a float so that Cone can ask for the angle halfway between two sides.
    /// </summary>
    private static (float Cos, float Sin) Angle(float i, int n)
    {
        float a = 2f * MathF.PI * i / n;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// Keep SphereRings even, as Capsule splits it at the equator.
    /// </summary>
    private readonly record struct Detail(int RoundSides, int SphereRings, int SphereSegments, int TorusSegments, int TorusSides)
    {
        public static readonly Detail Full = new(10, 8, 12, 16, 8);
        public static readonly Detail Medium = new(8, 6, 8, 12, 6);
        public static readonly Detail Small = new(8, 4, 6, 8, 4);
    }
}
