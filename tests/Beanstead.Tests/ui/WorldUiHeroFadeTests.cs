/*
 * Runs WorldUiHeroFadeSystem over three world canvases and a hero seen by a tilted camera, and
 * reads each canvas's opacity from its CanvasGroup. One canvas covers the hero, one stands aside
 * and one is marked with StaysOverHero. The hero then walks away, which must bring the covered
 * canvas back gradually.
 */
using System.Numerics;
using Beanstead.Ui;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Tests.Ui;

public sealed class WorldUiHeroFadeTests
{
    [Fact]
    public void A_bubble_over_the_hero_fades_and_comes_back_once_the_hero_walks_out_from_under_it()
    {
        using var world = new LevelWorld();
        UiModule.Install(world.Runtime);
        Transform camera = world.NewTransform("Camera", new Vector3(0f, 9f, -7f));
        // The direction from the camera to the origin, where the hero stands, so the hero is at
        // the centre of the view.
        camera.Rotation = GameMath.LookRotation(Vector3.Normalize(-camera.Position));
        camera.SceneObject.AddComponent<Camera>();
        Transform hero = world.NewTransform("Hero");
        world.NewEntity(new HeroComponent { Transform = hero });

        // In front of the hero, toward the camera, and as large as a table's order bubble.
        Canvas bubble = NewWorldCanvas(world, "Bubble", new Vector3(0f, 1.2f, -0.8f));
        Canvas aside = NewWorldCanvas(world, "PriceTag", new Vector3(-4f, 1.2f, 0f));
        Canvas sign = NewWorldCanvas(world, "FullSign", new Vector3(0f, 1.3f, -0.6f));
        sign.AddComponent<StaysOverHero>();
        world.Systems.Add(new WorldUiHeroFadeSystem());
        world.Inject(world.Runtime);
        world.Init();

        world.Frame(20);
        Assert.Equal(WorldUiHeroFadeSystem.FadedAlpha, Alpha(bubble));
        Assert.Equal(1f, Alpha(aside));
        // The exempt sign covers the hero as well, yet is never given a CanvasGroup. The other two
        // receive theirs from the system, since NewWorldCanvas adds none.
        Assert.Null(sign.GetComponent<CanvasGroup>());

        hero.Position = new Vector3(4f, 0f, 0f);
        world.Frame(3);
        // Three frames in, the alpha must lie strictly between faded and full, which rules out an
        // instant switch.
        Assert.InRange(Alpha(bubble), WorldUiHeroFadeSystem.FadedAlpha + 0.01f, 0.99f);
        world.Frame(20);
        Assert.Equal(1f, Alpha(bubble));
        Assert.Equal(1f, Alpha(aside));

        // A steady frame makes no garbage.
        world.Frame(2);
        // Only the systems' own run is measured, on this thread, after the fade has finished.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Systems.Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static float Alpha(Canvas canvas) => canvas.GetComponent<CanvasGroup>()!.Alpha;

    private static Canvas NewWorldCanvas(LevelWorld world, string name, Vector3 position)
    {
        Transform transform = world.NewTransform(name, position);
        // The camera looks down at about 52 degrees (9 up, 7 back), so a tilt of 50 turns the
        // canvas almost squarely to it.
        transform.Rotation = GameMath.Euler(50f, 0f, 0f);
        Canvas canvas = transform.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        transform.SceneObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 160f);
        transform.SceneObject.AddComponent<Image>();
        return canvas;
    }
}
