using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>An object that can glow: the glow is an object of its own, shown under <see cref="Transform"/>.</summary>
public struct GlowEffectOwner
{
    /// <summary>Where the glow is placed; the owner's own transform unless authored.</summary>
    public Transform Transform;

    /// <summary>Object template id of the glow.</summary>
    public int GlowEffectId;

    /// <summary>The glow shown now, if any.</summary>
    public EcsEntityGameObject? Glow;

    /// <summary>The glow's entity when it was shown: once that is gone, the object went back to its pool some other way.</summary>
    public Entity GlowEntity;
}
