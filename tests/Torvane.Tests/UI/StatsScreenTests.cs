/*
 * Drives the statistics screen through the built app: a test fills the save record, opens the
 * screen, sends clicks, keys or pad buttons, and reads the result from the node tree by path. The
 * record must be filled before Open, since the tests look at the rows and charts as they stand
 * after opening. Input takes effect over host steps, so a Step follows each key before anything is
 * asserted. Play time formatting is checked directly, without opening the screen.
 */
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>The statistics screen: a row per figure, the score chart's tabs by click and by keys, the list by keys.</summary>
public sealed class StatsScreenTests : HomeTest
{
    const string Screen = Screens + "/StatsScreen";
    const string List = Screen + "/Column/View/Scroll/List";

    /// <summary>
    /// Each test needs the app built before Open can ask it for the screen.
    /// </summary>
    public StatsScreenTests() => BuildApp();

    /// <summary>
    /// The cast doubles as a check: it throws if the statistics screen is not the current one after
    /// the two steps.
    /// </summary>
    StatsScreen Open()
    {
        App.I!.ShowStats();
        Host.Step();
        Host.Step();
        return (StatsScreen)App.I.Current!;
    }

    string Value(string key) => TextOf(List + "/Stat_" + key + "/Value");

    [Fact]
    public void Every_figure_has_its_row_with_the_value_the_record_gives()
    {
        // Of the star list 3, 1, 3, 0, 2, the four entries above zero count as cleared, the sum is
        // 9 and two have three stars.
        SaveData d = Save;
        (d.gamesPlayed, d.levelStars, d.bestBlast, d.bestTap5, d.bestTap6) = (1234, [3, 1, 3, 0, 2], 98_765, 4321, 0);
        (d.bestDaily, d.bestDailyTap, d.highestBlock, d.bestBlastExp, d.longestChain, d.merges) = (5000, 700, 11, 14, 7, 1_234_567);
        // The 59 seconds are dropped, not rounded: 3:07.
        d.playSeconds = 3 * 3600 + 7 * 60 + 59;
        foreach (int day in new[] { 30, 31 }) DailyChallenge.Book(new(DailyMode.Blast, new DateOnly(2025, 5, day), false), 10, out _);
        // Set after the bookings so that the row shows this 9 and not a value the two booked days
        // may have left.
        d.bestDailyStreak = 9;
        Open();

        var expected = new Dictionary<string, string>
        {
            ["gamesPlayed"] = "1,234", ["levelsCleared"] = "4", ["starsEarned"] = "9", ["threeStarLevels"] = "2",
            ["bestEndless"] = "98,765", ["bestTap5"] = "4,321", ["bestTap6"] = "0", ["bestDaily"] = "5,000 / 700",
            // The endless run's record block counts too (an older record has no other).
            ["highestBlock"] = "16K", ["longestChain"] = "7", ["merges"] = "1,234,567", ["playTime"] = "3:07",
            ["dailyStreak"] = "2", ["bestDailyStreak"] = "9",
        };
        // Compares the keys in order, so an added, missing or moved figure fails here before the
        // texts are read.
        Assert.Equal(expected.Keys, StatsScreen.FiguresOf(d).Select(f => f.Key));
        foreach (var (key, value) in expected) Assert.Equal(value, Value(key));
    }

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:00")]
    [InlineData(60, "0:01")]
    [InlineData(3599, "0:59")]
    [InlineData(3600, "1:00")]
    [InlineData(45_296, "12:34")]
    [InlineData(360_000, "100:00")]
    public void Play_time_reads_hours_and_minutes(long seconds, string shown) => Assert.Equal(shown, StatsScreen.PlayTime(seconds));

    [Fact]
    public void The_score_chart_shows_the_tab_chosen_by_click_or_by_the_arrows_and_the_pad()
    {
        (Save.endlessScores, Save.tap5Scores, Save.tap6Scores) = ([10, 20, 30], [5], []);
        (Save.dailyScores, Save.dailyTapScores) = ([7, 8], [9]);
        StatsScreen s = Open();
        const string Plot = List + "/ScoreChart/Chart/Plot";
        // Destroyed nodes are left out, because dots of the previously shown tab may still be
        // among the children.
        int Dots(int series) => At(Plot).Children.Count(n => !n.IsDestroyed && n.Name.StartsWith("Dot" + series + "_", StringComparison.Ordinal));

        Assert.Equal((0, 3), (s.Tab, Dots(0)));
        Assert.Equal(UiSkin.Primary, FaceOf(List + "/ScoreChart/Tab_endless"));
        Click(List + "/ScoreChart/Tab_tap6");
        Host.Step();
        // Tabs count from 0, so the third has index 2; its score list is empty and a text takes
        // the place of the dots.
        Assert.Equal(2, s.Tab);
        Assert.Equal(StatsScreen.TextEmptyScores, TextOfEmpty());
        Assert.Equal(UiSkin.Card, FaceOf(List + "/ScoreChart/Tab_endless"));

        Host.Key(Key.Right);
        Host.Step();
        // The daily tab: both daily boards, the latest runs in the last slot.
        Assert.Equal((3, 2, 1), (s.Tab, Dots(0), Dots(1)));
        // The second series has a single run, yet its dot carries index 1: a shorter series is
        // aligned to the right, not to the first slot.
        Assert.True(At(Plot + "/Dot1_1").AnchoredPosition.X > At(Plot + "/Dot0_0").AnchoredPosition.X);
        Press(PadButton.DPadRight);
        // The tabs wrap both ways: right from 3 gives 0, left from 0 gives 3.
        Assert.Equal(0, s.Tab);
        Host.Key(Key.Left);
        Host.Step();
        Assert.Equal(3, s.Tab);
        Press(PadButton.LeftShoulder);
        Assert.Equal(2, s.Tab);

        string TextOfEmpty() => At(Plot + "/Empty").GetComponent<Text>()!.Value;
    }

    [Fact]
    public void The_arrows_scroll_the_list_and_escape_goes_home()
    {
        Open();
        ScrollView view = At(List).Parent!.GetComponent<ScrollView>()!;
        Assert.Equal(0, view.NormalizedPosition);
        // Twenty presses are more than the list needs, so this also shows that scrolling stops at
        // 1.
        for (int i = 0; i < 20; i++)
        {
            Host.Key(Key.Down);
            Host.Step();
        }
        Assert.Equal(1, view.NormalizedPosition, 3);
        Host.Key(Key.Up);
        Host.Step();
        // One press up must leave the end but not jump to the top.
        Assert.InRange(view.NormalizedPosition, 0.5f, 0.99f);
        Host.Key(Key.Escape);
        Host.Step();
        Host.Step();
        Assert.IsType<HomeScreen>(App.I!.Current);
    }
}
