/*
 * Watches the player's input on each run until one entity interacts, then reports that moment
 * through GameAnalyticsService and goes idle. Two flags split the work: one in this system ends
 * its polling, the other in RuntimeData limits "first_tap".
 */
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Persistence;
using Library.Ecs;

namespace Beanstead.Services;

/// <summary>At the player's first interaction of a level load: "first_tap" once a run, and the level's progression start.</summary>
public sealed class AnalyticsSystem : IEcsRunSystem
{
    /// <summary>
    /// Held per system instance, so a new instance given the same RuntimeData sends the level start
    /// again but not "first_tap".
    /// </summary>
    private bool isFirstTapHappened;

    // Filled by injection.
    private readonly GameAnalyticsService? analyticsService = null;
    private readonly RuntimeData? runtimeData = null;
    private readonly SaveData? saveData = null;
    private readonly EcsFilter<Inc<PlayerInput>> playerInputs = null!;
    private readonly EcsPool<PlayerInput> playerInputPool = null!;

    public void Run()
    {
        // With a dependency missing, nothing is marked as done and the next run tries again.
        if (isFirstTapHappened || analyticsService == null || runtimeData == null || saveData == null)
        {
            return;
        }

        foreach (Entity entity in playerInputs)
        {
            if (!playerInputPool.Get(entity).IsInteracts)
            {
                continue;
            }

            if (!runtimeData.isFirstTapEventAlreadySent)
            {
                analyticsService.SendEvent(AnalyticKeys.FirstTap, new Dictionary<string, object> { [Params.Level] = saveData.LevelNumber });
                runtimeData.isFirstTapEventAlreadySent = true;
            }

            // A completed game sends no level start, yet the interaction still ends the polling.
            if (!saveData.IsCompleteGame)
            {
                analyticsService.SendProgressionEvent(
                    AnalyticKeys.LevelEvent(saveData.LevelNumber),
                    new Dictionary<string, object> { [Params.LevelPlayTime] = saveData.LevelPlayedTime },
                    ProgressionStatus.Start);
            }

            isFirstTapHappened = true;
            return;
        }
    }
}
