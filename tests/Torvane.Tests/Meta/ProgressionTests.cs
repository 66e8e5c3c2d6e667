/*
 * Tests player levels, level wins and daily tasks through the save record they share. The MetaTest
 * constructor first resets the services and points them at an empty folder; then the constructor
 * here loads a fresh record and starts listening for saves. Tests set fields of that record
 * directly, call a service, and check the fields, the events and the reasons of the saves. A fresh
 * record starts at level 1 with 300 coins, which the expected coin totals build on.
 */
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

public class ProgressionTests : MetaTest
{
    /// <summary>
    /// This is the live record the services work on, not a snapshot, so changes show in both
    /// directions.
    /// </summary>
    readonly SaveData _d;
    /// <summary>
    /// Holds the reason of each save in order, so a test can tell how often and why the record was
    /// saved.
    /// </summary>
    readonly List<string> _saves = new();

    public ProgressionTests()
    {
        _d = LoadFresh();
        SaveManager.Saved += _saves.Add;
    }

    [Fact]
    public void AddXp_can_raise_several_levels_paying_each()
    {
        _d.xp = 700;
        var ups = new List<(int, int)>();
        PlayerLevel.LeveledUp += (level, coins) => ups.Add((level, coins));

        // Starting from 700, the total is 3200. Level 1 costs 800 and leaves 2400, level 2 costs
        // 1600 and leaves 800, and that is short of the 2400 for level 3. The rewards of 15 and 20
        // bring 300 coins to 335.
        PlayerLevel.AddXp(2500);

        Assert.Equal((3, 800L), (_d.level, _d.xp));
        Assert.Equal(new[] { (2, 15), (3, 20) }, ups);
        Assert.Equal(335, _d.coins);
        Assert.Equal(["level_up", "level_up"], _saves);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-50)]
    public void AddXp_ignores_amounts_that_are_not_positive(long amount)
    {
        _d.xp = 10;
        PlayerLevel.AddXp(amount);
        Assert.Equal((1, 10L), (_d.level, _d.xp));
    }

    [Fact]
    public void AddXp_below_the_next_level_does_not_save()
    {
        // One short of the 800 needed. The gain stays in memory and must not cause a write by
        // itself.
        PlayerLevel.AddXp(799);
        Assert.Equal((1, 799L), (_d.level, _d.xp));
        Assert.Empty(_saves);
    }

    [Fact]
    public void Level_curve_and_progress()
    {
        Assert.Equal(new long[] { 800, 1600, 8000 }, new[] { 1, 2, 10 }.Select(PlayerLevel.XpNeeded));
        // A need of 800 per level passes the int range here, so the product has to be worked out
        // as long.
        Assert.Equal(3_200_000_000L, PlayerLevel.XpNeeded(4_000_000));
        Assert.Equal((15, 20), (PlayerLevel.RewardFor(2), PlayerLevel.RewardFor(3)));
        _d.level = 2;
        _d.xp = 400;
        // At level 2 the need is 1600, so 400 gives a quarter. With 5000 the raw share would be
        // above 3 and is capped at 1.
        Assert.Equal(0.25f, PlayerLevel.Progress);
        _d.xp = 5000;
        Assert.Equal(1f, PlayerLevel.Progress);
    }

    [Fact]
    public void Level_wins_pay_new_stars_and_the_first_clear()
    {
        Assert.Equal(new LevelProgress.Clear(2, 35, true, true, false), LevelProgress.RecordWin(1, 2));
        Assert.Equal([2], _d.levelStars);
        Assert.Equal(2, _d.levelReached);
        Assert.Equal(335, _d.coins);

        // A better result pays for the added star alone, 10 coins. The one-star win after it pays
        // nothing and leaves the best of 3 in place, yet it is still saved. The total is 300 + 35
        // + 10 = 345.
        Assert.Equal(new LevelProgress.Clear(3, 10, false, true, false), LevelProgress.RecordWin(1, 3));
        _saves.Clear();
        Assert.Equal(new LevelProgress.Clear(1, 0, false, false, false), LevelProgress.RecordWin(1, 1));
        Assert.Equal(["level_clear"], _saves);
        Assert.Equal(3, LevelProgress.Stars(1));
        Assert.Equal(345, _d.coins);
    }

    [Fact]
    public void Winning_level_five_first_unlocks_the_endless_run_and_clears_the_stored_run()
    {
        // Reaching level 5 is not enough for the endless run; it has to be won. A repeated win
        // must not report the unlock again.
        _d.levelReached = 5;
        _d.hasLevelRun = true;
        _d.levelRun = new Torvane.Core.BlastState { exps = new int[40], level = 5 };
        Assert.False(LevelProgress.EndlessUnlocked);

        LevelProgress.Clear c = LevelProgress.RecordWin(5, 1);

        Assert.True(c.unlockedEndless && c.firstClear);
        Assert.True(LevelProgress.EndlessUnlocked);
        Assert.Equal(6, LevelProgress.Next);
        Assert.False(_d.hasLevelRun);
        Assert.Null(_d.levelRun);
        Assert.False(LevelProgress.RecordWin(5, 2).unlockedEndless);
    }

    [Fact]
    public void Stars_grow_the_list_on_demand()
    {
        // Level 3 is stored at index 2, so an empty list is filled with zeros for levels 1 and 2.
        // Asking for a level outside the list gives 0, but recording level 0 throws.
        LevelProgress.RecordWin(3, 1);
        Assert.Equal([0, 0, 1], _d.levelStars);
        Assert.Equal(1, LevelProgress.TotalStars);
        Assert.Equal(0, LevelProgress.Stars(0));
        Assert.Equal(0, LevelProgress.Stars(9));
        Assert.Equal(4, _d.levelReached);
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelProgress.RecordWin(0, 3));
    }

    [Fact]
    public void Daily_counters_stop_at_the_target()
    {
        int changed = 0;
        DailyTasks.Changed += () => changed++;
        // The target is 40, so the 41st report changes nothing and raises no event. Progress alone
        // does not save.
        for (int i = 0; i < 41; i++) DailyTasks.Report(DailyTasks.MergeBlocks, 1);

        Assert.Equal(40, changed);
        Assert.Equal(40, DailyTasks.Progress(DailyTasks.MergeBlocks));
        Assert.True(DailyTasks.Done(DailyTasks.MergeBlocks));
        DailyTasks.Report(DailyTasks.FinishGames, 0);
        Assert.Equal(0, DailyTasks.Progress(DailyTasks.FinishGames));
        Assert.Empty(_saves);
    }

    [Fact]
    public void Claim_pays_a_finished_task_once()
    {
        Assert.False(DailyTasks.Claim(DailyTasks.Make256));
        DailyTasks.Report(DailyTasks.Make256, 1);
        Assert.True(DailyTasks.AnyClaimable);

        Assert.True(DailyTasks.Claim(DailyTasks.Make256));
        Assert.False(DailyTasks.Claim(DailyTasks.Make256));

        Assert.Equal(340, _d.coins);
        Assert.Equal(["daily_task"], _saves);
        // Reads the file back, because a claim held only in memory could be paid again after a
        // restart.
        Assert.True(SaveManager.FromJson(File.ReadAllText(MainFile))!.dailyClaimed[DailyTasks.Make256]);
        Assert.False(DailyTasks.AnyClaimable);
    }

    [Fact]
    public void A_new_local_day_starts_the_tasks_over()
    {
        // 23:30 local time in a zone three hours ahead of UTC; crossing midnight there, not in UTC.
        TimeZoneInfo zone = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "test+3", "test+3");
        var clock = new TestClock(new DateTimeOffset(2024, 3, 9, 20, 30, 0, TimeSpan.Zero), zone);
        Clock.Provider = clock;

        Assert.True(DailyTasks.Refresh());
        Assert.Equal("2024-03-09", _d.dailyDate);
        Assert.False(DailyTasks.Refresh());
        DailyTasks.Report(DailyTasks.FinishGames, 2);
        Assert.True(DailyTasks.AnyClaimable);

        // Local time is now 00:01 on the 10th, while UTC is 21:01 on the 9th.
        clock.UtcNow = clock.UtcNow.AddMinutes(31);

        // No Refresh comes before this: asking for AnyClaimable has to notice the new day itself,
        // or yesterday's finished task could still be claimed.
        Assert.False(DailyTasks.AnyClaimable);
        Assert.Equal("2024-03-10", _d.dailyDate);
        Assert.Equal(0, DailyTasks.Progress(DailyTasks.FinishGames));
        Assert.Empty(_saves);
    }
}
