/*
 * Checks how a level ends and what goes on to the next one. FinishWorld steps the finish systems
 * by hand, a sixtieth of a second at a time, while NextLevelProbe counts the requests they raise;
 * the index arithmetic is called directly on a SaveData. The reset test fills a world with the
 * hero and a café's belongings, calls ResetLevel and then compares both the live entities and the
 * file on disk with what should remain. In both worlds the setup comes before Init, because saved
 * purchases and requested piles are taken up there.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Tests.Items;
using Beanstead.Tests.Persistence;
using Beanstead.Tests.Services;
using Engine;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Tests.Progression;

/// <summary>Counts the next-level requests of each frame before their removal point.</summary>
public sealed class NextLevelProbe : IEcsRunSystem
{
    /// <summary>
    /// Nothing here assigns these two; the ECS has to fill them in before Run is called.
    /// </summary>
    private readonly EcsFilter<Inc<GoToNextLevelRequest>> requests = null!;
    private readonly EcsPool<GoToNextLevelRequest> requestPool = null!;

    /// <summary>
    /// Adds up over the frames, so a request that lived for two frames would count twice. The
    /// removal point right after the probe prevents that.
    /// </summary>
    public int Requests { get; private set; }

    /// <summary>The play time the last request carried.</summary>
    public float LevelPlayedTime { get; private set; }

    public void Run()
    {
        foreach (Entity request in requests)
        {
            Requests++;
            LevelPlayedTime = requestPool.Get(request).LevelPlayedTime;
        }
    }
}

/// <summary>
/// Covers the finish spot from purchase to next-level request, then the step of the level index,
/// including the wrap after the last level.
/// </summary>
public sealed class LevelFinishTests
{
    /// <summary>
    /// The world's time step and the hero's stand-still clock both use this value, so the frame
    /// counts below can be turned into seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A hero that stands in the finish spot (or walks through it), with the finish systems around it.</summary>
    private sealed class FinishWorld : LevelWorld
    {
        /// <summary>
        /// The spot starts locked whatever the state. With Bought it is Init that unlocks it, as
        /// after loading a save; otherwise a BoughtEvent has to do it.
        /// </summary>
        public FinishWorld(SaveData saveData, SellableState sellableState = SellableState.WaitingForCurrentItems)
            : base(Dt)
        {
            GameAnalyticsService analytics = RecordingAnalytics.Install(Runtime, out RecordingAnalytics backends);
            Analytics = backends;
            SaveData = saveData;

            Place = World.NewEntity();
            Place.Replace(new LevelFinishPlace { IsLocked = true });
            Place.Replace(new Sellable { State = sellableState });
            Hero = World.NewEntity();
            Hero.Replace(new HeroComponent());
            Hero.Replace(new Movable());
            Hero.Replace(new InteractionAgent { LinkedPlaceEntities = [] });

            // This is the order within a frame: the finish system asks for a state change, the
            // next system carries it out, and the probe sees requests before they are removed.
            // BoughtEvent is cleared last, so an event added between two frames is there for the
            // whole of the next one and no longer.
            Systems.Add(new LevelFinishSystem()).Add(new ChangeGameplayStateSystem()).OneFrame<ChangeGameplayStateEvent>()
                .Add(Probe).OneFrame<GoToNextLevelRequest>().OneFrame<BoughtEvent>();
            Systems.Inject(Runtime).Inject(RuntimeData).Inject(saveData).Inject(analytics);
            Systems.Init();
        }

        public RuntimeData RuntimeData { get; } = new() { GameplayState = GameplayState.MainGameplay };

        public SaveData SaveData { get; }

        public RecordingAnalytics Analytics { get; }

        public NextLevelProbe Probe { get; } = new();

        public Entity Place { get; }

        public Entity Hero { get; }

        /// <summary>One frame; the hero's stand-still clock runs as the movement system's would.</summary>
        public void Frame(bool inPlace, bool moving)
        {
            List<Entity> linked = Hero.Get<InteractionAgent>().LinkedPlaceEntities;
            // The list is refilled in place each frame, so a hero who is no longer on the spot is
            // unlinked without a separate step.
            linked.Clear();
            if (inPlace)
            {
                linked.Add(Place);
            }

            // Taken by ref, so the new time lands in the stored component. Moving sets the clock
            // to 0 and standing adds 1/60 s: six still frames make 0.1 s.
            ref Movable movable = ref Hero.Get<Movable>();
            movable.StandStillTime = moving ? 0f : movable.StandStillTime + Dt;
            Frame();
        }
    }

    /// <summary>
    /// The columns are the situation, whether the spot is bought, whether the hero moves and
    /// whether the level ends. The first and last rows each lack one of the two conditions.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Cases => new()
    {
        { "never bought, standing still on it", false, false, false },
        { "bought, standing still on it", true, false, true },
        { "bought, walking over it", true, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_ends_only_on_a_bought_spot_with_the_hero_standing_still_and_asks_for_the_next_level_once(
        string situation, bool isBought, bool isMoving, bool isFinished)
    {
        var world = new FinishWorld(new SaveData { LevelIndex = 1, LastSessionLevelPlayedTime = 30f });
        // A moving frame off the spot comes first, so the clock stands at 0 when the counted
        // frames begin.
        world.Frame(inPlace: false, moving: true);
        if (isBought)
        {
            // Bought while the hero already stands there.
            world.Place.Replace(new BoughtEvent());
        }

        // Frames count from 1, so -1 can mean "not finished" and a value above 0 "finished".
        int finishedAt = -1;
        for (int frame = 1; frame <= 120; frame++)
        {
            world.Frame(inPlace: true, moving: isMoving);
            if (finishedAt < 0 && world.RuntimeData.GameplayState == GameplayState.LevelFinished)
            {
                finishedAt = frame;
            }

            // 28 frames are about 0.47 s, just short of the half second. With the level finished
            // at frame 7 this looks at frame 35, which leaves 85 frames for the request to come.
            if (finishedAt > 0 && frame == finishedAt + 28)
            {
                Assert.True(world.Probe.Requests == 0, situation + ": the next level is asked for before half a second has passed");
            }
        }

        Assert.Equal(isFinished, finishedAt > 0);
        // The lock depends on the purchase alone: in the walking case the spot is open although
        // the level goes on.
        Assert.Equal(!isBought, world.Place.Get<LevelFinishPlace>().IsLocked);
        Assert.Equal(isFinished ? 1 : 0, world.Probe.Requests);
        if (isFinished)
        {
            // Just over 0.1 s of standing still: the seventh frame at 60 frames a second (the sixth within rounding).
            Assert.InRange(finishedAt, 6, 7);
            // Exactly the LastSessionLevelPlayedTime set above; the two seconds stepped here are
            // not added to it.
            Assert.Equal(30f, world.Probe.LevelPlayedTime);
        }

        // The completion is reported only once the level is left for good, by the level change.
        Assert.Empty(world.Analytics.Events);
    }

    [Fact]
    public void A_finish_spot_whose_purchase_was_saved_for_good_starts_unlocked()
    {
        var world = new FinishWorld(new SaveData(), SellableState.Bought);
        Assert.False(world.Place.Get<LevelFinishPlace>().IsLocked);
        // No BoughtEvent is raised here. One second is enough for the 0.1 s of standing still and
        // the half second before the request.
        for (int frame = 0; frame < 60; frame++)
        {
            world.Frame(inPlace: true, moving: false);
        }

        Assert.Equal(1, world.Probe.Requests);
    }

    /// <summary>
    /// The columns are the index, the number of levels, the completed flag before, the next index
    /// and the flag after. With 7 levels, 5 moves on to 6, while 6 + 1 = 7 wraps to 0 and sets the
    /// flag. A flag already set stays set, and a single level wraps to itself.
    /// </summary>
    public static TheoryData<int, int, bool, int, bool> IndexCases => new()
    {
        { 0, 7, false, 1, false },
        { 5, 7, false, 6, false },
        { 6, 7, false, 0, true },
        { 2, 7, true, 3, true },
        { 0, 1, false, 0, true },
    };

    [Theory]
    [MemberData(nameof(IndexCases))]
    public void The_level_index_moves_on_and_wraps_after_the_last_level_marking_the_game_completed(
        int levelIndex, int levelsCount, bool wasCompleted, int nextIndex, bool isCompleted)
    {
        var saveData = new SaveData { LevelIndex = levelIndex, IsCompleteGame = wasCompleted };
        LevelControllerSystem.AdvanceLevelIndex(saveData, levelsCount);
        Assert.Equal((nextIndex, isCompleted), (saveData.LevelIndex, saveData.IsCompleteGame));
    }
}

/// <summary>
/// Puts the hero beside a machine, a bought place, an assistant and a pile of money, so a kind of
/// record the reset leaves behind shows up in the written save.
/// </summary>
public sealed class LevelResetTests
{
    private const int HeroId = 1;

    [Fact]
    public void The_reset_keeps_the_hero_s_cash_drops_the_rest_and_leaves_only_the_hero_in_the_save_written_at_once()
    {
        using var folder = new TempFolder();
        var service = new SaveDataService(folder.Path, new FixedTimeProvider());
        service.Init();
        SaveData saveData = service.CreateSaveData();
        // The values that follow differ from what the reset must leave, so the checks can't pass
        // by default. This index is the exception: the reset has to keep it at 1.
        saveData.LevelIndex = 1;
        saveData.IsStartCurrencyWasGiven = true;
        saveData.HeroSpawnPosition = Vector3Data.FromVector3(new Vector3(1, 0, 2));
        saveData.IsCustomersLock = false;
        saveData.CompletedSequenceOrderIndices[ZoneId.CoffeeBar] = 3;
        saveData.CurrentSpecialOrdersIds.Add(77);
        saveData.NarrativeProgress.CompletedSequencesIds.Add((Beanstead.Narrative.SequenceId)5);
        // The controller saves through this same system, so both have to run in the world that
        // holds the entities.
        var saveSystem = new SaveAndLoadProgressSystem(service);
        var controller = new LevelControllerSystem(saveSystem);
        using var items = new ItemsWorld(transferSystems: [saveSystem, controller]);
        items.Systems.Inject(saveData);

        Entity hero = items.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 6, 1));
        hero.Replace(new HeroComponent());
        hero.Replace(new SaveContent { ContentId = HeroId });
        hero.Replace(new UpgradeObject { UpgradeLevel = 2, UpgradeSourceType = UpgradeSourceType.Hero });
        // Not the hero itself, but its upgrade has the Hero source type, and that has to be enough
        // to keep its record. The machine's Factory upgrade must go.
        Entity heroTable = items.World.NewEntity();
        heroTable.Replace(new UpgradeObject { UpgradeLevel = 1, UpgradeSourceType = UpgradeSourceType.Hero });
        heroTable.Replace(new SaveContent { ContentId = 9 });
        // With a container, an opened state and an upgrade, it would leave records in three of the
        // save's lists if it kept its SaveContent.
        Entity machine = items.NewContainer(DeliveredStoredItemsPolicy.DestroyButKeepInWallet);
        machine.Replace(new SaveContent { ContentId = 2 });
        machine.Replace(new Openable { IsOpened = true });
        machine.Replace(new UpgradeObject { UpgradeLevel = 3, UpgradeSourceType = UpgradeSourceType.Factory });
        Entity buyPlace = items.World.NewEntity();
        buyPlace.Replace(new Sellable { State = SellableState.Bought, Price = new() });
        buyPlace.Replace(new SaveContent { ContentId = 3 });
        Entity assistant = items.World.NewEntity();
        assistant.Replace(new Assistant());
        assistant.Replace(new Bought());
        assistant.Replace(new SaveContent { ContentId = 4 });
        // Only a request: the pile is made from it during Init, so it can be looked up only after
        // that.
        items.World.NewEntity().Replace(new CreateItemsGroupRequest { ItemPrefabId = ItemsWorld.PileDollarId, ItemsCount = 5, ColumnHeight = 5 });
        items.Init();

        ItemsContainer backpack = hero.Get<ItemsContainer>();
        backpack.CurrentItemsWallet[ItemType.DollarCurrency] = 35;
        backpack.ApprovedItemsWallet[ItemType.DollarCurrency] = 35;
        backpack.CurrentItemsWallet[ItemType.CoffeeBean] = 2;
        backpack.ApprovedItemsWallet[ItemType.CoffeeBean] = 2;
        // Two real items to match the 2 in the wallets, so the reset has entities to destroy as
        // well as numbers to clear.
        List<Entity> beans = [items.Factory.Produce(ItemsWorld.BeanId, Vector3.Zero).Entity, items.Factory.Produce(ItemsWorld.BeanId, Vector3.Zero).Entity];
        hero.Get<ItemsStorage>().LinkedEntities.AddRange(beans);
        var piles = new List<Entity>();
        foreach (Entity group in items.World.Filter<Inc<ItemsGroup>>())
        {
            piles.Add(group);
        }

        Entity pile = Assert.Single(piles);
        // Copied now, because the reset destroys the group and its items couldn't be found through
        // it afterwards.
        List<Entity> pileItems = [.. pile.Get<ItemsGroup>().ItemsEntitiesInGroup];

        // A sequence holds saving back: the reset is written all the same.
        items.RuntimeData.IsSaveProgressAvailable = false;
        // With the old file gone, whatever is loaded below must have been written by ResetLevel.
        File.Delete(service.PathToSaveFile);
        controller.ResetLevel();

        Assert.Null(saveData.HeroSpawnPosition);
        Assert.False(saveData.IsStartCurrencyWasGiven);
        Assert.True(saveData.IsCustomersLock);
        Assert.Empty(saveData.CompletedSequenceOrderIndices);
        Assert.Empty(saveData.CurrentSpecialOrdersIds);
        Assert.Empty(saveData.NarrativeProgress.CompletedSequencesIds);
        Assert.Equal((35, 0, 0), (backpack.CurrentItemsWallet[ItemType.DollarCurrency], backpack.CurrentItemsWallet[ItemType.CoffeeBean], backpack.ApprovedItemsWallet[ItemType.CoffeeBean]));
        Assert.Empty(hero.Get<ItemsStorage>().LinkedEntities);
        // The items are only marked at this point and die in the frame run at the end, while the
        // pile's own entity is gone at once.
        Assert.All(beans.Concat(pileItems), item => Assert.True(item.Has<DestroyRequest>()));
        Assert.False(pile.IsAlive);
        Assert.True(hero.Has<SaveContent>());
        Assert.True(heroTable.Has<SaveContent>());
        // Without SaveContent these have no id to be saved under, so they stay out of the file.
        Assert.All([machine, buyPlace, assistant], entity => Assert.False(entity.Has<SaveContent>()));

        SaveData written = new SaveDataService(folder.Path, new FixedTimeProvider()).Load();
        Assert.Equal(1, written.LevelIndex);
        ContainerSaveContent heroRecord = Assert.Single(written.Containers);
        Assert.Equal(HeroId, heroRecord.Id);
        ItemsSaveContent cash = Assert.Single(heroRecord.Items);
        Assert.Equal((ItemType.DollarCurrency, 35), (cash.ItemType, cash.Value));
        Assert.Empty(heroRecord.StoredItems);
        Assert.Empty(written.ItemsGroups);
        Assert.Empty(written.Sellables);
        Assert.Empty(written.Openables);
        Assert.Empty(written.Assistants);
        // Tuples sort by id first, so the hero's 1 comes before the table's 9. The machine's id 2
        // must be missing.
        Assert.Equal([(HeroId, 2), (9, 1)], written.Upgradables.Select(u => (u.Id, u.UpgradeLevel)).Order());
        Assert.Null(written.HeroSpawnPosition);
        Assert.False(written.IsStartCurrencyWasGiven);

        // The world runs on until the old scene goes: the piles' items go back to their pools.
        items.Frame();
        Assert.All(beans.Concat(pileItems), item => Assert.False(item.IsAlive));
    }
}
