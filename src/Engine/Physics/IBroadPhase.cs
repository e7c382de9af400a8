namespace Engine.Physics;

/// <summary>
/// Finds the colliders that may touch: those whose fat bounds (<see cref="Collider.FatBounds"/>, grown by
/// the speculative margin) overlap. The narrow phase makes and solves contacts in the order pairs are
/// reported, so an implementation must report them in an order that depends only on the colliders it
/// was given, their order and their bounds, never on hashing or timing.
/// </summary>
internal interface IBroadPhase
{
    void Add(Collider collider);

    void Remove(Collider collider);

    /// <summary>
    /// Appends each pair of colliders that both take part (<see cref="Collider.TakesPart"/>) and whose fat
    /// bounds overlap or touch, once, after the fat bounds of this step are set.
    /// </summary>
    void FindPairs(List<ColliderPair> pairs);
}

/// <summary>Two colliders the broad phase found close; which comes first carries no meaning.</summary>
internal readonly record struct ColliderPair(Collider First, Collider Second);
