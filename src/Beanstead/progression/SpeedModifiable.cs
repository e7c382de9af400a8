using Library.Binding;

namespace Beanstead.Progression;

/// <summary>Speed multipliers gathered during a frame, applied to the mover's base speeds and then emptied.</summary>
public struct SpeedModifiable
{
    public List<float> SpeedModifiers;
    public List<float> RotationSpeedModifiers;
}

public sealed class SpeedModifiableProvider : EcsComponentProvider<SpeedModifiable>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        // Kept across bindings, so a pooled mover never allocates its lists again.
        Component.SpeedModifiers ??= new List<float>(2);
        Component.RotationSpeedModifiers ??= new List<float>(2);
        Component.SpeedModifiers.Clear();
        Component.RotationSpeedModifiers.Clear();
        base.AddComponentToEntity(entityGameObject);
    }
}
