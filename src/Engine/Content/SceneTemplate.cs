using System.Numerics;

namespace Engine.Content;

/// <summary>
/// An object tree read from a template file: data only, never a live object. Instantiating it builds a fresh
/// tree named exactly like the template.
/// </summary>
public sealed class SceneTemplate
{
    internal SceneTemplate(string resourcesPath, string file)
    {
        ResourcesPath = resourcesPath;
        File = file;
    }

    /// <summary>The name every instance's root gets.</summary>
    public string Name => Plan.Roots[0].Name;

    /// <summary>The path it is loaded by, such as "Prefabs/Items/CoffeeBean".</summary>
    public string ResourcesPath { get; }

    /// <summary>The file as shown in messages.</summary>
    public string File { get; }

    public Vector3 LocalPosition => Plan.Roots[0].Position;

    public Quaternion LocalRotation => Plan.Roots[0].Rotation;

    public Vector3 LocalScale => Plan.Roots[0].Scale;

    /// <summary>Objects in the tree, the root included.</summary>
    public int ObjectCount => Plan.All.Count;

    internal DocumentPlan Plan { get; set; } = null!;

    public override string ToString() => ResourcesPath;
}
