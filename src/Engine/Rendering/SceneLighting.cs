using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Ambient light of the scene: a sky colour from above fading to a ground colour from below, plus a soft
/// rim that keeps silhouettes readable. Only the first enabled one is used.
/// </summary>
public sealed class SceneLighting : Component
{
    private RenderWorld? world;

    public Color AmbientColor { get; set; } = new(0.62f, 0.64f, 0.72f);

    public Color AmbientGroundColor { get; set; } = new(0.42f, 0.36f, 0.32f);

    /// <summary>Brightness of the rim light at grazing angles, 0 to switch it off.</summary>
    public float RimStrength { get; set; } = 0.18f;

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime);
        world.Add(world.LightingList, this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(world.LightingList, this);
        world = null;
    }
}
