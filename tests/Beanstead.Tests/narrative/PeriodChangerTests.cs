/*
 * Checks that changing the day through PeriodChanger, without running the narrative system,
 * replaces the progress object, indexes the new day's quests, hides the quest list, asks for one
 * save and empties the hero's stack.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>The day change on its own.</summary>
public sealed class PeriodChangerTests
{
    [Fact]
    public void A_day_change_empties_the_stack_but_keeps_its_bought_capacity_and_the_new_day_knows_its_quests()
    {
        var world = new NarrativeWorld();
        world.Quest<DummyQuest>(world.Period(PeriodId.Level1), QuestId.GetCoffeeBean, null);
        Engine.Scenes.SceneObject day2 = world.Period(PeriodId.Level2);
        world.Quest<DummyQuest>(day2, QuestId.PutCoffeeBean, null);
        world.Quest<DummyQuest>(day2, QuestId.CompleteOrder, null);

        // Three slots of its own and four bought.
        Entity hero = NarrativeTestHero.Add(world, limit: 7, (ItemType.Espresso, 2), (ItemType.CoffeeBean, 1));
        // The storage's own limit is three while the wallet holds seven, so a reset to the base
        // limit would show.
        hero.Get<ItemsStorage>().ItemsLimit = 3;
        hero.Get<ItemsContainer>().ItemsFillTarget[ItemType.Espresso] = 2;
        // Built after the periods and quests, because its constructor searches the scene and
        // indexes the quests.
        var parts = new NarrativeParts(world);
        // Shown first, so that finding it hidden later proves the change did it.
        parts.Show(HudElementType.Quests);
        world.Progress.CurrentActionIndex = 2;
        world.Progress.CurrentActionState = NarrativeActionState.Active;
        NarrativeProgress before = world.Progress;

        new PeriodChanger(parts.Context).Change(PeriodId.Level2);

        NarrativeProgress next = world.Progress;
        Assert.NotSame(before, next);
        Assert.Equal((PeriodId.Level2, -1, NarrativeActionState.NotActive), (next.CurrentNarrativePeriodId, next.CurrentActionIndex, next.CurrentActionState));
        // Indices count from zero within the new day: PutCoffeeBean is 0 and CompleteOrder is 1.
        Assert.Equal(1, next.QuestsIndices[QuestId.CompleteOrder]);
        Assert.Equal(1, world.SaveData.DayIndex);
        Assert.False(parts.IsShown(HudElementType.Quests));
        Assert.Equal(1, parts.SaveRequests);

        ItemsContainer container = hero.Get<ItemsContainer>();
        Assert.Equal(7, container.StoredItemsWallet.Limit);
        Assert.Equal(0, container.StoredItemsWallet.CurrentCount);
        Assert.Equal((0, 0), (container.CurrentItemsWallet[ItemType.Espresso], container.ApprovedItemsWallet[ItemType.CoffeeBean]));
        Assert.Empty(container.ItemsFillTarget.GetItemsTypes());
        Assert.Empty(hero.Get<ItemsStorage>().LinkedEntities!);
        Assert.Equal(new Int3(1, 1, 1), hero.Get<ItemsStorage>().FreeSlotCoords);
        // Carried items are only marked for destruction here, so their entities can still be
        // inspected.
        Assert.All(NarrativeTestHero.Items, item => Assert.True(item.Has<DestroyRequest>()));
    }
}
