/*
 * Converts an engine camera and a viewport size into Raylib-space values once, in the constructor,
 * so the culling frustum and the drawing camera share one eye, target, up and field of view.
 */
using System.Numerics;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;

namespace Engine.Raylib.Rendering;

/// <summary>One camera's view in the renderer's space, with the frustum every pass culls by.</summary>
internal readonly struct SceneView
{
    public SceneView(Camera camera, int width, int height)
    {
        Vector3 position = camera.Transform.Position;
        Eye = Handedness.ToRaylib(position);
        Vector3 target = Handedness.ToRaylib(position + camera.Transform.Forward);
        Vector3 up = Handedness.ToRaylib(camera.Transform.Up);
        // CreatePerspectiveFieldOfView throws unless 0 < near < far; a camera with both at 0 gets
        // 0.01 and 0.11.
        Near = MathF.Max(camera.Near, 0.01f);
        Far = MathF.Max(camera.Far, Near + 0.1f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float fov = Math.Clamp(camera.FieldOfView, 1f, 170f);
        Frustum = Frustum.FromViewProjection(
            Matrix4x4.CreateLookAt(Eye, target, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov * GameMath.Deg2Rad, aspect, Near, Far));
        // Camera3D has no clip planes, so Near and Far are exposed separately.
        Camera = new Camera3D(Eye, target, up, fov, CameraProjection.Perspective);
    }

    public Vector3 Eye { get; }

    public float Near { get; }

    public float Far { get; }

    public Frustum Frustum { get; }

    public Camera3D Camera { get; }
}
