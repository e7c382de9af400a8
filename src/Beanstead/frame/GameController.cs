using System.Collections;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;
using Library;

namespace Beanstead.Frame;

/// <summary>
/// The top-level state machine of the bootstrap scene. Requests queue up and are carried out one at a time,
/// across frames: cover the screen if asked, run the callback, leave the old state, enter the new one, uncover.
/// </summary>
public sealed class GameController : Component
{
    [Serialized]
    private StaticData? staticData;

    [Serialized]
    private FadeTransition? fadeTransition;

    private readonly Queue<GameStateSwitch> gameStateQueue = new(2);
    private readonly Dictionary<GameState, GameStateController> statesControllers = new(GameStateComparer.Instance);
    private GameStateController? currentGameStateController;
    private GameState gameState = GameState.None;

    public GameState GameState => gameState;

    public StaticData? StaticData => staticData;

    public FadeTransition? FadeTransition => fadeTransition;

    /// <summary>Requests waiting for the switch in progress to end.</summary>
    public int QueuedCount => gameStateQueue.Count;

    /// <summary>Queues a switch; it starts on a later frame, once no other switch runs.</summary>
    public void ChangeGameState(GameStateSwitch nextGameState) => gameStateQueue.Enqueue(nextGameState);

    /// <summary>Puts a controller in a state's slot; the start-up fills only the slots still empty.</summary>
    internal void SetStateController(GameState state, GameStateController controller) => statesControllers[state] = controller;

    internal void Configure(StaticData? staticData, FadeTransition? fadeTransition)
    {
        this.staticData = staticData;
        this.fadeTransition = fadeTransition;
    }

    protected override void Start()
    {
        Service<GameController>.Set(this);
        statesControllers.TryAdd(GameState.Init, new InitController(this, staticData));
        statesControllers.TryAdd(GameState.LevelsHub, new LevelsHubController(this));
        statesControllers.TryAdd(GameState.Gameplay, new GameplayController(this));
        statesControllers.TryAdd(GameState.Shutdown, new ShutdownController(this));
        ChangeGameState(new GameStateSwitch(GameState.Init));
    }

    protected override void Update()
    {
        if (gameStateQueue.Count > 0 && gameState != GameState.Switching)
        {
            StartRoutine(SwitchGameState(gameStateQueue.Dequeue()));
        }
    }

    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator SwitchGameState(GameStateSwitch next)
    {
        Log.Info("Changing game state from {0} to {1}...", gameState, next.GameState);
        gameState = GameState.Switching;

        if (next.IsFadeNeeded)
        {
            FadeTransition fade = fadeTransition
                ?? throw new InvalidOperationException("A switch asks for the fade, but the game controller has none");
            bool covered = false;
            fade.ShowTransition(() => covered = true);
            while (!covered)
            {
                yield return null;
            }
        }

        next.OnFadeComplete?.Invoke();

        if (currentGameStateController != null)
        {
            yield return currentGameStateController.OnLeave();
        }

        currentGameStateController = statesControllers.TryGetValue(next.GameState, out GameStateController? controller)
            ? controller
            : throw new InvalidOperationException(Log.Format("There is no controller for game state {0}", next.GameState));
        yield return currentGameStateController.OnEnter();

        if (next.IsFadeNeeded)
        {
            fadeTransition!.HideTransition();
        }

        gameState = next.GameState;
        Log.Info("Game state changed to {0}", gameState);
        yield return null;
    }
}
