using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Progression;
using Engine;
using Engine.Physics;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>
/// Walking carriers ask for transfers: with the containers of the places they stand still in (taking before
/// putting), and for the loose items within reach, a whole pile at once.
/// </summary>
public sealed class ItemsMovableCarrierSystem : IEcsRunSystem
{
    /// <summary>
    /// Seconds, applied both to standing still and to the agent's interaction time. Exactly 0.3 is
    /// not yet enough, as both checks use &lt;=.
    /// </summary>
    private const float MinStayTime = 0.3f;
    /// <summary>
    /// Seconds, counted regardless of the time scale.
    /// </summary>
    private const float SplashDelay = 0.25f;

    // Room for what a body can travel between two looks at it: one that fell asleep in this frame's steps.
    private const float BoundsMargin = 0.25f;

    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly RuntimeData runtimeData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<Movable, InteractionAgent, ItemsContainer, ItemsCarrier, ItemsMovableCarrier>> movableCarriersFilter = null!;
    private readonly EcsFilter<Inc<Item, ItemOnGround>, Exc<TemporaryBlocked, ItemInGroup>> looseItemsFilter = null!;
    private readonly EcsFilter<Inc<ItemsGroup>> groupsFilter = null!;
    private readonly EcsPool<ItemOnGround> onGroundPool = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;
    private readonly EcsPool<ItemWithPhysics> withPhysicsPool = null!;
    private readonly EcsPool<ItemsGroupBounds> boundsPool = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<InteractionAgent> agentPool = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsCarrier> carrierPool = null!;
    private readonly EcsPool<ItemsMovableCarrier> movableCarrierPool = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemInGroup> inGroupPool = null!;
    private readonly EcsPool<ItemsGroup> groupPool = null!;
    private readonly EcsPool<Beanstead.Hero.Hero> heroPool = null!;
    private readonly EcsFilter<Inc<Beanstead.Hero.Hero>> heroes = null!;
    private readonly EcsPool<TransferItemRequest> requestPool = null!;
    private readonly List<Entity> pickedUpItemsGroups = [];

    // The loose items a carrier could reach, in the order of their entity index (the order of a filter's members).
    private readonly List<Entity> candidates = new(1024);
    private readonly Dictionary<Rigidbody, Entity> itemOfBody = new(4096);
    private static readonly Comparison<Entity> ByIndex = static (a, b) => a.Index.CompareTo(b.Index);
    private Action? produceSplash;

    public void Run()
    {
        if (runtimeData.GameplayState != GameplayState.MainGameplay)
        {
            return;
        }

        GrowBoundsWithAwakeItems();
        foreach (Entity carrierEntity in movableCarriersFilter)
        {
            PickUpItems(carrierEntity);
            ProcessStaysInContainer(carrierEntity);
        }
    }

    private void PickUpItems(Entity carrierEntity)
    {
        ItemsCarrier carrier = carrierPool.Get(carrierEntity);
        ItemsMovableCarrier movableCarrier = movableCarrierPool.Get(carrierEntity);
        ItemsData itemsData = staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");
        Vector3 carrierPosition = movableCarrier.Transform.Position;
        float farthest = movableCarrier.MovableCarrierData is { } reaches
            ? MathF.Max(reaches.MinDistanceToStoredItemOnGround, reaches.MinDistanceToItemOnGround)
            : float.MaxValue;
        GatherCandidates(carrierPosition, farthest, movableCarrier.PickUpItemsFilter);
        try
        {
            foreach (Entity itemEntity in candidates)
            {
                Item item = itemPool.Get(itemEntity);
                if (!movableCarrier.PickUpItemsFilter.Allows(item.ItemType))
                {
                    continue;
                }

                float reach = itemsData.StoredItemsTypes.Contains(item.ItemType)
                    ? movableCarrier.MovableCarrierData.MinDistanceToStoredItemOnGround
                    : movableCarrier.MovableCarrierData.MinDistanceToItemOnGround;
                if (Vector3.Distance(carrierPosition, item.Transform.Position) > reach)
                {
                    continue;
                }

                if (!inGroupPool.Has(itemEntity))
                {
                    CreatePickUpItemRequest(itemEntity, carrierEntity, carrier, movableCarrier);
                    continue;
                }

                Entity group = inGroupPool.Get(itemEntity).GroupEntity;
                if (pickedUpItemsGroups.Contains(group) || !groupPool.Has(group))
                {
                    continue;
                }

                foreach (Entity member in groupPool.Get(group).ItemsEntitiesInGroup)
                {
                    if (member.IsAlive)
                    {
                        CreatePickUpItemRequest(member, carrierEntity, carrier, movableCarrier);
                    }
                }

                pickedUpItemsGroups.Add(group);
                ShowSplash();
            }
        }
        finally
        {
            pickedUpItemsGroups.Clear();
        }
    }

    /// <summary>
    /// The loose items not in a pile, and the items of every pile whose bounds come within reach: the only ones
    /// that can be, so thousands of resting notes cost a box test a pile.
    /// </summary>
    private void GatherCandidates(Vector3 carrierPosition, float reach, ItemsFilter allowed)
    {
        candidates.Clear();
        foreach (Entity item in looseItemsFilter)
        {
            candidates.Add(item);
        }

        foreach (Entity group in groupsFilter)
        {
            // A pile is of one kind: one the carrier does not take is passed whole.
            List<Entity> members = groupPool.Get(group).ItemsEntitiesInGroup;
            if (members.Count > 0 && members[0].IsAlive && itemPool.Has(members[0]) && !allowed.Allows(itemPool.Get(members[0]).ItemType))
            {
                continue;
            }

            ref ItemsGroupBounds bounds = ref Measured(group);
            Vector3 nearest = Vector3.Clamp(carrierPosition, bounds.Min, bounds.Max);
            if (Vector3.Distance(carrierPosition, nearest) > reach + BoundsMargin)
            {
                continue;
            }

            foreach (Entity member in groupPool.Get(group).ItemsEntitiesInGroup)
            {
                if (member.IsAlive && onGroundPool.Has(member) && itemPool.Has(member) && !blockedPool.Has(member) && inGroupPool.Has(member))
                {
                    candidates.Add(member);
                }
            }
        }

        candidates.Sort(ByIndex);
    }

    private ref ItemsGroupBounds Measured(Entity group)
    {
        ref ItemsGroupBounds bounds = ref boundsPool.Get(group);
        if (bounds.IsMeasured)
        {
            return ref bounds;
        }

        bounds.Min = new Vector3(float.MaxValue);
        bounds.Max = new Vector3(float.MinValue);
        foreach (Entity member in groupPool.Get(group).ItemsEntitiesInGroup)
        {
            if (!member.IsAlive || !itemPool.Has(member))
            {
                continue;
            }

            Vector3 at = itemPool.Get(member).Transform.Position;
            bounds.Min = Vector3.Min(bounds.Min, at);
            bounds.Max = Vector3.Max(bounds.Max, at);
            if (withPhysicsPool.Has(member) && withPhysicsPool.Get(member) is { Rigidbody: { } body, Collider.Enabled: true })
            {
                itemOfBody[body] = member;
                continue;
            }

            // An item that moves without physics (or has none yet) may be anywhere: the pile is looked through
            // whole and measured again the next time.
            bounds.Min = new Vector3(float.MinValue);
            bounds.Max = new Vector3(float.MaxValue);
            return ref bounds;
        }

        bounds.IsMeasured = true;
        return ref bounds;
    }

    /// <summary>Widens the bounds of the piles whose items physics moves now.</summary>
    private void GrowBoundsWithAwakeItems()
    {
        // Test worlds without an engine have no physics, and no bodies to follow.
        if (runtime?.TryGetModule<PhysicsWorld>() is not { } physics)
        {
            return;
        }

        IReadOnlyList<Rigidbody> bodies = physics.ActiveBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (!itemOfBody.TryGetValue(bodies[i], out Entity item) || !item.IsAlive || !inGroupPool.Has(item))
            {
                continue;
            }

            Entity group = inGroupPool.Get(item).GroupEntity;
            if (!groupPool.Has(group) || !boundsPool.Has(group))
            {
                continue;
            }

            ref ItemsGroupBounds bounds = ref boundsPool.Get(group);
            if (bounds.IsMeasured)
            {
                Vector3 at = bodies[i].Transform.Position;
                bounds.Min = Vector3.Min(bounds.Min, at);
                bounds.Max = Vector3.Max(bounds.Max, at);
            }
        }
    }

    private void ShowSplash()
        => runtime.Tweens.DelayedCall(SplashDelay, produceSplash ??= ProduceSplash, ignoreTimeScale: true);

    /// <summary>
    /// Runs after the delay and reads the position then, so the effect appears where the hero is by
    /// that time. It stops at the first hero found and does nothing when there is none.
    /// </summary>
    private void ProduceSplash()
    {
        foreach (Entity hero in heroes)
        {
            factory.Produce(ItemsPrefabIds.MoneySplashEffect, heroPool.Get(hero).Transform.Position);
            break;
        }
    }

    /// <summary>
    /// The carrier must have both stood still and interacted for more than MinStayTime, so walking
    /// through a place starts no exchange.
    /// </summary>
    private void ProcessStaysInContainer(Entity carrierEntity)
    {
        if (movablePool.Get(carrierEntity).StandStillTime <= MinStayTime)
        {
            return;
        }

        InteractionAgent agent = agentPool.Get(carrierEntity);
        if (agent.InteractionTime <= MinStayTime || agent.LinkedPlaceEntities is null)
        {
            return;
        }

        ItemsCarrier carrier = carrierPool.Get(carrierEntity);
        foreach (Entity place in agent.LinkedPlaceEntities)
        {
            if (place.IsNull || !place.IsAlive)
            {
                continue;
            }

            List<Entity>? customTargets = placePool.Has(place) ? placePool.Get(place).CustomTargetEntities : null;
            // Custom targets replace the place's own container, even when none of them can be
            // used; the place itself counts only if the list is null or empty.
            if (customTargets is { Count: > 0 })
            {
                foreach (Entity target in customTargets)
                {
                    if (target.IsAlive && containerPool.Has(target))
                    {
                        TryToTransferItem(carrierEntity, carrier, target, containerPool.Get(target));
                    }
                }
            }
            else if (containerPool.Has(place))
            {
                TryToTransferItem(carrierEntity, carrier, place, containerPool.Get(place));
            }
        }
    }

    /// <summary>
    /// Names the item itself as the source, where TryToTransferItem names a container.
    /// </summary>
    public void CreatePickUpItemRequest(Entity itemEntity, Entity carrierEntity, in ItemsCarrier carrier, in ItemsMovableCarrier movableCarrier)
        => requestPool.Replace(world.NewEntity(), new TransferItemRequest
        {
            SourceItemEntity = itemEntity,
            TargetContainerEntity = carrierEntity,
            CarrierType = carrier.CarrierType,
            AdditionalItemsFilter = movableCarrier.PickUpItemsFilter,
            IsItemMultiplierNeeded = true,
            IsCutLimitNeeded = false,
        });

    /// <summary>
    /// The container's two role lists set the direction. Taking is tested first, so a role in both
    /// lists takes and does not put; a role in neither gets no request.
    /// </summary>
    public void TryToTransferItem(Entity carrierEntity, in ItemsCarrier carrier, Entity containerEntity, in ItemsContainer container)
    {
        // Carriers have containers too, so a carrier found among the targets would otherwise be
        // asked to exchange with itself.
        if (containerEntity == carrierEntity)
        {
            return;
        }

        if (container.CarriersWhichCanGet.Contains(carrier.CarrierType))
        {
            requestPool.Replace(world.NewEntity(), new TransferItemRequest { SourceContainerEntity = containerEntity, TargetContainerEntity = carrierEntity, CarrierType = carrier.CarrierType });
        }
        else if (container.CarriersWhichCanPut.Contains(carrier.CarrierType))
        {
            // The same request with the ends swapped: the carrier is the source here.
            requestPool.Replace(world.NewEntity(), new TransferItemRequest { SourceContainerEntity = carrierEntity, TargetContainerEntity = containerEntity, CarrierType = carrier.CarrierType });
        }
    }
}
