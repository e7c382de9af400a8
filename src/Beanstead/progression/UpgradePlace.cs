using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>An upgrade spot; standing on it opens the upgrades screen.</summary>
public struct UpgradePlace
{
    public Transform Transform;

    /// <summary>The object the spot upgrades; may be left empty.</summary>
    public Entity LinkedUpgradeObjectEntity;
}
