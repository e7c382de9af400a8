/*
 * Matches booster widgets to receiver entities by id hash and switches each widget's object on or
 * off. Init builds the receiver filter and a flag array as long as the widget list. Update then
 * runs Refresh, which first applies the state of each matched receiver and afterwards hides the
 * widgets that had none.
 */
using Beanstead.Frame;
using Engine.Content;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>The booster widgets: each shows while its receiver in the level is active.</summary>
public sealed class WidgetsHudElement : HudElement
{
    [Serialized]
    private List<WidgetItemHud> widgetItemHuds = [];

    private EcsFilter? receivers;
    /// <summary>
    /// Flags parallel to widgetItemHuds, cleared and refilled by each Refresh.
    /// </summary>
    private bool[] hasReceiver = [];

    public IReadOnlyList<WidgetItemHud> WidgetItemHuds => widgetItemHuds;

    public void Configure(IEnumerable<WidgetItemHud> widgets) => widgetItemHuds = [.. widgets];

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, Persistence.SaveData? saveData, EcsWorld? world, HudService hudService)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world, hudService);
        receivers = world?.Filter<Inc<WidgetReceiver>>().Filter;
        // Sized from the current list, so Configure belongs before Init; Refresh does not go past
        // this length.
        hasReceiver = new bool[widgetItemHuds.Count];
    }

    public void Refresh()
    {
        if (!IsInited || receivers == null || World == null)
        {
            return;
        }

        EcsPool<WidgetReceiver> receiverPool = World.GetPool<WidgetReceiver>();
        EcsPool<Active> activePool = World.GetPool<Active>();
        Array.Clear(hasReceiver);
        foreach (Entity entity in receivers)
        {
            int widgetId = receiverPool.Get(entity).WidgetId;
            for (int i = 0; i < widgetItemHuds.Count && i < hasReceiver.Length; i++)
            {
                if (widgetItemHuds[i].WidgetIdHash == widgetId)
                {
                    // A receiver without Active still counts as a match but hides its widget. When
                    // receivers share an id, the last one visited decides.
                    widgetItemHuds[i].SceneObject.SetActive(activePool.Has(entity));
                    hasReceiver[i] = true;
                    break;
                }
            }
        }

        // A button whose booster the level does not offer would do nothing, so it is not shown.
        for (int i = 0; i < widgetItemHuds.Count && i < hasReceiver.Length; i++)
        {
            if (!hasReceiver[i])
            {
                widgetItemHuds[i].SceneObject.SetActive(false);
            }
        }
    }

    protected override void Update() => Refresh();
}
