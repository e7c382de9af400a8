/*
 * Shows or hides booster widgets to match the level's receivers. Init builds a filter over
 * WidgetReceiver entities, and Update calls Refresh, which pairs each receiver with a widget by id
 * and copies whether the entity has Active.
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

    public IReadOnlyList<WidgetItemHud> WidgetItemHuds => widgetItemHuds;

    public void Configure(IEnumerable<WidgetItemHud> widgets) => widgetItemHuds = [.. widgets];

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, Persistence.SaveData? saveData, EcsWorld? world, HudService hudService)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world, hudService);
        receivers = world?.Filter<Inc<WidgetReceiver>>().Filter;
    }

    public void Refresh()
    {
        // Without a world there is no filter, so nothing is refreshed.
        if (!IsInited || receivers == null || World == null)
        {
            return;
        }

        EcsPool<WidgetReceiver> receiverPool = World.GetPool<WidgetReceiver>();
        EcsPool<Active> activePool = World.GetPool<Active>();
        foreach (Entity entity in receivers)
        {
            int widgetId = receiverPool.Get(entity).WidgetId;
            foreach (WidgetItemHud widget in widgetItemHuds)
            {
                if (widget.WidgetIdHash == widgetId)
                {
                    // Inactive receivers are visited too, which is what hides their widgets. A
                    // widget that matches no receiver keeps its state.
                    widget.SceneObject.SetActive(activePool.Has(entity));
                    // Only the first widget with a matching id is switched.
                    break;
                }
            }
        }
    }

    protected override void Update() => Refresh();
}
