/*
 * Works in stages: parse the arguments, render each variant in parallel, encode the results in
 * memory, print the report, then either compare with the output folder or write to it. The files
 * dictionary links the later stages, since verifying, writing and removing stale clips all go by
 * its relative paths. The exit code is 0 on success, 1 when verification finds a difference and 2
 * for bad arguments.
 */
using System.Globalization;
using System.Text.Json;
using Beanstead.Tools.Synth;
using Beanstead.Tools.Synth.Catalog;
using Beanstead.Tools.Synth.Dsp;

// Renders every sound, music loop and ambience loop, writes them as WAV files with a clips.json manifest,
// and prints each file's levels. Same inputs, same bytes: all randomness is seeded from file names.
string? outDir = null;
string? waveformPath = null;
var verify = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends a flag with no value after it to the default case, and ++i consumes the
        // value so the loop does not read it as another flag.
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--waveform" when i + 1 < args.Length:
            waveformPath = args[++i];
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

// Verifying needs the folder too, as that is what it compares against.
if (outDir is null)
{
    PrintUsage();
    return 2;
}

var specs = Sounds.All.Concat(Tunes.All).Concat(Ambience.All).ToList();
// One job per variant, in catalogue order: a spec with 3 variants adds jobs 0, 1 and 2.
var jobs = specs.SelectMany(spec => Enumerable.Range(0, spec.Variants).Select(v => (Spec: spec, Variant: v))).ToList();
// Each job fills only its own slot, so the workers need no lock and the report order does not
// depend on which finishes first.
var results = new (string RelativePath, short[] Pcm, double Limited)[jobs.Count];

Parallel.For(0, jobs.Count, j =>
{
    var (spec, variant) = jobs[j];
    var fileName = spec.FileName(variant);
    // Each job has its own generator, so thread scheduling cannot change the output. Renaming a
    // file changes its seed.
    var clip = spec.Render(Rng.FromName(fileName), variant);
    if (spec.Kind == ClipKind.Sound)
    {
        // Sub-bass and offset only waste headroom (loops are filtered by their own recipes).
        clip.Filter(new OnePoleHighPass(40.0));
        // Trimming comes before the fades so that they apply to the final ends. Loops skip this,
        // as a changed length would break their seam.
        clip = clip.TrimTail();
        clip.FadeEdges(0.001, 0.005);
    }

    // Comes last because filtering and trimming both alter the RMS and peak it measures.
    var limited = Levels.Normalise(clip, spec.TargetRmsDb);
    results[j] = ($"{spec.Folder}/{fileName}", WavFile.Quantise(clip.Samples), limited);
});

// Ordinal order is the same under any culture. Relative paths must be unique, or a later clip
// replaces an earlier one.
var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
foreach (var (relativePath, pcm, _) in results)
{
    files[relativePath] = WavFile.Encode(pcm);
}

// The separator is trimmed first because GetFileName returns an empty string for a path that ends
// in one: "content/Audio/" gives "Audio".
var prefix = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)));
files["clips.json"] = Manifest(specs, prefix);

Console.WriteLine($"{"file",-40} {"seconds",8} {"peak dBFS",10} {"RMS dBFS",9} {"knee dB",8}");
long totalBytes = 0;
var rows = new List<(string, short[])>();
foreach (var (relativePath, pcm, limited) in results)
{
    // Widening to int matters because Math.Abs throws on the lowest short. Max throws on an empty
    // sequence, hence the length check.
    var peak = pcm.Length == 0 ? 0 : pcm.Max(s => Math.Abs((int)s)) / 32767.0;
    // Dividing by at least 1 gives an empty clip an RMS of 0 instead of NaN.
    var rms = Math.Sqrt(pcm.Sum(s => (double)s * s) / Math.Max(1, pcm.Length)) / 32767.0;
    var seconds = (double)pcm.Length / Audio.SampleRate;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{relativePath,-40} {seconds,8:F2} {Audio.Db(peak),10:F1} {Audio.Db(rms),9:F1} {limited,8:F1}"));
    totalBytes += files[relativePath].Length;
    rows.Add((string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileNameWithoutExtension(relativePath)} {seconds:F2}S {Audio.Db(peak):F1}/{Audio.Db(rms):F1}"), pcm));
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{results.Length} clips, {totalBytes / 1048576.0:F2} MB of audio"));

if (waveformPath is not null)
{
    WaveformSheet.Write(waveformPath, rows);
    Console.WriteLine($"waveforms: {waveformPath}");
}

// Compares byte for byte, manifest included, and counts a missing file as different. It returns
// before the writes and deletions below, so the clips on disk stay as they were.
if (verify)
{
    var mismatches = 0;
    foreach (var (relativePath, bytes) in files)
    {
        var path = Path.Combine(outDir, relativePath);
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Console.WriteLine($"differs: {relativePath}");
            mismatches++;
        }
    }

    Console.WriteLine(mismatches == 0 ? "verify: every file matches" : $"verify: {mismatches} files differ");
    return mismatches == 0 ? 0 : 1;
}

foreach (var (relativePath, bytes) in files)
{
    var path = Path.Combine(outDir, relativePath);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
}

// Clips no longer in the catalogue would otherwise linger in the content folder.
foreach (var folder in new[] { "Sounds", "Music", "Ambience" })
{
    var directory = Path.Combine(outDir, folder);
    // Enumerating a missing folder throws, so this relies on the writes above having created it.
    // Any .wav directly in these folders that this run did not produce is deleted, even one put
    // there by hand.
    foreach (var stale in Directory.EnumerateFiles(directory, "*.wav"))
    {
        // The key is rebuilt with a forward slash to match the dictionary, whatever separator the
        // platform uses.
        if (!files.ContainsKey($"{folder}/{Path.GetFileName(stale)}"))
        {
            File.Delete(stale);
            Console.WriteLine($"removed stale {folder}/{Path.GetFileName(stale)}");
        }
    }
}

return 0;

static byte[] Manifest(IReadOnlyList<ClipSpec> specs, string prefix)
{
    using var stream = new MemoryStream();
    // The inner using ends before the newline is added, which flushes the writer's buffered JSON
    // into the stream first.
    using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
    {
        json.WriteStartObject();
        json.WriteNumber("sampleRate", Audio.SampleRate);
        json.WriteString("pathsRelativeTo", "content/Resources");

        json.WriteStartArray("sounds");
        // Sorting by id keeps this list steady when catalogue entries are reordered; the loops
        // below keep catalogue order.
        foreach (var spec in specs.Where(s => s.Kind == ClipKind.Sound).OrderBy(s => s.Id))
        {
            json.WriteStartObject();
            json.WriteNumber("id", spec.Id);
            json.WriteString("name", spec.Name);
            json.WriteStartArray("variants");
            for (var v = 0; v < spec.Variants; v++)
            {
                json.WriteStringValue($"{prefix}/{spec.Folder}/{spec.FileName(v)}");
            }

            json.WriteEndArray();
            json.WriteNumber("volume", spec.Volume);
            json.WriteEndObject();
        }

        json.WriteEndArray();

        foreach (var (kind, key) in new[] { (ClipKind.Music, "music"), (ClipKind.Ambience, "ambience") })
        {
            json.WriteStartArray(key);
            foreach (var spec in specs.Where(s => s.Kind == kind))
            {
                json.WriteStartObject();
                json.WriteString("name", spec.Name);
                // Loops list variant 0 only, as the entry holds a single path.
                json.WriteString("path", $"{prefix}/{spec.Folder}/{spec.FileName(0)}");
                json.WriteNumber("volume", spec.Volume);
                json.WriteBoolean("loop", true);
                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    stream.WriteByte((byte)'\n');
    return stream.ToArray();
}

static void PrintUsage() =>
    Console.Error.WriteLine("usage: Synth --out <Audio folder> [--waveform <sheet.png>] [--verify]");
