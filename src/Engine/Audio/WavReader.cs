/*
 * Decodes a RIFF WAVE file held in memory into an AudioClip of 16-bit samples. The stream overload
 * buffers the whole input and passes it to the span overload, which walks the chunks in file
 * order. The format chunk supplies the channel count and rate, and the first data chunk after it
 * ends the walk and yields the clip. Unknown chunks are skipped, and input that can't be used
 * throws InvalidDataException with the source at the front of its message.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads RIFF WAVE files of 16-bit PCM, mono or stereo.</summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(Stream stream, string name, string source)
    {
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        // GetBuffer hands out the whole backing array, which can be longer than what was written,
        // so the slice keeps unused capacity out of the parse.
        return Read(memory.GetBuffer().AsSpan(0, (int)memory.Length), name, source);
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name, string source)
    {
        // The length test runs first so the slices stay in range. Bytes 4 to 7, the RIFF size, are
        // not consulted; the real file length bounds the walk.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{source}: not a RIFF WAVE file");
        }

        int channels = 0;
        int sampleRate = 0;
        int bits = 0;
        bool haveFormat = false;
        int offset = 12;
        while (offset + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            int body = offset + 8;
            long available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    throw new InvalidDataException($"{source}: the format chunk is cut short");
                }

                ReadOnlySpan<byte> fmt = file.Slice(body, (int)size);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // A rate above int.MaxValue is capped, as a plain cast would turn it negative.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The sub-format code sits at bytes 24 and 25, hence the minimum of 26.
                if (format == FormatExtensible && size >= 26)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                if (format != FormatPcm || bits != 16)
                {
                    throw new InvalidDataException($"{source}: only 16-bit PCM is supported (format {format}, {bits} bits)");
                }

                if (channels is < 1 or > 2 || sampleRate <= 0)
                {
                    throw new InvalidDataException($"{source}: {channels} channels at {sampleRate} Hz is not playable");
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"{source}: the data chunk comes before the format chunk");
                }

                // Writers that stream sometimes leave the size unset: take what the file holds.
                int length = (int)Math.Min(size, available);
                // Drops a trailing partial frame: 10 bytes of stereo make 4-byte frames, so 8
                // bytes and 4 samples remain.
                int frameBytes = 2 * channels;
                length -= length % frameBytes;
                var samples = new short[length / 2];
                ReadOnlySpan<byte> data = file.Slice(body, length);
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
                }

                return new AudioClip(name, samples, channels, sampleRate);
            }

            // Chunks are padded to an even length: a body at 20 with size 5 puts the next chunk at
            // 26. The sum is a long, so a huge size can't wrap around and send the walk backwards.
            long next = (long)body + size + (size & 1);
            if (next > file.Length)
            {
                break;
            }

            offset = (int)next;
        }

        throw new InvalidDataException($"{source}: no {(haveFormat ? "data" : "format")} chunk");
    }
}
