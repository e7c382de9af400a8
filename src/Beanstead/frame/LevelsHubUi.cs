/*
 * Builds one button per entry of LevelsScenesPaths when the component starts, and unhooks them
 * when it is destroyed. A press stores the entry's index in the save data and asks the
 * GameController to switch to gameplay. The buttons and listeners lists run in parallel: entry i
 * of one belongs to entry i of the other.
 */
using Beanstead.Data;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Frame;

/// <summary>The level hub's list: one button per level scene; pressing one plays that level.</summary>
public sealed class LevelsHubUi : Component
{
    [Serialized]
    private Transform? levelsContent = null;

    [Serialized]
    private SceneTemplate? selectLevelButtonPrefab = null;

    private readonly List<Button> buttons = [];
    private readonly List<Action> listeners = [];
    private GameController? gameController;
    private GameDataProvider? gameDataProvider;

    public IReadOnlyList<Button> Buttons => buttons;

    protected override void Start()
    {
        gameController = Service<GameController>.Get();
        gameDataProvider = Service<GameDataProvider>.Get();
        if (selectLevelButtonPrefab == null)
        {
            Log.Error("The level hub on {0} has no button template", SceneObject.Path);
            return;
        }

        GameFlowData gameFlow = gameDataProvider.StaticData.GameFlowData;
        for (int i = 0; i < gameFlow.LevelsScenesPaths.Count; i++)
        {
            SceneObject created = Runtime.Instantiate(selectLevelButtonPrefab, levelsContent ?? Transform);
            // A button is required, so its absence throws; the label below is optional and is just
            // left out.
            Button button = created.GetComponentInChildren<Button>(includeInactive: true)
                ?? throw new InvalidOperationException($"The level button template {selectLevelButtonPrefab.ResourcesPath} has no button");
            if (created.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.Text = gameFlow.LevelsScenesPaths[i];
            }

            // The lambda captures the variable, not its value. Without this copy per pass, each
            // button would select the final value of i, which is one past the last level.
            int levelIndex = i;
            Action listener = () => SelectLevel(levelIndex);
            button.OnClick.AddListener(listener);
            buttons.Add(button);
            // The delegate is kept because RemoveListener has to be given the same one that was
            // added.
            listeners.Add(listener);
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].OnClick.RemoveListener(listeners[i]);
        }

        listeners.Clear();
    }

    private void SelectLevel(int levelIndex)
    {
        // The index is set before the switch is requested, so gameplay finds the chosen level.
        gameDataProvider!.SaveData.LevelIndex = levelIndex;
        gameController!.ChangeGameState(new GameStateSwitch(GameState.Gameplay));
    }
}
