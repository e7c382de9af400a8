using Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>The face world labels are drawn in: a content font with Latin glyphs, else raylib's own.</summary>
internal sealed unsafe class LabelFont
{
    private bool owned;

    public Font Font { get; private set; }

    public float Spacing { get; private set; }

    /// <param name="path">A TTF or OTF file; null for the default font.</param>
    public void Load(string? path)
    {
        if (path != null)
        {
            var codepoints = new List<int>();
            for (int c = 32; c < 127; c++)
            {
                codepoints.Add(c);
            }

            for (int c = 160; c < 384; c++)
            {
                codepoints.Add(c);
            }

            Font loaded = Ui.MipmappedFont.Load(path, 64, [.. codepoints]);
            if (Rl.IsFontValid(loaded) && loaded.Texture.Id != Rl.GetFontDefault().Texture.Id)
            {
                Rl.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                Font = loaded;
                owned = true;
                Spacing = 0f;
                return;
            }

            Log.Warning("Could not load the font {0}; world labels use the default font", path);
        }

        Font = Rl.GetFontDefault();
        owned = false;
        Spacing = Font.BaseSize / 10f;
    }

    public void Unload()
    {
        if (owned)
        {
            Rl.UnloadFont(Font);
        }
    }
}
