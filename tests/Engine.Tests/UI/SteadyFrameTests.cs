/*
 * Checks that a busy screen allocates no managed memory per frame once it has warmed up. The scene
 * combines a row of buttons with labels and a masked scroll list sized by its content; a local
 * function then plays a repeating drag, steps the runtime and updates the layout. Warm-up frames
 * come before the measured ones, and a last check makes sure that the list really moved.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SteadyFrameTests
{
    [Fact]
    public void FramesWithLayoutGroupsScrollingAndDragsAllocateNothing()
    {
        var ui = new UiFixture(1280, 720);
        RectTransform background = ui.Rect("Background", ui.Canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>().Alpha = 0f;
        RectTransform bar = ui.Rect("Bar", ui.Canvas, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        HorizontalLayoutGroup row = bar.AddComponent<HorizontalLayoutGroup>();
        row.ControlChildWidth = true;
        row.ChildForceExpandWidth = true;
        for (int i = 0; i < 4; i++)
        {
            RectTransform pill = ui.Box("Pill" + i, bar, Vector2.Zero, new(100, 80));
            pill.AddComponent<Button>();
            Label label = ui.Rect("Count", pill, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Label>();
            label.Text = "<sprite index=[0]> 1,250";
        }

        RectTransform view = ui.Rect("View", ui.Canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 500));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        ScrollView scroll = view.AddComponent<ScrollView>();
        RectTransform content = ui.Rect("Content", view, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.AddComponent<VerticalLayoutGroup>().Spacing = 8;
        // The content starts with no height and gets it from its items: 20 * 60 + 19 * 8 = 1352
        // units, well over the 500-unit view, so there is something to scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 20; i++)
        {
            RectTransform item = ui.Box("Item" + i, content, Vector2.Zero, new(380, 60));
            item.AddComponent<Toggle>();
            item.AddComponent<Label>().Text = "Item <color=#ff8800>price</color>";
        }

        void Frame(int i)
        {
            // A fling on the list every other half second, otherwise idle frames.
            int phase = i % 30;
            if (phase == 0)
            {
                ui.Ui.Pointer(PointerPhase.Down, new Vector2(640, 300));
            }
            else if (phase < 10)
            {
                ui.Ui.Pointer(PointerPhase.Move, new Vector2(640, 300 + (phase * 12)));
            }
            else if (phase == 10)
            {
                ui.Ui.Pointer(PointerPhase.Up, new Vector2(640, 420));
            }

            ui.Runtime.Step(1f / 60f);
            ui.Ui.UpdateLayout();
        }

        // Four full cycles run first, so one-time costs such as growing buffers fall outside the
        // measurement.
        for (int i = 0; i < 120; i++)
        {
            Frame(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, a drag that missed the list would still pass the allocation check.
        Assert.NotEqual(0f, scroll.ContentPosition.Y);
    }
}
