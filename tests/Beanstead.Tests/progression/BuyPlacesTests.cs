/*
 * Exercises the purchase flow of sellable places by running SellableSystem in a small items world
 * and checking the state, price text and one-frame requests it leaves behind. A test builds the
 * world with NewWorld, adds a place with NewPlace before calling Init, then alternates Pay, which
 * writes the wallets directly, with Frame, which lets the system react. PurchaseProbe is listed
 * after SellableSystem; it copies the events and requests into its own lists and then removes
 * them. Those lists grow over the whole test, so an assertion on them concerns the total since the
 * world was built, not the last frame.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Tests.Items;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Tests.Progression;

/// <summary>Sees what a purchase leaves behind each frame, then clears it as the real list's removal points would.</summary>
public sealed class PurchaseProbe : IEcsRunSystem
{
    /// <summary>
    /// Nothing in this class assigns the filters, so the ECS systems have to fill them before the
    /// first Run.
    /// </summary>
    private readonly EcsFilter<Inc<BoughtEvent>> bought = null!;
    private readonly EcsFilter<Inc<SaveProgressRequest>> saves = null!;
    private readonly EcsFilter<Inc<PlaySoundRequest>> sounds = null!;
    private readonly EcsFilter<Inc<DeactivateGameObjectRequest>> deactivations = null!;
    /// <summary>
    /// Holds the entities to change once the loops are over, because removing a component or
    /// destroying an entity alters the filters being walked.
    /// </summary>
    private readonly List<Entity> scratch = [];

    public List<Entity> Bought { get; } = [];

    public int Saves { get; private set; }

    public List<PlaySoundRequest> Sounds { get; } = [];

    public List<Entity> Deactivated { get; } = [];

    public void Run()
    {
        scratch.Clear();
        foreach (Entity entity in bought)
        {
            Bought.Add(entity);
            scratch.Add(entity);
        }

        foreach (Entity entity in deactivations)
        {
            Deactivated.Add(entity);
            scratch.Add(entity);
        }

        foreach (Entity entity in scratch)
        {
            // A place that was bought and deactivated in the same frame is in the list twice, and
            // one that was only bought has no deactivation request, so this relies on Remove
            // accepting an entity without the component.
            entity.Remove<BoughtEvent>();
            entity.Remove<DeactivateGameObjectRequest>();
        }

        // The places must leave the list here, since whatever is in it after the next two loops is
        // destroyed whole. A save or sound request placed on a place would therefore take the
        // place with it.
        scratch.Clear();
        foreach (Entity entity in saves)
        {
            Saves++;
            scratch.Add(entity);
        }

        foreach (Entity entity in sounds)
        {
            // Read now, because the entity that carries the request is destroyed at the end of
            // this Run.
            Sounds.Add(entity.Get<PlaySoundRequest>());
            scratch.Add(entity);
        }

        foreach (Entity entity in scratch)
        {
            entity.Destroy();
        }
    }
}

public sealed class BuyPlacesTests
{
    private const ItemType Cash = ItemType.DollarCurrency;

    /// <summary>
    /// The caller owns the world. Tests deconstruct the tuple and then declare a second variable
    /// with using, as a deconstruction cannot itself be a using declaration.
    /// </summary>
    private static (ItemsWorld World, PurchaseProbe Probe) NewWorld()
    {
        var probe = new PurchaseProbe();
        return (new ItemsWorld(transferSystems: [new SellableSystem(), probe]), probe);
    }

    private static Label NewLabel(ItemsWorld world, string name) => world.Runtime.CreateObject(name).AddComponent<Label>();

    /// <summary>
    /// Call it before Init, which reads the price and state set here. Without a container the place
    /// is a bare entity with no wallets, so Pay cannot be used on it.
    /// </summary>
    private static Entity NewPlace(ItemsWorld world, int price, SellableBehaviourAfterBought after = SellableBehaviourAfterBought.Deactivate, float resetTime = 0f, SellableState state = SellableState.None, bool withContainer = true)
    {
        Entity place = withContainer
            ? world.NewContainer(DeliveredStoredItemsPolicy.DestroyButKeepInWallet, canPut: [ItemsCarrierType.Hero], filter: new ItemsFilter(ItemsFilterCondition.IncludeOnly, [Cash]))
            : world.World.NewEntity();
        place.Replace(new Sellable
        {
            Icon = world.Runtime.CreateObject("Icon"),
            InfoTextMesh = NewLabel(world, "Info"),
            PriceTextMesh = NewLabel(world, "Price"),
            BehaviourAfterBought = after,
            ResetTime = resetTime,
            Price = new Dictionary<ItemType, int> { [Cash] = price },
            State = state,
        });
        return place;
    }

    /// <summary>What the arbiter does: current counts rise when cash sets off, approved ones when it lands.</summary>
    private static void Pay(Entity place, int sent, int landed)
    {
        // The arguments are totals, not additions: Pay with 17 landed and then with 20 landed
        // leaves 20 in the wallet, not 37.
        ItemsContainer container = place.Get<ItemsContainer>();
        container.CurrentItemsWallet[Cash] = sent;
        container.ApprovedItemsWallet[Cash] = landed;
    }

    /// <summary>
    /// Builds the exact label text, including the trailing newline, with the sprite index taken
    /// from the same items data the world uses.
    /// </summary>
    private static string Line(ItemsWorld world, int missing) => $"<sprite index=[{world.ItemsData[Cash].SpriteIndex}]> {missing}\n";

    private static string PriceText(Entity place) => place.Get<Sellable>().PriceTextMesh!.Text;

    [Fact]
    public void A_place_is_bought_only_when_the_last_coin_has_landed_and_shows_coins_in_the_air_as_missing()
    {
        (ItemsWorld world, PurchaseProbe probe) = NewWorld();
        using ItemsWorld owned = world;
        // The purchase sound checked below has to name this entity as its source.
        Entity hero = world.NewEntity(new HeroComponent());
        Entity place = NewPlace(world, price: 20);
        world.Init();

        // Checked before the first Frame call: Init has already copied the price into the fill
        // target, moved the state on from None and written the label.
        ItemsContainer container = place.Get<ItemsContainer>();
        Assert.Equal(ItemsFilterCondition.IncludeOnly, container.ItemsFilter.Condition);
        Assert.Equal([Cash], container.ItemsFilter.ItemTypes!);
        Assert.Equal(20, container.ItemsFillTarget[Cash]);
        Assert.Equal(SellableState.WaitingForCurrentItems, place.Get<Sellable>().State);
        Assert.Equal(Line(world, 20), PriceText(place));

        // Everything is paid, three coins are still flying.
        Pay(place, sent: 20, landed: 17);
        world.Frame();
        // Sent cash alone drives this step: 20 of 20 are on their way, so no more is awaited, but
        // only landed cash can complete the purchase.
        Assert.Equal(SellableState.WaitingForApprovedItems, place.Get<Sellable>().State);
        world.Frame(5);
        // The label subtracts landed cash, 20 - 17 = 3, although by the sent count nothing is
        // missing.
        Assert.Equal(Line(world, 3), PriceText(place));
        Assert.Empty(probe.Bought);

        Pay(place, sent: 20, landed: 20);
        world.Frame();
        Assert.Equal([place], probe.Bought);
        Assert.Equal([place], probe.Deactivated);
        Assert.Equal(SellableState.Bought, place.Get<Sellable>().State);
        Assert.Equal(1, probe.Saves);
        PlaySoundRequest sound = Assert.Single(probe.Sounds);
        Assert.Equal(hero, sound.SoundsSourceEntity);
        Assert.Equal(SoundId.AfterBuy, sound.SoundId);

        // The wallets stay full during these frames, so a system that bought again on a full
        // wallet would raise the probe's totals above one.
        world.Frame(10);
        Assert.Single(probe.Bought);
        Assert.Equal(1, probe.Saves);
    }

    [Fact]
    public void Part_of_the_price_brings_the_label_down_and_the_place_waits_for_the_rest()
    {
        (ItemsWorld world, PurchaseProbe probe) = NewWorld();
        using ItemsWorld owned = world;
        Entity place = NewPlace(world, price: 100);
        world.Init();

        // Sent and landed are equal, so no cash is in the air: the label shows 100 - 60 = 40, and
        // the state stays because 60 sent is short of the price.
        Pay(place, sent: 60, landed: 60);
        world.Frame(30);

        Assert.Equal(Line(world, 40), PriceText(place));
        Assert.Equal(SellableState.WaitingForCurrentItems, place.Get<Sellable>().State);
        Assert.Empty(probe.Bought);
        Assert.Empty(probe.Sounds);
    }

    [Fact]
    public void A_reset_place_is_bought_again_and_again_each_time_saving_and_blocked_for_its_reset_time()
    {
        (ItemsWorld world, PurchaseProbe probe) = NewWorld();
        using ItemsWorld owned = world;
        Entity place = NewPlace(world, price: 10, after: SellableBehaviourAfterBought.Reset, resetTime: 0.5f);
        world.Init();

        for (int purchase = 1; purchase <= 3; purchase++)
        {
            Pay(place, sent: 10, landed: 10);
            world.Frame(2);

            // The probe's totals are never reset, so after the nth round they must equal n, which
            // rules out both a missed and a doubled purchase.
            Assert.Equal(purchase, probe.Bought.Count);
            Assert.Equal(purchase, probe.Saves);
            Assert.Equal(SellableState.WaitingForCurrentItems, place.Get<Sellable>().State);
            // The test only ever writes 10 into the wallets, so the zeroes show that the reset
            // emptied them.
            Assert.Equal(0, place.Get<ItemsContainer>().CurrentItemsWallet[Cash]);
            Assert.Equal(0, place.Get<ItemsContainer>().ApprovedItemsWallet[Cash]);
            Assert.Equal(Line(world, 10), PriceText(place));
            // The block has to be present after the two frames above. Half a second is 32 frames,
            // so the 33 that follow outlast it whichever of those two frames began it.
            Assert.True(place.Has<TemporaryBlocked>());

            // Half a second at 64 frames a second lifts the block.
            world.Frame(33);
            Assert.False(place.Has<TemporaryBlocked>());
        }

        Assert.Empty(probe.Deactivated);
    }

    [Fact]
    public void A_place_restored_as_bought_is_switched_off_again_with_its_price_paid_and_no_new_purchase()
    {
        (ItemsWorld world, PurchaseProbe probe) = NewWorld();
        using ItemsWorld owned = world;
        // The state is set before Init, as it would be when a save is restored, and Pay is never
        // called in this test.
        Entity place = NewPlace(world, price: 20, state: SellableState.Bought);
        world.Init();
        world.Frame(3);

        // With no payment made, the 20 in both wallets can only have been filled in from the
        // price.
        Assert.Equal(20, place.Get<ItemsContainer>().CurrentItemsWallet[Cash]);
        Assert.Equal(20, place.Get<ItemsContainer>().ApprovedItemsWallet[Cash]);
        Assert.Equal(SellableState.Bought, place.Get<Sellable>().State);
        // The exact list also shows that three frames produced a single deactivation, not one per
        // frame.
        Assert.Equal([place], probe.Deactivated);
        Assert.Empty(probe.Bought);
        Assert.Equal(0, probe.Saves);
    }

    [Fact]
    public void A_locked_place_hides_its_icon_and_texts_until_the_story_opens_it()
    {
        (ItemsWorld world, PurchaseProbe _) = NewWorld();
        using ItemsWorld owned = world;
        Entity place = NewPlace(world, price: 20);
        place.Replace(new LockedByNarrative { IsLocked = true });
        world.Init();
        Sellable sellable = place.Get<Sellable>();
        // The icon is a scene object already, while the two texts are components, so the objects
        // that carry them are compared.
        SceneObject[] shown = [sellable.Icon!, sellable.InfoTextMesh!.SceneObject, sellable.PriceTextMesh!.SceneObject];

        world.Frame();
        Assert.All(shown, o => Assert.False(o.ActiveSelf));

        place.Get<LockedByNarrative>().IsLocked = false;
        world.Frame();
        Assert.All(shown, o => Assert.True(o.ActiveSelf));
        Assert.Equal(Line(world, 20), PriceText(place));
    }

    [Fact]
    public void A_place_paid_by_videos_counts_views_and_is_bought_when_enough_were_watched()
    {
        (ItemsWorld world, PurchaseProbe probe) = NewWorld();
        using ItemsWorld owned = world;
        // The price of 0 and the missing container leave the watched videos as the only way to
        // pay.
        Entity place = NewPlace(world, price: 0, withContainer: false);
        place.Replace(new AdsContainer { AdsCount = 3, CurrentAdsCount = 1 });
        world.Init();
        world.Frame();
        Assert.Equal("1/3", PriceText(place));

        place.Get<AdsContainer>().CurrentAdsCount = 3;
        world.Frame();
        Assert.Equal([place], probe.Bought);
    }

    /// <summary>
    /// The last two rows start from WaitingForApprovedItems because the behaviour is looked at only
    /// once a purchase completes. None is a named value, yet it is reported just like the undefined
    /// 9.
    /// </summary>
    public static TheoryData<SellableState, SellableBehaviourAfterBought, string> Faults => new()
    {
        { (SellableState)7, SellableBehaviourAfterBought.Deactivate, "Unknown sellable state: 7" },
        { SellableState.WaitingForApprovedItems, SellableBehaviourAfterBought.None, "Unknown sellable behaviour after bought" },
        { SellableState.WaitingForApprovedItems, (SellableBehaviourAfterBought)9, "Unknown sellable behaviour after bought" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_unknown_state_or_behaviour_is_reported_as_an_error(SellableState state, SellableBehaviourAfterBought after, string message)
    {
        using var capture = Log.Capture();
        (ItemsWorld world, PurchaseProbe probe) = NewWorld();
        using ItemsWorld owned = world;
        Entity place = NewPlace(world, price: 5, after: after);
        world.Init();
        // Set after Init, which moves the state on and would overwrite a value given earlier.
        place.Get<Sellable>().State = state;
        // Full payment is needed for the behaviour rows: with cash missing the purchase would not
        // complete and the faulty behaviour would not be reached.
        Pay(place, sent: 5, landed: 5);
        world.Frame();

        Assert.Contains(capture.Messages(LogLevel.Error), line => line.Contains(message, StringComparison.Ordinal));
    }
}
