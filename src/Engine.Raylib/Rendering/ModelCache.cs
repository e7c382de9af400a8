using Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Model files by their resource path, loaded once; a path that finds no usable file is remembered as
/// missing (and warned about once), so its renderers draw their shape instead.
/// </summary>
/// <param name="findFile">The model file for a resource path, or null.</param>
/// <param name="searched">Where missing models were looked for, for the warning.</param>
internal sealed class ModelCache(LitShader shading, Func<string, string?> findFile, string searched)
{
    private readonly Dictionary<string, ModelEntry?> models = new(StringComparer.Ordinal);

    public ModelEntry? Load(string resourcePath)
    {
        if (models.TryGetValue(resourcePath, out ModelEntry? cached))
        {
            return cached;
        }

        ModelEntry? entry = null;
        string? file = findFile(resourcePath);
        if (file == null)
        {
            Log.Warning("Model {0} was not found under {1}; drawing its shape instead", resourcePath, searched);
        }
        else
        {
            Model model = Rl.LoadModel(file);
            if (model.MeshCount > 0)
            {
                entry = new ModelEntry(model, shading.Shader);
            }
            else
            {
                Log.Warning("Model {0} has no meshes; drawing its shape instead", file);
                Rl.UnloadModel(model);
            }
        }

        models[resourcePath] = entry;
        return entry;
    }

    public void Unload()
    {
        foreach (ModelEntry? entry in models.Values)
        {
            entry?.Unload();
        }

        models.Clear();
    }
}
