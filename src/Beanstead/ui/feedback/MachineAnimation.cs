using Engine.Animation;
using Engine;

namespace Beanstead.Ui;

internal static class MachineAnimation
{
    /// <summary>Cross-fades to a random animation of the state; false when the state has none, to try again next frame.</summary>
    public static bool TryCrossFade<TState>(Animator animator, IReadOnlyDictionary<TState, int[]> hashes, TState state, float duration, GameRandom random)
        where TState : struct, Enum
    {
        if (!hashes.TryGetValue(state, out int[]? ids) || ids.Length == 0)
        {
            return false;
        }

        animator.CrossFade(ids[random.Range(0, ids.Length)], duration);
        return true;
    }
}
