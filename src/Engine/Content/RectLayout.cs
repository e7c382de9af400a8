using System.Numerics;

namespace Engine.Content;

/// <summary>The authored rectangle of a UI object ("rect" in a scene or template file).</summary>
public readonly record struct RectLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 Size)
{
    /// <summary>Centred anchors and pivot, 100 by 100, the values of a key left out.</summary>
    public static RectLayout Default { get; } = new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100f));
}

/// <summary>
/// The component that takes an object's authored "rect" (the UI layer's RectTransform). The loader hands the
/// rect over while building, before fields are set and before any lifecycle hook; an object with a rect and no
/// such component gets the registered component named "RectTransform" added first.
/// </summary>
public interface IRectLayoutTarget
{
    void ApplyRectLayout(RectLayout layout);
}
