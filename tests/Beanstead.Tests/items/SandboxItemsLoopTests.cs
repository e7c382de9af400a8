using System.Numerics;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Tests.Frame;
using Engine.Input;
using Library.Ecs;

namespace Beanstead.Tests.Items;

/// <summary>
/// The real first level: beans from the sack, espresso from the machine to the serving counter, the cash pile
/// and the trash can.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxItemsLoopTests
{
    private const int HeroLimit = 6;
    private const int HopperLimit = 6;
    private const int PileCount = 30;

    // The walks below start between the counter and the tables, not at the level's start by the front rail.
    private static readonly Vector3 TestStart = new(0, 0, 1.8f);

    [Fact]
    public void Beans_from_the_sack_become_espresso_that_the_hero_carries_to_the_bar_and_keeps_while_nobody_waits()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();

        // No customer comes in to take the drinks from the hero, and the bar itself keeps nothing. Whoever was
        // already on the way in during the level's first frames is sent home.
        run.Data.SaveData.IsCustomersLock = true;
        foreach (Entity buyer in run.HeroEntity.World!.Filter<Inc<Beanstead.Customers.CustomerInQueue>>())
        {
            buyer.Replace(new Beanstead.Customers.DestroyCustomerRequest());
        }

        run.PlaceHero(TestStart);
        Entity machine = run.PlaceEntity("CoffeeMachinePlace", includeInactive: false);
        Entity tray = run.PlaceEntity("EspressoTrayPlace", includeInactive: false);
        Entity serving = run.PlaceEntity("ServingPlace", includeInactive: false);
        HeroProvider heroProvider = run.Hero;
        Entity hero = run.HeroEntity;
        Entity[] containers = [hero, machine, tray, serving];

        void CheckEveryFrame()
        {
            foreach (Entity e in containers)
            {
                ItemsContainer c = e.Get<ItemsContainer>();
                foreach (ItemType kind in (ItemType[])[ItemType.CoffeeBean, ItemType.Espresso])
                {
                    Assert.True(c.ApprovedItemsWallet[kind] <= c.CurrentItemsWallet[kind], $"{kind} approved above current at frame {run.Frames}");
                }

                Assert.True(c.StoredItemsWallet.ApprovedCount <= c.StoredItemsWallet.CurrentCount, $"stored approved above current at frame {run.Frames}");
            }

            Assert.InRange(machine.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean], 0, HopperLimit);
        }

        void Walk(Key key, Func<bool> until) => run.Walk(key, until, eachFrame: CheckEveryFrame);

        Vector3 Hero() => heroProvider.Transform.Position;

        // The sack's place is left of the start, on the same line.
        Walk(Key.Left, () => Hero().X < -6.3f);
        run.RunUntil(() => Approved(hero, ItemType.CoffeeBean) == HeroLimit, maxFrames: 600, CheckEveryFrame);
        run.Step(30);
        Assert.Equal(HeroLimit, Approved(hero, ItemType.CoffeeBean));

        // The machine stands at the counter, up and right of the sack.
        Walk(Key.Right, () => Hero().X > -4.8f);
        Walk(Key.Up, () => Hero().Z > 2.95f);
        run.RunUntil(() => hero.Get<ItemsStorage>().LinkedEntities.Count == 0, maxFrames: 600, CheckEveryFrame);

        // Each espresso used up one bean: what the hopper took is in it or on the tray.
        Assert.Equal(HopperLimit, machine.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean] + tray.Get<ItemsContainer>().CurrentItemsWallet[ItemType.Espresso]);

        // Six products fill the tray; the machine then waits with its pause frozen.
        run.RunUntil(() => tray.Get<ItemsContainer>().StoredItemsWallet.IsFull, maxFrames: 1800, CheckEveryFrame);
        run.Step(120);
        CheckEveryFrame();
        Assert.Equal(HeroLimit, Approved(tray, ItemType.Espresso));
        Assert.Equal(0, machine.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean]);
        Assert.Equal(ItemsFactoryState.Idle, machine.Get<ItemsFactory>().State);

        // The tray's place is right of the machine's.
        Walk(Key.Right, () => Hero().X > -3.1f);
        run.RunUntil(() => Approved(hero, ItemType.Espresso) == HeroLimit, maxFrames: 600, CheckEveryFrame);
        Assert.Equal(0, Approved(tray, ItemType.Espresso));

        // Back down to the start line, then right to the bar: with nobody waiting the cups stay in the stack.
        Walk(Key.Down, () => Hero().Z < 2.3f);
        Walk(Key.Right, () => Hero().X > 6.3f);
        run.Step(120);
        CheckEveryFrame();

        Assert.Equal(HeroLimit, Approved(hero, ItemType.Espresso));
        Assert.Equal(HeroLimit, hero.Get<ItemsStorage>().LinkedEntities.Count);
        Assert.Empty(serving.Get<ItemsStorage>().LinkedEntities);
    }

    [Fact]
    public void The_cash_pile_made_at_start_settles_and_the_hero_walking_into_it_takes_every_note()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.PlaceHero(TestStart);
        HeroProvider heroProvider = run.Hero;
        Entity hero = run.HeroEntity;
        EcsWorld world = hero.World!;

        // The start cash is one column of 30 notes dropped over the pile's centre: it topples, then lies still
        // around the centre.
        run.Step(240);
        List<Entity> notes = LooseNotes(world);
        Assert.Equal(PileCount, notes.Count);
        Assert.All(notes, n => Assert.InRange(n.Get<Item>().Transform.Position.Y, -0.05f, 0.4f));
        Assert.All(notes, n => Assert.InRange(Vector2.Distance(new(n.Get<Item>().Transform.Position.X, n.Get<Item>().Transform.Position.Z), new(-2.75f, 1.6f)), 0f, 1f));
        float[] settled = [.. notes.Select(n => n.Get<Item>().Transform.Position.Y)];
        run.Step(30);
        Assert.All(notes.Select((n, i) => n.Get<Item>().Transform.Position.Y - settled[i]), d => Assert.InRange(d, -0.02f, 0.02f));

        // The pile lies 2.6 in front of the level's start, on the walk's line 2.75 to the left.
        run.Walk(Key.Left, () => hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] == PileCount, maxFrames: 600);
        run.Step(60);

        Assert.Equal(PileCount, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);
        Assert.Empty(LooseNotes(world));
    }

    [Fact]
    public void A_note_knocked_away_from_its_resting_pile_still_brings_the_hero_the_whole_pile()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.PlaceHero(TestStart);
        Entity hero = run.HeroEntity;
        EcsWorld world = hero.World!;
        run.Step(240);
        List<Entity> notes = LooseNotes(world);
        Assert.Equal(PileCount, notes.Count);

        // The hero has looked for cash near the pile all along; now one note slides far out of it and settles.
        Entity top = notes.MaxBy(n => n.Get<Item>().Transform.Position.Y);
        Engine.Physics.Rigidbody knocked = top.Get<ItemWithPhysics>().Rigidbody;
        Vector3 before = knocked.Position;
        knocked.Velocity = new Vector3(0f, 2f, -8f);
        run.Step(180);
        Vector3 after = top.Get<Item>().Transform.Position;
        Assert.True(knocked.IsSleeping);
        Assert.All(notes.Where(n => n != top), n => Assert.True(Vector3.Distance(n.Get<Item>().Transform.Position, after) > 1.5f, $"the note did not leave its pile: {before} to {after}"));

        // Where it lies now, only that note is within reach: taking it takes the pile.
        run.PlaceHero(after with { Y = 0f });
        run.Step(120);

        Assert.True(Vector3.Distance(before, after) > 1.5f);
        Assert.Equal(PileCount, hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency]);
    }

    [Fact]
    public void The_trash_can_takes_the_hero_s_beans_and_counts_none()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.PlaceHero(TestStart);
        Entity trash = run.PlaceEntity("TrashPlace", includeInactive: false);
        HeroProvider heroProvider = run.Hero;
        Entity hero = run.HeroEntity;

        run.Walk(Key.Left, () => heroProvider.Transform.Position.X < -6.3f, maxFrames: 240);
        run.RunUntil(() => Approved(hero, ItemType.CoffeeBean) == HeroLimit, maxFrames: 600);

        // The trash place is 3.75 right of the sack's and 4.4 toward -z.
        run.Walk(Key.Right, () => heroProvider.Transform.Position.X > -2.95f, maxFrames: 240);
        run.Walk(Key.Down, () => heroProvider.Transform.Position.Z < -2.0f, maxFrames: 240);
        run.RunUntil(() => hero.Get<ItemsStorage>().LinkedEntities.Count == 0, maxFrames: 600);
        run.Step(60);

        Assert.Equal(0, Approved(hero, ItemType.CoffeeBean));
        Assert.Equal(0, trash.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean]);
    }

    [Fact]
    public void A_steady_frame_of_the_level_with_the_machine_brewing_allocates_nothing()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();

        // The café as from its second day, its first tables open: groups sit down rather than stroll out and
        // make way for new ones, whose arrival is no steady frame.
        run.Open("Table3");
        run.Open("Table4");
        run.PlaceHero(TestStart);
        HeroProvider heroProvider = run.Hero;
        Entity machine = run.PlaceEntity("CoffeeMachinePlace", includeInactive: false);
        run.Walk(Key.Left, () => heroProvider.Transform.Position.X < -6.3f, maxFrames: 240);
        run.RunUntil(() => Approved(GameRun.EntityOf(heroProvider), ItemType.CoffeeBean) == HeroLimit, maxFrames: 600);
        run.Walk(Key.Right, () => heroProvider.Transform.Position.X > -4.8f, maxFrames: 240);
        run.Walk(Key.Up, () => heroProvider.Transform.Position.Z > 2.95f, maxFrames: 240);
        run.RunUntil(() => machine.Get<ItemsFactory>().State == ItemsFactoryState.Producing, maxFrames: 600);
        run.Step(20);

        // Within one production: the hero stands at the machine, the beans have landed, nothing is made; customers
        // stroll along the street and one waits at the bar under its order bubble.
        EcsWorld world = machine.World!;
        run.RunUntil(() => world.Filter<Inc<Beanstead.Customers.OrderUiPanel>>().Count > 0, maxFrames: 900);
        run.Step(2);
        Dictionary<Entity, Vector3> strollersBefore = CustomerPositions(world);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Dictionary<Entity, Vector3> strollersAfter = CustomerPositions(world);

        Assert.Equal(ItemsFactoryState.Producing, machine.Get<ItemsFactory>().State);
        Assert.Equal(0, allocated);
        // Someone may reach an exit within the window; those still about must have walked.
        Assert.Contains(strollersBefore, p => strollersAfter.TryGetValue(p.Key, out Vector3 after) && Vector3.Distance(p.Value, after) > 0.5f);
        Assert.NotEqual(0, world.Filter<Inc<Beanstead.Customers.OrderUiPanel>>().Count);
    }

    private static Dictionary<Entity, Vector3> CustomerPositions(EcsWorld world)
    {
        var positions = new Dictionary<Entity, Vector3>();
        foreach (Entity e in world.Filter<Inc<Beanstead.Customers.Customer>>())
        {
            positions[e] = e.Get<Beanstead.Customers.Customer>().Transform.Position;
        }

        return positions;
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

    private static int Approved(Entity container, ItemType kind) => container.Get<ItemsContainer>().ApprovedItemsWallet[kind];
}
