using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>The blend every pass draws with: straight alpha over whatever is in the target.</summary>
internal static class Blending
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Colour becomes src·a + dst·(1−a) and alpha a + dst·(1−a). raylib's default blends alpha like colour
    /// (a² + dst·(1−a)), so every see-through quad left the frame's alpha below one: wherever that alpha is
    /// honoured (a compositor, a render texture shown in the UI) the frame itself turned see-through.
    /// </summary>
    public static void UseStraightAlpha()
    {
        // rlgl skips a mode it believes is set, but its belief outlives a window: a new window's context
        // starts from the default. Passing through the default makes the GL state follow every time.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
