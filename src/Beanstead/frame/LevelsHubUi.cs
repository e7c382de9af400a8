/*
 * Fills the level hub when it starts and carries a press through to the game. Start makes one
 * button per entry of the game flow's level list, compares each index with the saved one to choose
 * the card's state, and hooks the button to SelectLevel. That method stores the chosen index in
 * the progress and asks for the gameplay state. Start also listens for language changes to relabel
 * the cards, and OnDestroy takes back both kinds of subscription.
 */
using Beanstead.Data;
using Beanstead.Services;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Frame;

/// <summary>
/// The level hub: one card per level scene of the build, with the café's picture, name and how far the player
/// got (from the progress's level index); pressing one plays that level.
/// </summary>
public sealed class LevelsHubUi : Component
{
    /// <summary>Where the cafés' pictures are: "UI/Cafes/Lev01.png" under the resources, made by the thumbnails tool.</summary>
    public const string PicturesFolder = "UI/Cafes";

    /// <summary>
    /// When this is not set, the buttons are created under the hub's own transform.
    /// </summary>
    [Serialized]
    private Transform? levelsContent = null;

    [Serialized]
    private SceneTemplate? selectLevelButtonPrefab = null;

    private readonly List<Button> buttons = [];
    /// <summary>
    /// Can be shorter than the button list, since a template without a LevelCard adds only a
    /// button; don't pair the two by index.
    /// </summary>
    private readonly List<LevelCard> cards = [];
    /// <summary>
    /// The delegate at each index belongs to the button at the same index. They are kept because
    /// removal needs the very delegate that was added.
    /// </summary>
    private readonly List<Action> listeners = [];
    private GameController? gameController;
    private GameDataProvider? gameDataProvider;
    /// <summary>
    /// The object whose event was hooked, held so that OnDestroy unhooks from that same one.
    /// </summary>
    private Localization? subscribed;
    private Action<string>? onLanguageChanged;

    public IReadOnlyList<Button> Buttons => buttons;

    public IReadOnlyList<LevelCard> Cards => cards;

    /// <summary>The resources path of a café's picture.</summary>
    public static string PicturePath(string sceneName) => PicturesFolder + "/" + sceneName;

    protected override void Start()
    {
        gameController = Service<GameController>.Get();
        gameDataProvider = Service<GameDataProvider>.Get();
        LocalizationService? localization = Service<LocalizationService>.Get(canBeNull: true);
        if (selectLevelButtonPrefab == null)
        {
            Log.Error("The level hub on {0} has no button template", SceneObject.Path);
            // Nothing has been hooked yet, so OnDestroy finds empty lists and no subscription.
            return;
        }

        GameFlowData gameFlow = gameDataProvider.StaticData.GameFlowData;
        // Without saved progress the first café is the current one. With index 2 and four levels
        // the cards read Played, Played, Current, NotReached.
        int current = gameDataProvider.HasSaveData ? gameDataProvider.SaveData.LevelIndex : 0;
        for (int i = 0; i < gameFlow.LevelsScenesPaths.Count; i++)
        {
            string sceneName = gameFlow.LevelsScenesPaths[i];
            SceneObject created = Runtime.Instantiate(selectLevelButtonPrefab, levelsContent ?? Transform);
            Button button = created.GetComponentInChildren<Button>(includeInactive: true)
                ?? throw new InvalidOperationException($"The level button template {selectLevelButtonPrefab.ResourcesPath} has no button");
            // A template with a card gets the full display; a plainer one shows just the scene
            // name on its first label.
            if (created.GetComponentInChildren<LevelCard>(includeInactive: true) is { } card)
            {
                card.Show(i, sceneName, LevelCard.StateOf(i, current), LoadPicture(sceneName), localization);
                cards.Add(card);
            }
            else if (created.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.Text = sceneName;
            }

            // A copy for each pass: the loop variable is shared by the closures, so capturing it
            // would make every button select the final count, past the last level.
            int levelIndex = i;
            Action listener = () => SelectLevel(levelIndex);
            button.OnClick.AddListener(listener);
            buttons.Add(button);
            listeners.Add(listener);
        }

        if (localization is { IsInitialised: true })
        {
            subscribed = localization.Reader;
            // The language passed in is ignored, because each card reads its texts through its own
            // service reference.
            onLanguageChanged = _ => cards.ForEach(c => c.Localize());
            subscribed.LanguageChanged += onLanguageChanged;
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].OnClick.RemoveListener(listeners[i]);
        }

        listeners.Clear();
        if (subscribed != null)
        {
            subscribed.LanguageChanged -= onLanguageChanged;
            subscribed = null;
        }
    }

    // A café without its picture still gets its card; the missing file is worth a line in the log.
    private UiTexture? LoadPicture(string sceneName)
    {
        string path = PicturePath(sceneName);
        ContentLibrary content = Runtime.Content;
        // Checked before loading so that a missing picture is only a warning, while one that
        // exists but can't be read is logged as an error below.
        if (!content.Exists<ContentFile>(path))
        {
            Log.Warning("The hub has no picture of {0}: make one with tools/CafeThumbnails ({1})", sceneName, path);
            return null;
        }

        try
        {
            return UiTexture.FromPng(content.Load<ContentFile>(path).FullPath);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException)
        {
            // Only read and format failures end here, leaving the card without a picture; other
            // exceptions pass through and stop Start.
            Log.Error("Can't read the hub's picture of {0}: {1}", sceneName, exception.Message);
            return null;
        }
    }

    /// <summary>
    /// The index is stored before the state change is requested, so the level flow can read it. It
    /// replaces the saved index: after pressing card 0, the later cafés count as not reached.
    /// </summary>
    private void SelectLevel(int levelIndex)
    {
        gameDataProvider!.SaveData.LevelIndex = levelIndex;
        gameController!.ChangeGameState(new GameStateSwitch(GameState.Gameplay));
    }
}
