using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A soft dark disc under a person or an item. By default it lies on the ground plane under the object
/// and fades and shrinks as the object rises; <see cref="Attached"/> pins it to the object instead (an item
/// standing on a counter).
/// </summary>
public sealed class BlobShadow : Component
{
    private RenderWorld? world;

    public float Radius { get; set; } = 0.4f;

    public float Opacity { get; set; } = 0.45f;

    /// <summary>World height of the ground the disc lies on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Height above the ground at which the disc has faded away.</summary>
    public float FadeHeight { get; set; } = 3f;

    /// <summary>Drawn at the object's position plus <see cref="Offset"/> instead of on the ground plane.</summary>
    public bool Attached { get; set; }

    /// <summary>World-space offset from the object's position when attached.</summary>
    public Vector3 Offset { get; set; }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime);
        world.Add(world.BlobShadowList, this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(world.BlobShadowList, this);
        world = null;
    }
}
