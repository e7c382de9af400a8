using Engine.Animation;
using Engine.Scenes;
using Library;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>An animation clip reached a named event on a bound object; removed late in the frame.</summary>
public struct AnimationEvent
{
    public Entity SourceEntity;
    public string EventName;
}

/// <summary>Turns animation events of bound objects into event entities of the gameplay world.</summary>
public sealed class AnimationService
{
    private EcsWorld? world;

    /// <summary>The gameplay world; null outside gameplay, when events are dropped.</summary>
    public EcsWorld? World => world;

    public void Init(EcsWorld world) => this.world = world;

    public void Shutdown() => world = null;

    public bool TryToSendAnimationEvent(Entity sourceEntity, string eventName)
    {
        if (world is not { IsDestroyed: false } target)
        {
            return false;
        }

        target.NewEntity().Replace(new AnimationEvent { SourceEntity = sourceEntity, EventName = eventName });
        return true;
    }
}

/// <summary>Sits on an animated bound object and forwards its clips' events with the object's entity.</summary>
public sealed class AnimationEventView : Component, IAnimationEventHandler
{
    private AnimationService? animationService;
    private EcsEntityGameObject? entityGameObject;

    public void OnAnimationEventTrigger(string eventName)
    {
        if (animationService != null && entityGameObject != null)
        {
            animationService.TryToSendAnimationEvent(entityGameObject.Entity, eventName);
        }
    }

    void IAnimationEventHandler.OnAnimationEvent(string eventName) => OnAnimationEventTrigger(eventName);

    protected override void Awake()
    {
        animationService = Service<AnimationService>.Get();
        entityGameObject = GetComponent<EcsEntityGameObject>()
            ?? throw new InvalidOperationException("Animation event view must sit beside an EcsEntityGameObject");
    }
}
