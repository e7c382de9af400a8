/*
 * Picks a random track from a playlist and plays it on an audio source, for music and for
 * ambience. PlaylistService does the picking and playing; MusicService adds the stored on/off
 * setting and applies it as a volume on the audio mixer, while AmbientService only takes over the
 * application's random generator. MusicService.Init has to run before the setting or the volume is
 * used, since both throw without it.
 */
using Beanstead.Persistence;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Engine.Scenes;
using Library;

namespace Beanstead.Services;

/// <summary>Plays one track of a playlist on one source.</summary>
public abstract class PlaylistService : Component
{
    [Serialized]
    private AudioSource? musicAudioSource;

    public AudioSource? MusicAudioSource
    {
        get => musicAudioSource;
        set => musicAudioSource = value;
    }

    public GameRandom Random { get; set; } = new();

    /// <summary>Loads a clip by resources path; the runtime's sound library unless set.</summary>
    public Func<string, AudioClip>? ClipLoader { get; set; }

    /// <summary>The track that plays, if any.</summary>
    public MusicTrack? CurrentTrack { get; private set; }

    /// <summary>
    /// With no playlist, an empty one or no source it returns before touching anything, so
    /// CurrentTrack and the source stay as they were.
    /// </summary>
    public void LoadAndPlayRandomTrackFromPlaylist(MusicPlaylist? playlist)
    {
        if (playlist == null || playlist.MusicTracks.Count == 0 || musicAudioSource == null)
        {
            return;
        }

        MusicTrack track = playlist.MusicTracks[Random.Range(0, playlist.MusicTracks.Count)];
        // The sound library is looked up only when ClipLoader is unset, so a caller with its own
        // loader needs no such module.
        Func<string, AudioClip> load = ClipLoader ?? Runtime.GetModule<SoundLibrary>().LoadClip;
        musicAudioSource.Clip = load(track.AssetPath);
        musicAudioSource.Volume = track.Volume;
        musicAudioSource.Play();
        CurrentTrack = track;
    }

    /// <summary>
    /// Without a GameApplication module the generator already in Random stays.
    /// </summary>
    protected void TakeRunRandom()
    {
        if (Runtime.TryGetModule<GameApplication>() is { } application)
        {
            Random = application.Random;
        }
    }
}

/// <summary>The level's music and the music on/off setting.</summary>
public sealed class MusicService : PlaylistService
{
    private AudioMixer? audioMixer;
    private PlayerSettingsService? playerSettingsService;

    /// <summary>
    /// Setting this only stores the choice; TurnOn and TurnOff also change the mixer.
    /// </summary>
    public bool IsMusicOn
    {
        get => Settings.SettingsData.IsMusicOn;
        set
        {
            Settings.SettingsData.IsMusicOn = value;
            Settings.SaveSettings();
        }
    }

    private PlayerSettingsService Settings => playerSettingsService ?? throw new InvalidOperationException("MusicService is not initialised");

    public void Init()
    {
        TakeRunRandom();
        Init(Service<PlayerSettingsService>.Get(), AudioEngine.For(Runtime).Mixer);
    }

    public void Init(PlayerSettingsService settings, AudioMixer mixer)
    {
        playerSettingsService = settings;
        audioMixer = mixer;
        // Needs audioMixer set above; applies the stored choice without saving it again.
        SetVolumeEnabled(settings.SettingsData.IsMusicOn);
    }

    public void TurnOn()
    {
        SetVolumeEnabled(true);
        IsMusicOn = true;
    }

    public void TurnOff()
    {
        SetVolumeEnabled(false);
        IsMusicOn = false;
    }

    /// <summary>
    /// Acts on the mixer and leaves the source alone, so the track's own volume is kept and the
    /// track is not stopped.
    /// </summary>
    public void SetVolumeEnabled(bool isEnabled)
    {
        AudioMixer mixer = audioMixer ?? throw new InvalidOperationException("MusicService is not initialised");
        mixer.SetFloat(AudioMixer.MusicVolume, isEnabled ? SoundService.OnDecibels : SoundService.OffDecibels);
    }
}

/// <summary>The level's ambience, on its own source; switched with the sounds.</summary>
public sealed class AmbientService : PlaylistService
{
    public void Init() => TakeRunRandom();
}
