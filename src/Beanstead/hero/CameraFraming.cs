using System.Numerics;
using Engine;

namespace Beanstead.Hero;

/// <summary>A part of the screen as fractions of its width and height, y up from the bottom edge.</summary>
public readonly record struct ViewArea(float Left, float Bottom, float Right, float Top)
{
    public static ViewArea Whole { get; } = new(0f, 0f, 1f, 1f);

    public float Width => Right - Left;

    public float Height => Top - Bottom;

    /// <summary>The area itself, or the whole screen when it has no room left.</summary>
    public ViewArea OrWhole() => Width > 0.05f && Height > 0.05f ? this : Whole;
}

/// <summary>
/// Where a camera of fixed rotation stands to show a box of the level in a part of the screen. It stands as near
/// as lets the box fill that part across its width or its height, whichever comes first (but not so near that
/// little of the box shows along the other), and follows its aim
/// along the other axis without showing, in that part of the screen, what lies beyond the box. The aim may
/// wander over most of the part before the camera moves, and then it moves as little as keeps the aim there,
/// so a step of the hero does not sway the view.
/// </summary>
public static class CameraFraming
{
    /// <summary>
    /// How near the camera may come, as a share of the distance that would fit the whole box: on a screen much wider
    /// (or taller) than the room, filling it across would leave too little of the room's depth in view.
    /// </summary>
    public const float MinShare = 0.7f;

    /// <summary>The share of the free area's width, on each side, that the aim may not enter.</summary>
    public const float WindowInsetSide = 0.1f;

    /// <summary>The share of the free area's height the aim keeps off its bottom edge: the aim is at the hero's feet.</summary>
    public const float WindowInsetBelow = 0.13f;

    /// <summary>The share of the free area's height the aim keeps off its top edge, for the hero and its stack above the feet.</summary>
    public const float WindowInsetAbove = 0.25f;

    /// <param name="rotation">The camera's rotation, kept as it is.</param>
    /// <param name="fieldOfView">Vertical field of view, degrees.</param>
    /// <param name="aspect">Screen width over height.</param>
    /// <param name="area">The part of the screen the box and the aim are framed in.</param>
    /// <param name="bounds">The box and how near or far from its centre the camera may stand.</param>
    /// <param name="aim">The point kept in view: the window of <paramref name="area"/> follows it.</param>
    /// <param name="previous">Where the camera was framed last; none starts from the box's middle and far side.</param>
    /// <param name="focus">A second point brought into the window as far as the aim stays in it.</param>
    public static Vector3 Place(
        Quaternion rotation, float fieldOfView, float aspect, ViewArea area, in CameraBounds bounds, Vector3 aim, Vector3? previous = null, Vector3? focus = null)
    {
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * 0.5f * GameMath.Deg2Rad);
        float tanX = tanY * (aspect > 0f && float.IsFinite(aspect) ? aspect : 1f);
        ViewArea free = area.OrWhole();

        // The area's edges as slopes of the view: x over depth at its left and right, y over depth at its bottom and top.
        float x0 = ((free.Left * 2f) - 1f) * tanX;
        float x1 = ((free.Right * 2f) - 1f) * tanX;
        float y0 = ((free.Bottom * 2f) - 1f) * tanY;
        float y1 = ((free.Top * 2f) - 1f) * tanY;

        // In the camera's axes the box's corners must stay on the inner side of the area's four edge planes. With
        // the depth c of the camera, each pair of planes leaves an interval for its position across that axis.
        Span<Vector3> all = stackalloc Vector3[8];
        ReadOnlySpan<Vector3> corners = all[..Corners(bounds.Min, bounds.Max, right, up, forward, all)];
        AxisLimits(corners, 0, x0, x1, out float leftLimit, out float rightLimit);
        AxisLimits(corners, 1, y0, y1, out float bottomLimit, out float topLimit);

        // The depth at which the box just fills the area across each axis: the interval closes to a point there.
        float fitX = (leftLimit - rightLimit) / (x1 - x0);
        float fitY = (bottomLimit - topLimit) / (y1 - y0);
        float centreDepth = Vector3.Dot((bounds.Min + bounds.Max) * 0.5f, forward);
        float nearer = centreDepth - MathF.Max(fitX, fitY);
        float farther = centreDepth - MathF.Min(fitX, fitY);
        float distance = MathF.Max(nearer, farther * MinShare);
        if (bounds.MaxDistance > 0f)
        {
            distance = MathF.Min(distance, bounds.MaxDistance);
        }

        if (bounds.MinDistance > 0f)
        {
            distance = MathF.Max(distance, bounds.MinDistance);
        }

        float c = centreDepth - distance;

        // Between two limits in whichever order they come: the box inside the area where it fits, the area inside
        // the box where it does not.
        Span(rightLimit + (x1 * c), leftLimit + (x0 * c), out float aLow, out float aHigh);
        Span(topLimit + (y1 * c), bottomLimit + (y0 * c), out float bLow, out float bHigh);

        float a = previous is { } before ? Vector3.Dot(before, right) : (aLow + aHigh) * 0.5f;
        float b = previous is { } was ? Vector3.Dot(was, up) : bHigh;

        // The focus first, then the aim: where both fit the window the camera ends showing both, else the aim wins.
        if (focus is { } second)
        {
            float focusDepth = MathF.Max(Vector3.Dot(second, forward) - c, 0.01f);
            a = InWindow(a, Vector3.Dot(second, right), focusDepth, x0, x1, WindowInsetSide, WindowInsetSide);
            b = InWindow(b, Vector3.Dot(second, up), focusDepth, y0, y1, WindowInsetBelow, WindowInsetAbove);
        }

        float aimDepth = MathF.Max(Vector3.Dot(aim, forward) - c, 0.01f);
        a = InWindow(a, Vector3.Dot(aim, right), aimDepth, x0, x1, WindowInsetSide, WindowInsetSide);
        b = InWindow(b, Vector3.Dot(aim, up), aimDepth, y0, y1, WindowInsetBelow, WindowInsetAbove);
        a = Math.Clamp(a, aLow, aHigh);
        b = Math.Clamp(b, bLow, bHigh);
        return (right * a) + (up * b) + (forward * c);
    }

    // The camera's place across an axis that keeps the aim inside the window of the area between the slopes low
    // and high, less the insets: the aim shows at slope (aim - p) / depth.
    private static float InWindow(float position, float aim, float depth, float low, float high, float lowInset, float highInset)
    {
        float nearest = aim - ((high - ((high - low) * highInset)) * depth);
        float farthest = aim - ((low + ((high - low) * lowInset)) * depth);
        return Math.Clamp(position, MathF.Min(nearest, farthest), MathF.Max(nearest, farthest));
    }

    private static void Span(float one, float other, out float low, out float high)
    {
        low = MathF.Min(one, other);
        high = MathF.Max(one, other);
    }

    // The box's corners in the camera's axes. Its top counts only on the far side, where the counter and its labels
    // stand against the back wall; the near side is the floor's edge, so the front of the room reaches the screen's
    // sides rather than the air above it.
    private static int Corners(Vector3 min, Vector3 max, Vector3 right, Vector3 up, Vector3 forward, Span<Vector3> corners)
    {
        Vector3 centre = (min + max) * 0.5f;
        var ahead = new Vector3(forward.X, 0f, forward.Z);
        int count = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            bool isTop = (i & 2) != 0;
            if (isTop && Vector3.Dot(corner - centre, ahead) < -1e-4f)
            {
                continue;
            }

            corners[count++] = new Vector3(Vector3.Dot(corner, right), Vector3.Dot(corner, up), Vector3.Dot(corner, forward));
        }

        return count;
    }

    // For a camera at depth c and position p across the axis, a corner (s, z) is inside the area's near edge when
    // s - p >= low * (z - c) and inside its far edge when s - p <= high * (z - c): p <= nearLimit + low * c and
    // p >= farLimit + high * c.
    private static void AxisLimits(ReadOnlySpan<Vector3> corners, int axis, float low, float high, out float nearLimit, out float farLimit)
    {
        nearLimit = float.PositiveInfinity;
        farLimit = float.NegativeInfinity;
        foreach (Vector3 corner in corners)
        {
            float across = axis == 0 ? corner.X : corner.Y;
            nearLimit = MathF.Min(nearLimit, across - (low * corner.Z));
            farLimit = MathF.Max(farLimit, across - (high * corner.Z));
        }
    }
}
