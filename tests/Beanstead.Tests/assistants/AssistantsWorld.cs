/*
 * Builds small worlds for testing the assistant systems on top of ItemsWorld, which owns the ECS
 * world and runs the frames. The constructor hands it the same system instances that the
 * properties expose, so a test can reach into a system that is really running. The New methods
 * assemble entities from components, and those that make places finish through AddPlace. Put,
 * Stock and Take then set the item counts the systems decide on, and Destination and State read
 * back what an assistant chose.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Tests.Items;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Assistants;

/// <summary>
/// The assistant systems over hand-made places and containers; counts are set by the tests, so nothing walks
/// or moves items unless a test steps the agents itself.
/// </summary>
public sealed class AssistantsWorld : IDisposable
{
    /// <param name="live">With the places, carriers, transfers and stand-still timers of the level, so items really move.</param>
    public AssistantsWorld(bool live = false)
    {
        // The property initialisers have already run, so these instances exist here. Their order
        // in the array is the order they are handed over; in a live world they come after the
        // interaction, carrier and transfer systems and before MovableSystem.
        IEcsSystem[] assistants = [Waiting, Initial, DeliveryMen, Barmen, Hiring];
        Items = live
            ? new ItemsWorld(
                interaction: new ItemsInteractionData { TransferStoredItemsInitialTime = 0.1f, TransferStoredItemsTimeInterval = Curve.Constant(0.15f) },
                transferSystems: [new InteractionsSystem(), new ItemsMovableCarrierSystem(), new ItemsTransferSystem(), .. assistants, new MovableSystem()])
            : new ItemsWorld(transferSystems: assistants);
        // Each system gets its own fixed seed, so runs repeat and an extra draw in one system does
        // not shift the choices of another.
        Waiting.Random = new GameRandom(1);
        DeliveryMen.Random = new GameRandom(2);
        Barmen.Random = new GameRandom(3);
    }

    public ItemsWorld Items { get; }

    public EcsWorld World => Items.World;

    public WaitingForBuyAssistantSystem Waiting { get; } = new();

    public ItemsAssistantInitialSystem Initial { get; } = new();

    public ItemsDeliveryManAssistantSystem DeliveryMen { get; } = new();

    public ItemsAssistantBarmanSystem Barmen { get; } = new();

    public BuyAssistantSystem Hiring { get; } = new();

    public void Init() => Items.Init();

    public void Frame(int count = 1) => Items.Frame(count);

    /// <summary>An assistant with a backpack of <paramref name="slots"/> stored items that may carry <paramref name="kinds"/>.</summary>
    public Entity NewAssistant(Vector3 post, ItemsCarrierType role, ItemType[] kinds, int slots = 4, Entity coffeeBar = default, bool hired = true)
    {
        // The backpack is a single column of cells: 4 slots give a grid of 1 by 4 by 1. Only the
        // assistant's own role may take from it or put into it.
        Entity entity = Items.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, slots, 1), canGet: [role], canPut: [role], position: post);
        // The container's transform is shared by the agent, the carrier and the interaction
        // components below, so the backpack and the assistant are one object in the scene.
        Transform transform = entity.Get<ItemsContainer>().Transform;
        NavMeshAgent agent = transform.SceneObject.AddComponent<NavMeshAgent>();
        entity.Replace(new Assistant { Transform = transform, NavMeshAgent = agent, TimeBetweenUniqueIdleAnimations = 1f });
        entity.Replace(new ItemsAssistant { AllowedItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, [.. kinds]) });
        entity.Replace(new ItemsCarrier { CarrierType = role, InputItemsTransform = transform, OutputItemTransform = transform });
        entity.Replace(new Movable { BaseSpeed = 3f, ResultSpeed = 3f });
        entity.Replace(new InteractionAgent { Transform = transform, LinkedPlaceEntities = [] });
        // The pick-up filter starts as IncludeOnly with an empty list; the kinds the assistant may
        // carry are held in AllowedItemsFilter instead.
        entity.Replace(new ItemsMovableCarrier { Transform = transform, MovableCarrierData = new ItemsMovableCarriersData(), PickUpItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, []) });
        // Every role other than Barman becomes a delivery man, and coffeeBar is ignored for it.
        if (role == ItemsCarrierType.Barman)
        {
            entity.Replace(new Barman { LinkedCoffeeBarEntity = coffeeBar });
        }
        else
        {
            entity.Replace(new ItemsDeliveryMan());
        }

        if (hired)
        {
            // With hired false the entity lacks Bought, which leaves an assistant still to be
            // hired.
            entity.Replace(new Bought());
        }

        return entity;
    }

    /// <summary>A store container standing in its own place; <paramref name="fillTarget"/> caps it per kind like a machine's hopper.</summary>
    public Entity NewPlaceContainer(Vector3 position, ItemsCarrierType[]? canGet = null, ItemsCarrierType[]? canPut = null, ItemType[]? accepts = null, int slots = 6, (ItemType Kind, int Count)? fillTarget = null)
    {
        // Null and an empty array differ: null excludes nothing, while an empty array gives an
        // IncludeOnly filter with no kinds in it.
        ItemsFilter filter = accepts is null ? new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []) : new ItemsFilter(ItemsFilterCondition.IncludeOnly, [.. accepts]);
        Entity entity = Items.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, slots, 1), canGet: canGet, canPut: canPut, filter: filter, position: position);
        if (fillTarget is { } target)
        {
            // Only the given kind gets a target; the number of slots stays the same.
            entity.Get<ItemsContainer>().ItemsFillTarget[target.Kind] = target.Count;
        }

        AddPlace(entity, position);
        return entity;
    }

    /// <summary>
    /// A generator has no container: it names the single kind it makes and the one role that may
    /// collect it.
    /// </summary>
    public Entity NewGenerator(Vector3 position, ItemType kind, ItemsCarrierType role)
    {
        Transform transform = Items.NewTransform("Generator", position);
        Entity entity = Items.NewEntity(new ItemsGenerator { Transform = transform, ItemType = kind, CarriersWhichCanGet = [role], ItemCreationTransform = transform });
        AddPlace(entity, position);
        return entity;
    }

    public Entity NewTrashCan(Vector3 position, ItemsCarrierType role)
    {
        // The Destroy policy sets this container apart from the storing ones, and no role is
        // passed for taking items out.
        Entity entity = Items.NewContainer(DeliveredStoredItemsPolicy.Destroy, canPut: [role], position: position);
        entity.Replace(new TrashCan { Transform = entity.Get<ItemsContainer>().Transform });
        AddPlace(entity, position);
        return entity;
    }

    public Entity NewCoffeeBar(Vector3 position)
    {
        Entity entity = Items.NewEntity(new CoffeeBar { Transform = Items.NewTransform("Bar", position) });
        AddPlace(entity, position);
        return entity;
    }

    /// <summary>
    /// The customer's filter and fill target name the same kind, so an order of 3 accepts that kind
    /// alone with a target of 3. Hero and barman may both deliver. No interaction place is added.
    /// </summary>
    public Entity NewCustomer(Entity coffeeBar, CustomerInQueueState state, ItemType wants, int count)
    {
        Entity entity = Items.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1), canPut: [ItemsCarrierType.Hero, ItemsCarrierType.Barman], filter: new ItemsFilter(ItemsFilterCondition.IncludeOnly, [wants]));
        entity.Get<ItemsContainer>().ItemsFillTarget[wants] = count;
        entity.Replace(new CustomerInQueue { State = state, CurrentCoffeeBarEntity = coffeeBar });
        return entity;
    }

    /// <summary>Counts as if the units had landed (or had been promised, when not <paramref name="landed"/>).</summary>
    public static void Put(Entity container, ItemType kind, int count, bool landed = true)
    {
        // The ref reaches the component held by the entity, so changes are not made to a local
        // copy.
        ref ItemsContainer c = ref container.Get<ItemsContainer>();
        c.CurrentItemsWallet.Increment(kind, count);
        c.StoredItemsWallet.IncrementCurrent(count);
        // Current counts include units still on their way, approved counts only those that
        // arrived. Putting 3 with landed false raises current by 3 and leaves approved alone.
        if (landed)
        {
            c.ApprovedItemsWallet.Increment(kind, count);
            c.StoredItemsWallet.IncrementApproved(count);
        }
    }

    /// <summary>Real stored items, laid out in the container's storage.</summary>
    public void Stock(Entity container, ItemType kind, int count)
    {
        // The counts rise at once; the request then asks for the items themselves, listing the
        // kind once per unit, so a count of 3 gives three entries.
        Put(container, kind, count);
        Items.NewEntity(new FillStorageRequest { TargetStorageEntity = container, ItemsTypes = [.. Enumerable.Repeat(kind, count)] });
    }

    /// <summary>
    /// Undoes a landed Put in all four counts. Use it only for units that have landed, since a
    /// promised unit was never added to the approved counts.
    /// </summary>
    public static void Take(Entity container, ItemType kind, int count)
    {
        ref ItemsContainer c = ref container.Get<ItemsContainer>();
        c.CurrentItemsWallet.Decrement(kind, count);
        c.ApprovedItemsWallet.Decrement(kind, count);
        c.StoredItemsWallet.DecrementCurrent(count);
        c.StoredItemsWallet.DecrementApproved(count);
    }

    public static Vector3 Destination(Entity assistant) => assistant.Get<Assistant>().NavMeshAgent.Destination;

    public static ItemsAssistant State(Entity assistant) => assistant.Get<ItemsAssistant>();

    public void Dispose() => Items.Dispose();

    /// <summary>
    /// The place has its own transform at the given position, apart from the entity's. Each call
    /// creates fresh collections, so no two places share their lists of interacting entities.
    /// </summary>
    private void AddPlace(Entity entity, Vector3 position)
        => entity.Replace(new InteractionPlace
        {
            Transform = Items.NewTransform("Place", position),
            ShapeType = InteractableShapeType.Circle,
            InteractionRadius = 0.6f,
            IsEnabled = true,
            InteractionEntities = [],
            PreviousInteractionEntities = [],
            CustomTargetEntities = [],
            WorldInteractionCenter = position,
        });
}
