using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>
/// Plays the level's script: each frame the sequences, then the quests, the gift, the tutorials and the waiting
/// actions, each kept by a part of its own. A level without a script plays from its first frame all the same.
/// </summary>
public sealed class NarrativeSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly UiService? uiService = null;
    private readonly HudService? hudService = null;
    private readonly GameAnalyticsService? analytics = null;
    private readonly RateUsService? rateUsService = null;
    private readonly SaveData saveData = null!;
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly GameplaySceneData? sceneData = null;
    private readonly EcsEntityGameObjectFactory? factory = null;
    private readonly EcsPool<Narrative> narrativePool = null!;

    private Entity narrativeEntity;

    // Built in Init from the injected fields; null only before it.
    private Parts? parts;
    /// <summary>
    /// Set when Init throws; from then on Run stops after recording purchases.
    /// </summary>
    private bool isBroken;

    /// <summary>The narrative's own entity.</summary>
    public Entity NarrativeEntity => narrativeEntity;

    public void Init()
    {
        narrativeEntity = world.NewEntity();
        narrativePool.Get(narrativeEntity);
        Parts built = parts = Build();

        // A sequence cut short by a level change must not leave saving off in the next level.
        runtimeData.IsSaveProgressAvailable = true;

        NarrativeData? data = sceneData?.Narrative;
        NarrativeProgress progress = saveData.NarrativeProgress;

        // Only a script opens the doors to customers; a level without one plays as an open café.
        if (data == null || !data.HasData())
        {
            saveData.IsCustomersLock = false;
        }

        if (progress.CurrentNarrativePeriodId != PeriodId.None && data != null && data.HasData() && data.GetPeriodById(progress.CurrentNarrativePeriodId) == null)
        {
            // Left alone, a period the level does not have would keep the script idle for good.
            Log.Warning("Saved CurrentNarrativePeriodId {0} is not a period of this level: the level's script starts from its first period", progress.CurrentNarrativePeriodId);
            progress.CurrentNarrativePeriodId = PeriodId.None;
        }

        if (progress.CurrentNarrativePeriodId == PeriodId.None && data != null && data.HasData())
        {
            progress.CurrentNarrativePeriodId = data.Periods[0].Id;
            built.Context.RequestSave();
        }

        progress.CurrentActionIndex = -1;
        progress.CurrentActionState = NarrativeActionState.NotActive;
        try
        {
            if (data != null)
            {
                QuestBook.Index(data, progress);
                if (staticData?.IsSandbox == true)
                {
                    built.Actions.ApplyAllObjectSwitches(data);
                }
                else
                {
                    built.Actions.ReapplyLocks(data, progress);
                    built.Actions.ReapplyQuestSelection(data, progress);
                }
            }
        }
        catch
        {
            // A broken script stays idle; the level still plays.
            isBroken = true;
            throw;
        }
        finally
        {
            built.Context.RequestGameplayState(GameplayState.MainGameplay);
        }
    }

    public void Destroy()
    {
        // The entity may already be gone when the system is destroyed, and a dead entity has no
        // component to take off.
        if (narrativeEntity.IsAlive)
        {
            narrativePool.Remove(narrativeEntity);
        }
    }

    public void Run()
    {
        if (parts is not { } p)
        {
            return;
        }

        float deltaTime = runtime.Time.DeltaTime;
        p.Triggers.BeginFrame(deltaTime);
        if (staticData?.IsSandbox == true || isBroken)
        {
            return;
        }

        NarrativePeriod? period = sceneData?.Narrative?.GetPeriodById(saveData.NarrativeProgress.CurrentNarrativePeriodId);
        if (period == null)
        {
            return;
        }

        NarrativeProgress progress = saveData.NarrativeProgress;
        p.Sequences.Update(period, progress);

        // A period change replaced the progress: the new day starts next frame.
        if (!ReferenceEquals(progress, saveData.NarrativeProgress))
        {
            return;
        }

        p.Quests.Update(period, progress);
        p.Gifts.Update(period, progress);
        p.Tutorials.Update(period, progress);
        p.Actions.UpdateWaits(progress, deltaTime);
    }

    /// <summary>Whether the trigger holds now; sequence triggers also wait for the level's first moments.</summary>
    public bool IsTriggerConditionsMet(NarrativePeriod period, NarrativeTrigger? trigger, bool isIgnoringStartOffsetTime)
    {
        TriggerEvaluator triggers = parts?.Triggers ?? throw new InvalidOperationException("The narrative has not been initialised");
        return triggers.IsTriggerConditionsMet(period, trigger, isIgnoringStartOffsetTime);
    }

    private Parts Build()
    {
        var context = new NarrativeContext(world, narrativeEntity, saveData, runtimeData)
        {
            StaticData = staticData,
            SceneData = sceneData,
            Ui = uiService,
            Hud = hudService,
            Analytics = analytics,
            RateUs = rateUsService,
        };
        var triggers = new TriggerEvaluator(context);
        var events = new NarrativeEvents(world);
        var actions = new NarrativeActionRunner(context, new PeriodChanger(context));
        return new Parts(
            context,
            triggers,
            new SequencePlayer(context, triggers, actions),
            new QuestBook(context, triggers, events),
            new GiftCounter(context, triggers),
            new TutorialRunner(context, triggers, events, new TutorialMarkers(world, factory)),
            actions);
    }

    private sealed record Parts(
        NarrativeContext Context,
        TriggerEvaluator Triggers,
        SequencePlayer Sequences,
        QuestBook Quests,
        GiftCounter Gifts,
        TutorialRunner Tutorials,
        NarrativeActionRunner Actions);
}
