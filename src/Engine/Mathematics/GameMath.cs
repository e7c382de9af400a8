using System.Numerics;

namespace Engine;

/// <summary>
/// Shared maths in the world convention: y up, +z forward, x right, angles in degrees,
/// Euler angles applied z, then x, then y (q = qY * qX * qZ).
/// </summary>
public static class GameMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>Where value lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value)
        => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Equal within a small relative tolerance (and a tiny absolute one near zero).</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistanceDelta >= 0f && distanceSquared <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + (delta / MathF.Sqrt(distanceSquared) * maxDistanceDelta);
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float lengthSquared = vector.LengthSquared();
        if (lengthSquared <= maxLength * maxLength)
        {
            return vector;
        }

        return vector / MathF.Sqrt(lengthSquared) * maxLength;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float lengthSquared = vector.LengthSquared();
        if (lengthSquared <= maxLength * maxLength)
        {
            return vector;
        }

        return vector / MathF.Sqrt(lengthSquared) * maxLength;
    }

    /// <summary>
    /// Critically damped approach of target in about smoothTime seconds. Never passes the target;
    /// a non-positive deltaTime changes nothing.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        float output = target + ((change + temp) * decay);

        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float)"/>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        Vector3 change = current - target;
        Vector3 temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        Vector3 output = target + ((change + temp) * decay);

        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }

        return output;
    }

    /// <summary>Shortest signed difference from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Wraps value into [0, length).</summary>
    public static float Repeat(float value, float length)
    {
        float r = value - (MathF.Floor(value / length) * length);
        return r >= length || r < 0f ? 0f : r;
    }

    /// <summary>Rounds halves to the even neighbour (2.5 → 2, 3.5 → 4), like Math.Round's default.</summary>
    public static float RoundHalfToEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Rotation from Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double length = Math.Sqrt((q.X * (double)q.X) + (q.Y * (double)q.Y) + (q.Z * (double)q.Z) + (q.W * (double)q.W));
        if (length == 0d)
        {
            return Vector3.Zero;
        }

        double x = q.X / length, y = q.Y / length, z = q.Z / length, w = q.W / length;

        // Rotation matrix R = Ry * Rx * Rz; sin(pitch) = -R[1][2].
        double r12 = 2d * ((y * z) - (w * x));
        double sinX = Math.Clamp(-r12, -1d, 1d);
        double ex, ey, ez;
        if (Math.Abs(sinX) < 0.9999995d)
        {
            ex = Math.Asin(sinX);
            ey = Math.Atan2(2d * ((x * z) + (w * y)), 1d - (2d * ((x * x) + (y * y))));
            ez = Math.Atan2(2d * ((x * y) + (w * z)), 1d - (2d * ((x * x) + (z * z))));
        }
        else
        {
            // Looking straight up or down: roll and yaw share one axis; give it all to yaw.
            ex = Math.CopySign(Math.PI / 2d, sinX);
            ey = Math.Atan2(-2d * ((x * z) - (w * y)), 1d - (2d * ((y * y) + (z * z))));
            ez = 0d;
        }

        return new Vector3(WrapDegrees(ex), WrapDegrees(ey), WrapDegrees(ez));
    }

    /// <summary>
    /// Rotation whose +z points along forward with +y as close to up as possible.
    /// A zero forward gives identity; a forward parallel to up turns +z straight onto it.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        Vector3 f = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            return FromToRotation(Vector3.UnitZ, f);
        }

        right = Vector3.Normalize(right);
        Vector3 u = Vector3.Cross(f, right);

        // System.Numerics matrices are row-vector: each row is the image of a unit axis.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Shortest rotation turning direction from onto direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        Vector3 a = Vector3.Normalize(from);
        Vector3 b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside 0..1 extrapolates (overshooting eases).</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        double cos = (a.X * (double)b.X) + (a.Y * (double)b.Y) + (a.Z * (double)b.Z) + (a.W * (double)b.W);
        double sign = 1d;
        if (cos < 0d)
        {
            cos = -cos;
            sign = -1d;
        }

        double wa, wb;
        if (cos > 0.99995d)
        {
            wa = 1d - t;
            wb = t * sign;
        }
        else
        {
            double theta = Math.Acos(cos);
            double sin = Math.Sin(theta);
            wa = Math.Sin((1d - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin * sign;
        }

        var q = new Quaternion(
            (float)((wa * a.X) + (wb * b.X)),
            (float)((wa * a.Y) + (wb * b.Y)),
            (float)((wa * a.Z) + (wb * b.Z)),
            (float)((wa * a.W) + (wb * b.W)));
        return Quaternion.Normalize(q);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the difference stays precise for tiny angles, where acos of a dot product does not.
        Quaternion d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        double vector = Math.Sqrt((d.X * (double)d.X) + (d.Y * (double)d.Y) + (d.Z * (double)d.Z));
        return (float)(2d * Math.Atan2(vector, Math.Abs((double)d.W)) * (180d / Math.PI));
    }

    private static float WrapDegrees(double radians)
    {
        double degrees = radians * (180d / Math.PI);
        degrees %= 360d;
        if (degrees < 0d)
        {
            degrees += 360d;
        }

        float result = (float)degrees;
        return result >= 360f ? 0f : result;
    }
}
