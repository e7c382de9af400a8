using Engine.Content;
using Engine.Physics;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Library.Collisions;

/// <summary>
/// Sits beside a collider and reports one kind of its contacts as event entities naming the bound entity and the
/// other object's entity. The bound object is the one on this object or, for a collider on a child, the nearest
/// on this object or its parents.
/// </summary>
public abstract class BaseOnInteractionEventView : Component
{
    [Serialized]
    private bool isNestedCollider;

    /// <summary>The collider sits on a child of the bound object.</summary>
    public bool IsNestedCollider
    {
        get => isNestedCollider;
        set => isNestedCollider = value;
    }

    public CollisionsService? CollisionsService { get; private set; }

    /// <summary>The bound object whose entity the events name as their source.</summary>
    public EcsEntityGameObject? EntityGameObject { get; private set; }

    /// <summary>The physics engine's contact callback for this view's kind: <paramref name="other"/> is the other collider's object.</summary>
    public void OnContact(SceneObject other)
    {
        if (CollisionsService is { } service && EntityGameObject is { } bound)
        {
            Send(service, bound.Entity, other);
        }
    }

    protected abstract void Send(CollisionsService service, Entity sourceEntity, SceneObject other);

    protected override void Awake()
    {
        CollisionsService = Service<CollisionsService>.Get();
        EntityGameObject = isNestedCollider
            ? SceneObject.GetComponentInParent<EcsEntityGameObject>()
            : GetComponent<EcsEntityGameObject>();
        if (EntityGameObject is null)
        {
            throw new InvalidOperationException("Collision event view must contains EcsEntityGameObject");
        }
    }
}

public sealed class OnTriggerEnterView : BaseOnInteractionEventView, ITriggerListener
{
    void ITriggerListener.OnTriggerEnter(Collider other) => OnContact(other.SceneObject);

    protected override void Send(CollisionsService service, Entity sourceEntity, SceneObject other)
        => service.TryToSendTriggerEnterEvent(sourceEntity, other);
}

public sealed class OnTriggerStayView : BaseOnInteractionEventView, ITriggerListener
{
    void ITriggerListener.OnTriggerStay(Collider other) => OnContact(other.SceneObject);

    protected override void Send(CollisionsService service, Entity sourceEntity, SceneObject other)
        => service.TryToSendTriggerStayEvent(sourceEntity, other);
}

public sealed class OnTriggerExitView : BaseOnInteractionEventView, ITriggerListener
{
    void ITriggerListener.OnTriggerExit(Collider other) => OnContact(other.SceneObject);

    protected override void Send(CollisionsService service, Entity sourceEntity, SceneObject other)
        => service.TryToSendTriggerExitEvent(sourceEntity, other);
}

public sealed class OnCollisionEnterView : BaseOnInteractionEventView, ICollisionListener
{
    void ICollisionListener.OnCollisionEnter(Collision collision) => OnContact(collision.SceneObject);

    protected override void Send(CollisionsService service, Entity sourceEntity, SceneObject other)
        => service.TryToSendCollisionEnterEvent(sourceEntity, other);
}

public sealed class OnCollisionStayView : BaseOnInteractionEventView, ICollisionListener
{
    void ICollisionListener.OnCollisionStay(Collision collision) => OnContact(collision.SceneObject);

    protected override void Send(CollisionsService service, Entity sourceEntity, SceneObject other)
        => service.TryToSendCollisionStayEvent(sourceEntity, other);
}

public sealed class OnCollisionExitView : BaseOnInteractionEventView, ICollisionListener
{
    void ICollisionListener.OnCollisionExit(Collision collision) => OnContact(collision.SceneObject);

    protected override void Send(CollisionsService service, Entity sourceEntity, SceneObject other)
        => service.TryToSendCollisionExitEvent(sourceEntity, other);
}
