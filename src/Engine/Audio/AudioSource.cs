using Engine.Logging;
using Engine.Scenes;

namespace Engine.Audio;

/// <summary>
/// A channel on an object that plays one clip at a time through a mixer group. An object may carry several,
/// in authored order. While it plays it holds one of the <see cref="AudioEngine"/>'s voices; when all are
/// busy it takes the voice of the least important sound only if its own <see cref="Priority"/> is better
/// (numerically lower), else the play is dropped. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const int DefaultPriority = 128;

    private AudioClip? clip;
    private int priority = DefaultPriority;
    private AudioEngine? engine;

    public AudioClip? Clip
    {
        get
        {
            if (clip == null && !string.IsNullOrEmpty(ClipPath) && SceneObject != null)
            {
                LoadClip();
            }

            return clip;
        }
        set => clip = value;
    }

    /// <summary>Resources path of a clip (such as "Audio/Music/MorningBrew"), loaded through the <see cref="SoundLibrary"/>.</summary>
    public string? ClipPath { get; set; }

    /// <summary>0..1 before the mixer.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate; also speeds up the clip's time.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>0 (most important) to 256; lower wins a voice.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    public AudioMixerGroup MixerGroup { get; set; } = AudioMixerGroup.Sounds;

    public bool PlayOnAwake { get; set; }

    /// <summary>True from <see cref="Play"/> or <see cref="PlayDelayed"/> until the clip ends or is stopped.</summary>
    public bool IsPlaying => VoiceIndex >= 0 || IsScheduled;

    /// <summary>Seconds into the clip; 0 when not playing (or still waiting out a delay).</summary>
    public float Time => VoiceIndex >= 0 && engine != null ? engine.TimeOf(VoiceIndex) : 0f;

    internal int VoiceIndex { get; set; } = -1;

    internal bool IsScheduled { get; set; }

    internal double DelayRemaining { get; set; }

    internal int ScheduledFrame { get; set; }

    /// <summary>Plays the clip from its start (restarting it when it plays already).</summary>
    public void Play() => Engine().Play(this, 0f);

    /// <summary>Plays after <paramref name="seconds"/> of game time; <see cref="IsPlaying"/> is true meanwhile.</summary>
    public void PlayDelayed(float seconds) => Engine().Play(this, seconds);

    public void Stop() => engine?.Stop(this);

    protected internal override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    private AudioEngine Engine() => engine ??= AudioEngine.For(Runtime);

    private void LoadClip()
    {
        SoundLibrary? library = Runtime.TryGetModule<SoundLibrary>();
        if (library == null)
        {
            Log.Error("Audio source on {0} can't load {1}: no sound library is set up", SceneObject.Path, ClipPath);
            ClipPath = null;
            return;
        }

        try
        {
            clip = library.LoadClip(ClipPath!);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
        {
            Log.Error("Audio source on {0} can't load {1}: {2}", SceneObject.Path, ClipPath, exception.Message);
            ClipPath = null;
        }
    }
}
