using System.Collections;
using Library;

namespace Beanstead.Frame;

/// <summary>
/// Leaves the game on request: writes the progress whether or not saving is allowed at the moment, and releases
/// the configuration. Quitting the application does not pass through it; the level saves on quit by itself.
/// </summary>
public sealed class ShutdownController(GameController gameController) : GameStateController(gameController)
{
    public override IEnumerator OnEnter()
    {
        Service<GameDataProvider>.Get().Shutdown();
        yield return null;
    }
}
