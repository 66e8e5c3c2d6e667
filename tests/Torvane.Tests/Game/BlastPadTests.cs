/*
 * Plays the blast screen through gamepad input and checks what reaches the aim, the launcher, the
 * tools and the pause window. A test puts a board, and tool stock where it needs some, into the
 * save, opens it with OpenEndless, which returns once the opening has ended, and then sends
 * presses. Blast gives the screen's state, Board the rules' state and UiModal.Stack the open
 * windows. After a shot or a tool, Settle runs the playback out before the result is checked.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Game;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

/// <summary>The blast screen played with a gamepad: D-pad and stick presses and buttons, no keys and no mouse.</summary>
public sealed class BlastPadTests : BlastTest
{
    /// <summary>
    /// The shot is a 2 and the only block a 3, so nothing merges and the board shows where it
    /// landed: in an empty column, or under the 3 as "3 2" after two pushes left (2 to 1 to 0).
    /// </summary>
    public static TheoryData<string, int, string> Aims => new()
    {
        // how the aim moves from the middle column -> the column aimed, the board after A
        { "DPadLeft", 1, "3|2|||" },
        { "DPadRight", 3, "3|||2|" },
        { "StickLeft", 1, "3|2|||" },
        { "StickRight", 3, "3|||2|" },
        { "StickLeft twice", 0, "3 2||||" },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_d_pad_or_the_stick_moves_the_aim_and_a_shoots_into_it(string how, int aimed, string after)
    {
        OpenEndless("3|||||", s => { s.current = 2; s.next = 1; });
        Assert.Equal(2, Blast.AimColumn);
        // The first word of the row is the PadButton's name; a trailing "twice" just doubles the
        // presses.
        PadButton button = Enum.Parse<PadButton>(how.Split(' ')[0]);
        for (int i = 0; i < (how.EndsWith("twice") ? 2 : 1); i++) PressOrPush(button);
        Assert.Equal(aimed, Blast.AimColumn);
        Assert.Equal(At(Field + "/Aim").AnchoredPosition.X, (aimed + 0.5f) * Cell, 3);

        Press(PadButton.A);
        Settle();
        Assert.Equal((after, 11), (Show(Board), Board.Shots));
    }

    [Fact]
    public void A_stick_held_over_several_frames_moves_the_aim_once()
    {
        OpenEndless("3|||||");
        // The push is mostly to the right, and ten frames of it move the aim one column, 2 to 3,
        // with no repeat while it is held.
        Input.QueuePadStick(new Vector2(0.9f, 0.1f));
        for (int i = 0; i < 10; i++) Host.Step();
        Assert.Equal(3, Blast.AimColumn);
        // Back at the centre for a frame, the stick can count as pushed anew, and the next push
        // goes from 3 to 4.
        Input.QueuePadStick(Vector2.Zero);
        Host.Step();
        PressOrPush(PadButton.StickRight);
        Assert.Equal(4, Blast.AimColumn);
    }

    [Fact]
    public void X_swaps_the_launcher_and_the_next_block()
    {
        OpenEndless("3|||||", s => { s.current = 2; s.next = 4; });
        Press(PadButton.X);
        Assert.Equal((4, 2), (Board.Current, Board.Next));
    }

    /// <summary>
    /// A shoulder pressed again puts its own tool away, while the other shoulder switches straight
    /// to the other tool. B disarms too, and opens no pause window as long as there was a tool to
    /// put away.
    /// </summary>
    [Theory]
    [InlineData(new[] { "LeftShoulder" }, BlastScreen.ToolHammer)]
    [InlineData(new[] { "LeftShoulder", "LeftShoulder" }, BlastScreen.ToolNone)]
    [InlineData(new[] { "RightShoulder" }, BlastScreen.ToolBomb)]
    [InlineData(new[] { "RightShoulder", "RightShoulder" }, BlastScreen.ToolNone)]
    [InlineData(new[] { "RightShoulder", "LeftShoulder" }, BlastScreen.ToolHammer)]
    [InlineData(new[] { "LeftShoulder", "B" }, BlastScreen.ToolNone)]
    public void The_shoulders_arm_and_disarm_the_hammer_and_the_bomb(string[] presses, int armed)
    {
        // One of each in stock, so that arming does not depend on coins.
        Save.hammers = Save.bombs = 1;
        OpenEndless("3 4|2||5|");
        foreach (string p in presses) Press(Enum.Parse<PadButton>(p));
        Assert.Equal(armed, Blast.Tool);
        Assert.Empty(UiModal.Stack);
    }

    [Fact]
    public void With_a_tool_armed_the_d_pad_and_stick_move_its_target_and_a_uses_it_there()
    {
        Save.bombs = 1;
        OpenEndless("3 4|2||5|");
        Press(PadButton.RightShoulder);
        Node target = At(Field + "/Target");
        // The aimed column 2 is empty and columns 1 and 3 are equally near: the left one gets the
        // target, on its block in row 0.
        Assert.Equal(new Vector2(1.5f * Cell, -0.5f * Cell), target.AnchoredPosition);
        // The target skips the empty column 2 and goes from 1 to 3.
        Press(PadButton.DPadRight);
        Assert.Equal(3.5f * Cell, target.AnchoredPosition.X);
        // Stick and D-pad mix freely: 3 to 1, again past the empty column, then 1 to 0.
        PressOrPush(PadButton.StickLeft);
        Press(PadButton.DPadLeft);
        PressOrPush(PadButton.StickDown);
        Press(PadButton.DPadDown); // no block below the 4
        Assert.Equal(new Vector2(0.5f * Cell, -1.5f * Cell), target.AnchoredPosition);
        // Back up on the 3, so that the bomb hits row 0. Left on the 4 it would clear row 1 and
        // leave the other columns alone.
        PressOrPush(PadButton.StickUp);
        Assert.Equal(new Vector2(0.5f * Cell, -0.5f * Cell), target.AnchoredPosition);
        Assert.Equal(2, Blast.AimColumn); // the aim stays while the target moves

        // The bomb is taken from stock, 1 to 0, but is not a shot, so the count stays at 10.
        Press(PadButton.A);
        Settle();
        // The bomb clears the row of the 3, the 2 and the 5.
        Assert.Equal(("4||||", 0, 10), (Show(Board), Save.bombs, Board.Shots));
        Assert.False(Shown(Field + "/Target"));
    }

    [Fact]
    public void B_disarms_the_tool_then_opens_the_pause_window_which_b_closes()
    {
        Save.hammers = 1;
        OpenEndless("3|||||");
        Press(PadButton.LeftShoulder);
        Press(PadButton.B);
        Assert.Equal((BlastScreen.ToolNone, 0), (Blast.Tool, UiModal.Stack.Count));
        Press(PadButton.B);
        Assert.NotNull(Window("Paused"));
        Press(PadButton.B);
        Host.StepSeconds(1);
        Assert.Empty(UiModal.Stack);
    }

    [Fact]
    public void Start_opens_the_pause_window_even_with_a_tool_armed_and_no_pad_button_acts_under_it()
    {
        Save.hammers = 1;
        OpenEndless("3|||||", s => { s.current = 2; s.next = 4; });
        Press(PadButton.LeftShoulder);
        Press(PadButton.Start);
        Assert.NotNull(Window("Paused"));
        Assert.Equal(BlastScreen.ToolHammer, Blast.Tool);
        Press(PadButton.LeftShoulder);
        Press(PadButton.RightShoulder);
        Press(PadButton.DPadLeft);
        Press(PadButton.A);
        Press(PadButton.X);
        Press(PadButton.Start);
        // Left shoulder would have disarmed the hammer, and X would have turned the queue 2, 4
        // into 4, 2. The second Start neither closes the window nor stacks another.
        Assert.Equal((BlastScreen.ToolHammer, 2, (2, 4), 10), (Blast.Tool, Blast.AimColumn, (Board.Current, Board.Next), Board.Shots));
        Assert.Single(UiModal.Stack);
    }

    [Fact]
    public void Start_opens_the_pause_window_with_no_tool_armed()
    {
        OpenEndless("3|||||");
        Press(PadButton.Start);
        Assert.NotNull(Window("Paused"));
        Assert.Single(UiModal.Stack);
    }
}
