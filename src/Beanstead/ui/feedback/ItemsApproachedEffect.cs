using System.Numerics;
using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>A puff shown where items land in the entity, at most once a cooldown.</summary>
public struct ItemsApproachedEffect
{
    public Transform Transform;

    /// <summary>Object template id of the puff.</summary>
    public int EffectId;

    public Vector3 EffectScale;
    public float EffectCooldown;
    public float CurrentEffectCooldown;
}

/// <summary>Puffs where the object stands, or where its authored transform is (the top of a counter, say).</summary>
public sealed class ItemsApproachedEffectProvider : EcsComponentProvider<ItemsApproachedEffect>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform ??= Transform;
        base.Prepare(entityGameObject);
    }
}
