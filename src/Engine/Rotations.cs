using System.Numerics;

namespace Engine;

/// <summary>Short names for the rotation conventions of <see cref="GameMath"/>, used by the scene graph.</summary>
public static class Rotations
{
    public static Quaternion FromEuler(Vector3 degrees) => GameMath.Euler(degrees);

    public static Quaternion FromEuler(float x, float y, float z) => GameMath.Euler(x, y, z);

    public static Vector3 ToEuler(Quaternion q) => GameMath.ToEuler(q);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => GameMath.LookRotation(forward, up);

    public static Quaternion LookRotation(Vector3 forward) => GameMath.LookRotation(forward);
}
