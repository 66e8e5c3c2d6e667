/*
 * Plays whole tap games on seeded boards and checks the replays they leave. One test loads the
 * stored replay, watches it to its end and compares the board as JSON and the save file byte for
 * byte; the other watches from the result window and goes back. Both share TapUntilOver, which
 * needs an open game.
 */
using Torvane.Game;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>A tap run with a smash, a refill and a paid continue leaves a replay that plays back to the same board.</summary>
public sealed class TapReplayTests : TapTest
{
    /// <summary>Taps the cells in turn until the game is over, then lets its result come up.</summary>
    void TapUntilOver()
    {
        // Walks the 5 by 5 grid row by row from the bottom: i = 7 is cell (2, 1), and i = 25
        // starts again at (0, 0).
        for (int i = 0; i < 500 && !Board.Over; i++) TapAndSettle(i % 5, i / 5 % 5);
        Assert.True(Board.Over, "the game did not end");
        Host.StepSeconds(0.5f);
    }

    [Fact]
    public void A_tap_run_with_a_smash_a_refill_and_a_continue_replays_to_the_same_board_and_watching_it_changes_nothing()
    {
        Save.coins = 1000;
        Save.hammers = 1;
        TapScreen.PendingSeed = 77;
        Open(5);
        // A refill is refused while the moves are full, so this taps along the bottom row until
        // one is missing; a tap that merges can leave the count at five.
        for (int i = 0; Board.Moves == 5; i++) TapAndSettle(i, 0);
        Click(Tap + "/Refill");
        Host.StepSeconds(0.3f);
        Click(Windows + "/Modal_Refill/Panel/Content/Confirm");
        Click(Tap + "/Hammer");
        TapAndSettle(1, 1);
        TapUntilOver();
        Click(Windows + "/" + Title + "/Panel/Content/Continue");
        TapUntilOver();
        string final = RulesRun.StateJson(Board);

        ReplayStore.Entry entry = Assert.Single(ReplayStore.List());
        Assert.True(ReplayFile.TryLoad(entry.Path, out Replay? replay, out string reason), reason);
        string[] moves = replay!.Moves.Select(m => m.ToString()).ToArray();
        // The bought refill and the paid continue are both recorded as a refill.
        Assert.Equal(2, moves.Count(m => m == "refill"));
        Assert.Contains("smash 1 1", moves);
        Assert.Equal((ReplayMode.Tap5, 77u, Board.Score, true, "T5-77"), (replay.Mode, replay.Seed, replay.Score, replay.Over, replay.Code));

        // Left at its result; the first merge taught the tutorial, which a replay must not do again.
        App.I!.ShowHome();
        Host.Step();
        // Cleared and written out before the bytes are read, so a replay that finished the
        // tutorial again would change the file.
        Save.tutorialTapDone = false;
        SaveManager.Save("test");
        SaveManager.Flush();
        byte[] record = File.ReadAllBytes(SaveManager.MainPath);

        App.I.ShowReplay(new WatchRequest(replay, App.I.ShowHome));
        Host.Step(2);
        ReplayControls c = Screen.Controls!;
        c.NextSpeed();
        c.NextSpeed();
        for (int i = 0; i < 40_000 && !c.Ended; i++) Host.Step();
        Assert.True(c.Ended, "the replay did not end");
        Assert.Equal(final, RulesRun.StateJson(Board));
        Assert.Equal("", TextOf(Tap + "/Hint"));
        c.Leave();
        Host.Step(2);
        SaveManager.Flush();
        Assert.Equal(record, File.ReadAllBytes(SaveManager.MainPath));
    }

    [Fact]
    public void The_result_window_watches_the_game_just_ended_and_leaving_it_shows_that_result_again()
    {
        TapScreen.PendingSeed = 5;
        Open(5);
        TapUntilOver();
        string window = Windows + "/" + Title + "/Panel/Content";
        Assert.Equal("Board  T5-5", TextOf(window + "/BoardCode"));
        Click(window + "/Replay");
        Host.Step(2);
        Assert.True(Screen.Watching);
        Screen.OnBack();
        Host.Step(2);
        // Going back ends the watching and brings the finished board and its result window back.
        Assert.False(Screen.Watching);
        Assert.True(Board.Over);
        Assert.StartsWith("Modal_", Title);
        Assert.NotNull(Host.Find(Windows + "/" + Title + "/Panel/Content/Replay"));
    }
}
