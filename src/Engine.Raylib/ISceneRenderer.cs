using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Draws a frame of the running game into the open window; called between BeginDrawing and EndDrawing.</summary>
public interface ISceneRenderer : IDisposable
{
    void Render(EngineRuntime runtime, int width, int height);
}

/// <summary>The renderer used when none is given: clears the window to one colour.</summary>
public sealed class ClearSceneRenderer : ISceneRenderer
{
    public ClearSceneRenderer(Color? colour = null) => Colour = colour ?? new Color(0.93f, 0.87f, 0.78f);

    public Color Colour { get; set; }

    public void Render(EngineRuntime runtime, int width, int height)
        => Raylib_cs.Raylib.ClearBackground(ToRaylib(Colour));

    public void Dispose()
    {
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
