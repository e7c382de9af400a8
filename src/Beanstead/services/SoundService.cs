/*
 * Turns a Sound's rules into settings on an AudioSource and starts it, and keeps three mixer
 * volumes in step with the player's stored sound choice. Init must run before the switch or the
 * setting is used, since both throw without the settings and mixer it stores; playing needs
 * neither. Callers choose the source for PlaySound, while PlayUiSound looks for one among the
 * service's own sources and then goes through PlaySound.
 */
using Beanstead.Persistence;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Engine.Scenes;
using Library;

namespace Beanstead.Services;

/// <summary>Plays sounds on given sources and interface sounds on its own few sources; owns the sound on/off setting.</summary>
public sealed class SoundService : Component
{
    public const float OnDecibels = 0f;
    public const float OffDecibels = AudioMixer.SilentDecibels;

    [Serialized]
    private List<AudioSource> uiAudioSources = [];

    private AudioMixer? audioMixer;
    private PlayerSettingsService? playerSettingsService;

    public IReadOnlyList<AudioSource> UiAudioSources => uiAudioSources;

    /// <summary>Chooses clip variants and random pitches.</summary>
    public GameRandom Random { get; set; } = new();

    /// <summary>
    /// Setting this writes and saves the choice but leaves the mixer alone; TurnOn and TurnOff
    /// change both.
    /// </summary>
    public bool IsSoundsOn
    {
        get => Settings.SettingsData.IsSoundsOn;
        set
        {
            Settings.SettingsData.IsSoundsOn = value;
            Settings.SaveSettings();
        }
    }

    private PlayerSettingsService Settings => playerSettingsService ?? throw new InvalidOperationException("SoundService is not initialised");

    public void Init() => Init(Service<PlayerSettingsService>.Get(), AudioEngine.For(Runtime).Mixer, Runtime.TryGetModule<GameApplication>()?.Random);

    public void Init(PlayerSettingsService settings, AudioMixer mixer, GameRandom? random = null)
    {
        playerSettingsService = settings;
        audioMixer = mixer;
        // When no generator is passed, the present one stays in use.
        Random = random ?? Random;
        SetVolumeEnabled(settings.SettingsData.IsSoundsOn);
    }

    /// <summary>For tests and scenes made in code.</summary>
    public void SetUiAudioSources(IEnumerable<AudioSource> sources) => uiAudioSources = [.. sources];

    public void TurnOn()
    {
        SetVolumeEnabled(true);
        IsSoundsOn = true;
    }

    public void TurnOff()
    {
        SetVolumeEnabled(false);
        IsSoundsOn = false;
    }

    /// <summary>Sounds, interface and ambience share the switch; music has its own.</summary>
    public void SetVolumeEnabled(bool isEnabled)
    {
        AudioMixer mixer = audioMixer ?? throw new InvalidOperationException("SoundService is not initialised");
        float decibels = isEnabled ? OnDecibels : OffDecibels;
        mixer.SetFloat(AudioMixer.AmbientVolume, decibels);
        mixer.SetFloat(AudioMixer.UiVolume, decibels);
        mixer.SetFloat(AudioMixer.SoundsVolume, decibels);
    }

    public void PlaySound(AudioSource audioSource, Sound sound, float? customPitch = null)
    {
        ArgumentNullException.ThrowIfNull(audioSource);
        ArgumentNullException.ThrowIfNull(sound);
        if (sound.AudioClipVariants.Count == 0)
        {
            throw new InvalidOperationException(Engine.Logging.Log.Format("Sound {0} has no audio clip variants", sound.Id));
        }

        // Clip, pitch, priority, loop and volume are all written on each play, because a reused
        // source would otherwise keep the values of its last sound.
        audioSource.Clip = sound.AudioClipVariants[Random.Range(0, sound.AudioClipVariants.Count)];
        audioSource.Pitch = customPitch ?? 1f;
        audioSource.Priority = (int)sound.Priority;
        audioSource.Loop = sound.IsLooped;
        audioSource.Volume = sound.Volume;
        // A delay of 0.0001 seconds or less counts as none.
        if (sound.Delay > 0.0001f)
        {
            audioSource.PlayDelayed(sound.Delay);
        }
        else
        {
            audioSource.Play();
        }
    }

    /// <summary>
    /// Takes the first idle source. When all are busy a Regular sound is dropped without an error,
    /// while a more urgent one takes over the first source with a higher priority number: Important
    /// (100) replaces a Regular sound (128), but not a MustPlay one (80) or another Important one.
    /// </summary>
    public void PlayUiSound(Sound sound, float? customPitch = null)
    {
        AudioSource? source = null;
        foreach (AudioSource candidate in uiAudioSources)
        {
            if (!candidate.IsPlaying)
            {
                source = candidate;
                break;
            }
        }

        if (source == null && sound.Priority != SoundChannelPriority.Regular)
        {
            foreach (AudioSource candidate in uiAudioSources)
            {
                if (candidate.Priority > (int)sound.Priority)
                {
                    source = candidate;
                    break;
                }
            }
        }

        if (source != null)
        {
            PlaySound(source, sound, customPitch);
        }
    }

    public void StopSound(AudioSource audioSource) => audioSource.Stop();
}
