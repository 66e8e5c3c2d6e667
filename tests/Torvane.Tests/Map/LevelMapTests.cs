using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Tests.UI;
using Torvane.UI;

namespace Torvane.Tests.Map;

public sealed class LevelMapTests : MapTest
{
    static string Clear(int level) => Windows + "/Modal_LEVEL " + level + " CLEAR!/Panel/Content";

    const string Question = Windows + "/Modal_Start level 3?/Panel/Content";

    /// <summary>The ringed cell's name (or the top bar's button) after each press.</summary>
    string Walk(params string[] presses) =>
        string.Join(" ", Nav.Press(Host, presses).Split(' ').Select(p => p.Contains("TopBar") ? p[p.IndexOf("TopBar")..] : p.Split('/')[^1]));

    [Fact]
    public void Each_cell_shows_its_number_goal_and_stars_as_earned_the_next_level_stands_out_and_a_few_after_it_are_locked()
    {
        Save.levelReached = 7;
        Save.levelStars = [3, 1, 2, 0, 3, 2];
        OpenMap();

        Assert.Equal([3, 1, 2, 0, 3, 2, 0, null, null, null, null], Enumerable.Range(1, 11).Select(LitStars));
        Assert.Null(Host.Find(CellAt(12)));
        Assert.Equal("4", TextOf(CellAt(4) + "/Number"));
        Assert.Equal(UiKit.FormatBlock(Levels.Get(4).targetExp), TextOf(CellAt(4) + "/Block/Value"));
        Assert.Equal((UiSkin.Card, UiSkin.Primary, UiSkin.PanelDark), (FaceOf(CellAt(6)), FaceOf(CellAt(7)), FaceOf(CellAt(8))));
        Assert.Equal("LOCKED", TextOf(CellAt(8) + "/Locked"));
        Assert.False(Shown(CellAt(7) + "/Locked"));
        // Chapters: names and their stars out of three a level.
        Assert.Equal(("Warm Up", "9 / 15"), (TextOf(Content + "/Chapter_1/Name"), TextOf(Content + "/Chapter_1/Stars")));
        Assert.Equal(("Stone Age", "2 / 15"), (TextOf(Content + "/Chapter_2/Name"), TextOf(Content + "/Chapter_2/Stars")));
    }

    [Fact]
    public void A_locked_cell_refuses_with_the_kit_s_refusal_and_starts_nothing()
    {
        Save.levelReached = 3;
        OpenMap();
        Audio.Voices.Clear();
        Choose(5);
        Host.Step();
        Assert.IsType<LevelMapScreen>(App.I!.Current);
        Assert.Contains(Sfx.Deny, Audio.Played);
        Assert.Empty(UiModal.Stack);
    }

    public static TheoryData<int, int, int, int, string?> Replays => new()
    {
        // best before, shots of the winning replay, stars it earns, coins it pays, the reward line
        { 1, 3, 3, 20, "+20 coins" },
        { 2, 12, 2, 0, null },
        { 3, 20, 1, 0, null },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_level_replayed_from_its_cell_pays_only_new_stars_and_keeps_the_best(int best, int shots, int stars,
        int coins, string? reward)
    {
        Save.levelReached = 4;
        Save.levelStars = [best, 3, 3];
        StoreWinnable(1, shots - 1);
        OpenMap();
        Assert.True(Shown(CellAt(1) + "/Resume"));
        Choose(1);
        Host.Step();
        Settle();
        Shoot(0);
        Host.StepSeconds(1.7f);
        Assert.NotNull(Window("LEVEL 1 CLEAR!"));
        Assert.Equal(reward, Host.Find(Clear(1) + "/Reward")?.GetComponent<Text>()!.Value);
        Assert.Equal((300 + coins, Math.Max(best, stars), 4), (Save.coins, Save.levelStars[0], Save.levelReached));

        // Back to the map: the cell shows the best, the run is gone.
        Click(Clear(1) + "/Levels");
        Host.Step(2);
        Assert.Equal(Math.Max(best, stars), LitStars(1));
        Assert.False(Shown(CellAt(1) + "/Resume"));
    }

    [Fact]
    public void Choosing_another_level_over_a_stored_run_asks_first_Cancel_keeps_it_and_Play_gives_it_up()
    {
        Save.levelReached = 5;
        StoreWinnable(2, 6);
        OpenMap();
        Assert.Equal((true, false), (Shown(CellAt(2) + "/Resume"), Shown(CellAt(3) + "/Resume")));

        Choose(3);
        Assert.NotNull(Window("Start level 3?"));
        Assert.Equal("Your unfinished level 2 will be lost.", TextOf(Question + "/Text"));
        Assert.Equal(("Cancel", "Play"), (TextOf(Question + "/Cancel"), TextOf(Question + "/Play")));
        Host.StepSeconds(0.3f);
        Click(Question + "/Cancel");
        Host.StepSeconds(0.3f);
        Assert.IsType<LevelMapScreen>(App.I!.Current);
        Assert.Equal((true, 2, 6), (Save.hasLevelRun, Save.levelRun!.level, Save.levelRun.shots));

        Choose(3);
        Host.StepSeconds(0.3f);
        Click(Question + "/Play");
        Host.Step();
        Assert.Equal((3, 0), (Blast.Board!.Level, Blast.Board.Shots));
        Assert.False(Save.hasLevelRun);
        Assert.False(SaveManager.FromJson(File.ReadAllText(SaveManager.MainPath))!.hasLevelRun);
    }

    [Fact]
    public void The_stored_run_s_own_cell_resumes_it_without_asking()
    {
        Save.levelReached = 5;
        StoreWinnable(2, 6);
        OpenMap();
        Choose(2);
        Host.Step();
        Assert.Empty(UiModal.Stack);
        Assert.Equal((2, 6), (Blast.Board!.Level, Blast.Board.Shots));
    }

    [Fact]
    public void The_home_card_s_play_button_asks_too_when_another_level_s_run_is_stored()
    {
        Save.levelReached = 5;
        StoreWinnable(2, 6);
        ShowHome();
        Click(Home + "/BlastCard/Play");
        Assert.NotNull(Window("Start level 5?"));
        Assert.IsType<HomeScreen>(App.I!.Current);
    }

    [Theory]
    [InlineData(6, true)] // level 6 is the next one: its new obstacle is announced
    [InlineData(7, false)] // cleared already: replayed without the announcement
    public void The_obstacle_announcement_shows_only_for_a_level_never_cleared(int reached, bool announced)
    {
        Save.levelReached = reached;
        OpenMap();
        Choose(6);
        Host.StepSeconds(2.5f);
        Assert.Equal(6, Blast.Board!.Level);
        Assert.Equal(announced, Window("NEW: STONES") != null);
    }

    public static TheoryData<string> Entries => new() { "/BlastCard/Levels", "/BlastCard/Stars" };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_home_card_opens_the_map_from_its_Levels_button_and_its_stars_line_and_Back_returns_home(string entry)
    {
        ShowHome();
        Assert.Equal("Levels", TextOf(Home + "/BlastCard/Levels"));
        Click(Home + entry);
        Host.Step();
        Assert.IsType<LevelMapScreen>(App.I!.Current);
        Press(Key.Escape);
        Host.Step();
        Assert.IsType<HomeScreen>(App.I!.Current);
        OpenMap();
        Click(MapScreen + "/Column/TopBar/Back");
        Host.Step();
        Assert.IsType<HomeScreen>(App.I!.Current);
    }

    [Fact]
    public void A_cloud_copy_replacing_the_record_redraws_the_map_from_it()
    {
        Save.levelReached = 3;
        OpenMap();
        Assert.Null(LitStars(4));
        SaveManager.ReplaceAll(new SaveData { levelReached = 9, levelStars = [1, 2, 3, 3, 3, 2, 1, 1] }, "cloud");
        Host.Step(2);
        Assert.Equal([1, 2, 3, 3, 3, 2, 1, 1, 0, null], Enumerable.Range(1, 10).Select(LitStars));
        Assert.Equal(UiSkin.Primary, FaceOf(CellAt(9)));
        Choose(8);
        Host.Step();
        Assert.Equal(8, Blast.Board!.Level);
    }

    [Fact]
    public void The_map_opens_with_the_next_level_in_view_and_the_wheel_scrolls_it()
    {
        Save.levelReached = 137;
        OpenMap();
        Assert.True(InView(CellAt(137)));
        Assert.False(Shown(CellAt(1)));
        Assert.Equal(141, Map.LastShown);

        int top = Cells().Shown.Min();
        Host.Wheel(270, 500, 4);
        Host.Step(2);
        Assert.InRange(top - Cells().Shown.Min(), 5, 15); // 480 units: two rows or so
        Host.Wheel(270, 500, -4);
        Host.Step(2);
        Assert.Equal(top, Cells().Shown.Min());
    }

    [Fact]
    public void The_arrows_walk_the_cells_the_view_follows_the_ring_and_Enter_plays_the_ringed_level()
    {
        Save.levelReached = 60;
        Save.levelStars = [.. Enumerable.Repeat(2, 59)];
        OpenMap();
        // The first arrow rings the next level; rows are five wide, chapters from 21 on ten levels.
        Assert.Equal("Level_60 Level_55 Level_50 Level_49 Level_48 Level_53", Walk("Down", "Up", "Up", "Left", "pad DPadLeft", "Down"));
        // Down at the last row stays; Right at the last level shown stays.
        Assert.Equal("Level_58 Level_63 Level_63 Level_64 Level_64", Walk("Down", "Down", "Down", "Right", "Right"));

        // Up row by row to level 1, out of view and back: each ringed cell is brought into view.
        for (int i = 0; i < 12; i++)
        {
            Host.Press("Up");
            Host.Step();
            Assert.True(InView(Content + "/" + Nav.Ringed.Split('/')[^1]), "ringed cell in view: " + Nav.Ringed);
        }
        Assert.EndsWith("Level_4", Nav.Ringed);
        Assert.Equal("TopBar/Coins", Walk("Up")); // above the first row, the top bar

        Assert.Equal("Level_60", Walk("Down", "End").Split(' ')[^1]);
        Assert.True(InView(CellAt(60)));
        Walk("Left", "pad A");
        Host.Step();
        Assert.Equal(59, Blast.Board!.Level);
    }

    [Fact]
    public void Page_keys_and_the_shoulders_move_the_ring_a_view_at_a_time_Home_and_End_to_the_first_and_next_levels()
    {
        Save.levelReached = 300;
        OpenMap();
        Nav.Press(Host, "Down");
        string before = Nav.Ringed;
        Nav.Press(Host, "PageUp");
        int up = int.Parse(Nav.Ringed.Split('_')[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(300 - up, 20, 40); // five or six rows of five, with a chapter header between
        Assert.True(InView(CellAt(up)));
        Nav.Press(Host, "pad RightShoulder");
        Assert.Equal(before, Nav.Ringed);
        Nav.Press(Host, "Home");
        Assert.True(InView(CellAt(1)));
        Assert.EndsWith("Level_1", Nav.Ringed);

        // After the mouse hid the ring, the map's own keys show it again, so pad A plays what pad Y went to.
        Click(MapScreen + "/Column/Title");
        Assert.Equal("-", Nav.Ringed);
        Assert.EndsWith("Level_300", Nav.Press(Host, "pad Y"));
        Nav.Press(Host, "pad A");
        Host.Step();
        Assert.Equal(300, Blast.Board!.Level);
    }

    [Fact]
    public void Far_into_the_campaign_the_cells_stay_bounded_by_the_view_while_every_level_scrolls_past()
    {
        Save.levelReached = 2000;
        Save.levelStars = [.. Enumerable.Range(0, 1999).Select(i => 1 + i % 3)];
        OpenMap();
        var seen = new HashSet<int>();
        int most = 0;
        // From the bottom to the top with the wheel-sized drags a player makes, then back down with Page Down.
        for (int frame = 0; frame < 4000 && !seen.Contains(1); frame++)
        {
            Drag(200, 860, 4);
            (int made, List<int> shown) = Cells();
            most = Math.Max(most, made);
            seen.UnionWith(shown);
        }
        for (int i = 0; i < 200 && !seen.Contains(2004); i++)
        {
            Host.Press("PageDown");
            Host.Step();
            (int made, List<int> shown) = Cells();
            most = Math.Max(most, made);
            seen.UnionWith(shown);
        }
        Assert.Equal(Enumerable.Range(1, 2004), seen.Order());
        // No more cells than the rows that the view and a row's margin above and below it can touch, five a row.
        float span = At(MapScreen + "/Column/Map").Rect.Height + 2 * MapLayout.Pitch;
        int bound = MapLayout.Columns * ((int)Math.Ceiling(span / MapLayout.Pitch) + 1);
        Assert.InRange(most, 25, bound);
        // Cells bound and bound again show their own level: its number and its stars.
        foreach (int level in Cells().Shown.Where(l => l < 2000))
            Assert.Equal((level.ToString(System.Globalization.CultureInfo.InvariantCulture), 1 + (level - 1) % 3),
                (TextOf(CellAt(level) + "/Number"), LitStars(level)));
    }
}
