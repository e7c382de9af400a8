using System.Numerics;
using Engine;

namespace Beanstead.Data;

/// <summary>The look of the tutorial pointers; the tutorials themselves add their own records here.</summary>
public sealed class TutorialsData
{
    public TargetPointerData TargetPointerData { get; set; } = new();

    public NavigationPointerData NavigationPointerData { get; set; } = new();

    public TutorialHintData TutorialHintData { get; set; } = new();
}

/// <summary>How the tutorial hint on the HUD grows in and fades away, seconds for the durations.</summary>
public sealed class TutorialHintData
{
    public float ShowDuration { get; set; } = 0.25f;

    public float HideDuration { get; set; } = 0.2f;

    public float StartScaleValue { get; set; } = 0.6f;

    public float StartFadeValue { get; set; }
}

/// <summary>The marker over a target: it spins and bobs between two heights above where it was placed.</summary>
public sealed class TargetPointerData
{
    public Vector3 MoveDirection { get; set; } = Vector3.UnitY;

    public float MoveSpeed { get; set; } = 1f;

    public float FlyFrom { get; set; }

    public float FlyTo { get; set; } = 0.5f;

    public float RotationSpeed { get; set; } = 90f;
}

/// <summary>The ground arrow's slide and pulse, over 0..1.</summary>
public sealed class NavigationPointerData
{
    public Curve? MoveZCurve { get; set; }

    public Curve? ScaleXCurve { get; set; }

    public Curve? ScaleZCurve { get; set; }
}
