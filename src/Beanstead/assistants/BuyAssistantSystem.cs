/*
 * Hires an assistant by putting the Bought tag on the entity its buy place points to. Init handles
 * buy places whose ad count is already reached at start-up, and Run handles those that carry a
 * BoughtEvent. Only the Run path reports the purchase to analytics before tagging.
 */
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>Turns a purchase at an assistant's buy place into the hire of that assistant.</summary>
public sealed class BuyAssistantSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; analytics and the save are absent in some test worlds.
    private readonly GameAnalyticsService? analyticsService = null;
    private readonly SaveData? saveData = null;
    private readonly EcsFilter<Inc<BuyAssistant, AdsContainer>> buyAssistantFilter = null!;
    private readonly EcsFilter<Inc<BuyAssistant, BoughtEvent>> assistantBoughtEventsFilter = null!;
    private readonly EcsPool<BuyAssistant> buyAssistantPool = null!;
    private readonly EcsPool<AdsContainer> adsContainerPool = null!;
    private readonly EcsPool<SaveContent> saveContentPool = null!;
    private readonly EcsPool<Bought> boughtPool = null!;

    public void Init()
    {
        foreach (Entity entity in buyAssistantFilter)
        {
            AdsContainer ads = adsContainerPool.Get(entity);
            Entity assistant = buyAssistantPool.Get(entity).AssistantEntity;
            // Reaching the ad count exactly is enough: 3 of 3 hires, 2 of 3 does not. No purchase
            // is reported from here.
            if (ads.CurrentAdsCount >= ads.AdsCount && assistant.IsAlive)
            {
                // Get is called for its effect of attaching the tag; the returned component is not
                // used.
                boughtPool.Get(assistant);
            }
        }
    }

    public void Run()
    {
        foreach (Entity entity in assistantBoughtEventsFilter)
        {
            Entity assistant = buyAssistantPool.Get(entity).AssistantEntity;
            if (!assistant.IsAlive)
            {
                continue;
            }

            SendPurchase(assistant);
            boughtPool.Get(assistant);
        }
    }

    private void SendPurchase(Entity assistant)
    {
        // A missing service only skips the report: Run still hires the assistant afterwards.
        if (analyticsService is null || saveData is null)
        {
            return;
        }

        // An assistant without SaveContent is reported under content id 0.
        int contentId = saveContentPool.Has(assistant) ? saveContentPool.Get(assistant).ContentId : 0;
        analyticsService.SendEvent(AnalyticKeys.BuyAssistant, new Dictionary<string, object>
        {
            [Params.Value] = contentId,
            [Params.Level] = saveData.LevelIndex,
            [Params.LevelPlayTime] = saveData.LevelPlayedTime,
        });
    }
}
