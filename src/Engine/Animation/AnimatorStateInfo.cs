namespace Engine.Animation;

/// <summary>
/// What an animator's layer plays. <see cref="NormalizedTime"/> is elapsed clip time over the clip length and
/// is not wrapped: its integer part counts the plays completed (a looping state keeps counting, a one-off
/// state holds its last pose past 1).
/// </summary>
public readonly record struct AnimatorStateInfo(int StateHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => StateHash == StableHash.Of(name);
}
