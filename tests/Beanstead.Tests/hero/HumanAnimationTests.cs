/*
 * Checks which animation a person ends up with for a given speed, load and gesture. Person builds
 * a world with one entity and the two animation systems; a test changes its components, runs the
 * list, and compares the last animation hash with the hash of the expected name.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Engine;
using Engine.Animation;
using Library.Ecs;

namespace Beanstead.Tests.Hero;

public sealed class HumanAnimationTests
{
    /// <summary>
    /// The rows sit on the limits set in Person. Exactly 0.5 already walks, exactly 3 still walks,
    /// and 3.01 runs. One carried item is enough to select the carrying variant.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, AnimationNames.Idle)]
    [InlineData(0.49f, 1, AnimationNames.CarryIdle)]
    [InlineData(0.5f, 0, AnimationNames.Walking)]
    [InlineData(0.5f, 1, AnimationNames.CarryWalk)]
    [InlineData(3f, 0, AnimationNames.Walking)]
    [InlineData(3.01f, 0, AnimationNames.Running)]
    [InlineData(3.01f, 2, AnimationNames.CarryRun)]
    public void The_state_follows_the_speed_and_the_load(float speed, int carried, string expected)
    {
        var (world, systems, person) = Person();
        person.Get<Movable>().ActualSpeed = speed;
        person.Get<ItemsContainer>().StoredItemsWallet.IncrementCurrent(carried);
        systems.Run();

        Assert.Equal(StableHash.Of(expected), person.Get<Animatable>().LastAnimationHash);
        world.Destroy();
    }

    [Fact]
    public void A_looping_gesture_plays_while_standing_and_walking_overrides_it()
    {
        var (world, systems, person) = Person();
        int drinking = StableHash.Of(AnimationNames.Drinking);
        person.Replace(new UniqueAnimation { AnimationHash = drinking, IsLoop = true });
        // The second run shows that a looping gesture stays in place and that idling doesn't take
        // over.
        systems.Run();
        systems.Run();
        Assert.Equal(drinking, person.Get<Animatable>().LastAnimationHash);
        Assert.True(person.Has<UniqueAnimation>());

        // A speed of 1 lies between the limits 0.5 and 3, so walking is expected even though the
        // test leaves the gesture on the entity.
        person.Get<Movable>().ActualSpeed = 1f;
        systems.Run();
        Assert.Equal(StableHash.Of(AnimationNames.Walking), person.Get<Animatable>().LastAnimationHash);
        world.Destroy();
    }

    /// <summary>
    /// The caller destroys the returned world.
    /// </summary>
    private static (EcsWorld World, EcsSystems Systems, Entity Person) Person()
    {
        var runtime = new EngineRuntime();
        var world = new EcsWorld();
        var staticData = new StaticData(new GameFlowData(2));
        // The animation data is initialised before the systems that receive it.
        staticData.HumanAnimationsData.Init();
        Animator animator = runtime.CreateObject("Person").AddComponent<Animator>();
        Entity person = world.NewEntity();
        person.Replace(new Movable());
        person.Replace(new Animatable { Animator = animator });
        person.Replace(new Human { SwitchToWalkingAnimationSpeed = 0.5f, SwitchToRunningAnimationSpeed = 3f, TransitionDuration = 0.2f });
        person.Replace(new ItemsContainer { StoredItemsWallet = new StoredItemsWallet() });
        var systems = new EcsSystems(world, "Update");
        // The first system decides and the second applies the request in the same run, before
        // OneFrame removes it. One Run is therefore enough to see the result.
        systems.Add(new HumanAnimationSystem()).Add(new ChangeAnimationSystem()).OneFrame<ChangeAnimationRequest>();
        systems.Inject(staticData);
        systems.Init();
        return (world, systems, person);
    }
}
