/*
 * Each public send method turns one reported contact into a new entity in the gameplay world,
 * carrying an event component that names the source and incoming entities. The contact views call
 * these methods from their physics callbacks, passing their bound object's entity as the source
 * and ignoring the returned bool. All six share one lookup, which checks the world and resolves
 * the other object's entity. Contacts reported before Init or after Shutdown create nothing and
 * return false.
 */
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Library.Collisions;

/// <summary>
/// Turns physics contacts into event entities of the gameplay world. Outside gameplay (no world) contacts are
/// dropped, and so are contacts with objects that are not bound to entities.
/// </summary>
public sealed class CollisionsService
{
    private EcsWorld? world;

    /// <summary>The gameplay world; null outside gameplay.</summary>
    public EcsWorld? World => world;

    /// <summary>
    /// Replaces whatever world was set before; events already created stay in the world that was
    /// current when they were sent.
    /// </summary>
    public void Init(EcsWorld world) => this.world = world;

    public void Shutdown() => world = null;

    public bool TryToSendTriggerEnterEvent(Entity sourceEntity, SceneObject? incomingGameObject)
    {
        if (!TryGetIncoming(incomingGameObject, out EcsWorld target, out Entity incoming))
        {
            return false;
        }

        target.NewEntity().Replace(new TriggerEnterEvent { SourceEntity = sourceEntity, IncomingEntity = incoming });
        return true;
    }

    /// <summary>
    /// Nothing merges repeats: a contact reported on three physics steps makes three event
    /// entities.
    /// </summary>
    public bool TryToSendTriggerStayEvent(Entity sourceEntity, SceneObject? incomingGameObject)
    {
        if (!TryGetIncoming(incomingGameObject, out EcsWorld target, out Entity incoming))
        {
            return false;
        }

        target.NewEntity().Replace(new TriggerStayEvent { SourceEntity = sourceEntity, IncomingEntity = incoming });
        return true;
    }

    public bool TryToSendTriggerExitEvent(Entity sourceEntity, SceneObject? incomingGameObject)
    {
        if (!TryGetIncoming(incomingGameObject, out EcsWorld target, out Entity incoming))
        {
            return false;
        }

        target.NewEntity().Replace(new TriggerExitEvent { SourceEntity = sourceEntity, IncomingEntity = incoming });
        return true;
    }

    public bool TryToSendCollisionEnterEvent(Entity sourceEntity, SceneObject? incomingGameObject)
    {
        if (!TryGetIncoming(incomingGameObject, out EcsWorld target, out Entity incoming))
        {
            return false;
        }

        target.NewEntity().Replace(new CollisionEnterEvent { SourceEntity = sourceEntity, IncomingEntity = incoming });
        return true;
    }

    public bool TryToSendCollisionStayEvent(Entity sourceEntity, SceneObject? incomingGameObject)
    {
        if (!TryGetIncoming(incomingGameObject, out EcsWorld target, out Entity incoming))
        {
            return false;
        }

        target.NewEntity().Replace(new CollisionStayEvent { SourceEntity = sourceEntity, IncomingEntity = incoming });
        return true;
    }

    /// <summary>
    /// Recycling destroys an object's entity before disabling the object, so an exit reported after
    /// that carries a dead incoming handle.
    /// </summary>
    public bool TryToSendCollisionExitEvent(Entity sourceEntity, SceneObject? incomingGameObject)
    {
        if (!TryGetIncoming(incomingGameObject, out EcsWorld target, out Entity incoming))
        {
            return false;
        }

        target.NewEntity().Replace(new CollisionExitEvent { SourceEntity = sourceEntity, IncomingEntity = incoming });
        return true;
    }

    /// <summary>
    /// True means the object has an EcsEntityGameObject, not that its entity is alive, so readers
    /// of the events must check the handles themselves.
    /// </summary>
    private bool TryGetIncoming(SceneObject? incomingGameObject, out EcsWorld target, out Entity incoming)
    {
        // May be null here; callers read it only after a true result, which the null check below
        // guarantees is a real world.
        target = world!;
        incoming = default;
        // The IsDestroyed test covers a world destroyed while this service still holds it, where
        // creating an event entity must not be attempted.
        if (world is null || world.IsDestroyed || incomingGameObject is null)
        {
            return false;
        }

        EcsEntityGameObject? entityGameObject = incomingGameObject.GetComponent<EcsEntityGameObject>();
        if (entityGameObject is null)
        {
            return false;
        }

        // The handle as it is now: stale when the other object has been recycled.
        incoming = entityGameObject.Entity;
        return true;
    }
}
