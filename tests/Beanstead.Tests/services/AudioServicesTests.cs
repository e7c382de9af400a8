/*
 * Checks the sound, music, ambient and vibration services against stored player settings and
 * playlists, without sound hardware or asset files. A null audio backend supplies the mixer, and
 * clip loaders return silent clips named after their path, so a test can tell which track was
 * chosen. Settings flow from the settings service into mixer levels or the haptics device, and
 * changes flow back to it. Playlists reach the players through an ECS system that is started once
 * per simulated level.
 */
using Beanstead.Data;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Persistence;
using Engine;
using Engine.Audio;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Services;

public class AudioServicesTests
{
    /// <summary>
    /// Covers all four combinations, because the two switches must act independently: sounds off
    /// with music on gives -80, -80, -80 and 0.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_mixer_levels_follow_the_stored_settings_at_start(bool soundsOn, bool musicOn)
    {
        using var folder = new TempFolder();
        var settings = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        settings.SettingsData.IsSoundsOn = soundsOn;
        settings.SettingsData.IsMusicOn = musicOn;
        var runtime = new EngineRuntime();
        AudioMixer mixer = AudioEngine.Install(runtime, new NullAudioBackend()).Mixer;
        SceneObject services = runtime.Scenes.CreateScene("Boot").CreateObject("Services");

        // Init alone has to bring the mixer in line with the settings; nothing is switched
        // afterwards.
        services.AddComponent<SoundService>().Init(settings, mixer);
        services.AddComponent<MusicService>().Init(settings, mixer);

        // Levels are in decibels: 0 leaves a group unchanged and -80 stands for off. One sound
        // switch drives three groups, hence the repeated value.
        float sounds = soundsOn ? 0f : -80f;
        Assert.Equal([sounds, sounds, sounds, musicOn ? 0f : -80f], Levels(mixer));
    }

    [Fact]
    public void Turning_sound_off_silences_three_groups_keeps_music_playing_and_stores_the_choice()
    {
        using var folder = new TempFolder();
        var settings = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        settings.Init();
        var runtime = new EngineRuntime();
        AudioMixer mixer = AudioEngine.Install(runtime, new NullAudioBackend()).Mixer;
        SceneObject services = runtime.Scenes.CreateScene("Boot").CreateObject("Services");
        SoundService sound = services.AddComponent<SoundService>();
        sound.Init(settings, mixer);
        MusicService music = services.AddComponent<MusicService>();
        music.Init(settings, mixer);
        music.MusicAudioSource = services.AddComponent<AudioSource>();
        // Must be set before a track is loaded, since the asset path below has no file behind it.
        music.ClipLoader = path => AudioClip.Silent(path, 10f);
        music.LoadAndPlayRandomTrackFromPlaylist(new MusicPlaylist { MusicTracks = [new MusicTrack { AssetPath = "Audio/Music/A" }] });

        sound.TurnOff();

        Assert.Equal([-80f, -80f, -80f, 0f], Levels(mixer));
        // Turning sound off lowers mixer groups and does not stop any source, so the music keeps
        // its place.
        Assert.True(music.MusicAudioSource.IsPlaying);
        // A second service on the same folder sees only what reached the disk, which shows that
        // TurnOff stores the choice without a separate save call.
        var reread = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        reread.Init();
        Assert.False(reread.SettingsData.IsSoundsOn);
        Assert.True(reread.SettingsData.IsMusicOn);

        // Switches both the other way round, to show that each service restores or silences its
        // own groups and leaves the rest alone.
        sound.TurnOn();
        music.TurnOff();
        Assert.Equal([0f, 0f, 0f, -80f], Levels(mixer));
    }

    [Fact]
    public void A_level_start_plays_one_random_track_of_each_playlist_and_an_empty_playlist_plays_nothing()
    {
        var runtime = new EngineRuntime();
        AudioEngine.Install(runtime, new NullAudioBackend());
        Scene scene = runtime.Scenes.CreateScene("Boot");
        var loaded = new List<string>();
        MusicService music = NewPlayer<MusicService>(scene, loaded);
        AmbientService ambient = NewPlayer<AmbientService>(scene, loaded);
        // Only the music playlist gets tracks. Their volumes differ, so the volume check below
        // also proves that it came from the chosen track.
        var audioData = new AudioData
        {
            MusicPlaylist = new MusicPlaylist { MusicTracks = [Track("Audio/Music/A", 0.5f), Track("Audio/Music/B", 0.6f), Track("Audio/Music/C", 0.7f)] },
        };

        var chosen = new HashSet<string>();
        // Thirty starts make it very unlikely that a track is missed: with even, independent picks
        // the chance is at most 3 × (2/3)^30, roughly 1 in 64,000.
        for (int level = 0; level < 30; level++)
        {
            StartLevel(runtime, music, ambient, audioData);
            Assert.True(music.MusicAudioSource!.IsPlaying);
            MusicTrack track = music.CurrentTrack!;
            // The loader names a clip after its path, which lets the clip's name be compared with
            // the track.
            Assert.Equal(track.AssetPath, music.MusicAudioSource.Clip!.Name);
            Assert.Equal(track.Volume, music.MusicAudioSource.Volume);
            chosen.Add(track.AssetPath);
        }

        // Sorted first, because a hash set promises no order.
        Assert.Equal(["Audio/Music/A", "Audio/Music/B", "Audio/Music/C"], chosen.Order());
        Assert.False(ambient.MusicAudioSource!.IsPlaying);
        // Both players report to the same list, so a load from outside the music folder by either
        // one would show up here.
        Assert.DoesNotContain(loaded, path => !path.StartsWith("Audio/Music/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_keeps_the_players_vibration_choice_and_a_device_without_haptics_does_not_overwrite_it()
    {
        using var folder = new TempFolder();
        var settings = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        var runtime = new EngineRuntime();
        SceneObject services = runtime.Scenes.CreateScene("Boot").CreateObject("Services");
        VibrationService vibration = services.AddComponent<VibrationService>();
        var haptics = new DesktopHaptics();
        vibration.Haptics = haptics;

        settings.SettingsData.IsVibrationOn = false;
        // Init must carry the stored "off" over to the service; the pulse requested next then has
        // to be dropped, leaving the count at 0.
        vibration.Init(settings);
        vibration.PlayVibration();
        Assert.False(vibration.IsVibrationOn);
        Assert.Equal(0, haptics.LightImpacts);

        vibration.TurnOn();
        vibration.PlayVibration();
        Assert.True(settings.SettingsData.IsVibrationOn);
        Assert.Equal(1, haptics.LightImpacts);

        // Swaps the device and runs Init again. The stored choice must stay true even though this
        // device cannot vibrate, and PlayVibration must return without reaching the device, whose
        // pulse method throws.
        vibration.Haptics = new NoHaptics();
        vibration.Init(settings);
        vibration.PlayVibration();
        Assert.True(settings.SettingsData.IsVibrationOn);
    }

    /// <summary>
    /// A device without vibration. Its pulse method throws, so a caller that ignores IsSupported
    /// fails the test instead of passing unnoticed.
    /// </summary>
    private sealed class NoHaptics : IHaptics
    {
        public bool IsSupported => false;

        public bool IsEnabled { get; set; }

        public void PlayLightImpact() => throw new InvalidOperationException("Nothing to pulse");
    }

    /// <summary>
    /// Reads the groups in a fixed order: sounds, UI, ambient, music. An unknown name yields NaN,
    /// which equals neither 0 nor -80, so a missing mixer parameter fails the comparison.
    /// </summary>
    private static float[] Levels(AudioMixer mixer)
        => [.. new[] { AudioMixer.SoundsVolume, AudioMixer.UiVolume, AudioMixer.AmbientVolume, AudioMixer.MusicVolume }
            .Select(name => mixer.GetFloat(name, out float decibels) ? decibels : float.NaN)];

    private static MusicTrack Track(string path, float volume) => new() { AssetPath = path, Volume = volume };

    /// <summary>
    /// Gives the player a scene object and an audio source of its own, so two players never share
    /// playback. Paths are noted in the caller's list as they are loaded; nothing plays until a
    /// level starts.
    /// </summary>
    private static T NewPlayer<T>(Scene scene, List<string> loaded)
        where T : PlaylistService, new()
    {
        SceneObject owner = scene.CreateObject(typeof(T).Name);
        T player = owner.AddComponent<T>();
        player.MusicAudioSource = owner.AddComponent<AudioSource>();
        player.ClipLoader = path =>
        {
            loaded.Add(path);
            return AudioClip.Silent(path, 30f);
        };
        return player;
    }

    /// <summary>
    /// Playlists of one track make the random pick certain, so the asset path alone tells which
    /// playlist was used.
    /// </summary>
    [Fact]
    public void A_cafe_with_a_playlist_of_its_own_plays_from_it_and_one_without_plays_the_games()
    {
        var runtime = new EngineRuntime();
        AudioEngine.Install(runtime, new NullAudioBackend());
        Scene scene = runtime.Scenes.CreateScene("Boot");
        var loaded = new List<string>();
        MusicService music = NewPlayer<MusicService>(scene, loaded);
        AmbientService ambient = NewPlayer<AmbientService>(scene, loaded);
        var audioData = new AudioData { MusicPlaylist = new MusicPlaylist { MusicTracks = [Track("Audio/Music/Game", 0.5f)] } };

        StartLevel(runtime, music, ambient, audioData, new LevelData { MusicPlaylist = new MusicPlaylist { MusicTracks = [Track("Audio/Music/Harbour", 0.4f)] } });
        Assert.Equal("Audio/Music/Harbour", music.CurrentTrack!.AssetPath);

        // A level playlist that exists but has no tracks counts as none, and the game's own
        // playlist is used.
        StartLevel(runtime, music, ambient, audioData, new LevelData { MusicPlaylist = new MusicPlaylist() });
        Assert.Equal("Audio/Music/Game", music.CurrentTrack!.AssetPath);
    }

    /// <summary>
    /// Simulates one level load with a world and system of its own, while the players are passed in
    /// and live on. Init alone starts the music, as no frame is run, and playback must outlast the
    /// Destroy calls for the callers' checks to hold.
    /// </summary>
    private static void StartLevel(EngineRuntime runtime, MusicService music, AmbientService ambient, AudioData audioData, LevelData? levelData = null)
    {
        var world = new EcsWorld();
        var systems = new EcsSystems(world, "Update");
        systems.Add(new MusicAndAmbientSystem());
        systems.Inject(runtime).Inject(music).Inject(ambient).Inject(audioData);
        // Level data is injected only when given, so the system also has to start without it.
        if (levelData != null)
        {
            systems.Inject(levelData);
        }

        systems.ResolveInjections();
        systems.Init();
        systems.Destroy();
        world.Destroy();
    }
}
