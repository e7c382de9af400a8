/*
 * Moves a content rectangle inside a viewport from two sources: drag events place it directly, and
 * Update moves it by spring and inertia between drags. Both ask CalculateOffset how far a proposed
 * position would leave a gap at a viewport edge, treat that correction according to MovementType,
 * and write through SetContentPosition, which holds locked axes still. While a drag runs, Update
 * only measures Velocity, so the release can continue at the speed of the hand. IsDragging decides
 * which source is in charge; it is set only by a drag that began successfully. Update also raises
 * OnValueChanged, so moves made by a drag or a setter are reported at the next Update that gets
 * that far.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

public enum ScrollMovementType
{
    /// <summary>
    /// The edge correction is skipped or undone, so content moves freely past its edges and nothing
    /// pulls it back.
    /// </summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>
    /// The full edge correction is added to each drag or inertia step, so content stops flush with
    /// the viewport's edge.
    /// </summary>
    Clamped,
}

/// <summary>
/// Drags its <see cref="Content"/> (a child of <see cref="Viewport"/>) inside the viewport, with inertia
/// and an elastic or clamped edge. It reports presses and drags so a pager can be built on it, and
/// exposes the content position and velocity. Add a <see cref="RectMask"/> to the viewport to clip.
/// </summary>
public sealed class ScrollView : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Press point in viewport space. The viewport does not move with the content, so later pointer
    /// positions can be compared with it directly.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Content position at the end of the last Update; the difference over one frame gives the drag
    /// speed.
    /// </summary>
    private Vector2 previousPosition;
    /// <summary>
    /// NaN equals nothing, so the first Update that reaches the comparison raises OnValueChanged
    /// even if the content has not moved.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; defaults to this object's rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the elastic edge takes to pull the content back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, drags leave no speed behind and coasting stops at once; the elastic spring still
    /// runs, as Update checks it first.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public UiEvent<PointerEventData> PointerPressed { get; } = new();

    public UiEvent<PointerEventData> PointerReleased { get; } = new();

    public UiEvent<PointerEventData> DragStarted { get; } = new();

    public UiEvent<PointerEventData> Dragged { get; } = new();

    public UiEvent<PointerEventData> DragEnded { get; } = new();

    public RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    /// <summary>The content's anchored position.</summary>
    public Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (Content != null)
            {
                Content.AnchoredPosition = value;
            }
        }
    }

    /// <summary>0..1 per axis: 0 shows the content's left or bottom edge, 1 its right or top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!GetBounds(out UiRect view, out UiRect content))
            {
                return Vector2.Zero;
            }

            return new Vector2(Normalized(view.X, view.Width, content.X, content.Width), Normalized(view.Y, view.Height, content.Y, content.Height));
        }

        // Places the content's lower edge at view edge minus value times the hidden size. With
        // content 1000 wide in a view of 400, 600 is hidden, so 0.5 puts the left edge 300 before
        // the view's. The value is not clamped, and both axes are set whatever Horizontal and
        // Vertical say.
        set
        {
            if (!GetBounds(out UiRect view, out UiRect content) || Content == null)
            {
                return;
            }

            Vector2 position = Content.AnchoredPosition;
            float hiddenX = content.Width - view.Width;
            float hiddenY = content.Height - view.Height;
            position.X += view.X - (value.X * hiddenX) - content.X;
            position.Y += view.Y - (value.Y * hiddenY) - content.Y;
            Content.AnchoredPosition = position;
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        PointerPressed.Invoke(eventData);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        PointerReleased.Invoke(eventData);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        // Measures from the press position, not the current one, so distance covered before the
        // drag was recognised counts too. On failure IsDragging stays false, which silences the
        // drag and end-drag handlers.
        if (Content == null || ViewRect is not { } view || !view.TryScreenToLocal(eventData.PressPosition, out pointerStartLocal))
        {
            return;
        }

        Velocity = Vector2.Zero;
        contentStartPosition = Content.AnchoredPosition;
        IsDragging = true;
        DragStarted.Invoke(eventData);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content == null || ViewRect is not { } view || !view.TryScreenToLocal(eventData.Position, out Vector2 local))
        {
            return;
        }

        // Works from the drag's start each time rather than adding steps, so edge resistance does
        // not accumulate and the content returns to its place when the pointer does.
        Vector2 delta = local - pointerStartLocal;
        Vector2 position = contentStartPosition + new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic && GetBounds(out UiRect viewBounds, out _))
        {
            if (offset.X != 0f)
            {
                // The offset has already put the content at the edge; this lets a reduced part of
                // the overshoot back in. The offset points inward, so subtracting moves outward.
                position.X -= RubberDelta(offset.X, viewBounds.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.Height);
            }
        }
        else if (MovementType == ScrollMovementType.Unrestricted)
        {
            position -= offset;
        }

        SetContentPosition(position);
        Dragged.Invoke(eventData);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData)
    {
        if (!IsDragging)
        {
            return;
        }

        // Cleared before the event, so listeners already see the drag as over. Velocity is kept
        // for Update to coast on.
        IsDragging = false;
        DragEnded.Invoke(eventData);
    }

    /// <summary>
    /// Raises no events itself; an end-drag arriving afterwards finds IsDragging false and raises
    /// no DragEnded.
    /// </summary>
    protected internal override void OnDisable()
    {
        IsDragging = false;
        IsPressed = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void Update()
    {
        if (Content == null)
        {
            return;
        }

        float dt = Runtime.Time.UnscaledDeltaTime;
        // A zero step would also divide by zero when the drag speed is measured below.
        if (dt <= 0f)
        {
            return;
        }

        Vector2 offset = CalculateOffset(Vector2.Zero);
        Vector2 velocity = Velocity;
        if (!IsDragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            Vector2 position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float speed = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0f)
                {
                    // The floor on Elasticity keeps SmoothDamp from dividing by zero.
                    p = SmoothDamp(p, p + off, ref speed, MathF.Max(Elasticity, 0.0001f), dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135 and 1/60 s, a speed of 1000 becomes about 967. Speeds under 1 are cut
                    // to zero, since decay alone would approach it very slowly.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    p += speed * dt;
                }
                else
                {
                    speed = 0f;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = speed;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = speed;
                }
            }

            if (MovementType == ScrollMovementType.Clamped)
            {
                // CalculateOffset starts from the content's current bounds, so it must be given
                // the step not yet applied, not the new position.
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            Velocity = velocity;
            SetContentPosition(position);
        }

        if (IsDragging && Inertia)
        {
            Vector2 measured = (Content.AnchoredPosition - previousPosition) / dt;
            // Blends toward the measured speed to smooth jittery input: about 16% per frame at
            // 0.016 s, and entirely from 0.1 s up.
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(dt * 10f, 1f));
        }

        previousPosition = Content.AnchoredPosition;
        Vector2 normalized = NormalizedPosition;
        // Normalized values are clamped to 0..1, so stretching further past an edge raises
        // nothing.
        if (normalized != lastNormalized)
        {
            lastNormalized = normalized;
            OnValueChanged.Invoke(normalized);
        }
    }

    /// <summary>The viewport and the content's bounds (grown to the viewport around the content pivot), in viewport space.</summary>
    public bool GetBounds(out UiRect view, out UiRect content)
    {
        view = default;
        content = default;
        if (Content == null || ViewRect is not { } viewRect)
        {
            return false;
        }

        view = viewRect.Rect;
        UiRect own = Content.Rect;
        Vector2 at = Content.PositionInParent();
        Vector2 min = at + own.Min;
        Vector2 max = at + own.Max;
        Vector2 size = max - min;
        // Content smaller than the view is treated as filling it, split by pivot. For a view of
        // 300, content of 100 and pivot 0.5, it grows 100 on each side; with pivot 0, all 200 go
        // to the upper side. The hidden size is therefore never negative, barring rounding.
        Vector2 grow = Vector2.Max(view.Size - size, Vector2.Zero);
        min -= grow * Content.Pivot;
        max += grow * (Vector2.One - Content.Pivot);
        content = UiRect.FromMinMax(min, max);
        return true;
    }

    /// <summary>
    /// Returns the move that closes any gap once delta is applied, or zero. With a view of 0..300
    /// and content of 0..500, a delta of 40 gives -40, and -250 gives +50. GetBounds makes content
    /// at least as large as the view, so one axis cannot have gaps at both edges.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted && delta == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        if (!GetBounds(out UiRect view, out UiRect content))
        {
            return Vector2.Zero;
        }

        Vector2 offset = Vector2.Zero;
        Vector2 min = content.Min + delta;
        Vector2 max = content.Max + delta;
        if (Horizontal)
        {
            if (min.X > view.X)
            {
                offset.X = view.X - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.Y)
            {
                offset.Y = view.Y - min.Y;
            }
        }

        return offset;
    }

    /// <summary>
    /// Update computes both axes regardless of the locks; a locked axis is put back to its current
    /// value here.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content == null)
        {
            return;
        }

        Vector2 current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        Content.AnchoredPosition = position;
    }

    /// <summary>
    /// Share of the hidden size already scrolled past: view 0..400 and content -150..850 give 150 /
    /// 600 = 0.25. With nothing hidden it returns 0 instead of dividing by zero.
    /// </summary>
    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        float hidden = contentSize - viewSize;
        return hidden <= 0f ? 0f : Math.Clamp((viewMin - contentMin) / hidden, 0f, 1f);
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below viewSize: an overshoot of 100 in a
    /// view of 200 shows as about 43. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring, carrying its speed between calls through velocity.
    /// From 0 toward 100 at rest, with smoothTime 0.1 and dt 0.02, it returns about 6.2 and leaves
    /// a speed of about 536.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Polynomial approximation of e^-x; it stays between 0 and 1 for positive x, so long
        // frames do not make the spring diverge.
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        float result = target + ((change + temp) * exp);
        // True when the step reached or passed the target from either side; it then lands exactly
        // there with zero speed, so the spring does not oscillate.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }

        return result;
    }
}
