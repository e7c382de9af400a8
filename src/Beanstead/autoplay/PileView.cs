using System.Numerics;
using Library.Ecs;

namespace Beanstead.Autoplay;

/// <summary>A pile of loose cash on the floor.</summary>
public struct PileView
{
    public Entity Group;
    public Vector3 Center;
    public int Dollars;

    /// <summary>False while the pile has just dropped and cannot be taken yet.</summary>
    public bool CanTake;
}
