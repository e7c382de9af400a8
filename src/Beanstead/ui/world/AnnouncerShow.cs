using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Beanstead.Ui;

internal static class AnnouncerShow
{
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
}
