using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The state of flat things laid over the scene (blob shadows, labels): tested against depth but not
/// writing it, so they never hide each other, and seen from both sides.
/// </summary>
internal static class FlatOverlay
{
    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
