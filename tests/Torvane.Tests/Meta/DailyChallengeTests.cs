using Torvane.Core;
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>The daily board's seed, the scored and practice runs of a date, the kept results and the streak.</summary>
public sealed class DailyChallengeTests : MetaTest
{
    readonly SaveData _d;

    public DailyChallengeTests() => _d = LoadFresh();

    void SetToday(int y, int m, int day, int hour = 12) => Time.UtcNow = new DateTimeOffset(y, m, day, hour, 0, 0, TimeSpan.Zero);

    static DateOnly Day(int y, int m, int d) => new(y, m, d);

    /// <summary>
    /// Worked out by hand: for 2025-06-01 the key is 20250601; 20250601 × 2654435761 (0x9E3779B1) = 53753919476142361
    /// = 0xBEF8E7_ABA91119, whose low 32 bits are 0xABA91119; XOR 0x2545F491 gives 0x8EECE588 = 2397889928, and XOR
    /// 0x68E31DA4 once more gives the tap board's 0xE60FF82C = 3859806252. The other rows go the same way.
    /// </summary>
    [Theory]
    [InlineData(2025, 6, 1, 20250601, 0x8EECE588u, 0xE60FF82Cu)]
    [InlineData(2024, 2, 29, 20240229, 0x494F5D44u, 0x21AC40E0u)]
    [InlineData(2000, 1, 1, 20000101, 0x0D6DEB44u, 0x658EF6E0u)]
    [InlineData(2026, 12, 31, 20261231, 0x7A75E82Eu, 0x1296F58Au)]
    public void The_seed_of_a_date_is_its_key_spread_and_salted(int y, int m, int d, int key, uint blast, uint tap)
    {
        DateOnly date = Day(y, m, d);
        Assert.Equal((key, blast, tap), (DailyChallenge.Key(date), DailyChallenge.Seed(date), DailyChallenge.TapSeed(date)));
        // The boards are the ordinary ones from those seeds: an endless blast board and a 5 x 5 tap board.
        Assert.Equal(new BlastBoard(blast).Layout(), DailyChallenge.NewBlastBoard(date).Layout());
        TapBoard board = DailyChallenge.NewTapBoard(date);
        Assert.Equal(5, board.Size);
        Assert.Equal(new TapBoard(5, tap).Layout(), board.Layout());
    }

    [Fact]
    public void Today_is_the_local_date_of_the_clock_not_the_utc_one()
    {
        TimeZoneInfo kiritimati = TimeZoneInfo.CreateCustomTimeZone("UTC+14", TimeSpan.FromHours(14), "UTC+14", "UTC+14");
        Clock.Provider = new TestClock(new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero), kiritimati);
        Assert.Equal(Day(2025, 6, 2), DailyChallenge.Today);
        Assert.Equal(Day(2025, 6, 2), DailyChallenge.Open(DailyMode.Blast).Date);
    }

    [Fact]
    public void The_first_run_of_a_date_is_scored_and_every_later_one_of_that_date_is_practice()
    {
        SetToday(2025, 6, 1);
        DailyChallenge.Run first = DailyChallenge.Open(DailyMode.Blast);
        Assert.Equal((Day(2025, 6, 1), false, "DAILY 2025-06-01"), (first.Date, first.Practice, first.Title));

        Assert.True(DailyChallenge.Book(first, 900, out bool best));
        Assert.True(best);
        DailyChallenge.Run again = DailyChallenge.Open(DailyMode.Blast);
        Assert.True(again.Practice);
        // A practice run books nothing, however good; nor does the scored run a second time.
        Assert.False(DailyChallenge.Book(again, 5000, out best));
        Assert.False(DailyChallenge.Book(first, 5000, out best));
        Assert.Equal((900L, 900L, 1), (DailyChallenge.ResultOf(DailyMode.Blast, first.Date), _d.bestDaily, _d.dailyResults.Count));

        // The other board has a scored run of its own that day, and the next day starts scored again.
        Assert.False(DailyChallenge.Open(DailyMode.Tap).Practice);
        SetToday(2025, 6, 2);
        Assert.False(DailyChallenge.Open(DailyMode.Blast).Practice);
    }

    [Fact]
    public void A_stored_run_resumes_as_the_run_of_its_own_date_and_practice_flag()
    {
        SetToday(2025, 6, 1);
        DailyChallenge.Run run = DailyChallenge.Open(DailyMode.Tap);
        DailyChallenge.Store(run, DailyChallenge.NewTapBoard(run.Date).ToState());
        SetToday(2025, 6, 2, 9);

        Assert.Equal(run, DailyChallenge.Open(DailyMode.Tap));
        Assert.Equal(("2025-06-01", false), (_d.dailyTapRunDate, _d.dailyTapRunPractice));
        DailyChallenge.Clear(DailyMode.Tap);
        Assert.Equal((false, Day(2025, 6, 2)), (_d.hasDailyTapRun, DailyChallenge.Open(DailyMode.Tap).Date));
    }

    [Fact]
    public void Each_board_keeps_the_latest_sixty_dates_oldest_first()
    {
        DateOnly start = Day(2025, 1, 1);
        // Booked out of order: a run started the day before may end after the next day's.
        for (int i = 60; i >= 0; i--) Assert.True(DailyChallenge.Book(new(DailyMode.Tap, start.AddDays(i), false), i, out _));

        Assert.Equal(DailyChallenge.KeptDates, _d.dailyTapResults.Count);
        Assert.Equal(("2025-01-02", "2025-03-02"), (_d.dailyTapResults[0].date, _d.dailyTapResults[^1].date));
        Assert.Null(DailyChallenge.ResultOf(DailyMode.Tap, start));
        Assert.Empty(_d.dailyResults);
    }

    /// <summary>Days played (either board) and the day looked from; the streak shown then and the best streak.</summary>
    public static TheoryData<string, int, int, int> Streaks => new()
    {
        { "1 2", 2, 2, 2 },
        // Today not played yet: yesterday's streak still stands; a day missed ends it.
        { "1 2", 3, 2, 2 },
        { "1 2", 4, 0, 2 },
        { "1 2 4", 4, 1, 2 },
        { "1 2 4 5 6", 6, 3, 3 },
        // Both boards on one day count that day once.
        { "1 1 2 2", 2, 2, 2 },
        // A late result of the missing day joins the two stretches around it.
        { "1 3 2", 3, 3, 3 },
        { "5 1 2 3", 5, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_counts_days_in_a_row_and_a_missed_day_ends_it(string played, int today, int streak, int best)
    {
        int n = 0;
        foreach (string day in played.Split(' '))
        {
            // Alternate the boards, so that a day played twice is played on both.
            DailyMode mode = n++ % 2 == 0 ? DailyMode.Blast : DailyMode.Tap;
            DailyChallenge.Book(new(mode, Day(2025, 6, int.Parse(day)), false), 100, out _);
        }
        SetToday(2025, 6, today);
        Assert.Equal((streak, best), (DailyChallenge.Streak, DailyChallenge.BestStreak));
    }

    [Fact]
    public void A_record_from_before_the_daily_challenge_loads_with_empty_daily_members_and_zero_counters()
    {
        // A whole record as the game wrote it before these members existed.
        string old = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fuzz", "samples", "save", "full.json"));
        Assert.DoesNotContain("daily" + "Run", old);
        File.WriteAllText(MainFile, old);

        SaveData d = LoadFresh();

        Assert.Equal((12, 9000L), (d.gamesPlayed, d.bestBlast));
        Assert.False(d.hasDailyRun || d.hasDailyTapRun);
        Assert.Equal(("", "", ""), (d.dailyRunDate, d.dailyTapRunDate, d.dailyStreakDate));
        Assert.Equal((0L, 0L, 0, 0), (d.bestDaily, d.bestDailyTap, d.dailyStreak, d.bestDailyStreak));
        Assert.Equal((0L, 0, 0, 0L), (d.merges, d.longestChain, d.highestBlock, d.playSeconds));
        Assert.All(new[] { d.endlessScores, d.tap5Scores, d.tap6Scores, d.dailyScores, d.dailyTapScores }, Assert.Empty);
        Assert.Empty(d.dailyResults);
        Assert.Empty(d.dailyTapResults);
        Assert.Empty(d.blockCounts);
        Assert.Equal(0, DailyChallenge.Streak);
        Assert.False(DailyChallenge.Open(DailyMode.Blast).Practice);
        Assert.DoesNotContain(Logs.Lines, l => l.Message.StartsWith("[Save] damaged", StringComparison.Ordinal));
    }
}
