namespace Beanstead.Items;

/// <summary>The shape of an item's flight into a container.</summary>
public enum ItemMovementType
{
    None = 0,
    Simple = 10,
    HoverThenMove = 20,
    Parabola = 30,
    LowParabolaWithRotation = 31,
    SimpleWithScaleUp = 40,
    SimpleWithScaleDown = 41,
    SimpleWithScaleDownAndDelay = 42,
    ScaleUp = 50,
    ScaleDown = 51,
}
