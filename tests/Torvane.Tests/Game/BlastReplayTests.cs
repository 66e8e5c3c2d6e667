using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Tests;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>
/// Blast runs played as a player plays them (pointer, keys, tool buttons, the result window) record their moves; the
/// replay file each leaves reads back, checks out against the rules, and played on the blast screen it reaches the
/// same final board. Watching it leaves the record as it was.
/// </summary>
public sealed class BlastReplayTests : BlastTest
{
    const string Result = Windows + "/Modal_Game Over/Panel/Content";

    /// <summary>The one kept replay, read and checked as a dropped file would be.</summary>
    static Replay KeptReplay()
    {
        ReplayStore.Entry entry = Assert.Single(ReplayStore.List());
        Assert.True(ReplayFile.TryLoad(entry.Path, out Replay? replay, out string reason), reason);
        return replay!;
    }

    /// <summary>The viewer at 4×, stepped until every move has been made and played out.</summary>
    void WatchToEnd()
    {
        ReplayControls c = Blast.Controls ?? throw new Xunit.Sdk.XunitException("no replay is shown");
        c.NextSpeed();
        c.NextSpeed();
        Assert.Equal(4, Time.TimeScale);
        for (int i = 0; i < 30_000 && !c.Ended; i++) Host.Step();
        Assert.True(c.Ended, "the replay did not end");
        Assert.Equal(c.Replay.Moves.Count, c.Shown);
        Host.Step(3);
    }

    /// <summary>Shoots into the first column that takes the shot until the run is lost, then waits for its window.</summary>
    void ShootUntilOver()
    {
        for (int i = 0; i < 400 && !Board.Over; i++)
        {
            int col = Enumerable.Range(0, BlastBoard.Cols).First(c => Board.CanShoot((c + i) % BlastBoard.Cols));
            Shoot((col + i) % BlastBoard.Cols);
        }
        Assert.True(Board.Over, "the run did not end");
        Host.StepSeconds(1.6f);
    }

    [Fact]
    public void Level_1_won_leaves_a_replay_that_plays_back_to_the_same_board()
    {
        OpenLevel(1);
        foreach (int col in (int[])[1, 2, 1, 1]) Shoot(col);
        Host.StepSeconds(1.6f);
        Assert.NotNull(Window("LEVEL 1 CLEAR!"));
        AssertClear(Window("LEVEL 1 CLEAR!")!, "Replay");
        string final = RulesRun.StateJson(Board);

        Replay replay = KeptReplay();
        Assert.Equal(["shoot 1", "shoot 2", "shoot 1", "shoot 1"], replay.Moves.Select(m => m.ToString()));
        Assert.Equal((ReplayMode.Level, 1, 156L, true, false), (replay.Mode, replay.Level, replay.Score, replay.Won, replay.Over));
        Assert.Equal(final, replay.NewBoard() is var run && replay.Moves.All(run.Apply) ? run.StateJson() : "");
        // Its log went with the run: the win took the run out of the record.
        Assert.False(File.Exists(RunLog.PathOf(RunSlot.LevelRun)));

        Click(Windows + "/Modal_LEVEL 1 CLEAR!/Panel/Content/Replay");
        Host.Step(2);
        Assert.True(Blast.Watching);
        WatchToEnd();
        Assert.Equal(final, RulesRun.StateJson(Board));
        Assert.NotNull(Window("End of Replay"));
        Assert.Equal("LEVEL 1 CLEAR!", TextOf(Windows + "/Modal_End of Replay/Panel/Content/Result"));
    }

    [Fact]
    public void An_endless_run_with_tools_swaps_and_a_revive_replays_to_the_same_end_and_watching_it_changes_no_byte_of_the_record()
    {
        Save.levelReached = 6;
        Save.hammers = 1;
        Save.bombs = 1;
        Save.coins = 1000;
        BlastScreen.PendingSeed = 20250601;
        App.I!.ShowBlast();
        Host.Step();
        Settle();

        Press(Key.S);                                   // a swap by key
        Shoot(2);
        Shoot(3);
        Click(Screen + "/Swap");                        // a swap by its button
        Click(Screen + "/Hammer");                      // the hammer on a block
        ReleaseOver(2, 0);
        Settle();
        Press(Key.B);                                   // the bomb by keys, on the block nearest the launcher
        Press(Key.Space);
        Settle();
        ShootUntilOver();
        Assert.NotNull(Window("Game Over") ?? Window("New Best!"));
        string window = Window("Game Over") != null ? Result : Windows + "/Modal_New Best!/Panel/Content";
        Click(window + "/Continue");                    // the revive
        Settle();
        Assert.Equal(1, Board.Revives);
        ShootUntilOver();
        string final = RulesRun.StateJson(Board);
        long score = Board.Score;

        Replay replay = KeptReplay();
        string[] moves = replay.Moves.Select(m => m.ToString()).ToArray();
        Assert.Equal(["swap", "shoot 2", "shoot 3", "swap", "hammer 2 0"], moves[..5]);
        Assert.StartsWith("bomb ", moves[5]);
        Assert.Equal(1, moves.Count(m => m == "revive"));
        Assert.Equal((20250601u, score, true), (replay.Seed, replay.Score, replay.Over));
        Assert.Equal("E-20250601", replay.Code);

        // Home drops the run; then the record is what it is, and watching must not change a byte of it.
        Click((Window("Game Over") != null ? Result : Windows + "/Modal_New Best!/Panel/Content") + "/Home");
        Host.Step(2);
        SaveManager.Flush();
        byte[] record = File.ReadAllBytes(SaveManager.MainPath), backup = File.ReadAllBytes(SaveManager.BackupPath);
        int saves = 0;
        SaveManager.Saved += _ => saves++;

        App.I.ShowReplay(new WatchRequest(replay, App.I.ShowHome));
        Host.Step(2);
        WatchToEnd();
        Assert.Equal(final, RulesRun.StateJson(Board));
        Click(Windows + "/Modal_End of Replay/Panel/Content/Leave");
        Host.Step(2);
        Assert.IsType<HomeScreen>(App.I.Current);
        Host.Pause(true);
        Host.Pause(false);
        SaveManager.Flush();

        Assert.Equal(0, saves);
        Assert.Equal(record, File.ReadAllBytes(SaveManager.MainPath));
        Assert.Equal(backup, File.ReadAllBytes(SaveManager.BackupPath));
        Assert.Single(ReplayStore.List());
    }

    [Fact]
    public void A_run_resumed_after_a_restart_keeps_its_moves_and_its_replay_is_whole()
    {
        Save.levelReached = 6;
        BlastScreen.PendingSeed = 99;
        App.I!.ShowBlast();
        Host.Step();
        Settle();
        Shoot(0);
        Press(Key.S);
        Shoot(4);
        // Home through the pause window; the game closes; the record is read again from the disk at the next start.
        Press(Key.Escape);
        Click(Windows + "/Modal_Paused/Panel/Content/Home");
        Host.Step(2);
        SaveManager.Flush();
        SaveManager.Load();
        App.I.ShowBlast();
        Host.Step();
        Settle();
        Assert.Equal(["shoot 0", "swap", "shoot 4"], Blast.Log!.Moves.Select(m => m.ToString()));
        ShootUntilOver();

        Replay replay = KeptReplay();
        Assert.Equal(["shoot 0", "swap", "shoot 4"], replay.Moves.Take(3).Select(m => m.ToString()));
        Assert.Equal(Board.Score, replay.Score);
    }

    [Fact]
    public void The_pause_and_result_windows_show_the_board_code_and_a_click_copies_it()
    {
        var clipboard = new FakeClipboard();
        Clipboard.Backend = clipboard;
        try
        {
            Save.levelReached = 6;
            BlastScreen.PendingSeed = 4242;
            App.I!.ShowBlast();
            Host.Step();
            Settle();
            Press(Key.Escape);
            Assert.Equal("Board  E-4242", TextOf(Windows + "/Modal_Paused/Panel/Content/BoardCode"));
            Click(Windows + "/Modal_Paused/Panel/Content/BoardCode");
            Assert.Equal("E-4242", clipboard.Text);
            Assert.Contains("Copied E-4242", Toasts);

            Clipboard.Backend = null;
            Click(Windows + "/Modal_Paused/Panel/Content/BoardCode");
            Assert.Contains("Cannot copy here: the code is E-4242", Toasts);
        }
        finally
        {
            Clipboard.Backend = null;
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_replay_button_and_the_code_leave_every_element_of_an_end_window_where_it_was(bool level, bool withContinue)
    {
        UiModal Open() => level
            ? Modals.LevelFailed(3, "64", "16", "Revive", withContinue ? () => { } : null, null, null)
            : Modals.Result(120, 300, false, "Revive", withContinue ? () => { } : null, null, null);
        // The window as it is built for a run that kept no moves (no button, no code), then for one that did.
        UiModal plain = Open();
        Host.Step();
        Rect[] before = Layout(plain);
        plain.Close();
        Host.StepSeconds(0.3f);

        UiModal m = Open();
        PlayKit.AddResultExtras(m, level ? null : "E-1", () => { });
        Host.Step();
        Assert.Equal(before, Layout(m));
        AssertClear(m, "Replay");
        if (!level) AssertClear(m, "BoardCode");
    }

    static Rect[] Layout(UiModal m) => m.Content.Children.Where(n => n.Name is not ("Replay" or "BoardCode")).Select(OnScreen).ToArray();

    /// <summary>An element added to a window overlaps none of the window's own.</summary>
    static void AssertClear(UiModal m, string added)
    {
        Rect r = OnScreen(m.Content.FindChild(added)!);
        Assert.All(m.Content.Children.Where(n => n.Name is not ("Replay" or "BoardCode")),
            n => Assert.False(Overlaps(r, OnScreen(n)), added + " overlaps " + n.Name));
    }

    /// <summary>The node's rectangle in window pixels.</summary>
    static Rect OnScreen(Node n)
    {
        var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(n.Rect.X, n.Rect.Y), n.LocalToScreen);
        var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(n.Rect.XMax, n.Rect.YMax), n.LocalToScreen);
        return Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
