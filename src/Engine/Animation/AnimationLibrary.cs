using System.Text;

namespace Engine.Animation;

/// <summary>
/// Loads and caches clips and controllers by resources path ("Animations/Figures/Walking", with or without
/// the file extension). Register it on the runtime (<c>runtime.AddModule(new AnimationLibrary(files))</c>) so
/// animators and timeline players can resolve their paths.
/// </summary>
public sealed class AnimationLibrary
{
    private readonly IResourceFiles files;
    private readonly Dictionary<string, AnimationClip> clips = [];
    private readonly Dictionary<string, AnimatorController> controllers = [];

    public AnimationLibrary(IResourceFiles files) => this.files = files;

    public IResourceFiles Files => files;

    /// <summary>The clip at that path; throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/>.</summary>
    public AnimationClip LoadClip(string path)
    {
        string key = ResourcePath.StripExtensions(path, AnimationJson.ClipExtension);
        if (!clips.TryGetValue(key, out AnimationClip? clip))
        {
            string file = key + AnimationJson.ClipExtension;
            clip = AnimationJson.ParseClip(ReadText(file), files.Describe(file), NameOf(key));
            clips[key] = clip;
        }

        return clip;
    }

    public AnimatorController LoadController(string path)
    {
        string key = ResourcePath.StripExtensions(path, AnimationJson.ControllerExtension);
        if (!controllers.TryGetValue(key, out AnimatorController? controller))
        {
            string file = key + AnimationJson.ControllerExtension;
            controller = AnimationJson.ParseController(ReadText(file), files.Describe(file), NameOf(key), LoadClip);
            controllers[key] = controller;
        }

        return controller;
    }

    private string ReadText(string file)
    {
        using Stream stream = files.TryOpen(file) ?? throw new FileNotFoundException($"{files.Describe(file)}: no such file", file);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static string NameOf(string key) => key[(key.LastIndexOf('/') + 1)..];
}
