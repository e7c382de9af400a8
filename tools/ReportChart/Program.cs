using System.Globalization;
using Beanstead.Tools.ReportChart;
using Beanstead.Tools.Shared;

// Draws a balance report (the game's --report CSV) as a PNG: the hero's cash over game time, cash lying on the
// floor on top of it, the cash earned so far on its own scale, days and cafés as vertical lines, purchases as dots,
// and, when the summary lies beside the report, each café's finish.
string? input = null;
string? output = null;
int? cafe = null;
int width = 1200;
int height = 560;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--cafe" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int number):
            cafe = number;
            i++;
            break;
        case "--width" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w >= 400:
            width = w;
            i++;
            break;
        case "--height" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h >= 240:
            height = h;
            i++;
            break;
        default:
            if (input == null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                input = args[i];
                break;
            }

            Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
            PrintUsage();
            return 2;
    }
}

if (input == null)
{
    PrintUsage();
    return 2;
}

List<ReportRow> rows;
try
{
    rows = ReportRow.Read(input);
}
catch (Exception exception) when (exception is IOException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine($"Can't read {input}: {exception.Message}");
    return 1;
}

if (cafe is int only)
{
    rows = rows.FindAll(r => r.Cafe == only);
}

rows.RemoveAll(r => r.Cafe == 0);
if (rows.Count < 2)
{
    Console.Error.WriteLine($"{input} has too few rows{(cafe != null ? $" for café {cafe}" : "")} to draw.");
    return 1;
}

output ??= Path.ChangeExtension(input, ".png");

// The summary beside the report (FILE.summary.txt) says when each café was finished.
string summaryPath = Path.Combine(Path.GetDirectoryName(input) ?? "", Path.GetFileNameWithoutExtension(input) + ".summary.txt");
List<double> finishes = File.Exists(summaryPath) ? ReportRow.Finishes(File.ReadAllLines(summaryPath)) : [];
ChartCanvas canvas = ChartPainter.Draw(rows, finishes, width, height);
PngWriter.Write(output, canvas.Width, canvas.Height, canvas.Pixels);
Console.WriteLine($"Wrote {output} ({rows.Count} rows, {rows[^1].Time - rows[0].Time:0} s of game time)");
return 0;

static void PrintUsage() => Console.Error.WriteLine(
    "Usage: ReportChart REPORT.csv [--out CHART.png] [--cafe N] [--width W] [--height H]");
