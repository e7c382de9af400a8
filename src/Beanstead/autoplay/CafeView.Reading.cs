/*
 * Rebuilds the view's picture of the café from the ECS world by clearing each list or count and
 * filling it again from the component pools. ReadHero reports whether there is a usable hero.
 * ReadPlaces turns enabled interaction places into PlaceViews and has Classify settle what each
 * one is for. ReadDemand then walks that same Places list to weigh what is wanted against what
 * trays and machines hold, so it has to run after ReadPlaces. ReadUpgrades and ReadPiles stand
 * alone; their levels and LooseDollars, with HeldDollars from ReadHero, are what CafeStats
 * compares between frames.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Autoplay;

// Reading the world each frame: the hero, the markers and what each does, what customers want, the upgrades and the piles.
public sealed partial class CafeView
{
    /// <summary>
    /// On false, the position, speeds, slots and cash keep the values of the last successful read,
    /// because they are assigned only after both checks. Hero itself may already point to an entity
    /// whose transform is gone, so callers must go by the result and not by Hero alone.
    /// </summary>
    private bool ReadHero()
    {
        Hero = Entity.Null;
        foreach (Entity entity in heroes)
        {
            // Both pools are read further down without another check, so a hero entity lacking
            // either component is passed over. The first complete one wins.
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
            // Dollars are kept out of Carried and reported through Cash and HeldDollars instead.
            if (kind != ItemType.DollarCurrency)
            {
                Carried.Add(kind, Math.Max(0, container.CurrentItemsWallet[kind]));
            }
        }

        // SlotLimit may be raised by the storage component, but FreeSlots below counts against the
        // wallet's own limit. With a wallet limit of 4, a storage limit of 6 and 3 items stored,
        // SlotLimit is 6 and FreeSlots is 1.
        SlotLimit = container.StoredItemsWallet.Limit;
        if (storagePool.Has(Hero))
        {
            SlotLimit = Math.Max(SlotLimit, storagePool.Get(Hero).ItemsLimit);
        }

        FreeSlots = Math.Max(0, container.StoredItemsWallet.Limit - container.StoredItemsWallet.CurrentCount);
        // Cash comes from the approved wallet and HeldDollars from the current one, so the two can
        // differ. CafeStats builds its earnings on HeldDollars.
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

            // A world centre of exactly zero is taken as not set, and the centre is then the
            // transform's position plus the local offset. For a rectangle the reach is half the
            // shorter side, so the circle stays inside it: a 2 by 3 quad gives 1.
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
            // Places and piles are both laid flat at height 0, while HeroPosition keeps its
            // height.
            view.Center.Y = 0f;
            Classify(ref view);
            Places.Add(view);
        }
    }

    /// <summary>
    /// The first matching test wins, so the order matters: an entity can sit in several pools at
    /// once. The plain container test comes last because sellables and factories can have
    /// containers too and would otherwise end up as trays or sinks.
    /// </summary>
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
            // A place takes money only while all three conditions hold; otherwise PriceLeft is 0
            // although Price still shows the full price.
            bool waiting = sellable.State == SellableState.WaitingForCurrentItems && !blockedPool.Has(entity) && !locked;
            int price = sellable.Price != null && sellable.Price.TryGetValue(ItemType.DollarCurrency, out int dollars) ? dollars : 0;
            view.Price = price;
            view.PriceLeft = waiting && containerPool.Has(entity) ? Math.Max(0, Room(entity, ItemType.DollarCurrency)) : 0;
            // A buy place that takes no money now becomes Other. An unlocked finish keeps its
            // Finish kind even when there is nothing left to pay.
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

        // Must stand before the plain factory test, which would match the same entity and make it
        // a Machine.
        if (factoryPool.Has(entity) && factoryPool.Get(entity).OutputContainerEntity == entity && containerPool.Has(entity)
            && containerPool.Get(entity).CarriersWhichCanGet?.Contains(ItemsCarrierType.Hero) == true)
        {
            // A box that bakes into itself (the donut box) needs no feeding: the hero only takes from it.
            view.Kind = PlaceKind.Tray;
            view.Item = factoryPool.Get(entity).ItemRecipe.ResultItemType;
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
            // Taking is tested before putting, so a container that lets the hero do both counts as
            // a Tray.
            if (container.CarriersWhichCanGet?.Contains(ItemsCarrierType.Hero) == true)
            {
                view.Kind = PlaceKind.Tray;
                // Only the first listed type stands for the tray here; ReadDemand counts what is
                // really on it from the wallet.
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
                        // Remembered so that the queue loop below does not add the same customer's
                        // order again as WantedSoon.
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
            // The pattern covers all three states, and the servedNow test applies to each of them.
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
                // This order is not in progress yet, so its lines count in full, whereas AddOrder
                // counts only what is still missing.
                foreach (OrderItemData line in table.CurrentOrderItems)
                {
                    WantedSoon.Add(line.ItemType, line.ItemsCount);
                }
            }
        }
    }

    /// <summary>
    /// Adds what the owner still lacks, per kind: a target of 3 with 1 received adds 2, and a
    /// surplus adds 0. Bar targets may be dead or have no container, and those add nothing.
    /// </summary>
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
        // Ends as the number of full batches the scarcest ingredient allows. A recipe of 2 and 1
        // with 5 and 1 in the hopper gives min(2, 1) = 1. If no ingredient has a positive count,
        // the starting value remains and no stock is added.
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

        // The batch under way counts on top of those the hopper can still feed.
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
            // The current level is the index of the next level's cost: level 0 asks for entry 0,
            // and a level equal to levelsCount is already maxed.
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
                    // A cost that is neither dollars nor a video is reported as maxed, so IsMaxed
                    // can also mean that no further level is on offer here.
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
            // Dollars being moved or delivered are left out of both LooseDollars and the piles.
            if (data.ItemType != ItemType.DollarCurrency || inMovementPool.Has(item) || inDeliveryPool.Has(item) || data.Transform is not { IsAlive: true })
            {
                continue;
            }

            LooseDollars += DollarMultiplier;
            // An item without a group forms a pile of its own, keyed by itself.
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
                // One blocked item makes the whole pile untakeable, though its dollars still
                // count.
                pile.CanTake &= canTake;
                pileScratch[index] = pile;
            }
        }

        Piles.AddRange(pileScratch);
    }

    /// <summary>
    /// Any condition other than these two refuses every kind without asking the filter.
    /// </summary>
    private static bool Allows(in ItemsFilter filter, ItemType kind)
        => filter.Condition is ItemsFilterCondition.IncludeOnly or ItemsFilterCondition.IncludeAllExcept && filter.Allows(kind);
}
