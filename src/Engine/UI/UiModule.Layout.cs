/*
 * Turns the registered canvases into the lists that drawing, pointer hits and key navigation work
 * from. UpdateLayout sorts the canvases, and for each enabled root LayoutCanvas picks a starting
 * matrix and rectangle, then Visit walks the object tree depth first. Parents are appended before
 * their children, so list order is paint order and Raycast reads it backwards. Group alpha,
 * interactability and clipping travel down by value in VisitState, so one sibling's settings
 * cannot reach another. Layout has to run before pointer dispatch, because Raycast sees only what
 * the last layout left.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

// Each frame every root canvas is laid out afresh, and with it what renderers draw, what the pointer hits and what keys reach.
public sealed partial class UiModule
{
    /// <summary>Lays out every enabled root canvas and rebuilds the draw and hit lists.</summary>
    public void UpdateLayout()
    {
        // Sorting comes first because the lists below are filled in this order, and Raycast treats
        // the last screen canvas as the topmost.
        SortCanvases();
        screenCanvases.Clear();
        worldCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            canvas.RefreshRootState();
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
            {
                // A canvas that is nested or switched off must not keep items from when it was a
                // live root. Visit does not stop at nested canvases, so a nested one's objects
                // land in its root's lists.
                canvas.DrawList.Clear();
                canvas.HitList.Clear();
                canvas.NavList.Clear();
                continue;
            }

            LayoutCanvas(canvas);
            (canvas.RenderMode == CanvasRenderMode.ScreenOverlay ? screenCanvases : worldCanvases).Add(canvas);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free and quick on a handful of canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas item = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    /// <summary>
    /// A negative result puts a underneath b. Equal sort orders fall back to registration order, so
    /// the canvas registered later ends up on top.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    private void LayoutCanvas(Canvas canvas)
    {
        canvas.DrawList.Clear();
        canvas.HitList.Clear();
        canvas.NavList.Clear();
        Matrix3x2 root;
        UiRect rootRect;
        if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
        {
            // With ComputeScale giving 1 and uiScale 2, a 1280 by 720 window becomes a canvas of
            // 640 by 360 units.
            float scale = canvas.ComputeScale(ScreenSize) * uiScale;
            canvas.CurrentScale = scale;
            canvas.Size = ScreenSize / scale;
            // The left factor applies first: the centre origin moves to the corner, then units
            // become pixels. At scale 2 in a 1280 by 720 window, (0, 0) goes to (320, 180) and
            // then to pixel (640, 360).
            root = Matrix3x2.CreateTranslation(canvas.Size * 0.5f) * Matrix3x2.CreateScale(scale);
            rootRect = new UiRect(-canvas.Size.X * 0.5f, -canvas.Size.Y * 0.5f, canvas.Size.X, canvas.Size.Y);
        }
        else
        {
            // A canvas outside the screen overlay stays in its own units, sized by its
            // RectTransform, or empty without one.
            RectTransform? rect = canvas.GetComponent<RectTransform>();
            canvas.CurrentScale = 1f;
            canvas.Size = rect?.SizeDelta ?? Vector2.Zero;
            root = Matrix3x2.Identity;
            rootRect = rect?.Rect ?? default;
        }

        var state = new VisitState(canvas, 1f, true, true, false, default);
        Visit(canvas.SceneObject, root, rootRect, state);
    }

    private void Visit(SceneObject sceneObject, Matrix3x2 toCanvas, UiRect localRect, VisitState state)
    {
        RectTransform? rect = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        LayoutGroup? layoutGroup = null;
        ContentSizeFitter? fitter = null;
        bool mask = false;
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case RectTransform r:
                    // The first component of each kind wins. Groups, layouts, fitters and masks
                    // count only while enabled, but a graphic's enabled state is tested later.
                    rect ??= r;
                    break;
                case Graphic g:
                    graphic ??= g;
                    break;
                case CanvasGroup cg when cg.IsActiveAndEnabled:
                    group ??= cg;
                    break;
                case LayoutGroup lg when lg.IsActiveAndEnabled:
                    layoutGroup ??= lg;
                    break;
                case ContentSizeFitter f when f.IsActiveAndEnabled:
                    fitter ??= f;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = true;
                    break;
            }
        }

        if (group != null)
        {
            // Ignoring parents replaces the inherited values; otherwise they combine, so alpha 0.5
            // inside 0.5 gives 0.25. Clipping carries over either way.
            state = group.IgnoreParentGroups
                ? state with { Alpha = group.Alpha, Interactable = group.Interactable, BlocksRaycasts = group.BlocksRaycasts }
                : state with
                {
                    Alpha = state.Alpha * group.Alpha,
                    Interactable = state.Interactable && group.Interactable,
                    BlocksRaycasts = state.BlocksRaycasts && group.BlocksRaycasts,
                };
        }

        if (fitter != null && rect != null)
        {
            // Fitting may resize the rectangle, so it is read again before the bounds, draw and
            // hit items below use it.
            fitter.Fit();
            localRect = rect.Rect;
        }

        if (rect != null)
        {
            rect.Canvas = state.Canvas;
            rect.LocalToCanvas = toCanvas;
            rect.NotifyLaidOut();
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Selectable selectable)
            {
                continue;
            }

            if (selectable.GroupsAllowInteraction != state.Interactable)
            {
                selectable.GroupsAllowInteraction = state.Interactable;
                selectable.RefreshLook();
            }

            // What keys and gamepads may reach: shown, taking hits, and with its middle inside any mask.
            if (rect != null && selectable.Navigable && selectable.IsInteractable && state.BlocksRaycasts && state.Alpha > 0f
                && state.Canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
            {
                UiRect bounds = localRect.Transformed(toCanvas);
                if (bounds.Width > 0f && bounds.Height > 0f && (!state.Clipped || state.Clip.Contains(bounds.Center)))
                {
                    state.Canvas.NavList.Add(new UiNavItem(selectable, rect, bounds));
                }
            }
        }

        // Arranging must precede the child loop, which reads each child's position and rectangle.
        layoutGroup?.Arrange();

        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            if (graphic is Label label)
            {
                label.EnsureLayout(TextMeasurer);
            }

            if (state.Alpha > 0f && graphic.DrawColor.A > 0f)
            {
                state.Canvas.DrawList.Add(new UiDrawItem(graphic, rect, toCanvas, localRect, state.Alpha, state.Clipped, state.Clip));
            }

            // Alpha plays no part here, so a fully transparent graphic can still take hits. A
            // matrix that cannot be inverted, such as one scaled to zero, adds no hit item.
            if (graphic.RaycastTarget && state.BlocksRaycasts && state.Canvas.RenderMode == CanvasRenderMode.ScreenOverlay
                && Matrix3x2.Invert(toCanvas, out Matrix3x2 inverse))
            {
                state.Canvas.HitList.Add(new UiHitItem(sceneObject, inverse, localRect, state.Clipped, state.Clip));
            }
        }

        if (mask)
        {
            // The mask takes effect after this object's own items were added, so it clips only
            // descendants. Nested masks narrow to their overlap.
            UiRect bounds = localRect.Transformed(toCanvas);
            state = state with { Clipped = true, Clip = state.Clipped ? state.Clip.Intersect(bounds) : bounds };
        }

        IReadOnlyList<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            RectTransform? childRect = child.GetComponent<RectTransform>();
            Matrix3x2 childMatrix;
            UiRect childLocal;
            if (childRect != null)
            {
                // The child's own matrix applies first, then its parent's, which carries child
                // points straight into canvas space.
                childMatrix = RectTransform.ObjectMatrix(child.Transform, childRect.PositionInParent()) * toCanvas;
                childLocal = childRect.Rect;
            }
            else
            {
                // A plain object fills its parent, centred on it.
                childMatrix = RectTransform.ObjectMatrix(child.Transform, localRect.Center) * toCanvas;
                childLocal = new UiRect(-localRect.Width * 0.5f, -localRect.Height * 0.5f, localRect.Width, localRect.Height);
            }

            Visit(child, childMatrix, childLocal, state);
        }
    }

    /// <summary>
    /// What a parent hands down to its children. Clip has meaning only when Clipped is true, as the
    /// starting value is an empty default.
    /// </summary>
    private readonly record struct VisitState(Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts, bool Clipped, UiRect Clip);
}
