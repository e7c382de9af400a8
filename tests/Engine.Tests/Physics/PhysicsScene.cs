/*
 * Gives physics tests a fresh runtime with a physics world and a scene, plus short ways to fill
 * and advance it. Tests add static boxes with Floor and StaticBox or moving ones with Body, then
 * run time with Step or Seconds. The frame time equals the fixed step, so a count of frames is
 * also a count of physics steps.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>One runtime with physics and a test scene, stepped one fixed step per frame.</summary>
internal sealed class PhysicsScene
{
    public const float Dt = 0.02f;

    public PhysicsScene()
    {
        Runtime = new EngineRuntime();
        Runtime.Time.FixedDeltaTime = Dt;
        Scene = Runtime.Scenes.CreateScene("Test");
        World = PhysicsWorld.Install(Runtime);
        World.DefaultMaxAngularSpeed = 20f;
    }

    public EngineRuntime Runtime { get; }

    public Scene Scene { get; }

    public PhysicsWorld World { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(Dt);
        }
    }

    /// <summary>
    /// Rounds because the float quotient may fall just below a whole number, where a bare cast
    /// would lose a step: 1.5 s gives 75 steps.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A floor whose top is at y = 0.</summary>
    public BoxCollider Floor(float size = 40f) => StaticBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>
    /// Leaving out the Rigidbody is what makes the box static.
    /// </summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, float yawDegrees = 0f)
    {
        SceneObject o = Scene.CreateObject(name);
        o.Transform.SetPositionAndRotation(position, GameMath.Euler(0f, yawDegrees, 0f));
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public T Body<T>(string name, Vector3 position, Action<T>? shape = null, Quaternion? rotation = null)
        where T : Collider, new()
    {
        SceneObject o = Scene.CreateObject(name);
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        o.AddComponent<Rigidbody>();
        T collider = o.AddComponent<T>();
        // The shape callback runs before any step, so the first one already sees the final size.
        shape?.Invoke(collider);
        return collider;
    }
}
