using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>The sun: light shines along its transform's forward. Only the first enabled one is used.</summary>
public sealed class DirectionalLight : Component
{
    private RenderWorld? world;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>How dark shadows are, 0 (none) to 1 (no direct light at all in shadow).</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>
    /// Width in world units of the square area that gets real-time shadows: the whole level when it fits
    /// (its static shadows are then drawn once), else the area around the camera's focus.
    /// </summary>
    public float ShadowDistance { get; set; } = 30f;

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime);
        world.Add(world.LightList, this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(world.LightList, this);
        world = null;
    }
}
