/*
 * Runs the systems behind bounces, landing effects, machine animations and pop-up openings in a
 * small items world, and checks what a player would see frame by frame. Each test creates its
 * entities, calls Init, and then alternates between placing request or event components and
 * stepping frames. Requests that a test removes by hand are meant to be seen for one frame only.
 * Times are multiples of the 1/64 s frame, so durations turn into whole frame counts.
 */
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Tests.Items;
using Beanstead.Ui;
using Engine.Animation;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

public sealed class VisualFeedbackTests
{
    // One bounce, 0.125 s there and as long back, is 16 frames of 1/64 s.
    private const float Duration = 0.125f;

    /// <summary>
    /// A fresh world per test with the feedback systems as its only transfer systems, so the
    /// requests they react to are placed by the tests themselves.
    /// </summary>
    private static ItemsWorld NewWorld()
        => new(transferSystems:
        [
            new VisualOpenableSystem(), new AnimationWithOffsetSystem(), new FactoryAnimationSystem(), new ItemsGeneratorAnimationSystem(),
            new BounceSystem(), new ItemsApproachedEffectSystem(),
        ]);

    /// <summary>
    /// One bounce per request by default, wider and flatter at its peak (1.2, 0.8, 1.2) and back to
    /// a scale of one at the end. Looping, the pause and the start on activation are switched on by
    /// the tests that need them.
    /// </summary>
    private static Entity NewBouncer(ItemsWorld world, bool loop = false, float pause = 0f, bool startOnEnable = false)
        => world.NewEntity(new Bounce
        {
            TargetTransform = world.NewTransform("Stack"),
            ScaleTarget = new Vector3(1.2f, 0.8f, 1.2f),
            Duration = Duration,
            BounceCount = 1,
            IsLoop = loop,
            DelayLoopDuration = pause,
            IsStartOnEnable = startOnEnable,
        });

    [Fact]
    public void Landings_during_a_bounce_give_one_more_bounce_after_it_not_one_each()
    {
        using var world = NewWorld();
        Entity stack = NewBouncer(world);
        Transform target = stack.Get<Bounce>().TargetTransform;
        world.Init();

        var bounces = new List<int>();
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame < 10)
            {
                // Get is called for its side effect of putting the request on the entity. Ten
                // frames in a row ask for a bounce, all within the 16 frames of the first one.
                stack.Get<BounceStartRequest>();
            }

            // Read before the frame runs, so that only the change from resting to bouncing is
            // noted as a start.
            bool wasBouncing = stack.Has<BounceInProgress>();
            world.Frame();
            if (!wasBouncing && stack.Has<BounceInProgress>())
            {
                bounces.Add(frame);
            }
        }

        Assert.Equal(2, bounces.Count);
        // The second bounce may not cut the first short, so their starts lie at least 16 frames
        // apart.
        Assert.True(bounces[1] - bounces[0] >= 16, $"bounces began in frames {string.Join(", ", bounces)}");
        Assert.False(stack.Has<BounceStartRequest>());
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void A_looping_bounce_waits_its_pause_between_bounces_and_a_deactivation_stops_it_at_rest()
    {
        using var world = NewWorld();
        Entity sign = NewBouncer(world, loop: true, pause: 0.25f, startOnEnable: true);
        Transform target = sign.Get<Bounce>().TargetTransform;
        world.Init();
        sign.Get<ActivateGameObjectRequest>();
        world.Frame();
        // Activation is an event of one frame. The loop must keep going without it.
        sign.Remove<ActivateGameObjectRequest>();
        Assert.True(sign.Has<BounceInProgress>());

        // 16 frames of bounce, then 16 of pause at rest before the next one moves the scale again.
        world.Frame(24);
        Assert.Equal(Vector3.One, target.LocalScale);
        // Frame 25 lay in the pause. Twelve more frames lead to frame 37, some five frames into
        // the second bounce.
        world.Frame(12);
        Assert.NotEqual(Vector3.One, target.LocalScale);

        // Sent in the middle of a bounce, so the scale has to be put back to one and not just left
        // where it was.
        sign.Get<DeactivateGameObjectRequest>();
        world.Frame();
        world.Frame();
        Assert.False(sign.Has<BounceInProgress>());
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void Many_items_landing_at_once_make_one_puff_and_the_next_waits_for_the_cooldown()
    {
        using var world = NewWorld();
        Entity counter = world.NewEntity(new ItemsApproachedEffect
        {
            Transform = world.NewTransform("CounterTop", new Vector3(1, 1, 0)),
            EffectId = ItemsWorld.EspressoId,
            EffectScale = Vector3.One,
            EffectCooldown = 0.25f,
        });
        world.Init();

        // An effect is spawned as an item entity, so puffs are counted by position: the counter
        // top at height 1 plus a lift of 0.05. The first puff is still there when the second is
        // counted.
        int Puffs()
        {
            int count = 0;
            foreach (Entity item in world.World.Filter<Inc<Item>>())
            {
                count += Vector3.Distance(item.Get<Item>().Transform.Position, new Vector3(1, 1.05f, 0)) < 1e-4f ? 1 : 0;
            }

            return count;
        }

        // Each landing is an event entity of its own, so several can reach the counter in the same
        // frame.
        void Land(int items)
        {
            for (int i = 0; i < items; i++)
            {
                world.NewEntity(new ItemMovementFinishedEvent { TargetEntity = counter, ItemCount = 1 });
            }
        }

        Land(5);
        world.Frame();
        Assert.Equal(1, Puffs());
        // The cooldown of 0.25 s is 16 frames. These landings are checked 8 frames later, still
        // inside it, and the last landing comes after 20 frames, when a new puff is allowed.
        Land(3);
        world.Frame(8);
        Assert.Equal(1, Puffs());
        world.Frame(12);
        Land(1);
        world.Frame();
        Assert.Equal(2, Puffs());
    }

    [Fact]
    public void A_machine_cross_fades_once_per_state_change_that_has_animations_and_retries_one_without()
    {
        using var world = NewWorld();
        Animator animator = world.Runtime.CreateObject("CoffeeMachine").AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            DefaultState = "Rest",
            States = [new AnimatorState { Name = "Rest" }, new AnimatorState { Name = "Brew" }],
        };
        // TryToProduce has no entry on purpose: it is the state without animations.
        var data = new FactoryAnimationsData(0f, [
            new FactoryAnimationData { FactoryState = ItemsFactoryState.Idle, AnimationsNames = ["Rest"] },
            new FactoryAnimationData { FactoryState = ItemsFactoryState.Producing, AnimationsNames = ["Brew"] },
        ]);
        Entity machine = world.NewEntity(new ItemsFactory { State = ItemsFactoryState.Idle });
        machine.Replace(new FactoryAnimation { Animator = animator, AnimationsData = data });
        machine.Replace(new Active());
        world.Init();

        var seen = new List<(ItemsFactoryState State, bool Brewing, ItemsFactoryState Remembered)>();
        foreach (ItemsFactoryState state in (ItemsFactoryState[])[ItemsFactoryState.Idle, ItemsFactoryState.TryToProduce, ItemsFactoryState.Producing, ItemsFactoryState.Idle])
        {
            machine.Get<ItemsFactory>().State = state;
            world.Frame();
            // The remembered state moves on only when an animation was found. After TryToProduce
            // it is still Idle, so the change is tried again in the next frame.
            seen.Add((state, animator.GetCurrentStateInfo().IsName("Brew"), machine.Get<FactoryAnimation>().PreviousFactoryState));
        }

        Assert.Equal(
            [
                (ItemsFactoryState.Idle, false, ItemsFactoryState.Idle),
                (ItemsFactoryState.TryToProduce, false, ItemsFactoryState.Idle),
                (ItemsFactoryState.Producing, true, ItemsFactoryState.Producing),
                (ItemsFactoryState.Idle, false, ItemsFactoryState.Idle),
            ],
            seen);
    }

    [Fact]
    public void A_bought_object_pops_up_from_nothing_with_its_effect()
    {
        using var world = NewWorld();
        Transform table = world.NewTransform("Table", new Vector3(2, 0, 3));
        Entity entity = world.NewEntity(new VisualOpenable { Transform = table, VisualOpenableData = new VisualOpenableData { OpenDuration = 0.25f, VFXPrefabId = ItemsWorld.EspressoId } });
        world.Init();
        entity.Get<VisualOpenRequest>();
        world.Frame();
        // Removed after one frame so that the opening starts once and is not begun anew in each
        // frame.
        entity.Remove<VisualOpenRequest>();

        Assert.Equal(Vector3.Zero, table.LocalScale);
        Entity effect = Assert.Single(Items(world));
        Assert.Equal(new Vector3(2, 0, 3), effect.Get<Item>().Transform.Position);

        // It pops: past its size on the way up, then settles at it.
        float largest = 0f;
        // 16 frames of 1/64 s are exactly the 0.25 s of the opening, so the scale must have
        // settled when the loop ends.
        for (int i = 0; i < 16; i++)
        {
            world.Frame();
            largest = MathF.Max(largest, table.LocalScale.X);
        }

        Assert.True(largest > 1.05f, $"largest scale {largest}");
        Assert.Equal(Vector3.One, table.LocalScale);
    }

    [Fact]
    public void Each_animator_gets_one_random_cycle_offset()
    {
        using var world = NewWorld();
        world.StaticData.AnimationsParametersData.Init();
        var animators = new List<Animator>();
        for (int i = 0; i < 3; i++)
        {
            Animator animator = world.Runtime.CreateObject("Person").AddComponent<Animator>();
            world.NewEntity(new AnimationWithOffset { Animator = animator });
            animators.Add(animator);
        }

        world.Init();
        world.Frame();
        // Taken after the first frame and compared again three frames later, which shows that an
        // offset is not drawn anew each frame.
        float[] offsets = [.. animators.Select(a => a.GetFloat("offset"))];
        world.Frame(3);

        Assert.All(offsets, o => Assert.InRange(o, 0f, 1f));
        Assert.Equal(3, offsets.Distinct().Count());
        Assert.Equal(offsets, animators.Select(a => a.GetFloat("offset")));
    }

    /// <summary>
    /// Copies the filter's entities into a list, which the assertions can count.
    /// </summary>
    private static List<Entity> Items(ItemsWorld world)
    {
        var items = new List<Entity>();
        foreach (Entity item in world.World.Filter<Inc<Item>>())
        {
            items.Add(item);
        }

        return items;
    }
}
