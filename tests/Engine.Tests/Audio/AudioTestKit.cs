/*
 * Gives the audio tests a runtime wired to a recording backend, sources with silent clips, equal
 * time steps and WAV files made in memory. A test calls NewRuntime first, passes its scene to
 * Source, and moves time on with Run. Wav stands apart and supplies the tests that read files.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Scenes;

namespace Engine.Tests.Audio;

internal static class AudioTestKit
{
    public static (EngineRuntime Runtime, Scene Scene, AudioEngine Engine, RecordingAudioBackend Backend) NewRuntime(int voices = AudioEngine.DefaultVoiceLimit)
    {
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Test");
        var backend = new RecordingAudioBackend();
        // Installed before any source can play, since a runtime that already has an audio engine
        // refuses another.
        AudioEngine engine = AudioEngine.Install(runtime, backend, voices);
        return (runtime, scene, engine, backend);
    }

    /// <summary>
    /// The clip is silent because only its name and length matter to the tests. The source is
    /// returned idle; the caller starts it.
    /// </summary>
    public static AudioSource Source(Scene scene, string clipName, float seconds, int priority = AudioSource.DefaultPriority, AudioMixerGroup group = AudioMixerGroup.Sounds)
    {
        AudioSource source = scene.CreateObject(clipName + "Source").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silent(clipName, seconds);
        source.Priority = priority;
        source.MixerGroup = group;
        return source;
    }

    public static void Run(EngineRuntime runtime, float dt, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Step(dt);
        }
    }

    /// <summary>A RIFF WAVE file of the given samples.</summary>
    public static byte[] Wav(short[] samples, int channels = 1, int sampleRate = 22050, ushort format = 1, ushort bits = 16, int? declaredDataSize = null)
    {
        // Samples take two bytes each whatever bits says, so another bit depth changes the header
        // but not the data.
        int dataSize = samples.Length * 2;
        var bytes = new byte[44 + dataSize];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own 8 bytes of name and size: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataSize);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "fmt "u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        // Bytes per second, for 16-bit mono 22050 * 1 * 16 / 8 = 44100; the field after it is
        // bytes per frame, here 2.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), bits);
        "data"u8.CopyTo(bytes.AsSpan(36));
        // Only this size can be made to disagree with the data; the RIFF size above keeps the real
        // one.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), declaredDataSize ?? dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (2 * i)), samples[i]);
        }

        return bytes;
    }
}
