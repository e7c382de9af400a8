/*
 * Draws each blob as a horizontal quad on raylib's immediate-mode batch, between FlatOverlay.Begin
 * and End. Load must run once a graphics context exists and before the first Draw; every quad
 * samples the one texture it creates, until Unload frees it. That texture holds only the falloff
 * in its alpha, while the vertex colour supplies black and the blob's opacity.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Soft round shadows on the ground under people and items, one textured quad each in a single batch.
/// A blob not attached to its object stays on the ground, fading and shrinking as the object rises.
/// </summary>
internal sealed unsafe class BlobShadowPass
{
    private Texture2D texture;

    public void Load() => texture = MakeTexture(64);

    public void Draw(List<BlobShadow> blobs, in Frustum frustum)
    {
        if (blobs.Count == 0)
        {
            return;
        }

        FlatOverlay.Begin();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < blobs.Count; i++)
        {
            BlobShadow blob = blobs[i];
            Vector3 at = blob.Transform.Position;
            float radius = blob.Radius;
            float opacity = blob.Opacity;
            if (blob.Attached)
            {
                at += blob.Offset;
            }
            else
            {
                // An object below its ground height counts as height 0, so its blob keeps full
                // strength. With FadeHeight 2 and the object 1 above ground, fade is 0.5: opacity
                // halves and the radius becomes 0.8 of its own. A FadeHeight of zero or less turns
                // fading off and avoids the division.
                float height = MathF.Max(at.Y - blob.GroundHeight, 0f);
                float fade = blob.FadeHeight > 0f ? Math.Clamp(1f - (height / blob.FadeHeight), 0f, 1f) : 1f;
                opacity *= fade;
                radius *= 0.6f + (0.4f * fade);
                at.Y = blob.GroundHeight;
            }

            if (opacity <= 0.003f || radius <= 0f)
            {
                continue;
            }

            Vector3 c = Handedness.ToRaylib(at);
            // Lifted slightly so that the depth test doesn't make the quad flicker against ground
            // at the same height.
            c.Y += 0.012f;
            // The quad's corners lie outside this sphere, but the texture is transparent beyond
            // the inscribed circle, so nothing visible is culled.
            if (!frustum.Intersects(c, radius))
            {
                continue;
            }

            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(opacity * 255f), 0, 255));
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(c.X - radius, c.Y, c.Z - radius);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(c.X - radius, c.Y, c.Z + radius);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(c.X + radius, c.Y, c.Z + radius);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(c.X + radius, c.Y, c.Z - radius);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        FlatOverlay.End();
    }

    public void Unload() => Rl.UnloadTexture(texture);

    private static Texture2D MakeTexture(int size)
    {
        // The pixels come from raylib's allocator because UnloadImage frees them with it.
        var image = new Image
        {
            Data = Rl.MemAlloc((uint)(size * size * 4)),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        byte* pixels = (byte*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Texel centres map to -1..1: at size 64, x = 0 gives about -0.984 and x = 63
                // about 0.984, so the disc is symmetric.
                float dx = ((x + 0.5f) / size * 2f) - 1f;
                float dy = ((y + 0.5f) / size * 2f) - 1f;
                float r2 = (dx * dx) + (dy * dy);
                float a = r2 >= 1f ? 0f : MathF.Pow(1f - r2, 1.6f);
                byte* p = pixels + (((y * size) + x) * 4);
                p[0] = 255;
                p[1] = 255;
                p[2] = 255;
                p[3] = (byte)(a * 255f);
            }
        }

        Texture2D made = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(made, TextureFilter.Bilinear);
        Rl.SetTextureWrap(made, TextureWrap.Clamp);
        return made;
    }
}
