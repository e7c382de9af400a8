/*
 * Turns raw RGBA pixels into a PNG file in memory and, through Write, saves it to disk. Encode
 * checks the size, then emits the signature and the IHDR, IDAT and IEND chunks in that order.
 * Pixel data passes through FilterRows and then Compress before WriteChunk frames it with a length
 * and a checksum. The only shared state is the checksum table, built once and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Beanstead.Tools.Shared;

/// <summary>
/// Writes 8-bit RGBA PNG files. Each row gets the filter that makes its bytes smallest in absolute sum,
/// which keeps flat-coloured sheets compact without an image library.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Writes <paramref name="rgba"/> (width × height × 4 bytes, straight alpha, rows top to bottom).</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Encoding comes first, so bad dimensions throw before a directory is created or an
        // existing file is overwritten.
        var bytes = Encode(width, height, rgba);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The buffer must match exactly: 2 × 3 pixels need 24 bytes.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);

        WriteChunk(file, "IDAT", Compress(FilterRows(width, height, rgba)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] FilterRows(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 4;
        // Each row gains one leading byte for its filter number, so 2 × 3 pixels give (8 + 1) × 3
        // = 27 bytes.
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        // Stands in for the row above the first one, which PNG defines as all zeros.
        var empty = new byte[stride];

        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : empty;
            var bestSum = long.MaxValue;
            byte bestFilter = 0;

            // Tries all five PNG filters on the row. The comparison below is strict, so a tie
            // keeps the lower number, and an all-zero first row stays at filter 0.
            for (byte filter = 0; filter <= 4; filter++)
            {
                long sum = 0;
                for (var i = 0; i < stride; i++)
                {
                    // Four bytes back is the same channel of the pixel to the left, or zero at the
                    // left edge. Predictions use unfiltered bytes, because a decoder has already
                    // restored those.
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = above[i];
                    int c = i >= 4 ? above[i - 4] : 0;
                    int predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256: 5 with prediction 10 is stored as 251, and
                    // the decoder's 251 + 10 wraps back to 5.
                    var value = (byte)(row[i] - predicted);
                    candidate[i] = value;
                    // Sizes the byte as a signed value, so 251 counts as 5.
                    sum += value < 128 ? value : 256 - value;
                }

                if (sum < bestSum)
                {
                    bestSum = sum;
                    bestFilter = filter;
                    candidate.CopyTo(best, 0);
                }
            }

            var offset = y * (stride + 1);
            output[offset] = bestFilter;
            best.CopyTo(output, offset + 1);
        }

        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 10 the estimate is 20, so
    /// b wins. Ties must go to a, then b, then c, or decoders would restore different pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the compressor before the buffer is read, because disposal
        // writes the final block and checksum.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// The type must have at least four ASCII characters, of which four are written. The length
    /// counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream stream, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);

        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }

        stream.Write(typeBytes);
        stream.Write(data);

        // The running value carries over from type to data, so it is inverted only once, after the
        // second call.
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        stream.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            // The low byte picks the table entry that replaces eight single-bit steps.
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Entry n is the result of pushing byte n through eight shifts, lowest bit first, with PNG's
    /// reflected CRC-32 polynomial.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
