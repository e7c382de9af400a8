using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Audio;

/// <summary>A sound id's clips: one variant is chosen per play.</summary>
public sealed class SoundClipSet
{
    public SoundClipSet(int id, string name, IReadOnlyList<AudioClip> variants, float volume)
    {
        Id = id;
        Name = name;
        Variants = variants;
        Volume = volume;
    }

    public int Id { get; }

    public string Name { get; }

    public IReadOnlyList<AudioClip> Variants { get; }

    /// <summary>0..1, the level the clips were mixed for.</summary>
    public float Volume { get; }
}

/// <summary>A music or ambience track; its clip loads on first use.</summary>
public sealed record AudioTrack(string Name, string Path, float Volume, bool Loop);

/// <summary>
/// The sound manifest ("Audio/clips.json" under the resources root) and the clips it names: sound ids with
/// their variants (read at once, so a missing file fails at start-up), and music and ambience tracks (read
/// when first played). Register it on the runtime so sources can load clips by <see cref="AudioSource.ClipPath"/>.
/// </summary>
public sealed class SoundLibrary
{
    public const string DefaultManifestPath = "Audio/clips.json";

    private readonly IResourceFiles files;
    private readonly Dictionary<string, AudioClip> clips = [];
    private readonly Dictionary<int, SoundClipSet> byId = [];
    private readonly List<SoundClipSet> sounds = [];
    private readonly List<AudioTrack> music = [];
    private readonly List<AudioTrack> ambience = [];

    private SoundLibrary(IResourceFiles files) => this.files = files;

    /// <summary>Sample rate the manifest says its files use (informational; each file's own header rules).</summary>
    public int SampleRate { get; private set; }

    public IReadOnlyList<SoundClipSet> Sounds => sounds;

    public IReadOnlyList<AudioTrack> Music => music;

    public IReadOnlyList<AudioTrack> Ambience => ambience;

    /// <summary>Reads the manifest and every sound clip it lists; throws <see cref="InvalidDataException"/> or <see cref="FileNotFoundException"/>.</summary>
    public static SoundLibrary Load(IResourceFiles files, string manifestPath = DefaultManifestPath)
    {
        var library = new SoundLibrary(files);
        using Stream stream = files.TryOpen(manifestPath) ?? throw new FileNotFoundException($"{files.Describe(manifestPath)}: no such file", manifestPath);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        library.ReadManifest(reader.ReadToEnd(), files.Describe(manifestPath));
        return library;
    }

    public bool TryGetSound(int id, out SoundClipSet sound) => byId.TryGetValue(id, out sound!);

    public SoundClipSet GetSound(int id)
        => byId.TryGetValue(id, out SoundClipSet? sound) ? sound : throw new KeyNotFoundException($"Sound id {id} is not in the sound manifest");

    /// <summary>The clip at a resources path, with or without ".wav"; cached.</summary>
    public AudioClip LoadClip(string path)
    {
        string key = ResourcePath.StripExtensions(path, ".wav");
        if (!clips.TryGetValue(key, out AudioClip? clip))
        {
            string file = key + ".wav";
            using Stream stream = files.TryOpen(file) ?? throw new FileNotFoundException($"{files.Describe(file)}: no such file", file);
            clip = WavReader.Read(stream, key[(key.LastIndexOf('/') + 1)..], files.Describe(file));
            clips[key] = clip;
        }

        return clip;
    }

    private void ReadManifest(string json, string source)
    {
        using JsonDocument document = JsonFieldReader.Parse(json, source);
        var root = new JsonFieldReader(document.RootElement, source, "");
        SampleRate = root.Has("sampleRate") ? root.Int("sampleRate") : 0;
        string? relativeTo = root.TryString("pathsRelativeTo");
        if (relativeTo != null && relativeTo.TrimEnd('/') is not ("content/Resources" or "Resources"))
        {
            throw root.Fail("pathsRelativeTo", $"\"{relativeTo}\" is not the resources folder (\"content/Resources\")");
        }

        int i = 0;
        foreach (JsonElement item in root.Array("sounds"))
        {
            var s = new JsonFieldReader(item, source, Index("sounds", i++));
            int id = s.Int("id");
            string name = s.String("name");
            float volume = s.Float("volume", 1f);
            var variants = new List<AudioClip>();
            int v = 0;
            foreach (JsonElement variant in s.Array("variants"))
            {
                string path = s.FieldPath(Index("variants", v++));
                if (variant.ValueKind != JsonValueKind.String)
                {
                    throw s.Fail(path, "expected a path");
                }

                try
                {
                    variants.Add(LoadClip(variant.GetString()!));
                }
                catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
                {
                    throw s.Fail(path, exception.Message);
                }
            }

            if (variants.Count == 0)
            {
                throw s.Fail(s.FieldPath("variants"), $"sound {name} has no clip");
            }

            if (volume is < 0f or > 1f)
            {
                throw s.Fail(s.FieldPath("volume"), "must be between 0 and 1");
            }

            if (byId.ContainsKey(id))
            {
                throw s.Fail(s.FieldPath("id"), $"sound id {id} is listed twice");
            }

            s.Finish();
            var set = new SoundClipSet(id, name, variants, volume);
            byId[id] = set;
            sounds.Add(set);
        }

        ReadTracks(root, "music", music);
        ReadTracks(root, "ambience", ambience);
        root.Finish();
    }

    private static void ReadTracks(JsonFieldReader root, string key, List<AudioTrack> into)
    {
        int i = 0;
        foreach (JsonElement item in root.Array(key))
        {
            var t = new JsonFieldReader(item, root.Source, Index(key, i++));
            string path = t.String("path");
            try
            {
                _ = ResourcePath.Normalize(path);
            }
            catch (ArgumentException exception)
            {
                throw t.Fail(t.FieldPath("path"), exception.Message);
            }
            into.Add(new AudioTrack(t.TryString("name") ?? path, path, t.Float("volume", 1f), t.Bool("loop", true)));
            t.Finish();
        }
    }

    private static string Index(string key, int i) => key + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
}
