using Beanstead.Assistants;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Engine;
using Engine.Logging;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Progression;

/// <summary>
/// Moves on to the next level when asked: advances the level index (wrapping to the first level after the last,
/// for good marking the game as completed), then has the game controller play the level again behind the fade,
/// resetting this level's progress once the fade covers the screen.
/// </summary>
public sealed class LevelControllerSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; the game controller and the save are absent in some test worlds.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly SaveData? saveData = null;
    private readonly GameController? gameController = null;
    private readonly GameplayEcsController? ecsController = null;
    private readonly EcsFilter<Inc<GoToNextLevelRequest>> nextLevelRequests = null!;
    private readonly EcsFilter<Inc<HeroComponent, ItemsContainer, ItemsStorage>> heroBackpacks = null!;
    private readonly EcsFilter<Inc<ItemsGroup>> itemsGroups = null!;
    private readonly EcsFilter<Inc<ItemsContainer, SaveContent>, Exc<HeroComponent>> savedContainers = null!;
    private readonly EcsFilter<Inc<Openable, SaveContent>> savedOpenables = null!;
    private readonly EcsFilter<Inc<Sellable, SaveContent>> savedSellables = null!;
    private readonly EcsFilter<Inc<Assistant, SaveContent>> savedAssistants = null!;
    private readonly EcsFilter<Inc<UpgradeObject, SaveContent>, Exc<HeroComponent>> savedUpgrades = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemsGroup> groupPool = null!;
    private readonly EcsPool<ItemInGroup> inGroupPool = null!;
    private readonly EcsPool<UpgradeObject> upgradePool = null!;
    private readonly EcsPool<SaveContent> saveContentPool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;

    private SaveAndLoadProgressSystem? saveSystem;
    private Action? resetLevel;

    /// <param name="saveSystem">The save to write at the reset; by default the one in this world's update list.</param>
    public LevelControllerSystem(SaveAndLoadProgressSystem? saveSystem = null) => this.saveSystem = saveSystem;

    public void Init()
    {
        saveSystem ??= ecsController?.UpdateSystems?.Find<SaveAndLoadProgressSystem>();
        resetLevel = ResetLevel;
    }

    public void Run()
    {
        if (nextLevelRequests.Count == 0 || saveData == null)
        {
            return;
        }

        int levelsCount = runtime.Scenes.SceneCountInBuild - staticData.GameFlowData.FirstLevelSceneIndex;
        AdvanceLevelIndex(saveData, levelsCount);
        if (gameController == null)
        {
            Log.Warning("No game controller to switch the level: level index {0} waits for the next start", saveData.LevelIndex);
            return;
        }

        gameController.ChangeGameState(new GameStateSwitch(GameState.Gameplay, IsFadeNeeded: true, OnFadeComplete: resetLevel));
    }

    /// <summary>The next level's index; after the last level the first again, and the game counts as completed.</summary>
    public static void AdvanceLevelIndex(SaveData saveData, int levelsCount)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        int last = levelsCount - 1;
        if (saveData.LevelIndex >= last)
        {
            saveData.LevelIndex = 0;
            saveData.IsCompleteGame = true;
        }
        else
        {
            saveData.LevelIndex++;
        }
    }

    /// <summary>
    /// Forgets this level's progress so the next level starts fresh: only the hero's cash and the hero's upgrade
    /// reach the save, which is written at once.
    /// </summary>
    public void ResetLevel()
    {
        if (saveData == null)
        {
            return;
        }

        saveData.HeroSpawnPosition = null;
        saveData.IsStartCurrencyWasGiven = false;
        saveData.IsCustomersLock = true;
        saveData.CompletedSequenceOrderIndices = [];
        saveData.CurrentSpecialOrdersIds = [];
        saveData.NarrativeProgress = new NarrativeProgress();

        EmptyBackpacks();
        DestroyItemsGroups();

        foreach (Entity entity in savedContainers)
        {
            saveContentPool.Remove(entity);
        }

        foreach (Entity entity in savedOpenables)
        {
            saveContentPool.Remove(entity);
        }

        foreach (Entity entity in savedSellables)
        {
            saveContentPool.Remove(entity);
        }

        foreach (Entity entity in savedAssistants)
        {
            saveContentPool.Remove(entity);
        }

        foreach (Entity entity in savedUpgrades)
        {
            // The hero's upgrade table may sit on an object of its own.
            if (upgradePool.Get(entity).UpgradeSourceType != UpgradeSourceType.Hero)
            {
                saveContentPool.Remove(entity);
            }
        }

        if (saveSystem == null)
        {
            Log.Warning("No progress save in this world: the level reset is not written");
            return;
        }

        // Written even while a sequence holds saving back, or the next level would start from this one's state.
        saveSystem.SaveProgress(ignoreSaveProgressAvailability: true);
    }

    private void EmptyBackpacks()
    {
        foreach (Entity hero in heroBackpacks)
        {
            ItemsContainer container = containerPool.Get(hero);
            foreach (ItemType kind in container.CurrentItemsWallet.GetItemsTypes())
            {
                if (kind != ItemType.DollarCurrency)
                {
                    container.CurrentItemsWallet[kind] = 0;
                    container.ApprovedItemsWallet[kind] = 0;
                }
            }

            List<Entity>? linked = storagePool.Get(hero).LinkedEntities;
            if (linked == null)
            {
                continue;
            }

            foreach (Entity item in linked)
            {
                if (item.IsAlive)
                {
                    destroyPool.Replace(item, default);
                }
            }

            linked.Clear();
        }
    }

    private void DestroyItemsGroups()
    {
        foreach (Entity group in itemsGroups)
        {
            foreach (Entity item in groupPool.Get(group).ItemsEntitiesInGroup ?? [])
            {
                if (item.IsAlive && inGroupPool.Has(item) && inGroupPool.Get(item).GroupEntity == group)
                {
                    destroyPool.Replace(item, default);
                }
            }

            // At once, not by request: the old world is torn down within this frame, and its last save must not see the pile.
            group.Destroy();
        }
    }
}
