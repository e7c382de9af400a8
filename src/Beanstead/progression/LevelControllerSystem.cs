using Beanstead.Assistants;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine;
using Engine.Logging;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Progression;

/// <summary>
/// Moves on to the next level when asked: has the game controller play the level again behind the fade, and
/// once the fade covers the screen leaves this level in one step as far as the file is concerned: the level
/// index moves on (wrapping to the first level after the last, for good marking the game as completed), this
/// level's progress is reset and written, and only then is the level reported completed. Until that step a save
/// holds this level as it stands; after it, this world writes nothing more.
/// </summary>
public sealed class LevelControllerSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; the game controller, analytics and the save are absent in some test worlds.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly SaveData? saveData = null;
    private readonly GameController? gameController = null;
    private readonly GameplayEcsController? ecsController = null;
    private readonly GameAnalyticsService? analyticsService = null;
    private readonly EcsFilter<Inc<GoToNextLevelRequest>> nextLevelRequests = null!;
    private readonly EcsFilter<Inc<HeroComponent, ItemsContainer, ItemsStorage>> heroBackpacks = null!;
    private readonly EcsFilter<Inc<ItemsGroup>> itemsGroups = null!;
    private readonly EcsFilter<Inc<ItemsContainer, SaveContent>, Exc<HeroComponent>> savedContainers = null!;
    private readonly EcsFilter<Inc<Openable, SaveContent>> savedOpenables = null!;
    private readonly EcsFilter<Inc<Sellable, SaveContent>> savedSellables = null!;
    private readonly EcsFilter<Inc<Assistant, SaveContent>> savedAssistants = null!;
    private readonly EcsFilter<Inc<UpgradeObject, SaveContent>, Exc<HeroComponent>> savedUpgrades = null!;
    private readonly EcsPool<GoToNextLevelRequest> nextLevelRequestPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemsGroup> groupPool = null!;
    private readonly EcsPool<ItemInGroup> inGroupPool = null!;
    private readonly EcsPool<UpgradeObject> upgradePool = null!;
    private readonly EcsPool<SaveContent> saveContentPool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;

    private SaveAndLoadProgressSystem? saveSystem;
    private Action? leaveLevel;
    private float finishedPlayTime;

    /// <param name="saveSystem">The save to write at the reset; by default the one in this world's update list.</param>
    public LevelControllerSystem(SaveAndLoadProgressSystem? saveSystem = null) => this.saveSystem = saveSystem;

    public void Init()
    {
        saveSystem ??= ecsController?.UpdateSystems?.Find<SaveAndLoadProgressSystem>();
        leaveLevel = LeaveLevel;
    }

    public void Run()
    {
        if (nextLevelRequests.Count == 0 || saveData == null)
        {
            return;
        }

        foreach (Entity request in nextLevelRequests)
        {
            finishedPlayTime = nextLevelRequestPool.Get(request).LevelPlayedTime;
            break;
        }

        if (gameController == null)
        {
            Log.Warning("No game controller to switch the level: the level is left at once and the next start opens the next one");
            LeaveLevel();
            return;
        }

        gameController.ChangeGameState(new GameStateSwitch(GameState.Gameplay, IsFadeNeeded: true, OnFadeComplete: leaveLevel));
    }

    /// <summary>
    /// The level change as the file sees it, run once the fade covers the screen: the next level's index with
    /// this level's progress reset, in one save; then this level is reported completed.
    /// </summary>
    private void LeaveLevel()
    {
        if (saveData == null)
        {
            return;
        }

        int levelNumber = saveData.LevelNumber;
        bool wasCompleted = saveData.IsCompleteGame;
        AdvanceLevelIndex(saveData, runtime.Scenes.SceneCountInBuild - staticData.GameFlowData.FirstLevelSceneIndex);
        ResetLevel();
        if (!wasCompleted)
        {
            analyticsService?.SendProgressionEvent(
                AnalyticKeys.LevelEvent(levelNumber),
                new Dictionary<string, object> { [Params.LevelPlayTime] = finishedPlayTime },
                ProgressionStatus.Complete);
        }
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
    /// reach the save, which is written at once and is this world's last.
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
        saveSystem.SaveLastProgress();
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
