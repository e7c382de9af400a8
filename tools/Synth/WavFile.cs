/*
 * Turns float samples into 16-bit values with Quantise and wraps such values in a complete
 * in-memory WAV file with Encode, the two steps sharing no state.
 */
using System.Buffers.Binary;

namespace Beanstead.Tools.Synth;

/// <summary>Encodes 16-bit mono PCM WAV files.</summary>
public static class WavFile
{
    public static short[] Quantise(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Full scale is 32767 on both sides, so -32768 never comes out: 0.5 becomes 16383.5
            // and rounds to the even 16384, while 1.2 is clamped to 32767.
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32767, 32767);
        }

        return pcm;
    }

    public static byte[] Encode(ReadOnlySpan<short> pcm)
    {
        const int channels = 1;
        const int bitsPerSample = 16;
        const int blockAlign = channels * bitsPerSample / 8;
        var dataBytes = pcm.Length * blockAlign;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes of the file: 100 samples give 200 data bytes,
        // 236 here and a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Audio.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Audio.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);

        for (var i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], pcm[i]);
        }

        return bytes;
    }
}
