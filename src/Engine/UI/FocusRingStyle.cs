namespace Engine.UI;

/// <summary>How the focused control is ringed: an outer and an inner stroke around it.</summary>
public sealed class FocusRingStyle
{
    public Color OuterColor { get; set; } = new(0.25f, 0.15f, 0.08f);

    public Color InnerColor { get; set; } = new(1f, 0.8f, 0.3f);

    /// <summary>Each stroke's width in canvas units.</summary>
    public float StrokeWidth { get; set; } = 5f;

    /// <summary>Gap between the control's edge and the ring, canvas units.</summary>
    public float Padding { get; set; } = 6f;

    /// <summary>Corner radius when the control's graphic has none.</summary>
    public float CornerRadius { get; set; } = 12f;
}
