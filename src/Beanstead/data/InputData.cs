using Engine.Content;

namespace Beanstead.Data;

/// <summary>How the on-screen joystick looks and how far it reaches.</summary>
public sealed class InputData
{
    public const float DefaultJoystickRadius = 0.25f;

    /// <summary>An input-action asset's name; nothing live reads it.</summary>
    [Serialized]
    private string? inputActions = null;

    [Serialized]
    private bool isJoystickVisible;

    /// <summary>Inches; times the screen's dots per inch it gives pixels.</summary>
    [Serialized]
    private float joystickRadius = DefaultJoystickRadius;

    public InputData()
    {
    }

    public InputData(bool isJoystickVisible, float joystickRadius = DefaultJoystickRadius)
    {
        this.isJoystickVisible = isJoystickVisible;
        this.joystickRadius = joystickRadius;
    }

    public string? InputActions => inputActions;

    public bool IsJoystickVisible => isJoystickVisible;

    public float JoystickRadius => joystickRadius;
}
