/*
 * Runs small per-entity systems (delayed actions, lifetimes, effects on destruction, gameplay
 * state changes, show and hide requests) together in a tiny level and checks what each leaves
 * behind. WorldHarness does the whole set-up in its constructor: it writes the level content,
 * fills the gameplay update list, injects the shared data and initialises the systems. A test then
 * puts a component or request on an entity, steps frames of a sixtieth of a second, and reads back
 * the entity, its scene object or the captured log. Requests take effect only while a frame runs,
 * so they must be added before the step that is judged.
 */
using System.Numerics;
using Beanstead.Frame;
using Engine;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Tests.Frame;

/// <summary>Hides its object when bound, the way a system asks for it at level start.</summary>
public sealed class HideOnBindProvider : BaseEcsComponentProvider
{
    /// <summary>
    /// Only leaves a request on the entity; the object is still active here and is hidden once the
    /// systems run. The lamp picks this provider up by its type name in the scene JSON.
    /// </summary>
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
        => entityGameObject.Entity.Replace(new DeactivateGameObjectRequest());
}

/// <summary>
/// A level with a crate template that leaves a puff when destroyed, a puff template that lives half a second,
/// and a lamp placed in the scene; run through the real update list.
/// </summary>
public sealed class WorldHarness : LevelWorld
{
    /// <summary>
    /// Both ids must match the literal 7 and 8 in the JSON below, which is plain text and does not
    /// follow these constants.
    /// </summary>
    public const int PuffId = 7;
    public const int CrateId = 8;
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Takes a JSON fragment spliced in after the lamp's first component, so a non-empty value must
    /// begin with a comma; the empty default leaves the list valid.
    /// </summary>
    public WorldHarness(string lampProviders = "")
        : base(Dt, Content(lampProviders), initFactory: false)
    {
        // Order matters: the list is filled first, then the data is injected into it, and only
        // then does Init run, which already carries out requests made while the scene was bound.
        new GameplayStateSystems().FillUpdateSystems(Systems);
        Inject(Runtime, RuntimeData, Prefabs, PoolsRootsData.Find(Runtime.Scenes), Factory,
            new StaticData(new Beanstead.Data.GameFlowData(), Prefabs), new Beanstead.Persistence.SaveData());
        Systems.Init();
    }

    /// <summary>
    /// The same instance is injected into the systems, so a test can set the state before a frame
    /// and read the result after it. Its initialiser runs before the constructor body that injects
    /// it.
    /// </summary>
    public RuntimeData RuntimeData { get; } = new();

    /// <summary>
    /// Searches the scene on each read, inactive objects included, because several tests hide the
    /// lamp; Single throws unless exactly one object has the name.
    /// </summary>
    public EcsEntityGameObject Lamp => Runtime.Scenes.FindObjectsOfType<EcsEntityGameObject>(includeInactive: true).Single(o => o.Name == "Lamp");

    /// <summary>
    /// Static because it is evaluated as an argument to the base constructor, before the instance
    /// can be used.
    /// </summary>
    private static LevelContent Content(string lampProviders) => new LevelContent("beanstead-frame-world")
        .Write("Resources/Prefabs.asset.json", """
            { "$type": "PrefabsLookup", "groups": [ { "Name": "All", "Pairs": [
                { "PrefabId": 7, "AssetPath": "Assets/Resources/Effects/Puff.prefab" },
                { "PrefabId": 8, "AssetPath": "Assets/Resources/Props/Crate.prefab" } ] } ] }
            """)
        .Write("Resources/Effects/Puff.template.json", """
            { "object": { "name": "Puff", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 7 } },
                { "type": "LifetimeProvider", "fields": { "Component": { "EndLifetimeType": "Destroy", "TotalTime": 0.5 } } } ] } }
            """)
        .Write("Resources/Props/Crate.template.json", """
            { "object": { "name": "Crate", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 8 } },
                { "type": "EffectOnDestroyProvider", "fields": { "Component": { "EffectId": 7, "EffectOffset": [1, 0, 0] } } } ] } }
            """)
        .Scene($$"""
            { "objects": [
                { "id": "level", "name": "Level" },
                { "id": "pools", "name": "Pools" },
                { "id": "lamp", "name": "Lamp", "position": [3, 2, 1], "components": [ { "type": "EcsEntityGameObject" } {{lampProviders}} ] } ] }
            """);
}

public sealed class GenericSystemsTests
{
    /// <summary>
    /// The first frame already counts towards the delay: 0 is over in frame 1, while 0.04 s is not
    /// reached after two frames (0.033 s) but is after three (0.05 s).
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.04f, 3)]
    public void A_delayed_action_runs_once_in_the_frame_its_delay_is_over_and_its_entity_goes(float delay, int frame)
    {
        using var world = new WorldHarness();
        var ranAt = new List<int>();
        Entity entity = world.NewEntity(new DelayedAction { Delay = delay, ActionToExecute = () => ranAt.Add(world.Runtime.Time.FrameCount) });
        int start = world.Runtime.Time.FrameCount;

        world.Frame(5);

        Assert.Equal([start + frame], ranAt);
        Assert.False(entity.IsAlive);
    }

    [Fact]
    public void A_delayed_action_that_throws_runs_only_once_and_leaves_the_entity_s_other_components()
    {
        using var world = new WorldHarness();
        using var capture = Log.Capture();
        int runs = 0;
        // The counter is part of the message, so a second run would show both in the count and as
        // "run 2" in the log.
        Entity entity = world.NewEntity(new DelayedAction { ActionToExecute = () => throw new InvalidOperationException("run " + ++runs) });
        // A second component keeps the entity alive once the delayed action is removed; in the
        // test above the entity goes together with its only one.
        entity.Replace(new Active());

        world.Frame(3);

        Assert.Equal(1, runs);
        Assert.True(entity.IsAlive);
        Assert.False(entity.Has<DelayedAction>());
        Assert.Single(capture.Messages(LogLevel.Error), m => m.Contains("DelayedExecutionSystem", StringComparison.Ordinal) && m.Contains("run 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lifetime_of_type_destroy_goes_back_to_its_pool_in_the_frame_it_ends()
    {
        using var world = new WorldHarness();
        EcsEntityGameObject puff = world.Factory.Produce(WorldHarness.PuffId, new Vector3(0, 1, 0));
        Entity entity = puff.Entity;

        // 0.5 s is 30 frames: after 29 the puff has lived about 0.483 s and must still be there.
        world.Frame(29);
        Assert.True(entity.IsAlive);
        Assert.True(puff.SceneObject.ActiveSelf);

        world.Frame();
        Assert.False(entity.IsAlive);
        Assert.False(puff.SceneObject.ActiveSelf);
        // The object is not destroyed but switched off and parked at the factory's hidden
        // position.
        Assert.Equal(EcsEntityGameObjectFactory.HiddenPosition, puff.Transform.Position);
    }

    [Fact]
    public void A_lifetime_of_type_dead_marks_the_entity_where_its_transform_stands_and_stops_counting()
    {
        using var world = new WorldHarness();
        EcsEntityGameObject lamp = world.Lamp;
        Entity entity = lamp.Entity;
        entity.Replace(new Lifetime { Transform = lamp.Transform, EndLifetimeType = EndLifetimeType.Dead, TotalTime = 0.05f });

        // Twice the frames needed: 0.05 s is over after three, so a time that still reads three
        // steps after six frames proves the counting stopped.
        world.Frame(6);

        Assert.Equal(new Vector3(3, 2, 1), entity.Get<Dead>().KillerPosition);
        Assert.Equal(3 * WorldHarness.Dt, entity.Get<Lifetime>().CurrentTime, 4);
        Assert.False(entity.Has<DestroyRequest>());
    }

    [Fact]
    public void A_lifetime_of_type_none_keeps_counting_and_ends_nothing()
    {
        using var world = new WorldHarness();
        Entity entity = world.Lamp.Entity;
        // Shorter than a single frame (about 0.017 s), so the time is over from the first step on
        // and the remaining frames show that nothing follows.
        entity.Replace(new Lifetime { EndLifetimeType = EndLifetimeType.None, TotalTime = 0.01f });

        world.Frame(6);

        Assert.Equal(6 * WorldHarness.Dt, entity.Get<Lifetime>().CurrentTime, 4);
        Assert.False(entity.Has<Dead>());
        Assert.True(world.Lamp.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(WorldHarness.PuffId, true)]
    [InlineData(0, false)]
    public void A_destroyed_object_leaves_its_effect_at_its_position_plus_its_rotated_offset(int effectId, bool expectEffect)
    {
        using var world = new WorldHarness();
        EcsEntityGameObject crate = world.Factory.Produce(WorldHarness.CrateId, new Vector3(5, 0, 0), GameMath.Euler(0, 90, 0));
        // Overrides the template's effect id before the request is handled; 0 stands for no
        // effect.
        crate.Entity.Get<EffectOnDestroy>().EffectId = effectId;
        Entity entity = crate.Entity;
        entity.Replace(new DestroyRequest());

        world.Frame();

        Assert.False(entity.IsAlive);
        Assert.False(crate.SceneObject.ActiveSelf);
        EcsEntityGameObject[] puffs = [.. world.Runtime.Scenes.FindObjectsOfType<EcsEntityGameObject>().Where(o => o.PrefabId == WorldHarness.PuffId)];
        Assert.Equal(expectEffect ? 1 : 0, puffs.Length);
        if (expectEffect)
        {
            Vector3 at = puffs[0].Transform.Position;
            Assert.Equal(5f, at.X, 4);
            Assert.Equal(0f, at.Y, 4);
            // A quarter turn about Y takes the offset (1, 0, 0) to (0, 0, -1), so a crate at (5,
            // 0, 0) leaves its puff at (5, 0, -1). An unrotated offset would give (6, 0, 0).
            Assert.Equal(-1f, at.Z, 4);
            Assert.True(puffs[0].Entity.Has<Lifetime>());
        }
    }

    [Fact]
    public void Two_gameplay_state_changes_in_one_frame_leave_the_later_and_log_both()
    {
        using var world = new WorldHarness();

        // The narrative asks for the main gameplay when it starts; that change is done in the first frame.
        world.Frame();
        // Capture starts after the first frame so that the narrative's own change stays out of the
        // exact message list below.
        using var capture = Log.Capture();
        // Each change sits on an entity of its own, so both exist in the same frame and are
        // handled in the order they were made.
        world.NewEntity(new ChangeGameplayStateEvent { NextGameplayState = GameplayState.NarrativeSequence });
        world.NewEntity(new ChangeGameplayStateEvent { NextGameplayState = GameplayState.MainGameplay });

        world.Frame();

        Assert.Equal(GameplayState.MainGameplay, world.RuntimeData.GameplayState);
        Assert.Equal(["Gameplay state changed to NarrativeSequence", "Gameplay state changed to MainGameplay"], capture.Messages(LogLevel.Info));
        Assert.Equal(0, world.World.GetPool<ChangeGameplayStateEvent>().Count);
    }

    [Fact]
    public void A_change_to_no_gameplay_state_is_an_error_and_changes_nothing()
    {
        using var world = new WorldHarness();
        using var capture = Log.Capture();
        world.RuntimeData.GameplayState = GameplayState.MainGameplay;
        world.NewEntity(new ChangeGameplayStateEvent { NextGameplayState = GameplayState.None });

        world.Frame();

        Assert.Equal(GameplayState.MainGameplay, world.RuntimeData.GameplayState);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("ChangeGameplayStateSystem", StringComparison.Ordinal) && m.Contains("Invalid next state: None", StringComparison.Ordinal));
        // The rejected event is removed too, otherwise it would raise the error again in each
        // later frame.
        Assert.Equal(0, world.World.GetPool<ChangeGameplayStateEvent>().Count);
    }

    [Fact]
    public void A_hide_asked_for_during_the_level_start_is_done_at_init_and_again_in_the_first_frame()
    {
        using var world = new WorldHarness(""", { "type": "HideOnBindProvider" }""");
        EcsEntityGameObject lamp = world.Lamp;
        // No frame has run yet, so this hide came from Init in the harness constructor.
        Assert.False(lamp.SceneObject.ActiveSelf);

        lamp.SceneObject.SetActive(true);
        world.Frame();
        Assert.False(lamp.SceneObject.ActiveSelf);

        // Shown once more after the request has been used up: this time the lamp has to stay
        // visible.
        lamp.SceneObject.SetActive(true);
        world.Frame();
        Assert.True(lamp.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The last row asks for both in one frame, and the hide wins.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void Show_and_hide_requests_set_the_object_and_its_active_tag(bool show, bool hide, bool shownAfter)
    {
        using var world = new WorldHarness();
        EcsEntityGameObject lamp = world.Lamp;
        Entity entity = lamp.Entity;
        // Starts from the opposite of the expected result, so the check can pass only if a system
        // really switched the object.
        lamp.SceneObject.SetActive(!shownAfter);
        if (show)
        {
            entity.Replace(new ActivateGameObjectRequest());
        }

        if (hide)
        {
            entity.Replace(new DeactivateGameObjectRequest());
        }

        world.Frame();

        Assert.Equal(shownAfter, lamp.SceneObject.ActiveSelf);
        Assert.Equal(shownAfter, entity.Has<Active>());
        Assert.False(entity.Has<ActivateGameObjectRequest>() || entity.Has<DeactivateGameObjectRequest>());
    }
}
