using System.Numerics;

namespace Beanstead.Hero;

/// <summary>The player's joystick this frame: held or not, and its deflection (x screen right, y screen up, length 0..1).</summary>
public struct PlayerInput
{
    public bool IsInteracts;
    public Vector2 Direction;
}
