using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Tests.Frame;
using Engine.Input;
using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Tests.Hero;

/// <summary>The real game on its first level: the hero walks by keys, walls stop it, places notice it.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxLevelTests
{
    // The walks below start between the counter and the tables, not at the level's start by the trash can.
    private static readonly Vector3 TestStart = new(0, 0, 1.8f);

    [Fact]
    public void Keys_walk_the_hero_into_the_right_wall_which_stops_it_and_the_camera_keeps_it_in_view()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        SceneObject hero = run.Hero.SceneObject;
        Assert.Equal(new Vector3(-2.75f, 0, -1f), hero.Transform.Position);
        run.PlaceHero(TestStart);
        Vector3 start = hero.Transform.Position;
        Vector3 cameraAtStart = run.Data.RuntimeData.MainCamera!.Transform.Position;

        run.Application.Input.QueueKey(Key.D, down: true);
        run.Step(240);
        Vector3 end = hero.Transform.Position;

        // The right wall's inner face is at x = 9; the capsule's radius keeps the hero's centre before it.
        Assert.InRange(end.X, 8f, 9f - 0.3f);
        Assert.Equal(start.Z, end.Z, 0.3f);
        Assert.InRange(end.Y, -0.05f, 0.1f);
        Assert.Equal(1f, hero.Transform.Forward.X, 0.05f);

        // The room fills the screen's width, so the camera keeps the hero in view without following it to the wall.
        run.Step(60);
        Engine.Rendering.Camera lens = run.Data.RuntimeData.MainCamera!;
        Vector3 onScreen = lens.WorldToScreenPoint(end, 1280, 720);
        Assert.InRange(onScreen.X, 640f, 1280f);
        Assert.InRange(onScreen.Y, 0f, 720f);
        Assert.Equal(cameraAtStart.X, lens.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void The_furniture_stops_the_hero_walking_into_the_table_in_front_of_the_start()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.Open("Table4");
        run.PlaceHero(TestStart);
        SceneObject hero = run.Hero.SceneObject;

        // The middle table stands straight ahead toward -z, its nearest chair 0.95 from the start.
        run.Application.Input.QueueKey(Key.S, down: true);
        run.Step(180);
        Vector3 end = hero.Transform.Position;

        Assert.InRange(end.Z, 0.85f + 0.25f, 1.8f);
        Assert.Equal(0f, end.X, 0.3f);
    }

    [Fact]
    public void Walking_onto_a_place_links_the_hero_and_widens_the_marker()
    {
        using var run = new GameRun(isSandbox: true);
        GameplayEcsController controller = run.RunToLevel();
        run.PlaceHero(TestStart);
        SceneObject place = run.Runtime.Scenes.FindObjectsOfType<InteractionPlaceProvider>().Single(p => p.Name == "ServingPlace").SceneObject;
        Transform marker = place.Transform.FindChild("Marker")!;
        Vector3 before = marker.LocalScale;

        // The serving place is straight right of the start, 6.5 units away.
        run.Walk(Key.Right, () => run.Hero.Transform.Position.X > 6.2f, maxFrames: 240);
        run.Step(30);

        EcsEntityGameObject heroObject = run.Hero.GetComponent<EcsEntityGameObject>()!;
        InteractionAgent agent = heroObject.Entity.Get<InteractionAgent>();
        Assert.Single(agent.LinkedPlaceEntities);
        Assert.True(agent.InteractionTime > 0.3f);
        Assert.True(marker.LocalScale.X > before.X * 1.1f, $"marker scale {marker.LocalScale}");
        Assert.Equal(before.Y, marker.LocalScale.Y);
        Assert.NotNull(controller.World);
    }
}
