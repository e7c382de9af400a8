using System.Numerics;
using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Narrative;

/// <summary>A place that says "no" with the item's icon when the player keeps trying to take an item it lacks.</summary>
public struct HintsReceiver
{
    public Transform Transform;
    public Vector3 HintOffsetPosition;
    public float HintShowingDuration;
    public float HintCooldown;
    public float NotEnoughItemsHintWaitingTime;
    public float CurrentMissingEquipmentHintCooldown;
    public float CurrentNotEnoughItemsHintCooldown;
}

public sealed class HintsReceiverProvider : EcsComponentProvider<HintsReceiver>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        base.Prepare(entityGameObject);
    }
}
