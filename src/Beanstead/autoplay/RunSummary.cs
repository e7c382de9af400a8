/*
 * Holds the totals and per-café figures of an autoplay run and turns them into "key: value" text
 * and back. Write walks the object in a fixed order, sending each value through one formatter.
 * Parse splits the text into lines, sets run-wide keys directly and hands café keys to a helper
 * that finds or creates the café. Day values are gathered in a dictionary during the scan and
 * become day records only after the last line. A key added to Write needs a matching case in the
 * parsing code, or it is silently dropped on reading.
 */
using System.Globalization;
using System.Text;

namespace Beanstead.Autoplay;

/// <summary>How a day of a café went: its narrative period and when it ended, in seconds since the café began.</summary>
public sealed record DaySummary(string Period, double Start, double End)
{
    /// <summary>
    /// Derived from the two times and not written to the file, so a day from 12.5 to 72.5 gives 60
    /// again after parsing.
    /// </summary>
    public double Seconds => End - Start;
}

/// <summary>How one café went; every time is in seconds since the café's world was ready.</summary>
public sealed class CafeSummary
{
    public int Number { get; set; }

    public string Scene { get; set; } = "";

    /// <summary>Game time of the café's start, since the run began.</summary>
    public double StartedAt { get; set; }

    /// <summary>
    /// Null leaves the line out of the file, and a missing line reads back as null, so "none" stays
    /// distinct from a purchase at 0 seconds.
    /// </summary>
    public double? FirstPurchase { get; set; }

    public List<DaySummary> Days { get; } = [];

    public double? Finish { get; set; }

    public int? CashAtFinish { get; set; }

    /// <summary>Seconds from the finish to the next café's world being ready.</summary>
    public double? NextCafeAfter { get; set; }

    public double IdleSeconds { get; set; }

    public double LongestIdle { get; set; }

    public int Served { get; set; }

    public int Lost { get; set; }

    public int Purchases { get; set; }
}

/// <summary>
/// The end of a balance report, written beside it as FILE.summary.txt: plain "key: value" lines, one café's keys
/// under "cafe.N.", times in seconds. <see cref="Parse"/> reads it back (the café test does).
/// </summary>
public sealed class RunSummary
{
    /// <summary>
    /// These go into the file as they stand; Parse stores whatever text it finds and does not check
    /// it against them.
    /// </summary>
    public const string Finished = "finished";
    public const string Stuck = "stuck";
    public const string Stopped = "stopped";

    /// <summary>
    /// Starts as stopped, so a run that never sets a result, or a text without a result line, reads
    /// as stopped.
    /// </summary>
    public string Result { get; set; } = Stopped;

    public string Reason { get; set; } = "";

    public int? Seed { get; set; }

    public double GameSeconds { get; set; }

    public List<CafeSummary> Cafes { get; } = [];

    public int Served { get; set; }

    public int Lost { get; set; }

    public double MeanWait { get; set; }

    public int Purchases { get; set; }

    public long Earned { get; set; }

    public double IdleSeconds { get; set; }

    public double LongestIdle { get; set; }

    public double FrameMsMean { get; set; }

    public double FrameMsMax { get; set; }

    public int StuckReplans { get; set; }

    /// <summary>The nearest the hero's centre came to a wall or furniture while walking, in metres.</summary>
    public double LeastClearance { get; set; }

    /// <summary>Frames in which the hero's body touched a wall or furniture while walking.</summary>
    public int WallContacts { get; set; }

    /// <summary>The bounds checked against the targets, one line each.</summary>
    public List<string> Checks { get; } = [];

    /// <summary>What the player saw last: free text, one line each.</summary>
    public List<string> LastState { get; } = [];

    /// <summary>
    /// Lists are written in their current order, and doubles are rounded to three decimals, so a
    /// parsed copy can differ slightly from the object written.
    /// </summary>
    public string Write()
    {
        var text = new StringBuilder();
        // A null value produces no line at all, which is how optional figures are marked as
        // absent. The line break is a plain '\n' on every platform.
        void Line(string key, object? value)
        {
            if (value != null)
            {
                text.Append(key).Append(": ").Append(Format(value)).Append('\n');
            }
        }

        Line("result", Result);
        // An empty reason is turned into null to suppress its line; Parse then leaves the property
        // at its empty default, so the round trip still matches.
        Line("reason", Reason.Length > 0 ? Reason : null);
        Line("seed", Seed);
        Line("game_s", GameSeconds);
        // For the reader of the file only: Parse has no case for this key and rebuilds the list
        // from the "cafe.N." keys.
        Line("cafes", Cafes.Count);
        Line("served", Served);
        Line("lost_to_anger", Lost);
        Line("mean_wait_s", MeanWait);
        Line("purchases", Purchases);
        Line("earned", Earned);
        Line("idle_s", IdleSeconds);
        Line("longest_idle_s", LongestIdle);
        Line("frame_ms_mean", FrameMsMean);
        Line("frame_ms_max", FrameMsMax);
        Line("stuck_replans", StuckReplans);
        Line("least_clearance_m", LeastClearance);
        Line("wall_contacts", WallContacts);
        foreach (CafeSummary cafe in Cafes)
        {
            // N is the café's own Number, not its list position, so two cafés sharing a number
            // would merge into one on reading.
            string prefix = $"cafe.{cafe.Number}.";
            Line(prefix + "scene", cafe.Scene);
            Line(prefix + "started_at_s", cafe.StartedAt);
            Line(prefix + "first_purchase_s", cafe.FirstPurchase);
            for (int i = 0; i < cafe.Days.Count; i++)
            {
                DaySummary day = cafe.Days[i];
                // Days have no number of their own, so their position counted from 1 is used: the
                // first day of café 2 gets "cafe.2.day.1.period".
                Line($"{prefix}day.{i + 1}.period", day.Period);
                Line($"{prefix}day.{i + 1}.start_s", day.Start);
                Line($"{prefix}day.{i + 1}.end_s", day.End);
            }

            Line(prefix + "finish_s", cafe.Finish);
            Line(prefix + "cash_at_finish", cafe.CashAtFinish);
            Line(prefix + "next_cafe_after_s", cafe.NextCafeAfter);
            Line(prefix + "idle_s", cafe.IdleSeconds);
            Line(prefix + "longest_idle_s", cafe.LongestIdle);
            Line(prefix + "served", cafe.Served);
            Line(prefix + "lost_to_anger", cafe.Lost);
            Line(prefix + "purchases", cafe.Purchases);
        }

        foreach (string check in Checks)
        {
            Line("check", check);
        }

        foreach (string state in LastState)
        {
            Line("state", state);
        }

        return text.ToString();
    }

    /// <summary>
    /// Lines without a separator and unknown keys are skipped, but a known key with a malformed
    /// number throws.
    /// </summary>
    public static RunSummary Parse(string text)
    {
        var summary = new RunSummary();
        // A day's period, start and end arrive on separate lines, so they are collected here under
        // café and day number until all are read.
        var dayParts = new Dictionary<(int Cafe, int Day), (string? Period, double? Start, double? End)>();
        foreach (string raw in text.Split('\n'))
        {
            // Only the first ": " splits the line, so free text may contain more: "check: wait: 3"
            // gives key "check" and value "wait: 3".
            int colon = raw.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            string key = raw[..colon];
            // Splitting on '\n' leaves a '\r' at the end if the file was saved with Windows line
            // endings.
            string value = raw[(colon + 2)..].TrimEnd('\r');
            // The dot matters: it keeps the run-wide "cafes" key out of this branch.
            if (key.StartsWith("cafe.", StringComparison.Ordinal))
            {
                ParseCafeKey(summary, dayParts, key, value);
                continue;
            }

            // A repeated key overwrites the earlier value, except for check and state, which add a
            // line each time.
            switch (key)
            {
                case "result": summary.Result = value; break;
                case "reason": summary.Reason = value; break;
                case "seed": summary.Seed = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "game_s": summary.GameSeconds = Number(value); break;
                case "served": summary.Served = (int)Number(value); break;
                case "lost_to_anger": summary.Lost = (int)Number(value); break;
                case "mean_wait_s": summary.MeanWait = Number(value); break;
                case "purchases": summary.Purchases = (int)Number(value); break;
                case "earned": summary.Earned = (long)Number(value); break;
                case "idle_s": summary.IdleSeconds = Number(value); break;
                case "longest_idle_s": summary.LongestIdle = Number(value); break;
                case "frame_ms_mean": summary.FrameMsMean = Number(value); break;
                case "frame_ms_max": summary.FrameMsMax = Number(value); break;
                case "stuck_replans": summary.StuckReplans = (int)Number(value); break;
                case "least_clearance_m": summary.LeastClearance = Number(value); break;
                case "wall_contacts": summary.WallContacts = (int)Number(value); break;
                case "check": summary.Checks.Add(value); break;
                case "state": summary.LastState.Add(value); break;
            }
        }

        // Sorting puts days in numeric order whatever the line order. Gaps close up, so days 1 and
        // 3 become the first and second entries; a missing part becomes empty text or 0.
        foreach (((int cafe, int day), (string? period, double? start, double? end)) in dayParts.OrderBy(p => p.Key.Cafe).ThenBy(p => p.Key.Day))
        {
            CafeOf(summary, cafe).Days.Add(new DaySummary(period ?? "", start ?? 0, end ?? 0));
        }

        return summary;
    }

    private static void ParseCafeKey(RunSummary summary, Dictionary<(int, int), (string?, double?, double?)> days, string key, string value)
    {
        string[] parts = key.Split('.');
        // NumberStyles.None takes digits only, so a key such as "cafe.-1.served" is ignored rather
        // than creating a café.
        if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            return;
        }

        // Runs before the rest of the key is examined, so even an unknown key under a valid number
        // creates the café.
        CafeSummary cafe = CafeOf(summary, number);
        // "cafe.2.day.1.end_s" splits into five parts, with the day number at index 3 and the
        // field at index 4.
        if (parts[2] == "day" && parts.Length == 5 && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int day))
        {
            (string? period, double? start, double? end) = days.GetValueOrDefault((number, day));
            // The first line of a day starts from three nulls; each later one replaces its own
            // part and carries the other two over.
            days[(number, day)] = parts[4] switch
            {
                "period" => (value, start, end),
                "start_s" => (period, Number(value), end),
                "end_s" => (period, start, Number(value)),
                _ => (period, start, end),
            };
            return;
        }

        switch (parts[2])
        {
            case "scene": cafe.Scene = value; break;
            case "started_at_s": cafe.StartedAt = Number(value); break;
            case "first_purchase_s": cafe.FirstPurchase = Number(value); break;
            case "finish_s": cafe.Finish = Number(value); break;
            case "cash_at_finish": cafe.CashAtFinish = (int)Number(value); break;
            case "next_cafe_after_s": cafe.NextCafeAfter = Number(value); break;
            case "idle_s": cafe.IdleSeconds = Number(value); break;
            case "longest_idle_s": cafe.LongestIdle = Number(value); break;
            case "served": cafe.Served = (int)Number(value); break;
            case "lost_to_anger": cafe.Lost = (int)Number(value); break;
            case "purchases": cafe.Purchases = (int)Number(value); break;
        }
    }

    /// <summary>
    /// Returns the café with this number, adding it if absent, so café keys may come in any order.
    /// </summary>
    private static CafeSummary CafeOf(RunSummary summary, int number)
    {
        CafeSummary? cafe = summary.Cafes.Find(c => c.Number == number);
        if (cafe == null)
        {
            cafe = new CafeSummary { Number = number };
            summary.Cafes.Add(cafe);
            // Sorting after each addition keeps the list ordered by number, even if café 3 appears
            // before café 1.
            summary.Cafes.Sort((a, b) => a.Number.CompareTo(b.Number));
        }

        return cafe;
    }

    /// <summary>
    /// The invariant culture matches Format, so "1.5" reads the same on a machine that uses decimal
    /// commas. Thousands separators are not accepted.
    /// </summary>
    private static double Number(string value) => double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// The double and float cases must precede IFormattable, which they also implement, or the
    /// rounding would be bypassed. 12.3456 becomes "12.346" and 5.0 becomes "5"; integers take the
    /// general case and strings the last.
    /// </summary>
    private static string Format(object value) => value switch
    {
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
