/*
 * Checks how a tap game ends and what is left in the save on the ways out: result, continue,
 * restart, home, quitting and pausing the app. Tests open a stored run, often with a single move
 * left, so that one tap ends it. TapAndSettle plays a tap to its end, while TapCell leaves its
 * playback running for tests that interrupt it. The end of a game, its counting and its result
 * window come at different moments, so a game has to be counted once whichever way the screen is
 * left.
 */
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.Game;

public sealed class TapEndTests : TapTest
{
    /// <summary>
    /// The path depends on the title, so looking inside a result also checks whether it is "New
    /// Best!" or "Game Over".
    /// </summary>
    static string Result(string title) => Windows + "/Modal_" + title + "/Panel/Content";

    /// <summary>Spends the last move on a filler, so the game ends, and lets the result come up.</summary>
    void EndGame()
    {
        // Needs a run with one move left, or the check on Over fails. Half a second is enough for
        // the result, which comes after 0.45 s.
        TapAndSettle(4, 4);
        Assert.True(Board.Over);
        Host.StepSeconds(0.5f);
    }

    [Fact]
    public void The_last_move_ends_the_game_with_a_result_after_0_45_s_that_counts_it_and_raises_the_best()
    {
        Save.bestTap5 = 900;
        Open(Run(Plain(5), moves: 1, score: 1200));
        TapAndSettle(4, 4);
        // The game is over and its sound has played, but the window waits: it is absent after 0.4
        // s and there after 0.5 s.
        Assert.False(UiModal.AnyOpen);
        Assert.Contains(Sfx.Over, Audio.Played);
        Host.StepSeconds(0.4f);
        Assert.False(UiModal.AnyOpen);
        Host.StepSeconds(0.1f);
        Assert.Equal("Modal_New Best!", Title);
        // The filler tap scores nothing, so the result shows the 1,200 the run came with, and the
        // best already raised from 900.
        Assert.Equal(("1,200", "Best 1,200", "Refill moves   150 coins"),
            (TextOf(Result("New Best!") + "/Score"), TextOf(Result("New Best!") + "/Best"), TextOf(Result("New Best!") + "/Continue")));
        Assert.Equal((1200L, 1, 1), (Save.bestTap5, Save.gamesPlayed, DailyTasks.Progress(DailyTasks.FinishGames)));
        // The finished run stays stored, marked as over, so it could be continued later.
        Assert.True(StoredRun(5)!.over);
        // The back key does nothing under a finished board's result, and nothing is left to pause.
        Screen.OnBack();
        Assert.Single(UiModal.Stack);
    }

    [Fact]
    public void A_continue_is_offered_once_per_screen_and_the_game_is_counted_once()
    {
        Open(Run(Plain(5), moves: 1, score: 50));
        EndGame();
        Assert.Equal("Modal_New Best!", Title);
        Click(Result("New Best!") + "/Continue");
        // The refill takes 150 of the 300 coins and gives 5 moves. The stored run is brought up to
        // date at once.
        Assert.Equal((150, 5, false), (Save.coins, Board.Moves, Board.Over));
        Assert.Equal((5, false), (StoredRun(5)!.moves, StoredRun(5)!.over));
        Host.StepSeconds(0.3f);
        Assert.False(UiModal.AnyOpen);

        // Four of the five new moves go here, and EndGame spends the fifth.
        for (int i = 0; i < 4; i++) TapAndSettle(i, 4);
        EndGame();
        // The score is still 50, which the first ending has already made the best, and equalling
        // it is no new best.
        Assert.Equal("Modal_Game Over", Title);
        Assert.Null(Host.Find(Result("Game Over") + "/Continue"));
        // The board ended twice but counts as one game, for the save and for the daily task.
        Assert.Equal((1, 1), (Save.gamesPlayed, DailyTasks.Progress(DailyTasks.FinishGames)));
    }

    [Fact]
    public void A_continue_without_the_coins_says_so_and_leaves_the_result_open()
    {
        // One coin short of the price.
        Save.coins = 149;
        Open(Run(Plain(5), moves: 1));
        EndGame();
        Click(Result("Game Over") + "/Continue");
        Assert.Equal(["Not enough coins"], Toasts);
        // The shop opens on top of the result, which stays beneath it with nothing paid.
        Assert.Equal(["Modal_Game Over", "Modal_Shop"], UiModal.Stack.Select(m => m.Node.Name));
        Assert.Equal((149, true), (Save.coins, Board.Over));
    }

    [Fact]
    public void A_restored_finished_board_shows_its_result_at_once_without_counting_it()
    {
        // The best is below the stored 7,000 on purpose: a restored ending records nothing, so the
        // title is "Game Over" and the best stays at 5,000.
        Save.bestTap6 = 5000;
        Save.level = 3;
        Open(Run(Plain(6), moves: 0, score: 7000, over: true));
        Assert.Equal("Modal_Game Over", Title);
        Assert.Equal(("7,000", "Best 5,000"), (TextOf(Result("Game Over") + "/Score"), TextOf(Result("Game Over") + "/Best")));
        Assert.Equal((0, 5000L), (Save.gamesPlayed, Save.bestTap6));
        Assert.NotNull(Host.Find(Result("Game Over") + "/Continue"));
    }

    [Theory]
    [InlineData(5, "Again")]
    [InlineData(5, "Home")]
    [InlineData(6, "Again")]
    [InlineData(6, "Home")]
    public void Again_or_home_from_the_result_leaves_no_stored_run(int size, string button)
    {
        Save.level = 3;
        Open(Run(Plain(size), moves: 1));
        // Kept for comparison, because Again has to bring a new screen and not reset this one.
        TapScreen first = Screen;
        EndGame();
        Click(Result("Game Over") + "/" + button);
        Host.Step();
        Assert.Null(StoredRun(size));
        // The file is read as well as the save in memory, so a finished run cannot come back after
        // a restart of the app.
        SaveData file = SaveManager.FromJson(File.ReadAllText(SaveManager.MainPath))!;
        Assert.False(size == 6 ? file.hasTapRun6 : file.hasTapRun5);
        if (button == "Again") Assert.Equal((false, size, 0), (Screen == first, Board.Size, Board.Taps));
        else Assert.IsType<HomeScreen>(App.I!.Current);

        // Opening the size again gives a fresh board, not the finished one.
        Open(size);
        Assert.Equal((0, false), (Board.Taps, Board.Over));
    }

    [Fact]
    public void Restart_from_the_pause_dialog_starts_a_new_board_and_home_keeps_the_run()
    {
        Open(Run(Plain(5)));
        TapAndSettle(0, 0);
        Press(Key.Escape);
        Host.StepSeconds(0.2f);
        Click(Windows + "/Modal_Paused/Panel/Content/Restart");
        Host.Step();
        // Restart drops the old run, and the new board is not stored before its first tap.
        Assert.Equal((0, (TapState?)null), (Board.Taps, StoredRun(5)));

        TapAndSettle(0, 0);
        TapAndSettle(0, 0);
        // The back button in the top bar leads to the same dialog as Escape. Home from there keeps
        // the two taps, and reopening resumes them.
        Click(Tap + "/TopBar/Back");
        Host.StepSeconds(0.2f);
        Click(Windows + "/Modal_Paused/Panel/Content/Home");
        Host.Step();
        Assert.IsType<HomeScreen>(App.I!.Current);
        Assert.Equal(2, StoredRun(5)!.taps);
        Open(5);
        Assert.Equal(2, Board.Taps);
    }

    [Fact]
    public void The_back_key_pauses_even_during_playback()
    {
        Open(Run(Plain(5)));
        TapCell(0, 0);
        Press(Key.Escape);
        Assert.Equal("Modal_Paused", Title);
        // The playback runs on to its end under the dialog, and the tap is in the stored run.
        Settle();
        Assert.Equal(1, StoredRun(5)!.taps);
    }

    [Fact]
    public void Closing_during_the_last_moves_playback_records_the_game_once()
    {
        Open(Run(Plain(5), moves: 1, score: 800));
        TapCell(4, 4);
        // Quits before the result window is due, so the recording cannot depend on that window.
        Host.Quit();
        Assert.Equal((800L, 1, true), (Save.bestTap5, Save.gamesPlayed, StoredRun(5)!.over));
        Assert.True(SaveManager.FromJson(File.ReadAllText(SaveManager.MainPath))!.tapRun5!.over);

        // Had it gone on, the result would not count it again.
        Settle();
        Host.StepSeconds(0.5f);
        // The title still says it is a new best, although 800 was saved as the best when the app
        // quit.
        Assert.Equal(("Modal_New Best!", 1), (Title, Save.gamesPlayed));
    }

    [Fact]
    public void Leaving_mid_playback_ends_the_playback_flag_and_the_screen_stops_listening()
    {
        Open(Run(Plain(5)));
        TapCell(0, 0);
        Assert.True(PerfRecorder.Playback);
        App.I!.ShowHome();
        Host.Step();
        Assert.False(PerfRecorder.Playback);
        // Changes the stock once the screen is gone; a handler left behind would run on a dead
        // screen, and its failure would show in Host.Errors.
        Inventory.Add(ItemIds.Hammer, 1, "test");
        Host.Step();
        Assert.Empty(Host.Errors);
        Assert.Equal(1, StoredRun(5)!.taps);
    }

    [Fact]
    public void Pausing_the_app_stores_the_run()
    {
        Open(Run(Plain(5), moves: 2, taps: 6));
        // Opening a run writes no file, so the one read below comes from the pause.
        Assert.False(File.Exists(SaveManager.MainPath));
        Host.Pause(true);
        TapState stored = SaveManager.FromJson(File.ReadAllText(SaveManager.MainPath))!.tapRun5!;
        Assert.Equal((2, 6), (stored.moves, stored.taps));
        Host.Pause(false);
    }
}
