using System.Globalization;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Library.Binding;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Narrative;

/// <summary>
/// What the parts of the narrative share: the world and the data holders, the screens and the HUD, and the
/// requests every part makes. Built once the narrative system has its injected fields.
/// </summary>
internal sealed class NarrativeContext
{
    private readonly EcsFilter<Inc<HeroComponent, ItemsContainer, ItemsStorage>> heroes;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool;
    private readonly EcsPool<ChangeGameplayStateEvent> changeStatePool;

    public NarrativeContext(EcsWorld world, Entity narrativeEntity, SaveData saveData, RuntimeData runtimeData)
    {
        World = world;
        NarrativeEntity = narrativeEntity;
        SaveData = saveData;
        RuntimeData = runtimeData;
        heroes = world.Filter<Inc<HeroComponent, ItemsContainer, ItemsStorage>>();
        saveRequestPool = world.GetPool<SaveProgressRequest>();
        changeStatePool = world.GetPool<ChangeGameplayStateEvent>();
    }

    public EcsWorld World { get; }

    /// <summary>The entity that carries the presentation data of the running action.</summary>
    public Entity NarrativeEntity { get; }

    public SaveData SaveData { get; }

    public RuntimeData RuntimeData { get; }

    public StaticData? StaticData { get; init; }

    public GameplaySceneData? SceneData { get; init; }

    public UiService? Ui { get; init; }

    public HudService? Hud { get; init; }

    public GameAnalyticsService? Analytics { get; init; }

    public RateUsService? RateUs { get; init; }

    /// <summary>The progress of the current day; a day change replaces it.</summary>
    public NarrativeProgress Progress => SaveData.NarrativeProgress;

    public NarrativeData? Data => SceneData?.Narrative;

    public UiScreenType CurrentScreen => Ui?.CurrentScreenType ?? UiScreenType.None;

    public static Entity EntityOf(EcsEntityGameObject? entityGameObject) => entityGameObject?.Entity ?? Entity.Null;

    public void RequestSave() => saveRequestPool.Get(World.NewEntity());

    public void RequestGameplayState(GameplayState state) => changeStatePool.Get(World.NewEntity()).NextGameplayState = state;

    /// <summary>Sends "key_id"; the id prints as its member name.</summary>
    public void SendEvent<TId>(string key, TId id)
        where TId : struct, Enum
    {
        if (Analytics == null)
        {
            return;
        }

        Analytics.SendEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, id));
    }

    /// <summary>Shows or hides a HUD element; a HUD without it is left alone.</summary>
    public void SetHudElement(HudElementType type, bool isShown)
    {
        if (Hud == null || !Hud.HasElement(type))
        {
            return;
        }

        if (isShown)
        {
            Hud.ShowHudElement(type);
        }
        else
        {
            Hud.HideHudElement(type);
        }
    }

    /// <summary>The hero is the first entity with a hero's container and storage.</summary>
    public bool TryGetHero(out Entity hero)
    {
        foreach (Entity entity in heroes)
        {
            hero = entity;
            return true;
        }

        hero = Entity.Null;
        return false;
    }
}
