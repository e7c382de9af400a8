/*
 * Names four directions plus None, which is zero and so the default.
 */
namespace Engine.UI;

public enum NavigationDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
}
