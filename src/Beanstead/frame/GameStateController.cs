using System.Collections;

namespace Beanstead.Frame;

/// <summary>
/// The enter and leave steps of one top-level state. The game controller runs each step to its end across
/// frames, as a routine nested in its switch.
/// </summary>
public abstract class GameStateController
{
    protected GameStateController(GameController gameController) => GameController = gameController;

    public GameController GameController { get; }

    public virtual IEnumerator OnEnter()
    {
        yield return null;
    }

    public virtual IEnumerator OnLeave()
    {
        yield return null;
    }
}
