namespace Engine.Input;

/// <summary>The first gamepad's buttons, named by place on a common pad (A is the lower face button).</summary>
public enum GamepadButton
{
    None,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
}
