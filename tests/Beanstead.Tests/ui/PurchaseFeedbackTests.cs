/*
 * Covers two kinds of purchase feedback: the floor square that fills as cash lands on a place, and
 * the pop or pulse given to an object that was bought or upgraded. The fill tests run
 * BuyPlaceFillSystem in an ItemsWorld and write the container's wallets directly, so no cash has
 * to travel. The pop tests run PurchasePopSystem in a level world that shares its runtime and ECS
 * world with a UI kit, and read the outcome from the system's Pops. Entities are set up before
 * world.Init, and the payments, requests and events under test come after it.
 */
using System.Numerics;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Items;
using Beanstead.Ui;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

public sealed class PurchaseFeedbackTests
{
    /// <summary>
    /// The expected shares are landed cash over this price, so 5 landed gives 5 / 20 = 0.25.
    /// </summary>
    private const int Price = 20;
    private const float Depth = 1.2f;

    // Landed cash, cash still flying in, and the share of the square the colour covers.
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 0, 0.25f)]
    [InlineData(10, 0, 0.5f)]
    [InlineData(5, 15, 0.25f)]
    [InlineData(20, 0, 1f)]
    public void The_floor_square_fills_from_its_near_edge_with_the_share_of_the_price_that_has_landed(int landed, int flying, float share)
    {
        using var world = new ItemsWorld(transferSystems: [new BuyPlaceFillSystem()]);
        (Entity place, Transform fill) = NewPlace(world);
        world.Init();
        // With 5 landed and 15 flying the current wallet already holds the full 20, yet the share
        // must stay at 0.25, because only landed cash counts.
        Pay(place, landed, flying);
        world.Frame(64);

        // A share of zero is shown by switching the object off, so scale and position are checked
        // for the other shares only.
        Assert.Equal(share > 0f, fill.SceneObject.ActiveSelf);
        if (share > 0f)
        {
            Assert.Equal(share, fill.LocalScale.Z, 3);
            Assert.Equal(1f, fill.LocalScale.X);

            // The near edge stays put: the box reaches from it to the share.
            Assert.Equal(-Depth / 2f, fill.LocalPosition.Z - (Depth * fill.LocalScale.Z / 2f), 3);
        }
    }

    [Fact]
    public void The_fill_follows_each_note_as_it_lands_and_drains_when_the_place_starts_over()
    {
        using var world = new ItemsWorld(transferSystems: [new BuyPlaceFillSystem()]);
        (Entity place, Transform fill) = NewPlace(world);
        world.Init();

        var shown = new List<float>();
        for (int paid = 1; paid <= 12; paid++)
        {
            Pay(place, paid, 0);
            world.Frame(6);
            shown.Add(fill.LocalScale.Z);
            // The colour may lag behind the cash but not run ahead of it: after the first note the
            // limit is 1 / 20 = 0.05, plus a small allowance for float rounding.
            Assert.InRange(fill.LocalScale.Z, 0f, (float)paid / Price + 1e-4f);
        }

        // It rises with every note and keeps up with the cash.
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.True(pair.Second > pair.First));
        Assert.Equal(12f / Price, shown[^1], 3);

        Pay(place, 0, 0);
        world.Frame(64);
        Assert.False(fill.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bought_object_pops_with_an_effect_that_makes_no_entity_and_is_reused()
    {
        using var world = PopWorld(out _);
        Transform table = world.NewTransform("Table", new Vector3(3, 0, -2));
        Entity entity = world.NewEntity(new VisualOpenable { Transform = table, VisualOpenableData = new VisualOpenableData() });

        // Opened with the table and beside it: one pop serves both.
        Entity chairs = world.NewEntity(new VisualOpenable { Transform = world.NewTransform("Chairs", new Vector3(3.5f, 0, -2)), VisualOpenableData = new VisualOpenableData() });
        world.Init();
        PurchasePopSystem pops = world.Pop;
        // Counted after Init so that entities made during setup do not matter; the pop itself must
        // leave the number unchanged.
        int entities = world.World.EntityCount;

        // Both requests are raised for the same frame by objects 0.5 units apart, and the one
        // effect expected stands at the table.
        entity.Get<VisualOpenRequest>();
        chairs.Get<VisualOpenRequest>();
        world.Frame();
        // The test takes the requests off itself; otherwise they would still be on the entities in
        // the frames stepped below.
        entity.Remove<VisualOpenRequest>();
        chairs.Remove<VisualOpenRequest>();

        Assert.Equal(entities, world.World.EntityCount);
        Assert.Equal(1, pops.Pops!.Playing);
        SceneObject effect = Assert.Single(pops.Pops.Effects, e => e.ActiveSelf);
        Assert.Equal(table.Position, effect.Transform.Position);
        Assert.NotNull(effect.GetComponent<Animator>());

        // Rounds the pop's length up to whole frames and adds one, so a pop lasting 2.5 frames is
        // given 4 and must have ended.
        world.Frame((int)MathF.Ceiling(PurchasePopSystem.PopSeconds / world.FrameTime) + 1);
        Assert.Equal(0, pops.Pops.Playing);
        Assert.False(effect.ActiveSelf);

        entity.Get<VisualOpenRequest>();
        world.Frame();
        // Effects includes idle ones, so it holds two here although one is playing.
        Assert.Equal(2, pops.Pops.Effects.Count);
        Assert.Equal(1, pops.Pops.Playing);
    }

    [Fact]
    public void An_upgrade_bought_on_the_upgrades_screen_pulses_its_object_once_the_screen_has_gone()
    {
        using var world = PopWorld(out UiKit kit);
        Transform machine = world.NewTransform("Machine", new Vector3(-1, 1, 3));
        Entity upgradable = world.NewEntity(new UpgradeObject { Transform = world.NewTransform("MachinePlace") });
        // The bounce already on the machine peaks at 1.05, well under the 1.2 asked for below, so
        // it cannot pass for the upgrade's pulse. Its target is the machine and not the
        // UpgradeObject's own transform, and the effect is later expected at the machine.
        upgradable.Replace(new Bounce { TargetTransform = machine, ScaleTarget = new Vector3(1.05f, 0.95f, 1.05f), Duration = 0.07f, BounceCount = 1 });
        kit.AddScreen(UiScreenType.AllUpgrades);
        kit.StartLevel();
        world.Init();
        kit.UiService.ChangeActiveScreen(UiScreenType.AllUpgrades);

        upgradable.Get<UpUpgradeObjectEvent>();
        world.Frame();
        // The event is gone long before the screen closes, so the pulse has to be remembered on
        // the entity until then; UpgradePulsePending must be off again by the end.
        upgradable.Remove<UpUpgradeObjectEvent>();
        world.Frame(30);
        Assert.Equal(0, world.Pop.Pops!.Playing);
        Assert.Equal(Vector3.One, machine.LocalScale);

        kit.UiService.HideActiveScreen();
        // The scale rises and then returns to 1, so the peak is collected frame by frame; the
        // final value alone would not show a pulse.
        float largest = 0f;
        for (int i = 0; i < 40; i++)
        {
            world.Frame();
            largest = MathF.Max(largest, machine.LocalScale.X);
        }

        Assert.True(largest > 1.2f, $"largest scale {largest}");
        Assert.Equal(1f, machine.LocalScale.X, 2);
        Assert.Equal(machine.Position, Assert.Single(world.Pop.Pops.Effects, e => e.ActiveSelf).Transform.Position);
        Assert.False(upgradable.Has<UpgradePulsePending>());
    }

    /// <summary>
    /// Builds a place waiting for its payment: a container whose dollar target is the price, a
    /// Sellable in the waiting state, and a BuyPlaceFill pointing at the square. The square starts
    /// switched off, so the system has to turn it on once cash has landed.
    /// </summary>
    private static (Entity Place, Transform Fill) NewPlace(ItemsWorld world)
    {
        Entity place = world.NewContainer(DeliveredStoredItemsPolicy.DestroyButKeepInWallet);
        place.Get<ItemsContainer>().ItemsFillTarget[ItemType.DollarCurrency] = Price;
        place.Replace(new Sellable { State = SellableState.WaitingForCurrentItems });
        Transform fill = world.NewTransform("Paid");
        fill.SceneObject.AddComponent<MeshRenderer>().Size = new Vector3(Depth, 0.03f, Depth);
        fill.SceneObject.SetActive(false);
        place.Replace(new BuyPlaceFill { FillTransform = fill, FullScale = Vector3.One, FullDepth = Depth });
        return (place, fill);
    }

    /// <summary>
    /// Sets totals and does not add to them, so calling it with 0 and 0 empties the place. The
    /// approved wallet holds what has landed, and the current wallet also counts what is still
    /// flying.
    /// </summary>
    private static void Pay(Entity place, int landed, int flying)
    {
        ItemsContainer container = place.Get<ItemsContainer>();
        container.ApprovedItemsWallet[ItemType.DollarCurrency] = landed;
        container.CurrentItemsWallet[ItemType.DollarCurrency] = landed + flying;
    }

    /// <summary>A world over the game's content (the pop's template and clip), with the screens of a UI kit.</summary>
    private static PopLevelWorld PopWorld(out UiKit kit)
    {
        // The kit is handed back so that a test can add its screens and start the level before it
        // calls Init on the world.
        kit = new UiKit();
        ContentLibrary content = kit.Runtime.UseContent(new ContentLibrary(ContentRoot.Find(Program.Identity)));
        kit.Runtime.AddModule(new AnimationLibrary(new ResourceDirectory(content.ResourcesDirectory)));
        var world = new PopLevelWorld(kit);
        world.Inject(kit.Runtime, kit.UiService);
        return world;
    }

    private sealed class PopLevelWorld : LevelWorld
    {
        public PopLevelWorld(UiKit kit)
            : base(runtime: kit.Runtime, world: kit.World) => Systems.Add(Pop);

        /// <summary>
        /// The initializer runs before the constructors, so the system already exists when the
        /// constructor body adds it to Systems.
        /// </summary>
        public PurchasePopSystem Pop { get; } = new();
    }
}
