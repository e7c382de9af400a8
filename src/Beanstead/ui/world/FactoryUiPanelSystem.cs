/*
 * Turns activation requests on machines into panels, then brings the panels in line with the
 * save's show flag and the machines' wallets. Run creates first and refreshes second, and a
 * refresh goes from the panel to its linked machine, then from each item limit to its gauge
 * through the panel's dictionary. Destroy hands gauges and panels back to the factory that
 * produced them.
 */
using System.Globalization;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Engine.Scenes;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Gives every machine switched on a floating panel with one gauge per ingredient, and keeps the gauges on the
/// hopper's current counts (units still flying in count) while the panels are shown.
/// </summary>
public sealed class FactoryUiPanelSystem : IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection; the world-space root and the save are absent in some test worlds.
    private readonly WorldSpaceUiService? worldSpaceUiService = null;
    private readonly EcsEntityGameObjectFactory factory = null!;
    private readonly StaticData staticData = null!;
    private readonly SaveData? saveData = null;
    private readonly EcsFilter<Inc<EcsEntityGameObjectRef, FactoryUiPanel>> panelsFilter = null!;
    private readonly EcsFilter<Inc<ItemsFactory, ActivateGameObjectRequest>> itemsFactoryFilter = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> gameObjectRefPool = null!;
    private readonly EcsPool<FactoryUiPanel> panelPool = null!;
    private readonly EcsPool<ItemFillingUiPanel> gaugePool = null!;
    private readonly EcsPool<ItemsFactory> itemsFactoryPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;

    public void Run()
    {
        // The request is only read here, and a panel is made on each run in which it is present.
        foreach (Entity entity in itemsFactoryFilter)
        {
            // A machine without a hopper has no gauges to show.
            if (itemsFactoryPool.Get(entity).ItemLimits is { Length: > 0 })
            {
                CreatePanel(entity);
            }
        }

        // Without a save the panels are shown.
        bool isShown = saveData?.IsFactoryPanelShow ?? true;
        foreach (Entity entity in panelsFilter)
        {
            SceneObject panelObject = gameObjectRefPool.Get(entity).Value.SceneObject;
            // Switching only on a difference avoids a SetActive call per panel on every run.
            if (panelObject.ActiveSelf != isShown)
            {
                panelObject.SetActive(isShown);
            }

            // Hidden panels keep their old fills; a panel switched on above is refreshed in the
            // same run, so it does not appear with stale gauges.
            if (isShown)
            {
                UpdateGauges(panelPool.Get(entity));
            }
        }
    }

    public void Destroy()
    {
        foreach (Entity entity in panelsFilter)
        {
            // The panel's data and object are both fetched before anything is recycled, so the
            // steps below do not depend on what recycling does to the entity.
            FactoryUiPanel panel = panelPool.Get(entity);
            EcsEntityGameObject panelObject = gameObjectRefPool.Get(entity).Value;

            // The gauges ride inside the panel, so they go back to their own pool first.
            foreach (Entity gauge in panel.ItemFillingUiPanelsEntities.Values)
            {
                if (gameObjectRefPool.Has(gauge))
                {
                    Recycle(gameObjectRefPool.Get(gauge).Value);
                }
            }

            Recycle(panelObject);
        }
    }

    private void CreatePanel(Entity machine)
    {
        ItemsFactory itemsFactory = itemsFactoryPool.Get(machine);
        // With no live world-space root the panel is produced with a null parent.
        Transform? root = worldSpaceUiService is { IsAlive: true } service ? service.RootTransform.Transform : null;
        EcsEntityGameObject panelObject = factory.Produce(UiPrefabIds.FactoryUiPanel, root, default);
        Transform panelTransform = panelObject.Transform;
        // The pose is set once, from where the machine stands now; later runs change only
        // visibility and fills, so the panel does not follow a machine that moves.
        panelTransform.SetPositionAndRotation(itemsFactory.Transform.Position + staticData.UiData.Factories.Offset, staticData.UiData.Factories.Rotation);

        Entity panelEntity = panelObject.Entity;
        var gauges = new Dictionary<ItemType, Entity>(ItemTypeComparer.Instance);
        ref FactoryUiPanel panel = ref panelPool.Get(panelEntity);
        panel.LinkedFactoryEntity = machine;
        // The panel gets the dictionary while it is still empty; the loop below fills the same
        // instance through the local, without touching the panel reference again.
        panel.ItemFillingUiPanelsEntities = gauges;

        // A machine without a container gives a null wallet, and its gauges then start at zero.
        ItemsWallet? wallet = containerPool.Has(machine) ? containerPool.Get(machine).CurrentItemsWallet : null;
        foreach (ItemLimit limit in itemsFactory.ItemLimits)
        {
            // Producing may grow the pools, so the panel is not held by reference across it.
            EcsEntityGameObject gaugeObject = factory.Produce(UiPrefabIds.ItemFillingUiPanel, panelTransform, default);
            // A neutral local rotation makes the gauge lie in the panel's plane, whatever tilt the
            // panel was given.
            gaugeObject.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            ref ItemFillingUiPanel gauge = ref gaugePool.Get(gaugeObject.Entity);
            // Without items data the icon falls back to sprite 0.
            int spriteIndex = staticData.ItemsData is { } itemsData ? itemsData[limit.ItemType].SpriteIndex : 0;
            gauge.IconText.Text = string.Format(CultureInfo.InvariantCulture, "<sprite index=[{0}]>", spriteIndex);
            gauge.FillingImage.FillAmount = Fill(wallet, limit);
            gauges[limit.ItemType] = gaugeObject.Entity;
        }
    }

    private void UpdateGauges(in FactoryUiPanel panel)
    {
        Entity machine = panel.LinkedFactoryEntity;
        // A machine that has lost its factory component leaves its panel in place with the last
        // fills.
        if (!itemsFactoryPool.Has(machine))
        {
            return;
        }

        ItemsWallet? wallet = containerPool.Has(machine) ? containerPool.Get(machine).CurrentItemsWallet : null;
        foreach (ItemLimit limit in itemsFactoryPool.Get(machine).ItemLimits)
        {
            // Limits are read afresh on each run while gauges are made only with the panel, so a
            // limit for an ingredient that had no gauge then is skipped.
            if (panel.ItemFillingUiPanelsEntities.TryGetValue(limit.ItemType, out Entity gauge) && gaugePool.Has(gauge))
            {
                gaugePool.Get(gauge).FillingImage.FillAmount = Fill(wallet, limit);
            }
        }
    }

    /// <summary>
    /// The cast comes before the division, so 3 units against a limit of 4 give 0.75 and not an
    /// integer 0. A limit of zero or less, or a missing wallet, gives 0, which also keeps the
    /// division from running on zero.
    /// </summary>
    private static float Fill(ItemsWallet? wallet, ItemLimit limit)
        => limit.ItemsCount > 0 && wallet != null ? (float)wallet[limit.ItemType] / limit.ItemsCount : 0f;

    private void Recycle(EcsEntityGameObject entityGameObject)
    {
        // Destroy may meet objects that are already gone, and those are not handed back to the
        // factory.
        if (entityGameObject.IsAlive)
        {
            factory.Recycle(entityGameObject);
        }
    }
}
