namespace Engine.Rendering;

/// <summary>
/// An off-screen image a camera renders into (previews). The backend makes the GPU texture on first use
/// and fills <see cref="NativeTextureId"/>; changing the size makes it anew. Like every OpenGL render
/// target its rows run bottom-up, so draw it with a negative source height.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture()
    {
    }

    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; } = 256;

    public int Height { get; set; } = 256;

    /// <summary>The backend's colour texture id, 0 until the texture was first rendered.</summary>
    public uint NativeTextureId { get; set; }

    /// <summary>Frames rendered into the texture so far.</summary>
    public int RenderedFrames { get; set; }
}
