using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>A bought place switches its objects: new ones grow into place, and their purchase is reported.</summary>
public sealed class BuyOpenableSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; analytics and the save are absent in some test worlds.
    private readonly GameAnalyticsService? analyticsService = null;
    private readonly SaveData? saveData = null;
    private readonly EcsFilter<Inc<BuyOpenable, BoughtEvent>> bought = null!;
    private readonly EcsPool<BuyOpenable> buyOpenablePool = null!;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool = null!;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool = null!;
    private readonly EcsPool<VisualOpenable> visualOpenablePool = null!;
    private readonly EcsPool<VisualOpenRequest> visualOpenRequestPool = null!;
    private readonly EcsPool<CoffeeBar> coffeeBarPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<Table> tablePool = null!;
    private readonly EcsFilter<Inc<BuyOpenable, Sellable>> buyPlaces = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<SaveContent> saveContentPool = null!;

    /// <summary>
    /// A place restored as bought switches again the objects that keep no save record of their own (tables
    /// and their plates must not, or a half-served order would come back); those with a record restore
    /// themselves, unless the save has none for them (it was written before the purchase opened them).
    /// </summary>
    public void Init()
    {
        foreach (Entity entity in buyPlaces)
        {
            if (sellablePool.Get(entity).State != SellableState.Bought)
            {
                continue;
            }

            foreach (OpenableData data in buyOpenablePool.Get(entity).OpenableEntitiesData ?? [])
            {
                Entity target = data.Entity;
                bool isRestored = saveContentPool.Has(target) && (activatePool.Has(target) || deactivatePool.Has(target));
                if (!target.IsAlive || isRestored)
                {
                    continue;
                }

                if (data.IsOpen)
                {
                    deactivatePool.Remove(target);
                    activatePool.Get(target);
                }
                else
                {
                    activatePool.Remove(target);
                    deactivatePool.Get(target);
                }
            }
        }
    }

    public void Run()
    {
        foreach (Entity entity in bought)
        {
            foreach (OpenableData data in buyOpenablePool.Get(entity).OpenableEntitiesData ?? [])
            {
                Entity target = data.Entity;
                if (!target.IsAlive)
                {
                    continue;
                }

                if (data.IsOpen)
                {
                    activatePool.Get(target);
                    if (visualOpenablePool.Has(target))
                    {
                        visualOpenRequestPool.Get(target);
                    }

                    SendPurchase(target);
                }
                else
                {
                    deactivatePool.Get(target);
                }
            }
        }
    }

    private void SendPurchase(Entity opened)
    {
        string? key = coffeeBarPool.Has(opened) ? AnalyticKeys.BuyCoffeeBar
            : storagePool.Has(opened) ? AnalyticKeys.BuyItemsStorage
            : tablePool.Has(opened) ? AnalyticKeys.BuyTable
            : null;
        if (key is null || analyticsService is null || saveData is null)
        {
            return;
        }

        analyticsService.SendEvent(AnalyticKeys.EventName(key, saveData.LevelNumber));
    }
}
