/*
 * Turns Icons.All into icons.png and its manifest icons.json. The list's own indices and any
 * existing manifest are checked first; then the icons are drawn onto one shared Canvas, scanned
 * for contact with their cell edges and encoded in memory. With --verify the two buffers are
 * compared with the files on disk and nothing is written; otherwise both files are replaced. The
 * exit code is 2 for bad arguments, 1 for an index conflict or a failed verify, and 0 for success.
 */
using System.Text.Json;
using Beanstead.Tools.IconSheet;
using Beanstead.Tools.Shared;

// Draws the icon sheet and its index. The indices in icons.json are a contract: if the file exists, every
// icon it lists must keep its index, or the run stops before writing anything.
const int cellSize = 128;
const int columns = 8;

string? outDir = null;
var verify = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // As the last argument, with no value after it, --out drops to the default case and is
        // reported as unknown.
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--verify":
            verify = true;
            break;
        default:
            Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
            PrintUsage();
            return 2;
    }
}

if (outDir is null)
{
    PrintUsage();
    return 2;
}

var icons = Icons.All;
for (var i = 0; i < icons.Count; i++)
{
    if (icons[i].Index != i)
    {
        Console.Error.WriteLine($"Icon '{icons[i].Name}' is listed at position {i} but claims index {icons[i].Index}.");
        return 1;
    }
}

var jsonPath = Path.Combine(outDir, "icons.json");
var pngPath = Path.Combine(outDir, "icons.png");
if (File.Exists(jsonPath))
{
    var problems = CheckStable(File.ReadAllText(jsonPath), icons, cellSize, columns);
    if (problems.Count > 0)
    {
        foreach (var problem in problems)
        {
            Console.Error.WriteLine(problem);
        }

        Console.Error.WriteLine("Existing indices must not change: append new icons at the end instead.");
        return 1;
    }
}

// Rounds up to whole rows: 29 icons in 8 columns give (29 + 7) / 8 = 4, hence a sheet of 1024 x
// 512.
var rows = (icons.Count + columns - 1) / columns;
var canvas = new Canvas(columns * cellSize, rows * cellSize);
foreach (var icon in icons)
{
    var painter = new Painter(canvas, icon.Index % columns * cellSize, icon.Index / columns * cellSize, cellSize);
    icon.Draw(painter);
}

var rgba = canvas.ToRgba8();
foreach (var icon in icons)
{
    // Only warns; the files are still written and the exit code does not change.
    if (TouchesEdge(rgba, canvas.Width, icon.Index % columns * cellSize, icon.Index / columns * cellSize, cellSize))
    {
        Console.WriteLine($"warning: icon '{icon.Name}' reaches the edge of its cell and will bleed when filtered");
    }
}

var png = PngWriter.Encode(canvas.Width, canvas.Height, rgba);
var json = Manifest(icons, cellSize, columns, rows);

if (verify)
{
    // Compares raw bytes, so a change in PNG encoding or JSON layout counts as a difference even
    // if the picture is the same.
    var same = File.Exists(pngPath) && File.ReadAllBytes(pngPath).AsSpan().SequenceEqual(png)
        && File.Exists(jsonPath) && File.ReadAllBytes(jsonPath).AsSpan().SequenceEqual(json);
    Console.WriteLine(same ? "verify: icons.png and icons.json match" : "verify: output differs from the files on disk");
    return same ? 0 : 1;
}

Directory.CreateDirectory(outDir);
File.WriteAllBytes(pngPath, png);
File.WriteAllBytes(jsonPath, json);
Console.WriteLine($"{icons.Count} icons, {canvas.Width}x{canvas.Height} px, {png.Length / 1024.0:F0} KB: {pngPath}");
foreach (var icon in icons)
{
    Console.WriteLine($"{icon.Index,3}  {icon.Name}");
}

return 0;

// Any visible pixel in the outer two pixels of a cell.
static bool TouchesEdge(byte[] rgba, int width, int left, int top, int size)
{
    for (var y = 0; y < size; y++)
    {
        for (var x = 0; x < size; x++)
        {
            var border = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
            // Reads the alpha byte; 8 or less out of 255 is too faint to count.
            if (border && rgba[((((top + y) * width) + left + x) * 4) + 3] > 8)
            {
                return true;
            }
        }
    }

    return false;
}

static List<string> CheckStable(string existingJson, IReadOnlyList<IconDef> icons, int cellSize, int columns)
{
    var problems = new List<string>();
    using var document = JsonDocument.Parse(existingJson);
    var root = document.RootElement;
    // A change in either would give an index a different pixel rectangle even with every name in
    // place.
    if (root.GetProperty("cellSize").GetInt32() != cellSize || root.GetProperty("columns").GetInt32() != columns)
    {
        problems.Add("The existing sheet has a different cell size or column count.");
    }

    foreach (var entry in root.GetProperty("icons").EnumerateArray())
    {
        var index = entry.GetProperty("index").GetInt32();
        var name = entry.GetProperty("name").GetString();
        // The count test comes first so that an index past a shortened list is reported instead of
        // failing the lookup. Only entries in the old manifest are walked, so icons appended to
        // the list pass. An icon renamed in place is reported as gone, because it is looked up by
        // its old name.
        if (index >= icons.Count || icons[index].Name != name)
        {
            var now = icons.FirstOrDefault(i => i.Name == name);
            problems.Add(now is null
                ? $"Icon '{name}' (index {index}) is gone."
                : $"Icon '{name}' moved from index {index} to {now.Index}.");
        }
    }

    return problems;
}

static byte[] Manifest(IReadOnlyList<IconDef> icons, int cellSize, int columns, int rows)
{
    using var stream = new MemoryStream();
    // The writer buffers its output, so its block must close before the final newline goes to the
    // stream; otherwise the newline could land ahead of the JSON.
    using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
    {
        json.WriteStartObject();
        json.WriteString("image", "icons.png");
        json.WriteNumber("cellSize", cellSize);
        json.WriteNumber("columns", columns);
        json.WriteNumber("rows", rows);
        json.WriteStartArray("icons");
        foreach (var icon in icons)
        {
            json.WriteStartObject();
            json.WriteNumber("index", icon.Index);
            json.WriteString("name", icon.Name);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    stream.WriteByte((byte)'\n');
    return stream.ToArray();
}

static void PrintUsage() => Console.Error.WriteLine("usage: IconSheet --out <UI folder> [--verify]");
