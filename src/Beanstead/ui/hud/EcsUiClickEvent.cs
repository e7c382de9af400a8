using Engine.UI;

namespace Beanstead.Ui;

/// <summary>A click on a named UI widget, on a new entity; it lives until the end of the frame's list.</summary>
public struct EcsUiClickEvent
{
    public string WidgetName;
    public Selectable Sender;
}
