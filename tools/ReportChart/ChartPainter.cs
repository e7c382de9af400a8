/*
 * Turns report rows and café finish times into a finished canvas. Draw first fixes the margins and
 * scales, then paints from back to front: grid and axes, day and café marks, finishes, the data
 * lines, purchase dots, and last the title and legend. Time runs along x, while cash and earned
 * each have their own vertical scale over the same plot area, with tops chosen by NiceCeiling.
 * Moving a block changes what covers what.
 */
using System.Globalization;

namespace Beanstead.Tools.ReportChart;

/// <summary>Lays out and draws the cash chart of a report.</summary>
public static class ChartPainter
{
    private const uint Background = 0xfbf7f0ff;
    private const uint Grid = 0x3a2a1a1c;
    private const uint Axis = 0x4a3a2aff;
    private const uint Ink = 0x3a2a1aff;
    private const uint Cash = 0x2e9e4fff;
    private const uint Loose = 0x9fd8a8ff;
    private const uint Earned = 0x3f6fc8ff;
    private const uint Purchase = 0xe07a1fff;
    private const uint Day = 0x8a6a4aa0;
    private const uint Cafe = 0x5a3a1aff;
    private const uint Finish = 0xc0392bff;

    public static ChartCanvas Draw(IReadOnlyList<ReportRow> rows, IReadOnlyList<double> finishes, int width, int height)
    {
        var canvas = new ChartCanvas(width, height, Background);
        // Room around the plot for axis labels, title and legend. A 1200 by 560 picture leaves a
        // plot of 1046 by 430.
        const int left = 74;
        const int right = 80;
        const int top = 68;
        const int bottom = 62;
        int plotWidth = width - left - right;
        int plotHeight = height - top - bottom;
        // Needs at least one row, and takes the first and last as the ends of the time axis, so
        // rows must come in time order.
        double start = rows[0].Time;
        double end = rows[^1].Time;
        // At least one second, so that X never divides by zero when the rows share one time.
        double span = Math.Max(1, end - start);
        // Scaled to the sum because the floor cash is drawn stacked on the hero's.
        double cashMax = NiceCeiling(rows.Max(r => r.HeroCash + r.LooseCash));
        // Earned is plotted as the gain since the first row, so a chart that starts partway
        // through a game still begins at zero.
        long earnedFrom = rows[0].Earned;
        double earnedMax = NiceCeiling(rows.Max(r => r.Earned - earnedFrom));
        float X(double t) => (float)(left + ((t - start) / span * plotWidth));
        // Pixel rows grow downwards, so values are subtracted from the bottom edge: with a top of
        // 500 and a plot height of 430, 250 lands at 68 + 430 - 215 = 283.
        float YCash(double v) => (float)(top + plotHeight - (v / cashMax * plotHeight));
        float YEarned(double v) => (float)(top + plotHeight - (v / earnedMax * plotHeight));

        // Grid and axes: minutes along the bottom, cash on the left, earned on the right.
        double minutes = span / 60;
        // A wider step for longer spans keeps the labels apart: 8 minutes gives a mark each
        // minute, 30 minutes one every 5.
        double tick = minutes <= 4 ? 0.5 : minutes <= 10 ? 1 : minutes <= 25 ? 2 : minutes <= 60 ? 5 : 10;
        // The small allowance keeps the last mark when rounding leaves the span a hair under a
        // whole step.
        for (double m = 0; m <= minutes + 1e-9; m += tick)
        {
            float x = X(start + (m * 60));
            canvas.Line(x, top, x, top + plotHeight, 1, Grid);
            string label = m.ToString(tick < 1 ? "0.0" : "0", CultureInfo.InvariantCulture);
            canvas.Text((int)x - (TinyFont.Measure(label, 2) / 2), top + plotHeight + 10, label, 2, Ink);
        }

        // Both scales share six grid lines. NiceCeiling returns values whose fifths are whole
        // numbers, such as 25 or 500, so the "0" format loses nothing.
        for (int i = 0; i <= 5; i++)
        {
            double value = cashMax * i / 5;
            float y = YCash(value);
            canvas.Line(left, y, left + plotWidth, y, 1, Grid);
            string label = value.ToString("0", CultureInfo.InvariantCulture);
            canvas.Text(left - 10 - TinyFont.Measure(label, 2), (int)y - 7, label, 2, Cash);
            string earnedLabel = (earnedMax * i / 5).ToString("0", CultureInfo.InvariantCulture);
            canvas.Text(left + plotWidth + 10, (int)y - 7, earnedLabel, 2, Earned);
        }

        canvas.Line(left, top, left, top + plotHeight, 2, Axis);
        canvas.Line(left, top + plotHeight, left + plotWidth, top + plotHeight, 2, Axis);
        canvas.Line(left + plotWidth, top, left + plotWidth, top + plotHeight, 2, Axis);
        string axis = "GAME MINUTES";
        canvas.Text(left + ((plotWidth - TinyFont.Measure(axis, 2)) / 2), height - 22, axis, 2, Ink);

        // Days (dashed) and cafés (solid), labelled at the top.
        for (int i = 0; i < rows.Count; i++)
        {
            // A café change wins over a day change on the same row, so one row gets one label. The
            // first row is labelled as a new café but gets no line, as the axis already stands
            // there.
            bool newCafe = i == 0 || rows[i].Cafe != rows[i - 1].Cafe;
            bool newDay = i > 0 && !newCafe && rows[i].Day != rows[i - 1].Day;
            if (!newCafe && !newDay)
            {
                continue;
            }

            float x = X(rows[i].Time);
            if (newCafe && i > 0)
            {
                canvas.Line(x, top, x, top + plotHeight, 2, Cafe);
            }
            else if (newDay)
            {
                canvas.DashedVertical((int)x, top, top + plotHeight, 6, Day);
            }

            string label = newCafe ? rows[i].Scene : DayLabel(rows[i].Day);
            // The OR makes the day colour opaque for its text, while the dashes keep their
            // translucent alpha.
            canvas.Text((int)x + 4, top + 6, label, 2, newCafe ? Cafe : Day | 0xff);
        }

        foreach (double finish in finishes)
        {
            // A finish up to one second after the last row still counts; the Min below pulls it
            // back inside the right edge.
            if (finish < start || finish > end + 1)
            {
                continue;
            }

            float x = Math.Min(X(finish), left + plotWidth - 1);
            canvas.Line(x, top, x, top + plotHeight, 2, Finish);
            // Set to the left of its line, as café and day labels go to the right of theirs.
            canvas.Text((int)x - 4 - TinyFont.Measure("FINISH", 2), top + 6, "FINISH", 2, Finish);
        }

        // Cash on the floor stacked on the hero's, then the hero's, then earned, then purchases.
        for (int i = 1; i < rows.Count; i++)
        {
            ReportRow a = rows[i - 1];
            ReportRow b = rows[i];
            // No line joins two cafés, since each one's cash is drawn as a separate curve. Earned,
            // below, runs on across the change.
            if (a.Cafe != b.Cafe)
            {
                continue;
            }

            canvas.Line(X(a.Time), YCash(a.HeroCash + a.LooseCash), X(b.Time), YCash(b.HeroCash + b.LooseCash), 2, Loose);
        }

        for (int i = 1; i < rows.Count; i++)
        {
            ReportRow a = rows[i - 1];
            ReportRow b = rows[i];
            canvas.Line(X(a.Time), YEarned(a.Earned - earnedFrom), X(b.Time), YEarned(b.Earned - earnedFrom), 2, Earned);
            if (a.Cafe == b.Cafe)
            {
                canvas.Line(X(a.Time), YCash(a.HeroCash), X(b.Time), YCash(b.HeroCash), 2.5f, Cash);
            }
        }

        for (int i = 1; i < rows.Count; i++)
        {
            // Purchases is a running count, so a rise marks a purchase; a rise of two between rows
            // still gives one dot.
            if (rows[i].Purchases > rows[i - 1].Purchases)
            {
                // Paying takes a few seconds: the dot sits at the cash held just before it began.
                int before = 0;
                // Takes the highest hero cash of up to four earlier rows: 120, 120, 80, 40 gives
                // 120. Rows from another café count as 0.
                for (int j = Math.Max(0, i - 4); j < i; j++)
                {
                    before = Math.Max(before, rows[j].Cafe == rows[i].Cafe ? rows[j].HeroCash : 0);
                }

                canvas.Disc(X(rows[i].Time), YCash(before), 5, Purchase);
            }
        }

        // Title and legend.
        string scenes = string.Join(", ", rows.Select(r => r.Scene).Distinct());
        canvas.Text(left, 14, $"{scenes}: CASH OVER TIME", 3, Ink);
        (uint Color, string Text, bool IsDot)[] legend =
        [
            (Cash, "HERO CASH", false), (Loose, "+ ON THE FLOOR", false), (Earned, "EARNED (RIGHT)", false), (Purchase, "PURCHASE", true),
        ];
        // Each entry is 24 pixels for the sample and its gap, the text, then 18 to the next entry.
        // The last 18 is taken off so the legend ends flush with the plot's right edge.
        int legendWidth = legend.Sum(entry => 24 + TinyFont.Measure(entry.Text, 2) + 18) - 18;
        int legendX = width - right - legendWidth;
        foreach ((uint color, string text, bool isDot) in legend)
        {
            if (isDot)
            {
                canvas.Disc(legendX + 9, 45, 5, color);
            }
            else
            {
                canvas.Line(legendX, 45, legendX + 18, 45, 3, color);
            }

            canvas.Text(legendX + 24, 38, text, 2, Ink);
            legendX += 24 + TinyFont.Measure(text, 2) + 18;
        }

        return canvas;
    }

    /// <summary>
    /// "Level3" becomes "DAY 3"; other periods are shown unchanged.
    /// </summary>
    private static string DayLabel(string period)
        => period.StartsWith("Level", StringComparison.Ordinal) ? "DAY " + period["Level".Length..] : period;

    // 1, 2 or 5 times a power of ten, at least the value (and at least 10).
    private static double NiceCeiling(double value)
    {
        // The floor of 10 also keeps zero and negative values away from the logarithm.
        value = Math.Max(10, value);
        double power = Math.Pow(10, Math.Floor(Math.Log10(value)));
        // The steps include 2.5. For 230 the power is 100, and 250 is the first step that reaches
        // it; 730 goes on to 1000.
        foreach (double step in new[] { 1, 2, 2.5, 5, 10 })
        {
            if (step * power >= value)
            {
                return step * power;
            }
        }

        return 10 * power;
    }
}
