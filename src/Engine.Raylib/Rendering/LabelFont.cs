using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>raylib's built-in font, for world labels when the content has no font set.</summary>
internal sealed class LabelFont
{
    public Font Font { get; private set; }

    public float Spacing { get; private set; }

    public void Load()
    {
        Font = Rl.GetFontDefault();
        Spacing = Font.BaseSize / 10f;
    }
}
