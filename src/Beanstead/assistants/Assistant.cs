using System.Numerics;
using Beanstead.Items;
using Engine.Navigation;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>What an item assistant is doing.</summary>
public enum ItemsAssistantState
{
    None = 0,
    WaitingForBuy = 1,
    LookingForContainers = 2,
    Collecting = 3,
    Delivering = 4,
    CleaningUpBackpack = 5,
}

/// <summary>A worker that walks the level on its own once hired.</summary>
public struct Assistant
{
    public Transform Transform;
    public NavMeshAgent NavMeshAgent;

    /// <summary>Seconds between the idle flourishes played while waiting to be hired.</summary>
    public float TimeBetweenUniqueIdleAnimations;

    /// <summary>World position; an idle assistant waits here.</summary>
    public Vector3 StartPosition;

    public float CurrentTimeWithoutUniqueIdleAnimations;
}

/// <summary>An assistant that carries items between containers.</summary>
public struct ItemsAssistant
{
    /// <summary>Only its kinds list is read: the kinds this assistant may carry.</summary>
    public ItemsFilter AllowedItemsFilter;

    public ItemsAssistantState State;

    /// <summary>The place it collects from; null when none.</summary>
    public Entity ItemsSourceEntity;

    /// <summary>The container it delivers to; null when none.</summary>
    public Entity ItemsTargetEntity;
}

/// <summary>The assistant has been hired.</summary>
public struct Bought
{
}
