using System.Globalization;
using Torvane.Core;
using Torvane.Engine;

namespace Torvane.Meta;

/// <summary>The two boards of the daily challenge: an endless blast board and a 5 × 5 tap board.</summary>
public enum DailyMode { Blast, Tap }

/// <summary>
/// One board of the day for everyone: its seed comes from the local date alone, so every player gets the same board
/// on the same date, on any machine, offline. The first run of a date in each mode is the scored one, later runs of
/// that date are practice. A run keeps the date it was started on, also when it is finished after midnight. Each
/// date's scored result is kept (the latest <see cref="KeptDates"/> per mode), with the streak of days in a row
/// played in either mode and the best streak. The date comes from <see cref="Clock.Provider"/>. Main thread.
/// </summary>
public static class DailyChallenge
{
    public const int KeptDates = 60;
    public const int TapSize = 5;

    const uint Spread = 0x9E3779B1, Salt = 0x2545F491, TapSalt = 0x68E31DA4;
    const string DateFormat = "yyyy-MM-dd";

    /// <summary>y × 10000 + m × 100 + d.</summary>
    public static int Key(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The blast board's seed: (key × 0x9E3779B1, wrapping in 32 bits) XOR 0x2545F491.</summary>
    public static uint Seed(DateOnly date) => unchecked((uint)Key(date) * Spread) ^ Salt;

    /// <summary>The tap board's seed: the blast seed XOR 0x68E31DA4.</summary>
    public static uint TapSeed(DateOnly date) => Seed(date) ^ TapSalt;

    public static BlastBoard NewBlastBoard(DateOnly date) => new(Seed(date));

    public static TapBoard NewTapBoard(DateOnly date) => new(TapSize, TapSeed(date));

    /// <summary>The local date now.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Clock.LocalNow.DateTime);

    public static string Format(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>One daily run as a play screen holds it: its board's mode and date, and whether it is practice.</summary>
    public sealed record Run(DailyMode Mode, DateOnly Date, bool Practice)
    {
        /// <summary>"DAILY " and the date.</summary>
        public string Title => "DAILY " + Format(Date);
    }

    static SaveData D => SaveManager.Current;

    /// <summary>The mode's stored run, whatever its date (it finishes as its own date's run), or null.</summary>
    public static Run? Stored(DailyMode mode)
    {
        SaveData d = D;
        bool has = mode == DailyMode.Blast ? d.hasDailyRun : d.hasDailyTapRun;
        string date = mode == DailyMode.Blast ? d.dailyRunDate : d.dailyTapRunDate;
        if (!has || !TryParse(date, out DateOnly day)) return null;
        return new Run(mode, day, mode == DailyMode.Blast ? d.dailyRunPractice : d.dailyTapRunPractice);
    }

    /// <summary>The run a daily button opens: the stored one resumes, else today's board, as practice once today is scored.</summary>
    public static Run Open(DailyMode mode)
    {
        if (Stored(mode) is { } stored) return stored;
        DateOnly today = Today;
        return new Run(mode, today, ResultOf(mode, today) != null);
    }

    /// <summary>The stored blast run to resume, or null.</summary>
    public static BlastState? StoredBlast => D.hasDailyRun ? D.dailyRun : null;

    /// <summary>The stored tap run to resume, or null.</summary>
    public static TapState? StoredTap => D.hasDailyTapRun ? D.dailyTapRun : null;

    /// <summary>Puts the run into the record (the caller saves).</summary>
    public static void Store(Run run, BlastState state)
    {
        SaveData d = D;
        d.hasDailyRun = true;
        d.dailyRun = state;
        d.dailyRunDate = Format(run.Date);
        d.dailyRunPractice = run.Practice;
    }

    /// <summary>Puts the run into the record (the caller saves).</summary>
    public static void Store(Run run, TapState state)
    {
        SaveData d = D;
        d.hasDailyTapRun = true;
        d.dailyTapRun = state;
        d.dailyTapRunDate = Format(run.Date);
        d.dailyTapRunPractice = run.Practice;
    }

    /// <summary>Drops the mode's stored run (the caller saves).</summary>
    public static void Clear(DailyMode mode)
    {
        SaveData d = D;
        if (mode == DailyMode.Blast)
        {
            d.hasDailyRun = false;
            d.dailyRun = null;
            d.dailyRunDate = "";
            d.dailyRunPractice = false;
        }
        else
        {
            d.hasDailyTapRun = false;
            d.dailyTapRun = null;
            d.dailyTapRunDate = "";
            d.dailyTapRunPractice = false;
        }
    }

    static List<DailyResult> ResultList(SaveData d, DailyMode mode) => mode == DailyMode.Blast ? d.dailyResults : d.dailyTapResults;

    /// <summary>The scored result of the date in the mode, or null when it has none (or it is no longer kept).</summary>
    public static long? ResultOf(DailyMode mode, DateOnly date)
    {
        string key = Format(date);
        foreach (DailyResult r in ResultList(D, mode))
            if (r.date == key) return r.score;
        return null;
    }

    /// <summary>The mode's best scored result.</summary>
    public static long Best(DailyMode mode) => mode == DailyMode.Blast ? D.bestDaily : D.bestDailyTap;

    /// <summary>
    /// Keeps a scored run's result for its date, once: a practice run, or a date that already has its result, books
    /// nothing and returns false. <paramref name="newBest"/> says whether it beat the mode's best scored result. The
    /// caller saves.
    /// </summary>
    public static bool Book(Run run, long score, out bool newBest)
    {
        newBest = false;
        if (run.Practice || ResultOf(run.Mode, run.Date) != null) return false;
        SaveData d = D;
        List<DailyResult> list = ResultList(d, run.Mode);
        string key = Format(run.Date);
        int at = list.FindIndex(r => string.CompareOrdinal(r.date, key) > 0);
        list.Insert(at < 0 ? list.Count : at, new DailyResult { date = key, score = Math.Max(0, score) });
        SaveManager.TrimFront(list, KeptDates);
        if (run.Mode == DailyMode.Blast)
        {
            newBest = score > d.bestDaily;
            d.bestDaily = Math.Max(d.bestDaily, score);
        }
        else
        {
            newBest = score > d.bestDailyTap;
            d.bestDailyTap = Math.Max(d.bestDailyTap, score);
        }
        CountDay(d, run.Date);
        return true;
    }

    /// <summary>A date with a scored result extends the streak when it is the day after the last one counted.</summary>
    static void CountDay(SaveData d, DateOnly day)
    {
        bool known = TryParse(d.dailyStreakDate, out DateOnly last);
        if (!known || day > last)
        {
            d.dailyStreak = known && day == last.AddDays(1) ? (d.dailyStreak < int.MaxValue ? d.dailyStreak + 1 : int.MaxValue) : 1;
            d.dailyStreakDate = Format(day);
        }
        else if (day < last)
        {
            // A run started the day before may end after a later date was counted: it can join two stretches.
            HashSet<string> played = Played(d);
            d.dailyStreak = Math.Max(d.dailyStreak, InARow(played, last, -1));
            d.bestDailyStreak = Math.Max(d.bestDailyStreak, InARow(played, day, -1) + InARow(played, day.AddDays(1), 1));
        }
        d.bestDailyStreak = Math.Max(d.bestDailyStreak, d.dailyStreak);
    }

    /// <summary>The dates with a scored result in either mode (as far as the kept results reach).</summary>
    static HashSet<string> Played(SaveData d)
    {
        var played = new HashSet<string>(StringComparer.Ordinal);
        foreach (DailyResult r in d.dailyResults) played.Add(r.date);
        foreach (DailyResult r in d.dailyTapResults) played.Add(r.date);
        return played;
    }

    /// <summary>Played days in a row from <paramref name="from"/> on, a day at a time in the direction <paramref name="step"/>.</summary>
    static int InARow(HashSet<string> played, DateOnly from, int step)
    {
        int n = 0;
        for (DateOnly day = from; played.Contains(Format(day)); day = day.AddDays(step))
        {
            n++;
            if (day == DateOnly.MinValue || day == DateOnly.MaxValue) break;
        }
        return n;
    }

    /// <summary>Days in a row played up to today, or up to yesterday while today is not played yet; 0 after a missed day.</summary>
    public static int Streak
    {
        get
        {
            SaveData d = D;
            if (!TryParse(d.dailyStreakDate, out DateOnly last)) return 0;
            return last >= Today.AddDays(-1) ? d.dailyStreak : 0;
        }
    }

    public static int BestStreak => D.bestDailyStreak;

    /// <summary>Repairs the daily members of a record read from outside (missing in older records: their defaults).</summary>
    internal static void Normalize(SaveData d)
    {
        d.dailyRunDate ??= "";
        d.dailyTapRunDate ??= "";
        d.dailyStreakDate ??= "";
        if (d.dailyRun?.exps == null || !TryParse(d.dailyRunDate, out _)) d.hasDailyRun = false;
        if (d.dailyTapRun?.vals == null || d.dailyTapRun.size != TapSize || !TryParse(d.dailyTapRunDate, out _)) d.hasDailyTapRun = false;
        d.dailyResults = Tidy(d.dailyResults);
        d.dailyTapResults = Tidy(d.dailyTapResults);
        d.bestDaily = Math.Max(0, d.bestDaily);
        d.bestDailyTap = Math.Max(0, d.bestDailyTap);
        d.dailyStreak = Math.Max(0, d.dailyStreak);
        d.bestDailyStreak = Math.Max(d.bestDailyStreak, d.dailyStreak);
    }

    /// <summary>Results of real dates only, each date once (its first), oldest first, the latest <see cref="KeptDates"/>.</summary>
    static List<DailyResult> Tidy(List<DailyResult>? list)
    {
        var kept = new List<DailyResult>();
        if (list == null) return kept;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (DailyResult? r in list)
        {
            if (r == null || !TryParse(r.date, out _) || !seen.Add(r.date)) continue;
            r.score = Math.Max(0, r.score);
            kept.Add(r);
        }
        // "yyyy-MM-dd" sorts as the dates do.
        kept.Sort((a, b) => string.CompareOrdinal(a.date, b.date));
        SaveManager.TrimFront(kept, KeptDates);
        return kept;
    }
}
