namespace Engine.Rendering;

/// <summary>
/// The enabled rendering components of one runtime, kept up to date by their OnEnable/OnDisable so a
/// renderer never has to walk the scenes. <see cref="Version"/> moves whenever the set changes.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<MeshRenderer> MeshRendererList = [];
    internal readonly List<Camera> CameraList = [];
    internal readonly List<DirectionalLight> LightList = [];
    internal readonly List<SceneLighting> LightingList = [];
    internal readonly List<BlobShadow> BlobShadowList = [];
    internal readonly List<WorldLabel> LabelList = [];

    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererList;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<DirectionalLight> Lights => LightList;

    public IReadOnlyList<BlobShadow> BlobShadows => BlobShadowList;

    public IReadOnlyList<WorldLabel> Labels => LabelList;

    /// <summary>Changes whenever a rendering component is enabled or disabled.</summary>
    public int Version { get; private set; }

    /// <summary>The first enabled camera marked main.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < CameraList.Count; i++)
            {
                if (CameraList[i].IsMain)
                {
                    return CameraList[i];
                }
            }

            return null;
        }
    }

    /// <summary>The sun: the first enabled directional light.</summary>
    public DirectionalLight? Sun => LightList.Count > 0 ? LightList[0] : null;

    public SceneLighting? Lighting => LightingList.Count > 0 ? LightingList[0] : null;

    /// <summary>The runtime's render world, made on first use.</summary>
    public static RenderWorld Of(EngineRuntime runtime)
        => runtime.TryGetModule<RenderWorld>() ?? runtime.AddModule(new RenderWorld());

    internal void Add<T>(List<T> list, T item)
    {
        list.Add(item);
        Version++;
    }

    internal void Remove<T>(List<T> list, T item)
    {
        if (list.Remove(item))
        {
            Version++;
        }
    }
}
