using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). The first enabled camera marked
/// <see cref="IsMain"/> draws the screen; a camera with a <see cref="TargetTexture"/> draws into that
/// texture instead (previews).
/// </summary>
public sealed class Camera : Component
{
    private RenderWorld? world;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 200f;

    public Color ClearColor { get; set; } = new(0.55f, 0.72f, 0.82f);

    public bool IsMain { get; set; } = true;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled main camera of the runtime, or null.</summary>
    public static Camera? Main(EngineRuntime runtime) => RenderWorld.Of(runtime).MainCamera;

    /// <summary>World to view, in the world's left-handed convention (view looks along +z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 position = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(position, position + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>View to clip space, depth 0 at <see cref="Near"/> and 1 at <see cref="Far"/>.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
        => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * GameMath.Deg2Rad, aspect, Near, Far);

    /// <summary>
    /// Pixel position of a world point on a screen of the given size, y up from the bottom edge, with the
    /// distance in front of the camera as z (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(width / height));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3(((clip.X / w * 0.5f) + 0.5f) * width, ((clip.Y / w * 0.5f) + 0.5f) * height, clip.W);
    }

    /// <summary>The ray from the camera through a pixel (y up from the bottom edge).</summary>
    public void ScreenPointToRay(Vector2 screen, float width, float height, out Vector3 origin, out Vector3 direction)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * GameMath.Deg2Rad);
        float x = ((screen.X / width * 2f) - 1f) * tanHalf * (width / height);
        float y = ((screen.Y / height * 2f) - 1f) * tanHalf;
        origin = Transform.Position;
        direction = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1f)));
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime);
        world.Add(world.CameraList, this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(world.CameraList, this);
        world = null;
    }
}
