using Engine.Audio;
using Engine.Logging;

namespace Beanstead.Services;

/// <summary>Used directly as the audio source priority: a lower number wins a channel.</summary>
public enum SoundChannelPriority
{
    None = 0,
    MustPlay = 80,
    Important = 100,
    Regular = 128,
}

/// <summary>One sound's playing rules and its clips.</summary>
public sealed class Sound
{
    public string name = "";
    public int Id;
    public SoundChannelPriority Priority = SoundChannelPriority.Regular;

    /// <summary>Seconds between two plays on one source.</summary>
    public float Cooldown;
    public bool IsRandomPitch;
    public float Volume = 1f;
    public float Delay;
    public bool IsLooped;
    public bool IsIgnoringSelfChannel;
    public List<float> PitchCombo = [];
    public float MaxPitchComboDelay;
    public float PitchStep;

    /// <summary>One is chosen at random per play; filled from the sound manifest when none is authored.</summary>
    public List<AudioClip> AudioClipVariants = [];

    public bool HasPitchCombo => PitchCombo.Count > 0;
}

/// <summary>Every sound by id.</summary>
public sealed class SoundsLookup
{
    public List<Sound> Sounds = [];

    private readonly Dictionary<int, Sound> sounds = [];

    /// <summary>Builds the id map in list order; sounds without clips take the manifest's variants of their id.</summary>
    public void Init(SoundLibrary? library = null)
    {
        sounds.Clear();
        foreach (Sound sound in Sounds)
        {
            if (!sounds.TryAdd(sound.Id, sound))
            {
                throw new InvalidOperationException(Log.Format("Sound id {0} is used twice", sound.Id));
            }

            if (sound.AudioClipVariants.Count == 0 && library != null && library.TryGetSound(sound.Id, out SoundClipSet clips))
            {
                sound.AudioClipVariants.AddRange(clips.Variants);
            }

            if (sound.AudioClipVariants.Count == 0)
            {
                throw new InvalidOperationException(Log.Format("Sound {0} ({1}) has no audio clip variants", sound.Id, sound.name));
            }
        }
    }

    public Sound Get(int id)
        => sounds.TryGetValue(id, out Sound? sound) ? sound : throw new KeyNotFoundException(Log.Format("Unknown sound id: {0}", id));
}

public sealed class MusicTrack
{
    /// <summary>Resources path of the clip, such as "Audio/Music/MorningBrew".</summary>
    public string AssetPath = "";
    public float Volume = 1f;
}

public sealed class MusicPlaylist
{
    public List<MusicTrack> MusicTracks = [];
}

/// <summary>The sounds, the random pitch range and the level playlists.</summary>
public sealed class AudioData
{
    public SoundsLookup SoundsLookup = new();
    public float LowPitchRange = 0.95f;
    public float HighPitchRange = 1.05f;
    public MusicPlaylist MusicPlaylist = new();
    public MusicPlaylist AmbientPlaylist = new();

    public void Init(SoundLibrary? library) => SoundsLookup.Init(library);
}
