using Beanstead.Frame;
using Beanstead.Persistence;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// A full-screen menu or pop-up below the UI canvas. The screens' owner initialises it with the shared data
/// (none at start-up) and shows and hides it; the returned seconds tell how long each animation lasts.
/// </summary>
public abstract class UiScreen : Component
{
    [Serialized]
    private Canvas? canvas = null;

    /// <summary>The screen's own canvas.</summary>
    public Canvas? Canvas => canvas;

    public StaticData? StaticData { get; private set; }

    public RuntimeData? RuntimeData { get; private set; }

    public GameplaySceneData? SceneData { get; private set; }

    public SaveData? SaveData { get; private set; }

    public EcsWorld? World { get; private set; }

    /// <summary>The screen covers the game, so the game's audio is muffled while it is current.</summary>
    public bool IsOverlapping { get; set; }

    public abstract UiScreenType ScreenType { get; }

    /// <summary>The button that closes the screen, if it has one; Esc presses it.</summary>
    public virtual Button? CloseButton => null;

    public virtual void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        StaticData = staticData;
        RuntimeData = runtimeData;
        SceneData = sceneData;
        SaveData = saveData;
        World = world;
    }

    public virtual void Shutdown() => World = null;

    /// <summary>Starts showing; returns the seconds until the screen is fully shown.</summary>
    public virtual float Show() => 0f;

    /// <summary>Starts hiding; returns the seconds until the screen is fully hidden.</summary>
    public virtual float Hide() => 0f;
}
