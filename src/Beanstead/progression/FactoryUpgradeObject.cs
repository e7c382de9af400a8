namespace Beanstead.Progression;

/// <summary>What a machine's bought upgrade levels add up to; both start at 0.</summary>
public struct FactoryUpgradeObject
{
    /// <summary>Seconds taken off the production time.</summary>
    public float UpgradeProductionTime;

    public int UpgradeContainersCapacity;
}
