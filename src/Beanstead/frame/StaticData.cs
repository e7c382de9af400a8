using Beanstead.Data;
using Beanstead.Services;
using Engine.Audio;
using Engine.Content;
using Engine.Scenes;
using Library.Pools;

namespace Beanstead.Frame;

/// <summary>
/// The authored configuration of the game, one asset per record. Read-only at run time apart from the lookup
/// tables <see cref="Init"/> builds.
/// </summary>
public sealed class StaticData
{
    [Serialized]
    private GameFlowData gameFlowData = new();

    [Serialized]
    private PrefabsLookup prefabsLookup = new();

    [Serialized]
    private ItemsData? itemsData;

    [Serialized]
    private EconomicsData? economicsData;

    [Serialized]
    private InputData inputData = new();

    [Serialized]
    private TutorialsData tutorialsData = new();

    [Serialized]
    private AnimationsParametersData animationsParametersData = new();

    [Serialized]
    private HumanAnimationsData humanAnimationsData = new();

    [Serialized]
    private AudioData? audioData;

    [Serialized]
    private UiData uiData = new();

    [Serialized]
    private CustomersData customersData = new();

    [Serialized]
    private VisualData visualData = new();

    [Serialized]
    private ShopData shopData = new();

    [Serialized]
    private HeroSkinsData heroSkinsData = new();

    public StaticData()
    {
    }

    public StaticData(GameFlowData gameFlowData, PrefabsLookup? prefabsLookup = null, ItemsData? itemsData = null, EconomicsData? economicsData = null, AudioData? audioData = null)
    {
        this.gameFlowData = gameFlowData;
        this.prefabsLookup = prefabsLookup ?? new PrefabsLookup();
        this.itemsData = itemsData;
        this.economicsData = economicsData;
        this.audioData = audioData;
    }

    public GameFlowData GameFlowData => gameFlowData;

    public PrefabsLookup PrefabsLookup => prefabsLookup;

    public ItemsData? ItemsData => itemsData;

    public EconomicsData? EconomicsData => economicsData;

    public InputData InputData
    {
        get => inputData;
        init => inputData = value;
    }

    public TutorialsData TutorialsData
    {
        get => tutorialsData;
        init => tutorialsData = value;
    }

    public AnimationsParametersData AnimationsParametersData
    {
        get => animationsParametersData;
        init => animationsParametersData = value;
    }

    public HumanAnimationsData HumanAnimationsData
    {
        get => humanAnimationsData;
        init => humanAnimationsData = value;
    }

    public AudioData? AudioData => audioData;

    public UiData UiData
    {
        get => uiData;
        init => uiData = value;
    }

    public CustomersData CustomersData
    {
        get => customersData;
        init => customersData = value;
    }

    public VisualData VisualData
    {
        get => visualData;
        init => visualData = value;
    }

    public ShopData ShopData
    {
        get => shopData;
        init => shopData = value;
    }

    public HeroSkinsData HeroSkinsData
    {
        get => heroSkinsData;
        init => heroSkinsData = value;
    }

    /// <summary>A sandbox build plays the narrative without its locks.</summary>
    public bool IsSandbox { get; set; }

    /// <summary>Builds every record's lookup tables, in the order the records depend on each other.</summary>
    public void Init(SceneManager scenes, SoundLibrary? soundLibrary = null)
    {
        // Later records read the tables of earlier ones, so the order is fixed: easing curves, game flow,
        // prefabs, audio, order bubbles, animation parameters, human animations, items, economics, shop,
        // customers, hero skins.
        gameFlowData.Init(scenes);
        prefabsLookup.Init();
        audioData?.Init(soundLibrary);
        uiData.Orders.Init();
        animationsParametersData.Init();
        humanAnimationsData.Init();
        itemsData?.Init();
        economicsData?.Init();
        shopData.Init();
        customersData.Init();
        heroSkinsData.Init();
    }

    /// <summary>Nothing to release: the records live for the whole run.</summary>
    public void Cleanup()
    {
    }
}
