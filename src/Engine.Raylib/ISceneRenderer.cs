namespace Engine.Raylib;

/// <summary>Draws the runtime's scenes; the host calls it between BeginDrawing and EndDrawing.</summary>
public interface ISceneRenderer : IDisposable
{
    void Render(EngineRuntime runtime, int width, int height);
}
