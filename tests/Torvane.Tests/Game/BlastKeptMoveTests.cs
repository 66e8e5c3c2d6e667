using Torvane.Core;
using Torvane.Engine;
using Torvane.Game;
using Torvane.Replays;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

/// <summary>
/// A shot or swap pressed while the blast screen plays a move back, or while its opening runs, is kept and made as
/// soon as the screen takes input again; a newer press replaces it, and pause, back, a dialog or a tool change drop it.
/// </summary>
public sealed class BlastKeptMoveTests : BlastTest
{
    /// <summary>A 2 shot into column 0 merges twice (about 0.6 s of playback); the block after it is a 5.</summary>
    const string Chain = "3 2||||";

    static void ChainQueue(BlastState s)
    {
        s.current = 2;
        s.next = 5;
        s.maxExp = 9;
    }

    /// <summary>Steps until no playback runs and no move waits to be made.</summary>
    void SettleAll()
    {
        for (int i = 0; i < 2400 && (Blast.Busy || Blast.Kept != null); i++) Host.Step();
        Assert.False(Blast.Busy || Blast.Kept != null, "a playback or a kept move did not end");
        Host.Step();
    }

    /// <summary>The chain's shot into column 0, and 0.3 s of its playback.</summary>
    void ShootTheChain()
    {
        ReleaseUnder(0);
        Host.StepSeconds(0.3f);
        Assert.True(Blast.Busy, "the merges are still being shown");
    }

    /// <summary>A shot into <paramref name="col"/> by the device (the keys and the pad aim from column 0 first).</summary>
    void ShootBy(string device, int col)
    {
        switch (device)
        {
            case "pointer":
                ReleaseUnder(col);
                break;
            case "keys":
                for (int i = 0; i < col; i++) Press(Key.Right);
                Press(Key.Space);
                break;
            case "pad":
                for (int i = 0; i < col; i++) Press(PadButton.DPadRight);
                Press(PadButton.A);
                break;
        }
    }

    public static TheoryData<string> Devices => new() { "pointer", "keys", "pad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_shot_pressed_during_a_merge_is_made_after_its_playback_where_the_aim_showed_it(string device)
    {
        OpenEndless(Chain, ChainQueue);
        ShootTheChain();
        ShootBy(device, 3);
        Assert.Equal((Move.Shoot(3), 11), (Blast.Kept, Board.Shots));
        // The aim stands on the kept column through the rest of the playback; aiming elsewhere waits.
        Press(Key.Left);
        Host.StepSeconds(0.1f);
        Assert.True(Blast.Busy);
        Assert.True(Shown(Field + "/Aim"));
        Assert.Equal((3.5f * Cell, 3), (At(Field + "/Aim").AnchoredPosition.X, Blast.AimColumn));

        SettleAll();
        Assert.Equal(("4|||5|", 12), (Show(Board), Board.Shots));
    }

    [Fact]
    public void Pad_a_during_the_crazy_time_banner_is_made_as_the_first_wild_shot()
    {
        OpenEndless("1|||||", s => { s.current = 1; s.next = 3; s.crazyMeter = 9; s.maxExp = 9; });
        ReleaseUnder(0);
        for (int i = 0; i < 300 && !Shouts().Contains("CRAZY TIME!"); i++) Host.Step();
        Assert.Contains("CRAZY TIME!", Shouts());
        Assert.True(Blast.Busy);
        Press(PadButton.DPadRight);
        Press(PadButton.DPadRight);
        Press(PadButton.A);
        Assert.Equal(Move.Shoot(2), Blast.Kept);

        SettleAll();
        Assert.Equal((12, 1, Balance.CrazyShots - 1), (Board.Shots, Board.Height(2), Board.CrazyShotsLeft));
    }

    public static TheoryData<string[], string, int, bool> Presses => new()
    {
        // presses during the chain's playback -> the board after everything, shots, the queue swapped
        { ["shoot 1", "shoot 3"], "4|||5|", 12, false },
        { ["swap", "shoot 3"], "4|||5|", 12, false },
        { ["shoot 3", "swap"], "4||||", 11, true },
        { ["shoot 3", "pause"], "4||||", 11, false },
        { ["shoot 3", "back"], "4||||", 11, false },
        { ["shoot 3", "hammer"], "4||||", 11, false },
        { ["shoot 3", "bomb"], "4||||", 11, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_newer_press_replaces_the_kept_move_and_pause_back_or_a_tool_drop_it(string[] presses, string after, int shots, bool swapped)
    {
        Save.hammers = Save.bombs = 1;
        OpenEndless(Chain, ChainQueue);
        ShootTheChain();
        foreach (string p in presses)
        {
            switch (p)
            {
                case "shoot 1": ReleaseUnder(1); break;
                case "shoot 3": ReleaseUnder(3); break;
                case "swap": Press(Key.S); break;
                case "pause": Press(PadButton.Start); break;
                case "back": Press(Key.Escape); break;
                case "hammer": Press(Key.H); break;
                case "bomb": Press(PadButton.RightShoulder); break;
            }
        }
        Assert.True(Blast.Busy);
        SettleAll();
        for (int i = 0; i < 5 && UiModal.AnyOpen; i++)
        {
            Press(Key.Escape);
            Host.StepSeconds(0.5f);
        }
        SettleAll();
        Assert.Equal((after, shots, BlastScreen.ToolNone), (Show(Board), Board.Shots, Blast.Tool));
        Assert.Equal(swapped, Board.Next == 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_the_column_cannot_take_is_refused_with_its_shake_when_made_and_a_refused_shot_is_never_kept(bool kept)
    {
        // Column 4 is full and ends in a 2; the 1 after the chain's shot cannot go there.
        OpenEndless(Chain + "8 7 6 5 4 3 2", s => { ChainQueue(s); s.next = 1; });
        if (kept)
        {
            ShootTheChain();
            ReleaseUnder(4);
            Assert.Equal(Move.Shoot(4), Blast.Kept);
            Assert.DoesNotContain(Sfx.Deny, Audio.Played);
            // The aim shows the kept column in the colour of a shot that will be refused.
            Host.Step();
            Assert.Equal(new Color(1, 0.3f, 0.4f, 0.18f), ColourOf(Field + "/Aim"));
            for (int i = 0; i < 600 && !Audio.Played.Contains(Sfx.Deny); i++) Host.Step();
        }
        else
        {
            Shoot(0);
            ReleaseUnder(4);
        }
        Assert.Single(Audio.Played, Sfx.Deny);
        Assert.Null(Blast.Kept);
        Node launcher = Views().Single(v => v.Node.ActiveSelf && MathF.Abs(v.Node.AnchoredPosition.Y + 7.68f * Cell) < 20).Node;
        Host.Step();
        Assert.NotEqual(4.5f * Cell, launcher.AnchoredPosition.X, 1);

        // Nothing of it comes back after the next playback.
        Shoot(1);
        SettleAll();
        Assert.Equal(("4|1|||8 7 6 5 4 3 2", 12), (Show(Board), Board.Shots));
        Assert.Single(Audio.Played, Sfx.Deny);
    }

    [Fact]
    public void A_shot_pressed_during_the_opening_is_made_when_it_ends_and_dropped_when_it_ends_in_an_announcement()
    {
        Save.levelReached = 6;
        App.I!.ShowLevel(2);
        Host.Step(2);
        Assert.True(Blast.Busy, "the opening runs");
        ReleaseUnder(2);
        Assert.Equal(Move.Shoot(2), Blast.Kept);
        SettleAll();
        Assert.Equal([Move.Shoot(2)], Blast.Log!.Moves);

        // Level 6's opening ends in the stone announcement, a dialog: the shot goes with it.
        App.I.ShowLevel(6);
        Host.Step(2);
        ReleaseUnder(2);
        Assert.Equal(Move.Shoot(2), Blast.Kept);
        SettleAll();
        Assert.NotNull(Window("NEW: STONES"));
        Click(Windows + "/Modal_NEW: STONES/Panel/Content/Ok");
        Host.StepSeconds(0.5f);
        SettleAll();
        Assert.Equal(0, Board.Shots);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_pressed_during_the_move_that_ends_the_run_is_kept_or_lands_after_it(bool win)
    {
        Save.coins = 650;
        int goal = Levels.Get(1).targetExp;
        if (win) OpenLevel(1, (goal - 1) + "||||", s => { s.current = goal - 1; s.maxExp = goal - 1; });
        else OpenEndless(OneShotFromTheEnd, s => { s.current = 6; s.next = 7; });
        ReleaseUnder(win ? 0 : 4);
        Assert.True(Blast.Busy && Board.Finished);
        ReleaseUnder(4);
        Press(PadButton.A);
        Press(Key.S);
        Assert.Null(Blast.Kept);
        Host.StepSeconds(2);
        Assert.Single(UiModal.Stack);
        if (!win)
        {
            // The revive brings the run back; nothing pressed before it follows.
            Click(Windows + "/Modal_Game Over/Panel/Content/Continue");
            SettleAll();
            Assert.False(Board.Over);
        }
        Assert.Null(Blast.Kept);
        Assert.Equal(11, Board.Shots);
    }

    [Fact]
    public void Nothing_is_kept_while_a_replay_is_watched_and_the_replay_reaches_its_own_end()
    {
        var replay = new Replay
        {
            Mode = ReplayMode.Level,
            Level = 1,
            Moves = [Move.Shoot(1), Move.Shoot(2), Move.Shoot(1), Move.Shoot(1)],
            Score = 156,
            Won = true,
        };
        App.I!.ShowReplay(new WatchRequest(replay, () => { }));
        Host.Step(2);
        ReplayControls c = Blast.Controls!;
        for (int i = 0; i < 2000 && !(c.Shown == 1 && Blast.Busy); i++) Host.Step();
        Assert.True(Blast.Busy);
        ReleaseUnder(4);
        Press(Key.Enter);
        Assert.Null(Blast.Kept);

        for (int i = 0; i < 30_000 && !c.Ended; i++) Host.Step();
        Assert.True(c.Ended);
        RulesRun rules = replay.NewBoard();
        Assert.All(replay.Moves, m => Assert.True(rules.Apply(m)));
        Assert.Equal(rules.StateJson(), RulesRun.StateJson(Board));
    }
}
