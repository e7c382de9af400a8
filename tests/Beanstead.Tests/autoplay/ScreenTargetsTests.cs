/*
 * Lays out small canvases and checks the points ScreenTargets offers for a press. Screen sets up
 * the runtime, the UI module and a 1280 by 720 canvas, and Box adds named image rectangles to it.
 * Each test calls UpdateLayout after placing its boxes, asks for a point, and raycasts that point
 * to see which object would receive the press.
 */
using System.Numerics;
using Beanstead.Autoplay;
using Beanstead.Ui;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Autoplay;

/// <summary>Where the player presses: only where the UI's own hit test gives the press to what it means to press.</summary>
public sealed class ScreenTargetsTests
{
    /// <summary>
    /// The button spans x from -100 to 100. A cover 160 wide at -40 spans -120 to 40 and leaves a
    /// strip on the right; one 240 wide leaves nothing, as it is also taller than the button.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-40f, 160f, true)]
    [InlineData(0f, 240f, false)]
    public void A_button_is_pressed_where_nothing_covers_it(float coverX, float coverWidth, bool clickable)
    {
        (EngineRuntime runtime, UiModule ui, Canvas canvas) = Screen();
        Button button = Box(runtime, canvas, "Button", Vector2.Zero, new Vector2(200f, 100f)).AddComponent<Button>();

        // A panel drawn over the button's middle and left, or over all of it.
        if (coverWidth > 0f)
        {
            Box(runtime, canvas, "Cover", new Vector2(coverX, 0f), new Vector2(coverWidth, 120f));
        }

        ui.UpdateLayout();

        bool found = ScreenTargets.TryClickPoint(ui, button, out Vector2 point);

        Assert.Equal(clickable, found);
        if (found)
        {
            Assert.Equal("Button", ui.Raycast(point)?.Name);
        }
    }

    [Fact]
    public void The_joystick_is_pressed_on_the_background_beside_a_button_in_the_way()
    {
        (EngineRuntime runtime, UiModule ui, Canvas canvas) = Screen();
        RectTransform surface = Box(runtime, canvas, "TouchSurface", Vector2.Zero, new Vector2(1280f, 720f));
        surface.AddComponent<HudTouchSurface>();
        // With the canvas centre at (640, 360), this offset puts the button right on the requested
        // point (640, 180), so the answer has to move aside.
        Box(runtime, canvas, "Outfits", new Vector2(0f, -180f), new Vector2(120f, 80f)).AddComponent<Button>();
        ui.UpdateLayout();

        Assert.True(ScreenTargets.TryDragPoint(ui, new Vector2(640f, 180f), out Vector2 point));
        Assert.Equal("TouchSurface", ui.Raycast(point)?.Name);
        Assert.True(Vector2.Distance(point, new Vector2(640f, 180f)) < 200f, $"pressed far away, at {point}");
    }

    private static (EngineRuntime Runtime, UiModule Ui, Canvas Canvas) Screen()
    {
        var runtime = new EngineRuntime();
        UiModule ui = UiModule.Install(runtime);
        ui.SetScreenSize(1280, 720);
        Canvas canvas = runtime.CreateObject("Canvas").AddComponent<Canvas>();
        // Matches the screen size, so sizes on the canvas and points on the screen use the same
        // numbers.
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        return (runtime, ui, canvas);
    }

    private static RectTransform Box(EngineRuntime runtime, Component parent, string name, Vector2 position, Vector2 size)
    {
        SceneObject o = runtime.CreateObject(name, parent.Transform);
        RectTransform rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        // The cover has no other component to be hit by, so the image is what lets a box take a
        // press.
        o.AddComponent<Image>();
        return rect;
    }
}
