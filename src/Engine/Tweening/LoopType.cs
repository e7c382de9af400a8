namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value again.</summary>
    Restart,

    /// <summary>Loops alternate forwards and backwards (two loops make one there-and-back).</summary>
    Yoyo,

    /// <summary>Every loop continues from where the previous one ended by the same change.</summary>
    Incremental,
}
