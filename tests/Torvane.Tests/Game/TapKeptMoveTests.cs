using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>
/// A tap pressed while the tap screen plays a move back is kept, its cell highlighted, and made the moment the screen
/// takes taps again; a newer tap replaces it, and pause, back, the hammer or the end of the game drop it.
/// </summary>
public sealed class TapKeptMoveTests : TapTest
{
    /// <summary>Tapping the 1 makes three 2s, which merge and let new blocks fall in; the top-right filler is 140.</summary>
    const string Chain = ". . . . .|. . . . .|. . . . .|. . . . .|1 2 2 . .";

    /// <summary>Steps until no playback runs and no tap waits to be made.</summary>
    void SettleAll()
    {
        for (int i = 0; i < 1200 && (Screen.Busy || Screen.Kept != null); i++) Host.Step();
        Assert.False(Screen.Busy || Screen.Kept != null, "a playback or a kept tap did not end");
    }

    void TapTheChain()
    {
        TapCell(0, 0);
        Host.StepSeconds(0.15f);
        Assert.True(Screen.Busy, "the merge is still being shown");
    }

    Vector2 CursorAt => At(Field + "/Cursor").AnchoredPosition;

    Vector2 Centre(int x, int y) => new((x + 0.5f) * Cell, (y + 0.5f) * Cell);

    public static TheoryData<string> Devices => new() { "pointer", "keys", "pad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_tap_pressed_during_a_chain_is_made_on_its_cell_after_the_playback(string device)
    {
        Open(Run(Chain));
        TapTheChain();
        // From the centre cell, where the highlight starts, to the top-right one.
        switch (device)
        {
            case "pointer":
                TapCell(4, 4);
                break;
            case "keys":
                foreach (Key k in (Key[])[Key.Right, Key.Right, Key.Up, Key.Up, Key.Space]) Press(k);
                break;
            case "pad":
                foreach (PadButton b in (PadButton[])[PadButton.DPadRight, PadButton.DPadRight, PadButton.DPadUp, PadButton.DPadUp, PadButton.A]) Press(b);
                break;
        }
        Assert.Equal((Move.Tap(4, 4), 1), (Screen.Kept, Board.Taps));
        // The highlight shows the kept cell and holds it there.
        if (device == "keys") Press(Key.Left);
        if (device == "pad") Press(PadButton.DPadLeft);
        Assert.True(Screen.Busy);
        Assert.Equal((true, Centre(4, 4)), (Shown(Field + "/Cursor"), CursorAt));

        SettleAll();
        Assert.Equal((2, 141, 141), (Board.Taps, Board.ValAt(4, 4), Views[Board.IdAt(4, 4)].Value));
        // After a mouse's tap the highlight steps aside again.
        Assert.Equal(device != "pointer", Shown(Field + "/Cursor"));
    }

    public static TheoryData<string[], int, int, int> Presses => new()
    {
        // presses during the chain's playback -> taps in all, then the top row's last two fillers
        { ["tap 4 4", "tap 3 4"], 2, 131, 140 },
        { ["tap 4 4", "pause"], 1, 130, 140 },
        { ["tap 4 4", "back"], 1, 130, 140 },
        { ["tap 4 4", "hammer"], 1, 130, 140 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_newer_tap_replaces_the_kept_one_and_pause_back_or_the_hammer_drop_it(string[] presses, int taps, int at3, int at4)
    {
        Save.hammers = 1;
        Open(Run(Chain));
        TapTheChain();
        foreach (string p in presses)
        {
            switch (p)
            {
                case "tap 4 4": TapCell(4, 4); break;
                case "tap 3 4": TapCell(3, 4); break;
                case "pause": Press(PadButton.Start); break;
                case "back": Press(Key.Escape); break;
                case "hammer": Press(Key.H); break;
            }
        }
        Assert.True(Screen.Busy);
        SettleAll();
        for (int i = 0; i < 5 && UiModal.AnyOpen; i++)
        {
            Press(Key.Escape);
            Host.StepSeconds(0.5f);
        }
        SettleAll();
        Assert.Equal((taps, at3, at4, false), (Board.Taps, Board.ValAt(3, 4), Board.ValAt(4, 4), Screen.Hammering));
    }

    [Fact]
    public void A_tap_pressed_during_the_last_move_is_not_kept_and_does_not_follow_the_continue()
    {
        Open(Run(Plain(5), moves: 1));
        TapCell(1, 1);
        Assert.True(Screen.Busy && Board.Over);
        TapCell(2, 2);
        Press(PadButton.A);
        Assert.Null(Screen.Kept);
        Host.StepSeconds(1);
        Click(UiModal.Stack[^1].Node.Path + "/Panel/Content/Continue");
        Host.StepSeconds(0.5f);
        Assert.Equal((false, 5, 1), (Board.Over, Board.Moves, Board.Taps));
        Assert.Null(Screen.Kept);
    }
}
