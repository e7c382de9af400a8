namespace Engine.Rendering;

/// <summary>Player-facing render options; a renderer reads them every frame, so changes apply at once.</summary>
public sealed class RenderSettings
{
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Normal;

    /// <summary>Draws the soft discs of <see cref="BlobShadow"/> components.</summary>
    public bool BlobShadows { get; set; } = true;
}
