namespace Engine.Physics;

/// <summary>
/// Finds the colliders that may touch: those whose fat bounds (<see cref="Collider.FatBounds"/>, grown by
/// the speculative margin) overlap. Only pairs with a side that moved are asked for: a pair of resting
/// colliders keeps what it had, so resting piles and level geometry cost nothing. The narrow phase makes
/// and solves contacts in the order pairs are reported, so an implementation must report them in an
/// order that depends only on the calls it was given, never on hashing or timing.
/// </summary>
internal interface IBroadPhase
{
    /// <summary>Takes the collider in; it counts as moved until the next <see cref="FindPairs"/>.</summary>
    void Add(Collider collider);

    void Remove(Collider collider);

    /// <summary>The collider's fat bounds changed.</summary>
    void Moved(Collider collider);

    /// <summary>
    /// Appends, once each, every pair of colliders that both take part (<see cref="Collider.TakesPart"/>),
    /// whose fat bounds overlap or touch, and at least one of which was added or moved since the last call.
    /// </summary>
    void FindPairs(List<ColliderPair> pairs);
}

/// <summary>Two colliders the broad phase found close; which comes first carries no meaning.</summary>
internal readonly record struct ColliderPair(Collider First, Collider Second);
