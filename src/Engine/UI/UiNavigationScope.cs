using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Marks a screen canvas as a place of its own for keys and gamepads. A menu scope (the default) takes the
/// focus whenever its canvas is up, even while none of its controls can be pressed; a passive scope is the
/// gameplay HUD: the arrows and the stick are left to steering, Tab and the D-pad move the focus, nothing is
/// focused until then, and the focus is dropped when a press lands or another scope covers it. A canvas
/// without this component is a menu scope whenever it holds a control that can be reached.
/// </summary>
public sealed class UiNavigationScope : Component
{
    public bool Passive { get; set; }

    /// <summary>The control that takes the focus when the scope opens; else the first in reading order.</summary>
    public Selectable? FirstSelected { get; set; }
}
