using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>The joystick picture: a base where the touch began and a knob under (or towards) the finger.</summary>
public sealed class JoystickUi : Component
{
    public RectTransform? Background;

    public RectTransform? Stick;

    public void Show(Vector2 center, Vector2 position)
    {
        SceneObject.SetActive(true);
        PlaceAt(Background, center);
        PlaceAt(Stick, position);
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    // Works from the parent's rectangle, so placing twice before a layout pass gives the same result.
    private static void PlaceAt(RectTransform? rect, Vector2 pixels)
    {
        if (rect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } parent
            || !parent.TryScreenToLocal(pixels, out Vector2 local))
        {
            return;
        }

        UiRect parentRect = parent.Rect;
        var anchor = new Vector2(
            parentRect.X + (rect.AnchorMin.X * parentRect.Width),
            parentRect.Y + (rect.AnchorMin.Y * parentRect.Height));
        rect.AnchoredPosition = local - anchor;
    }
}
