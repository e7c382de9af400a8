/*
 * Clears the remembered glow before the base preparation, so an owner prepared again does not hold
 * its earlier one.
 */
using Library.Binding;

namespace Beanstead.Ui;

public sealed class GlowEffectOwnerProvider : EcsComponentProvider<GlowEffectOwner>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform ??= Transform;
        Component.Glow = null;
        Component.GlowEntity = default;
        base.Prepare(entityGameObject);
    }
}
