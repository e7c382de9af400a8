using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// What plays voices on a sound device. The <see cref="AudioEngine"/> decides everything (voice choice, timing,
/// ends of clips, levels) and tells the backend; a backend only makes it audible, so every rule runs the same
/// with or without a device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when <see cref="SetLowPass"/> is heard.</summary>
    bool SupportsLowPass { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning on a voice (0 to the engine's voice limit - 1).</summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    /// <summary>Final linear volume 0..1, mixer included.</summary>
    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Cut-off in Hz of the low-pass on the game's output; <see cref="AudioMixer.NoLowPass"/> switches it off.</summary>
    void SetLowPass(float cutoffHz);

    /// <summary>Once per frame, after the engine's own update.</summary>
    void Update(float deltaTime);
}

/// <summary>Plays nothing. The engine keeps time on its own, so sources still finish after their clip's length.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "none";

    public bool SupportsLowPass => false;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
    }

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetLoop(int voice, bool loop)
    {
    }

    public void SetLowPass(float cutoffHz)
    {
    }

    public void Update(float deltaTime)
    {
    }

    public void Dispose()
    {
    }
}

public enum AudioCallKind
{
    Play,
    Stop,
    Volume,
    Pitch,
    Loop,
    LowPass,
}

/// <summary>One call a <see cref="RecordingAudioBackend"/> received.</summary>
public readonly record struct AudioBackendCall(AudioCallKind Kind, int Voice, string? Clip, float Value, bool Loop = false);

/// <summary>Records every call, for tests of what would have been heard.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioBackendCall> calls = [];
    private readonly Dictionary<int, string> playing = [];

    public string Name => "recording";

    public bool SupportsLowPass { get; init; } = true;

    public IReadOnlyList<AudioBackendCall> Calls => calls;

    /// <summary>Clip name per voice the backend was told to play and not yet to stop.</summary>
    public IReadOnlyDictionary<int, string> Playing => playing;

    public bool IsDisposed { get; private set; }

    public IEnumerable<AudioBackendCall> CallsOf(AudioCallKind kind) => calls.Where(c => c.Kind == kind);

    public void Clear() => calls.Clear();

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        playing[voice] = clip.Name;
        calls.Add(new AudioBackendCall(AudioCallKind.Play, voice, clip.Name, volume, loop));
    }

    public void Stop(int voice)
    {
        playing.Remove(voice);
        calls.Add(new AudioBackendCall(AudioCallKind.Stop, voice, null, 0f));
    }

    public void SetVolume(int voice, float volume) => calls.Add(new AudioBackendCall(AudioCallKind.Volume, voice, null, volume));

    public void SetPitch(int voice, float pitch) => calls.Add(new AudioBackendCall(AudioCallKind.Pitch, voice, null, pitch));

    public void SetLoop(int voice, bool loop) => calls.Add(new AudioBackendCall(AudioCallKind.Loop, voice, null, 0f, loop));

    public void SetLowPass(float cutoffHz) => calls.Add(new AudioBackendCall(AudioCallKind.LowPass, -1, null, cutoffHz));

    public void Update(float deltaTime)
    {
    }

    public void Dispose() => IsDisposed = true;
}

public static class AudioBackends
{
    public const string UnavailableMessage = "Audio device unavailable; continuing without sound";

    /// <summary>
    /// The backend <paramref name="open"/> gives, or, when it gives none or fails, a <see cref="NullAudioBackend"/>
    /// after one warning: a machine without a sound device plays the game silently.
    /// </summary>
    public static IAudioBackend OpenOrNull(Func<IAudioBackend?> open)
    {
        try
        {
            IAudioBackend? backend = open();
            if (backend != null)
            {
                return backend;
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Log.Warning(UnavailableMessage);
            Log.Info("The audio device failed to open: {0}", exception.Message);
            return new NullAudioBackend();
        }

        Log.Warning(UnavailableMessage);
        return new NullAudioBackend();
    }
}
