using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Autoplay;

/// <summary>
/// Reads a level's world the way a player reads the screen: where the markers are and what they do, what the
/// hero carries, what the customers wait for, where cash lies. It only reads: a pool's Get adds the component
/// when it is missing, so every read is guarded by Has.
/// </summary>
public sealed partial class CafeView
{
    private readonly EcsWorld world;
    private readonly ItemsData itemsData;
    private readonly EcsFilter<Inc<InteractionPlace>> places;
    private readonly EcsFilter<Inc<HeroComponent>> heroes;
    private readonly EcsFilter<Inc<Item, ItemOnGround>> looseItems;
    private readonly EcsFilter<Inc<Customer, CustomerInQueue>> queueing;
    private readonly EcsFilter<Inc<Table>> tables;
    private readonly EcsFilter<Inc<Sellable>> sellables;
    private readonly EcsFilter<Inc<Assistant>> assistants;
    private readonly EcsFilter<Inc<UpgradeObject>> upgradeObjects;
    private readonly EcsPool<UpgradeObject> upgradePool;
    private readonly EcsPool<Beanstead.Frame.Active> activePool;
    private readonly EcsPool<InteractionPlace> placePool;
    private readonly EcsPool<ItemsContainer> containerPool;
    private readonly EcsPool<ItemsStorage> storagePool;
    private readonly EcsPool<ItemsGenerator> generatorPool;
    private readonly EcsPool<ItemsFactory> factoryPool;
    private readonly EcsPool<Sellable> sellablePool;
    private readonly EcsPool<LevelFinishPlace> finishPool;
    private readonly EcsPool<TrashCan> trashPool;
    private readonly EcsPool<UpgradePlace> upgradePlacePool;
    private readonly EcsPool<CoffeeBar> barPool;
    private readonly EcsPool<Table> tablePool;
    private readonly EcsPool<OrderOwner> ownerPool;
    private readonly EcsPool<CustomerInQueue> inQueuePool;
    private readonly EcsPool<Occupied> occupiedPool;
    private readonly EcsPool<Item> itemPool;
    private readonly EcsPool<ItemInGroup> inGroupPool;
    private readonly EcsPool<ItemsGroup> groupPool;
    private readonly EcsPool<TemporaryBlocked> blockedPool;
    private readonly EcsPool<ItemInMovement> inMovementPool;
    private readonly EcsPool<ItemInDeliveryRequest> inDeliveryPool;
    private readonly EcsPool<HeroComponent> heroPool;
    private readonly EcsPool<Movable> movablePool;
    private readonly EcsPool<InteractionAgent> agentPool;
    private readonly EcsPool<LockedByNarrative> lockPool;
    private readonly EcsPool<Bought> boughtPool;
    private readonly EcsPool<BuyOpenable> buyOpenablePool;
    private readonly HashSet<Entity> servedNow = [];
    private readonly List<PileView> pileScratch = [];

    public CafeView(EcsWorld world, ItemsData itemsData, int dollarMultiplier)
    {
        this.world = world;
        this.itemsData = itemsData;
        DollarMultiplier = Math.Max(1, dollarMultiplier);
        places = world.Filter<Inc<InteractionPlace>>();
        heroes = world.Filter<Inc<HeroComponent>>();
        looseItems = world.Filter<Inc<Item, ItemOnGround>>();
        queueing = world.Filter<Inc<Customer, CustomerInQueue>>();
        tables = world.Filter<Inc<Table>>();
        sellables = world.Filter<Inc<Sellable>>();
        assistants = world.Filter<Inc<Assistant>>();
        upgradeObjects = world.Filter<Inc<UpgradeObject>>();
        upgradePool = world.GetPool<UpgradeObject>();
        activePool = world.GetPool<Beanstead.Frame.Active>();
        placePool = world.GetPool<InteractionPlace>();
        containerPool = world.GetPool<ItemsContainer>();
        storagePool = world.GetPool<ItemsStorage>();
        generatorPool = world.GetPool<ItemsGenerator>();
        factoryPool = world.GetPool<ItemsFactory>();
        sellablePool = world.GetPool<Sellable>();
        finishPool = world.GetPool<LevelFinishPlace>();
        trashPool = world.GetPool<TrashCan>();
        upgradePlacePool = world.GetPool<UpgradePlace>();
        barPool = world.GetPool<CoffeeBar>();
        tablePool = world.GetPool<Table>();
        ownerPool = world.GetPool<OrderOwner>();
        inQueuePool = world.GetPool<CustomerInQueue>();
        occupiedPool = world.GetPool<Occupied>();
        itemPool = world.GetPool<Item>();
        inGroupPool = world.GetPool<ItemInGroup>();
        groupPool = world.GetPool<ItemsGroup>();
        blockedPool = world.GetPool<TemporaryBlocked>();
        inMovementPool = world.GetPool<ItemInMovement>();
        inDeliveryPool = world.GetPool<ItemInDeliveryRequest>();
        heroPool = world.GetPool<HeroComponent>();
        movablePool = world.GetPool<Movable>();
        agentPool = world.GetPool<InteractionAgent>();
        lockPool = world.GetPool<LockedByNarrative>();
        boughtPool = world.GetPool<Bought>();
        buyOpenablePool = world.GetPool<BuyOpenable>();
    }

    public EcsWorld World => world;

    public bool IsAlive => !world.IsDestroyed;

    /// <summary>Dollars one cash item is worth.</summary>
    public int DollarMultiplier { get; }

    public Entity Hero { get; private set; }

    public Vector3 HeroPosition { get; private set; }

    public float HeroSpeed { get; private set; }

    /// <summary>How fast the hero walks at a full push (upgrades included).</summary>
    public float HeroWalkSpeed { get; private set; }

    public float HeroStandStill { get; private set; }

    /// <summary>The girth of the hero's body: closer than this to a wall, the hero is touching it.</summary>
    public float HeroRadius { get; private set; }

    /// <summary>Stored items the hero has or has been promised, per kind (cash is not stored).</summary>
    public KindCounts Carried { get; } = new();

    public int FreeSlots { get; private set; }

    public int SlotLimit { get; private set; }

    /// <summary>Dollars the hero can spend now.</summary>
    public int Cash { get; private set; }

    /// <summary>Dollars the hero holds or has been promised (cash still flying in counts, cash paid out does not).</summary>
    public int HeldDollars { get; private set; }

    /// <summary>Orders being served now: the front of each bar's queue and the tables whose group sits.</summary>
    public KindCounts WantedNow { get; } = new();

    /// <summary>Orders on their way: customers still queueing or walking in, groups still sitting down.</summary>
    public KindCounts WantedSoon { get; } = new();

    /// <summary>Drinks on the trays, ready to take.</summary>
    public KindCounts OnTrays { get; } = new();

    /// <summary>Drinks the machines will still make from what their hoppers hold.</summary>
    public KindCounts InMachines { get; } = new();

    public List<PlaceView> Places { get; } = [];

    public List<PileView> Piles { get; } = [];

    public int LooseDollars { get; private set; }

    /// <summary>The upgrades the screen would list: the hero's and those of the machines and assistants in the café.</summary>
    public List<UpgradeView> Upgrades { get; } = [];

    public int HiredAssistants { get; private set; }

    /// <summary>Reads the café afresh; false when there is no hero to play.</summary>
    public bool Refresh()
    {
        if (world.IsDestroyed || !ReadHero())
        {
            return false;
        }

        ReadPlaces();
        ReadDemand();
        ReadPiles();
        ReadUpgrades();
        HiredAssistants = 0;
        foreach (Entity assistant in assistants)
        {
            if (boughtPool.Has(assistant))
            {
                HiredAssistants++;
            }
        }

        return true;
    }

    /// <summary>Whether the hero stands inside a place right now, as the game linked it.</summary>
    public bool IsHeroIn(Entity place)
    {
        if (Hero.IsNull || !Hero.IsAlive || !agentPool.Has(Hero) || agentPool.Get(Hero).LinkedPlaceEntities is not { } linked)
        {
            return false;
        }

        return linked.Contains(place);
    }

    public bool IsPlaceEnabled(Entity place) => place.IsAlive && placePool.Has(place) && placePool.Get(place).IsEnabled;

    /// <summary>How many of a kind the hero could hand over to a receiver now.</summary>
    public int Room(Entity receiver, ItemType kind)
    {
        if (!receiver.IsAlive || !containerPool.Has(receiver))
        {
            return 0;
        }

        ItemsContainer container = containerPool.Get(receiver);
        if (container.CarriersWhichCanPut is not { } putters || !putters.Contains(ItemsCarrierType.Hero) || !Allows(container.ItemsFilter, kind))
        {
            return 0;
        }

        bool stored = ItemsContainerRoom.IsStoredItemMode(container, kind, itemsData);
        return Math.Max(0, ItemsContainerRoom.GetFreeRoom(container, kind, stored));
    }

    /// <summary>What a place takes of a kind: its customers' orders at a bar, else its own container.</summary>
    public int RoomAt(in PlaceView place, ItemType kind)
    {
        if (!place.Entity.IsAlive || !placePool.Has(place.Entity))
        {
            return 0;
        }

        List<Entity>? targets = placePool.Get(place.Entity).CustomTargetEntities;
        if (targets is { Count: > 0 })
        {
            int room = 0;
            foreach (Entity target in targets)
            {
                room += Room(target, kind);
            }

            return room;
        }

        return place.Kind == PlaceKind.Bar ? 0 : Room(place.Entity, kind);
    }

    /// <summary>Landed units of a kind the hero may take from a container.</summary>
    public int Available(Entity source, ItemType kind)
    {
        if (!source.IsAlive || !containerPool.Has(source))
        {
            return 0;
        }

        ItemsContainer container = containerPool.Get(source);
        if (container.CarriersWhichCanGet is not { } getters || !getters.Contains(ItemsCarrierType.Hero))
        {
            return 0;
        }

        return Math.Max(0, container.ApprovedItemsWallet[kind]);
    }

    /// <summary>The item a machine makes, and whether its tray still has room for more.</summary>
    public ItemType MachineProduct(Entity machine, out bool trayHasRoom)
    {
        trayHasRoom = false;
        if (!factoryPool.Has(machine))
        {
            return ItemType.None;
        }

        ItemsFactory factory = factoryPool.Get(machine);
        Entity tray = factory.OutputContainerEntity;
        if (tray.IsAlive && containerPool.Has(tray))
        {
            StoredItemsWallet stored = containerPool.Get(tray).StoredItemsWallet;
            trayHasRoom = stored.Limit <= 0 || stored.CurrentCount < stored.Limit;
        }

        return factory.ItemRecipe.ResultItemType;
    }

    /// <summary>The ingredients a machine's recipe uses.</summary>
    public ItemRecipeIngredient[] Ingredients(Entity machine)
        => factoryPool.Has(machine) ? factoryPool.Get(machine).ItemRecipe.Ingredients ?? [] : [];

    /// <summary>The buy place whose purchase switches on <paramref name="opened"/>, if one is in sight.</summary>
    public Entity BuyPlaceOpening(Entity opened)
    {
        foreach (Entity entity in sellables)
        {
            if (!buyOpenablePool.Has(entity))
            {
                continue;
            }

            foreach (OpenableData data in buyOpenablePool.Get(entity).OpenableEntitiesData ?? [])
            {
                if (data.IsOpen && data.Entity == opened)
                {
                    return entity;
                }
            }
        }

        return Entity.Null;
    }

    /// <summary>Buy places in the café (open or not) and how many of them have been bought for good.</summary>
    public (int Bought, int Total) BuyPlaceCounts()
    {
        int bought = 0;
        int total = 0;
        foreach (Entity entity in sellables)
        {
            if (finishPool.Has(entity))
            {
                continue;
            }

            total++;
            if (sellablePool.Get(entity).State == SellableState.Bought)
            {
                bought++;
            }
        }

        return (bought, total);
    }

    /// <summary>The sellable's state, for counting purchases.</summary>
    public IEnumerable<(Entity Entity, SellableState State, bool IsFinish, bool IsBlocked, bool IsUnlocked)> SellableStates()
    {
        foreach (Entity entity in sellables)
        {
            bool isFinish = finishPool.Has(entity);
            yield return (entity, sellablePool.Get(entity).State, isFinish, blockedPool.Has(entity), isFinish && !finishPool.Get(entity).IsLocked);
        }
    }

    /// <summary>The worst mood among the customers a place serves (0 none … 4 angry).</summary>
    public int WorstMoodAt(in PlaceView place)
    {
        int worst = 0;
        if (!placePool.Has(place.Entity))
        {
            return 0;
        }

        if (place.Kind == PlaceKind.Table)
        {
            return ownerPool.Has(place.Entity) && ownerPool.Get(place.Entity).IsOrderInProgress ? (int)ownerPool.Get(place.Entity).Mood : 0;
        }

        List<Entity>? targets = placePool.Get(place.Entity).CustomTargetEntities;
        if (targets != null)
        {
            foreach (Entity target in targets)
            {
                if (target.IsAlive && ownerPool.Has(target))
                {
                    worst = Math.Max(worst, (int)ownerPool.Get(target).Mood);
                }
            }
        }

        return worst;
    }
}
