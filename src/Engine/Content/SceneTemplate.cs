using System.Numerics;

namespace Engine.Content;

/// <summary>
/// An object tree read from a template file: data only, never a live object. Instantiating it builds a fresh
/// tree named exactly like the template.
/// </summary>
public sealed class SceneTemplate
{
    private DocumentPlan? plan;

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

    /// <summary>The object tree; a template whose file failed to read (and that another file already holds) throws.</summary>
    internal DocumentPlan Plan
    {
        get => plan ?? throw new InvalidOperationException($"Template {ResourcesPath} could not be read: {Failure?.Message}");
        set => plan = value;
    }

    internal Exception? Failure { get; set; }

    public override string ToString() => ResourcesPath;
}
