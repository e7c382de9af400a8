/*
 * Drives the assistants' state machine through small hand-built levels: LookingForContainers,
 * Collecting, Delivering, CleaningUpBackpack and back to looking. Most tests create the entities,
 * call Init, stock containers with Put and Take, and step single frames to see one decision at a
 * time. Those made with live: true leave the walking and the handing over to the world and watch
 * the whole course. State and Destination, from AssistantsWorld, show what an assistant has
 * decided and where it is heading.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Items;
using Engine.Logging;
using Library.Ecs;
using static Beanstead.Tests.Assistants.AssistantsWorld;

namespace Beanstead.Tests.Assistants;

/// <summary>The assistants' loop: planning, collecting, delivering and emptying the backpack, for both roles.</summary>
public sealed class ItemsAssistantTests
{
    private const ItemsCarrierType Loader = ItemsCarrierType.ItemsLoader;
    private const ItemType Bean = ItemType.CoffeeBean;
    private const ItemType Espresso = ItemType.Espresso;

    /// <summary>
    /// The four places are all different, so a check on Destination tells which of them the
    /// assistant has chosen.
    /// </summary>
    private static readonly Vector3 Post = new(0, 0, -5);
    private static readonly Vector3 SourceAt = new(-3, 0, 0);
    private static readonly Vector3 TargetAt = new(3, 0, 0);
    private static readonly Vector3 TrashAt = new(0, 0, 3);

    /// <summary>
    /// Each case spoils one condition of a setup that would otherwise give a plan. The names are
    /// matched as plain text in the test body, so renaming one here alone would silently turn its
    /// case into a workable setup.
    /// </summary>
    public static TheoryData<string> UnplannableCases => ["no source", "source role refused", "target full", "target refuses kind", "target role refused", "target place disabled", "target served by another", "generator held by another"];

    [Theory]
    [MemberData(nameof(UnplannableCases))]
    public void Without_both_a_source_and_a_target_the_hired_assistant_waits_at_its_post(string setup)
    {
        using var w = new AssistantsWorld();
        Entity assistant = w.NewAssistant(Post, Loader, [Bean]);
        // This case needs a generator as its source; the others use a container that holds stock.
        bool generator = setup == "generator held by another";
        Entity source = generator ? w.NewGenerator(SourceAt, Bean, Loader)
            : w.NewPlaceContainer(SourceAt, canGet: setup == "source role refused" ? [ItemsCarrierType.Hero] : [Loader]);
        Entity target = w.NewPlaceContainer(TargetAt, canPut: setup == "target role refused" ? [ItemsCarrierType.Hero] : [Loader], accepts: setup == "target refuses kind" ? [Espresso] : [Bean], fillTarget: (Bean, 6));
        // This one is not hired. It is there to hold a claim on the source or the target in the
        // two "by another" cases.
        Entity other = w.NewAssistant(Post + new Vector3(2, 0, 0), Loader, [Bean], hired: false);
        w.Init();
        // In the "no source" case the container still exists but stays empty, so an empty
        // container must not count as a source.
        if (!generator && setup != "no source")
        {
            Put(source, Bean, 3);
        }

        switch (setup)
        {
            // The target wants 6. Beans put with landed: false must already count towards that, or
            // assistants would bring goods for room that is already spoken for.
            case "target full":
                Put(target, Bean, 6, landed: false);
                break;
            case "target place disabled":
                target.Get<Beanstead.Hero.InteractionPlace>().IsEnabled = false;
                break;
            case "target served by another":
                other.Get<ItemsAssistant>().ItemsTargetEntity = target;
                break;
            case "generator held by another":
                other.Get<ItemsAssistant>().ItemsSourceEntity = source;
                break;
        }

        // Several frames, so that waiting is shown to last and is not just the state the assistant
        // began in.
        w.Frame(3);

        Assert.Equal(ItemsAssistantState.LookingForContainers, State(assistant).State);
        Assert.True(State(assistant).ItemsSourceEntity.IsNull);
        // An empty list of kinds means that the backpack accepts nothing; a waiting assistant must
        // not pick things up in passing.
        Assert.Empty(assistant.Get<ItemsContainer>().ItemsFilter.ItemTypes!);
        Assert.Equal(Post, Destination(assistant));
    }

    [Fact]
    public void A_plan_takes_a_container_holding_the_kind_before_a_nearer_generator_and_opens_the_backpack_to_that_kind_only()
    {
        using var w = new AssistantsWorld();
        Entity assistant = w.NewAssistant(Post, Loader, [Espresso, Bean]);
        // The generator is 1 unit from the post and the shelf about 5.8 (3 across, 5 along), so
        // choosing by distance alone would take the generator.
        w.NewGenerator(Post + new Vector3(1, 0, 0), Bean, Loader);
        Entity shelf = w.NewPlaceContainer(SourceAt, canGet: [Loader]);
        shelf.Replace(new AssistantTargetOffset { Offset = new Vector3(0, 0, -0.5f) });
        Entity target = w.NewPlaceContainer(TargetAt, canPut: [Loader], accepts: [Bean], fillTarget: (Bean, 6));
        w.Init();
        Put(shelf, Bean, 2);

        w.Frame();

        ItemsAssistant state = State(assistant);
        Assert.Equal(ItemsAssistantState.Collecting, state.State);
        Assert.Equal(shelf, state.ItemsSourceEntity);
        Assert.Equal(target, state.ItemsTargetEntity);
        // The assistant may carry both espresso and beans, but the shelf holds beans and the
        // target accepts beans, so the filter opens for that kind alone.
        Assert.Equal([Bean], assistant.Get<ItemsContainer>().ItemsFilter.ItemTypes!);
        // The shelf's offset is added to its position: (-3, 0, 0) and (0, 0, -0.5) give (-3, 0,
        // -0.5).
        Assert.Equal(SourceAt + new Vector3(0, 0, -0.5f), Destination(assistant));
    }

    /// <summary>
    /// The flag tells whether the assistant should leave its source for the target.
    /// </summary>
    public static TheoryData<string, bool> CollectingCases => new()
    {
        { "backpack full", true },
        { "source emptied", true },
        { "source holds only other kinds", true },
        { "source still holds the kind", false },
        { "generator, backpack not full", false },
        { "generator, backpack full", true },
    };

    [Theory]
    [MemberData(nameof(CollectingCases))]
    public void Collecting_goes_on_until_the_backpack_is_full_or_the_source_has_none_of_the_kind_left(string setup, bool leaves)
    {
        using var w = new AssistantsWorld();
        // With 4 slots, the 3 beans used in the "source" cases do not fill the backpack, so there
        // it is the source that decides.
        Entity assistant = w.NewAssistant(Post, Loader, [Bean], slots: 4);
        bool generator = setup.StartsWith("generator", StringComparison.Ordinal);
        Entity source = generator ? w.NewGenerator(SourceAt, Bean, Loader) : w.NewPlaceContainer(SourceAt, canGet: [Loader]);
        Entity target = w.NewPlaceContainer(TargetAt, canPut: [Loader], accepts: [Bean], fillTarget: (Bean, 6));
        w.Init();
        if (!generator)
        {
            Put(source, Bean, 3);
        }

        // The first frame makes the plan; the stock is then changed by hand, and the next single
        // frame has to react to it.
        w.Frame();
        Assert.Equal(ItemsAssistantState.Collecting, State(assistant).State);

        switch (setup)
        {
            // Four beans fill the four slots even though they have not landed yet, so items still
            // on their way count as taking up room.
            case "backpack full":
            case "generator, backpack full":
                Put(assistant, Bean, 4, landed: false);
                break;
            case "source emptied":
                Take(source, Bean, 3);
                Put(assistant, Bean, 3);
                break;
            // The source is not empty here: it holds 2 espressos, yet no beans. Judging by the
            // total stock would keep the assistant waiting for ever.
            case "source holds only other kinds":
                Take(source, Bean, 3);
                Put(source, Espresso, 2);
                Put(assistant, Bean, 3);
                break;
            // Both staying cases get 1 bean in 4 slots. The container keeps its 3 beans, and a
            // generator is not left for want of stock.
            default:
                Put(assistant, Bean, 1);
                break;
        }

        w.Frame();

        ItemsAssistant state = State(assistant);
        if (leaves)
        {
            Assert.Equal(ItemsAssistantState.Delivering, state.State);
            // Leaving drops the link to the source, which frees it for others, but keeps the
            // target chosen when the plan was made.
            Assert.True(state.ItemsSourceEntity.IsNull);
            Assert.Equal(target, state.ItemsTargetEntity);
            Assert.Empty(assistant.Get<ItemsContainer>().ItemsFilter.ItemTypes!);
            Assert.Equal(TargetAt, Destination(assistant));
        }
        else
        {
            Assert.Equal(ItemsAssistantState.Collecting, state.State);
            Assert.Equal(source, state.ItemsSourceEntity);
            Assert.Equal(SourceAt, Destination(assistant));
        }
    }

    /// <summary>
    /// The flag tells whether the delivery should end.
    /// </summary>
    public static TheoryData<string, bool> DeliveringCases => new()
    {
        { "target still wants some", false },
        { "target filled by someone else", true },
        { "target gone", true },
        { "target walking away", true },
        { "backpack emptied", true },
        { "target place switched off", true },
    };

    [Theory]
    [MemberData(nameof(DeliveringCases))]
    public void A_delivery_ends_when_the_target_wants_nothing_more_from_the_backpack(string setup, bool ends)
    {
        using var w = new AssistantsWorld();
        Entity assistant = w.NewAssistant(Post, Loader, [Bean]);
        Entity source = w.NewPlaceContainer(SourceAt, canGet: [Loader]);
        Entity target = w.NewPlaceContainer(TargetAt, canPut: [Loader], accepts: [Bean], fillTarget: (Bean, 6));
        w.NewTrashCan(TrashAt, Loader);
        w.Init();
        // Beans are moved by hand to reach Delivering: the first frame plans and starts
        // collecting, then the emptied source makes the second frame move on.
        Put(source, Bean, 2);
        w.Frame();
        Take(source, Bean, 2);
        Put(assistant, Bean, 2);
        w.Frame();
        Assert.Equal(ItemsAssistantState.Delivering, State(assistant).State);

        switch (setup)
        {
            case "target filled by someone else":
                Put(target, Bean, 6, landed: false);
                break;
            // The assistant still refers to the destroyed entity, so the link has to be tested for
            // life before anything is read through it.
            case "target gone":
                target.Destroy();
                break;
            case "target walking away":
                target.Replace(new WalkingAway());
                break;
            case "target place switched off":
                target.Get<Beanstead.Hero.InteractionPlace>().IsEnabled = false;
                break;
            // The 2 beans are on their way to a target that wants 6, so it still has room for 4.
            // It is the empty backpack alone that ends this delivery.
            case "backpack emptied":
                Take(assistant, Bean, 2);
                Put(target, Bean, 2, landed: false);
                break;
            // With 5 of 6 filled there is room for one more bean, so the delivery goes on although
            // the backpack holds 2.
            default:
                Put(target, Bean, 5, landed: false);
                break;
        }

        w.Frame();

        // Each ending leads to CleaningUpBackpack and clears the target, even when nothing is left
        // to clean up; the choice of what comes next is made from there.
        Assert.Equal(ends ? ItemsAssistantState.CleaningUpBackpack : ItemsAssistantState.Delivering, State(assistant).State);
        Assert.Equal(ends, State(assistant).ItemsTargetEntity.IsNull);

        // While delivering the backpack takes nothing, so it never picks up at its target.
        Assert.Empty(assistant.Get<ItemsContainer>().ItemsFilter.ItemTypes!);
    }

    [Fact]
    public void Leftovers_go_to_the_nearest_container_that_wants_them_else_into_the_trash_and_then_the_loop_starts_again()
    {
        using var w = new AssistantsWorld();
        Entity assistant = w.NewAssistant(Post, Loader, [Bean]);
        Entity source = w.NewPlaceContainer(SourceAt, canGet: [Loader]);
        Entity target = w.NewPlaceContainer(TargetAt, canPut: [Loader], accepts: [Bean], fillTarget: (Bean, 6));
        Entity spare = w.NewPlaceContainer(new Vector3(6, 0, 0), canPut: [Loader], accepts: [Bean], fillTarget: (Bean, 1));
        Entity trash = w.NewTrashCan(TrashAt, Loader);
        w.Init();
        Put(source, Bean, 3);
        w.Frame();
        // The planner may pick either container, so the test reads its choice and takes the
        // remaining one as the alternative.
        Entity planned = State(assistant).ItemsTargetEntity;
        Entity other = planned == target ? spare : target;
        Take(source, Bean, 3);
        Put(assistant, Bean, 3);
        w.Frame();

        // Someone else fills the planned target: the beans go to the other container that still has room.
        Put(planned, Bean, 6, landed: false);
        // Two frames are needed: the first ends the delivery and clears the target, the second
        // finds the other container and returns to Delivering.
        w.Frame(2);
        Assert.Equal(ItemsAssistantState.Delivering, State(assistant).State);
        Assert.Equal(other, State(assistant).ItemsTargetEntity);
        Assert.Equal(other.Get<Beanstead.Hero.InteractionPlace>().Transform.Position, Destination(assistant));

        // That one fills up too: nobody is left, so the backpack is emptied into the trash can.
        Put(other, Bean, 6, landed: false);
        // The same two frames now find no taker, so the state stays at CleaningUpBackpack and the
        // trash can becomes the destination.
        w.Frame(2);
        Assert.Equal(ItemsAssistantState.CleaningUpBackpack, State(assistant).State);
        Assert.Equal(TrashAt, Destination(assistant));

        // Emptied by hand, as if the beans had gone into the can; one frame later the assistant is
        // looking for work again.
        Take(assistant, Bean, 3);
        w.Frame();
        Assert.Equal(ItemsAssistantState.LookingForContainers, State(assistant).State);
        Assert.True(trash.IsAlive);
    }

    [Fact]
    public void Leftovers_in_a_level_without_a_trash_can_are_an_error()
    {
        using var w = new AssistantsWorld();
        Entity assistant = w.NewAssistant(Post, Loader, [Bean]);
        w.Init();
        Put(assistant, Bean, 1);
        // The state is set directly, which skips collecting and delivering and leads straight to
        // the search for a trash can with one bean left over.
        assistant.Get<ItemsAssistant>().State = ItemsAssistantState.CleaningUpBackpack;

        // The failure must not escape from Frame. It has to reach the log as an error that names
        // the system, while the assistant keeps its state and tries again.
        using var capture = Log.Capture();
        w.Frame(2);

        // Every frame fails; the repeat within seconds is counted rather than logged again.
        Assert.Equal(1, capture.Messages(LogLevel.Error).Count(m => m.Contains("ItemsDeliveryManAssistantSystem", StringComparison.Ordinal) && m.Contains("Assistant can't find trash can", StringComparison.Ordinal)));
        Assert.Equal(ItemsAssistantState.CleaningUpBackpack, State(assistant).State);
    }

    [Fact]
    public void Two_delivery_men_share_a_source_but_never_a_target()
    {
        using var w = new AssistantsWorld();
        Entity first = w.NewAssistant(Post, Loader, [Espresso]);
        Entity second = w.NewAssistant(Post + new Vector3(1, 0, 0), Loader, [Espresso]);
        Entity tray = w.NewPlaceContainer(SourceAt, canGet: [Loader]);
        // Both targets want espresso and both assistants plan in the same frame, so the second has
        // to see the first one's claim at once; otherwise both would choose the same target.
        Entity[] targets = [w.NewPlaceContainer(TargetAt, canPut: [Loader], accepts: [Espresso]), w.NewPlaceContainer(TargetAt + new Vector3(0, 0, 2), canPut: [Loader], accepts: [Espresso])];
        w.Init();
        Put(tray, Espresso, 4);

        w.Frame();

        Assert.Equal(tray, State(first).ItemsSourceEntity);
        Assert.Equal(tray, State(second).ItemsSourceEntity);
        Assert.Contains(State(first).ItemsTargetEntity, targets);
        Assert.Contains(State(second).ItemsTargetEntity, targets);
        Assert.NotEqual(State(first).ItemsTargetEntity, State(second).ItemsTargetEntity);
    }

    [Fact]
    public void A_barman_waits_at_his_bar_and_serves_only_the_customers_waiting_there()
    {
        using var w = new AssistantsWorld();
        Entity bar = w.NewCoffeeBar(new Vector3(5, 0, 5));
        Entity otherBar = w.NewCoffeeBar(new Vector3(-5, 0, 5));
        // He is created at Post, but his bar takes the place of that as his start position, so
        // both his waiting place and his StartPosition become (5, 0, 5).
        Entity barman = w.NewAssistant(Post, ItemsCarrierType.Barman, [Espresso], coffeeBar: bar);
        Entity tray = w.NewPlaceContainer(SourceAt, canGet: [ItemsCarrierType.Barman]);
        w.Init();
        Put(tray, Espresso, 3);

        w.Frame();
        Assert.Equal(ItemsAssistantState.LookingForContainers, State(barman).State);
        Assert.Equal(new Vector3(5, 0, 5), barman.Get<Assistant>().StartPosition);
        Assert.Equal(new Vector3(5, 0, 5), Destination(barman));

        // Neither of these may be served: the first waits at the other bar, and the second is at
        // the right bar's queue but has not begun waiting for items.
        w.NewCustomer(otherBar, CustomerInQueueState.WaitingItems, Espresso, 1);
        w.NewCustomer(bar, CustomerInQueueState.MovingToCoffeeBar, Espresso, 1);
        w.Frame();
        Assert.Equal(ItemsAssistantState.LookingForContainers, State(barman).State);

        Entity customer = w.NewCustomer(bar, CustomerInQueueState.WaitingItems, Espresso, 1);
        w.Frame();
        Assert.Equal(ItemsAssistantState.Collecting, State(barman).State);
        Assert.Equal(customer, State(barman).ItemsTargetEntity);

        Take(tray, Espresso, 3);
        Put(barman, Espresso, 3);
        w.Frame();
        Assert.Equal(ItemsAssistantState.Delivering, State(barman).State);
        // The destination is the bar's position: drinks for a customer are brought to the bar.
        Assert.Equal(new Vector3(5, 0, 5), Destination(barman));
    }

    [Fact]
    public void A_barman_whose_customer_walks_away_takes_the_drinks_to_the_next_customer_waiting_at_his_bar()
    {
        using var w = new AssistantsWorld();
        Entity bar = w.NewCoffeeBar(new Vector3(5, 0, 5));
        Entity barman = w.NewAssistant(Post, ItemsCarrierType.Barman, [Espresso], coffeeBar: bar);
        Entity tray = w.NewPlaceContainer(SourceAt, canGet: [ItemsCarrierType.Barman]);
        w.NewTrashCan(TrashAt, ItemsCarrierType.Barman);
        Entity first = w.NewCustomer(bar, CustomerInQueueState.WaitingItems, Espresso, 2);
        w.Init();
        Put(tray, Espresso, 2);
        w.Frame();
        Take(tray, Espresso, 2);
        Put(barman, Espresso, 2);
        w.Frame();
        Assert.Equal(first, State(barman).ItemsTargetEntity);

        // The leaving customer gets both the WalkingAway component and the GettingOut state, so it
        // no longer counts as a customer waiting at the bar.
        first.Replace(new WalkingAway());
        first.Get<CustomerInQueue>().State = CustomerInQueueState.GettingOut;
        Entity next = w.NewCustomer(bar, CustomerInQueueState.WaitingItems, Espresso, 1);
        // One frame to give up the lost customer and one to find the next. That customer wants 1
        // drink while the barman holds 2, so the surplus does not rule out the new target.
        w.Frame(2);

        Assert.Equal(ItemsAssistantState.Delivering, State(barman).State);
        Assert.Equal(next, State(barman).ItemsTargetEntity);
        Assert.Equal(new Vector3(5, 0, 5), Destination(barman));
    }

    [Fact]
    public void A_barman_walks_the_drinks_from_the_tray_to_his_bar_hands_them_to_the_waiting_customer_and_bins_the_spare()
    {
        using var w = new AssistantsWorld(live: true);
        Vector3 barAt = new(4, 0, 4);
        Entity bar = w.NewCoffeeBar(barAt);
        Entity barman = w.NewAssistant(Post, ItemsCarrierType.Barman, [Espresso], coffeeBar: bar);
        Entity tray = w.NewPlaceContainer(SourceAt, canGet: [ItemsCarrierType.Barman]);
        Entity trash = w.NewTrashCan(TrashAt, ItemsCarrierType.Barman);
        Entity customer = w.NewCustomer(bar, CustomerInQueueState.WaitingItems, Espresso, 2);
        bar.Get<Beanstead.Hero.InteractionPlace>().CustomTargetEntities.Add(customer);
        // Three espressos for an order of two leave one over, which is what sends him to the trash
        // can before he looks for work again.
        w.Stock(tray, Espresso, 3);
        w.Init();

        var visited = new List<ItemsAssistantState>();
        // Runs for at most 1280 frames. Asking for more than three recorded states keeps the loop
        // from stopping if he is looking for work at the start; it ends once he is back in that
        // state as the fourth entry.
        for (int i = 0; i < 64 * 20 && !(visited.Count > 3 && State(barman).State == ItemsAssistantState.LookingForContainers); i++)
        {
            w.Frame();
            // Only changes are recorded, so the list gives the order of the states whatever number
            // of frames each one lasts.
            if (visited.Count == 0 || visited[^1] != State(barman).State)
            {
                visited.Add(State(barman).State);
            }
        }

        Assert.Equal(
            [ItemsAssistantState.Collecting, ItemsAssistantState.Delivering, ItemsAssistantState.CleaningUpBackpack, ItemsAssistantState.LookingForContainers],
            visited);
        // Of the 3 espressos, 2 are with the customer and none is left on the tray or in the
        // backpack, so the third has gone into the can.
        Assert.Equal(2, customer.Get<ItemsContainer>().ApprovedItemsWallet[Espresso]);
        Assert.Equal(0, tray.Get<ItemsContainer>().CurrentItemsWallet[Espresso]);
        Assert.True(barman.Get<ItemsContainer>().StoredItemsWallet.IsEmpty);
        Assert.True(trash.IsAlive);

        // Nobody else is waiting: he goes back to stand at his bar.
        w.Frame(64 * 4);
        Assert.True(Vector3.Distance(barAt, barman.Get<Assistant>().Transform.Position) < 0.3f);
    }

    // A waiter's table lacks 2 of what the tray holds 5 of; a delivery man fills his backpack of 4 whatever the target lacks.
    [Theory]
    [InlineData(ItemsCarrierType.Waiter, 2)]
    [InlineData(ItemsCarrierType.ItemsLoader, 4)]
    public void A_waiter_takes_from_the_tray_only_what_his_table_still_lacks(ItemsCarrierType role, int taken)
    {
        using var w = new AssistantsWorld(live: true);
        Entity assistant = w.NewAssistant(Post, role, [Espresso], slots: 4);
        Entity tray = w.NewPlaceContainer(SourceAt, canGet: [role]);
        Entity table = w.NewPlaceContainer(TargetAt, canPut: [role], accepts: [Espresso], fillTarget: (Espresso, 3));
        w.NewTrashCan(TrashAt, role);
        w.Stock(tray, Espresso, 5);
        // One of the 3 wanted is already on the table, which leaves 2 for the waiter to fetch.
        Put(table, Espresso, 1);
        w.Init();

        for (int i = 0; i < 64 * 20 && State(assistant).State != ItemsAssistantState.Delivering; i++)
        {
            w.Frame();
        }

        ItemsContainer backpack = assistant.Get<ItemsContainer>();
        Assert.Equal(ItemsAssistantState.Delivering, State(assistant).State);
        Assert.Equal(taken, backpack.CurrentItemsWallet[Espresso]);
        // What is missing from the tray must match what was taken: 3 remain after the waiter, 1
        // after the loader.
        Assert.Equal(5 - taken, tray.Get<ItemsContainer>().CurrentItemsWallet[Espresso]);
        // The backpack's own fill target must be empty once the delivery starts, so no limit from
        // collecting remains on it.
        Assert.True(backpack.ItemsFillTarget.IsEmpty());
    }

    [Fact]
    public void Working_and_idle_assistants_allocate_nothing_in_a_steady_frame()
    {
        using var w = new AssistantsWorld();
        // No beans exist in this level, so this assistant searches in vain frame after frame; a
        // failed search is part of what is measured.
        Entity idle = w.NewAssistant(Post, Loader, [Bean]);
        Entity busy = w.NewAssistant(Post, Loader, [Espresso]);
        w.NewAssistant(Post, Loader, [Bean], hired: false);
        Entity tray = w.NewPlaceContainer(SourceAt, canGet: [Loader]);
        w.NewPlaceContainer(TargetAt, canPut: [Loader], accepts: [Espresso]);
        w.NewTrashCan(TrashAt, Loader);
        w.Init();
        Put(tray, Espresso, 4);
        // Planning and first-use allocations happen in these three frames, before the count
        // begins. The tray is not emptied, so the busy assistant stays in Collecting throughout.
        w.Frame(3);
        Assert.Equal(ItemsAssistantState.Collecting, State(busy).State);
        Assert.Equal(ItemsAssistantState.LookingForContainers, State(idle).State);

        // The counter covers the current thread only, which is the one that steps the world here;
        // work moved to another thread would escape the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frame(30);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
