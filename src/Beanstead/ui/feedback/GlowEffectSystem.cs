using System.Numerics;
using Beanstead.Frame;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Shows a glow under each owner that carries the <see cref="GlowEffect"/> mark, and takes it away when the mark
/// goes or the owner is about to be destroyed (the glow would otherwise ride into the owner's pool with it).
/// </summary>
public sealed class GlowEffectSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsEntityGameObjectFactory entityGameObjectFactory = null!;
    private readonly EcsFilter<Inc<GlowEffectOwner, GlowEffect>, Exc<DestroyRequest>> marked = null!;
    private readonly EcsFilter<Inc<GlowEffectOwner>, Exc<GlowEffect>> unmarked = null!;
    private readonly EcsFilter<Inc<GlowEffectOwner, DestroyRequest>> destroyed = null!;
    private readonly EcsPool<GlowEffectOwner> ownerPool = null!;

    public void Run()
    {
        foreach (Entity entity in marked)
        {
            GlowEffectOwner owner = ownerPool.Get(entity);
            if (owner.Glow != null && owner.GlowEntity.IsAlive)
            {
                continue;
            }

            Transform parent = owner.Transform;
            EcsEntityGameObject glow = entityGameObjectFactory.Produce(owner.GlowEffectId, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

            // Producing may grow the pools, which moves the components: write through a fresh reference.
            ref GlowEffectOwner stored = ref ownerPool.Get(entity);
            stored.Glow = glow;
            stored.GlowEntity = glow.Entity;
        }

        foreach (Entity entity in unmarked)
        {
            TakeAway(ref ownerPool.Get(entity));
        }

        foreach (Entity entity in destroyed)
        {
            TakeAway(ref ownerPool.Get(entity));
        }
    }

    private void TakeAway(ref GlowEffectOwner owner)
    {
        if (owner.Glow is not { } glow)
        {
            return;
        }

        bool isStillOurs = owner.GlowEntity.IsAlive;
        owner.Glow = null;
        owner.GlowEntity = default;
        if (isStillOurs)
        {
            entityGameObjectFactory.Recycle(glow);
        }
    }
}
