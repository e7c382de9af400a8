/*
 * Checks that a level's progress survives the way from live entities into SaveData, through the
 * save file and back into a new level. ProgressWorld wires the progress system, the start cash and
 * the item systems together around one SaveData. A test adds entities and requests first, calls
 * Items.Init, which restores what the SaveData holds, and then runs frames or calls
 * System.SaveProgress directly. The restored state is read from the entities, the saved state from
 * level.SaveData, which SaveProgress fills in place. For a real round trip a second world is built
 * on the same folder with a freshly loaded SaveData.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Data;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Tests.Items;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Tests.Persistence;

/// <summary>
/// A level of item containers with the progress system (and the start cash) in front of the item systems,
/// writing to a folder of its own.
/// </summary>
public sealed class ProgressWorld : IDisposable
{
    /// <summary>
    /// The message logged for a successful save; tests count it to learn how often the file was
    /// written.
    /// </summary>
    public const string Written = "Save file written successfully";

    /// <summary>
    /// Nothing is restored yet when this returns: entities that should receive saved state must be
    /// added before Items.Init. The folder stays with the caller, who has to dispose it after this
    /// world.
    /// </summary>
    internal ProgressWorld(TempFolder folder, SaveData? saveData = null, LevelData? levelData = null, int dollarMultiplier = 1)
    {
        Service = new SaveDataService(folder.Path, new FixedTimeProvider());
        Service.Init();
        // Does not look for an existing save. A test that wants the folder's progress back must
        // load it and pass it in; otherwise the level starts with new data.
        SaveData = saveData ?? Service.CreateSaveData();
        LevelData = levelData ?? new LevelData();
        System = new SaveAndLoadProgressSystem(Service);
        // The array order is the order in which the two systems are handed to the item world.
        // Piles they bring in during Init are already there as ItemsGroup when Init returns, and
        // the tests count on that.
        Items = new ItemsWorld(dollarMultiplier: dollarMultiplier, transferSystems: [System, new StartCurrencySystem()]);
        // The same instances stay reachable through the properties, so a test can change or read
        // them while the systems work on them. Injection has to come before Items.Init.
        Items.Systems.Inject(SaveData).Inject(LevelData);
    }

    public SaveDataService Service { get; }

    public SaveData SaveData { get; }

    public LevelData LevelData { get; }

    public SaveAndLoadProgressSystem System { get; }

    public ItemsWorld Items { get; }

    public EcsWorld World => Items.World;

    /// <summary>A container with a storage of <paramref name="slots"/> (when above 0) and a save id.</summary>
    public Entity NewSavedContainer(int contentId, int slots = 0, DeliveredStoredItemsPolicy policy = DeliveredStoredItemsPolicy.Store)
    {
        // The slots form a single column, so 4 slots give a grid of 1 by 4 by 1. With 0 slots the
        // grid is null and the container can hold counts but no stored items.
        Entity entity = Items.NewContainer(policy, grid: slots > 0 ? new Int3(1, slots, 1) : null);
        entity.Replace(new SaveContent { ContentId = contentId });
        return entity;
    }

    /// <summary>
    /// Collects the live piles into a new list. Callers mostly use Single() on it, which also fails
    /// when there is an unexpected second pile.
    /// </summary>
    public List<ItemsGroup> Groups()
    {
        var groups = new List<ItemsGroup>();
        foreach (Entity e in World.Filter<Inc<ItemsGroup>>())
        {
            groups.Add(e.Get<ItemsGroup>());
        }

        return groups;
    }

    /// <summary>
    /// Ends the item world and leaves the files alone, so the next world can load them.
    /// </summary>
    public void Dispose() => Items.Dispose();
}

public sealed class ProgressSaveTests
{
    /// <summary>
    /// The expected corruption message further down contains this number as text, so the two must
    /// change together.
    /// </summary>
    private const int CupsId = 5;

    [Fact]
    public void Ten_requests_in_one_frame_write_the_file_once_and_are_all_removed()
    {
        using var folder = new TempFolder();
        using var level = new ProgressWorld(folder);
        level.Items.Init();
        using var capture = Log.Capture();
        for (int i = 0; i < 10; i++)
        {
            level.World.NewEntity().Replace(new SaveProgressRequest());
        }

        // The first frame should answer the ten requests together. The second would write again if
        // any request had been left over.
        level.Items.Frame();
        level.Items.Frame();

        // Passes when exactly one message equals the text; other info messages don't matter.
        Assert.Single(capture.Messages(LogLevel.Info), ProgressWorld.Written);
        Assert.Equal(0, level.World.Filter<Inc<SaveProgressRequest>>().Count);
        Assert.True(File.Exists(level.Service.PathToSaveFile));
    }

    [Fact]
    public void A_container_s_counts_and_stored_items_come_back_from_the_file_in_a_new_level()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first level before the second one starts, while the folder
        // outlives both.
        using (var first = new ProgressWorld(folder))
        {
            Entity cups = first.NewSavedContainer(CupsId, slots: 4);
            // This policy keeps a delivered item as a count and destroys the item itself, so the
            // hopper has no storage and no stored items to save.
            Entity hopper = first.NewSavedContainer(8, policy: DeliveredStoredItemsPolicy.DestroyButKeepInWallet);
            ItemsContainer container = cups.Get<ItemsContainer>();
            container.CurrentItemsWallet[ItemType.DollarCurrency] = 7;
            container.ApprovedItemsWallet[ItemType.DollarCurrency] = 7;
            // Asks for the three items themselves. The wallets don't follow from this request in
            // the test, so the loop below enters the matching counts by hand: 2 espressos and 1
            // bean.
            first.World.NewEntity().Replace(new FillStorageRequest { TargetStorageEntity = cups, ItemsTypes = [ItemType.Espresso, ItemType.CoffeeBean, ItemType.Espresso] });
            foreach ((ItemType kind, int count) in (ReadOnlySpan<(ItemType, int)>)[(ItemType.Espresso, 2), (ItemType.CoffeeBean, 1)])
            {
                container.CurrentItemsWallet[kind] = count;
                container.ApprovedItemsWallet[kind] = count;
            }

            // Must equal the 3 items requested above, since a stored count that disagrees with the
            // items would describe a corrupted container.
            container.StoredItemsWallet.IncrementCurrent(3);
            container.StoredItemsWallet.IncrementApproved(3);
            hopper.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean] = 4;
            hopper.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.CoffeeBean] = 4;
            first.Items.Init();
            first.Items.Frame();
            first.System.SaveProgress();
        }

        // Loads through a new service, so what comes back can have come from the file alone and
        // not from memory of the first level.
        using var second = new ProgressWorld(folder, new SaveDataService(folder.Path, new FixedTimeProvider()).Load());
        // Built with the same content ids, 5 and 8, because the id is what links a record to its
        // container. The wallets are left empty for the restore to fill.
        Entity restoredCups = second.NewSavedContainer(CupsId, slots: 4);
        Entity restoredHopper = second.NewSavedContainer(8, policy: DeliveredStoredItemsPolicy.DestroyButKeepInWallet);
        using var capture = Log.Capture();
        second.Items.Init();
        second.Items.Frame();

        ItemsContainer restored = restoredCups.Get<ItemsContainer>();
        // Compares the order too: the bean has to come back between the two espressos.
        Assert.Equal([ItemType.Espresso, ItemType.CoffeeBean, ItemType.Espresso], restoredCups.Get<ItemsStorage>().LinkedEntities.Select(e => e.Get<Item>().ItemType));
        foreach ((ItemType kind, int count) in (ReadOnlySpan<(ItemType, int)>)[(ItemType.Espresso, 2), (ItemType.CoffeeBean, 1), (ItemType.DollarCurrency, 7)])
        {
            Assert.Equal(count, restored.CurrentItemsWallet[kind]);
            Assert.Equal(count, restored.ApprovedItemsWallet[kind]);
        }

        Assert.Equal(3, restored.StoredItemsWallet.CurrentCount);
        Assert.Equal(3, restored.StoredItemsWallet.ApprovedCount);
        Assert.Equal(4, restoredHopper.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.CoffeeBean]);
        // The 4 beans return as a count in the wallet and must not turn into stored items.
        Assert.Equal(0, restoredHopper.Get<ItemsContainer>().StoredItemsWallet.CurrentCount);
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_assistant_s_backpack_saves_its_cash_but_neither_stored_kinds_nor_stored_items()
    {
        using var folder = new TempFolder();
        using var level = new ProgressWorld(folder);
        Entity assistant = level.NewSavedContainer(11, slots: 4);
        // This component is what sets the backpack apart from an ordinary container, whose stored
        // items would be saved.
        assistant.Replace(new Beanstead.Assistants.ItemsAssistant());
        ItemsContainer backpack = assistant.Get<ItemsContainer>();
        level.World.NewEntity().Replace(new FillStorageRequest { TargetStorageEntity = assistant, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean] });
        // The beans are put in the wallet as well as requested as items, so the check covers both
        // ways they could reach the record.
        backpack.CurrentItemsWallet[ItemType.CoffeeBean] = 2;
        backpack.CurrentItemsWallet[ItemType.DollarCurrency] = 3;
        level.Items.Init();

        level.System.SaveProgress();

        // SaveProgress fills the SaveData that was injected, so the record can be inspected
        // without reading the file.
        ContainerSaveContent record = Assert.Single(level.SaveData.Containers);
        Assert.Equal(11, record.Id);
        Assert.Equal([(ItemType.DollarCurrency, 3)], record.Items.Select(i => (i.ItemType, i.Value)));
        Assert.Empty(record.StoredItems);
    }

    [Fact]
    public void Two_cups_stored_under_a_count_of_three_log_the_corruption_and_leave_two_in_both_wallets()
    {
        using var folder = new TempFolder();
        SaveData data = new SaveDataService(folder.Path, new FixedTimeProvider()).CreateSaveData();
        // The record contradicts itself: it counts 3 espressos but lists 2. The listed items win,
        // so both wallets have to come down to 2.
        data.Containers.Add(new ContainerSaveContent
        {
            Id = CupsId,
            Items = [new ItemsSaveContent { ItemType = ItemType.Espresso, Value = 3 }],
            StoredItems = [ItemType.Espresso, ItemType.Espresso],
        });
        using var level = new ProgressWorld(folder, data);
        Entity cups = level.NewSavedContainer(CupsId, slots: 4);
        using var capture = Log.Capture();

        level.Items.Init();
        // A frame is run before the check, so the corrected counts must also hold once the item
        // systems have worked.
        level.Items.Frame();

        Assert.Equal(["Corrupted container. Save Content Id: 5"], capture.Messages(LogLevel.Error));
        ItemsContainer container = cups.Get<ItemsContainer>();
        Assert.Equal(2, container.CurrentItemsWallet[ItemType.Espresso]);
        Assert.Equal(2, container.ApprovedItemsWallet[ItemType.Espresso]);
        Assert.Equal(2, cups.Get<ItemsStorage>().LinkedEntities.Count);
    }

    /// <summary>
    /// Four notes lie in the pile in each case. With 2 flying and 1 in delivery, notes 0 and 1 fly,
    /// note 2 waits for delivery and note 3 is saved. With 3 and 1 nothing is left, so there must
    /// be no record at all instead of one with a count of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, 0)]
    public void A_pile_saves_only_the_notes_still_lying_loose_and_none_when_every_note_is_on_its_way(int flying, int inDelivery, int saved)
    {
        using var folder = new TempFolder();
        using var level = new ProgressWorld(folder);
        level.World.NewEntity().Replace(new CreateItemsGroupRequest
        {
            ItemPrefabId = ItemsWorld.DollarId, ItemsCount = 4, CenterPosition = new Vector3(1, 0, 2), ColumnHeight = 2, BlockedTime = 0.5f,
        });
        level.Items.Init();
        // The request has been turned into a pile by now, which is why Init has to run before this
        // line.
        List<Entity> notes = level.Groups().Single().ItemsEntitiesInGroup;
        for (int i = 0; i < flying; i++)
        {
            notes[i].Replace(new ItemInMovement { ItemCount = 1 });
        }

        // Starts where the first loop stopped, so no note carries both marks. The two numbers
        // together must not exceed the 4 notes.
        for (int i = flying; i < flying + inDelivery; i++)
        {
            notes[i].Replace(new ItemInDeliveryRequest());
        }

        level.System.SaveProgress();

        if (saved == 0)
        {
            Assert.Empty(level.SaveData.ItemsGroups);
            return;
        }

        ItemsGroupSaveContent record = Assert.Single(level.SaveData.ItemsGroups);
        Assert.Equal(saved, record.ItemsCount);
        // The shape of the pile is saved as requested and does not shrink with the number of notes
        // left.
        Assert.Equal((ItemsWorld.DollarId, 2, 0.5f), (record.ItemPrefabId, record.ColumnHeight, record.BlockedTime));
        Assert.Equal(new Vector3(1, 0, 2), record.CenterPosition.ToVector3());
    }

    [Fact]
    public void A_pile_with_no_items_left_is_not_saved_and_does_not_come_back()
    {
        using var folder = new TempFolder();
        using var level = new ProgressWorld(folder);
        level.World.NewEntity().Replace(new CreateItemsGroupRequest { ItemPrefabId = ItemsWorld.DollarId, ItemsCount = 2, ColumnHeight = 2 });
        level.Items.Init();
        // Destroy must not change this list while it is being walked, or the enumerator would
        // throw. No frame runs before the save, so the saving code has to notice by itself that
        // the notes are gone.
        foreach (Entity note in level.Groups().Single().ItemsEntitiesInGroup)
        {
            note.Destroy();
        }

        level.System.SaveProgress();
        Assert.Empty(level.SaveData.ItemsGroups);

        // Goes through the file as well, since an empty list in memory would not show what a later
        // start brings back.
        using var next = new ProgressWorld(folder, level.Service.Load());
        next.Items.Init();
        Assert.Empty(next.Groups());
    }

    [Fact]
    public void Two_objects_with_one_content_id_both_get_the_restored_state()
    {
        using var folder = new TempFolder();
        SaveData data = new SaveDataService(folder.Path, new FixedTimeProvider()).CreateSaveData();
        data.Containers.Add(new ContainerSaveContent { Id = 9, Items = [new ItemsSaveContent { ItemType = ItemType.DollarCurrency, Value = 12 }] });
        data.Sellables.Add(new SellableSaveContent { Id = 9, State = SellableState.WaitingForApprovedItems });
        using var level = new ProgressWorld(folder, data);
        // Neither twin has a storage; cash is kept as a count and needs no slot.
        Entity[] twins = [level.NewSavedContainer(9), level.NewSavedContainer(9)];
        foreach (Entity twin in twins)
        {
            // Starts from a state other than the saved one, so a restore that skipped a twin would
            // show.
            twin.Replace(new Sellable { State = SellableState.WaitingForCurrentItems });
        }

        level.Items.Init();

        // Checked straight after Init, with no frame in between: the restore alone must reach both
        // twins.
        Assert.All(twins, t => Assert.Equal(12, t.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency]));
        Assert.All(twins, t => Assert.Equal(SellableState.WaitingForApprovedItems, t.Get<Sellable>().State));
    }

    [Fact]
    public void A_record_reaches_only_the_objects_of_its_kind_that_carry_its_content_id()
    {
        using var folder = new TempFolder();
        SaveData data = new SaveDataService(folder.Path, new FixedTimeProvider()).CreateSaveData();
        // Id 4 is used by records of three kinds at once. An id is therefore matched within its
        // kind, and a record must not add a missing component to an object that merely has the
        // same number.
        data.Sellables.Add(new SellableSaveContent { Id = 4, State = SellableState.Bought });
        data.Assistants.Add(new AssistantSaveContent { Id = 4 });
        data.Upgradables.Add(new UpgradableSaveContent { Id = 4, UpgradeLevel = 2 });
        using var level = new ProgressWorld(folder, data);
        Entity container = level.NewSavedContainer(4);
        Entity sellable = level.Items.NewEntity(new Sellable { State = SellableState.WaitingForCurrentItems });
        sellable.Replace(new SaveContent { ContentId = 4 });
        // Differs from the first sellable in its content id alone, which makes it the control for
        // the id match.
        Entity otherSellable = level.Items.NewEntity(new Sellable { State = SellableState.WaitingForCurrentItems });
        otherSellable.Replace(new SaveContent { ContentId = 5 });

        level.Items.Init();

        Assert.Equal(SellableState.Bought, sellable.Get<Sellable>().State);
        Assert.Equal(SellableState.WaitingForCurrentItems, otherSellable.Get<Sellable>().State);
        Assert.False(container.Has<Sellable>());
        Assert.False(container.Has<Bought>());
        Assert.False(container.Has<UpgradeObject>());
        // Restoring the state to SellableState.Bought sets the field and does not add the separate
        // Bought component.
        Assert.False(sellable.Has<Bought>());
    }

    [Fact]
    public void A_request_during_a_narrative_sequence_writes_nothing_and_the_first_after_it_saves()
    {
        using var folder = new TempFolder();
        using var level = new ProgressWorld(folder);
        level.Items.Init();
        level.Items.RuntimeData.IsSaveProgressAvailable = false;
        // Opened before the blocked attempts, so the single message expected at the end also
        // proves that these wrote nothing.
        using var capture = Log.Capture();

        level.World.NewEntity().Replace(new SaveProgressRequest());
        level.Items.Frame();
        // Calls the save directly too: the block has to hold inside SaveProgress and not just for
        // requests.
        level.System.SaveProgress();

        Assert.False(File.Exists(level.Service.PathToSaveFile));
        // The blocked request is used up, not kept for later, so saving after the sequence takes a
        // new request.
        Assert.Equal(0, level.World.Filter<Inc<SaveProgressRequest>>().Count);

        level.Items.RuntimeData.IsSaveProgressAvailable = true;
        level.World.NewEntity().Replace(new SaveProgressRequest());
        level.Items.Frame();
        Assert.Single(capture.Messages(LogLevel.Info), ProgressWorld.Written);
    }

    /// <summary>
    /// Each case gives a part of the expected warning, the damage done to a new SaveData and a
    /// check on the running level. Amounts are cut to what is allowed: 9 espressos for 4 slots
    /// leave 4 in both storage and wallet, and a pile of 2000000000 becomes 1000. What has no
    /// usable meaning, such as an unknown kind or prefab, is dropped. A day index of int.MaxValue
    /// becomes 1000000, which gives day number 1000001. A new case must quote enough of the warning
    /// to tell it from the others.
    /// </summary>
    public static TheoryData<string, Action<SaveData>, Action<ProgressWorld, Entity>> DamagedValues => new()
    {
        {
            "negative",
            d => d.Containers.Add(new ContainerSaveContent { Id = CupsId, Items = [new ItemsSaveContent { ItemType = ItemType.DollarCurrency, Value = -40 }] }),
            (_, cups) => Assert.Equal(0, cups.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency])
        },
        {
            "Unknown saved item kind",
            d => d.Containers.Add(new ContainerSaveContent { Id = CupsId, Items = [new ItemsSaveContent { ItemType = (ItemType)77, Value = 3 }] }),
            (_, cups) => Assert.DoesNotContain((ItemType)77, cups.Get<ItemsContainer>().CurrentItemsWallet.GetItemsTypes())
        },
        {
            "Saved stored item of kind",
            d => d.Containers.Add(new ContainerSaveContent { Id = CupsId, StoredItems = [ItemType.Espresso, (ItemType)77, ItemType.DollarCurrency] }),
            (_, cups) => Assert.Equal([ItemType.Espresso], cups.Get<ItemsStorage>().LinkedEntities.Select(e => e.Get<Item>().ItemType))
        },
        {
            "do not fit",
            d => d.Containers.Add(new ContainerSaveContent { Id = CupsId, Items = [new ItemsSaveContent { ItemType = ItemType.Espresso, Value = 9 }], StoredItems = [.. Enumerable.Repeat(ItemType.Espresso, 9)] }),
            (_, cups) => Assert.Equal((4, 4), (cups.Get<ItemsStorage>().LinkedEntities.Count, cups.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.Espresso]))
        },
        {
            "Saved pile of 0 items dropped",
            d => d.ItemsGroups.Add(new ItemsGroupSaveContent { ItemPrefabId = ItemsWorld.DollarId, ItemsCount = 0, ColumnHeight = 1 }),
            (level, _) => Assert.Empty(level.Groups())
        },
        {
            "Saved pile of -3 items dropped",
            d => d.ItemsGroups.Add(new ItemsGroupSaveContent { ItemPrefabId = ItemsWorld.DollarId, ItemsCount = -3, ColumnHeight = 1 }),
            (level, _) => Assert.Empty(level.Groups())
        },
        {
            "Saved pile of 2000000000 items cut to 1000",
            d => d.ItemsGroups.Add(new ItemsGroupSaveContent { ItemPrefabId = ItemsWorld.DollarId, ItemsCount = 2_000_000_000, ColumnHeight = 50 }),
            (level, _) => Assert.Equal(ProgressRestore.MaxRestoredItemsGroupCount, level.Groups().Single().ItemsEntitiesInGroup.Count)
        },
        {
            "Saved pile column height 0 set to 1",
            d => d.ItemsGroups.Add(new ItemsGroupSaveContent { ItemPrefabId = ItemsWorld.DollarId, ItemsCount = 3, ColumnHeight = 0 }),
            (level, _) => Assert.Equal((3, 1), (level.Groups().Single().ItemsEntitiesInGroup.Count, level.Groups().Single().InitialColumnHeight))
        },
        {
            "Saved pile of unknown prefab 999 dropped",
            d => d.ItemsGroups.Add(new ItemsGroupSaveContent { ItemPrefabId = 999, ItemsCount = 3, ColumnHeight = 1 }),
            (level, _) => Assert.Empty(level.Groups())
        },
        {
            "Saved pile of non-item prefab 4090 dropped",
            d => d.ItemsGroups.Add(new ItemsGroupSaveContent { ItemPrefabId = 4090, ItemsCount = 3, ColumnHeight = 1 }),
            (level, _) => Assert.Empty(level.Groups())
        },
        {
            "Saved DayIndex -3 is negative",
            d => d.DayIndex = -3,
            (level, _) => Assert.Equal(0, level.SaveData.DayIndex)
        },
        {
            "Saved DayIndex 2147483647 cut to 1000000",
            d => d.DayIndex = int.MaxValue,
            (level, _) => Assert.Equal(ProgressRestore.MaxRestoredDayIndex + 1, level.SaveData.DayNumber)
        },
        {
            "Saved CompletedOrdersCount -5 is negative",
            d => d.CompletedOrdersCount = -5,
            (level, _) => Assert.Equal(0, level.SaveData.CompletedOrdersCount)
        },
        {
            "Saved HeroSpawnPosition is not a finite position",
            d => d.HeroSpawnPosition = new Vector3Data(float.NaN, 0, 1),
            (level, _) => Assert.Null(level.SaveData.HeroSpawnPosition)
        },
        {
            "Unknown saved sellable state 9",
            d => d.Sellables.Add(new SellableSaveContent { Id = CupsId, State = (SellableState)9 }),
            (_, cups) => Assert.Equal(SellableState.WaitingForCurrentItems, cups.Get<Sellable>().State)
        },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void Damaged_restored_values_are_clamped_or_dropped_with_a_warning_and_the_level_runs_on(string warning, Action<SaveData> damage, Action<ProgressWorld, Entity> check)
    {
        using var folder = new TempFolder();
        SaveData data = new SaveDataService(folder.Path, new FixedTimeProvider()).CreateSaveData();
        // Damages the object in memory, not the file, so values that plain JSON numbers can't
        // express, such as NaN, can be tried as well.
        damage(data);
        using var level = new ProgressWorld(folder, data);
        // Built the same way for each case: 4 slots for the cases about stored items, and a
        // Sellable in a known state for the one about an unknown state.
        Entity cups = level.NewSavedContainer(CupsId, slots: 4);
        cups.Replace(new Sellable { State = SellableState.WaitingForCurrentItems });
        // Has to be open before Init, because the restore happens there.
        using var capture = Log.Capture();

        level.Items.Init();
        // Running on after the restore shows that the repaired values don't upset the item systems
        // later.
        level.Items.Frame(3);

        // Looks for a part of the text, so a case may log further warnings without failing.
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        check(level, cups);
    }

    /// <summary>
    /// The number of notes is the value divided by the multiplier: 20 at 2 dollars a note gives 10
    /// notes. That case expects columns of 5, while with a multiplier of 1 the column is as high as
    /// the whole pile, 20 or 50.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 20, 20)]
    [InlineData(50, 1, 50, 50)]
    [InlineData(20, 2, 10, 5)]
    public void The_start_cash_is_one_pile_in_front_of_the_start_given_once_per_level(int value, int multiplier, int items, int columnHeight)
    {
        using var folder = new TempFolder();
        // Shared by both levels, so the second one is offered the start cash again and has to turn
        // it down because of what was saved.
        var levelData = new LevelData { StartCurrencyValue = value, StartHeroSpawnPosition = new Vector3(2, 0, -4) };
        using (var first = new ProgressWorld(folder, levelData: levelData, dollarMultiplier: multiplier))
        {
            first.Items.Init();
            ItemsGroup pile = first.Groups().Single();
            Assert.Equal((ItemsWorld.DollarId, items, columnHeight, 1f), (pile.ItemPrefabId, pile.ItemsEntitiesInGroup.Count, pile.InitialColumnHeight, pile.InitialBlockedTime));
            // The pile lies 2.6 further along z than the hero's start, at about -1.4. Vector3
            // compares exactly, so the expected value is written as a float sum and not as a
            // rounded number.
            Assert.Equal(new Vector3(2, 0, -4f + 2.6f), pile.InitialCenterPosition);
            Assert.True(first.SaveData.IsStartCurrencyWasGiven);
            // Stores the flag together with the pile. Without this save the next level would know
            // of neither.
            first.System.SaveProgress();
        }

        // The next start of the level brings the saved pile back, and no second one.
        using var second = new ProgressWorld(folder, new SaveDataService(folder.Path, new FixedTimeProvider()).Load(), levelData, multiplier);
        second.Items.Init();
        // A second grant would add another pile and make Single() throw; a lost one would leave
        // none, with the same result.
        Assert.Equal(items, second.Groups().Single().ItemsEntitiesInGroup.Count);
    }
}
