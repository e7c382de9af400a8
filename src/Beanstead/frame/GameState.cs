namespace Beanstead.Frame;

/// <summary>Top-level states of the application.</summary>
public enum GameState
{
    None = 0,
    Switching = 1,
    Init = 2,
    LevelsHub = 3,
    Gameplay = 4,
    Shutdown = 5,
}

/// <summary>Compares game states by their integer value, so state-keyed maps never box.</summary>
public sealed class GameStateComparer : IEqualityComparer<GameState>
{
    public static readonly GameStateComparer Instance = new();

    private GameStateComparer()
    {
    }

    public bool Equals(GameState x, GameState y) => (int)x == (int)y;

    public int GetHashCode(GameState obj) => (int)obj;
}

/// <summary>One queued request to switch the top-level state.</summary>
/// <param name="GameState">The state to enter.</param>
/// <param name="IsFadeNeeded">Cover the screen with the fade before leaving and uncover it after entering.</param>
/// <param name="OnFadeComplete">Called once the screen is covered (at once without a fade), before the old state is left.</param>
public readonly record struct GameStateSwitch(GameState GameState, bool IsFadeNeeded = false, Action? OnFadeComplete = null);
