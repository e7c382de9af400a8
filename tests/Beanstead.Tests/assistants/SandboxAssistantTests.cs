/*
 * Plays the first level in a GameRun and judges the bean runner by the live components of the
 * entities around her. The tests share one opening: run to the level, open the hire place, give
 * the hero the price, stand the hero at HirePlace and step until the assistant has Active. From
 * there they part: one waits for stocked espresso, one quits and starts a second run on the same
 * data folder, and one measures allocations in mid-walk. The shared collection keeps xUnit from
 * running this class in parallel with others in it.
 */
using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Assistants;

/// <summary>The real first level: the hero hires the bean runner, who keeps the coffee machine stocked on her own.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxAssistantTests
{
    /// <summary>
    /// Standing here with enough cash is what completes the purchase, so it has to stay within
    /// reach of the hire place if the level's layout moves.
    /// </summary>
    private static readonly Vector3 HirePlace = new(-7.8f, 0, -4.6f);

    // What the hero keeps after paying for the hire.
    private const int Change = 70;

    [Fact]
    public void A_hired_bean_runner_fills_the_coffee_machine_from_the_sack_while_the_hero_stays_away()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.Open("HireAssistantPlace");
        Entity assistant = Entity<AssistantProvider>(run);
        Entity buyPlace = run.PlaceEntity("HireAssistantPlace");
        Entity hero = run.HeroEntity;
        Transform post = run.Runtime.Scenes.FindObjectOfType<AssistantProvider>()!.Transform;
        // Vector3 is a value type, so this keeps the position from before the 120 frames, while
        // the Transform is read again afterwards to show that she has stayed at her post.
        Vector3 postPosition = post.Position;
        run.Step(120);

        Assert.Equal(ItemsAssistantState.WaitingForBuy, assistant.Get<ItemsAssistant>().State);
        Assert.False(assistant.Has<Active>());
        Assert.True(Vector3.Distance(postPosition, post.Position) < 0.1f);

        // Waiting to be hired, she gestures now and then.
        run.RunUntil(() => assistant.Has<UniqueAnimation>(), maxFrames: 60 * 9);
        int price = buyPlace.Get<Sellable>().Price[ItemType.DollarCurrency];

        // Both wallets are raised by the same amount, so they still agree with each other when the
        // hero comes to pay.
        ref ItemsContainer wallet = ref hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet.Increment(ItemType.DollarCurrency, price);
        wallet.ApprovedItemsWallet.Increment(ItemType.DollarCurrency, price);
        run.PlaceHero(HirePlace);
        run.RunUntil(() => assistant.Has<Active>(), maxFrames: 900);
        Assert.True(assistant.Has<Bought>());
        Assert.Equal(SellableState.Bought, buyPlace.Get<Sellable>().State);

        // The hero steps aside, well clear of the sack and the machine.
        run.PlaceHero(new Vector3(4f, 0, -2f));
        Entity tray = run.PlaceEntity("EspressoTrayPlace");
        var states = new HashSet<ItemsAssistantState>();
        // The callback notes her state as the frames go by, because a state she merely passes
        // through would be missed by looking only at the end.
        run.RunUntil(() => tray.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.Espresso] >= 5, maxFrames: 60 * 60, () => states.Add(assistant.Get<ItemsAssistant>().State));

        // Superset asks only that these three states were seen; any others she went through are
        // allowed.
        Assert.Superset(new HashSet<ItemsAssistantState> { ItemsAssistantState.LookingForContainers, ItemsAssistantState.Collecting, ItemsAssistantState.Delivering }, states);
        Assert.Equal(0, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean]);
    }

    [Fact]
    public void The_hire_is_reported_and_saved_and_after_a_restart_she_works_at_once_with_her_buy_place_gone()
    {
        string dataDir;
        using (var first = new GameRun(isSandbox: true))
        {
            dataDir = first.DataDir;
            first.RunToLevel();
            first.Open("HireAssistantPlace");
            Entity hero = first.HeroEntity;
            int price = first.PlaceEntity("HireAssistantPlace").Get<Sellable>().Price[ItemType.DollarCurrency];
            ref ItemsContainer wallet = ref hero.Get<ItemsContainer>();
            // The hero gets the price plus 70, so after paying exactly 70 should be left, and that
            // is the sum the second run must load from the save.
            wallet.CurrentItemsWallet.Increment(ItemType.DollarCurrency, price + Change);
            wallet.ApprovedItemsWallet.Increment(ItemType.DollarCurrency, price + Change);
            first.PlaceHero(HirePlace);
            first.RunUntil(() => Entity<AssistantProvider>(first).Has<Active>(), maxFrames: 900);
            first.Step(10);
            first.Quit();

            string analytics = File.ReadAllText(Path.Combine(dataDir, "analytics.jsonl"));
            // Single fails on no match as well as on two, so the hire must be reported exactly
            // once.
            string line = analytics.Split('\n').Single(l => l.Contains("\"engine\",\"name\":\"buy_assistant\"", StringComparison.Ordinal));
            // The comma after the number is part of the match, so a longer value such as 20000
            // would not pass; the match also depends on level following value directly.
            Assert.Contains("\"value\":2000,\"level\":0,", line, StringComparison.Ordinal);

            // The second run starts after the first has quit but before it is disposed, and takes
            // over its data folder to load what was saved.
            using var second = new GameRun(dataDir: dataDir, isSandbox: true);
            second.RunToLevel();
            Entity assistant = Entity<AssistantProvider>(second);
            Assert.True(assistant.Has<Bought>());
            Assert.True(assistant.Has<Active>());
            // Bought and Active must be there as soon as the level is loaded; her state is judged
            // only after one more frame.
            second.Step();
            Assert.NotEqual(ItemsAssistantState.WaitingForBuy, assistant.Get<ItemsAssistant>().State);
            Assert.False(second.Place("HireAssistantPlace").SceneObject.ActiveInHierarchy);
            Assert.Equal(Change, second.HeroEntity.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency]);
        }
    }

    [Fact]
    public void A_steady_frame_with_the_hired_assistant_walking_her_beans_to_the_machine_allocates_nothing()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.Open("HireAssistantPlace");
        Entity assistant = Entity<AssistantProvider>(run);
        Transform body = run.Runtime.Scenes.FindObjectOfType<AssistantProvider>()!.Transform;
        Entity hero = run.HeroEntity;
        int price = run.PlaceEntity("HireAssistantPlace").Get<Sellable>().Price[ItemType.DollarCurrency];
        ref ItemsContainer wallet = ref hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet.Increment(ItemType.DollarCurrency, price);
        wallet.ApprovedItemsWallet.Increment(ItemType.DollarCurrency, price);
        run.PlaceHero(HirePlace);
        run.RunUntil(() => assistant.Has<Active>(), maxFrames: 900);
        run.PlaceHero(new Vector3(4f, 0, -2f));

        // Past the first trip, when every pool and path buffer has grown: full, and on her way from the sack.
        run.RunUntil(() => assistant.Get<ItemsAssistant>().State == ItemsAssistantState.LookingForContainers, maxFrames: 60 * 20);
        // Delivering alone could still mean standing at the sack, so her position along X must
        // also have passed -6.2 before measuring starts.
        run.RunUntil(() => assistant.Get<ItemsAssistant>().State == ItemsAssistantState.Delivering && body.Position.X > -6.2f, maxFrames: 60 * 20);
        run.Step(2);

        // The counter covers only the calling thread, and it is read again before the assertions
        // so that their own allocations stay out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // State and speed are checked after the measured frames to prove that she was still at
        // work: zero bytes from an idle assistant would show nothing.
        Assert.Equal(ItemsAssistantState.Delivering, assistant.Get<ItemsAssistant>().State);
        Assert.True(assistant.Get<Assistant>().NavMeshAgent.Velocity.Length() > 0.5f, "she should still be walking");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Looks the provider up again on each call and returns the entity behind its scene object; the
    /// level must be loaded, as a missing provider is not handled here.
    /// </summary>
    private static Entity Entity<T>(GameRun run)
        where T : BaseEcsComponentProvider
        => GameRun.EntityOf(run.Runtime.Scenes.FindObjectOfType<T>()!);
}
