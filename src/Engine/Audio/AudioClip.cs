namespace Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit samples. Backends upload it once and keep their handle.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips have one or two channels");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive");
        }

        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
        Length = (float)FrameCount / sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int FrameCount { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>A quiet clip of the given length, for tests and placeholders.</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 22050)
        => new(name, new short[Math.Max(0, (int)MathF.Round(seconds * sampleRate))], 1, sampleRate);

    public override string ToString() => Name;
}
