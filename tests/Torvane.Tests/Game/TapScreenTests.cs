/*
 * Checks the tap screen: its layout, taps and their playback, the hammer and the refill, the
 * hints, and play by keys. A test sets the save it needs, opens a board, often a stored run
 * written as rows of text, and acts through taps, clicks or key presses. A tap changes the board
 * at once, while the score text and the stored run catch up during or at the end of the playback,
 * so tests step frame by frame while the screen is busy, or settle it before they compare. The
 * helpers come from TapTest.
 */
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>
/// Cells are (x, y) from the lower-left corner, but the boards' text lists the top row first: in ".
/// . . . .|. . . . .|. . . . .|. . . . .|1 2 2 . ." the 1 is cell (0, 0). A dot is a filler block,
/// which keeps out of the groups a test sets up.
/// </summary>
public sealed class TapScreenTests : TapTest
{
    // ---- building ----

    [Theory]
    [InlineData(5, 540, 960, 198f, -411.5f)]
    [InlineData(6, 540, 960, 165f, -411.5f)]
    [InlineData(5, 540, 1200, 198f, -579.5f)]
    public void The_board_fills_the_width_and_sits_35_percent_into_the_spare_height(int size, int w, int h, float cell, float frameY)
    {
        Host.Resize(w, h);
        Open(size);
        Host.Step();
        // Both sizes give a field of 990 units, 5 x 198 or 6 x 165, and the frame adds 28. From
        // 960 to 1200 pixels of height the frame drops by 168 units, which is 35 percent of 480:
        // the 240 extra pixels count double on the canvas.
        float f = cell * size;
        Node frame = At(Tap + "/Frame");
        Assert.Equal((frameY, f + 28, f + 28), (frame.AnchoredPosition.Y, frame.SizeDelta.X, frame.SizeDelta.Y));
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (frame.AnchorMin, frame.Pivot));
        Assert.Equal(UiSkin.PanelDark, frame.GetComponent<Image>()!.Color);
        Node field = At(Field);
        // The pivot at zero makes the field's lower-left corner the origin, which the block
        // positions below rely on.
        Assert.Equal((f, f, Vector2.Zero), (field.Rect.Width, field.Rect.Height, field.Pivot));
        Assert.True(Vector2.Distance(frame.CanvasRect.Center, field.CanvasRect.Center) < 0.01f, "the field is centred in the frame");
        Assert.NotNull(field.GetComponent<ClipMask>());
        Assert.Equal("Pad", field.Children[0].Name);
        Assert.Equal(Color.Clear, field.Children[0].GetComponent<Image>()!.Color);
        Assert.Equal(size * size, Views.Count);
        Assert.All(Views.Values, v => Assert.Equal(cell, v.Node.SizeDelta.X));
        Node hint = At(Tap + "/Hint");
        Assert.Equal((frameY - f - 44, 940f, 130f), (hint.AnchoredPosition.Y, hint.SizeDelta.X, hint.SizeDelta.Y));
        // A block view is centred on its cell from the field's lower-left corner.
        Assert.Equal(new Vector2(1.5f * cell, 0.5f * cell), Views[Board.IdAt(1, 0)].Node.AnchoredPosition);
    }

    [Fact]
    public void The_hud_and_tools_are_named_placed_and_coloured()
    {
        Save.bestTap5 = 1234;
        Open();
        Host.Step();
        Assert.Equal(("0", "BEST  1,234", "MOVES"), (TextOf(Tap + "/Score"), TextOf(Tap + "/Best"), TextOf(Tap + "/MovesCaption")));
        Assert.Equal(new Vector2(0, -196), At(Tap + "/Score").AnchoredPosition);
        Assert.Equal(new Vector2(-170, -170), At(Tap + "/MovesCaption").AnchoredPosition);
        Assert.Equal(new Vector2(170, -210), At(Tap + "/Level").AnchoredPosition);
        // The dots stand 52 units apart from -274 to -66, so their middle is -170, right under the
        // caption.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => new Vector2(52 * i - 274, -226)),
            Enumerable.Range(0, 5).Select(i => At(Tap + "/Move" + i).AnchoredPosition));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(UiSkin.Hex("FF6FA8"), DotColour(i)));
        Assert.NotNull(At(Tap + "/TopBar/Back"));

        // The save's hammers are not set here, so "x1" is the stock a fresh save starts with; with
        // none left the label shows a price instead.
        foreach ((string tool, float x, string label, Color colour) in new[]
        {
            ("Hammer", -180f, "x1", Color.White),
            ("Refill", 180f, "150c", UiSkin.Gold),
        })
        {
            Node b = At(Tap + "/" + tool);
            Assert.Equal((new Vector2(x, 110), new Vector2(330, 150)), (b.AnchoredPosition, b.SizeDelta));
            Text t = At(Tap + "/" + tool + "/Face/Label").GetComponent<Text>()!;
            Assert.Equal((label, colour, 44f), (t.Value, t.Color, t.FontSize));
            Assert.Equal(new Vector2(-96, 4), t.Node.AnchoredPosition);
            Assert.Equal(UiSkin.Card, FaceOf(Tap + "/" + tool));
        }
        Assert.Equal(new Vector2(88, 4), At(Tap + "/Hammer/Face/icon_hammer").AnchoredPosition);
        Assert.Equal(new Vector2(88, 4), At(Tap + "/Refill/Face/icon_moves").AnchoredPosition);
        // The last child is drawn over its siblings, so the effects cover the rest of the screen.
        Assert.Equal("ScreenFx", At(Tap).Children[^1].Name);
    }

    [Fact]
    public void A_stored_run_is_rebuilt_and_without_one_every_new_board_differs()
    {
        Open(Run("1 2 3 4 5|. . . . .|. . . . .|. . . . .|5 4 3 2 1", moves: 3, score: 4321, taps: 9));
        Assert.Equal((3, 4321L, 9), (Board.Moves, Board.Score, Board.Taps));
        Assert.StartsWith("1 2 3 4 5|", Shown());
        Assert.Equal(("4,321", 3), (TextOf(Tap + "/Score"), MovesShown()));

        Save.level = 3;
        Open(6);
        // Collects the values of four boards in a row, each but the first reached by Restart in
        // the pause window. Two different ones are enough, so a chance repeat does not fail the
        // test.
        var boards = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal((6, 0), (Board.Size, Board.Taps));
            boards.Add(string.Join(",", Board.ToState().vals!));
            Press(Key.Escape);
            Host.StepSeconds(0.2f);
            Click(Windows + "/Modal_Paused/Panel/Content/Restart");
            Host.Step();
        }
        Assert.True(boards.Count > 1, "new boards are seeded afresh");
    }

    // ---- taps and playback ----

    [Fact]
    public void A_lone_tap_plays_for_a_tenth_of_a_second_then_the_run_is_saved_and_taps_count_again()
    {
        Open(Run(Plain(5)));
        TapCell(2, 2);
        Assert.True(Screen.Busy);
        // Checked before any further step: the block's value and the moves shown change with the
        // tap itself, not with the end of the playback.
        Assert.Equal((221, 4), (Views[Board.IdAt(2, 2)].Value, MovesShown()));
        Assert.Contains(Sfx.Tap, Audio.Played);
        // A tenth of a second is six steps at 60 a second. After five the playback still runs and
        // the stored run has no tap yet; after seven it is over and the run has been written.
        Host.Step(5);
        Assert.Equal((true, 0), (Screen.Busy, StoredRun(5)!.taps));
        Host.Step(2);
        Assert.False(Screen.Busy);
        Assert.Equal((1, 4), (StoredRun(5)!.taps, StoredRun(5)!.moves));

        TapAndSettle(0, 0);
        Assert.Equal((2, 3), (Board.Taps, Board.Moves));
    }

    public static TheoryData<string> IgnoredTaps => new() { "left of the grid", "above it", "right of it", "below it", "during playback", "on a finished board" };

    /// <summary>
    /// Each case presses inside cell (0, 0) and differs in where the press is lifted or in the
    /// state of the board, so the four points off the grid show that the place of the lift decides.
    /// </summary>
    [Theory]
    [MemberData(nameof(IgnoredTaps))]
    public void Ignored_taps_change_nothing_but_still_reset_the_idle_timer(string when)
    {
        Open(Run(Plain(5), moves: when == "on a finished board" ? 1 : 5));
        float f = 5 * Cell;
        Vector2 inside = CellPoint(0, 0);
        Vector2 lift = when switch
        {
            "left of the grid" => FieldPoint(new Vector2(-2, 50)),
            "above it" => FieldPoint(new Vector2(50, f + 2)),
            "right of it" => FieldPoint(new Vector2(f + 2, 50)),
            "below it" => FieldPoint(new Vector2(50, -2)),
            _ => inside,
        };
        // Left unsettled on purpose, so the lift below falls into this tap's playback.
        if (when == "during playback") TapCell(1, 1);
        if (when == "on a finished board")
        {
            // The last move has ended the game; its result is not up yet.
            TapAndSettle(1, 1);
            Assert.True(Board.Over);
            Assert.False(UiModal.AnyOpen);
        }
        // Read after the setup taps above, which count themselves; what follows must add nothing
        // to them.
        int taps = Board.Taps;
        string shown = Shown();
        double before = Time.ScaledTime;

        Lift(inside, lift);

        Assert.True(Screen.LastInput > before, "the idle timer was not reset");
        Assert.Equal((taps, shown), (Board.Taps, Shown()));
        Settle();
        Assert.Equal(taps, Board.Taps);
    }

    public static TheoryData<string, int, int, string[]> Falls => new()
    {
        // Two of a column merge away: the two new blocks start two rows above their cells.
        { ". . . . .|. . . . .|2 . . . .|2 . . . .|1 . . . .", 0, 0, ["0,3 from 0,5", "0,4 from 0,6"] },
        // One block of each of two columns: one row above.
        { ". . . . .|. . . . .|. . . . .|. . . . .|1 2 2 . .", 0, 0, ["1,4 from 1,5", "2,4 from 2,5"] },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void New_blocks_fall_in_from_above_the_board_by_their_offset_and_the_field_clips_them(string rows, int x, int y, string[] starts)
    {
        Open(Run(rows));
        // The ids on the board before the tap. Views of these blocks are skipped below, so what
        // remains are the blocks that fell in.
        var known = Views.Keys.ToHashSet();
        TapCell(x, y);
        var seen = new List<string>();
        // The loop looks before it steps, so a new view is caught at its starting place, before it
        // has fallen. It ends once the expected number is seen, or after a second.
        for (int i = 0; i < 60 && seen.Count < starts.Length; i++)
        {
            foreach ((int id, BlockView v) in Views)
            {
                // Add returns false for an id already in the set, so a new block is recorded once,
                // in the first frame it is seen.
                if (!known.Add(id)) continue;
                // Turns the view's centre into a cell: a centre at 5.5 cells up gives row 5, one
                // above the top row 4 of this board.
                Vector2 p = v.Node.AnchoredPosition / Cell - new Vector2(0.5f, 0.5f);
                seen.Add($"{FindCell(id)} from {p.X:0},{p.Y:0}");
                // Wholly above the field, which clips its children.
                Assert.True(v.Node.CanvasRect.Y >= At(Field).CanvasRect.YMax - 0.01f, "a new block starts inside the field");
            }
            Host.Step();
        }
        Assert.Equal(starts, seen);
        Settle();
        // Once settled, the views are all back within the field's height, and the count shows that
        // none was lost or left over.
        Assert.All(Views.Values, v => Assert.InRange(v.Node.AnchoredPosition.Y, 0, 5 * Cell));
        Assert.Equal(Board.Size * Board.Size, Views.Count);
    }

    /// <summary>
    /// Finds a block's cell by its id, searching the rows from the bottom. The board already holds
    /// a falling block at its resting place, so this gives where the view is going, not where it
    /// is. A block that has merged away is "gone".
    /// </summary>
    string FindCell(int id)
    {
        for (int y = 0; y < Board.Size; y++)
            for (int x = 0; x < Board.Size; x++)
                if (Board.IdAt(x, y) == id) return x + "," + y;
        return "gone";
    }

    [Fact]
    public void The_score_climbs_merge_by_merge_during_playback_and_ends_at_the_boards_score()
    {
        // 1 -> 2 merges three 2s into a 3 (30 points); the 3s above fall onto it and merge again into a 4 (80).
        Open(Run("3 . . . .|3 . . . .|2 . . . .|2 . . . .|1 . . . ."));
        TapCell(0, 0);
        // Starts with the text right after the tap, still "0" although the board has already
        // worked out its score; the loop then adds a text only when it changes.
        var shown = new List<string> { TextOf(Tap + "/Score") };
        var words = new HashSet<string>();
        while (Screen.Busy)
        {
            Host.Step();
            if (shown[^1] != TextOf(Tap + "/Score")) shown.Add(TextOf(Tap + "/Score"));
            foreach (Text w in At(Tap + "/ScreenFx").GetComponentsInChildren<Text>()) words.Add(w.Value);
        }
        // Only the first three are pinned, 0, then 30, then 30 + 80 = 110, since the blocks that
        // fall in may merge further.
        Assert.Equal(["0", "30", "110"], shown.Take(3));
        Assert.Equal(UiKit.FormatScore(Board.Score), shown[^1]);
        // Equal to its own sorted copy, so the score shown never goes down on the way.
        Assert.Equal(shown.Select(s => long.Parse(s.Replace(",", ""))).Order(), shown.Select(s => long.Parse(s.Replace(",", ""))));
        Assert.Contains("NICE!", words);
        Assert.True(DailyTasks.Progress(DailyTasks.MergeBlocks) >= 2);
        // Experience is a fifth of each merge's points: 6 + 16 at least.
        Assert.True(Save.xp >= 22, "experience " + Save.xp);
        // A tap without a merge takes the count from 5 to 4, as the lone tap above shows; after
        // this chain it stands at 5 again.
        Assert.Equal(5, Board.Moves);
        Assert.Equal(UiKit.FormatScore(Board.Score), TextOf(Tap + "/Score"));
        Assert.Equal("BEST  " + UiKit.FormatScore(Board.Score), TextOf(Tap + "/Best"));
    }

    [Fact]
    public void A_merge_gathers_the_group_onto_the_tapped_block_and_the_views_come_back_as_the_new_blocks()
    {
        Open(Run(". . . . .|. . . . .|. . . . .|. . . . .|1 2 2 . ."));
        // The ids and the view are taken before the tap, because the merged blocks' ids leave the
        // map and their views could not be looked up afterwards.
        int target = Board.IdAt(0, 0), a = Board.IdAt(1, 0), b = Board.IdAt(2, 0);
        BlockView va = Views[a];
        TapCell(0, 0);
        // The tap's own 0.1 s and then 0.06 s of the slide. The block set out from 1.5 cells, so
        // it must have moved by at least a unit without passing the target's centre at 0.5.
        Host.StepSeconds(0.1f + 0.06f);
        // Sliding onto the target, off the map already.
        Assert.InRange(va.Node.AnchoredPosition.X, 0.5f * Cell, 1.5f * Cell - 1);
        Host.StepSeconds(0.06f);
        Assert.False(va.Node.ActiveInHierarchy);
        // The tap made the 1 a 2, and merging with the two 2s made it a 3. The tapped block keeps
        // its id through both.
        Assert.Equal(3, Views[target].Value);
        Assert.DoesNotContain(a, Views.Keys);
        Assert.DoesNotContain(b, Views.Keys);
        Assert.Contains(Sfx.Merge, Audio.Played);
        Settle();
        Assert.Equal(3, Board.ValAt(0, 0));
        // Inactive views are counted too: 25 in all means that the two new blocks took over the
        // two merged views and none was created besides.
        Assert.Equal(25, At(Field).GetComponentsInChildren<BlockView>(includeInactive: true).Count);
        Assert.Equal(25, Views.Count);
        Assert.True(va.Node.ActiveInHierarchy, "a merged view is used again for a new block");
        Assert.Equal(Board.ValAt(1, 4), Views[Board.IdAt(1, 4)].Value);
    }

    /// <summary>
    /// The rows make one, two and three merges. In the last, the 1 becomes a 2 and joins the 2s
    /// beside it, that 3 joins the two 3s above, and that 4 the two 4s.
    /// </summary>
    public static TheoryData<string, string[], bool> Chains => new()
    {
        // rows -> the words shown, whether a hit-stop slowed the playback
        { ". . . . .|. . . . .|. . . . .|. . . . .|1 2 2 . .", [], false },
        { "3 . . . .|3 . . . .|2 . . . .|2 . . . .|1 . . . .", ["NICE!"], false },
        { "4 . . . .|4 . . . .|3 . . . .|3 . . . .|1 2 2 . .", ["NICE!", "GREAT!"], true },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Longer_chains_add_a_word_a_ring_and_a_shake_and_from_3_a_hit_stop_that_stretches_the_playback(string rows,
        string[] words, bool hitStop)
    {
        Open(Run(rows));
        Node frame = At(Tap + "/Frame");
        // The frame's place at rest, read before the tap: any other place during the playback
        // counts as a shake, and the frame must be back here at the end.
        Vector2 rest = frame.AnchoredPosition;
        TapCell(0, 0);
        var seen = new List<string>();
        bool slowed = false, shaken = false, combo = false;
        int frames = 0;
        while (Screen.Busy)
        {
            Host.Step();
            frames++;
            foreach (Text w in At(Tap + "/ScreenFx").GetComponentsInChildren<Text>())
                if (!seen.Contains(w.Value)) seen.Add(w.Value);
            combo |= At(Field).GetComponentsInChildren<Text>().Any(t => t.Value.StartsWith("COMBO x", StringComparison.Ordinal));
            slowed |= Time.TimeScale < 1;
            shaken |= frame.AnchoredPosition != rest;
        }
        // The shake and the combo text are expected exactly when a word is, that is from the
        // second merge on, while the hit-stop has its own column because it needs a third.
        Assert.Equal((string.Join(" ", words), hitStop, words.Length > 0, words.Length > 0), (string.Join(" ", seen), slowed, shaken, combo));
        Assert.Equal(rest, frame.AnchoredPosition);
        // A merge step is 0.19 s of game time after the tap's 0.1 s and each fall's 0.2 s; a hit-stop adds its 0.06 s of real time.
        int merges = Board.Merges;
        // One merge takes 0.49 s, so 29 to 32 frames are allowed. Three with a hit-stop allow 79
        // to 91: the lower bound counts a single stop and the upper one a stop for each merge. The
        // board's own count of merges is used, so blocks that merge after falling in are covered.
        Assert.InRange(frames, (int)((0.1f + 0.39f * merges + (hitStop ? 0.05f : 0)) * 60), (int)((0.1f + 0.39f * merges + (hitStop ? 0.07f * merges : 0)) * 60) + 3);
    }

    // ---- tools ----

    public static TheoryData<int, int, bool, int, int> HammerPayments => new()
    {
        // hammers, coins -> armed, hammers and coins after the smash
        { 0, 99, false, 0, 99 },
        { 0, 100, true, 0, 0 },
        { 1, 0, true, 0, 0 },
        { 2, 500, true, 1, 500 },
    };

    /// <summary>
    /// A hammer in stock goes first, so 2 hammers and 500 coins become 1 and 500. Without one the
    /// price is 100 coins: 100 are just enough and 99 are refused with a toast and the shop.
    /// </summary>
    [Theory]
    [MemberData(nameof(HammerPayments))]
    public void The_hammer_arms_when_it_can_be_paid_and_the_smash_spends_a_hammer_else_100_coins(int hammers, int coins,
        bool arms, int hammersAfter, int coinsAfter)
    {
        Save.hammers = hammers;
        Save.coins = coins;
        Open(Run(Plain(5)));
        Assert.Equal(hammers > 0 ? "x" + hammers : "100c", TextOf(Tap + "/Hammer/Face/Label"));
        Click(Tap + "/Hammer");
        Assert.Equal(arms, Screen.Hammering);
        if (!arms)
        {
            Assert.Equal(["Not enough coins"], Toasts);
            Assert.Equal("Modal_Shop", Title);
            return;
        }
        Assert.Equal((UiSkin.Warning, "Tap a block to smash it"), (FaceOf(Tap + "/Hammer"), TextOf(Tap + "/Hint")));
        // The smashed block is followed by its id, since another block may stand in cell (2, 2)
        // afterwards.
        int smashed = Board.IdAt(2, 2);
        TapAndSettle(2, 2);
        Assert.False(Screen.Hammering);
        Assert.Equal((hammersAfter, coinsAfter), (Save.hammers, Save.coins));
        Assert.DoesNotContain(smashed, Views.Keys);
        // A smash is no tap: it takes no move and adds nothing to the taps, and the button's face
        // returns to its resting colour.
        Assert.Equal((5, 0, UiSkin.Card), (Board.Moves, Board.Taps, FaceOf(Tap + "/Hammer")));
        Assert.Contains(Sfx.Pop, Audio.Played);
    }

    [Fact]
    public void An_armed_hammer_whose_price_has_gone_by_the_tap_disarms_and_does_nothing()
    {
        Save.hammers = 0;
        Save.coins = 100;
        Open(Run(Plain(5)));
        Press(Key.H);
        Assert.True(Screen.Hammering);
        // Arming took nothing, so the coins can still go elsewhere. The 50 left are under the
        // price of 100, which the tap must check again.
        Inventory.TrySpend(ItemIds.Coin, 50, "test");
        string before = Shown();
        TapCell(2, 2);
        Assert.Equal((false, false, before, 50), (Screen.Hammering, Screen.Busy, Shown(), Save.coins));
        Assert.Empty(Toasts);
    }

    [Fact]
    public void The_hammer_label_follows_the_stock_and_a_second_toggle_disarms()
    {
        Open(Run(Plain(5)));
        Inventory.Add(ItemIds.Hammer, 2, "test");
        // One hammer from the fresh save and the two added make three. The label is read with no
        // step here after the change, so it must follow the stock directly.
        Assert.Equal("x3", TextOf(Tap + "/Hammer/Face/Label"));
        Inventory.TrySpend(ItemIds.Hammer, 3, "test");
        Text label = At(Tap + "/Hammer/Face/Label").GetComponent<Text>()!;
        Assert.Equal(("100c", UiSkin.Gold), (label.Value, label.Color));
        Click(Tap + "/Hammer");
        Click(Tap + "/Hammer");
        Assert.Equal((false, "", UiSkin.Card), (Screen.Hammering, TextOf(Tap + "/Hint"), FaceOf(Tap + "/Hammer")));
    }

    /// <summary>
    /// The refill fills the moves up to five rather than adding five: 4 moves become 5, and 1
    /// becomes 5 for the same 150 coins.
    /// </summary>
    public static TheoryData<int, int, bool, string?, int, int> Refills => new()
    {
        // moves, coins, by key -> toast, coins and moves after
        { 5, 300, false, "Moves are already full", 300, 5 },
        { 4, 150, false, null, 0, 5 },
        { 1, 1000, true, null, 850, 5 },
        { 4, 149, true, "Not enough coins", 149, 4 },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void The_refill_buys_five_moves_for_150_coins_unless_they_are_full(int moves, int coins, bool byKey, string? toast,
        int coinsAfter, int movesAfter)
    {
        Save.coins = coins;
        Open(Run(Plain(5), moves: moves));
        if (byKey) Press(Key.R);
        else Click(Tap + "/Refill");
        // Full moves or too few coins are refused before any question is asked, so just the two
        // rows that can buy come through here.
        if (moves < 5 && coins >= 150)
        {
            // With moves left it asks first; Right then Enter on the keys, or a click, says yes.
            Assert.Equal(("Modal_Refill", TapScreen.TextRefillQuestion), (Title, TextOf(Windows + "/Modal_Refill/Panel/Content/Question")));
            // The question alone costs nothing; coins and moves change after the yes.
            Assert.Equal((coins, moves), (Save.coins, Board.Moves));
            StepSeconds(0.2f);
            if (byKey)
            {
                Press(Key.Right);
                Press(Key.Enter);
            }
            else Click(Windows + "/Modal_Refill/Panel/Content/Confirm");
        }
        Assert.Equal(toast == null ? [] : new[] { toast }, Toasts);
        Assert.Equal((coinsAfter, movesAfter, movesAfter), (Save.coins, Board.Moves, MovesShown()));
        Assert.Equal(toast == "Not enough coins", Title == "Modal_Shop");
        // The purchase must be in the stored run already, with no tap after it to save the board.
        if (toast == null) Assert.Equal((5, true), (StoredRun(5)!.moves, Audio.Played.Contains(Sfx.Coin)));
    }

    /// <summary>
    /// Neither tool is short of anything: 1000 coins pay for both, and the moves are not full. What
    /// holds them back is the playback of the tap, which itself took the moves from 4 to 3.
    /// </summary>
    [Fact]
    public void Tools_wait_for_the_playback()
    {
        Save.coins = 1000;
        Open(Run(Plain(5), moves: 4));
        TapCell(0, 0);
        Click(Tap + "/Hammer");
        Click(Tap + "/Refill");
        Assert.Equal((false, 1000, 3), (Screen.Hammering, Save.coins, Board.Moves));
    }

    // ---- hints ----

    [Fact]
    public void The_tutorial_hint_gives_way_to_praise_after_the_first_merge_and_clears_after_the_fourth_tap()
    {
        Open(Run(". . . . .|. . . . .|. . . . .|. . . . .|1 2 2 . ."));
        Assert.Equal(TapScreen.TextTutorial, TextOf(Tap + "/Hint"));
        // The top-right filler merges with nothing, so this first tap must leave the tutorial's
        // text as it is.
        TapAndSettle(4, 4);
        Assert.Equal(TapScreen.TextTutorial, TextOf(Tap + "/Hint"));
        TapAndSettle(0, 0);
        Assert.Equal((TapScreen.TextTutorialDone, true), (TextOf(Tap + "/Hint"), Save.tutorialTapDone));
        SaveManager.Flush(); // the end of a move is written in the background
        Assert.True(SaveManager.FromJson(File.ReadAllText(SaveManager.MainPath))!.tutorialTapDone);
        TapAndSettle(4, 4);
        Assert.Equal(TapScreen.TextTutorialDone, TextOf(Tap + "/Hint"));
        // The fourth tap in all, counting the one before the merge; the praise has stayed through
        // the third.
        TapAndSettle(4, 4);
        Assert.Equal("", TextOf(Tap + "/Hint"));

        // A new board reads the finished tutorial from the save and starts without a hint.
        Open(5);
        Assert.Equal("", TextOf(Tap + "/Hint"));
    }

    /// <summary>The ids of the views whose scale is off rest, frame by frame for <paramref name="seconds"/>.</summary>
    HashSet<int> PunchedWithin(float seconds)
    {
        var punched = new HashSet<int>();
        // Steps run at 60 a second, so 3.9 s are 234 frames. A block punched in several frames is
        // in the set once, and an empty set means that nothing moved off its rest scale.
        for (int i = 0; i < seconds * 60; i++)
        {
            Host.Step();
            foreach ((int id, BlockView v) in Views)
                if (v.Node.LocalScale != Vector2.One) punched.Add(id);
        }
        return punched;
    }

    /// <summary>
    /// The target is the block whose value plus one joins its neighbours. In the last board the 7
    /// becomes an 8 and makes a group of four, which beats the three 3s that the lower 2 would
    /// make.
    /// </summary>
    public static TheoryData<string, int, int> HintTargets => new()
    {
        { ". . . . .|. . . . .|. . . . .|. . . . .|3 3 2 . .", 2, 0 },
        // Equal groups: the first found, rows from the bottom, each from the left.
        { ". . . . .|. 7 7 6 .|. . . . .|. . . . .|. . 3 3 2", 4, 0 },
        // The larger group wins wherever it is.
        { ". . . . .|8 8 7 8 .|. . . . .|. . . . .|3 3 2 . .", 2, 3 },
    };

    [Theory]
    [MemberData(nameof(HintTargets))]
    public void After_4_s_idle_the_block_that_makes_the_largest_group_is_punched_and_again_every_2_4_s(string rows, int x, int y)
    {
        Open(Run(rows));
        int id = Board.IdAt(x, y);
        // The four windows run from 0 to 3.9, 4.3, 6.2 and 6.8 s. The punches fall at 4 s and 6.4
        // s, inside the second and fourth, and the first must be over before the third begins.
        Assert.Empty(PunchedWithin(3.9f));
        Assert.Equal([id], PunchedWithin(0.4f));
        Assert.Empty(PunchedWithin(1.9f));
        Assert.Equal([id], PunchedWithin(0.6f));
    }

    [Theory]
    [InlineData("a dialog is open")]
    [InlineData("no group above 2")]
    [InlineData("the hammer is armed")]
    [InlineData("keys keep moving the cursor")]
    public void The_idle_hint_punches_nothing_when(string when)
    {
        // Except for the plain board, which has no group to offer, the cases use a board with a
        // good target, so what holds the hint back there is the state the case names.
        Open(Run(when == "no group above 2" ? Plain(5) : ". . . . .|. . . . .|. . . . .|. . . . .|3 3 2 . ."));
        if (when == "a dialog is open") Press(Key.Escape);
        if (when == "the hammer is armed") Press(Key.H);
        var punched = new HashSet<int>();
        for (int i = 0; i < 10; i++)
        {
            // A press every second, left and right in turn, keeps the idle time under 4 s while
            // the cursor stays near the centre.
            if (when == "keys keep moving the cursor") Press(i % 2 == 0 ? Key.Left : Key.Right);
            punched.UnionWith(PunchedWithin(1));
        }
        Assert.Empty(punched);
        if (when == "a dialog is open") Assert.Equal("Modal_Paused", Title);
    }

    // ---- keys ----

    [Theory]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    public void The_arrows_move_the_highlight_from_the_centre_within_the_grid_and_space_or_enter_taps_it(int size, int centre)
    {
        Save.level = 3;
        Open(Run(Plain(size)));
        Node cursor = At(Field + "/Cursor");
        Assert.Equal(((centre, centre), true), (Screen.Cursor, cursor.ActiveSelf));
        Assert.Equal(new Vector2(centre + 0.5f, centre + 0.5f) * Cell, cursor.AnchoredPosition);

        double before = Time.ScaledTime;
        // More presses than the way to the edge needs, 5 from column 2 or 6 from column 3, so the
        // cursor must stop at column 0 and not wrap round.
        for (int i = 0; i < size; i++) Press(Key.Left);
        Press(Key.Up);
        Assert.Equal((0, centre + 1), Screen.Cursor);
        Assert.True(Screen.LastInput > before);
        for (int i = 0; i < size; i++) Press(Key.Up);
        Press(Key.Right);
        Assert.Equal((1, size - 1), Screen.Cursor);

        // Both values are read before either tap. Space then taps the top cell and Enter the one
        // below, and each must have risen by one.
        int top = Board.ValAt(1, size - 1), below = Board.ValAt(1, size - 2);
        Press(Key.Space);
        Settle();
        Press(Key.Down);
        Press(Key.Enter);
        Settle();
        Assert.Equal((top + 1, below + 1, 2), (Board.ValAt(1, size - 1), Board.ValAt(1, size - 2), Board.Taps));
        // Drawn over the blocks.
        Assert.Equal("Cursor", At(Field).Children.Last(n => n.GetComponent<BlockView>() != null || n.Name == "Cursor").Name);
    }

    [Fact]
    public void A_mouse_tap_hides_the_highlight_until_a_key_brings_it_back()
    {
        Open(Run(Plain(5)));
        TapAndSettle(0, 0);
        Assert.False(At(Field + "/Cursor").ActiveSelf);
        Press(Key.Right);
        // The mouse's tap on (0, 0) hid the highlight but did not move it: one step right from the
        // centre (2, 2) gives (3, 2).
        Assert.Equal(((3, 2), true), (Screen.Cursor, At(Field + "/Cursor").ActiveSelf));
    }

    [Fact]
    public void Keys_do_nothing_while_a_dialog_is_open_and_escape_disarms_the_hammer_before_it_pauses()
    {
        Open(Run(Plain(5), moves: 3));
        Press(Key.H);
        Press(Key.Escape);
        // The first Escape goes to the armed hammer and opens no window; the next one pauses.
        Assert.Equal((false, false), (Screen.Hammering, UiModal.AnyOpen));
        Press(Key.Escape);
        Assert.Equal("Modal_Paused", Title);
        // The arrows ring the window's buttons instead of moving the cell; H and R do nothing.
        foreach (Key k in new[] { Key.Left, Key.H, Key.R }) Press(k);
        // Had the keys reached the board, Left would have moved the cursor to (1, 2) and H would
        // have armed the hammer.
        Assert.Equal(((2, 2), 0, false, 3), (Screen.Cursor, Board.Taps, Screen.Hammering, Board.Moves));
        Assert.Equal(["Modal_Paused"], UiModal.Stack.Select(m => m.Node.Name));
        // Space presses the ringed button, the window's close, and taps nothing.
        Assert.EndsWith("/Panel/Close", FocusNavigator.Focused!.Node.Path);
        Press(Key.Space);
        Assert.False(UiModal.AnyOpen);
        // The Space that closed the window must not also tap the highlighted cell, so the cursor,
        // taps and moves are as they were before it.
        Assert.Equal(((2, 2), 0, 3), (Screen.Cursor, Board.Taps, Board.Moves));
    }
}
