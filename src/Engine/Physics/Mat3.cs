/*
 * Supplies the small matrix arithmetic behind rotational inertia in the physics step. Diagonal,
 * Outer, addition and scaling build a body's tensor from its colliders, Inverse turns it into the
 * form the solver multiplies impulses with, and Rotate carries a tensor from the body frame into
 * the world. The operations return new values and leave their operands alone, so no state is
 * shared.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A 3×3 matrix acting on column vectors (M·v); enough for inertia tensors.</summary>
internal struct Mat3
{
    public float M11, M12, M13;
    public float M21, M22, M23;
    public float M31, M32, M33;

    public static Mat3 Zero => default;

    public static Mat3 Identity => Diagonal(1f, 1f, 1f);

    public static Mat3 Diagonal(float x, float y, float z) => new() { M11 = x, M22 = y, M33 = z };

    /// <summary>
    /// Expects a unit quaternion; with another length the result is no pure rotation. A quarter
    /// turn about Z, (0, 0, 0.707, 0.707), gives M12 = -1 and M21 = 1, so (1, 0, 0) goes to (0, 1,
    /// 0).
    /// </summary>
    public static Mat3 FromQuaternion(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Mat3
        {
            M11 = 1f - (2f * (yy + zz)), M12 = 2f * (xy - wz), M13 = 2f * (xz + wy),
            M21 = 2f * (xy + wz), M22 = 1f - (2f * (xx + zz)), M23 = 2f * (yz - wx),
            M31 = 2f * (xz - wy), M32 = 2f * (yz + wx), M33 = 1f - (2f * (xx + yy)),
        };
    }

    /// <summary>The tensor d·dᵀ.</summary>
    public static Mat3 Outer(Vector3 a, Vector3 b) => new()
    {
        M11 = a.X * b.X, M12 = a.X * b.Y, M13 = a.X * b.Z,
        M21 = a.Y * b.X, M22 = a.Y * b.Y, M23 = a.Y * b.Z,
        M31 = a.Z * b.X, M32 = a.Z * b.Y, M33 = a.Z * b.Z,
    };

    public readonly Mat3 Transposed => new()
    {
        M11 = M11, M12 = M21, M13 = M31,
        M21 = M12, M22 = M22, M23 = M32,
        M31 = M13, M32 = M23, M33 = M33,
    };

    public static Vector3 operator *(in Mat3 m, Vector3 v) => new(
        (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z),
        (m.M21 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z),
        (m.M31 * v.X) + (m.M32 * v.Y) + (m.M33 * v.Z));

    /// <summary>
    /// The right operand acts first: (a * b) * v equals a * (b * v).
    /// </summary>
    public static Mat3 operator *(in Mat3 a, in Mat3 b) => new()
    {
        M11 = (a.M11 * b.M11) + (a.M12 * b.M21) + (a.M13 * b.M31),
        M12 = (a.M11 * b.M12) + (a.M12 * b.M22) + (a.M13 * b.M32),
        M13 = (a.M11 * b.M13) + (a.M12 * b.M23) + (a.M13 * b.M33),
        M21 = (a.M21 * b.M11) + (a.M22 * b.M21) + (a.M23 * b.M31),
        M22 = (a.M21 * b.M12) + (a.M22 * b.M22) + (a.M23 * b.M32),
        M23 = (a.M21 * b.M13) + (a.M22 * b.M23) + (a.M23 * b.M33),
        M31 = (a.M31 * b.M11) + (a.M32 * b.M21) + (a.M33 * b.M31),
        M32 = (a.M31 * b.M12) + (a.M32 * b.M22) + (a.M33 * b.M32),
        M33 = (a.M31 * b.M13) + (a.M32 * b.M23) + (a.M33 * b.M33),
    };

    public static Mat3 operator +(in Mat3 a, in Mat3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Mat3 operator *(in Mat3 a, float s) => new()
    {
        M11 = a.M11 * s, M12 = a.M12 * s, M13 = a.M13 * s,
        M21 = a.M21 * s, M22 = a.M22 * s, M23 = a.M23 * s,
        M31 = a.M31 * s, M32 = a.M32 * s, M33 = a.M33 * s,
    };

    /// <summary>R·M·Rᵀ: a body-frame tensor seen in the world.</summary>
    public static Mat3 Rotate(in Mat3 m, Quaternion rotation)
    {
        Mat3 r = FromQuaternion(rotation);
        // For a rotation the transpose is the inverse: it takes a world vector into the body
        // frame, m acts there, and r brings the result back.
        return r * m * r.Transposed;
    }

    /// <summary>Inverse, or zero for a singular matrix (an immovable axis).</summary>
    public readonly Mat3 Inverse()
    {
        // Cofactors of the first row; they give the determinant and, divided by it, the first
        // column of the inverse.
        float c11 = (M22 * M33) - (M23 * M32);
        float c12 = (M23 * M31) - (M21 * M33);
        float c13 = (M21 * M32) - (M22 * M31);
        float det = (M11 * c11) + (M12 * c12) + (M13 * c13);
        // The limit applies to the determinant itself, not relative to the entries: a diagonal of
        // 1e-7 has a determinant of 1e-21 and yields zero, so impulses do not turn such a body.
        if (MathF.Abs(det) < 1e-20f)
        {
            return Zero;
        }

        float inv = 1f / det;
        return new Mat3
        {
            M11 = c11 * inv,
            M12 = ((M13 * M32) - (M12 * M33)) * inv,
            M13 = ((M12 * M23) - (M13 * M22)) * inv,
            M21 = c12 * inv,
            M22 = ((M11 * M33) - (M13 * M31)) * inv,
            M23 = ((M13 * M21) - (M11 * M23)) * inv,
            M31 = c13 * inv,
            M32 = ((M12 * M31) - (M11 * M32)) * inv,
            M33 = ((M11 * M22) - (M12 * M21)) * inv,
        };
    }
}
