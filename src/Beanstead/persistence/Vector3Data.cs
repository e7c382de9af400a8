/*
 * Carries a position between the Vector3 struct and a plain class with settable properties;
 * FromVector3 and ToVector3 copy the three components unchanged, so a round trip loses nothing.
 */
using System.Numerics;

namespace Beanstead.Persistence;

/// <summary>A position as the save files hold it.</summary>
public sealed class Vector3Data
{
    public Vector3Data()
    {
    }

    public Vector3Data(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public float X { get; set; }

    public float Y { get; set; }

    public float Z { get; set; }

    public static Vector3Data FromVector3(Vector3 value) => new(value.X, value.Y, value.Z);

    public Vector3 ToVector3() => new(X, Y, Z);
}
