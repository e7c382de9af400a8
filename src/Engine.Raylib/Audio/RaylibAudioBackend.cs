using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Voices on the sound device: each clip is uploaded once as a sound, and each voice plays an alias of it, so
/// any number of voices can play one clip at once. Looping voices are replayed when they run out. The low-pass
/// of the muffled mix filters the whole output (raylib offers no per-voice processing with state), so interface
/// sounds are dulled along with the rest while it is on.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // The device mixes in 32-bit float stereo at its own rate; 48 kHz is what desktop devices open at.
    private const float DeviceSampleRate = 48000f;

    // The mixed-output processor runs on the device's thread and takes no user data, so its filter state is
    // the process's one device's, held here.
    private static float filterAlpha = 1f;
    private static float left1;
    private static float left2;
    private static float right1;
    private static float right2;

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly VoiceState[] voices;
    private bool processorAttached;
    private bool disposed;

    private RaylibAudioBackend(int voiceLimit)
    {
        voices = new VoiceState[voiceLimit];
        RaylibApi.SetMasterVolume(1f);
    }

    public string Name => "raylib";

    public bool SupportsLowPass => true;

    /// <summary>Opens the sound device, or returns null when it can't be opened.</summary>
    public static RaylibAudioBackend? TryOpen(int voiceLimit = AudioEngine.DefaultVoiceLimit)
    {
        RaylibApi.InitAudioDevice();
        if (!RaylibApi.IsAudioDeviceReady())
        {
            return null;
        }

        return new RaylibAudioBackend(voiceLimit);
    }

    /// <summary>The device's backend, or the silent one (with one warning) when there is no device.</summary>
    public static IAudioBackend OpenOrNull(int voiceLimit = AudioEngine.DefaultVoiceLimit)
        => AudioBackends.OpenOrNull(() => TryOpen(voiceLimit));

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        ref VoiceState state = ref voices[voice];
        if (clip.FrameCount == 0)
        {
            Stop(voice);
            return;
        }

        if (!ReferenceEquals(state.Clip, clip))
        {
            if (state.Clip != null)
            {
                RaylibApi.StopSound(state.Alias);
                RaylibApi.UnloadSoundAlias(state.Alias);
            }

            state.Alias = RaylibApi.LoadSoundAlias(SoundOf(clip));
            state.Clip = clip;
        }

        RaylibApi.SetSoundVolume(state.Alias, volume);
        RaylibApi.SetSoundPitch(state.Alias, pitch);
        RaylibApi.PlaySound(state.Alias);
        state.Loop = loop;
        state.Active = true;
    }

    public void Stop(int voice)
    {
        ref VoiceState state = ref voices[voice];
        if (state.Active)
        {
            RaylibApi.StopSound(state.Alias);
            state.Active = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices[voice].Active)
        {
            RaylibApi.SetSoundVolume(voices[voice].Alias, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices[voice].Active)
        {
            RaylibApi.SetSoundPitch(voices[voice].Alias, pitch);
        }
    }

    public void SetLoop(int voice, bool loop) => voices[voice].Loop = loop;

    /// <summary>Whether the device is sounding the voice right now (diagnostics; the engine keeps its own time).</summary>
    public bool IsSounding(int voice) => voices[voice].Active && RaylibApi.IsSoundPlaying(voices[voice].Alias);

    public void SetLowPass(float cutoffHz)
    {
        float alpha = cutoffHz >= AudioMixer.NoLowPass ? 1f : 1f - MathF.Exp(-2f * MathF.PI * Math.Max(cutoffHz, 20f) / DeviceSampleRate);
        Volatile.Write(ref filterAlpha, alpha);
        if (alpha < 1f && !processorAttached)
        {
            RaylibApi.AttachAudioMixedProcessor(&FilterMixedOutput);
            processorAttached = true;
        }
    }

    public void Update(float deltaTime)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref VoiceState state = ref voices[i];
            if (state.Active && state.Loop && !RaylibApi.IsSoundPlaying(state.Alias))
            {
                RaylibApi.PlaySound(state.Alias);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (processorAttached)
        {
            RaylibApi.DetachAudioMixedProcessor(&FilterMixedOutput);
            processorAttached = false;
        }

        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Clip != null)
            {
                RaylibApi.StopSound(voices[i].Alias);
                RaylibApi.UnloadSoundAlias(voices[i].Alias);
                voices[i] = default;
            }
        }

        foreach (Sound sound in sounds.Values)
        {
            RaylibApi.UnloadSound(sound);
        }

        sounds.Clear();
        RaylibApi.CloseAudioDevice();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out Sound sound))
        {
            fixed (short* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    // raylib's first field counts frames (samples per channel), whatever the binding calls it.
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = samples,
                };

                // The sound gets its own copy of the samples, converted to the device's format.
                sound = RaylibApi.LoadSoundFromWave(wave);
            }

            sounds[clip] = sound;
        }

        return sound;
    }

    /// <summary>Two one-pole low-passes in a row over the mixed stereo output, on the device's thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FilterMixedOutput(void* buffer, uint frames)
    {
        float a = Volatile.Read(ref filterAlpha);
        if (a >= 1f)
        {
            return;
        }

        float* samples = (float*)buffer;
        for (uint i = 0; i < frames; i++)
        {
            left1 += a * (samples[2 * i] - left1);
            left2 += a * (left1 - left2);
            samples[2 * i] = left2;
            right1 += a * (samples[(2 * i) + 1] - right1);
            right2 += a * (right1 - right2);
            samples[(2 * i) + 1] = right2;
        }
    }

    private struct VoiceState
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool Loop;
        public bool Active;
    }
}
