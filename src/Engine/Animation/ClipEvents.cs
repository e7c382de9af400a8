using Engine.Logging;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>Clip time arithmetic shared by animators and timelines.</summary>
internal static class ClipEvents
{
    /// <summary>Most loops of one clip whose events a single long frame still fires.</summary>
    private const int MaxLoopsPerStep = 4;

    /// <summary>Where in the clip a play head <paramref name="elapsed"/> seconds in stands: wrapped when looping, else held at the ends.</summary>
    public static double SampleTime(AnimationClip clip, double elapsed)
    {
        double length = clip.Length;
        if (length <= 0.0)
        {
            return 0.0;
        }

        if (!clip.Loop)
        {
            return Math.Clamp(elapsed, 0.0, length);
        }

        double t = elapsed % length;
        return t < 0.0 ? t + length : t;
    }

    /// <summary>
    /// Adds the names of events the play head passed going from <paramref name="from"/> to <paramref name="to"/>
    /// (elapsed seconds, not wrapped): events after <paramref name="from"/> up to and including <paramref name="to"/>,
    /// and those exactly at <paramref name="from"/> too when <paramref name="includeFrom"/> (a state just entered).
    /// </summary>
    public static void Collect(AnimationClip clip, double from, double to, bool includeFrom, List<string> names)
    {
        List<AnimationEventData> events = clip.Events;
        if (to < from || (to == from && !includeFrom))
        {
            return;
        }

        double length = clip.Length;
        if (!clip.Loop || length <= 0.0)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = events[i].Time;
                if ((t > from || (includeFrom && t == from)) && t <= to)
                {
                    names.Add(events[i].Name);
                }
            }

            return;
        }

        long firstLoop = (long)Math.Floor(from / length);
        long lastLoop = (long)Math.Floor(to / length);
        firstLoop = Math.Max(firstLoop, lastLoop - MaxLoopsPerStep + 1);
        for (long loop = firstLoop; loop <= lastLoop; loop++)
        {
            double start = loop * length;
            for (int i = 0; i < events.Count; i++)
            {
                double t = start + events[i].Time;
                if ((t > from || (includeFrom && t == from)) && t <= to)
                {
                    names.Add(events[i].Name);
                }
            }
        }
    }

    public static void Deliver(string name, List<IAnimationEventHandler> handlers, Action<string>? callback, SceneObject owner)
    {
        for (int h = 0; h < handlers.Count; h++)
        {
            try
            {
                handlers[h].OnAnimationEvent(name);
            }
            catch (Exception exception)
            {
                Log.Error("Animation event {0} on {1} failed: {2}", name, owner.Path, exception);
            }
        }

        if (callback != null)
        {
            try
            {
                callback(name);
            }
            catch (Exception exception)
            {
                Log.Error("Animation event {0} on {1} failed: {2}", name, owner.Path, exception);
            }
        }
    }
}
