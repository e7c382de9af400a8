/*
 * Turns the screen's safe rectangle into panel anchors. Awake applies it once; Configure only
 * stores the flags, which take effect at the next Apply.
 */
using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>Keeps a panel inside the screen's safe area, clear of notches and rounded corners.</summary>
public sealed class UiSafeArea : Component
{
    [Serialized]
    private bool isConformX = true;

    [Serialized]
    private bool isConformY = true;

    private RectTransform? panel;

    public void Configure(bool conformX, bool conformY)
    {
        isConformX = conformX;
        isConformY = conformY;
    }

    public void Apply()
    {
        panel ??= GetComponent<RectTransform>();
        UiModule? ui = Runtime.TryGetModule<UiModule>();
        if (panel == null || ui == null || ui.ScreenSize.X <= 0f || ui.ScreenSize.Y <= 0f)
        {
            return;
        }

        Vector2 screen = ui.ScreenSize;
        UiRect area = ui.SafeArea;
        // An axis that does not conform spans the full screen, which gives anchors 0 and 1.
        float x = isConformX ? area.X : 0f;
        float width = isConformX ? area.Width : screen.X;
        float y = isConformY ? area.Y : 0f;
        float height = isConformY ? area.Height : screen.Y;
        // Anchors are fractions of the screen: with a width of 1000, an area at 50 and 900 wide
        // gives 0.05 and 0.95. The size check above rules out dividing by zero.
        panel.AnchorMin = new Vector2(x, y) / screen;
        panel.AnchorMax = new Vector2(x + width, y + height) / screen;
    }

    protected override void Awake() => Apply();
}
