/*
 * Renders clips into one RGBA pixel buffer and hands it to PngWriter as a single image. Write
 * gives each row a striped background, a label on the left and a plot on the right, in which each
 * pixel column sums up a slice of the samples. Everything goes through the local Put, which
 * overwrites rather than blends, so the order of drawing decides what stays visible.
 */
using Beanstead.Tools.Shared;

namespace Beanstead.Tools.Synth;

/// <summary>
/// Draws every clip as one labelled row: the waveform's min/max envelope, its RMS band, and lines at the
/// -1 dBFS ceiling, so levels can be checked by eye without a speaker.
/// </summary>
public static class WaveformSheet
{
    private const int Width = 1400;
    private const int RowHeight = 56;
    private const int LabelWidth = 480;
    private const int Scale = 2;

    public static void Write(string path, IReadOnlyList<(string Label, short[] Pcm)> rows)
    {
        var height = rows.Count * RowHeight;
        var pixels = new byte[Width * height * 4];

        void Put(int x, int y, (byte R, byte G, byte B) c)
        {
            // Pixels outside the image are dropped, so labels and peaks need no bounds checks of
            // their own.
            if (x < 0 || y < 0 || x >= Width || y >= height)
            {
                return;
            }

            var i = ((y * Width) + x) * 4;
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = 255;
        }

        var background = ((byte)28, (byte)30, (byte)36);
        var stripe = ((byte)36, (byte)39, (byte)46);
        var text = ((byte)230, (byte)230, (byte)220);
        var wave = ((byte)110, (byte)200, (byte)140);
        var rmsBand = ((byte)60, (byte)120, (byte)90);
        var ceiling = ((byte)200, (byte)80, (byte)80);
        var axis = ((byte)70, (byte)74, (byte)84);

        for (var r = 0; r < rows.Count; r++)
        {
            var top = r * RowHeight;
            for (var y = top; y < top + RowHeight; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    Put(x, y, r % 2 == 0 ? background : stripe);
                }
            }

            var (label, pcm) = rows[r];
            TinyFont.Draw(label, 8, top + ((RowHeight - (TinyFont.Height * Scale)) / 2), Scale, (x, y) => Put(x, y, text));

            var mid = top + (RowHeight / 2);
            var half = (RowHeight / 2) - 3;
            var plotWidth = Width - LabelWidth - 10;
            var ceilingLevel = Audio.Linear(Levels.PeakCeilingDb);
            double sum = 0.0;
            foreach (var s in pcm)
            {
                sum += (double)s * s;
            }

            // An empty clip gets 0 instead of a division by zero; 32767 matches the full scale
            // used by WavFile.Quantise.
            var rms = pcm.Length == 0 ? 0.0 : Math.Sqrt(sum / pcm.Length) / 32767.0;
            for (var x = 0; x < plotWidth; x++)
            {
                var px = LabelWidth + x;
                Put(px, mid, axis);
                Put(px, mid - (int)(ceilingLevel * half), ceiling);
                Put(px, mid + (int)(ceilingLevel * half), ceiling);

                // Column x covers an equal share of the clip, with long arithmetic so the product
                // can't overflow: 91,000 samples over 910 columns give 100 each. A clip shorter
                // than the plot still gets one sample per column through the Max below.
                var from = (int)((long)x * pcm.Length / plotWidth);
                var to = Math.Max(from + 1, (int)((long)(x + 1) * pcm.Length / plotWidth));
                // Starting from 0 makes the envelope always reach the centre line, so silence is
                // drawn as a single pixel.
                double low = 0.0, high = 0.0;
                for (var i = from; i < to && i < pcm.Length; i++)
                {
                    var v = pcm[i] / 32767.0;
                    low = Math.Min(low, v);
                    high = Math.Max(high, v);
                }

                for (var y = mid - (int)Math.Round(high * half); y <= mid - (int)Math.Round(low * half); y++)
                {
                    var inRms = Math.Abs(y - mid) <= rms * half;
                    Put(px, y, inRms ? rmsBand : wave);
                }
            }
        }

        PngWriter.Write(path, Width, height, pixels);
    }
}
