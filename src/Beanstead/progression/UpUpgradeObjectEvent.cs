namespace Beanstead.Progression;

/// <summary>One-frame marker on an upgradable object: buy its next level now.</summary>
public struct UpUpgradeObjectEvent
{
}
