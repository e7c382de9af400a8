/*
 * Replaces SaveData.NarrativeProgress with a new object that carries over nothing but the next
 * period's id, so completed quests and claimed gifts start over empty. NarrativeSystem.Run
 * compares that reference after its sequences step and ends the frame there when it has changed.
 * The quest indices are not saved with a progress, so Change rebuilds them through
 * QuestBook.Index, and it empties the hero's stack before it requests the save.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>Ends the day: a fresh progress for the next one, one more day counted, and the hero's stack emptied.</summary>
internal sealed class PeriodChanger
{
    private readonly NarrativeContext context;
    private readonly EcsPool<ItemsContainer> containerPool;
    private readonly EcsPool<ItemsStorage> storagePool;
    private readonly EcsPool<DestroyRequest> destroyPool;

    public PeriodChanger(NarrativeContext context)
    {
        this.context = context;
        containerPool = context.World.GetPool<ItemsContainer>();
        storagePool = context.World.GetPool<ItemsStorage>();
        destroyPool = context.World.GetPool<DestroyRequest>();
    }

    /// <summary>The rest of the running sequence is dropped with the old progress, unrecorded.</summary>
    public void Change(PeriodId periodId)
    {
        context.SetHudElement(HudElementType.Quests, isShown: false);
        var next = new NarrativeProgress { CurrentNarrativePeriodId = periodId };
        context.SaveData.NarrativeProgress = next;
        context.SaveData.DayIndex++;
        if (context.Data != null)
        {
            // The new progress has empty index maps; without this its quests would all sort as
            // int.MaxValue.
            QuestBook.Index(context.Data, next);
        }

        if (context.TryGetHero(out Entity hero))
        {
            EmptyHeroStack(hero);
        }

        context.RequestSave();
        next.CurrentActionIndex = -1;
        next.CurrentActionState = NarrativeActionState.NotActive;
    }

    private void EmptyHeroStack(Entity hero)
    {
        ref ItemsContainer container = ref containerPool.Get(hero);
        ref ItemsStorage storage = ref storagePool.Get(hero);
        if (storage.LinkedEntities != null)
        {
            foreach (Entity item in storage.LinkedEntities)
            {
                // Dead links and entities without Item get no destroy request, yet the Clear below
                // drops them too.
                if (item.IsAlive && item.Has<Item>())
                {
                    ItemType type = item.Get<Item>().ItemType;
                    // Zeroes the whole type, not one unit: with three items of a type, the first
                    // brings both wallets to 0 and the other two repeat it.
                    container.CurrentItemsWallet[type] = 0;
                    container.ApprovedItemsWallet[type] = 0;
                    destroyPool.Get(item);
                }
            }

            storage.LinkedEntities.Clear();
        }

        storage.FreeSlotCoords = new Int3(1, 1, 1);
        storage.FreeSlotPosition = System.Numerics.Vector3.Zero;

        // The limit already holds the bought capacity on top of the base; keep it.
        int limit = container.StoredItemsWallet.Limit;
        container.StoredItemsWallet.Clear();
        container.StoredItemsWallet.SetLimit(limit);
        container.ItemsFillTarget.Clear();
    }
}
