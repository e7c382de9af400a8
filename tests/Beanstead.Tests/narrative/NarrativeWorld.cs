using System.Text.Json;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Engine;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>Counts what the narrative asked for before the requests are removed at the end of the frame.</summary>
public sealed class NarrativeProbe : IEcsRunSystem
{
    private readonly EcsFilter<Inc<SaveProgressRequest>> saves = null!;
    private readonly EcsFilter<Inc<ChangeGameplayStateEvent>> stateChanges = null!;

    public int Saves { get; private set; }

    public List<GameplayState> StateChanges { get; } = [];

    public void Run()
    {
        Saves += saves.Count;
        foreach (Entity entity in stateChanges)
        {
            StateChanges.Add(entity.Get<ChangeGameplayStateEvent>().NextGameplayState);
        }

        foreach (Entity entity in saves)
        {
            entity.Destroy();
        }
    }
}

/// <summary>
/// A level scene holding a script built by the test, run by the narrative system alone (with the gameplay
/// state switch after it), one frame of 1/60 s at a time.
/// </summary>
public sealed class NarrativeWorld
{
    public const float Dt = 1f / 60f;

    private readonly LevelWorld level = new(Dt);
    private readonly Scene scene;
    private SceneObject? narrativeRoot;

    public NarrativeWorld(float startOffset = 0f, SaveData? saveData = null)
    {
        scene = Runtime.Scenes.CreateScene("Lev");
        SaveData = saveData ?? new SaveData();
        var items = new ItemsData(
        [
            new ItemData { ItemType = ItemType.CoffeeBean, IsStored = true },
            new ItemData { ItemType = ItemType.Espresso, IsStored = true },
            new ItemData { ItemType = ItemType.DollarCurrency },
        ]);
        items.Init();
        StaticData = new StaticData(new GameFlowData(), itemsData: items)
        {
            UiData = new UiData { Narrative = new UiNarrativeData { NarrativeStartOffsetTime = startOffset } },
        };
    }

    public EngineRuntime Runtime => level.Runtime;

    public EcsWorld World => level.World;

    public EcsSystems? Systems { get; private set; }

    public NarrativeSystem System { get; } = new();

    public NarrativeProbe Probe { get; } = new();

    public RuntimeData RuntimeData { get; } = new();

    public SaveData SaveData { get; private set; }

    public StaticData StaticData { get; }

    public NarrativeProgress Progress => SaveData.NarrativeProgress;

    public int Frame { get; private set; }

    public SceneObject Root => narrativeRoot ??= AddNarrativeRoot();

    /// <summary>Adds a period under the script's root.</summary>
    public SceneObject Period(PeriodId id)
    {
        SceneObject period = Runtime.CreateObject("Period " + id, Root.Transform);
        period.AddComponent<NarrativePeriod>().Id = id;
        return period;
    }

    /// <summary>Adds a sequence with the triggers and actions, in that order, each on an object of its own.</summary>
    public NarrativeSequence Sequence(SceneObject period, SequenceId id, NarrativeTrigger[]? triggers = null, params NarrativeAction[] actions)
    {
        SceneObject sequenceObject = Runtime.CreateObject("Sequence " + id, period.Transform);
        NarrativeSequence sequence = sequenceObject.AddComponent<NarrativeSequence>();
        sequence.Id = id;
        foreach (NarrativeTrigger trigger in triggers ?? [])
        {
            trigger.SceneObject.Transform.SetParent(sequenceObject.Transform);
        }

        foreach (NarrativeAction action in actions)
        {
            action.SceneObject.Transform.SetParent(sequenceObject.Transform);
        }

        return sequence;
    }

    /// <summary>A trigger or action on a loose object, to be placed by <see cref="Sequence"/>.</summary>
    public T Part<T>(Action<T>? setup = null)
        where T : Component, new()
    {
        T part = Runtime.CreateObject(typeof(T).Name, scene).AddComponent<T>();
        setup?.Invoke(part);
        return part;
    }

    /// <summary>A quest under the period, with its trigger on the same object.</summary>
    public T Quest<T>(SceneObject period, QuestId id, NarrativeTrigger? trigger, Action<T>? setup = null)
        where T : Quest, new()
    {
        SceneObject questObject = Runtime.CreateObject("Quest " + id, period.Transform);
        T quest = questObject.AddComponent<T>();
        quest.Id = id;
        setup?.Invoke(quest);
        trigger?.SceneObject.Transform.SetParent(questObject.Transform);
        return quest;
    }

    /// <summary>A scene object bound to a new entity, as the level's binding does.</summary>
    public EcsEntityGameObject Bound(out Entity entity, string name = "Bound")
    {
        SceneObject o = Runtime.CreateObject(name, scene);
        EcsEntityGameObject link = o.AddComponent<EcsEntityGameObject>();
        entity = World.NewEntity();
        link.Entity = entity;
        entity.Replace(new EcsEntityGameObjectRef { Value = link });
        return link;
    }

    public void Start(params object[] injected)
    {
        GameplaySceneData sceneData = Runtime.CreateObject("Gameplay", scene).AddComponent<GameplaySceneData>();
        sceneData.FindObjectsOnScene();
        Systems = level.Systems;
        Systems.Add(System).Add(Probe).OneFrame<OrderCompletedEvent>().OneFrame<ItemsContainerChangedEvent>().OneFrame<Beanstead.Progression.UpUpgradeObjectEvent>()
            .Add(new ChangeGameplayStateSystem()).OneFrame<ChangeGameplayStateEvent>();
        Systems.Inject(Runtime).Inject(RuntimeData).Inject(SaveData).Inject(StaticData).Inject(sceneData);
        foreach (object value in injected)
        {
            Systems.Inject(value);
        }

        Systems.Init();
    }

    /// <summary>One frame: the clock moves, then the list runs.</summary>
    public void Step(int frames = 1)
    {
        level.Frame(frames);
        Frame += frames;
    }

    /// <summary>Steps until the condition holds; the number of frames it took.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        int frames = level.RunUntil(condition, maxFrames);
        Frame += frames;
        return frames;
    }

    /// <summary>The progress file's round trip: what a restarted game reads back.</summary>
    public static SaveData Reload(SaveData data)
    {
        JsonSerializerOptions options = PersistenceJson.CreateOptions();
        return JsonSerializer.Deserialize<SaveData>(JsonSerializer.Serialize(data, options), options)!;
    }

    private SceneObject AddNarrativeRoot()
    {
        SceneObject root = Runtime.CreateObject("Narrative", scene);
        root.AddComponent<NarrativeData>();
        return root;
    }
}
