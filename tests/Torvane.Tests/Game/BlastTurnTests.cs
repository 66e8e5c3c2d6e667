/*
 * Plays single turns on the blast screen and checks refused and accepted shots, tool payment and
 * disarming, queue swaps, wild shots, and aiming by mouse and keys. Each test sets the wallet if
 * it matters, opens a stored endless run written as five columns split by bars, top block first,
 * then sends pointer or key input. Playback takes frames, so tests settle before reading a final
 * board and step only briefly to catch a state in passing. Results are read from the rules' board,
 * the save record and the nodes on screen.
 */
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

public sealed class BlastTurnTests : BlastTest
{
    /// <summary>
    /// Each column holds seven blocks, so a shot is accepted only if it equals the last one. A 1
    /// against a bottom 2 is refused, a 7 against a 7 merges, and with crazy shots left the loaded
    /// 1 turns wild and matches the 2.
    /// </summary>
    [Theory]
    [InlineData("8 7 6 5 4 3 2", 1, 0, false)] // full, another value at the bottom
    [InlineData("1 2 3 4 5 6 s", 1, 0, false)] // full, a stone at the bottom
    [InlineData("1 2 3 4 5 6 7", 7, 0, true)] // full, but the shot merges at once
    [InlineData("1 2 3 4 5 6 2", 1, 3, true)] // full, a wild shot takes the bottom's value
    public void A_shot_into_a_full_column_is_refused_with_a_shake_unless_it_merges_at_once(string column, int current, int crazy, bool taken)
    {
        OpenEndless(column + "|1||1|", s => { s.current = current; s.crazyShots = crazy; });
        Node launcher = LauncherNode();
        ReleaseUnder(0);
        Host.Step();
        // Releasing under column 0 moves the launcher to that column's centre, half a cell in. Y
        // is copied from the launcher itself, so the comparisons below detect only sideways
        // movement.
        var rest = new Vector2(0.5f * Cell, launcher.AnchoredPosition.Y);
        Assert.Equal(taken, Audio.Played.Contains(Sfx.Shoot));
        Assert.Equal(!taken, Audio.Played.Contains(Sfx.Deny));
        if (taken)
        {
            Settle();
            // The stored run starts 10 shots in, so an accepted shot makes 11 and a refused one
            // leaves 10.
            Assert.Equal(11, Board.Shots);
            return;
        }
        // This must be read before time is stepped on: the shake is over within the next 0.3
        // seconds.
        Assert.NotEqual(rest, launcher.AnchoredPosition);
        Assert.Equal((10, column + "|1||1|"), (Board.Shots, Show(Board)));
        Host.StepSeconds(0.3f);
        Assert.Equal(rest, launcher.AnchoredPosition);
        Assert.False(Blast.Busy);
    }

    /// <summary>
    /// Finds the launcher by its height, 7.68 cells below the field's top, within one unit. Single
    /// fails the test if no active view, or more than one, sits there.
    /// </summary>
    Node LauncherNode() =>
        Views().Single(v => v.Node.ActiveSelf && MathF.Abs(v.Node.AnchoredPosition.Y + 7.68f * Cell) < 1).Node;

    /// <summary>
    /// The coin rows straddle the prices: 99 is one short of the hammer's 100, and 199 one short of
    /// the bomb's 200. Stock is used first, so a hammer in stock leaves the 100 coins untouched.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, int> Payments => new()
    {
        // tool, in stock, coins: armed?, then after a release on a block: stock, coins
        { BlastScreen.ToolHammer, 0, 99, false, 0, 99 },
        { BlastScreen.ToolHammer, 0, 100, true, 0, 0 },
        { BlastScreen.ToolHammer, 2, 100, true, 1, 100 },
        { BlastScreen.ToolBomb, 0, 199, false, 0, 199 },
        { BlastScreen.ToolBomb, 0, 200, true, 0, 0 },
        { BlastScreen.ToolBomb, 1, 0, true, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_tool_is_paid_from_stock_else_with_coins_and_only_when_it_hits_a_block(int tool, int stock, int coins,
        bool arms, int stockAfter, int coinsAfter)
    {
        bool hammer = tool == BlastScreen.ToolHammer;
        Save.hammers = hammer ? stock : 0;
        Save.bombs = hammer ? 0 : stock;
        Save.coins = coins;
        OpenEndless("3 4|2|||");
        string button = Screen + (hammer ? "/Hammer" : "/Bomb");
        // The label shows the count while there is stock, and the price otherwise.
        Assert.Equal(stock > 0 ? "x" + stock : hammer ? "100c" : "200c", TextOf(button + "/Face/Label"));
        Click(button);
        Assert.Equal(arms ? tool : BlastScreen.ToolNone, Blast.Tool);
        if (!arms)
        {
            Assert.Equal(["Not enough coins"], Toasts);
            Assert.NotNull(Window("Shop"));
            return;
        }
        Assert.Equal(UiSkin.Warning, FaceOf(button));
        // The stock or price reads on the armed face, and the icon stands on a dark plate.
        Assert.True(Contrast(At(button + "/Face/Label").GetComponent<Text>()!.Color, UiSkin.Warning) >= 4.5f, "the label reads on the armed face");
        Assert.True(Shown(button + "/Face/Plate"));
        Assert.Equal(hammer ? "Tap a block or stone to smash it" : "Tap a block to clear its whole row", TextOf(Field + "/Hint/Text"));
        Assert.False(Shown(Field + "/Aim"));

        // Row 1 of column 0 is the 4, the only block in that row. Smashing one block and clearing
        // the row therefore leave the same board, and one expectation serves both tools.
        ReleaseOver(0, 1);
        Settle();
        int left = hammer ? Save.hammers : Save.bombs;
        Assert.Equal((stockAfter, coinsAfter), (left, Save.coins));
        Assert.Equal("3|2|||", Show(Board));
        Assert.Equal((BlastScreen.ToolNone, UiSkin.Card), (Blast.Tool, FaceOf(button)));
        Assert.Equal((left > 0 ? Color.White : UiSkin.Gold, false),
            (At(button + "/Face/Label").GetComponent<Text>()!.Color, Shown(button + "/Face/Plate")));
        Assert.False(Shown(Field + "/Hint"));
    }

    /// <summary>The contrast ratio of two colours (1 to 21) from their relative luminance.</summary>
    static float Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve per channel before weighting. White on black gives (1 + 0.05) / (0
        // + 0.05) = 21, and equal colours give 1.
        static float Lin(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float L(Color c) => 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        float la = L(a), lb = L(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Theory]
    [InlineData(BlastScreen.ToolHammer)]
    [InlineData(BlastScreen.ToolBomb)]
    public void A_release_below_the_lowest_block_disarms_the_tool_and_spends_nothing(int tool)
    {
        Save.hammers = Save.bombs = 0;
        Save.coins = 500;
        OpenEndless("3 4|2|||");
        Blast.ToggleTool(tool);
        // Column 0 fills rows 0 and 1, so row 2 is the first empty cell below its blocks.
        ReleaseOver(0, 2);
        Settle();
        // 500 coins would pay for either tool, so an unchanged balance shows that the miss cost
        // nothing.
        Assert.Equal((BlastScreen.ToolNone, 500, "3 4|2|||"), (Blast.Tool, Save.coins, Show(Board)));
        Assert.True(Shown(Field + "/Aim"));
    }

    [Fact]
    public void Swapping_exchanges_the_queue_for_free_but_not_during_a_crazy_phase()
    {
        OpenEndless("3|||||", s => { s.current = 2; s.next = 4; });
        Click(Screen + "/Swap");
        Assert.Equal((4, 2), (Board.Current, Board.Next));
        Assert.Contains(Sfx.Whoosh, Audio.Played);
        Assert.Equal(300, Save.coins);

        // The same queue with crazy shots left: both the button and the key must leave it as it
        // was.
        OpenEndless("3|||||", s => { s.current = 2; s.next = 4; s.crazyShots = 2; });
        Click(Screen + "/Swap");
        Press(Key.S);
        Assert.Equal((2, 4), (Board.Current, Board.Next));
    }

    [Fact]
    public void A_wild_shot_shows_its_value_in_the_ghost_and_takes_it_when_it_lands()
    {
        // Column 1's lowest block is 3: a wild shot into it becomes 3 and merges at once.
        OpenEndless("7|5 3|||", s => { s.current = 1; s.crazyShots = 3; });
        // The aim goes from column 2 to 1, back to 2 and to 1 again, which covers the arrow and
        // both letter keys.
        Press(Key.Left);
        Press(Key.D);
        Press(Key.A);
        Assert.Equal(1, Blast.AimColumn);
        // The ghost is recognised by its exact opacity of 0.28, so changing that value in the view
        // breaks this lookup.
        BlockView ghost = Views().Single(v => v.Node.GetComponent<CanvasGroup>()?.Alpha == 0.28f);
        Assert.Equal((true, 3), (ghost.Node.ActiveSelf, ghost.Value));
        Assert.True(Views().Single(v => v.Node == LauncherNode()).IsWild);

        Press(Key.Space);
        // Take the view while it is still wild, since landing clears the flag. The same view is
        // then followed from 3 on landing to 4 after the merge.
        BlockView landed = Views().Single(v => v.IsWild && v.Node != ghost.Node);
        Host.StepSeconds(0.14f);
        Assert.Equal((false, 3), (landed.IsWild, landed.Value));
        Settle();
        Assert.Equal(4, landed.Value);
        Assert.Equal("7|5 4|||", Show(Board));
    }

    [Fact]
    public void The_mouse_aims_by_hovering_and_the_keys_aim_shoot_and_swap()
    {
        OpenEndless("3|||||", s => { s.current = 2; s.next = 1; });
        Vector2 over4 = FieldPixel(new Vector2(4.5f * Cell, -3 * Cell));
        Host.Move(over4.X, over4.Y);
        Host.Step();
        Assert.Equal(4, Blast.AimColumn);
        Press(Key.Left);
        Host.StepSeconds(0.2f); // a mouse at rest leaves the keys' aim alone
        Assert.Equal(3, Blast.AimColumn);
        Assert.Equal(At(Field + "/Aim").AnchoredPosition.X, 3.5f * Cell, 3);

        Press(Key.S);
        Assert.Equal((1, 2), (Board.Current, Board.Next));
        Press(Key.Enter);
        Settle();
        Assert.Equal("3|||1|", Show(Board));
        // From column 3 the first press reaches column 4 and the second stays there, as the 2
        // landing in the last column shows.
        Press(Key.Right);
        Press(Key.Right);
        Press(Key.Space);
        Settle();
        Assert.Equal("3|||1|2", Show(Board));
    }

    [Fact]
    public void With_a_tool_armed_the_arrows_move_its_target_over_the_blocks_and_space_uses_it_there()
    {
        Save.hammers = 1;
        OpenEndless("3 4|2||5|");
        Press(Key.H);
        Assert.Equal(BlastScreen.ToolHammer, Blast.Tool);
        Node target = At(Field + "/Target");
        // The aimed column 2 is empty: the target starts in the nearest column with blocks, at its lowest block.
        Assert.Equal(new Vector2(1.5f * Cell, -0.5f * Cell), target.AnchoredPosition);
        // Column 2 is empty, so the target jumps from column 1 straight to column 3.
        Press(Key.Right);
        Assert.Equal(3.5f * Cell, target.AnchoredPosition.X);
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Down);
        Press(Key.Down); // no block below the 4
        Assert.Equal(new Vector2(0.5f * Cell, -1.5f * Cell), target.AnchoredPosition);
        Press(Key.Space);
        Settle();
        Assert.Equal(("3|2||5|", 0), (Show(Board), Save.hammers));
        Assert.False(Shown(Field + "/Target"));

        Press(Key.B);
        Assert.Equal(BlastScreen.ToolBomb, Blast.Tool);
        // With a tool armed, Escape only disarms it; the next press opens the pause window.
        Press(Key.Escape);
        Assert.Equal(BlastScreen.ToolNone, Blast.Tool);
        Assert.Empty(UiModal.Stack);
        Press(Key.Escape);
        Assert.NotNull(Window("Paused"));
        Press(Key.Space); // keys do nothing while a dialog is open
        // Still 10: Space fired nothing behind the dialog, and the hammer used earlier did not
        // count as a shot.
        Assert.Equal(10, Board.Shots);
    }
}
