using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

public enum PointerPhase
{
    Down,
    Move,
    Up,

    /// <summary>The pointer went away (focus lost): ends a press without a click.</summary>
    Cancel,
}

/// <summary>
/// What a pointer handler is told. One instance is reused for every event, so handlers copy what they
/// keep. Positions are window pixels with y up.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (its pointer-down or click handler), if any.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object whose drag handlers receive this press's drag, if any.</summary>
    public SceneObject? DraggedObject { get; internal set; }

    /// <summary>The topmost hit under the pointer when the event was raised.</summary>
    public SceneObject? HitObject { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>False once the pointer strayed far enough while someone else dragged: no click at release.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The wheel's turn of a scroll event, in notches: positive away from the player (up).</summary>
    public float ScrollDelta { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Receives mouse-wheel turns over its object (or a child without a handler of its own).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
