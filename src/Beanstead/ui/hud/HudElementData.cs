using Engine.UI;

namespace Beanstead.Ui;

/// <summary>One configured HUD element: which element serves a type and how it appears.</summary>
public sealed class HudElementData
{
    public HudElementType ElementType;
    public HudElement? Element;
    public HudElementAppearType AppearType;

    /// <summary>Its anchored position is the element's hidden position (for sliding elements).</summary>
    public RectTransform? HiddenSlot;

    /// <summary>Its anchored position is the element's visible position (for sliding elements).</summary>
    public RectTransform? VisibleSlot;
}
