using System.Numerics;
using Beanstead.Frame;
using Engine;
using Engine.Tweening;
using Library.Ecs;

namespace Beanstead.Ui;

internal static class AnnouncerShow
{
    /// <summary>Where a kind of announcer keeps its show.</summary>
    public delegate ref Sequence ShowOf<T>(ref T announcer);

    /// <summary>A point up to radius away from center on the ground plane, spread evenly over the disc.</summary>
    public static Vector3 Spread(GameRandom random, Vector3 center, float radius)
    {
        Vector2 r = random.InsideUnitCircle();
        return center + new Vector3(r.X * radius, 0f, r.Y * radius);
    }

    /// <summary>
    /// Whether the announcer is done: it has no show, or its show just completed (which is then ended at its
    /// final state and cleared).
    /// </summary>
    public static bool IsOver(ref Sequence sequence)
    {
        if (!sequence.IsActive)
        {
            return true;
        }

        if (!sequence.IsComplete)
        {
            return false;
        }

        sequence.Kill(complete: true);
        sequence = Sequence.None;
        return true;
    }

    /// <summary>Asks every announcer whose show is over to go back to its pool.</summary>
    public static void ReturnFinished<T>(EcsFilter announcers, EcsPool<T> pool, EcsPool<DestroyRequest> destroyRequests, ShowOf<T> show)
        where T : struct
    {
        foreach (Entity entity in announcers)
        {
            if (IsOver(ref show(ref pool.Get(entity))))
            {
                destroyRequests.Get(entity);
            }
        }
    }

    /// <summary>Stops every announcer's show where it stands, for a world going away.</summary>
    public static void KillAll<T>(EcsFilter announcers, EcsPool<T> pool, ShowOf<T> show)
        where T : struct
    {
        foreach (Entity entity in announcers)
        {
            ref Sequence sequence = ref show(ref pool.Get(entity));
            sequence.Kill();
            sequence = Sequence.None;
        }
    }

    /// <summary>Ends a show: holds what it shows, shrinks it to nothing and keeps the sequence for <see cref="IsOver"/>.</summary>
    public static Sequence HoldAndShrink(this Sequence sequence, TweenEngine tweens, ITransformTarget transform, float hold, float hideDuration)
        => sequence
            .AppendInterval(hold)
            .Append(tweens.Scale(transform, 0f, hideDuration))
            .SetAutoKill(false);
}
