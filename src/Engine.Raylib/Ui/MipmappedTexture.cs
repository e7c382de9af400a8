using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Ui;

/// <summary>
/// Loads an image file as a texture with its mipmaps made on the CPU before the upload, for the same reason as
/// <see cref="MipmappedFont"/>: the software renderer's own mipmapping costs far more the first time.
/// </summary>
internal static unsafe class MipmappedTexture
{
    /// <summary>The texture, or one with id 0 when the file cannot be read.</summary>
    public static Texture2D Load(string path)
    {
        Image image = Rl.LoadImage(path);
        if (image.Data == null)
        {
            return default;
        }

        Rl.ImageMipmaps(&image);
        Texture2D texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        return texture;
    }
}
