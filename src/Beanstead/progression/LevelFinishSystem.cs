using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Persistence;
using Engine;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Progression;

/// <summary>
/// Unlocks the finish spot when it is bought, ends the level when the hero stands still on it, and asks for the
/// next level half a second later, once per world. The level's completion is reported when the level is left
/// for good, so a run that ends in between does not report it twice.
/// </summary>
public sealed class LevelFinishSystem : IEcsInitSystem, IEcsRunSystem
{
    public const float MinStandStillTime = 0.1f;
    public const float WaitBeforeChangeLevelTime = 0.5f;

    // Filled by injection; the save is absent in some test worlds.
    private readonly EngineRuntime runtime = null!;
    private readonly RuntimeData runtimeData = null!;
    private readonly SaveData? saveData = null;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<LevelFinishPlace>> finishPlaces = null!;
    private readonly EcsFilter<Inc<LevelFinishPlace, BoughtEvent>> boughtFinishPlaces = null!;
    private readonly EcsFilter<Inc<HeroComponent, Movable, InteractionAgent>> heroes = null!;
    private readonly EcsPool<LevelFinishPlace> finishPlacePool = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<InteractionAgent> agentPool = null!;
    private readonly EcsPool<ChangeGameplayStateEvent> changeStatePool = null!;
    private readonly EcsPool<GoToNextLevelRequest> nextLevelRequestPool = null!;

    private float waitBeforeChangeLevelCurrentTime;
    private bool isLevelChanging;
    private float finishedPlayTime;

    public void Init()
    {
        // A spot whose purchase an earlier run saved stays open; the provider locks every other one.
        foreach (Entity entity in finishPlaces)
        {
            if (sellablePool.Has(entity) && sellablePool.Get(entity).State == SellableState.Bought)
            {
                finishPlacePool.Get(entity).IsLocked = false;
            }
        }
    }

    public void Run()
    {
        foreach (Entity entity in boughtFinishPlaces)
        {
            finishPlacePool.Get(entity).IsLocked = false;
        }

        if (runtimeData.GameplayState == GameplayState.MainGameplay)
        {
            foreach (Entity hero in heroes)
            {
                if (IsStandingOnUnlockedFinish(hero))
                {
                    FinishLevel();
                    break;
                }
            }
        }

        if (runtimeData.GameplayState == GameplayState.LevelFinished && !isLevelChanging)
        {
            waitBeforeChangeLevelCurrentTime += runtime.Time.DeltaTime;
            if (waitBeforeChangeLevelCurrentTime >= WaitBeforeChangeLevelTime)
            {
                nextLevelRequestPool.Get(world.NewEntity()).LevelPlayedTime = finishedPlayTime;
                isLevelChanging = true;
            }
        }
    }

    private bool IsStandingOnUnlockedFinish(Entity hero)
    {
        List<Entity>? places = agentPool.Get(hero).LinkedPlaceEntities;
        if (places == null)
        {
            return false;
        }

        foreach (Entity place in places)
        {
            if (place.IsAlive && finishPlacePool.Has(place))
            {
                // Only the first finish spot the hero stands in counts.
                return !finishPlacePool.Get(place).IsLocked && movablePool.Get(hero).StandStillTime > MinStandStillTime;
            }
        }

        return false;
    }

    private void FinishLevel()
    {
        changeStatePool.Get(world.NewEntity()).NextGameplayState = GameplayState.LevelFinished;
        finishedPlayTime = saveData?.LevelPlayedTime ?? 0f;
    }
}
