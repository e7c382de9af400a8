using Engine.Navigation;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>What the hero's bought levels add up to.</summary>
public struct HeroUpgradeObject
{
    /// <summary>The walking speed reached: the authored base plus every bought increment.</summary>
    public float UpgradeSpeed;

    public int UpgradeContainersCapacity;
}

/// <summary>What an assistant's bought levels add up to.</summary>
public struct AssistantUpgradeObject
{
    /// <summary>The walking speed reached: the authored base plus every bought increment.</summary>
    public float UpgradeSpeed;

    public int UpgradeContainersCapacity;
}

/// <summary>On an upgradable object for one frame: buy its next level now.</summary>
public struct UpUpgradeObjectEvent
{
}

/// <summary>A floor spot that opens the upgrades screen when the hero steps onto it.</summary>
public struct UpgradePlace
{
    public Transform Transform;
    public Entity LinkedUpgradeObjectEntity;
}

public sealed class UpgradePlaceProvider : EcsComponentProvider<UpgradePlace>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.LinkedUpgradeObjectEntity = Entity.Null;
        base.Prepare(entityGameObject);
    }
}

/// <summary>Something that shows a trail while the whole game runs sped up.</summary>
public struct SpeedUpReceiver
{
    public SceneObject? SpeedUpTrail;
}

public sealed class SpeedUpReceiverProvider : EcsComponentProvider<SpeedUpReceiver>
{
}

/// <summary>A mover steered by a navigation agent.</summary>
public struct NavMeshAgentMovement
{
    public NavMeshAgent NavMeshAgent;
}

public sealed class NavMeshAgentMovementProvider : EcsComponentProvider<NavMeshAgentMovement>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.NavMeshAgent = GetComponent<NavMeshAgent>()
            ?? throw new InvalidOperationException($"{Name} moves by navigation and needs a NavMeshAgent");
        base.Prepare(entityGameObject);
    }
}
