using System.Globalization;
using System.Text;

namespace Beanstead.Autoplay;

/// <summary>What the recorder is told about one frame.</summary>
public struct FrameFacts
{
    public double Time;
    public float DeltaTime;
    public int CafeNumber;
    public string Scene;
    public string Period;
    public string Quest;
    public int HeroCash;
    public int LooseCash;
    public long Earned;
    public int Served;
    public int Lost;
    public double MeanWait;
    public int Purchases;
    public int Upgrades;
    public bool Purchased;
    public int Assistants;
    public double FrameMs;
    public string Goal;

    /// <summary>The player is free to act and has nothing useful to do.</summary>
    public bool IsIdle;
}

/// <summary>
/// The balance report: a CSV row per second of game time and a <see cref="RunSummary"/> at the end.
/// Columns: time_s (game time), cafe (its number in this run), scene, day (the narrative period), quest (the
/// first active quest), hero_cash, loose_cash (dollars lying on the floor), earned (dollars that came into play
/// since each café's start: payments and gifts), served, lost (orders given up in anger), mean_wait_s (of the
/// served orders), purchases (buy places bought, finish spots and hires included, and upgrade levels), upgrades
/// (of those, the upgrade levels), assistants (hired now), frame_ms and
/// frame_ms_max (the game logic's time per frame over that second: mean and worst) and goal (what the
/// built-in player was after, empty without it).
/// </summary>
public sealed class BalanceRecorder : IDisposable
{
    public const string Header = "time_s,cafe,scene,day,quest,hero_cash,loose_cash,earned,served,lost,mean_wait_s,purchases,upgrades,assistants,frame_ms,frame_ms_max,goal";

    private readonly TextWriter? writer;
    private readonly CafeStatsBook book = new();
    private long nextSecond = 1;
    private double frameMsSum;
    private double frameMsMax;
    private int frames;
    private double runFrameMsSum;
    private double runFrameMsMax;
    private long runFrames;
    private double idleStretch;
    private FrameFacts last;

    public BalanceRecorder(TextWriter? writer)
    {
        this.writer = writer;
        writer?.Write(Header + "\n");
    }

    public RunSummary Summary { get; } = new();

    public CafeSummary? CurrentCafe => book.Current;

    /// <summary>A café's world is ready.</summary>
    public void CafeStarted(int number, string scene, string period, double time)
    {
        if (book.Current is { Finish: not null } previous && previous.NextCafeAfter == null)
        {
            previous.NextCafeAfter = time - previous.StartedAt - previous.Finish.Value;
        }

        var cafe = new CafeSummary { Number = number, Scene = scene, StartedAt = time };
        book.Start(cafe, period);
        Summary.Cafes.Add(cafe);
    }

    /// <summary>The narrative moved to another day within the café.</summary>
    public void DayChanged(string period, double time) => book.DayChanged(period, time);

    public void CafeFinished(double time, int cash) => book.Finished(time, cash);

    public void Frame(in FrameFacts facts)
    {
        last = facts;
        frames++;
        frameMsSum += facts.FrameMs;
        frameMsMax = Math.Max(frameMsMax, facts.FrameMs);
        runFrames++;
        runFrameMsSum += facts.FrameMs;
        runFrameMsMax = Math.Max(runFrameMsMax, facts.FrameMs);
        if (book.Current is { } cafe)
        {
            double since = facts.Time - cafe.StartedAt;
            if (facts.Purchased && cafe.FirstPurchase == null)
            {
                cafe.FirstPurchase = since;
            }

            if (facts.IsIdle)
            {
                idleStretch += facts.DeltaTime;
                cafe.IdleSeconds += facts.DeltaTime;
                Summary.IdleSeconds += facts.DeltaTime;
                cafe.LongestIdle = Math.Max(cafe.LongestIdle, idleStretch);
                Summary.LongestIdle = Math.Max(Summary.LongestIdle, idleStretch);
            }
            else
            {
                idleStretch = 0;
            }

            book.Count(facts);
        }

        while (facts.Time + 1e-6 >= nextSecond)
        {
            WriteRow(nextSecond, facts);
            nextSecond++;
        }
    }

    /// <summary>Fills the run's totals from the last frame; the caller adds the result and writes it out.</summary>
    public RunSummary Complete(double time)
    {
        Summary.GameSeconds = time;
        Summary.Served = last.Served;
        Summary.Lost = last.Lost;
        Summary.MeanWait = last.MeanWait;
        Summary.Purchases = last.Purchases;
        Summary.Earned = last.Earned;
        Summary.FrameMsMean = runFrames == 0 ? 0 : runFrameMsSum / runFrames;
        Summary.FrameMsMax = runFrameMsMax;
        writer?.Flush();
        return Summary;
    }

    public void Dispose() => writer?.Dispose();

    private void WriteRow(long second, in FrameFacts facts)
    {
        if (writer == null)
        {
            return;
        }

        var row = new StringBuilder(160);
        CultureInfo c = CultureInfo.InvariantCulture;
        row.Append(second.ToString(c)).Append(',')
            .Append(facts.CafeNumber.ToString(c)).Append(',')
            .Append(Field(facts.Scene)).Append(',')
            .Append(Field(facts.Period)).Append(',')
            .Append(Field(facts.Quest)).Append(',')
            .Append(facts.HeroCash.ToString(c)).Append(',')
            .Append(facts.LooseCash.ToString(c)).Append(',')
            .Append(facts.Earned.ToString(c)).Append(',')
            .Append(facts.Served.ToString(c)).Append(',')
            .Append(facts.Lost.ToString(c)).Append(',')
            .Append(facts.MeanWait.ToString("0.00", c)).Append(',')
            .Append(facts.Purchases.ToString(c)).Append(',')
            .Append(facts.Upgrades.ToString(c)).Append(',')
            .Append(facts.Assistants.ToString(c)).Append(',')
            .Append((frames == 0 ? 0 : frameMsSum / frames).ToString("0.000", c)).Append(',')
            .Append(frameMsMax.ToString("0.000", c)).Append(',')
            .Append(Field(facts.Goal)).Append('\n');
        writer.Write(row.ToString());
        frames = 0;
        frameMsSum = 0;
        frameMsMax = 0;
        if (second % 30 == 0)
        {
            writer.Flush();
        }
    }

    private static string Field(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }

        return value.AsSpan().IndexOfAny(",\"\n") >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
    }

    // The café being played and its open day.
    private sealed class CafeStatsBook
    {
        private string period = "";
        private double dayStart;
        private int servedAtStart = -1;
        private int lostAtStart;
        private int purchasesAtStart;

        public CafeSummary? Current { get; private set; }

        public void Start(CafeSummary cafe, string firstPeriod)
        {
            Current = cafe;
            period = firstPeriod;
            dayStart = 0;
            servedAtStart = -1;
        }

        public void DayChanged(string next, double time)
        {
            if (Current == null || Current.Finish != null)
            {
                return;
            }

            double since = time - Current.StartedAt;
            Current.Days.Add(new DaySummary(period, dayStart, since));
            period = next;
            dayStart = since;
        }

        public void Finished(double time, int cash)
        {
            if (Current == null || Current.Finish != null)
            {
                return;
            }

            double since = time - Current.StartedAt;
            Current.Days.Add(new DaySummary(period, dayStart, since));
            Current.Finish = since;
            Current.CashAtFinish = cash;
        }

        public void Count(in FrameFacts facts)
        {
            if (Current == null)
            {
                return;
            }

            if (servedAtStart < 0)
            {
                servedAtStart = facts.Served;
                lostAtStart = facts.Lost;
                purchasesAtStart = facts.Purchases;
            }

            if (Current.Finish == null)
            {
                Current.Served = facts.Served - servedAtStart;
                Current.Lost = facts.Lost - lostAtStart;
                Current.Purchases = facts.Purchases - purchasesAtStart;
            }
        }
    }
}
