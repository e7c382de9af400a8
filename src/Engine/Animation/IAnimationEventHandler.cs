namespace Engine.Animation;

/// <summary>
/// A component that hears the animation events of clips played on its object, by an <see cref="Animator"/>
/// or a <see cref="TimelinePlayer"/>, in the frame the clip passes the event's time.
/// </summary>
public interface IAnimationEventHandler
{
    void OnAnimationEvent(string eventName);
}
