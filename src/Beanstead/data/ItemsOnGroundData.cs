using System.Numerics;

namespace Beanstead.Data;

/// <summary>How loose items hover and spin.</summary>
public sealed class ItemsOnGroundData
{
    public Vector3 MoveDirection { get; set; }

    public float MoveSpeed { get; set; }

    /// <summary>World height below which a loose item turns upward.</summary>
    public float FlyFrom { get; set; }

    /// <summary>World height above which a loose item turns downward.</summary>
    public float FlyTo { get; set; }

    /// <summary>Degrees per second.</summary>
    public float RotationSpeed { get; set; }
}
