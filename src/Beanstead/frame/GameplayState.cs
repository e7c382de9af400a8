namespace Beanstead.Frame;

/// <summary>What the level is doing; systems that pause during sequences read it from <see cref="RuntimeData"/>.</summary>
public enum GameplayState
{
    None = 0,
    MainGameplay = 10,
    NarrativeSequence = 20,
    LevelFinished = 50,
}

/// <summary>Asks for the gameplay state to change; takes effect from the next frame.</summary>
public struct ChangeGameplayStateEvent
{
    public GameplayState NextGameplayState;
}
