/*
 * Keeps one GPU render texture per engine render texture, made on first request and replaced when
 * the width or height differs. Callers should ask For again rather than hold a result, since a
 * resize unloads the old one.
 */
using Raylib_cs;
using RenderTexture = Engine.Rendering.RenderTexture;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>A GPU render texture for each camera that draws into a <see cref="RenderTexture"/>, remade when its size changes.</summary>
internal sealed class PreviewTargets
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];

    public RenderTexture2D For(RenderTexture target)
    {
        if (targets.TryGetValue(target, out RenderTexture2D rt)
            && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
        {
            return rt;
        }

        // A failed lookup leaves rt at its default, so Id 0 means there is nothing to unload.
        if (rt.Id != 0)
        {
            Rl.UnloadRenderTexture(rt);
        }

        rt = Rl.LoadRenderTexture(target.Width, target.Height);
        targets[target] = rt;
        return rt;
    }

    public void Unload()
    {
        foreach (RenderTexture2D rt in targets.Values)
        {
            Rl.UnloadRenderTexture(rt);
        }

        targets.Clear();
    }
}
