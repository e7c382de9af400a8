using Beanstead.Frame;
using Beanstead.Progression;
using Beanstead.Services;
using Engine;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Switches on the booster receivers the story does not hold back, turns widget clicks into rewarded-video
/// requests on active receivers, and shows the widgets while any receiver is active.
/// </summary>
public sealed class WidgetsUiSystem : IEcsInitSystem, IEcsRunSystem
{
    public const string AdPlacementPrefix = "booster_";

    // Filled by injection.
    private readonly EcsWorld world = null!;
    private readonly HudService? hudService = null;
    private readonly EcsFilter<Inc<WidgetReceiver>> receivers = null!;
    private readonly EcsFilter<Inc<WidgetReceiver, UnlockedEvent>> unlockedReceivers = null!;
    private readonly EcsFilter<Inc<WidgetReceiver, Active>> activeReceivers = null!;
    private readonly EcsFilter<Inc<EcsUiClickEvent>> clicks = null!;
    private readonly EcsPool<WidgetReceiver> receiverPool = null!;
    private readonly EcsPool<LockedByNarrative> lockedPool = null!;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool = null!;
    private readonly EcsPool<EcsUiClickEvent> clickPool = null!;
    private readonly EcsPool<RequestRewardedAdsEvent> adsRequestPool = null!;

    public void Init()
    {
        foreach (Entity entity in receivers)
        {
            if (!lockedPool.Has(entity) || !lockedPool.Get(entity).IsLocked)
            {
                activatePool.Get(entity);
            }
        }
    }

    public void Run()
    {
        foreach (Entity entity in unlockedReceivers)
        {
            activatePool.Get(entity);
        }

        foreach (Entity click in clicks)
        {
            EcsUiClickEvent clickEvent = clickPool.Get(click);
            string name = clickEvent.WidgetName ?? "";
            UiRequests.PlayUiSound(world, SoundId.UiBrightClick);

            // A widget that opens a screen has done its work; it is not a booster to watch a video for.
            if (clickEvent.Sender?.GetComponent<OpenScreenWidgetItemHud>() != null)
            {
                continue;
            }

            int widgetId = StableHash.Of(name);
            foreach (Entity receiver in activeReceivers)
            {
                if (receiverPool.Get(receiver).WidgetId == widgetId)
                {
                    adsRequestPool.Replace(receiver, new RequestRewardedAdsEvent { AdPlacement = AdPlacementPrefix + name });
                    break;
                }
            }
        }

        if (hudService == null || !hudService.HasElement(HudElementType.BoosterWidgets))
        {
            return;
        }

        if (activeReceivers.Count > 0)
        {
            hudService.ShowHudElement(HudElementType.BoosterWidgets);
        }
        else
        {
            hudService.HideHudElement(HudElementType.BoosterWidgets);
        }
    }
}
