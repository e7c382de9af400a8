/*
 * Reads the two text inputs of the chart. Read turns a CSV report into rows, finding columns by
 * header name and using Split for the header and the data lines alike; a missing column or short
 * line stops it with an exception. Finishes is lenient instead: it picks the lines it knows from a
 * summary, skips the rest, and returns game times in ascending order.
 */
using System.Globalization;
using System.Text;

namespace Beanstead.Tools.ReportChart;

/// <summary>One second of a balance report: the columns the chart draws.</summary>
public sealed record ReportRow(double Time, int Cafe, string Scene, string Day, int HeroCash, int LooseCash, long Earned, int Purchases)
{
    /// <summary>
    /// Names must match the header exactly, including case. Other columns are ignored.
    /// </summary>
    private static readonly string[] Needed = ["time_s", "cafe", "scene", "day", "hero_cash", "loose_cash", "earned", "purchases"];

    /// <summary>Reads a report by its header, so columns may be added or moved.</summary>
    public static List<ReportRow> Read(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        string header = reader.ReadLine() ?? throw new InvalidDataException("the file is empty");
        List<string> names = Split(header);
        var index = new Dictionary<string, int>();
        foreach (string name in Needed)
        {
            int at = names.IndexOf(name);
            // Checked before any data is read, so a missing column is reported by name. If a name
            // occurs twice, the first column is used.
            index[name] = at >= 0 ? at : throw new InvalidDataException($"the header has no column \"{name}\"");
        }

        var rows = new List<ReportRow>();
        int line = 1;
        for (string? text = reader.ReadLine(); text != null; text = reader.ReadLine())
        {
            line++;
            if (text.Length == 0 || text[0] == '#')
            {
                continue;
            }

            List<string> fields = Split(text);
            // Extra fields are let through, because lookups go by header position and never reach
            // them.
            if (fields.Count < names.Count)
            {
                throw new InvalidDataException($"line {line} has {fields.Count} fields, the header {names.Count}");
            }

            string Field(string name) => fields[index[name]];
            // Keeps "12.5" the same number whatever the machine's regional settings.
            CultureInfo c = CultureInfo.InvariantCulture;
            rows.Add(new ReportRow(
                double.Parse(Field("time_s"), NumberStyles.Float, c),
                int.Parse(Field("cafe"), NumberStyles.Integer, c),
                Field("scene"),
                Field("day"),
                int.Parse(Field("hero_cash"), NumberStyles.Integer, c),
                int.Parse(Field("loose_cash"), NumberStyles.Integer, c),
                long.Parse(Field("earned"), NumberStyles.Integer, c),
                int.Parse(Field("purchases"), NumberStyles.Integer, c)));
        }

        return rows;
    }

    /// <summary>Game times at which cafés were finished, from a summary's "cafe.N.started_at_s" and "cafe.N.finish_s" lines.</summary>
    public static List<double> Finishes(IEnumerable<string> summaryLines)
    {
        // Starts and finishes are gathered separately, so their lines may come in any order. A
        // repeated line replaces the earlier value.
        var started = new Dictionary<string, double>();
        var finished = new Dictionary<string, double>();
        foreach (string line in summaryLines)
        {
            // "cafe.2.finish_s: 245.5" splits at the first colon and space, then the key splits
            // into three parts, the middle one being the café.
            string[] parts = line.Split(": ", 2);
            string[] key = parts[0].Split('.');
            if (parts.Length != 2 || key.Length != 3 || key[0] != "cafe"
                || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                continue;
            }

            if (key[2] == "started_at_s")
            {
                started[key[1]] = value;
            }
            else if (key[2] == "finish_s")
            {
                finished[key[1]] = value;
            }
        }

        // A finish is counted from its café's start: started at 300 with a finish of 245.5 gives
        // 545.5. A café with no start line is left out.
        return [.. finished.Where(f => started.ContainsKey(f.Key)).Select(f => started[f.Key] + f.Value).Order()];
    }

    // RFC 4180 fields: commas split, double quotes enclose, a doubled quote inside stands for one.
    private static List<string> Split(string line)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // The pair must be tested before the single quote, which would end the quoted
                // part. The field "a,""b""" is read as a,"b" with its comma kept.
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    field.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c == ',')
            {
                fields.Add(field.ToString());
                field.Clear();
            }
            else
            {
                field.Append(c);
            }
        }

        // The last field has no comma after it, so it is added here; "a,b," gives three fields,
        // the third empty.
        fields.Add(field.ToString());
        return fields;
    }
}
