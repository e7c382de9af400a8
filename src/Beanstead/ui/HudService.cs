using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>The HUD over the game. Its full-screen background hands the player's drags to whoever listens.</summary>
public sealed class HudService : Component
{
    /// <summary>A drag began, on the press itself: the pointer's screen position in pixels, y up.</summary>
    public static event Action<Vector2>? OnTouchPressStart;

    /// <summary>A drag ended.</summary>
    public static event Action<Vector2>? OnTouchPressEnd;

    /// <summary>The pointer moved while dragging.</summary>
    public static event Action<Vector2>? OnTouchPosition;

    internal static void RaiseTouchPressStart(Vector2 position) => OnTouchPressStart?.Invoke(position);

    internal static void RaiseTouchPosition(Vector2 position) => OnTouchPosition?.Invoke(position);

    internal static void RaiseTouchPressEnd(Vector2 position) => OnTouchPressEnd?.Invoke(position);
}

/// <summary>
/// The HUD's full-screen background: every drag that no widget above it takes lands here and becomes a touch
/// of <see cref="HudService"/>. It has no click handler, so the drag starts with the press, without a threshold.
/// </summary>
public sealed class HudTouchSurface : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool isDragging;
    private Vector2 lastPosition;

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDragging = true;
        lastPosition = eventData.Position;
        HudService.RaiseTouchPressStart(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        lastPosition = eventData.Position;
        HudService.RaiseTouchPosition(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDragging = false;
        HudService.RaiseTouchPressEnd(eventData.Position);
    }

    // A hidden surface gets no end of its drag from the UI; without one the hero would walk on by itself.
    protected override void OnDisable()
    {
        if (isDragging)
        {
            isDragging = false;
            HudService.RaiseTouchPressEnd(lastPosition);
        }
    }
}
