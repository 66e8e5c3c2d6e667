/*
 * Plays the tap screen through gamepad presses and checks the screen, board and save they leave. A
 * test fills the save's stock first and then opens a stored run, so the screen starts with those
 * hammers and coins. The presses, the current screen and board, the top window's title and the
 * toasts come from TapTest.
 */
using Torvane.Core;
using Torvane.Engine;
using Torvane.Game;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>The tap screen played with a gamepad: D-pad and stick presses and buttons, no keys and no mouse.</summary>
public sealed class TapPadTests : TapTest
{
    public static TheoryData<string, int, int> Moves => new()
    {
        // a press from the centre cell (2, 2) -> the cell highlighted
        { "DPadLeft", 1, 2 },
        { "DPadRight", 3, 2 },
        { "DPadUp", 2, 3 },
        { "DPadDown", 2, 1 },
        { "StickLeft", 1, 2 },
        { "StickRight", 3, 2 },
        { "StickUp", 2, 3 },
        { "StickDown", 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_d_pad_or_the_stick_moves_the_highlight_counting_as_input_and_a_taps_it(string button, int x, int y)
    {
        Save.level = 3;
        Open(Run(Plain(5)));
        TapAndSettle(0, 0);
        Assert.False(At(Field + "/Cursor").ActiveSelf);
        double before = Time.ScaledTime;
        Host.StepSeconds(0.5f);
        PressOrPush(Enum.Parse<PadButton>(button));
        Assert.Equal(((x, y), true), (Screen.Cursor, At(Field + "/Cursor").ActiveSelf));
        // The clock was read after the pointer's tap and half a second has passed since, so only
        // the press itself can have put LastInput past before + 0.4.
        Assert.True(Screen.LastInput > before + 0.4);

        int val = Board.ValAt(x, y);
        Press(PadButton.A);
        Settle();
        Assert.Equal((val + 1, 2), (Board.ValAt(x, y), Board.Taps));
    }

    [Fact]
    public void The_left_shoulder_arms_and_disarms_the_hammer_and_b_disarms_it_before_it_pauses()
    {
        Save.hammers = 1;
        Open(Run(Plain(5)));
        Press(PadButton.LeftShoulder);
        Assert.True(Screen.Hammering);
        Press(PadButton.LeftShoulder);
        Assert.False(Screen.Hammering);
        Press(PadButton.LeftShoulder);
        Press(PadButton.B);
        // The armed hammer uses up the first B, which opens nothing; the second B finds the hammer
        // down and pauses.
        Assert.Equal((false, false), (Screen.Hammering, UiModal.AnyOpen));
        Press(PadButton.B);
        Assert.Equal("Modal_Paused", Title);
    }

    [Theory]
    [InlineData(4, 150, null, 0, 5)]
    [InlineData(5, 300, "Moves are already full", 300, 5)]
    public void Y_refills_the_moves_when_the_refill_button_would_once_asked_with_Cancel_ringed(int moves, int coins, string? toast,
        int coinsAfter, int movesAfter)
    {
        Save.coins = coins;
        Open(Run(Plain(5), moves: moves));
        Press(PadButton.Y);
        if (toast == null)
        {
            Assert.Equal("Modal_Refill", Title);
            Press(PadButton.A); // a hurried A lands on Cancel
            Assert.Equal((coins, moves, false), (Save.coins, Board.Moves, UiModal.AnyOpen));
            StepSeconds(0.3f);
            Press(PadButton.Y);
            // Cancel holds the focus when the question opens, so one step right reaches the button
            // that buys.
            Press(PadButton.DPadRight);
            Press(PadButton.A);
        }
        Assert.Equal(toast == null ? [] : new[] { toast }, Toasts);
        Assert.Equal((coinsAfter, movesAfter), (Save.coins, Board.Moves));
    }

    [Fact]
    public void Start_pauses_even_with_the_hammer_armed_and_no_pad_button_acts_under_the_dialog()
    {
        Save.hammers = 1;
        Save.coins = 1000;
        Open(Run(Plain(5), moves: 3));
        Press(PadButton.LeftShoulder);
        Press(PadButton.Start);
        // Unlike B, Start opens the pause window at once and leaves the hammer armed.
        Assert.Equal(("Modal_Paused", true), (Title, Screen.Hammering));
        // The D-pad, the stick and A drive the dialog's focus there (the focus tests); the play buttons do nothing.
        foreach (PadButton b in new[] { PadButton.LeftShoulder, PadButton.Y, PadButton.X, PadButton.Start })
            Press(b);
        // The stock would have let these buttons act: three moves and 1000 coins are enough for
        // the refill's question, and another shoulder press would have disarmed the hammer.
        Assert.Equal(((2, 2), 0, true, 3, 1000), (Screen.Cursor, Board.Taps, Screen.Hammering, Board.Moves, Save.coins));
        Assert.Equal(["Modal_Paused"], UiModal.Stack.Select(m => m.Node.Name));
    }
}
