using System.Collections;

namespace Beanstead.Frame;

/// <summary>Enters the game: runs the start-up operations in order behind the title screen, then asks for the level.</summary>
public sealed class InitController : GameStateController
{
    private readonly StaticData? staticData;

    public InitController(GameController gameController, StaticData? staticData)
        : base(gameController)
        => this.staticData = staticData;

    /// <summary>Raised after each start-up operation with index / (count - 1): 0, 0.25, 0.5, 0.75, 1.</summary>
    public static event Action<float>? InitProgressChanged;

    public override IEnumerator OnEnter()
    {
        var runtime = GameController.Runtime;
        IInitOperation[] operations =
        [
            new InitEngineDefaults(runtime),
            new InitServices(runtime),
            new InitTitleScreen(runtime),
            new InitData(runtime, staticData),
            new InitTweening(runtime),
        ];

        for (int i = 0; i < operations.Length; i++)
        {
            IInitOperation operation = operations[i];
            operation.Execute();
            while (!operation.IsFinished)
            {
                yield return null;
            }

            InitProgressChanged?.Invoke(i / (float)(operations.Length - 1));
        }

        // The level hub is reached only when asked for on the command line: the level flow never goes there.
        bool toHub = runtime.TryGetModule<LaunchOptions>()?.Hub == true;
        GameController.ChangeGameState(new GameStateSwitch(toHub ? GameState.LevelsHub : GameState.Gameplay));
        yield return null;
    }
}
