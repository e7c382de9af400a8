namespace Engine.Raylib;

/// <summary>What the last frame cost, for probes and overlays.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Vertices;
    public int ShadowDrawCalls;
    public int ShadowVertices;
    public int Culled;
    public int StaticBatches;
    public int StaticRebuilds;
}
