using System.Globalization;

namespace Beanstead.Autoplay;

/// <summary>
/// The balance every café is held to, authored once in "Data/BalanceTargets" and read by the balance report and
/// the café test alike. A café may be let off one bound by an exception that says why; the exceptions are the
/// only place a café is named.
/// </summary>
public sealed class BalanceTargetsData
{
    public const string ResourcesPath = "Data/BalanceTargets";

    /// <summary>The first purchase of a café comes within this many seconds of its start.</summary>
    public float FirstPurchaseSeconds { get; set; } = 90;

    public float MinDayMinutes { get; set; } = 3;

    public float MaxDayMinutes { get; set; } = 8;

    public float MinCafeMinutes { get; set; } = 15;

    public float MaxCafeMinutes { get; set; } = 40;

    /// <summary>The longest stretch in which the player has nothing useful to do.</summary>
    public float MaxIdleSeconds { get; set; } = 60;

    public List<BalanceException> Exceptions { get; set; } = [];

    /// <summary>Every bound, checked against a run: one result per bound and café (and day).</summary>
    public IReadOnlyList<BalanceCheck> Check(RunSummary run)
    {
        var checks = new List<BalanceCheck>();
        if (run.Cafes.Count == 0)
        {
            checks.Add(new BalanceCheck("a café was played", false, "no café started"));
        }

        foreach (CafeSummary cafe in run.Cafes)
        {
            // A run that ended as asked stops in the first moments of the next café: that one is not judged.
            if (cafe.Finish == null && run.Result == RunSummary.Finished)
            {
                continue;
            }

            string name = $"{cafe.Scene} (café {cafe.Number})";
            bool finished = cafe.Finish != null && cafe.NextCafeAfter != null;
            checks.Add(new BalanceCheck($"{name} is finished and the next café starts", finished, finished ? "yes" : $"result {run.Result}: {run.Reason}"));
            checks.Add(Bound($"{name} first purchase", cafe.FirstPurchase, 0, FirstPurchaseSeconds, "s"));
            (float minCafe, float maxCafe, string? why) = Range(cafe.Scene, 0, MinCafeMinutes, MaxCafeMinutes);
            checks.Add(Bound($"{name} length", cafe.Finish / 60, minCafe, maxCafe, "min", why));
            for (int i = 0; i < cafe.Days.Count; i++)
            {
                (float minDay, float maxDay, string? dayWhy) = Range(cafe.Scene, i + 1, MinDayMinutes, MaxDayMinutes);
                DaySummary day = cafe.Days[i];
                checks.Add(Bound($"{name} day {i + 1} ({day.Period})", day.Seconds / 60, minDay, maxDay, "min", dayWhy));
            }

            checks.Add(Bound($"{name} longest idle stretch", cafe.LongestIdle, 0, MaxIdleSeconds, "s"));
        }

        return checks;
    }

    private (float Min, float Max, string? Reason) Range(string scene, int day, float min, float max)
    {
        foreach (BalanceException exception in Exceptions)
        {
            if (string.Equals(exception.Scene, scene, StringComparison.Ordinal) && exception.Day == day)
            {
                return (exception.MinMinutes, exception.MaxMinutes, exception.Reason);
            }
        }

        return (min, max, null);
    }

    private static BalanceCheck Bound(string what, double? value, double min, double max, string unit, string? exception = null)
    {
        string range = $"{min.ToString("0.##", CultureInfo.InvariantCulture)}–{max.ToString("0.##", CultureInfo.InvariantCulture)} {unit}";
        string note = exception == null ? "" : $" (let off: {exception})";
        if (value is not double measured)
        {
            return new BalanceCheck(what, false, $"never happened, wanted {range}{note}");
        }

        bool ok = measured >= min - 1e-9 && measured <= max + 1e-9;
        return new BalanceCheck(what, ok, $"{measured.ToString("0.##", CultureInfo.InvariantCulture)} {unit}, wanted {range}{note}");
    }
}

/// <summary>A café let off a length bound: <see cref="Day"/> 0 is the whole café, 1 its first day, and so on.</summary>
public sealed class BalanceException
{
    public string Scene { get; set; } = "";

    public int Day { get; set; }

    public float MinMinutes { get; set; }

    public float MaxMinutes { get; set; }

    public string Reason { get; set; } = "";
}

/// <summary>One bound against one measurement.</summary>
public sealed record BalanceCheck(string What, bool Passed, string Detail)
{
    public override string ToString() => $"{(Passed ? "ok" : "MISSED")} {What}: {Detail}";
}
