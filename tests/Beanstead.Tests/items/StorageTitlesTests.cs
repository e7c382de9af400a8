/*
 * Puts storages, items and labels into an ItemsWorld and checks what the labels show, and when a
 * hero with nothing to pay raises a shortage. A test takes a fresh world from NewWorld, sets the
 * scene, partly through NewTitle and Link, and calls Init before its first assertion, so that
 * assertion sees what the systems make of the scene at the start. The frames after that show what
 * an item landing, a raised limit or an event changes, with RunUntilLanded carrying a flight to
 * its end.
 */
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Tests.Items;

public sealed class StorageTitlesTests
{
    private static ItemsWorld NewWorld() => new(transferSystems: [new ItemsStorageStateTitleSystem(), new NotEnoughItemsSystem()]);

    /// <summary>
    /// Both halves of the title are returned because they are checked apart: the entity collects
    /// the requests to show or hide it, the label carries the text and colour.
    /// </summary>
    private static (Entity Entity, Label Text) NewTitle(ItemsWorld world, Entity target, ItemsStorageStateTitleType type)
    {
        Label text = world.Runtime.CreateObject("Title").AddComponent<Label>();
        Entity entity = world.NewEntity(new ItemsStorageStateTitle
        {
            Transform = text.Transform,
            TextMesh = text,
            StateTitleType = type,
            TargetItemsStorageEntity = target,
        });
        return (entity, text);
    }

    /// <summary>Items linked to the storage, the last <paramref name="flying"/> of them still in the air.</summary>
    private static List<Entity> Link(ItemsWorld world, Entity storage, int count, int flying)
    {
        // In the game the storage's limit is set before the labels first look; here the labels' system runs first.
        storage.Get<ItemsContainer>().StoredItemsWallet.SetLimit(storage.Get<ItemsStorage>().ItemsLimit);
        var items = new List<Entity>();
        for (int i = 0; i < count; i++)
        {
            Entity item = world.Produce(ItemsWorld.BeanId, default);
            // The tail of the list flies: with count 3 and flying 1 the condition is i >= 2, so
            // items[2] alone gets an ItemInMovement. With flying 0 no index passes.
            if (i >= count - flying)
            {
                item.Replace(new ItemInMovement
                {
                    TargetEntity = storage,
                    TargetTransform = storage.Get<ItemsStorage>().LayoutTransform,
                    ItemMovementType = ItemMovementType.Simple,
                    ItemCount = 1,
                });
            }

            storage.Get<ItemsStorage>().LinkedEntities.Add(item);
            items.Add(item);
        }

        return items;
    }

    /// <summary>Frames until the flight of the item has ended.</summary>
    private static void RunUntilLanded(ItemsWorld world, Entity item)
    {
        // The limit of 240 frames turns a flight that does not end into a failed assertion below
        // instead of an endless loop.
        for (int frame = 0; frame < 240 && item.Has<ItemInMovement>(); frame++)
        {
            world.Frame();
        }

        Assert.False(item.Has<ItemInMovement>());
    }

    [Fact]
    public void A_shelf_label_counts_items_as_they_land_not_as_they_start_flying()
    {
        using var world = NewWorld();
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 8, 1), filter: new ItemsFilter(ItemsFilterCondition.IncludeOnly, [ItemType.CoffeeBean]));
        (_, Label text) = NewTitle(world, shelf, ItemsStorageStateTitleType.CurrentFilling);
        List<Entity> items = Link(world, shelf, count: 3, flying: 1);
        world.Init();
        int sprite = world.ItemsData[ItemType.CoffeeBean].SpriteIndex;

        Assert.Equal($"<sprite index=[{sprite}]> 2/8", text.Text);
        world.Frame(3);
        // The item must still be in the air after three frames, or the unchanged 2/8 would prove
        // nothing about flying items.
        Assert.True(items[2].Has<ItemInMovement>());
        Assert.Equal($"<sprite index=[{sprite}]> 2/8", text.Text);
        RunUntilLanded(world, items[2]);
        Assert.Equal($"<sprite index=[{sprite}]> 3/8", text.Text);
    }

    [Fact]
    public void A_counted_only_label_shows_the_current_count_against_the_fill_target()
    {
        using var world = NewWorld();
        Entity register = world.NewContainer(DeliveredStoredItemsPolicy.Store, filter: new ItemsFilter(ItemsFilterCondition.IncludeOnly, [ItemType.DollarCurrency]));
        ItemsContainer container = register.Get<ItemsContainer>();
        // Nothing is linked to the register, so both figures must come from its container: 10 from
        // the fill target, 4 from the current wallet.
        container.ItemsFillTarget[ItemType.DollarCurrency] = 10;
        container.CurrentItemsWallet[ItemType.DollarCurrency] = 4;
        (_, Label text) = NewTitle(world, register, ItemsStorageStateTitleType.CurrentFilling);
        world.Init();

        Assert.Equal($"<sprite index=[{world.ItemsData[ItemType.DollarCurrency].SpriteIndex}]> 4/10", text.Text);
    }

    [Fact]
    public void The_full_sign_shows_once_the_last_item_lands_and_hides_when_the_limit_is_raised()
    {
        using var world = NewWorld();
        Entity hero = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 3, 1));
        (Entity sign, _) = NewTitle(world, hero, ItemsStorageStateTitleType.MaximumSignal);
        List<Entity> items = Link(world, hero, count: 3, flying: 1);
        world.Init();
        Assert.True(sign.Has<DeactivateGameObjectRequest>());
        // Taken off by hand, so that the last assertion can only be met by a hide request raised
        // after this point.
        sign.Remove<DeactivateGameObjectRequest>();

        world.Frame(3);
        Assert.True(items[2].Has<ItemInMovement>());
        Assert.False(sign.Has<ActivateGameObjectRequest>());
        RunUntilLanded(world, items[2]);
        Assert.True(sign.Has<ActivateGameObjectRequest>());
        sign.Remove<ActivateGameObjectRequest>();

        hero.Get<ItemsContainer>().StoredItemsWallet.SetLimit(4);
        world.NewEntity(new ItemsContainerLimitChangedEvent { ContainerEntity = hero });
        world.Frame();
        Assert.True(sign.Has<DeactivateGameObjectRequest>());
    }

    [Fact]
    public void A_full_sign_asked_for_more_flushes_the_games_red_and_settles_back_to_its_own_colour()
    {
        using var world = NewWorld();
        Entity hero = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 3, 1));
        (Entity sign, Label text) = NewTitle(world, hero, ItemsStorageStateTitleType.MaximumSignal);
        var brown = new Engine.Color(0.353f, 0.227f, 0.141f);
        text.Color = brown;
        sign.Get<ItemsStorageStateTitle>().RestColor = brown;
        Link(world, hero, count: 3, flying: 0);
        world.Init();

        // Get is called to put the event on the hero, and its result is dropped. Removing it a
        // frame later makes this one single request, so the colour must return without further
        // help.
        hero.Get<NoItemsReceivedEvent>();
        world.Frame();
        hero.Remove<NoItemsReceivedEvent>();
        // The cast cuts to whole frames. About a quarter of a second after the event the colour
        // matches the alert colour to two decimals; some 0.3 seconds later it must equal the
        // brown.
        world.Frame((int)(0.25f / ItemsWorld.Dt));
        Assert.Equal(ItemsStorageStateTitleSystem.FullSignAlertColor.R, text.Color.R, 2);
        Assert.Equal(ItemsStorageStateTitleSystem.FullSignAlertColor.G, text.Color.G, 2);

        world.Frame((int)(0.3f / ItemsWorld.Dt));
        Assert.Equal(brown, text.Color);
    }

    /// <summary>
    /// A shortage needs two things at once: something still owed, 5 minus what is paid, and none of
    /// it in hand. Holding 1 of the 5 owed is enough to prevent it, and with 5 paid nothing is
    /// owed, so empty hands do not matter.
    /// </summary>
    public static TheoryData<string, int, int, bool> Shortages => new()
    {
        // case, dollars the hero holds, dollars the buy place already has of its 5, whether a shortage is raised
        { "empty-handed", 0, 0, true },
        { "holding one dollar", 1, 0, false },
        { "already paid", 0, 5, false },
    };

    [Theory]
    [MemberData(nameof(Shortages))]
    public void A_hero_on_a_buy_place_with_none_of_what_it_still_needs_raises_a_shortage_every_frame(string name, int held, int paid, bool raised)
    {
        using var world = NewWorld();
        Entity place = world.NewContainer(DeliveredStoredItemsPolicy.Store);
        place.Replace(new Sellable { Price = new() { [ItemType.DollarCurrency] = 5 } });
        ItemsContainer price = place.Get<ItemsContainer>();
        price.ItemsFillTarget[ItemType.DollarCurrency] = 5;
        price.CurrentItemsWallet[ItemType.DollarCurrency] = paid;
        Entity hero = world.NewContainer(DeliveredStoredItemsPolicy.Store);
        hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] = held;
        // The full name is needed: inside the Beanstead namespaces a plain Hero means the
        // namespace, not the component.
        hero.Replace(new Beanstead.Hero.Hero());
        hero.Replace(new InteractionAgent { LinkedPlaceEntities = [place] });
        world.Init();

        var shortages = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            world.Frame();
            int count = 0;
            foreach (Entity e in world.World.Filter<Inc<NotEnoughItemsEvent>>())
            {
                Assert.Equal(ItemType.DollarCurrency, e.Get<NotEnoughItemsEvent>().ItemType);
                // Destroyed once counted, so that an event from one frame cannot be counted again
                // in the next.
                e.Destroy();
                count++;
            }

            shortages.Add(count);
        }

        // The three frames must read 1, 1, 1 with a shortage and 0, 0, 0 without, so raising it
        // only once fails too.
        Assert.True(shortages.All(c => c == (raised ? 1 : 0)), $"{name}: {string.Join(", ", shortages)}");
    }
}
