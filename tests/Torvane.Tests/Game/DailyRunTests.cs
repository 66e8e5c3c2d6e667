using Torvane.Core;
using Torvane.Engine;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

/// <summary>
/// The daily blast run on the blast screen: the date's board, the tools off and swap on, stored apart from the
/// ordinary runs, scored the first time on a date and practice after, counted as any game but not in the ordinary
/// bests, and kept as the run of the date it was started on.
/// </summary>
public sealed class DailyBlastTests : BlastTest
{
    static readonly DateOnly June1 = new(2025, 6, 1);

    /// <summary>Opens the daily blast run as the daily window does; <paramref name="store"/> first puts a run in the record (the screen before has stored its own).</summary>
    BlastScreen OpenDaily(Action? store = null)
    {
        if (App.I!.Current is BlastScreen) App.I.ShowHome();
        Host.Step();
        store?.Invoke();
        App.I!.ShowDaily(DailyMode.Blast);
        Host.Step();
        Settle();
        return Blast;
    }

    /// <summary>The daily blast run of <paramref name="date"/> stored one shot from its end, with this score.</summary>
    static void StoreNearTheEnd(string date, long score, bool practice = false)
    {
        BlastState s = State(OneShotFromTheEnd);
        (s.current, s.next, s.shots, s.score, s.maxExp) = (6, 7, 40, score, 5);
        (Save.hasDailyRun, Save.dailyRun, Save.dailyRunDate, Save.dailyRunPractice) = (true, s, date, practice);
    }

    static string Result(string title) => Windows + "/Modal_" + title + "/Panel/Content";

    [Fact]
    public void The_daily_run_plays_the_dates_endless_board_under_its_title_with_the_tools_off_and_swap_on()
    {
        OpenDaily();
        BlastBoard expected = DailyChallenge.NewBlastBoard(June1);
        Assert.Equal(expected.Layout(), Board.Layout());
        Assert.Equal((expected.Current, expected.Next, 0, 0), (Board.Current, Board.Next, Board.Level, Board.TargetExp));
        Assert.Equal(("DAILY 2025-06-01", "SCORED RUN"), (TextOf(Screen + "/DailyTitle"), TextOf(Screen + "/DailyKind")));
        Assert.False(Shown(Screen + "/Best"), "the endless best does not count here");
        foreach (string tool in new[] { "Hammer", "Bomb" })
            Assert.Equal(("OFF", UiSkin.Disabled), (TextOf(Screen + "/" + tool + "/Face/Label"), FaceOf(Screen + "/" + tool)));

        Click(Screen + "/Hammer");
        Press(Key.B);
        Assert.Equal([PlayKit.TextToolsOff], Toasts);
        Assert.Equal((BlastScreen.ToolNone, 300, 1, 1), (Blast.Tool, Save.coins, Save.hammers, Save.bombs));
        Assert.False(UiModal.AnyOpen, "no shop: nothing can be bought for a daily run");

        (int current, int next) = (Board.Current, Board.Next);
        Click(Screen + "/Swap");
        Assert.Equal((next, current), (Board.Current, Board.Next));

        // Stored apart: the ordinary endless run's slot stays empty.
        Shoot(2);
        Assert.Equal((true, "2025-06-01", false, false), (Save.hasDailyRun, Save.dailyRunDate, Save.dailyRunPractice, Save.hasBlastRun));

        // The board's code names the date, and its moves are kept under the daily slot.
        Press(Key.Escape);
        Assert.Equal("Board  D-20250601", TextOf(Windows + "/Modal_Paused/Panel/Content/BoardCode"));
        Assert.Equal(("dailyRun", DailyChallenge.Seed(June1), 2), (Blast.Log!.Slot.Name, Blast.Log.Seed, Blast.Log.Moves.Count));
    }

    [Fact]
    public void The_first_run_of_a_date_is_scored_then_the_next_is_practice_and_says_so()
    {
        Save.bestBlast = 5000;
        Save.bestBlastExp = 9;
        OpenDaily(() => StoreNearTheEnd("2025-06-01", 900));
        Shoot(4);
        Assert.True(Board.Over);
        Host.StepSeconds(1.3f);

        // No revive; the result is the date's, counted as any game, the ordinary bests untouched.
        Assert.Null(Host.Find(Result("New Best!") + "/Continue"));
        Assert.Equal(("900", "Best 900", "DAILY 2025-06-01  -  scored"),
            (TextOf(Result("New Best!") + "/Score"), TextOf(Result("New Best!") + "/Best"), TextOf(Result("New Best!") + "/Daily")));
        Assert.Equal((1, 1), (Save.gamesPlayed, DailyTasks.Progress(DailyTasks.FinishGames)));
        Assert.Equal((5000L, 9, 900L), (Save.bestBlast, Save.bestBlastExp, Save.bestDaily));
        Assert.Equal(900L, DailyChallenge.ResultOf(DailyMode.Blast, June1));
        Assert.Equal((1, 1), (DailyChallenge.Streak, DailyChallenge.BestStreak));
        Assert.Equal([900L], Save.dailyScores);
        Assert.Empty(Save.endlessScores);

        Host.StepSeconds(0.3f);
        Click(Result("New Best!") + "/Again");
        Host.Step();
        Settle();
        Assert.Equal("PRACTICE", TextOf(Screen + "/DailyKind"));
        Assert.Equal(DailyChallenge.NewBlastBoard(June1).Layout(), Board.Layout());
        Assert.True(Blast.Daily!.Practice);

        OpenDaily(() => StoreNearTheEnd("2025-06-01", 3000, practice: true));
        Assert.Equal("PRACTICE", TextOf(Screen + "/DailyKind"));
        Shoot(4);
        Host.StepSeconds(1.3f);
        Assert.Equal(("Best 900", "PRACTICE  -  not scored"), (TextOf(Result("Game Over") + "/Best"), TextOf(Result("Game Over") + "/Daily")));
        Assert.Equal((900L, 900L, 2), (DailyChallenge.ResultOf(DailyMode.Blast, June1), Save.bestDaily, Save.gamesPlayed));
        Assert.Equal([900L, 3000L], Save.dailyScores);
    }

    [Fact]
    public void A_run_started_before_midnight_finishes_as_that_dates_run()
    {
        Clock.UtcNow = new DateTimeOffset(2025, 6, 1, 23, 59, 30, TimeSpan.Zero);
        OpenDaily();
        Shoot(1);
        Clock.UtcNow = new DateTimeOffset(2025, 6, 2, 0, 0, 30, TimeSpan.Zero);
        Shoot(3);
        Assert.Equal("2025-06-01", Save.dailyRunDate);
        // Left and opened again the next day, it is still the first of June's run.
        OpenDaily();
        Assert.Equal("DAILY 2025-06-01", TextOf(Screen + "/DailyTitle"));

        OpenDaily(() => StoreNearTheEnd("2025-06-01", 1200));
        Shoot(4);
        Host.StepSeconds(1.3f);
        Assert.Equal(1200L, DailyChallenge.ResultOf(DailyMode.Blast, June1));
        Assert.Null(DailyChallenge.ResultOf(DailyMode.Blast, June1.AddDays(1)));

        // The next run is the new day's own, and scored.
        Host.StepSeconds(0.3f);
        Click(Result("New Best!") + "/Again");
        Host.Step();
        Settle();
        Assert.Equal(("DAILY 2025-06-02", "SCORED RUN"), (TextOf(Screen + "/DailyTitle"), TextOf(Screen + "/DailyKind")));
        Assert.Equal(DailyChallenge.NewBlastBoard(June1.AddDays(1)).Layout(), Board.Layout());
    }

    [Fact]
    public void Restarting_the_scored_run_keeps_its_score_for_the_date_and_starts_practice()
    {
        OpenDaily();
        Shoot(0);
        Shoot(0);
        long score = Board.Score;
        Press(Key.Escape);
        Click(Windows + "/Modal_Paused/Panel/Content/Restart");
        Host.StepSeconds(0.3f);
        Click(Windows + "/Modal_Restart/Panel/Content/Confirm");
        Host.Step();
        Settle();

        Assert.Equal(score, DailyChallenge.ResultOf(DailyMode.Blast, June1));
        Assert.Contains("Daily score kept: " + UiKit.FormatScore(score), Toasts);
        Assert.Equal("PRACTICE", TextOf(Screen + "/DailyKind"));
        // Restarting a run counts no game, here as anywhere.
        Assert.Equal(0, Save.gamesPlayed);
    }

    [Fact]
    public void Merges_chains_and_the_highest_block_count_once_each_as_the_playback_shows_them()
    {
        // A 4 shot under the blocks 8 and 4 merges twice: 4 + 4 makes 8, then 8 + 8 makes 16, a chain of two.
        OpenEndless("3 2||||", s => s.current = 2);
        Shoot(0);
        Assert.Equal((2L, 2, 4), (Save.merges, Save.longestChain, Save.highestBlock));
        // Leaving and coming back replays nothing.
        OpenEndless("3 2||||", s => s.current = 2);
        Assert.Equal((2L, 2, 4), (Save.merges, Save.longestChain, Save.highestBlock));
    }

    [Fact]
    public void A_finished_endless_run_goes_into_its_chart_once_even_when_revived_and_lost_again()
    {
        Save.coins = 650;
        OpenEndless(OneShotFromTheEnd, s => { (s.current, s.next, s.score, s.maxExp) = (6, 7, 700, 6); });
        Shoot(4);
        Host.StepSeconds(1.6f);
        Assert.Equal([700L], Save.endlessScores);
        Assert.Equal(1, Save.blockCounts[6]);
        Click(Windows + "/Modal_New Best!/Panel/Content/Continue");
        Settle();
        for (int n = 0; n < 300 && !Board.Over; n++) Shoot(Enumerable.Range(0, 5).Where(Board.CanShoot).OrderByDescending(Board.Height).First());
        Host.StepSeconds(1.3f);
        Assert.Equal([700L], Save.endlessScores);
        Assert.Equal(1, Save.blockCounts.Sum());
        Assert.Empty(Save.dailyScores);
    }

    [Fact]
    public void Play_time_runs_while_a_play_screen_is_shown_and_the_window_has_focus()
    {
        OpenDaily();
        long before = Save.playSeconds;
        Host.StepSeconds(3.1f);
        Assert.InRange(Save.playSeconds - before, 2, 4);
        Host.Pause(true);
        Host.StepSeconds(5);
        Host.Pause(false);
        Assert.InRange(Save.playSeconds - before, 2, 4);
        App.I!.ShowHome();
        Host.StepSeconds(5);
        Assert.InRange(Save.playSeconds - before, 2, 4);
    }
}

/// <summary>The daily tap run on the tap screen: the date's 5 × 5 board, hammer and refill off, scored once a date.</summary>
public sealed class DailyTapTests : TapTest
{
    static readonly DateOnly June1 = new(2025, 6, 1);

    TapScreen OpenDaily()
    {
        App app = App.I ?? BuildApp();
        app.ShowDaily(DailyMode.Tap);
        Host.Step();
        return Screen;
    }

    [Fact]
    public void The_daily_tap_run_plays_the_dates_5_x_5_board_with_the_hammer_and_the_refill_off()
    {
        OpenDaily();
        Assert.Equal(DailyChallenge.NewTapBoard(June1).Layout(), Board.Layout());
        Assert.Equal(("DAILY 2025-06-01", "SCORED RUN"), (TextOf(Tap + "/DailyTitle"), TextOf(Tap + "/DailyKind")));
        foreach (string tool in new[] { "Hammer", "Refill" })
            Assert.Equal(("OFF", UiSkin.Disabled), (TextOf(Tap + "/" + tool + "/Face/Label"), FaceOf(Tap + "/" + tool)));

        TapAndSettle(0, 0);
        int moves = Board.Moves;
        Click(Tap + "/Refill");
        Press(Key.R);
        Press(Key.H);
        Assert.Equal([PlayKit.TextToolsOff], Toasts);
        Assert.Equal((false, 300, moves), (Screen.Hammering, Save.coins, Board.Moves));
        Assert.Equal((true, "2025-06-01", false), (Save.hasDailyTapRun, Save.dailyTapRunDate, Save.hasTapRun5));
    }

    [Fact]
    public void A_daily_game_is_counted_and_booked_once_without_a_continue_and_the_tap_best_stays()
    {
        Save.bestTap5 = 9999;
        (Save.hasDailyTapRun, Save.dailyTapRun, Save.dailyTapRunDate) = (true, Run(Plain(5), moves: 1, score: 640), "2025-06-01");
        OpenDaily();
        TapAndSettle(4, 4);
        Assert.True(Board.Over);
        Host.StepSeconds(0.5f);
        const string Result = Windows + "/Modal_New Best!/Panel/Content";
        Assert.Null(Host.Find(Result + "/Continue"));
        Assert.Equal("DAILY 2025-06-01  -  scored", TextOf(Result + "/Daily"));
        Assert.Equal((9999L, 640L, 1), (Save.bestTap5, Save.bestDailyTap, Save.gamesPlayed));
        Assert.Equal(640L, DailyChallenge.ResultOf(DailyMode.Tap, June1));
        Assert.Equal([640L], Save.dailyTapScores);
        Assert.Empty(Save.tap5Scores);
        Assert.Empty(Save.blockCounts);

        // Persisting the finished run, or reopening it, counts nothing again.
        Screen.Persist();
        App.I!.ShowHome();
        Host.Step();
        OpenDaily();
        Assert.Equal((1, 1), (Save.gamesPlayed, Save.dailyTapScores.Count));
    }

    [Fact]
    public void Each_tap_merge_counts_once_with_its_chain()
    {
        // Tapping the 2 makes three 3s in a row: one merge.
        Open(Run(". . . . .|. . . . .|. . . . .|. . . . .|3 2 3 . ."));
        TapAndSettle(1, 0);
        Assert.True(Save.merges >= 1);
        Assert.Equal(Board.Merges, (int)Save.merges);
        Assert.True(Save.longestChain >= 1);
        Assert.Equal(0, Save.highestBlock);
    }
}
