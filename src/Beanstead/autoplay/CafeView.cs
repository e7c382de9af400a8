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

/// <summary>What standing in a floor marker does, as far as the player can tell from the café.</summary>
public enum PlaceKind
{
    Other = 0,

    /// <summary>Hands out a raw item (the bean sack, the milk fridge).</summary>
    Generator,

    /// <summary>A container the hero takes from (a machine's tray).</summary>
    Tray,

    /// <summary>A machine's hopper the hero fills with ingredients.</summary>
    Machine,

    /// <summary>A coffee bar: the customers being served take what the hero hands over.</summary>
    Bar,

    /// <summary>A table's marker: the seated group takes its order.</summary>
    Table,

    /// <summary>Any other container the hero puts into.</summary>
    Sink,

    BuyPlace,
    Finish,
    Trash,
    Upgrade,
}

/// <summary>A floor marker as the player reads it this frame.</summary>
public struct PlaceView
{
    public Entity Entity;
    public PlaceKind Kind;

    /// <summary>The middle of the marker's area on the floor.</summary>
    public Vector3 Center;

    /// <summary>How far from <see cref="Center"/> the hero may stand and still be inside (conservative).</summary>
    public float Reach;

    /// <summary>What a generator hands out, or what a tray's machine makes.</summary>
    public ItemType Item;

    /// <summary>Dollars a buy place still wants (its price less what has been paid in).</summary>
    public int PriceLeft;

    /// <summary>The whole price of a buy place.</summary>
    public int Price;

    /// <summary>A finish spot that has been paid for: standing on it ends the café.</summary>
    public bool IsUnlocked;
}

/// <summary>A pile of loose cash on the floor.</summary>
public struct PileView
{
    public Entity Group;
    public Vector3 Center;
    public int Dollars;

    /// <summary>False while the pile has just dropped and cannot be taken yet.</summary>
    public bool CanTake;
}

/// <summary>An upgrade on the upgrades screen: its next level's price in dollars, or a sponsor break.</summary>
public struct UpgradeView
{
    public Entity Entity;
    public UpgradeSourceType Source;
    public int Level;
    public bool IsMaxed;
    public bool IsVideo;
    public int Cost;
}

/// <summary>Counts per item kind; only a handful of kinds exist, so a short array of pairs is enough.</summary>
public sealed class KindCounts
{
    private readonly List<(ItemType Kind, int Count)> entries = new(8);

    public int this[ItemType kind]
    {
        get
        {
            foreach ((ItemType k, int count) in entries)
            {
                if (k == kind)
                {
                    return count;
                }
            }

            return 0;
        }
    }

    public IReadOnlyList<(ItemType Kind, int Count)> Entries => entries;

    public int Total
    {
        get
        {
            int total = 0;
            foreach ((_, int count) in entries)
            {
                total += count;
            }

            return total;
        }
    }

    public void Add(ItemType kind, int count)
    {
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Kind == kind)
            {
                entries[i] = (kind, entries[i].Count + count);
                return;
            }
        }

        entries.Add((kind, count));
    }

    public void Clear() => entries.Clear();
}

/// <summary>
/// Reads a level's world the way a player reads the screen: where the markers are and what they do, what the
/// hero carries, what the customers wait for, where cash lies. It only reads: a pool's Get adds the component
/// when it is missing, so every read is guarded by Has.
/// </summary>
public sealed class CafeView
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

    private bool ReadHero()
    {
        Hero = Entity.Null;
        foreach (Entity entity in heroes)
        {
            if (!containerPool.Has(entity) || !movablePool.Has(entity))
            {
                continue;
            }

            Hero = entity;
            break;
        }

        if (Hero.IsNull)
        {
            return false;
        }

        HeroComponent hero = heroPool.Get(Hero);
        if (hero.Transform is not { IsAlive: true } transform)
        {
            return false;
        }

        HeroPosition = transform.Position;
        HeroRadius = transform.SceneObject.GetComponent<Engine.Physics.CapsuleCollider>()?.Radius ?? 0f;
        Movable movable = movablePool.Get(Hero);
        HeroSpeed = movable.ActualSpeed;
        HeroWalkSpeed = movable.ResultSpeed;
        HeroStandStill = movable.StandStillTime;
        ItemsContainer container = containerPool.Get(Hero);
        Carried.Clear();
        ItemTypesView kinds = container.CurrentItemsWallet.GetItemsTypes();
        for (int i = 0; i < kinds.Count; i++)
        {
            ItemType kind = kinds[i];
            if (kind != ItemType.DollarCurrency)
            {
                Carried.Add(kind, Math.Max(0, container.CurrentItemsWallet[kind]));
            }
        }

        SlotLimit = container.StoredItemsWallet.Limit;
        if (storagePool.Has(Hero))
        {
            SlotLimit = Math.Max(SlotLimit, storagePool.Get(Hero).ItemsLimit);
        }

        FreeSlots = Math.Max(0, container.StoredItemsWallet.Limit - container.StoredItemsWallet.CurrentCount);
        Cash = Math.Max(0, container.ApprovedItemsWallet[ItemType.DollarCurrency]);
        HeldDollars = Math.Max(0, container.CurrentItemsWallet[ItemType.DollarCurrency]);
        return true;
    }

    private void ReadPlaces()
    {
        Places.Clear();
        foreach (Entity entity in places)
        {
            InteractionPlace place = placePool.Get(entity);
            if (!place.IsEnabled || place.Transform is not { IsAlive: true })
            {
                continue;
            }

            var view = new PlaceView
            {
                Entity = entity,
                Center = place.WorldInteractionCenter == Vector3.Zero ? place.Transform.Position + place.InteractionCenter : place.WorldInteractionCenter,
                Reach = place.ShapeType switch
                {
                    InteractableShapeType.Rectangle => MathF.Min(place.InteractionQuad.X, place.InteractionQuad.Y) * 0.5f,
                    _ => place.InteractionRadius,
                },
            };
            view.Center.Y = 0f;
            Classify(ref view);
            Places.Add(view);
        }
    }

    private void Classify(ref PlaceView view)
    {
        Entity entity = view.Entity;
        if (generatorPool.Has(entity))
        {
            ItemsGenerator generator = generatorPool.Get(entity);
            view.Kind = generator.CarriersWhichCanGet?.Contains(ItemsCarrierType.Hero) == true ? PlaceKind.Generator : PlaceKind.Other;
            view.Item = generator.ItemType;
            return;
        }

        if (sellablePool.Has(entity))
        {
            Sellable sellable = sellablePool.Get(entity);
            bool isFinish = finishPool.Has(entity);
            view.Kind = isFinish ? PlaceKind.Finish : PlaceKind.BuyPlace;
            view.IsUnlocked = isFinish && !finishPool.Get(entity).IsLocked;
            bool locked = lockPool.Has(entity) && lockPool.Get(entity).IsLocked;
            bool waiting = sellable.State == SellableState.WaitingForCurrentItems && !blockedPool.Has(entity) && !locked;
            int price = sellable.Price != null && sellable.Price.TryGetValue(ItemType.DollarCurrency, out int dollars) ? dollars : 0;
            view.Price = price;
            view.PriceLeft = waiting && containerPool.Has(entity) ? Math.Max(0, Room(entity, ItemType.DollarCurrency)) : 0;
            if (!waiting && !view.IsUnlocked)
            {
                view.Kind = PlaceKind.Other;
            }

            return;
        }

        if (trashPool.Has(entity))
        {
            view.Kind = PlaceKind.Trash;
            return;
        }

        if (upgradePlacePool.Has(entity))
        {
            view.Kind = PlaceKind.Upgrade;
            return;
        }

        if (barPool.Has(entity))
        {
            view.Kind = PlaceKind.Bar;
            return;
        }

        if (tablePool.Has(entity))
        {
            view.Kind = PlaceKind.Table;
            return;
        }

        if (factoryPool.Has(entity))
        {
            view.Kind = PlaceKind.Machine;
            view.Item = factoryPool.Get(entity).ItemRecipe.ResultItemType;
            return;
        }

        if (containerPool.Has(entity))
        {
            ItemsContainer container = containerPool.Get(entity);
            if (container.CarriersWhichCanGet?.Contains(ItemsCarrierType.Hero) == true)
            {
                view.Kind = PlaceKind.Tray;
                view.Item = container.ItemsFilter.ItemTypes is { Count: > 0 } listed ? listed[0] : ItemType.None;
            }
            else if (container.CarriersWhichCanPut?.Contains(ItemsCarrierType.Hero) == true)
            {
                view.Kind = PlaceKind.Sink;
            }
        }
    }

    private void ReadDemand()
    {
        WantedNow.Clear();
        WantedSoon.Clear();
        OnTrays.Clear();
        InMachines.Clear();
        servedNow.Clear();
        foreach (PlaceView place in Places)
        {
            switch (place.Kind)
            {
                case PlaceKind.Bar:
                    foreach (Entity target in placePool.Get(place.Entity).CustomTargetEntities ?? [])
                    {
                        servedNow.Add(target);
                        AddOrder(target, WantedNow);
                    }

                    break;
                case PlaceKind.Tray:
                    if (containerPool.Has(place.Entity))
                    {
                        ItemsWallet approved = containerPool.Get(place.Entity).ApprovedItemsWallet;
                        ItemTypesView kinds = approved.GetItemsTypes();
                        for (int i = 0; i < kinds.Count; i++)
                        {
                            OnTrays.Add(kinds[i], Math.Max(0, approved[kinds[i]]));
                        }
                    }

                    break;
                case PlaceKind.Machine:
                    AddMachineStock(place.Entity);
                    break;
            }
        }

        foreach (Entity customer in queueing)
        {
            CustomerInQueueState state = inQueuePool.Get(customer).State;
            if (!servedNow.Contains(customer) && state is CustomerInQueueState.StartBuying or CustomerInQueueState.MovingToCoffeeBar or CustomerInQueueState.WaitingItems)
            {
                AddOrder(customer, WantedSoon);
            }
        }

        foreach (Entity entity in tables)
        {
            Table table = tablePool.Get(entity);
            bool inProgress = ownerPool.Has(entity) && ownerPool.Get(entity).IsOrderInProgress;
            if (inProgress)
            {
                AddOrder(entity, WantedNow);
            }
            else if (occupiedPool.Has(entity) && table.State == TableState.WaitingForCustomers && table.CurrentOrderItems != null)
            {
                foreach (OrderItemData line in table.CurrentOrderItems)
                {
                    WantedSoon.Add(line.ItemType, line.ItemsCount);
                }
            }
        }
    }

    private void AddOrder(Entity owner, KindCounts into)
    {
        if (!owner.IsAlive || !containerPool.Has(owner))
        {
            return;
        }

        ItemsContainer container = containerPool.Get(owner);
        ItemTypesView kinds = container.ItemsFillTarget.GetItemsTypes();
        for (int i = 0; i < kinds.Count; i++)
        {
            ItemType kind = kinds[i];
            if (container.ItemsFillTarget.Has(kind))
            {
                into.Add(kind, Math.Max(0, container.ItemsFillTarget[kind] - container.CurrentItemsWallet[kind]));
            }
        }
    }

    private void AddMachineStock(Entity machine)
    {
        if (!containerPool.Has(machine))
        {
            return;
        }

        ItemsFactory factory = factoryPool.Get(machine);
        ItemsWallet hopper = containerPool.Get(machine).CurrentItemsWallet;
        int batches = int.MaxValue;
        foreach (ItemRecipeIngredient ingredient in factory.ItemRecipe.Ingredients ?? [])
        {
            if (ingredient.ItemsCount > 0)
            {
                batches = Math.Min(batches, Math.Max(0, hopper[ingredient.ItemType]) / ingredient.ItemsCount);
            }
        }

        if (batches != int.MaxValue && batches > 0)
        {
            InMachines.Add(factory.ItemRecipe.ResultItemType, batches);
        }

        if (factory.State == ItemsFactoryState.Producing)
        {
            InMachines.Add(factory.ItemRecipe.ResultItemType, 1);
        }
    }

    private void ReadUpgrades()
    {
        Upgrades.Clear();
        foreach (Entity entity in upgradeObjects)
        {
            if (!activePool.Has(entity) && !heroPool.Has(entity))
            {
                continue;
            }

            UpgradeObject upgrade = upgradePool.Get(entity);
            if (upgrade.upgradeObjectData is not { } data)
            {
                continue;
            }

            var view = new UpgradeView { Entity = entity, Source = upgrade.UpgradeSourceType, Level = upgrade.UpgradeLevel, IsMaxed = upgrade.UpgradeLevel >= data.levelsCount };
            if (!view.IsMaxed && upgrade.UpgradeLevel < data.costData.Count)
            {
                switch (data.GetCostValue(upgrade.UpgradeLevel))
                {
                    case ItemsCostData cost when cost.ItemType == ItemType.DollarCurrency:
                        view.Cost = cost.Value;
                        break;
                    case RewardedVideoCostData:
                        view.IsVideo = true;
                        break;
                    default:
                        view.IsMaxed = true;
                        break;
                }
            }

            Upgrades.Add(view);
        }
    }

    private void ReadPiles()
    {
        Piles.Clear();
        pileScratch.Clear();
        LooseDollars = 0;
        foreach (Entity item in looseItems)
        {
            Item data = itemPool.Get(item);
            if (data.ItemType != ItemType.DollarCurrency || inMovementPool.Has(item) || inDeliveryPool.Has(item) || data.Transform is not { IsAlive: true })
            {
                continue;
            }

            LooseDollars += DollarMultiplier;
            Entity group = inGroupPool.Has(item) ? inGroupPool.Get(item).GroupEntity : item;
            bool canTake = !blockedPool.Has(item);
            int index = pileScratch.FindIndex(p => p.Group == group);
            if (index < 0)
            {
                // Where the pile was dropped, not an average of its items: that would depend on the order they are met in.
                Vector3 position = groupPool.Has(group) ? groupPool.Get(group).InitialCenterPosition : data.Transform.Position;
                position.Y = 0f;
                pileScratch.Add(new PileView { Group = group, Center = position, Dollars = DollarMultiplier, CanTake = canTake });
            }
            else
            {
                PileView pile = pileScratch[index];
                pile.Dollars += DollarMultiplier;
                pile.CanTake &= canTake;
                pileScratch[index] = pile;
            }
        }

        Piles.AddRange(pileScratch);
    }

    private static bool Allows(in ItemsFilter filter, ItemType kind)
        => filter.Condition is ItemsFilterCondition.IncludeOnly or ItemsFilterCondition.IncludeAllExcept && filter.Allows(kind);
}
