using Beanstead.Progression;
using Library.Ecs;

namespace Beanstead.Autoplay;

/// <summary>An upgrade on the upgrades screen: its next level's price in dollars, or a sponsor break.</summary>
public struct UpgradeView
{
    public Entity Entity;
    public UpgradeSourceType Source;
    public int Level;
    public bool IsMaxed;
    public bool IsVideo;
    public int Cost;
}
