/*
 * Drives assistants in a small AssistantsWorld through the change from waiting to working. Each
 * test builds its entities, calls Init and then steps frames, since Init and the first frame do
 * different parts of the change. Hiring shows in three places, the Bought and Active components
 * and the ItemsAssistant state, and the tests check in which step they change. The last test
 * covers the waiting itself, with its post and its timed gestures.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Library.Ecs;
using static Beanstead.Tests.Assistants.AssistantsWorld;

namespace Beanstead.Tests.Assistants;

/// <summary>Assistants waiting at their posts, and the purchase or restored save that puts them to work.</summary>
public sealed class HiringAssistantTests
{
    private static readonly Vector3 Post = new(1, 0, -4);

    [Fact]
    public void An_assistant_hired_in_an_earlier_run_is_at_work_from_the_first_frame()
    {
        using var w = new AssistantsWorld();
        Entity hired = w.NewAssistant(Post, ItemsCarrierType.ItemsLoader, [ItemType.CoffeeBean]);
        Entity waiting = w.NewAssistant(Post + Vector3.UnitX, ItemsCarrierType.ItemsLoader, [ItemType.CoffeeBean], hired: false);

        w.Init();
        Assert.True(hired.Has<Active>());
        Assert.False(waiting.Has<Active>());
        Assert.Equal(ItemsAssistantState.WaitingForBuy, State(hired).State);
        // Include-only with an empty list admits no kind, so the assistant takes nothing before a
        // plan opens the filter.
        Assert.Equal(ItemsFilterCondition.IncludeOnly, hired.Get<ItemsContainer>().ItemsFilter.Condition);
        Assert.Empty(hired.Get<ItemsContainer>().ItemsFilter.ItemTypes!);

        // Init grants Active but leaves the state alone; the first frame moves it on.
        w.Frame();
        Assert.Equal(ItemsAssistantState.LookingForContainers, State(hired).State);
        Assert.Equal(ItemsAssistantState.WaitingForBuy, State(waiting).State);
    }

    [Fact]
    public void A_purchase_marks_the_assistant_bought_in_its_frame_and_puts_it_to_work_in_the_next()
    {
        using var w = new AssistantsWorld();
        Entity assistant = w.NewAssistant(Post, ItemsCarrierType.ItemsLoader, [ItemType.CoffeeBean], hired: false);
        Entity buyPlace = w.Items.NewEntity(new BuyAssistant { AssistantEntity = assistant });
        buyPlace.Replace(new Sellable { Price = [] });
        w.Init();
        // Put on before the hire so the end of the test can show that starting work removes a
        // running gesture.
        assistant.Replace(new UniqueAnimation { AnimationHash = 7 });
        w.Frame(5);
        Assert.Equal(ItemsAssistantState.WaitingForBuy, State(assistant).State);

        buyPlace.Replace(new BoughtEvent());
        w.Frame();
        // The event lives for one frame and is taken off by hand; Bought stays behind and Active
        // follows a frame later.
        buyPlace.Remove<BoughtEvent>();
        Assert.True(assistant.Has<Bought>());
        Assert.False(assistant.Has<Active>());

        w.Frame();
        Assert.True(assistant.Has<Active>());
        Assert.False(assistant.Has<UniqueAnimation>());
        Assert.Equal(ItemsAssistantState.LookingForContainers, State(assistant).State);
    }

    /// <summary>
    /// The rule is watched &gt;= needed: 3 of 3 and 4 of 3 hire, 2 of 3 does not, and no
    /// BoughtEvent is involved.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, true)]
    [InlineData(3, 2, false)]
    public void A_buy_place_paid_by_videos_hires_at_start_once_enough_were_watched(int needed, int watched, bool hired)
    {
        using var w = new AssistantsWorld();
        Entity assistant = w.NewAssistant(Post, ItemsCarrierType.ItemsLoader, [ItemType.CoffeeBean], hired: false);
        Entity buyPlace = w.Items.NewEntity(new BuyAssistant { AssistantEntity = assistant });
        buyPlace.Replace(new AdsContainer { AdsCount = needed, CurrentAdsCount = watched });

        w.Init();
        w.Frame();

        Assert.Equal(hired, assistant.Has<Bought>());
        Assert.Equal(hired, assistant.Has<Active>());
    }

    [Fact]
    public void A_waiting_assistant_keeps_to_its_post_and_starts_a_new_gesture_only_after_the_last_one_ended()
    {
        using var w = new AssistantsWorld();
        w.Items.StaticData.HumanAnimationsData.OrderAnimationsHashes.AddRange([11, 12]);
        Entity assistant = w.NewAssistant(Post, ItemsCarrierType.ItemsLoader, [ItemType.CoffeeBean], hired: false);
        w.Init();

        // A second at 64 frames a second: the gesture is due.
        w.Frame(63);
        // 63 frames make 63/64 of a second, just short; the 64th completes it. Steps of 1/64 add
        // up without rounding error in binary floats, so the boundary is exact.
        Assert.False(assistant.Has<UniqueAnimation>());
        Assert.Equal(Post, Destination(assistant));
        w.Frame();
        Assert.Contains(assistant.Get<UniqueAnimation>().AnimationHash, (int[])[11, 12]);
        Assert.False(assistant.Get<UniqueAnimation>().IsLoop);

        // The timer stands while the gesture plays, however long.
        w.Frame(200);
        Assert.Equal(0f, assistant.Get<Assistant>().CurrentTimeWithoutUniqueIdleAnimations);
        // The count stood at 0, so a full 64 frames must pass again after the removal.
        assistant.Remove<UniqueAnimation>();
        w.Frame(63);
        Assert.False(assistant.Has<UniqueAnimation>());
        w.Frame();
        Assert.True(assistant.Has<UniqueAnimation>());
    }
}
