/*
 * Keeps the enabled animators and timeline players in two lists and advances first the one, then
 * the other, in each Run. Animator registers itself in OnEnable and unregisters in OnDisable.
 * Either can happen in the middle of a pass, for instance from a clip event handler, so removal
 * then only blanks the slot, and Run closes the gaps once the loops are done.
 */
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// Steps every enabled <see cref="Animator"/> and playing <see cref="TimelinePlayer"/> once per frame in
/// <see cref="FramePhase.Animation"/>, in the order they were enabled. Headless hosts run it exactly like
/// windowed ones, so clip timing is game logic. Allocates nothing per frame.
/// </summary>
public sealed class AnimationModule : IFrameModule
{
    private readonly List<Animator?> animators = [];
    private readonly List<TimelinePlayer?> timelines = [];
    private bool running;
    private bool holes;

    /// <summary>
    /// Counted separately because the list can hold blanked slots during a pass.
    /// </summary>
    public int AnimatorCount { get; private set; }

    /// <summary>The runtime's module, set up on first use.</summary>
    public static AnimationModule For(EngineRuntime runtime)
        => runtime.TryGetModule<AnimationModule>() ?? runtime.AddModule(new AnimationModule(), FramePhase.Animation);

    public void Run(FramePhase phase, float deltaTime)
    {
        running = true;
        try
        {
            // The count is fixed up front, so an animator added during this loop first advances in
            // the next frame.
            int count = animators.Count;
            for (int i = 0; i < count; i++)
            {
                Animator? animator = animators[i];
                if (animator == null)
                {
                    continue;
                }

                // Caught per animator, so one failure doesn't stop the rest; the failing one stays
                // registered.
                try
                {
                    animator.Advance(deltaTime);
                }
                catch (Exception exception)
                {
                    Log.Error("Animator on {0} failed: {1}", animator.SceneObject.Path, exception);
                }
            }

            // Read only now, so a timeline registered while the animators ran still advances in
            // this frame.
            count = timelines.Count;
            for (int i = 0; i < count; i++)
            {
                TimelinePlayer? timeline = timelines[i];
                if (timeline == null)
                {
                    continue;
                }

                try
                {
                    timeline.Advance(deltaTime);
                }
                catch (Exception exception)
                {
                    Log.Error("Timeline player on {0} failed: {1}", timeline.SceneObject.Path, exception);
                }
            }
        }
        finally
        {
            running = false;
        }

        // Closes gaps without changing the order: A, null, C becomes A, C.
        if (holes)
        {
            animators.RemoveAll(static a => a == null);
            timelines.RemoveAll(static t => t == null);
            holes = false;
        }
    }

    internal void Register(Animator animator)
    {
        // Registering twice has no effect. One removed and added again within a pass goes to the
        // end.
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
            AnimatorCount++;
        }
    }

    internal void Unregister(Animator animator) => Remove(animators, animator, counted: true);

    internal void Register(TimelinePlayer timeline)
    {
        if (!timelines.Contains(timeline))
        {
            timelines.Add(timeline);
        }
    }

    internal void Unregister(TimelinePlayer timeline) => Remove(timelines, timeline, counted: false);

    private void Remove<T>(List<T?> list, T item, bool counted)
        where T : class
    {
        int index = list.IndexOf(item);
        // Leaving before the decrement keeps AnimatorCount right when an item is unregistered
        // twice.
        if (index < 0)
        {
            return;
        }

        if (counted)
        {
            AnimatorCount--;
        }

        // Removing the entry here would shift later ones down, making the loop skip one and
        // overrun its fixed count.
        if (running)
        {
            list[index] = null;
            holes = true;
        }
        else
        {
            list.RemoveAt(index);
        }
    }
}
