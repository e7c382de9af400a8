/*
 * Runs SellableLookSystem beside GameObjectActivationSystem on hand-built entities and reads the
 * outcome from the tags' sizes and colours and from the SellableLook components. A test first adds
 * the hero and the places to a LookWorld, then calls Init, then steps frames, changing wallets or
 * adding requests between steps. Each Place keeps the handles the assertions need, so nothing is
 * searched for in the scene. Times from SellableLookData are turned into frame counts at 60 frames
 * a second.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Ui;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>Price tags that follow the hero's cash: bright and pulsing when it can pay, muted when it cannot; places opened later grow in.</summary>
public sealed class SellableLookTests
{
    /// <summary>
    /// Expected sizes, alphas and times are computed from these default values. Nothing here hands
    /// this instance to the system, so the expectations hold only while the system works with equal
    /// values.
    /// </summary>
    private static readonly SellableLookData Look = new();
    /// <summary>
    /// Rest colour of a tag's background. Its alpha is below 1 on purpose for the checks: the muted
    /// alpha is expected as a product with it, not as a fixed number.
    /// </summary>
    private static readonly Color Back = new(1f, 0.97f, 0.92f, 0.87f);
    private static readonly Color Ink = new(0.31f, 0.56f, 0.36f);

    [Fact]
    public void The_tag_the_hero_can_pay_for_shines_and_pulses_the_others_are_muted_and_the_look_follows_the_cash()
    {
        using var world = new LookWorld();
        // 25 lies between the two prices, 20 and 60, so exactly one of the places can be paid for.
        Entity hero = world.Hero(cash: 25);
        Place cheap = world.NewPlace("Cheap", price: 20);
        Place dear = world.NewPlace("Dear", price: 60);
        world.Init();
        // Half a second lets the look settle; the exact comparison with 0 below would fail halfway
        // through a fade.
        world.Frame(30);

        Assert.True(cheap.Entity.Get<SellableLook>().IsBright);
        Assert.Equal(0f, dear.Entity.Get<SellableLook>().Level);
        Assert.True(cheap.Back.Color.A > dear.Back.Color.A, $"{cheap.Back.Color} against {dear.Back.Color}");
        Assert.NotEqual(Ink, dear.Price.Color);
        Assert.Equal(Ink, cheap.Price.Color);
        Assert.Equal(Look.MutedScale, dear.Tag.LocalScale.X, 3);

        // The bright one breathes: over a pulse its size swings above its rest; the muted one keeps still.
        var sizes = new List<float>();
        var muted = new List<float>();
        // 72 frames are 1.2 seconds. The window has to take in both the low and the high point of
        // a pulse, or the measured swing comes out too small.
        for (int i = 0; i < 72; i++)
        {
            world.Frame();
            sizes.Add(cheap.Tag.LocalScale.X);
            muted.Add(dear.Tag.LocalScale.X);
        }

        // A sampled frame can miss the exact peak, so 80% of PulseScale is enough, while the upper
        // bound leaves only 1% for rounding.
        Assert.InRange(sizes.Max() - sizes.Min(), Look.PulseScale * 0.8f, Look.PulseScale * 1.01f);
        // The pulse only adds to the rest size of 1 and does not swing below it.
        Assert.True(sizes.Min() >= 1f - 1e-3f);
        Assert.Equal(muted.Min(), muted.Max(), 4);

        // More cash brightens the dear one within a blink; paying into a place keeps it bright as the notes fly.
        ref ItemsContainer wallet = ref hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = 70;
        world.Frame(20);
        Assert.True(dear.Entity.Get<SellableLook>().IsBright);
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = 30;
        // With 40 of 60 already paid, 20 is left to pay and the hero's 30 covers it. Measured
        // against the full price, 30 would be too little and the tag would go dark.
        dear.Entity.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency] = 40;
        world.Frame(20);
        Assert.True(dear.Entity.Get<SellableLook>().IsBright);

        // Spent elsewhere, it fades back.
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = 5;
        // Both places now lack 20, the dear one because of the 40 already paid in, and 5 covers
        // neither. A third of a second must bring both levels down to exactly 0.
        world.Frame(20);
        Assert.Equal(0f, dear.Entity.Get<SellableLook>().Level);
        Assert.Equal(0f, cheap.Entity.Get<SellableLook>().Level);
    }

    [Fact]
    public void A_place_switched_on_after_the_start_waits_then_grows_in_with_an_overshoot_while_those_shown_from_the_start_do_not()
    {
        using var world = new LookWorld();
        world.Hero(cash: 0);
        Place shown = world.NewPlace("Shown", price: 20);
        Place later = world.NewPlace("Later", price: 30);
        // Requested before Init, so the place is already off once the first frames have run and
        // its later activation counts as an opening.
        later.Entity.Replace(default(DeactivateGameObjectRequest));
        world.Init();
        world.Frame(5);
        Assert.Equal(Vector3.One, shown.Root.LocalScale);
        Assert.False(later.Root.SceneObject.ActiveSelf);

        Entity camera = world.World.NewEntity();
        camera.Replace(new Beanstead.Hero.FollowingTargetCamera());
        later.Entity.Replace(default(ActivateGameObjectRequest));
        world.Frame();

        // The camera is asked to show it beside the hero, as the camera system would then do.
        Assert.Equal([later.Root], Focus(world));
        camera.Get<Beanstead.Hero.FollowingTargetCamera>().FocusTransform = later.Root;
        var sizes = new List<float> { later.Root.LocalScale.X };
        var whiteness = new List<float>();
        // With the size taken right after the activation frame, these 59 frames make 60 samples,
        // one second in all.
        for (int i = 0; i < 59; i++)
        {
            world.Frame();
            sizes.Add(later.Root.LocalScale.X);
            whiteness.Add(later.Back.Color.R + later.Back.Color.G + later.Back.Color.B);
        }

        Assert.True(later.Root.SceneObject.ActiveSelf);
        // The object is already active while it waits and is hidden only by a scale of exactly 0,
        // so the leading zeros measure the delay.
        int waiting = sizes.TakeWhile(s => s == 0f).Count();
        Assert.InRange(waiting, (int)(Look.RevealDelay * 60f) - 2, (int)(Look.RevealDelay * 60f) + 2);
        // Growing past 1.02 and then ending at exactly 1 is the overshoot; a plain ease up to 1
        // would fail here.
        Assert.True(sizes.Max() > 1.02f, $"the largest size was {sizes.Max()}");
        Assert.Equal(1f, sizes[^1]);
        Assert.Equal(Vector3.One, shown.Root.LocalScale);

        // Its tag flashed as it came, whiter than its rest look, and settled muted: the hero has no cash.
        Assert.True(whiteness.Max() > whiteness[^1] + 0.3f, $"from {whiteness.Max()} to {whiteness[^1]}");
        // The background settles at 0.87 times MutedAlpha, so the flash leaves nothing behind in
        // the alpha.
        Assert.Equal(Back.A * Look.MutedAlpha, later.Back.Color.A, 3);

        // A moment later the camera goes back to the hero alone.
        world.Frame((int)(Look.RevealFocusTime * 60f));
        // LookWorld registers no one-frame removal for focus requests, so the first one, for the
        // place, is still there beside the new one. The new one carries null, which stands for the
        // hero alone.
        Assert.Equal(2, Focus(world).Count);
        Assert.Contains(null, Focus(world));
    }

    /// <summary>
    /// Reads the target of each focus request still in the world. Requests pile up over the frames,
    /// so the count tells how many were made since the start.
    /// </summary>
    private static List<Transform?> Focus(LookWorld world)
    {
        var focus = new List<Transform?>();
        foreach (Entity request in world.World.Filter<Inc<Beanstead.Hero.ChangeCameraFocusRequest>>())
        {
            focus.Add(request.Get<Beanstead.Hero.ChangeCameraFocusRequest>().FocusTransform);
        }

        return focus;
    }

    /// <summary>
    /// Root is the transform that the reveal scales and Tag the one that the pulse and the muted
    /// look scale, so the two effects can be measured apart.
    /// </summary>
    private sealed record Place(Entity Entity, Transform Root, Transform Tag, Image Back, Label Price);

    private sealed class LookWorld : LevelWorld
    {
        public LookWorld()
        {
            // The look system runs before the activation system, so in the frame of a request it
            // sees the request while the object is still in its former state. The requests are
            // removed after both have run; registered earlier, the removal would hide them from
            // the systems.
            Systems.Add(new SellableLookSystem()).Add(new GameObjectActivationSystem())
                .OneFrame<ActivateGameObjectRequest>().OneFrame<DeactivateGameObjectRequest>();
            Systems.Inject(Runtime);
        }

        public Entity Hero(int cash)
        {
            Entity hero = World.NewEntity();
            hero.Replace(new Beanstead.Hero.Hero { Transform = NewTransform("Hero") });
            hero.Replace(Container());
            hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency] = cash;
            return hero;
        }

        /// <summary>
        /// Builds a place whose wallet is empty, so the amount left to pay starts as the whole
        /// price. The tag hangs under the root and therefore grows in with it.
        /// </summary>
        public Place NewPlace(string name, int price)
        {
            SceneObject root = Runtime.CreateObject(name);
            EcsEntityGameObject link = root.AddComponent<EcsEntityGameObject>();
            Entity entity = World.NewEntity();
            // The link goes both ways: the scene object knows its entity, and the entity reaches
            // the object through EcsEntityGameObjectRef.
            link.Entity = entity;
            entity.Replace(new EcsEntityGameObjectRef { Value = link });

            SceneObject tag = Runtime.CreateObject("PriceTag", root.Transform);
            tag.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
            tag.AddComponent<RectTransform>();
            Image back = Runtime.CreateObject("Back", tag.Transform).AddComponent<Image>();
            back.Color = Back;
            back.OutlineColor = Ink;
            Label info = Runtime.CreateObject("Info", tag.Transform).AddComponent<Label>();
            info.Color = Ink;
            Label label = Runtime.CreateObject("Price", tag.Transform).AddComponent<Label>();
            label.Color = Ink;

            ItemsContainer container = Container();
            // The same price also goes into Sellable.Price below; keep the two equal when changing
            // either.
            container.ItemsFillTarget[ItemType.DollarCurrency] = price;
            entity.Replace(container);
            entity.Replace(new Sellable
            {
                InfoTextMesh = info,
                PriceTextMesh = label,
                Price = new Dictionary<ItemType, int> { [ItemType.DollarCurrency] = price },
                State = SellableState.WaitingForCurrentItems,
            });
            return new Place(entity, root.Transform, tag.Transform, back, label);
        }

        /// <summary>
        /// Makes new wallets on each call, so paying into one place cannot change the hero's cash
        /// or another place. The filter's list of exceptions is empty, so it shuts out no item
        /// type.
        /// </summary>
        private ItemsContainer Container() => new()
        {
            Transform = NewTransform("Container"),
            CarriersWhichCanGet = [],
            CarriersWhichCanPut = [],
            ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []),
            CurrentItemsWallet = new ItemsWallet(),
            ApprovedItemsWallet = new ItemsWallet(),
            StoredItemsWallet = new StoredItemsWallet(),
            ItemsFillTarget = new ItemsFillTarget(),
        };
    }
}
