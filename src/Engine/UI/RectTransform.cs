using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own size), the pivot's offset from the anchors and a size delta. Units are canvas
/// units, y up. The object's <see cref="Transform"/> adds local scale and a rotation about z around the
/// pivot. An object between UI objects without a rectangle fills its parent.
/// </summary>
public sealed class RectTransform : Component, IAnchoredPositionTarget, IRectLayoutTarget
{
    private Vector2 lastSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the point the anchors and pivot give in the parent.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span of the anchors; for point anchors it is the size itself.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The authored "size": the same as <see cref="SizeDelta"/> (0 on a stretched axis fills the parent).</summary>
    public Vector2 Size
    {
        get => SizeDelta;
        set => SizeDelta = value;
    }

    /// <summary>The current width; setting it keeps the anchors and changes the size delta.</summary>
    public float Width
    {
        get => RectSize.X;
        set => SetSizeWithCurrentAnchors(0, value);
    }

    public float Height
    {
        get => RectSize.Y;
        set => SetSizeWithCurrentAnchors(1, value);
    }

    /// <summary>The size the rectangle has in its parent right now (a screen canvas root: the canvas size).</summary>
    public Vector2 RectSize => TryCanvasRoot(out Vector2 size, out _) ? size : SizeDelta + ((AnchorMax - AnchorMin) * ParentSize());

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public UiRect Rect
    {
        get
        {
            Vector2 size = RectSize;
            Vector2 pivot = EffectivePivot;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot in use: a screen canvas root always pivots on its centre.</summary>
    internal Vector2 EffectivePivot => TryCanvasRoot(out _, out Vector2 pivot) ? pivot : Pivot;

    /// <summary>Raised by the layout pass when the rectangle's size changed (and at its first layout).</summary>
    public event Action<RectTransform>? SizeChanged;

    /// <summary>The root canvas this rectangle was laid out under at the last layout pass.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Own space to canvas space at the last layout pass: window pixels for a screen canvas.</summary>
    public Matrix3x2 LocalToCanvas { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The pivot in window pixels, y up (screen canvases), from the last layout pass.</summary>
    public Vector2 ScreenPosition => Vector2.Transform(Vector2.Zero, LocalToCanvas);

    /// <summary>
    /// Own space to the world, for rectangles under a world-space canvas (scene convention: y up, +z
    /// forward); for screen canvases the window pixels as x, y.
    /// </summary>
    public Matrix4x4 LocalToWorld => Canvas is { RenderMode: CanvasRenderMode.WorldSpace } canvas
        ? ToMatrix4x4(LocalToCanvas) * canvas.CanvasToWorld
        : ToMatrix4x4(LocalToCanvas);

    /// <summary>The pivot's world position under a world-space canvas; setting moves the anchored position in the canvas plane.</summary>
    public Vector3 WorldPosition
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorld);
        set
        {
            if (Canvas is not { RenderMode: CanvasRenderMode.WorldSpace } canvas)
            {
                return;
            }

            Matrix4x4.Invert(canvas.CanvasToWorld, out Matrix4x4 worldToCanvas);
            Vector3 inCanvas = Vector3.Transform(value, worldToCanvas);
            Vector2 now = Vector2.Transform(Vector2.Zero, LocalToCanvas);
            Vector2 delta = new Vector2(inCanvas.X, inCanvas.Y) - now;

            // Move in the parent's space so a scaled or rotated parent still lands the pivot on the point.
            Matrix3x2 parentToCanvas = LocalToCanvas;
            Matrix3x2 own = LocalMatrix();
            if (Matrix3x2.Invert(own, out Matrix3x2 ownInverse))
            {
                parentToCanvas = ownInverse * LocalToCanvas;
            }

            if (Matrix3x2.Invert(parentToCanvas, out Matrix3x2 canvasToParent))
            {
                Vector2 deltaInParent = Vector2.TransformNormal(delta, canvasToParent);
                AnchoredPosition += deltaInParent;
                LocalToCanvas *= Matrix3x2.CreateTranslation(delta);
            }
        }
    }

    /// <summary>A window point (pixels, y up) in this rectangle's own space, from the last layout pass.</summary>
    public bool TryScreenToLocal(Vector2 pixels, out Vector2 local)
    {
        if (Matrix3x2.Invert(LocalToCanvas, out Matrix3x2 inverse))
        {
            local = Vector2.Transform(pixels, inverse);
            return true;
        }

        local = default;
        return false;
    }

    public bool ContainsScreenPoint(Vector2 pixels) => TryScreenToLocal(pixels, out Vector2 local) && Rect.Contains(local);

    /// <summary>Sets the size along one axis (0 = x, 1 = y) without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentSize();
        Vector2 delta = SizeDelta;
        if (axis == 0)
        {
            delta.X = size - ((AnchorMax.X - AnchorMin.X) * parent.X);
        }
        else
        {
            delta.Y = size - ((AnchorMax.Y - AnchorMin.Y) * parent.Y);
        }

        SizeDelta = delta;
    }

    /// <summary>Pins both anchors to one point of the parent.</summary>
    public void SetAnchors(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The pivot's position in the parent's own space (the parent's pivot is its origin).</summary>
    public Vector2 PositionInParent()
    {
        ParentRect(out Vector2 parentSize, out Vector2 parentPivot);
        Vector2 parentMin = -parentPivot * parentSize;
        Vector2 anchorMinPos = parentMin + (AnchorMin * parentSize);
        Vector2 anchorMaxPos = parentMin + (AnchorMax * parentSize);
        return Vector2.Lerp(anchorMinPos, anchorMaxPos, Pivot) + AnchoredPosition;
    }

    /// <summary>Own space to the parent's space: scale and z rotation of the transform, then the pivot's place.</summary>
    internal Matrix3x2 LocalMatrix() => ObjectMatrix(Transform, PositionInParent());

    internal static Matrix3x2 ObjectMatrix(Transform transform, Vector2 translation)
    {
        Vector3 scale = transform.LocalScale;
        Quaternion rotation = transform.LocalRotation;
        Matrix3x2 m = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (rotation != Quaternion.Identity)
        {
            // Only the turn about z shows on a flat rectangle.
            float angle = 2f * MathF.Atan2(rotation.Z, rotation.W);
            m *= Matrix3x2.CreateRotation(angle);
        }

        return m * Matrix3x2.CreateTranslation(translation);
    }

    internal static Matrix4x4 ToMatrix4x4(Matrix3x2 m) => new(
        m.M11, m.M12, 0f, 0f,
        m.M21, m.M22, 0f, 0f,
        0f, 0f, 1f, 0f,
        m.M31, m.M32, 0f, 1f);

    internal void NotifyLaidOut()
    {
        Vector2 size = RectSize;
        if (size != lastSize)
        {
            lastSize = size;
            SizeChanged?.Invoke(this);
        }
    }

    private Vector2 ParentSize()
    {
        ParentRect(out Vector2 size, out _);
        return size;
    }

    private void ParentRect(out Vector2 size, out Vector2 pivot)
    {
        SceneObject? parent = SceneObject?.Parent;
        if (parent == null || TryCanvasRoot(out _, out _))
        {
            size = Vector2.Zero;
            pivot = new Vector2(0.5f, 0.5f);
            return;
        }

        ObjectRect(parent, out size, out pivot);
    }

    private bool TryCanvasRoot(out Vector2 size, out Vector2 pivot)
    {
        if (SceneObject?.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
            {
                size = canvas.Size;
                pivot = new Vector2(0.5f, 0.5f);
            }
            else
            {
                size = SizeDelta;
                pivot = Pivot;
            }

            return true;
        }

        size = default;
        pivot = default;
        return false;
    }

    /// <summary>Size and pivot of any object in the UI tree: a rectangle, a canvas root, or a plain object filling its parent.</summary>
    internal static void ObjectRect(SceneObject sceneObject, out Vector2 size, out Vector2 pivot)
    {
        if (sceneObject.GetComponent<RectTransform>() is { } rect)
        {
            size = rect.RectSize;
            pivot = rect.EffectivePivot;
            return;
        }

        pivot = new Vector2(0.5f, 0.5f);
        if (sceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            size = canvas.Size;
            return;
        }

        SceneObject? parent = sceneObject.Parent;
        if (parent == null)
        {
            size = Vector2.Zero;
            return;
        }

        ObjectRect(parent, out size, out _);
    }

    /// <summary>Takes the object's authored "rect" from a content file.</summary>
    public void ApplyRectLayout(RectLayout layout)
    {
        AnchorMin = layout.AnchorMin;
        AnchorMax = layout.AnchorMax;
        Pivot = layout.Pivot;
        AnchoredPosition = layout.AnchoredPosition;
        Size = layout.Size;
    }
}
