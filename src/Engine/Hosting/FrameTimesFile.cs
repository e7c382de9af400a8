using System.Globalization;
using System.Text;

namespace Engine.Hosting;

/// <summary>
/// The --frame-times file: a header line, then one tab-separated line per frame. Numbers are formatted
/// straight into a reused byte buffer and written through a buffered stream, so a frame costs no allocation.
/// </summary>
public sealed class FrameTimesFile : IFrameRecordSink, IDisposable
{
    /// <summary>Column names, in order: frame, game time, the sections' milliseconds, then the frame's totals and counts.</summary>
    public static readonly string[] Columns =
    [
        "frame", "time_s",
        "input_ms", "fixed_ms", "update_list_ms", "components_ms", "routines_ms", "tweens_ms", "anim_audio_ms",
        "scene_ms", "ui_ms", "swap_ms",
        "frame_ms", "cpu_ms", "alloc_bytes", "awake_bodies", "draw_calls",
    ];

    private readonly Stream stream;
    private readonly byte[] line = new byte[512];
    private bool failed;

    private FrameTimesFile(Stream stream)
    {
        this.stream = stream;
        byte[] header = Encoding.ASCII.GetBytes(string.Join('\t', Columns) + "\n");
        stream.Write(header);
    }

    public string? Path { get; private init; }

    /// <summary>Creates (or truncates) the file; throws on I/O errors.</summary>
    public static FrameTimesFile Create(string path)
    {
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
        return new FrameTimesFile(file) { Path = path };
    }

    /// <summary>Writes into a stream the caller owns (disposing this disposes it).</summary>
    public static FrameTimesFile To(Stream stream) => new(stream);

    public void Write(in FrameRecord record)
    {
        if (failed)
        {
            return;
        }

        Span<byte> s = line;
        int n = 0;
        Int(ref n, s, record.Frame);
        Fixed(ref n, s, record.GameTime, "F4");
        for (int i = 0; i < FrameProfile.SectionCount; i++)
        {
            Fixed(ref n, s, record.Sections[i], "F3");
        }

        Fixed(ref n, s, record.FrameMilliseconds, "F3");
        Fixed(ref n, s, record.CpuMilliseconds, "F3");
        Int(ref n, s, record.AllocatedBytes);
        Int(ref n, s, record.AwakeBodies);
        Int(ref n, s, record.DrawCalls);
        s[n - 1] = (byte)'\n';
        try
        {
            stream.Write(s[..n]);
        }
        catch (IOException exception)
        {
            // A full disk ends the readout, not the game.
            failed = true;
            Logging.Log.Error("Can't write frame times to {0}: {1}", Path ?? "the stream", exception.Message);
        }
    }

    public void Flush() => stream.Flush();

    public void Dispose() => stream.Dispose();

    private static void Int(ref int n, Span<byte> s, long value)
    {
        value.TryFormat(s[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        s[n++] = (byte)'\t';
    }

    private static void Fixed(ref int n, Span<byte> s, double value, string format)
    {
        value.TryFormat(s[n..], out int written, format, CultureInfo.InvariantCulture);
        n += written;
        s[n++] = (byte)'\t';
    }
}
