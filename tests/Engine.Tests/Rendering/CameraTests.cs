/*
 * Checks the camera's mapping between world space and pixels in both directions. The tests build a
 * camera with MakeCamera, project a point through WorldToScreenPoint and compare pixel and depth.
 * The ray test starts from a pixel instead, so the two conversions have to undo each other. No
 * frame is stepped before the camera is queried.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private const float Width = 1280f;
    private const float Height = 720f;

    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var runtime = new EngineRuntime();
        runtime.Scenes.CreateScene("Test");
        SceneObject o = runtime.CreateObject("Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(2f, 0f, 1, 0)]
    [InlineData(-2f, 0f, -1, 0)]
    [InlineData(0f, 2f, 0, 1)]
    [InlineData(0f, -2f, 0, -1)]
    public void PointsLandWhereALeftHandedYUpViewPutsThem(float x, float y, int side, int height)
    {
        Camera camera = MakeCamera(Vector3.Zero, Vector3.Zero);

        Vector3 screen = camera.WorldToScreenPoint(new Vector3(x, y, 10f), Width, Height);

        // +x is to the right and +y up (pixels counted from the bottom), z the distance ahead.
        Assert.Equal(side, Math.Sign(MathF.Round(screen.X - (Width / 2f), 3)));
        // Rounding to three decimals turns float noise around the centre into 0; without it Sign
        // could report 1 or -1 for a centred point.
        Assert.Equal(height, Math.Sign(MathF.Round(screen.Y - (Height / 2f), 3)));
        Assert.Equal(10f, screen.Z, 3);
    }

    [Fact]
    public void PointAtTheTopEdgeOfTheFieldOfViewLandsOnTheTopRow()
    {
        Camera camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The field of view is vertical and in degrees: at depth 10 the view reaches tan(half
        // angle) * 10 above its axis.
        float top = MathF.Tan(camera.FieldOfView * 0.5f * GameMath.Deg2Rad) * 10f;

        Vector3 screen = camera.WorldToScreenPoint(new Vector3(0f, top, 10f), Width, Height);

        Assert.Equal(Height, screen.Y, 1);
    }

    [Theory]
    [InlineData(100f, 600f)]
    [InlineData(640f, 360f)]
    [InlineData(1200f, 40f)]
    public void ScreenRaysPassBackThroughTheirPixel(float px, float py)
    {
        Camera camera = MakeCamera(new Vector3(0f, 12f, -9f), new Vector3(50f, 20f, 0f));

        camera.ScreenPointToRay(new Vector2(px, py), Width, Height, out Vector3 origin, out Vector3 direction);
        // Points further along the ray share its pixel, so the 7 is arbitrary as long as it is
        // positive.
        Vector3 screen = camera.WorldToScreenPoint(origin + (direction * 7f), Width, Height);

        Assert.Equal(px, screen.X, 1);
        Assert.Equal(py, screen.Y, 1);
        Assert.True(screen.Z > 0f);
    }
}
