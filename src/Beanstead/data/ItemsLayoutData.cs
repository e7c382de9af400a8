namespace Beanstead.Data;

/// <summary>How stored items slide to their new slots.</summary>
public sealed class ItemsLayoutData
{
    /// <summary>Units per second.</summary>
    public float ShiftingSpeed { get; set; }

    /// <summary>Distance under which a sliding item counts as arrived.</summary>
    public float ShiftingAccuracy { get; set; }
}
