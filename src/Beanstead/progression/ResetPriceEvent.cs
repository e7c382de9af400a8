namespace Beanstead.Progression;

/// <summary>One-frame marker on a buy place: its price has just been set back to the full amount.</summary>
public struct ResetPriceEvent
{
}
