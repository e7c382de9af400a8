/*
 * Covers the way from stored bytes to playable clips: WavReader turns a WAV file into samples,
 * SoundLibrary turns a JSON manifest into sound sets and tracks, and ResourceDirectory checks the
 * paths it is given. WAV input is built in memory by AudioTestKit.Wav, and Manifest places such
 * files beside a manifest in a MemoryResourceFiles, so the library tests read nothing from disk.
 * Bad WAV files and manifests must fail with an InvalidDataException whose message names both the
 * file and the cause.
 */
using Engine.Audio;
using Engine.Tests.Support;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class AudioFilesTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void A_16_bit_pcm_wav_reads_into_a_clip(int channels, int rate)
    {
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        // A frame holds one sample per channel, so the six samples are six mono frames or three
        // stereo ones. The slice rounds down to whole frames, which keeps all six for either
        // channel count.
        byte[] file = Wav(samples[..(samples.Length / channels * channels)], channels, rate);

        AudioClip clip = WavReader.Read(file, "Beep", "Beep.wav");

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(samples.Length / channels, clip.FrameCount);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal((float)clip.FrameCount / rate, clip.Length);
    }

    [Fact]
    public void A_data_size_beyond_the_file_takes_what_the_file_holds()
    {
        // The header claims int.MaxValue bytes of data while only eight follow, so the reader has
        // to stop at the end of the file.
        byte[] file = Wav([1, 2, 3, 4], declaredDataSize: int.MaxValue);

        Assert.Equal([1, 2, 3, 4], WavReader.Read(file, "Streamed", "Streamed.wav").Samples);
    }

    [Fact]
    public void Chunks_before_the_format_and_padding_are_skipped()
    {
        byte[] plain = Wav([5, 6]);
        // RIFF chunks are padded to an even length, so a size of 3 is followed by one extra byte.
        // Skipping just three bytes would misread the name of the next chunk.
        byte[] listChunk = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        // The first 12 bytes are the RIFF header, so the extra chunk lands before the format. The
        // RIFF size still says 40 although 52 bytes now follow it, so the reader must not stop
        // where that size ends.
        byte[] file = [.. plain[..12], .. listChunk, .. plain[12..]];

        Assert.Equal([5, 6], WavReader.Read(file, "Tagged", "Tagged.wav").Samples);
    }

    /// <summary>
    /// The bits and format arguments change header fields only, as Wav writes 16-bit samples in any
    /// case. Cutting at byte 36 removes the whole data chunk, and the last row ends right after
    /// WAVE.
    /// </summary>
    public static TheoryData<byte[], string> BrokenFiles => new()
    {
        { [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8], "not a RIFF WAVE file" },
        { Wav([1, 2], bits: 8), "only 16-bit PCM is supported (format 1, 8 bits)" },
        { Wav([1, 2], format: 3), "only 16-bit PCM is supported (format 3, 16 bits)" },
        { Wav([1, 2], channels: 6), "6 channels at 22050 Hz is not playable" },
        { Wav([1, 2])[..36], "no data chunk" },
        { [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "no format chunk" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_is_not_16_bit_pcm_is_refused_by_name(byte[] file, string expected)
    {
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => WavReader.Read(file, "Bad", "Audio/Bad.wav"));

        Assert.Equal("Audio/Bad.wav: " + expected, error.Message);
    }

    /// <summary>
    /// The sample counts fix the clip lengths at 22050 Hz: 2205 samples are 0.1 s, 4410 are 0.2 s,
    /// and 22050 in two channels are 11025 frames or 0.5 s.
    /// </summary>
    private static MemoryResourceFiles Manifest(string json)
        => new MemoryResourceFiles()
            .Add("Audio/clips.json", json)
            .Add("Audio/Sounds/Step_1.wav", Wav(new short[2205]))
            .Add("Audio/Sounds/Step_2.wav", Wav(new short[4410]))
            .Add("Audio/Sounds/Click_1.wav", Wav(new short[1000]))
            .Add("Audio/Music/Theme.wav", Wav(new short[22050], 2));

    private const string GoodManifest = """
        {
          "sampleRate": 22050,
          "pathsRelativeTo": "content/Resources",
          "sounds": [
            { "id": 1, "name": "DefaultFootstep", "variants": ["Audio/Sounds/Step_1.wav", "Audio/Sounds/Step_2.wav"], "volume": 0.35 },
            { "id": 19, "name": "UiBrightClick", "variants": ["Audio/Sounds/Click_1.wav"] }
          ],
          "music": [ { "name": "Theme", "path": "Audio/Music/Theme.wav", "volume": 0.5, "loop": true } ],
          "ambience": []
        }
        """;

    [Fact]
    public void The_sound_manifest_maps_ids_to_clip_variants_and_lists_the_tracks()
    {
        SoundLibrary library = SoundLibrary.Load(Manifest(GoodManifest));

        SoundClipSet steps = library.GetSound(1);
        Assert.Equal("DefaultFootstep", steps.Name);
        Assert.Equal(0.35f, steps.Volume);
        Assert.Equal([0.1f, 0.2f], steps.Variants.Select(v => v.Length));
        Assert.True(library.TryGetSound(19, out SoundClipSet click));
        // The manifest gives this sound no volume, which then reads as 1.
        Assert.Equal(1f, click.Volume);
        // Id 6 is not in the manifest: TryGetSound answers false, while GetSound throws.
        Assert.False(library.TryGetSound(6, out _));
        Assert.Throws<KeyNotFoundException>(() => library.GetSound(6));
        Assert.Equal(22050, library.SampleRate);

        AudioTrack theme = Assert.Single(library.Music);
        Assert.Equal(new AudioTrack("Theme", "Audio/Music/Theme.wav", 0.5f, true), theme);
        Assert.Empty(library.Ambience);
        AudioClip clip = library.LoadClip(theme.Path);
        // Loaded clips are shared, and the path finds the same instance with or without its .wav
        // ending. The variants of a sound come from the same store.
        Assert.Same(clip, library.LoadClip("Audio/Music/Theme"));
        Assert.Equal(2, clip.Channels);
        Assert.Same(steps.Variants[0], library.LoadClip("Audio/Sounds/Step_1"));
    }

    /// <summary>
    /// Indices in the expected text count from zero, so a repeated id is reported at its second
    /// entry. The key "variant" is not refused as unknown; the sound fails for having no clip, just
    /// like one with an empty list. Entries that break something other than the path use files that
    /// Manifest provides, so a missing file cannot be the cause.
    /// </summary>
    [Theory]
    [InlineData("""{ "sounds": [ { "id": 1, "name": "A", "variants": ["Audio/Sounds/Step_1.wav"] }, { "id": 1, "name": "B", "variants": ["Audio/Sounds/Click_1.wav"] } ] }""", "sounds[1].id: sound id 1 is listed twice")]
    [InlineData("""{ "sounds": [ { "id": 2, "name": "A", "variants": [] } ] }""", "sounds[0].variants: sound A has no clip")]
    [InlineData("""{ "sounds": [ { "id": 2, "name": "A", "variants": ["Audio/Sounds/Nope.wav"] } ] }""", "sounds[0].variants[0]: mem:Audio/Sounds/Nope.wav: no such file")]
    [InlineData("""{ "sounds": [ { "id": 2, "name": "A", "variants": ["../secret.wav"] } ] }""", "sounds[0].variants[0]: Resource path \"../secret.wav\" has an empty or \"..\" segment")]
    [InlineData("""{ "sounds": [ { "id": 2, "name": "A", "variants": ["Audio/Sounds/Step_1.wav"], "volume": 3 } ] }""", "sounds[0].volume: must be between 0 and 1")]
    [InlineData("""{ "pathsRelativeTo": "assets", "sounds": [] }""", "pathsRelativeTo: \"assets\" is not the resources folder")]
    [InlineData("""{ "sounds": [ { "id": 2, "name": "A", "variant": ["Audio/Sounds/Step_1.wav"] } ] }""", "sounds[0].variants: sound A has no clip")]
    public void A_broken_manifest_fails_at_load_naming_the_field(string json, string expected)
    {
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => SoundLibrary.Load(Manifest(json)));

        Assert.StartsWith("mem:Audio/clips.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_source_loads_its_clip_by_path_through_the_runtime_library()
    {
        var runtime = new EngineRuntime();
        runtime.AddModule(SoundLibrary.Load(Manifest(GoodManifest)));
        AudioSource music = runtime.Scenes.CreateScene("Test").CreateObject("Music").AddComponent<AudioSource>();

        // The clip can be read straight after the path is set, with no step of the runtime in
        // between.
        music.ClipPath = "Audio/Music/Theme";

        Assert.Equal("Theme", music.Clip!.Name);
        Assert.Equal(0.5f, music.Clip.Length);
    }

    [Fact]
    public void Resource_paths_that_leave_the_folder_are_refused()
    {
        // A malformed path throws, while a well-formed path to a missing file gives null, so
        // callers have two outcomes to handle. The Guid makes sure that the name is not found in
        // the temp folder.
        var folder = new ResourceDirectory(Path.GetTempPath());

        Assert.Throws<ArgumentException>(() => folder.TryOpen("../etc/passwd"));
        Assert.Throws<ArgumentException>(() => folder.TryOpen("/etc/passwd"));
        Assert.Throws<ArgumentException>(() => folder.TryOpen("a//b"));
        Assert.Null(folder.TryOpen("Audio/definitely-missing-" + Guid.NewGuid() + ".wav"));
    }
}
