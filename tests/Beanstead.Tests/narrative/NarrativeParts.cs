using Beanstead.Frame;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Services;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>A HUD element that appears and goes at once and counts how often it was brought up.</summary>
public sealed class CountingHudElement : HudElement
{
    public int Shows { get; private set; }

    public override void UpdateView() => Shows++;
}

/// <summary>Markers asked for, instead of produced from templates.</summary>
internal sealed class RecordingMarkers : ITutorialMarkers
{
    public List<Tutorial> Shown { get; } = [];

    public int Removals { get; private set; }

    public void Show(Tutorial tutorial) => Shown.Add(tutorial);

    public void RemoveAll() => Removals++;
}

/// <summary>
/// The narrative's parts over a script built with <see cref="NarrativeWorld"/>, without the system and its
/// schedule: a test calls the part it looks at and makes this frame's events itself.
/// </summary>
internal sealed class NarrativeParts
{
    private readonly HudService hud;
    private readonly Dictionary<HudElementType, CountingHudElement> elements = [];

    public NarrativeParts(NarrativeWorld world)
    {
        World = world;
        GameplaySceneData sceneData = world.Runtime.CreateObject("Gameplay").AddComponent<GameplaySceneData>();
        sceneData.FindObjectsOnScene();
        hud = world.Runtime.CreateObject("Hud").AddComponent<HudService>();
        var configured = new List<HudElementData>();
        foreach (HudElementType type in new[] { HudElementType.Quests, HudElementType.TutorialHint })
        {
            CountingHudElement element = world.Runtime.CreateObject(type.ToString(), hud.Transform).AddComponent<CountingHudElement>();
            elements[type] = element;
            configured.Add(new HudElementData { ElementType = type, Element = element, AppearType = HudElementAppearType.None });
        }

        hud.Configure(configured, 0.3f, 0.3f);
        hud.SetWorld(world.World);
        hud.InitHudElements(world.StaticData, world.RuntimeData, null, world.SaveData);
        GameAnalyticsService analytics = world.Runtime.CreateObject("Analytics").AddComponent<GameAnalyticsService>();
        analytics.Init(Analytics, Analytics);
        Context = new NarrativeContext(world.World, world.World.NewEntity(), world.SaveData, world.RuntimeData)
        {
            StaticData = world.StaticData,
            SceneData = sceneData,
            Hud = hud,
            Analytics = analytics,
        };
        Triggers = new TriggerEvaluator(Context);
        Events = new NarrativeEvents(world.World);
        QuestBook.Index(Context.Data!, world.Progress);
    }

    public NarrativeWorld World { get; }

    public NarrativeContext Context { get; }

    public TriggerEvaluator Triggers { get; }

    public NarrativeEvents Events { get; }

    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>The names of the analytics events sent, once each.</summary>
    public IEnumerable<string> SentEvents => Analytics.Events.Where(e => e.StartsWith("sdk:design:", StringComparison.Ordinal)).Select(e => e["sdk:design:".Length..]);

    public int SaveRequests => World.World.Filter<Inc<SaveProgressRequest>>().Count;

    public NarrativePeriod Period(int index = 0) => Context.Data!.Periods[index];

    public int Shows(HudElementType type) => elements[type].Shows;

    public bool IsShown(HudElementType type) => !hud.HasElementHidden(type);

    public void Show(HudElementType type) => hud.ShowHudElement(type);

    /// <summary>The end of the frame: its events go.</summary>
    public void EndFrame()
    {
        foreach (Entity entity in World.World.Filter<Inc<Beanstead.Items.ItemsContainerChangedEvent>>())
        {
            entity.Destroy();
        }
    }
}
