/*
 * Pointer input is fed into a stepped engine runtime, and the static HudService touch events are
 * checked for a stretched background whose image is transparent. One list logs the three kinds of
 * event, so an assertion compares their order and positions together. The events are static and
 * outlive the test, so the handlers come off in the finally block even when an assertion fails.
 */
using System.Numerics;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Ui;

[Collection(ServiceRegistryCollection.Name)]
public sealed class HudTouchSurfaceTests
{
    [Fact]
    public void The_background_raises_a_touch_on_the_press_itself_then_each_move_and_the_release()
    {
        var runtime = new EngineRuntime();
        UiModule ui = UiModule.Install(runtime);
        ui.SetScreenSize(1280, 720);
        SceneObject canvas = runtime.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        SceneObject background = runtime.CreateObject("Background", canvas.Transform);
        background.AddComponent<RectTransform>().Stretch();
        background.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        background.AddComponent<HudTouchSurface>();

        var events = new List<string>();
        Action<Vector2> start = p => events.Add($"start {p.X},{p.Y}");
        Action<Vector2> move = p => events.Add($"move {p.X},{p.Y}");
        Action<Vector2> end = p => events.Add($"end {p.X},{p.Y}");
        // The delegates are kept in locals because removal needs the same instances; a lambda
        // written again at the end would not unsubscribe these.
        HudService.OnTouchPressStart += start;
        HudService.OnTouchPosition += move;
        HudService.OnTouchPressEnd += end;
        try
        {
            ui.Pointer(PointerPhase.Down, new Vector2(100, 100));
            runtime.Step(1f / 60f);
            Assert.Equal(["start 100,100"], events);

            // The first move is one pixel, so a drag threshold would fail here, and merging the
            // moves of one frame into the last would lose 101,100.
            ui.Pointer(PointerPhase.Move, new Vector2(101, 100));
            ui.Pointer(PointerPhase.Move, new Vector2(140, 90));
            ui.Pointer(PointerPhase.Up, new Vector2(140, 90));
            runtime.Step(1f / 60f);
            Assert.Equal(["start 100,100", "move 101,100", "move 140,90", "end 140,90"], events);

            // Hiding the HUD in the middle of a drag still ends it.
            events.Clear();
            ui.Pointer(PointerPhase.Down, new Vector2(300, 300));
            ui.Pointer(PointerPhase.Move, new Vector2(320, 300));
            runtime.Step(1f / 60f);
            // The end must carry 320,300, the last position before hiding. The release at 330,300
            // arrives later and adds no event.
            canvas.SetActive(false);
            ui.Pointer(PointerPhase.Up, new Vector2(330, 300));
            runtime.Step(1f / 60f);
            Assert.Equal(["start 300,300", "move 320,300", "end 320,300"], events);
        }
        finally
        {
            HudService.OnTouchPressStart -= start;
            HudService.OnTouchPosition -= move;
            HudService.OnTouchPressEnd -= end;
        }
    }
}
