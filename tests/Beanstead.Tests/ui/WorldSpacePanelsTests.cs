/*
 * Runs the floating factory panels and the two kinds of announcer in a WorldUiWorld and checks
 * what each frame leaves behind. A test puts a request on an entity, steps the world, then reads
 * the resulting components and scene objects. UI data comes from Data, whose durations are whole
 * numbers of frames at WorldUiWorld.Dt, so lengths can be checked by counting frames. Components
 * and objects are fetched while their entity is alive, because the tests go on reading them after
 * the systems have removed it.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Ui;
using Engine;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

public sealed class WorldSpacePanelsTests
{
    /// <summary>
    /// Neither value is neutral: a panel left at the machine's own position or without rotation
    /// fails the placement checks.
    /// </summary>
    private static readonly Vector3 PanelOffset = new(0f, 2.5f, 1f);
    private static readonly Quaternion PanelRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);

    // The order bubbles' mood colours, dark and bright, that the cash announcer borrows.
    private static readonly Dictionary<OrderMood, (Color Dark, Color Bright)> MoodColors = new()
    {
        [OrderMood.Happy] = (new Color(0.24f, 0.42f, 0.18f), new Color(0.49f, 0.76f, 0.35f)),
        [OrderMood.Neutral] = (new Color(0.48f, 0.39f, 0.13f), new Color(0.95f, 0.79f, 0.3f)),
        [OrderMood.Unhappy] = (new Color(0.48f, 0.29f, 0.12f), new Color(0.95f, 0.6f, 0.29f)),
        [OrderMood.Angry] = (new Color(0.43f, 0.15f, 0.13f), new Color(0.9f, 0.33f, 0.29f)),
    };

    /// <summary>
    /// Builds fresh settings for each test. A plain announcer grows for 0.25 s, holds for 0.5 s and
    /// shrinks for 0.25 s, which is 16, 32 and 16 frames. RandomCircleMultiply is zero so that the
    /// expected position is exactly the target plus the offset.
    /// </summary>
    private static UiData Data()
    {
        var data = new UiData
        {
            Factories = new FactoryUiPanelData { Offset = PanelOffset, Rotation = PanelRotation },
            MiniAnnouncer = new MiniAnnouncerData { Offset = new Vector3(0f, 2f, 0f), ShowDuration = 0.25f, HideDuration = 0.25f, DelayBeforeHide = 0.5f, RandomCircleMultiply = 0f },
            CashMiniAnnouncerData = new CashMiniAnnouncerData { Offset = new Vector3(0f, 2f, 0f), ShowDuration = 0.25f, HideDuration = 0.25f, DelayBeforeHide = 0.5f, CurrencyDuration = 0.5f, RandomCircleMultiply = 0f },
            Orders = new OrdersData { OrderMoodColorsList = [.. MoodColors.Select(m => new OrderMoodColorData { Mood = m.Key, BackgroundColor = m.Value.Dark, Color = m.Value.Bright })] },
        };
        // Runs after the colour list is filled, since the list is what Init has to work from.
        data.Orders.Init();
        return data;
    }

    /// <summary>
    /// Goes from the panel to the gauge entity for that item and reads its image, so it sees the
    /// value last written by a frame and not the wallet itself.
    /// </summary>
    private static float Fill(Entity panel, ItemType kind)
        => panel.Get<FactoryUiPanel>().ItemFillingUiPanelsEntities[kind].Get<ItemFillingUiPanel>().FillingImage.FillAmount;

    /// <summary>
    /// Fetch this before the entity is destroyed; the scene object outlives it in the pool, but the
    /// component that leads to it does not.
    /// </summary>
    private static EcsEntityGameObject ObjectOf(Entity entity) => entity.Get<EcsEntityGameObjectRef>().Value;

    /// <summary>
    /// Two activations give two panels for one machine, with two gauges each, hence four gauges.
    /// Both panels must read the same hopper.
    /// </summary>
    [Fact]
    public void Each_activation_of_a_machine_floats_a_panel_above_it_whose_gauges_follow_the_hopper_s_current_counts()
    {
        using var world = new WorldUiWorld(Data());
        Vector3 machinePosition = new(1f, 0f, 2f);
        Entity machine = world.NewMachine(machinePosition);
        ItemsWallet hopper = machine.Get<ItemsContainer>().CurrentItemsWallet;
        hopper.Increment(ItemType.CoffeeBean, 3);

        // Each request needs its own frame. Two Replace calls in a row would leave a single
        // component on the machine, and so only one panel.
        machine.Replace(new ActivateGameObjectRequest());
        world.Frame();
        machine.Replace(new ActivateGameObjectRequest());
        world.Frame();

        List<Entity> panels = world.All<FactoryUiPanel>();
        Assert.Equal(2, panels.Count);
        Assert.Equal(4, world.All<ItemFillingUiPanel>().Count);
        foreach (Entity panel in panels)
        {
            FactoryUiPanel data = panel.Get<FactoryUiPanel>();
            Assert.Equal(machine, data.LinkedFactoryEntity);
            Assert.Same(world.WorldSpaceUi.Transform, data.Transform.Transform.Parent);
            Assert.True(Vector3.Distance(machinePosition + PanelOffset, data.Transform.Transform.Position) < 1e-5f);
            // The dot product of two unit quaternions is 1 when they are equal, so this allows
            // only rounding error.
            Assert.True(Quaternion.Dot(PanelRotation, data.Transform.Transform.Rotation) > 0.9999f);
            Assert.Equal([ItemType.CoffeeBean, ItemType.Milk], data.ItemFillingUiPanelsEntities.Keys.Order());
            ItemFillingUiPanel beanGauge = data.ItemFillingUiPanelsEntities[ItemType.CoffeeBean].Get<ItemFillingUiPanel>();
            Assert.Same(data.Transform.Transform, beanGauge.Transform.Transform.Parent);
            Assert.Equal($"<sprite index=[{WorldUiWorld.BeanSprite}]>", beanGauge.IconText.Text);
            Assert.Equal($"<sprite index=[{WorldUiWorld.MilkSprite}]>", data.ItemFillingUiPanelsEntities[ItemType.Milk].Get<ItemFillingUiPanel>().IconText.Text);
            // Fill is the count over the machine's limit: 3 of 6 beans is 0.5, and no milk is 0.
            Assert.Equal(0.5f, Fill(panel, ItemType.CoffeeBean));
            Assert.Equal(0f, Fill(panel, ItemType.Milk));
        }

        // Units still flying in count: the current wallet is what the gauges show.
        hopper.Increment(ItemType.CoffeeBean, 3);
        hopper.Increment(ItemType.Milk, 1);
        world.Frame();
        // Now 6 of 6 beans give 1 and 1 of 4 milk gives 0.25, on both panels, after one frame and
        // without another activation.
        Assert.All(panels, p => Assert.Equal((1f, 0.25f), (Fill(p, ItemType.CoffeeBean), Fill(p, ItemType.Milk))));

        // Without a new activation no panel is added.
        world.Frame(3);
        Assert.Equal(2, world.All<FactoryUiPanel>().Count);
    }

    /// <summary>
    /// The hopper is judged by the item limits: the machine keeps its ItemsFactory and its wallets,
    /// and only the list is emptied before it is activated.
    /// </summary>
    [Fact]
    public void A_machine_without_a_hopper_gets_no_panel()
    {
        using var world = new WorldUiWorld(Data());
        Entity box = world.NewMachine(Vector3.Zero);
        box.Get<ItemsFactory>().ItemLimits = [];

        box.Replace(new ActivateGameObjectRequest());
        world.Frame();

        Assert.Empty(world.All<FactoryUiPanel>());
    }

    /// <summary>
    /// The world is disposed by hand instead of with a using declaration, because the last checks
    /// look at what teardown left.
    /// </summary>
    [Fact]
    public void Hidden_panels_are_kept_but_not_updated_until_shown_again_and_teardown_returns_every_panel_and_gauge()
    {
        var world = new WorldUiWorld(Data());
        Entity machine = world.NewMachine(Vector3.Zero);
        ItemsWallet hopper = machine.Get<ItemsContainer>().CurrentItemsWallet;
        machine.Replace(new ActivateGameObjectRequest());
        world.Frame();
        Entity panel = Assert.Single(world.All<FactoryUiPanel>());
        // Both objects are kept here because the panel entity, and with it the way to them, is
        // gone after Dispose.
        EcsEntityGameObject panelObject = ObjectOf(panel);
        EcsEntityGameObject gaugeObject = ObjectOf(panel.Get<FactoryUiPanel>().ItemFillingUiPanelsEntities[ItemType.CoffeeBean]);

        // The beans arrive while the panel is hidden. The gauge stays at 0 through two frames,
        // then jumps to 3 of 6 in the first frame after the flag is set again.
        world.SaveData.IsFactoryPanelShow = false;
        hopper.Increment(ItemType.CoffeeBean, 3);
        world.Frame(2);
        Assert.False(panelObject.SceneObject.ActiveSelf);
        Assert.Equal(0f, Fill(panel, ItemType.CoffeeBean));

        world.SaveData.IsFactoryPanelShow = true;
        world.Frame();
        Assert.True(panelObject.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, Fill(panel, ItemType.CoffeeBean));

        world.Dispose();
        Assert.Empty(world.All<FactoryUiPanel>());
        Assert.Empty(world.All<ItemFillingUiPanel>());
        // A returned object is switched off and moved out from under the world-space holder;
        // checking one panel and one gauge covers both templates.
        foreach (EcsEntityGameObject recycled in (EcsEntityGameObject[])[panelObject, gaugeObject])
        {
            Assert.False(recycled.SceneObject.ActiveSelf);
            Assert.NotSame(world.WorldSpaceUi.Transform, recycled.Transform.Parent);
        }
    }

    /// <summary>
    /// A custom time replaces the configured hold, while zero falls back to DelayBeforeHide, 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(0f, 0.5f)]
    public void An_announcer_pops_up_holds_its_time_at_full_size_and_shrinks_back_into_its_pool(float customTime, float expectedHold)
    {
        using var world = new WorldUiWorld(Data());
        world.World.NewEntity().Replace(new MiniAnnouncerCreateRequest { TargetPosition = new Vector3(1f, 0f, 1f), Value = "+1", CustomTime = customTime });
        // This frame only creates the announcer, still at scale zero, so the frames counted below
        // start after it.
        world.Frame();

        Entity entity = Assert.Single(world.All<MiniAnnouncer>());
        MiniAnnouncer announcer = entity.Get<MiniAnnouncer>();
        EcsEntityGameObject announcerObject = ObjectOf(entity);
        Assert.Equal("+1", announcer.Text.Text);
        Assert.Equal(Vector3.Zero, announcer.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 1f), announcer.Transform.Position) < 1e-5f);

        int fullFrames = 0;
        int frames = 0;
        // The limit of 1000 frames turns an announcer that never ends into a failed assertion
        // instead of an endless loop.
        while (world.All<MiniAnnouncer>().Count > 0 && frames < 1000)
        {
            world.Frame();
            frames++;
            fullFrames += announcer.Transform.LocalScale == Vector3.One ? 1 : 0;
        }

        Assert.Empty(world.All<MiniAnnouncer>());
        // With a 3 s hold this allows 191 to 194 frames at full size, around the exact 192; the
        // slack covers the frames where growing ends and shrinking begins.
        Assert.InRange(fullFrames, (expectedHold / WorldUiWorld.Dt) - 1, (expectedHold / WorldUiWorld.Dt) + 2);
        // Growing and shrinking add 0.5 s to the hold: 3.5 s is 224 frames and the default 1 s is
        // 64, with up to two more for the changes of phase.
        Assert.InRange(frames, (0.5f + expectedHold) / WorldUiWorld.Dt, ((0.5f + expectedHold) / WorldUiWorld.Dt) + 2);
        Assert.False(announcerObject.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, announcer.Transform.LocalScale);
    }

    /// <summary>
    /// OrderMood.None has no entry in MoodColors and so exercises the fallback colours.
    /// </summary>
    [Theory]
    [InlineData(OrderMood.Happy)]
    [InlineData(OrderMood.Neutral)]
    [InlineData(OrderMood.Unhappy)]
    [InlineData(OrderMood.Angry)]
    [InlineData(OrderMood.None)]
    public void A_payment_of_10_with_a_tip_of_3_counts_up_to_13_beside_the_dollar_in_the_mood_s_colours(OrderMood mood)
    {
        using var world = new WorldUiWorld(Data());
        string dollar = $"<sprite index=[{WorldUiWorld.DollarSprite}]> ";

        // A payment before, in another mood and without a tip, leaves the pooled announcer in its colours.
        OrderMood before = mood == OrderMood.Happy ? OrderMood.Angry : OrderMood.Happy;
        List<string> earlier = Show(world, new CashMiniAnnouncerCreateRequest { StartValue = 5, Mood = before }, out _);
        Assert.Equal([dollar + "+5"], earlier);

        List<string> texts = Show(world, new CashMiniAnnouncerCreateRequest { TargetPosition = Vector3.UnitX, StartValue = 10, TipsValue = 3, Mood = mood }, out CashMiniAnnouncer shown);
        // The tip is counted in whole units over CurrencyDuration. Its 32 frames leave room for
        // each of the three steps to be seen, so a skipped number fails here.
        Assert.Equal([dollar + "+10", dollar + "+11", dollar + "+12", dollar + "+13"], texts);

        // The HUD's own brown and rim for a mood without colours; else the mood's dark shade on its bright rim.
        (Color text, Color rim) = MoodColors.TryGetValue(mood, out var colors)
            ? (colors.Dark, colors.Bright)
            : (Color.FromBytes(0x5a, 0x3a, 0x24), Color.FromBytes(0xc4, 0x84, 0x52));
        // Alpha is animated and the announcer has already run to its end, so it is set to 1 to
        // compare only the colour itself.
        Assert.Equal(text, shown.Text.Color with { A = 1f });
        Assert.Equal(rim, shown.Back!.OutlineColor);
    }

    // Shows one cash announcer to its end; the distinct texts it showed, in order.
    private static List<string> Show(WorldUiWorld world, CashMiniAnnouncerCreateRequest request, out CashMiniAnnouncer announcer)
    {
        world.World.NewEntity().Replace(request);
        world.Frame();
        // Single holds on the second call too, because each call steps the world until its
        // announcer is gone.
        announcer = Assert.Single(world.All<CashMiniAnnouncer>()).Get<CashMiniAnnouncer>();
        // Unlike the plain announcer, this one starts at half alpha and half scale instead of from
        // nothing.
        Assert.Equal(0.5f, announcer.Text.Alpha);
        Assert.Equal(new Vector3(0.5f), announcer.Transform.LocalScale);

        var texts = new List<string> { announcer.Text.Text };
        int frames = 0;
        while (world.All<CashMiniAnnouncer>().Count > 0 && frames < 1000)
        {
            world.Frame();
            frames++;
            // Comparing with the last text alone removes repeats from frame to frame but would
            // still reveal a number that came back later.
            if (texts[^1] != announcer.Text.Text)
            {
                texts.Add(announcer.Text.Text);
            }

            // Growing takes 0.25 s, or 16 frames, so by frame 17 both alpha and scale must have
            // reached 1.
            if (frames == (int)(0.25f / WorldUiWorld.Dt) + 1)
            {
                Assert.Equal((1f, Vector3.One), (announcer.Text.Alpha, announcer.Transform.LocalScale));
            }
        }

        // The counting phase exists only when there is a tip: 1 s or 64 frames without it, 1.5 s
        // or 96 frames with it.
        float expected = 0.25f + (request.TipsValue != 0 ? 0.5f : 0f) + 0.5f + 0.25f;
        Assert.InRange(frames, expected / WorldUiWorld.Dt, (expected / WorldUiWorld.Dt) + 2);
        return texts;
    }
}
