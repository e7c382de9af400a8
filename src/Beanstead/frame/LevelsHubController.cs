/*
 * Loads the hub scene on entering the state and unloads it on leaving, each as a coroutine that
 * yields once per frame until the scene operation reports done.
 */
using System.Collections;
using Engine.Logging;
using Engine.Scenes;

namespace Beanstead.Frame;

/// <summary>Shows the level hub: its scene is loaded on top of the bootstrap scene while the state lasts.</summary>
public sealed class LevelsHubController(GameController gameController) : GameStateController(gameController)
{
    public const string HubScenePath = "Game/Scenes/LevelsHub";

    public override IEnumerator OnEnter()
    {
        SceneOperation? loading = null;
        try
        {
            loading = GameController.Runtime.Scenes.LoadSceneAsync(HubScenePath);
        }
        catch (Exception exception)
        {
            Log.Error("Can't start loading the level hub {0}: {1}", HubScenePath, exception.Message);
        }

        // If starting the load threw, loading is still null, so the pattern fails at once and
        // OnEnter ends without waiting.
        while (loading is { IsDone: false })
        {
            yield return null;
        }
    }

    public override IEnumerator OnLeave()
    {
        SceneOperation unloading = GameController.Runtime.Scenes.UnloadSceneAsync(HubScenePath);
        while (!unloading.IsDone)
        {
            yield return null;
        }
    }
}
