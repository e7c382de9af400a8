using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Figures;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using Rl = Raylib_cs.Raylib;

namespace Beanstead.Tools.CafeThumbnails;

/// <summary>
/// Draws each café of the build as the hub's cards show it: the level scene alone (its script and systems never
/// start, so the café stands as a new player finds it), seen from above the entrance, written to
/// Resources/UI/Cafes/&lt;scene name&gt;.png. Needs a window: run under xvfb-run on machines without a display.
/// </summary>
public static class Program
{
    public const int Width = 640;
    public const int Height = 400;

    // The gameplay camera's angle, pulled back until the whole room is in view.
    private const float Pitch = 52f;
    private const float FieldOfView = 34f;

    public static int Main(string[] args)
    {
        string content = ContentRoot.Find(Beanstead.Program.Identity);
        string output = args.Length > 1 && args[0] == "--out" ? args[1] : Path.Combine(content, "Resources", "UI", "Cafes");
        Directory.CreateDirectory(output);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Rl.InitWindow(Width, Height, "Beanstead café thumbnails");
        try
        {
            var library = new ContentLibrary(content);
            // The levels are "Lev" and their number; the hub's name starts the same way.
            foreach (string scene in library.BuildScenes.Where(s => System.Text.RegularExpressions.Regex.IsMatch(ContentLibrary.SceneName(s), "^Lev[0-9]+$")))
            {
                string file = Path.Combine(output, ContentLibrary.SceneName(scene) + ".png");
                Render(content, scene, file);
                Console.WriteLine($"wrote {file}");
            }

            return 0;
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    private static unsafe void Render(string content, string scenePath, string file)
    {
        var runtime = new EngineRuntime();
        ContentLibrary library = runtime.UseContent(new ContentLibrary(content));
        var resources = new ResourceDirectory(library.ResourcesDirectory);
        runtime.AddModule(new FigureLibrary(resources));
        runtime.AddModule(new AnimationLibrary(resources));
        Scene scene = runtime.Scenes.LoadScene(scenePath);
        (Vector3 center, Vector3 size) = RoomBounds(scene);

        // Far enough back that the room's width and depth both fit the view.
        float half = FieldOfView * 0.5f * MathF.PI / 180f;
        float aspect = (float)Width / Height;
        float fitWidth = size.X * 0.5f / (MathF.Tan(half) * aspect);
        float fitDepth = size.Z * 0.55f / MathF.Tan(half);
        float distance = (MathF.Max(fitWidth, fitDepth) * 0.9f) + (size.Y * 0.5f);
        float pitch = Pitch * MathF.PI / 180f;
        SceneObject eye = runtime.CreateObject("Thumbnail Camera", scene);
        eye.Transform.LocalPosition = center + new Vector3(0f, MathF.Sin(pitch) * distance, -MathF.Cos(pitch) * distance);
        eye.Transform.LocalEulerAngles = new Vector3(Pitch, 0f, 0f);
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearColor = Engine.Color.TryParseHex("#f6e7d2", out Engine.Color clear) ? clear : Engine.Color.White;
        foreach (Camera other in runtime.Scenes.FindObjectsOfType<Camera>())
        {
            other.IsMain = other == camera;
        }

        // One step makes the new camera current and poses the figures; the level's world must not start with it.
        foreach (SceneObject root in scene.RootObjects.Where(o => o.GetComponent<Beanstead.Frame.GameplayEcsController>() != null))
        {
            root.SetActive(false);
        }

        runtime.Step(1f / 60f);
        using var renderer = new RaylibSceneRenderer(new RenderSettings { Shadows = ShadowQuality.High }, content);
        // Into the window, not a render texture: the shadow pass ends its own texture mode back on the window.
        Image image = default;
        for (int frame = 0; frame < 3; frame++)
        {
            Rl.BeginDrawing();
            renderer.Render(runtime, Width, Height);
            if (frame == 2)
            {
                Rlgl.DrawRenderBatchActive();
                image = Rl.LoadImageFromScreen();
            }

            Rl.EndDrawing();
        }

        Rl.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
        Rl.ExportImage(image, file);
        Rl.UnloadImage(image);
    }

    /// <summary>Centre and size of the room's static geometry (its floor and walls).</summary>
    private static (Vector3 Center, Vector3 Size) RoomBounds(Scene scene)
    {
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        SceneObject room = scene.RootObjects.FirstOrDefault(o => o.Name == "Room")
            ?? throw new InvalidOperationException($"{scene.Path} has no top-level object named Room; found {string.Join(", ", scene.RootObjects.Select(o => o.Name))}");
        var parts = new List<MeshRenderer>();
        room.GetComponentsInChildren(parts);
        foreach (MeshRenderer part in parts)
        {
            Vector3 at = part.Transform.Position;
            Vector3 extent = part.Size * 0.5f;
            min = Vector3.Min(min, at - extent);
            max = Vector3.Max(max, at + extent);
        }

        return ((min + max) * 0.5f, max - min);
    }
}
