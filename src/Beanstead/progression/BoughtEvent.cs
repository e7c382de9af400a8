namespace Beanstead.Progression;

/// <summary>One-frame marker on a buy place: it has just been bought.</summary>
public struct BoughtEvent
{
}
