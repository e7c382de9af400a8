/*
 * Sets up an engine runtime, its UI module and a first canvas, so that UI tests can build
 * rectangles in one call. The constructor installs the module and sets the window size before it
 * adds the canvas. Rect creates an object with explicit anchors, and Box builds on it for centred
 * images. ScreenRect lays out and then reads, while Send delivers a pointer event and then steps
 * the runtime.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A runtime with a UI module and one screen canvas, plus helpers to build rectangles.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1920, int height = 1080, Vector2? reference = null)
    {
        Runtime = new EngineRuntime();
        Ui = UiModule.Install(Runtime);
        Ui.SetScreenSize(width, height);
        // A Vector2 other than its default cannot be a default argument, so null stands for
        // 1920x1080.
        Canvas = AddCanvas("Canvas", 0, reference ?? new Vector2(1920, 1080));
    }

    public EngineRuntime Runtime { get; }

    public UiModule Ui { get; }

    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortOrder, Vector2 reference, float match = 0.5f)
    {
        SceneObject root = Runtime.CreateObject(name);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = reference;
        canvas.MatchWidthOrHeight = match;
        return canvas;
    }

    public RectTransform Rect(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => Rect(name, parent.Transform, anchorMin, anchorMax, pivot, position, size);

    public RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        SceneObject o = Runtime.CreateObject(name, parent);
        RectTransform rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A centred box of a size with an image that takes hits.</summary>
    public RectTransform Box(string name, Component parent, Vector2 position, Vector2 size)
    {
        // With anchors and pivot all at the centre, position is the offset from the parent's
        // centre and size is the exact size.
        RectTransform rect = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        rect.AddComponent<Image>();
        return rect;
    }

    /// <summary>The rectangle's corners in window pixels after a layout pass.</summary>
    public UiRect ScreenRect(RectTransform rect)
    {
        // Layout comes first so that changes made since the last pass are in the result.
        Ui.UpdateLayout();
        return rect.Rect.Transformed(rect.LocalToCanvas);
    }

    /// <summary>
    /// Leaves the pointer down; a release has to be sent separately.
    /// </summary>
    public void Press(Vector2 at) => Send(PointerPhase.Down, at);

    public void Send(PointerPhase phase, Vector2 at)
    {
        Ui.Pointer(phase, at);
        Runtime.Step(1f / 60f);
    }
}
