/*
 * Checks that converting between the engine's left-handed space, where forward is +z, and the
 * renderer's right-handed one, where forward is -z, leaves the visible picture unchanged. The
 * tests build up from single points through object directions and whole matrices to a camera,
 * whose screen positions must agree along both paths. Expected values come from System.Numerics
 * view and projection matrices or from directions given in the rows.
 */
using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Raylib.Tests;

public class HandednessTests
{
    [Fact]
    public void PointAtPlusXPlusZLandsRightOfAndInFrontOfAForwardLookingCamera()
    {
        // Our camera at the origin looks along +z; the renderer sees the same scene mirrored in z.
        Vector3 eye = Handedness.ToRaylib(Vector3.Zero);
        Vector3 target = Handedness.ToRaylib(Vector3.UnitZ);
        Matrix4x4 view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);

        Vector3 seen = Vector3.Transform(Handedness.ToRaylib(new Vector3(1f, 0f, 5f)), view);

        // Only z changes sign, so left and right survive the conversion.
        Assert.Equal(new Vector3(1f, 0f, -5f), Handedness.ToRaylib(new Vector3(1f, 0f, 5f)));
        Assert.True(seen.X > 0f, "a point at +x must appear on the right");
        Assert.True(seen.Z < 0f, "a point at +z must appear in front (right-handed views look down -z)");
    }

    /// <summary>
    /// Each row holds Euler angles in degrees, then the expected forward in engine space: a yaw of
    /// 90 turns +z to +x, and a positive pitch of 90 looks straight down.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void ObjectsFaceTheSameWorldDirectionAfterConversion(float x, float y, float z, float fx, float fy, float fz)
    {
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(GameMath.Euler(x, y, z));
        Matrix4x4 converted = Handedness.ToRaylib(world);

        // An object's forward is +z in our space, which is -z in the renderer's local space.
        Vector3 forward = Vector3.TransformNormal(-Vector3.UnitZ, converted);

        AssertClose(Handedness.ToRaylib(new Vector3(fx, fy, fz)), forward);
    }

    [Fact]
    public void ConvertedMatrixMapsConvertedPointsAndKeepsWinding()
    {
        // Uneven scale, three rotations and an offset together, so a sign error on one axis can't
        // hide behind symmetry. The determinant is 1.5 * 0.5 * 2 = 1.5.
        Matrix4x4 world = Matrix4x4.CreateScale(1.5f, 0.5f, 2f)
            * Matrix4x4.CreateFromQuaternion(GameMath.Euler(20f, 35f, -10f))
            * Matrix4x4.CreateTranslation(3f, 1f, -4f);
        Matrix4x4 converted = Handedness.ToRaylib(world);
        var local = new Vector3(0.3f, -0.7f, 0.9f);

        // Moving a point and then converting it must equal converting it and then moving it by the
        // converted matrix.
        AssertClose(Handedness.ToRaylib(Vector3.Transform(local, world)), Vector3.Transform(Handedness.ToRaylib(local), converted));
        // The conversion flips z on the way in and again on the way out, so the two signs cancel
        // and the determinant stays 1.5. A negative one would reverse the triangle winding.
        Assert.Equal(Handedness.Determinant3(world), Handedness.Determinant3(converted), 4);
        Assert.True(Handedness.Determinant3(converted) > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, 1f, 8f)]
    [InlineData(-4f, -2f, 12f)]
    [InlineData(6f, 3f, 20f)]
    public void RendererAndEngineCameraAgreeOnScreenPositions(float x, float y, float z)
    {
        var runtime = new EngineRuntime();
        runtime.Scenes.CreateScene("Test");
        SceneObject o = runtime.CreateObject("Camera");
        o.Transform.LocalPosition = new Vector3(1f, 6f, -5f);
        o.Transform.LocalEulerAngles = new Vector3(30f, 15f, 0f);
        Camera camera = o.AddComponent<Camera>();
        const float width = 1280f, height = 720f;
        var point = new Vector3(x, y, z);

        Vector3 engine = camera.WorldToScreenPoint(point, width, height);

        // The renderer's path: convert the camera and the point, project right-handed.
        Vector3 eye = Handedness.ToRaylib(o.Transform.Position);
        // The look-at target is position plus forward, added up in engine space and converted
        // afterwards; up is converted as a direction.
        Matrix4x4 view = Matrix4x4.CreateLookAt(eye, Handedness.ToRaylib(o.Transform.Position + o.Transform.Forward), Handedness.ToRaylib(o.Transform.Up));
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * GameMath.Deg2Rad, width / height, camera.Near, camera.Far);
        Vector4 clip = Vector4.Transform(new Vector4(Handedness.ToRaylib(point), 1f), view * projection);
        // Dividing by W gives -1 to 1, which is then mapped to pixels: 0 lands on x = 640 and 0.5
        // on x = 960. Y is not flipped, so it grows upwards.
        var renderer = new Vector2(((clip.X / clip.W * 0.5f) + 0.5f) * width, ((clip.Y / clip.W * 0.5f) + 0.5f) * height);

        Assert.Equal(renderer.X, engine.X, 1);
        Assert.Equal(renderer.Y, engine.Y, 1);
        // In a right-handed perspective projection W is the distance along the view direction,
        // which the engine returns as Z.
        Assert.Equal(clip.W, engine.Z, 3);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
