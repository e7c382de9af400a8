using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Tests.Frame;
using Engine.Input;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Items;

/// <summary>The real first level: the hero carries beans from the shelf to the counter and takes the cash pile.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxItemsLoopTests
{
    private const int ShelfStart = 24;
    private const int HeroLimit = 6;
    private const int PileCount = 20;

    [Fact]
    public void The_hero_takes_a_stack_of_beans_from_the_shelf_and_puts_it_all_into_the_counter_with_approved_never_above_current()
    {
        using var run = new GameRun();
        run.RunToLevel();
        Entity shelf = PlaceEntity(run, "CirclePlace");
        Entity counter = PlaceEntity(run, "QuadPlace");
        HeroProvider heroProvider = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!;
        Entity hero = heroProvider.GetComponent<EcsEntityGameObject>()!.Entity;
        Entity[] all = [shelf, hero, counter];

        Assert.Equal(ShelfStart, Approved(shelf));
        Assert.Equal(ShelfStart, shelf.Get<ItemsStorage>().LinkedEntities.Count);
        Assert.Equal(0, Approved(hero));

        void CheckEveryFrame()
        {
            foreach (Entity e in all)
            {
                ItemsContainer c = e.Get<ItemsContainer>();
                Assert.True(c.ApprovedItemsWallet[ItemType.CoffeeBean] <= c.CurrentItemsWallet[ItemType.CoffeeBean], $"approved above current at frame {run.Frames}");
                Assert.True(c.StoredItemsWallet.ApprovedCount <= c.StoredItemsWallet.CurrentCount, $"stored approved above current at frame {run.Frames}");
            }

            // A bean is counted at one of the three, or is flying between them, never made or lost.
            Assert.Equal(ShelfStart, all.Sum(e => e.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean]));
        }

        // The shelf's place is left of the start, the counter's right of it, on the same line.
        run.Application.Input.QueueKey(Key.Left, down: true);
        run.RunUntil(() => heroProvider.Transform.Position.X < -6.3f, maxFrames: 240, CheckEveryFrame);
        run.Application.Input.QueueKey(Key.Left, down: false);
        run.RunUntil(() => Approved(hero) == HeroLimit, maxFrames: 600, CheckEveryFrame);
        run.Step(60);
        CheckEveryFrame();

        Assert.Equal(HeroLimit, Approved(hero));
        Assert.Equal(HeroLimit, hero.Get<ItemsStorage>().LinkedEntities.Count);
        Assert.Equal(ShelfStart - HeroLimit, Approved(shelf));
        Assert.Equal(ShelfStart - HeroLimit, shelf.Get<ItemsStorage>().LinkedEntities.Count);

        run.Application.Input.QueueKey(Key.Right, down: true);
        run.RunUntil(() => heroProvider.Transform.Position.X > 6.3f, maxFrames: 480, CheckEveryFrame);
        run.Application.Input.QueueKey(Key.Right, down: false);
        run.RunUntil(() => Approved(counter) == HeroLimit, maxFrames: 600, CheckEveryFrame);
        run.Step(60);
        CheckEveryFrame();

        Assert.Equal(0, Approved(hero));
        Assert.Empty(hero.Get<ItemsStorage>().LinkedEntities);
        Assert.Equal(HeroLimit, counter.Get<ItemsStorage>().LinkedEntities.Count);
        Assert.Equal(ShelfStart - HeroLimit, Approved(shelf));
    }

    [Fact]
    public void The_cash_pile_made_at_start_settles_and_the_hero_walking_into_it_takes_every_note()
    {
        using var run = new GameRun();
        run.RunToLevel();
        HeroProvider heroProvider = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!;
        Entity hero = heroProvider.GetComponent<EcsEntityGameObject>()!.Entity;
        EcsWorld world = hero.World!;
        run.Step(120);

        List<Entity> notes = LooseNotes(world);
        Assert.Equal(PileCount, notes.Count);
        Assert.All(notes, n => Assert.InRange(n.Get<Item>().Transform.Position.Y, -0.05f, 0.4f));

        // The pile lies 2.75 right of and 4 in front of the start (toward -z).
        run.Application.Input.QueueKey(Key.Right, down: true);
        run.RunUntil(() => heroProvider.Transform.Position.X > 2.2f, maxFrames: 240);
        run.Application.Input.QueueKey(Key.Right, down: false);
        run.Application.Input.QueueKey(Key.Down, down: true);
        run.RunUntil(() => hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] == PileCount, maxFrames: 600);
        run.Application.Input.QueueKey(Key.Down, down: false);
        run.Step(60);

        Assert.Equal(PileCount, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);
        Assert.Empty(LooseNotes(world));
    }

    [Fact]
    public void The_trash_can_takes_the_hero_s_beans_and_counts_none()
    {
        using var run = new GameRun();
        run.RunToLevel();
        Entity trash = PlaceEntity(run, "TrashPlace");
        HeroProvider heroProvider = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!;
        Entity hero = heroProvider.GetComponent<EcsEntityGameObject>()!.Entity;

        run.Application.Input.QueueKey(Key.Left, down: true);
        run.RunUntil(() => heroProvider.Transform.Position.X < -6.3f, maxFrames: 240);
        run.Application.Input.QueueKey(Key.Left, down: false);
        run.RunUntil(() => Approved(hero) == HeroLimit, maxFrames: 600);

        // The trash place is 3.75 right of the shelf's and 4.4 toward -z.
        run.Application.Input.QueueKey(Key.Right, down: true);
        run.RunUntil(() => heroProvider.Transform.Position.X > -2.95f, maxFrames: 240);
        run.Application.Input.QueueKey(Key.Right, down: false);
        run.Application.Input.QueueKey(Key.Down, down: true);
        run.RunUntil(() => heroProvider.Transform.Position.Z < -2.0f, maxFrames: 240);
        run.Application.Input.QueueKey(Key.Down, down: false);
        run.RunUntil(() => hero.Get<ItemsStorage>().LinkedEntities.Count == 0, maxFrames: 600);
        run.Step(60);

        Assert.Equal(0, Approved(hero));
        Assert.Equal(0, trash.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean]);
    }

    private static List<Entity> LooseNotes(EcsWorld world)
    {
        var notes = new List<Entity>();
        foreach (Entity e in world.Filter<Inc<Item, ItemOnGround>>())
        {
            if (e.Get<Item>().ItemType == ItemType.DollarCurrency)
            {
                notes.Add(e);
            }
        }

        return notes;
    }

    private static Entity PlaceEntity(GameRun run, string name)
        => run.Runtime.Scenes.FindObjectsOfType<InteractionPlaceProvider>().Single(p => p.Name == name).GetComponent<EcsEntityGameObject>()!.Entity;

    private static int Approved(Entity container) => container.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.CoffeeBean];
}
