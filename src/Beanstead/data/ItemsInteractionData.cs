using Engine;

namespace Beanstead.Data;

/// <summary>
/// Pacing of transfers by a carrier standing in a place. Curves are functions of the seconds the carrier
/// has stood there.
/// </summary>
public sealed class ItemsInteractionData
{
    /// <summary>Seconds before the first stored item moves.</summary>
    public float TransferStoredItemsInitialTime { get; set; }

    /// <summary>Seconds between stored-item transfers.</summary>
    public Curve TransferStoredItemsTimeInterval { get; set; } = Curve.Constant(0f);

    /// <summary>Seconds before the first counted-only transfer.</summary>
    public float TransferNonStoredItemsInitialTime { get; set; }

    /// <summary>Seconds between counted-only transfers.</summary>
    public Curve TransferNonStoredItemsTimeInterval { get; set; } = Curve.Constant(0f);

    /// <summary>Units per counted-only transfer.</summary>
    public Curve TransfersNonStoredItemsCount { get; set; } = Curve.Constant(1f);
}
