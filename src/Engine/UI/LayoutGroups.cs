using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Places the active children that have rectangles one after another. It moves them only while it is
/// enabled: a disabled group leaves every child where it last put it. Children are anchored to the
/// group's upper-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    [ThreadStatic]
    private static Stack<List<RectTransform>>? listPool;

    /// <summary>Insets: left, top, right, bottom.</summary>
    public Vector4 Padding { get; set; }

    public float Spacing { get; set; }

    public UiAlignment ChildAlignment { get; set; } = UiAlignment.UpperLeft;

    /// <summary>Sets children's widths (to their preferred widths, or the full width when expanding across).</summary>
    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    /// <summary>Hands spare room to the children (to their size when controlled, else as room around them).</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    /// <summary>The size the children need, padding included, along x (0) or y (1).</summary>
    public float GetPreferredSize(int axis)
    {
        List<RectTransform> children = Collect();
        bool main = (axis == 1) == IsVertical;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            float size = LayoutUtility.GetPreferredSize(children[i], axis, Controls(axis));
            total = main ? total + size : MathF.Max(total, size);
        }

        if (main && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }

        Return(children);
        return total + (axis == 0 ? Padding.X + Padding.Z : Padding.Y + Padding.W);
    }

    /// <summary>Lays the children out now; the UI module does this every layout pass.</summary>
    public void Arrange()
    {
        RectTransform? own = GetComponent<RectTransform>();
        if (own == null || !IsActiveAndEnabled)
        {
            return;
        }

        List<RectTransform> children = Collect();
        int count = children.Count;
        if (count == 0)
        {
            Return(children);
            return;
        }

        Vector2 size = own.RectSize;
        float innerWidth = size.X - Padding.X - Padding.Z;
        float innerHeight = size.Y - Padding.Y - Padding.W;
        int mainAxis = IsVertical ? 1 : 0;
        int crossAxis = 1 - mainAxis;
        float mainInner = mainAxis == 0 ? innerWidth : innerHeight;
        float crossInner = crossAxis == 0 ? innerWidth : innerHeight;
        bool controlMain = Controls(mainAxis);
        bool controlCross = Controls(crossAxis);
        bool expandMain = mainAxis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = crossAxis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

        // Main-axis sizes and how spare room is shared.
        Span<float> sizes = count <= 128 ? stackalloc float[count] : new float[count];
        Span<float> weights = count <= 128 ? stackalloc float[count] : new float[count];
        float used = Spacing * (count - 1);
        float weightSum = 0f;
        for (int i = 0; i < count; i++)
        {
            RectTransform child = children[i];
            sizes[i] = controlMain ? LayoutUtility.GetPreferredSize(child, mainAxis, true) : Axis(child.RectSize, mainAxis);
            float flexible = LayoutUtility.GetFlexible(child, mainAxis);
            weights[i] = flexible > 0f ? flexible : expandMain ? 1f : 0f;
            weightSum += weights[i];
            used += sizes[i];
        }

        float spare = mainInner - used;
        float cursor = 0f;
        if (spare > 0f && weightSum <= 0f)
        {
            // Nothing takes the spare room: align the whole run inside the group.
            float along = mainAxis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
            cursor = spare * along;
        }

        int column = (int)ChildAlignment % 3;
        int row = (int)ChildAlignment / 3;
        float crossAlong = crossAxis == 0 ? column * 0.5f : row * 0.5f;
        for (int n = 0; n < count; n++)
        {
            int i = ReverseArrangement ? count - 1 - n : n;
            RectTransform child = children[i];
            float extra = spare > 0f && weightSum > 0f ? spare * weights[i] / weightSum : 0f;
            float mainSize = controlMain ? sizes[i] + extra : sizes[i];
            float slot = sizes[i] + extra;
            float crossSize = controlCross
                ? expandCross ? crossInner : MathF.Min(LayoutUtility.GetPreferredSize(child, crossAxis, true), MathF.Max(crossInner, 0f))
                : Axis(child.RectSize, crossAxis);
            float mainOffset = cursor + ((slot - mainSize) * 0.5f);
            float crossOffset = (crossInner - crossSize) * crossAlong;

            float left = Padding.X + (mainAxis == 0 ? mainOffset : crossOffset);
            float fromTop = Padding.Y + (mainAxis == 1 ? mainOffset : crossOffset);
            float width = mainAxis == 0 ? mainSize : crossSize;
            float height = mainAxis == 1 ? mainSize : crossSize;
            Place(child, left, fromTop, width, height, controlMain || controlCross, mainAxis == 0 ? controlMain : controlCross, mainAxis == 1 ? controlMain : controlCross);
            cursor += slot + Spacing;
        }

        Return(children);
    }

    private static void Place(RectTransform child, float left, float fromTop, float width, float height, bool anyControl, bool setWidth, bool setHeight)
    {
        var anchor = new Vector2(0f, 1f);
        child.AnchorMin = anchor;
        child.AnchorMax = anchor;
        Vector2 sizeDelta = child.SizeDelta;
        if (setWidth)
        {
            sizeDelta.X = width;
        }

        if (setHeight)
        {
            sizeDelta.Y = height;
        }

        if (anyControl)
        {
            child.SizeDelta = sizeDelta;
        }

        Vector2 pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + (pivot.X * width), -(fromTop + ((1f - pivot.Y) * height)));
    }

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Return(List<RectTransform> list)
    {
        list.Clear();
        listPool!.Push(list);
    }

    // Nested groups measure their children while an outer group is measuring, hence a small pool.
    private List<RectTransform> Collect()
    {
        listPool ??= new Stack<List<RectTransform>>();
        List<RectTransform> list = listPool.Count > 0 ? listPool.Pop() : [];
        IReadOnlyList<Transform> kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject child = kids[i].SceneObject;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            RectTransform? rect = child.GetComponent<RectTransform>();
            if (rect == null || child.GetComponent<LayoutElement>() is { IgnoreLayout: true })
            {
                continue;
            }

            list.Add(rect);
        }

        return list;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsVertical => true;
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its layout group or label prefers (a scroll list's content).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void Fit()
    {
        RectTransform? rect = GetComponent<RectTransform>();
        if (rect == null || !IsActiveAndEnabled)
        {
            return;
        }

        if (HorizontalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(0, LayoutUtility.GetPreferredSize(rect, 0, true));
        }

        if (VerticalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredSize(rect, 1, true));
        }
    }
}

/// <summary>What layout reads from an object: a layout element's override, a group's or label's preference, else its size.</summary>
public static class LayoutUtility
{
    public static float GetPreferredSize(RectTransform rect, int axis, bool fromContent)
    {
        LayoutElement? element = rect.GetComponent<LayoutElement>();
        float preferred = element == null ? -1f : axis == 0 ? element.PreferredWidth : element.PreferredHeight;
        float min = element == null ? -1f : axis == 0 ? element.MinWidth : element.MinHeight;
        if (preferred < 0f && fromContent)
        {
            if (rect.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
            {
                preferred = group.GetPreferredSize(axis);
            }
            else if (rect.GetComponent<Label>() is { IsActiveAndEnabled: true } label)
            {
                preferred = axis == 0 ? label.PreferredWidth : label.PreferredHeight;
            }
        }

        if (preferred < 0f)
        {
            // A plain rectangle asks for nothing of a layout that sizes it; otherwise it keeps its size.
            preferred = fromContent ? 0f : axis == 0 ? rect.RectSize.X : rect.RectSize.Y;
        }

        return MathF.Max(preferred, min);
    }

    public static float GetFlexible(RectTransform rect, int axis)
    {
        LayoutElement? element = rect.GetComponent<LayoutElement>();
        return element == null ? 0f : axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
    }
}
