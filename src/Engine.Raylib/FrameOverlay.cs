/*
 * Draws a four-line performance panel in the bottom-left corner from a FrameProfile. While
 * visible, Draw paints it on each call but has Refresh rewrite the text only about four times a
 * second; in between it draws the same bytes again. Refresh fills the Line buffers through chained
 * calls, and Draw hands them to raylib as C strings, so each must stay zero-terminated.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The F3 readout in a corner of the window: frames per second, the median and worst frame of the last
/// second, the last frame's allocations, awake bodies and draw calls, and the mean milliseconds per part of
/// the frame. Its lines are formatted into fixed byte buffers a few times a second, so it allocates nothing.
/// </summary>
public sealed unsafe class FrameOverlay
{
    private const int LineCount = 4;
    private const int FontSize = 20;
    private const int Padding = 8;
    private const int LineHeight = FontSize + 4;

    /// <summary>
    /// Indexed by section number, so the order must match FrameSummary.Sections, with a label for
    /// each number below FrameProfile.SectionCount.
    /// </summary>
    private static readonly string[] SectionLabels =
        ["input", "fixed", "update list", "components", "routines", "tweens", "anim+audio", "scene", "ui", "swap"];

    private readonly Line[] lines = [new(160), new(160), new(160), new(160)];
    private long lastRefresh;

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    /// <summary>Draws the readout over the frame; call between BeginDrawing and EndDrawing, after the UI.</summary>
    public void Draw(FrameProfile profile, int screenHeight)
    {
        if (!Visible)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        // Frequency is ticks per second, so a quarter of it is 250 ms: 2,500,000 ticks at
        // 10,000,000 a second. Zero means the lines have not been filled yet.
        if (lastRefresh == 0 || now - lastRefresh >= Stopwatch.Frequency / 4)
        {
            lastRefresh = now;
            Refresh(profile);
        }

        int width = 0;
        for (int i = 0; i < LineCount; i++)
        {
            // Pinned so the garbage collector can't move the array while raylib reads it through
            // the raw pointer.
            fixed (byte* text = lines[i].Buffer)
            {
                width = Math.Max(width, Rl.MeasureText((sbyte*)text, FontSize));
            }
        }

        // 4 lines of 24 plus 8 make 104 pixels; in a window 720 high the box starts at 720 - 104 -
        // 8 = 608.
        int height = (LineCount * LineHeight) + Padding;
        int top = screenHeight - height - Padding;
        Rl.DrawRectangle(Padding, top, width + (2 * Padding), height, new RColor(0, 0, 0, 190));
        for (int i = 0; i < LineCount; i++)
        {
            fixed (byte* text = lines[i].Buffer)
            {
                Rl.DrawText((sbyte*)text, 2 * Padding, top + (Padding / 2) + (i * LineHeight), FontSize, i == 0 ? RColor.Yellow : RColor.RayWhite);
            }
        }
    }

    private void Refresh(FrameProfile profile)
    {
        FrameSummary summary = profile.SummarizeLastSecond();
        ref readonly FrameRecord last = ref profile.Last;

        lines[0].Clear().Number(summary.Frames).Text(" FPS   frame ").Number(summary.MedianMilliseconds, "F1")
            .Text(" ms median, ").Number(summary.WorstMilliseconds, "F1").Text(" ms worst");

        // Each call returns the same Line, so counts is lines[1] itself and the processor time
        // below is appended to it.
        Line counts = lines[1].Clear().Text("alloc ").Number(last.AllocatedBytes).Text(" B   awake bodies ").Number(last.AwakeBodies)
            .Text("   draw calls ").Number(last.DrawCalls);
        if (ThreadCpuTime.IsAvailable)
        {
            counts.Text("   cpu ").Number(last.CpuMilliseconds, "F1").Text(" ms");
        }

        for (int line = 2; line < LineCount; line++)
        {
            Line text = lines[line].Clear();
            // Sections 0 to 4 go on the third line, those from 5 on go on the fourth.
            int first = line == 2 ? 0 : 5;
            int end = line == 2 ? 5 : FrameProfile.SectionCount;
            for (int i = first; i < end; i++)
            {
                text.Text(i > first ? "  " : "").Text(SectionLabels[i]).Text(" ").Number(summary.Sections[i], "F2");
            }
        }
    }

    /// <summary>A zero-terminated ASCII line, rewritten in place; what does not fit is cut off.</summary>
    private sealed class Line(int capacity)
    {
        private readonly byte[] buffer = new byte[capacity];
        /// <summary>
        /// Bytes written, without the terminator; it stays at most capacity - 1, so buffer[length]
        /// has room for the zero.
        /// </summary>
        private int length;

        public byte[] Buffer => buffer;

        public Line Clear()
        {
            length = 0;
            buffer[0] = 0;
            return this;
        }

        public Line Text(string text)
        {
            for (int i = 0; i < text.Length && length < buffer.Length - 1; i++)
            {
                // Keeps only the low byte of each character, which is why the text must be ASCII.
                buffer[length++] = (byte)text[i];
            }

            buffer[length] = 0;
            return this;
        }

        public Line Number(long value)
        {
            // The span leaves out the last byte, kept for the zero. Unlike text, a number that
            // doesn't fit is dropped whole: at length 157 of 160 only 2 bytes are free, so 1234
            // fails and length stays 157.
            if (value.TryFormat(buffer.AsSpan(length, buffer.Length - 1 - length), out int written, default, CultureInfo.InvariantCulture))
            {
                length += written;
            }

            buffer[length] = 0;
            return this;
        }

        public Line Number(double value, string format)
        {
            // The invariant culture keeps the decimal point a dot: 16.66 with F1 gives 16.7.
            if (value.TryFormat(buffer.AsSpan(length, buffer.Length - 1 - length), out int written, format, CultureInfo.InvariantCulture))
            {
                length += written;
            }

            buffer[length] = 0;
            return this;
        }
    }
}
