/*
 * Exercises the glow and the visual replacement systems in a small item world, where the test sets
 * the marks by hand. A glow follows its mark: it is created, kept and removed as the GlowEffect
 * component comes and goes. A replacement is used up: it is applied once and its component
 * removed. World.Frame has to run before either effect can be seen.
 */
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Tests.Items;
using Beanstead.Ui;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>Feedback over marks that only a hand (or a future rule) sets: a glow while marked, a one-off new look.</summary>
public sealed class GlowAndReplacementTests
{
    private static ItemsWorld NewWorld() => new(transferSystems: [new VisualReplacementSystem(), new GlowEffectSystem()]);

    [Fact]
    public void A_glow_shows_once_under_its_owner_while_marked_and_goes_back_when_the_mark_or_the_owner_goes()
    {
        using var world = NewWorld();
        Transform lamp = world.NewTransform("Lamp", new Vector3(1, 0, 2));
        Entity owner = world.NewEntity(new GlowEffectOwner { Transform = lamp, GlowEffectId = ItemsWorld.EspressoId });
        world.Init();
        world.Frame();
        Assert.Empty(Glows(world));

        // Get adds the component when the entity lacks it, so this call sets the mark. Three
        // frames then prove that the glow is not created again in each one.
        owner.Get<GlowEffect>();
        world.Frame(3);
        Entity glow = Assert.Single(Glows(world));
        Assert.Same(lamp, glow.Get<Item>().Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 2), glow.Get<Item>().Transform.Position);

        owner.Remove<GlowEffect>();
        world.Frame();
        Assert.Empty(Glows(world));
        Assert.Null(owner.Get<GlowEffectOwner>().Glow);

        // Marked again, then the owner is on its way out: the glow does not ride along with it.
        owner.Get<GlowEffect>();
        world.Frame();
        Assert.Single(Glows(world));
        // The mark is still set here, so the destroy request alone must be enough to remove the
        // glow in the same frame.
        owner.Get<DestroyRequest>();
        world.Frame();
        Assert.Empty(Glows(world));
    }

    [Fact]
    public void A_replacement_gives_the_renderer_its_new_look_once_and_drops_the_mark()
    {
        using var world = NewWorld();
        MeshRenderer renderer = world.Runtime.CreateObject("Sign").AddComponent<MeshRenderer>();
        var look = new VisualReplacement
        {
            Renderer = renderer,
            Model = "Models/Espresso.glb",
            Shape = PrimitiveShape.Cylinder,
            Size = new Vector3(0.5f, 1f, 0.5f),
            Color = new Color(1f, 0.5f, 0f),
        };
        Entity sign = world.NewEntity(new Active());
        world.Init();

        sign.Replace(look);
        world.Frame();

        Assert.Equal(
            ("Models/Espresso.glb", PrimitiveShape.Cylinder, new Vector3(0.5f, 1f, 0.5f), new Color(1f, 0.5f, 0f)),
            (renderer.Model, renderer.Shape, renderer.Size, renderer.Color));
        Assert.False(sign.Has<VisualReplacement>());

        // Once: a look set afterwards by anything else stays.
        renderer.Color = Color.White;
        world.Frame();
        Assert.Equal(Color.White, renderer.Color);
    }

    /// <summary>
    /// Collects all Item entities, which equals the glows only because these tests create no other
    /// items.
    /// </summary>
    private static List<Entity> Glows(ItemsWorld world)
    {
        var glows = new List<Entity>();
        foreach (Entity item in world.World.Filter<Inc<Item>>())
        {
            glows.Add(item);
        }

        return glows;
    }
}
