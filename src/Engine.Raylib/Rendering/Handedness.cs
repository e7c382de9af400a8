using System.Numerics;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The one place where the world's left-handed space (x right, y up, +z forward) becomes the renderer's
/// right-handed one: z is mirrored, S = diag(1, 1, -1). A world matrix M becomes S·M·S, which keeps its
/// determinant, so triangle winding and face culling stay as they are.
/// </summary>
internal static class Handedness
{
    public static Vector3 ToRaylib(Vector3 point) => new(point.X, point.Y, -point.Z);

    /// <summary>S·M·S for a row-vector System.Numerics matrix (the same matrix, still row-vector).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);

    /// <summary>
    /// Raylib reads matrices as column-vector: what System.Numerics calls M is raylib's Mᵀ. Everything
    /// handed to DrawMesh, rlMultMatrixf or a matrix uniform goes through here once.
    /// </summary>
    public static Matrix4x4 ToRaylibLayout(in Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>Largest axis scale of a row-vector matrix, for bounding spheres.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13);
        float y = (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23);
        float z = (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33);
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Determinant of the 3×3 part; negative for mirrored objects, whose triangles turn around.</summary>
    public static float Determinant3(in Matrix4x4 m)
        => (m.M11 * ((m.M22 * m.M33) - (m.M23 * m.M32)))
         - (m.M12 * ((m.M21 * m.M33) - (m.M23 * m.M31)))
         + (m.M13 * ((m.M21 * m.M32) - (m.M22 * m.M31)));
}
