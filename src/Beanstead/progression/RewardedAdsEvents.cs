namespace Beanstead.Progression;

/// <summary>Asks for a rewarded video; the answer comes back on the same entity.</summary>
public struct RequestRewardedAdsEvent
{
    public string AdPlacement;
}

/// <summary>The answer to a rewarded video request.</summary>
public struct ReceivedRewardedAdsEvent
{
    public bool IsReceived;
}
