/*
 * Checks how agents become linked to interaction places, when entering is reported, and how a
 * place's marker scales in answer. The shape tests call `InteractionsSystem.Contains` directly;
 * the others build places and agents in a `Fixture`, call `Init`, then move scene objects and step
 * frames. Within a frame the interaction system runs before the animation system, and a counter
 * after both adds up the events and trash sounds they raised. Since these totals run on over the
 * whole test, an unchanged number means that nothing new was raised.
 */
using System.Numerics;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Services;
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tweening;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Hero;

public sealed class InteractionPlacesTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A circle measures distance with height included: (0.6, 0, 0.79) gives 0.36 + 0.62 = 0.98 and
    /// is inside, while 5 up is outside. A quad ignores height, and its radius is half a side. The
    /// rectangle's size is its full extent, so it reaches 2 along X and 0.5 along Z.
    /// </summary>
    [Theory]
    [InlineData(InteractableShapeType.Circle, 1f, 0f, 0f, true)]
    [InlineData(InteractableShapeType.Circle, 0.5f, 0f, 0.9f, false)]
    [InlineData(InteractableShapeType.Circle, 0.6f, 0f, 0.79f, true)]
    [InlineData(InteractableShapeType.Circle, 0.5f, 5f, 0f, false)]
    [InlineData(InteractableShapeType.Quad, 1f, 0f, 1f, true)]
    [InlineData(InteractableShapeType.Quad, 1.01f, 0f, 0f, false)]
    [InlineData(InteractableShapeType.Quad, 0.9f, 9f, -0.9f, true)]
    [InlineData(InteractableShapeType.Rectangle, 2f, 0f, 0.5f, true)]
    [InlineData(InteractableShapeType.Rectangle, 1f, 0f, 0.51f, false)]
    [InlineData(InteractableShapeType.Rectangle, 2.01f, 0f, 0f, false)]
    public void Each_shape_contains_its_area_edges_included(InteractableShapeType shape, float x, float y, float z, bool inside)
    {
        // A circle and a quad of radius 1; a rectangle of 4 by 1; all around (10, 0, 10).
        var place = new InteractionPlace
        {
            ShapeType = shape,
            InteractionRadius = 1f,
            InteractionQuad = new Vector2(4f, 1f),
            WorldInteractionCenter = new Vector3(10, 0, 10),
        };
        Assert.Equal(inside, InteractionsSystem.Contains(place, new Vector3(10 + x, y, 10 + z)));
    }

    [Fact]
    public void An_unknown_shape_is_an_error_naming_it()
    {
        var place = new InteractionPlace { ShapeType = InteractableShapeType.None };
        var error = Assert.Throws<InvalidOperationException>(() => InteractionsSystem.Contains(place, Vector3.Zero));
        Assert.Equal("Unknown shape type: None", error.Message);
    }

    [Fact]
    public void Agents_are_linked_to_the_places_they_stand_in_and_entering_is_raised_once()
    {
        using var fixture = new Fixture();
        // The circle covers X from -1 to 1 and the quad from 0.5 to 2.5, so an agent at 0.8 stands
        // in both. The rectangle, from 8 to 12, is clear of them.
        Entity circle = fixture.Place(InteractableShapeType.Circle, new Vector3(0, 0, 0));
        Entity quad = fixture.Place(InteractableShapeType.Quad, new Vector3(1.5f, 0, 0));
        Entity rectangle = fixture.Place(InteractableShapeType.Rectangle, new Vector3(10, 0, 0));
        (Entity agent, SceneObject body) = fixture.Agent(new Vector3(0.8f, 0, 0));
        fixture.Init();

        fixture.Frame();
        // The comparison is ordered: the links follow the order in which the places were created.
        Assert.Equal([circle, quad], agent.Get<InteractionAgent>().LinkedPlaceEntities);
        // Two places entered in the same frame raise one event, and the time below already
        // includes the entering frame.
        Assert.Equal(1, fixture.StartedEvents);
        Assert.Equal(Dt, agent.Get<InteractionAgent>().InteractionTime, 1e-6f);

        fixture.Frame();
        fixture.Frame();
        Assert.Equal(1, fixture.StartedEvents);
        Assert.Equal(3 * Dt, agent.Get<InteractionAgent>().InteractionTime, 1e-6f);

        // Out of the circle into the quad alone: still inside somewhere, so the time goes on.
        body.Transform.Position = new Vector3(2f, 0, 0);
        fixture.Frame();
        Assert.Equal([quad], agent.Get<InteractionAgent>().LinkedPlaceEntities);
        Assert.Equal(4 * Dt, agent.Get<InteractionAgent>().InteractionTime, 1e-6f);

        // Goes straight from the quad to the rectangle's edge, 0.5 along Z, with no frame outside.
        // That still counts as a new entry, unlike the step from circle and quad to the quad
        // alone.
        body.Transform.Position = new Vector3(10f, 0, 0.5f);
        fixture.Frame();
        Assert.Equal([rectangle], agent.Get<InteractionAgent>().LinkedPlaceEntities);
        Assert.Equal(2, fixture.StartedEvents);
        fixture.Frame();

        // Outside all three places the time returns to zero, and the link is gone from the place's
        // side as well as the agent's.
        body.Transform.Position = new Vector3(30f, 0, 0);
        fixture.Frame();
        Assert.Empty(agent.Get<InteractionAgent>().LinkedPlaceEntities);
        Assert.Equal(0f, agent.Get<InteractionAgent>().InteractionTime);
        Assert.Empty(circle.Get<InteractionPlace>().InteractionEntities);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disabled_place_holds_nobody_and_enabling_it_under_an_agent_counts_as_entering(bool lockedByStory)
    {
        using var fixture = new Fixture();
        Entity place = fixture.Place(InteractableShapeType.Circle, Vector3.Zero);
        (Entity agent, _) = fixture.Agent(Vector3.Zero);
        if (lockedByStory)
        {
            place.Replace(new LockedByNarrative { IsLocked = true });
        }
        else
        {
            fixture.ObjectOf(place).SetActive(false);
        }

        fixture.Init();
        // Two frames, so that the agent standing there is ignored on later frames too, not just on
        // the first.
        fixture.Frame();
        fixture.Frame();
        Assert.False(place.Get<InteractionPlace>().IsEnabled);
        Assert.Empty(place.Get<InteractionPlace>().InteractionEntities);
        Assert.Empty(agent.Get<InteractionAgent>().LinkedPlaceEntities);
        Assert.Equal(0, fixture.StartedEvents);

        if (lockedByStory)
        {
            // The component stays and only its flag changes, so the lock has to be read from the
            // flag and not from the component being present.
            place.Get<LockedByNarrative>().IsLocked = false;
        }
        else
        {
            fixture.ObjectOf(place).SetActive(true);
        }

        // The agent has not moved since the start; the place becoming enabled is what raises the
        // event.
        fixture.Frame();
        Assert.Equal(1, fixture.StartedEvents);
        Assert.Equal([place], agent.Get<InteractionAgent>().LinkedPlaceEntities);
    }

    [Fact]
    public void The_place_widens_for_the_first_agent_and_shrinks_back_after_the_last()
    {
        using var fixture = new Fixture();
        Entity place = fixture.Place(InteractableShapeType.Circle, Vector3.Zero, bounce: true);
        place.Replace(new TrashCan());
        (_, SceneObject first) = fixture.Agent(new Vector3(5, 0, 0));
        (_, SceneObject second) = fixture.Agent(new Vector3(6, 0, 0));
        Transform marker = fixture.ObjectOf(place).Transform;
        fixture.Init();
        fixture.Frame();

        first.Transform.Position = Vector3.Zero;
        second.Transform.Position = new Vector3(0.2f, 0, 0);
        // One second is well past the 0.2 second bounce, so the scale has settled: 2 × 1.5 = 3
        // along X and Z, with the height untouched. Two agents arriving together make one sound.
        fixture.Frame(tweenSeconds: 1f);
        Assert.Equal(new Vector3(3f, 0.5f, 3f), marker.LocalScale);
        Assert.Equal(1, fixture.TrashSounds);

        // The second agent is still inside, so the marker must stay wide.
        first.Transform.Position = new Vector3(5, 0, 0);
        fixture.Frame(tweenSeconds: 1f);
        Assert.Equal(new Vector3(3f, 0.5f, 3f), marker.LocalScale);

        second.Transform.Position = new Vector3(6, 0, 0);
        // Half of the 0.2 second exit with a linear ease puts the scale near 2.5. The check
        // accepts anything strictly between the two ends.
        fixture.Frame(tweenSeconds: 0.1f);
        Assert.True(marker.LocalScale.X is < 3f and > 2f, $"half-way back: {marker.LocalScale}");

        // Stepping in again mid-way turns the shrink around without finishing it.
        second.Transform.Position = Vector3.Zero;
        fixture.Frame(tweenSeconds: 1f);
        Assert.Equal(new Vector3(3f, 0.5f, 3f), marker.LocalScale);
        Assert.Equal(2, fixture.TrashSounds);

        second.Transform.Position = new Vector3(6, 0, 0);
        fixture.Frame(tweenSeconds: 1f);
        Assert.Equal(new Vector3(2f, 0.5f, 2f), marker.LocalScale);
    }

    [Fact]
    public void Tearing_the_world_down_unlinks_the_agents()
    {
        using var fixture = new Fixture();
        fixture.Place(InteractableShapeType.Circle, Vector3.Zero);
        (Entity agent, _) = fixture.Agent(Vector3.Zero);
        fixture.Init();
        fixture.Frame();
        Assert.Single(agent.Get<InteractionAgent>().LinkedPlaceEntities);

        // Only the systems are destroyed here; the world lives on, so the agent's component can
        // still be read.
        fixture.Systems.Destroy();
        Assert.Empty(agent.Get<InteractionAgent>().LinkedPlaceEntities);
    }

    [Fact]
    public void A_frame_of_interactions_allocates_nothing()
    {
        using var fixture = new Fixture();
        // Centres 3 apart with a reach of 1 keep the quads from overlapping, so each agent stands
        // in exactly one place.
        for (int i = 0; i < 5; i++)
        {
            fixture.Place(InteractableShapeType.Quad, new Vector3(i * 3, 0, 0));
            fixture.Agent(new Vector3(i * 3, 0, 0));
        }

        fixture.Init();
        // The first frame enters the places and the second repeats the steady state, so first-use
        // costs fall outside the measurement.
        fixture.Frame();
        fixture.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs the list alone, not a whole `Frame`, so that allocations elsewhere in the runtime
        // are not counted.
        fixture.Systems.Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Places and agents as bound scene objects, the two systems, and counters of what they raised.</summary>
    private sealed class Fixture : LevelWorld
    {
        private readonly Dictionary<Entity, SceneObject> objects = [];

        public Fixture()
            : base(Dt, runtime: new EngineRuntime(GameClock.Stepped(GameClock.DefaultSteppedStart)))
        {
            // Start events are removed at the head of the list, before new ones are raised, so
            // each is counted in one frame only. The counter has to stay ahead of the removal of
            // sound requests.
            Systems.OneFrame<InteractionStartedEvent>().Add(new InteractionsSystem()).Add(new InteractionPlaceAnimationSystem())
                .Add(new Counter(this)).OneFrame<PlaySoundRequest>();
            Systems.Inject(Runtime);
        }

        public int StartedEvents { get; set; }

        public int TrashSounds { get; set; }

        public SceneObject ObjectOf(Entity entity) => objects[entity];

        public Entity Place(InteractableShapeType shape, Vector3 position, bool bounce = false)
        {
            SceneObject sceneObject = Runtime.CreateObject("Place");
            sceneObject.Transform.Position = position;
            sceneObject.Transform.LocalScale = new Vector3(2f, 0.5f, 2f);
            EcsEntityGameObject gameObject = sceneObject.AddComponent<EcsEntityGameObject>();
            Entity entity = World.NewEntity();
            entity.Replace(new EcsEntityGameObjectRef { Value = gameObject });
            // `WorldInteractionCenter` is left unset: the system has to work it out from the
            // transform. The three entity lists must be new for each place, or places would share
            // their occupants.
            entity.Replace(new InteractionPlace
            {
                Transform = sceneObject.Transform,
                ShapeType = shape,
                InteractionRadius = 1f,
                InteractionQuad = new Vector2(4f, 1f),
                InteractionEntities = [],
                PreviousInteractionEntities = [],
                CustomTargetEntities = [],
            });
            // Without this component the marker keeps its scale. `DefaultScale` is read after the
            // scale was set above, and it is the size the marker returns to.
            if (bounce)
            {
                entity.Replace(new InteractionPlaceAnimation
                {
                    ScaleTransform = sceneObject.Transform,
                    ScaleBounceFactor = 1.5f,
                    ScaleBounceTime = 0.2f,
                    ScaleBounceEaseEnter = Ease.OutBack,
                    ScaleBounceEaseExit = Ease.Linear,
                    DefaultScale = sceneObject.Transform.LocalScale,
                });
            }

            objects[entity] = sceneObject;
            return entity;
        }

        public (Entity Entity, SceneObject Body) Agent(Vector3 position)
        {
            SceneObject sceneObject = Runtime.CreateObject("Agent");
            sceneObject.Transform.Position = position;
            Entity entity = World.NewEntity();
            entity.Replace(new InteractionAgent { Transform = sceneObject.Transform, LinkedPlaceEntities = [] });
            return (entity, sceneObject);
        }

        /// <summary>One frame of the list, then tweens advanced by <paramref name="tweenSeconds"/>.</summary>
        public void Frame(float tweenSeconds = 0f)
        {
            base.Frame();
            // Tweens advance after the list has run, so one started in this frame receives the
            // full `tweenSeconds`.
            if (tweenSeconds > 0f)
            {
                Runtime.Tweens.Update(tweenSeconds, tweenSeconds);
            }
        }

        /// <summary>
        /// Ends the world directly without the base teardown; a test that needs the systems'
        /// destroy phase calls it itself.
        /// </summary>
        public override void Dispose() => World.Destroy();

        private sealed class Counter(Fixture owner) : IEcsRunSystem
        {
            private readonly EcsFilter<Inc<InteractionStartedEvent>> started = null!;
            private readonly EcsFilter<Inc<PlaySoundRequest>> sounds = null!;
            private readonly EcsPool<PlaySoundRequest> soundPool = null!;

            public void Run()
            {
                owner.StartedEvents += started.Count;
                foreach (Entity entity in sounds)
                {
                    // Other sounds may be requested in the same frame, so only the trash sound's
                    // id is counted.
                    if (soundPool.Get(entity).SoundId == InteractionPlaceAnimationSystem.TrashSoundId)
                    {
                        owner.TrashSounds++;
                    }
                }
            }
        }
    }
}
