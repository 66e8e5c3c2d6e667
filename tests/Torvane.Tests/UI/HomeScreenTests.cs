/*
 * Builds the home screen from a save record and checks its labels, locks, badges and the places
 * its buttons lead to. Most tests change Save or the save file first and then call ShowHome,
 * because the labels are read while the screen is built. Others change coins, tasks or the whole
 * record afterwards, to check the parts that must follow along on their own. The last tests skip
 * the screen and place the level badge and the top bar directly on a bare layer.
 */
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class HomeScreenTests : HomeTest
{
    const string Blast = Home + "/BlastCard";
    const string Tap = Home + "/TapCard";

    [Fact]
    public void A_fresh_record_shows_level_1_the_locks_and_no_task_dot()
    {
        ShowHome();
        Assert.Equal("Level 1", TextOf(Blast + "/Play"));
        Assert.Equal("Level 1  -  Warm Up  -  make 32", TextOf(Blast + "/Subtitle"));
        Assert.Equal("STARS  0", TextOf(Blast + "/Stars"));
        // A locked button names the level it needs and wears the disabled face; once unlocked, the
        // "Lv." part goes away.
        Assert.Equal("Endless  Lv.6", TextOf(Blast + "/Endless"));
        Assert.Equal(UiSkin.Disabled, FaceOf(Blast + "/Endless"));
        Assert.Equal("5 x 5", TextOf(Tap + "/Play5"));
        Assert.Equal("6 x 6  Lv.3", TextOf(Tap + "/Play6"));
        Assert.Equal(UiSkin.Disabled, FaceOf(Tap + "/Play6"));
        Assert.Equal("BEST  0", TextOf(Tap + "/Best"));
        Assert.False(Shown(Home + "/Tasks/Dot"));
        Assert.Equal("300", TextOf(Home + "/TopBar/Coins/Amount"));
        Assert.Null(Host.Find(Home + "/TopBar/Back"));
        Assert.Equal("1", TextOf(Home + "/Level/Disc/N"));
        // Without a logo picture the name is written out.
        Assert.Equal("TORVANE", TextOf(Home + "/TitleWord"));
        Assert.Equal("2048", TextOf(Home + "/TitleNumber"));
        Assert.Equal(["Shop", "Tasks", "Gift Code"], new[] { "Shop", "Tasks", "GiftCode" }.Select(e => TextOf(Home + "/" + e + "/Label")));
    }

    [Fact]
    public void A_packaged_logo_replaces_the_written_name_and_breathes()
    {
        // Written before ShowHome, since the choice between picture and written name is made while
        // the screen is built.
        WritePicture("Art/logo", 16, 16);
        ShowHome();
        Node logo = At(Home + "/Logo");
        Assert.Null(Host.Find(Home + "/TitleWord"));
        // The logo is decoration and must not catch clicks.
        Assert.False(logo.GetComponent<Image>()!.RaycastTarget);
        Host.StepSeconds(0.6f);
        Assert.InRange(logo.LocalScale.X, 1.005f, 1.04f);
    }

    [Theory]
    [InlineData("/BlastCard/Play")]
    [InlineData("/BlastCard/Endless")]
    [InlineData("/TapCard/Play5")]
    [InlineData("/TapCard/Play6")]
    [InlineData("/Shop")]
    [InlineData("/Tasks")]
    [InlineData("/GiftCode")]
    [InlineData("/TopBar/Settings")]
    public void Every_home_button_clicks_when_pressed_also_those_that_leave_home(string button)
    {
        ShowHome();
        Click(Home + button);
        // On a fresh record Endless and 6 x 6 are locked, yet they click too. For the buttons that
        // change the screen, the sound has to play although home is being left.
        Assert.Contains(Sfx.Click, Audio.Played);
    }

    [Fact]
    public void A_tampered_record_still_builds_the_whole_home_screen()
    {
        // Puts most numbers at the limit of their type, int or long, to provoke overflow and bad
        // lookups while the labels are built.
        File.WriteAllText(SaveManager.MainPath, """
            {"level":2147483647,"xp":9223372036854775807,"levelReached":2147483647,
             "levelStars":[2147483647,2147483647,1],"coins":2147483647,"bestTap5":9223372036854775807}
            """);
        // The file was changed behind SaveManager's back, so it has to be loaded before the screen
        // can show it.
        SaveManager.Load();
        ShowHome();

        Assert.Equal("Level " + LevelProgress.MaxLevel, TextOf(Blast + "/Play"));
        // A level counts for three stars at most: the two huge entries give 3 each, and 3 + 3 + 1
        // = 7.
        Assert.Equal("STARS  7", TextOf(Blast + "/Stars"));
        Assert.Equal("Endless", TextOf(Blast + "/Endless"));
        Assert.Equal("6 x 6", TextOf(Tap + "/Play6"));
        // Levels are held to their maximum, but the best score is shown as stored, even at the
        // largest long.
        Assert.Equal("BEST  9,223,372,036,854,775,807", TextOf(Tap + "/Best"));
        Assert.Equal(PlayerLevel.MaxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(Home + "/Level/Disc/N"));
    }

    /// <summary>
    /// Each row holds a record key, which the test's switch turns into save data, then the button
    /// to look at and its expected text. In "run3/next4" the stored run belongs to level 3 while
    /// level 4 is next, so the button offers "Level 4" and not "Continue".
    /// </summary>
    public static TheoryData<string, string, string> StoredRuns => new()
    {
        { "reached6", Blast + "/Endless", "Endless" },
        { "reached6+endless", Blast + "/Endless", "Endless >" },
        { "run4/next4", Blast + "/Play", "Continue" },
        { "run3/next4", Blast + "/Play", "Level 4" },
        { "tap5", Tap + "/Play5", "5x5  Continue" },
        { "level3", Tap + "/Play6", "6 x 6" },
        { "level3+tap6", Tap + "/Play6", "6x6  Continue" },
    };

    [Theory]
    [MemberData(nameof(StoredRuns))]
    public void Stored_runs_and_progress_change_the_labels(string record, string path, string label)
    {
        SaveData d = Save;
        static BlastState Run(int level) => new() { exps = new int[40], level = level };
        // There is no default case, so a misspelt key would test a fresh record. A stored run
        // needs both its flag and its state. Endless depends on levelReached, 6 x 6 on the
        // player's level.
        switch (record)
        {
            case "reached6": d.levelReached = 6; break;
            case "reached6+endless": d.levelReached = 6; d.hasBlastRun = true; d.blastRun = Run(0); break;
            case "run4/next4": d.levelReached = 4; d.hasLevelRun = true; d.levelRun = Run(4); break;
            case "run3/next4": d.levelReached = 4; d.hasLevelRun = true; d.levelRun = Run(3); break;
            case "tap5": d.hasTapRun5 = true; d.tapRun5 = new TapState { size = 5, vals = new int[25] }; break;
            case "level3": d.level = 3; break;
            case "level3+tap6": d.level = 3; d.hasTapRun6 = true; d.tapRun6 = new TapState { size = 6, vals = new int[36] }; break;
        }
        ShowHome();
        Assert.Equal(label, TextOf(path));
        // An unlocked button must also lose the disabled face, not just the level in its text.
        if (record.StartsWith("reached6", StringComparison.Ordinal)) Assert.Equal(UiSkin.Secondary, FaceOf(path));
        if (record.StartsWith("level3", StringComparison.Ordinal)) Assert.Equal(UiSkin.Secondary, FaceOf(path));
    }

    [Fact]
    public void The_stars_and_best_texts_add_up_the_record()
    {
        Save.levelStars = [3, 2, 1];
        Save.levelReached = 4;
        Save.bestTap5 = 1200;
        Save.bestTap6 = 34567;
        ShowHome();
        Assert.Equal("STARS  6", TextOf(Blast + "/Stars"));
        // One text serves both board sizes and shows the higher best, here 34,567 over 1,200.
        Assert.Equal("BEST  34,567", TextOf(Tap + "/Best"));
        Assert.Equal("Level 4  -  Warm Up  -  make 128", TextOf(Blast + "/Subtitle"));
    }

    [Fact]
    public void Very_large_counts_shrink_to_fit_beside_their_neighbours()
    {
        Save.coins = int.MaxValue;
        Save.bestTap6 = 123_456_789;
        ShowHome();
        // Text fitting and rectangles are read after a step, which lets the layout run first.
        Host.Step();
        Text coins = At(Home + "/TopBar/Coins/Amount").GetComponent<Text>()!;
        Assert.Equal("2,147,483,647", coins.Value);
        Assert.False(coins.IsTruncated);
        Text best = At(Tap + "/Best").GetComponent<Text>()!;
        Assert.False(best.IsTruncated);
        Assert.True(best.Node.CanvasRect.XMax < At(Tap + "/Play5").CanvasRect.X, "the best text runs under the 5 x 5 button");
        // A short text keeps its full size; shrinking is for those that would not fit.
        Assert.Equal(40f, At(Blast + "/Stars").GetComponent<Text>()!.ActualFontSize);
    }

    [Fact]
    public void The_buttons_start_their_modes()
    {
        Save.levelReached = 6;
        Save.level = 3;
        // A value that no button sets, so the checks below cannot pass on something left over.
        // Endless sets 0, a level its own number.
        BlastScreen.PendingLevel = -1;
        // The conditions are functions because they have to be judged after the click, not while
        // the table is built.
        foreach ((string button, Func<bool> opened) in new (string, Func<bool>)[]
        {
            (Blast + "/Endless", () => App.I!.Current is BlastScreen && BlastScreen.PendingLevel == 0),
            (Blast + "/Play", () => App.I!.Current is BlastScreen && BlastScreen.PendingLevel == 6),
            (Tap + "/Play6", () => App.I!.Current is TapScreen && TapScreen.PendingSize == 6),
            (Tap + "/Play5", () => App.I!.Current is TapScreen && TapScreen.PendingSize == 5),
        })
        {
            // Every round needs a new home screen, as the click before it went to another one.
            ShowHome();
            Click(button);
            Assert.True(opened(), button);
        }
    }

    [Fact]
    public void Locked_buttons_explain_themselves_with_one_toast_however_often_tapped()
    {
        ShowHome();
        for (int i = 0; i < 3; i++) Click(Tap + "/Play6");
        // Three taps, one toast: the same message is not stacked while it is still showing.
        Assert.Equal(["Reach level 3 to unlock 6 x 6"], Toasts);
        Host.StepSeconds(4);
        Assert.Empty(Toasts);

        TapScreen.PendingSize = 0;
        BlastScreen.PendingLevel = -1;
        Click(Blast + "/Endless");
        Click(Blast + "/Endless");
        Assert.Equal(["Clear level 5 to unlock Endless"], Toasts);
        // Both markers are unchanged, so a locked button asked for no run at all.
        Assert.Equal(-1, BlastScreen.PendingLevel);
        Assert.Equal(0, TapScreen.PendingSize);
    }

    [Fact]
    public void The_task_dot_follows_the_tasks_and_claiming_the_last_one_hides_it_at_once()
    {
        ShowHome();
        DailyTasks.Report(DailyTasks.FinishGames, 2);
        // The dot appears on the open screen as soon as a task is finished.
        Assert.True(Shown(Home + "/Tasks/Dot"));
        DailyTasks.Report(DailyTasks.Make256, 1);

        Click(Home + "/Tasks");
        Host.StepSeconds(0.2f);
        Click(Windows + "/Modal_Daily Tasks/Panel/Content/Task_1/Claim");
        // One reward is still waiting, so the dot has to stay until the second claim.
        Assert.True(Shown(Home + "/Tasks/Dot"));
        Click(Windows + "/Modal_Daily Tasks/Panel/Content/Task_2/Claim");
        Assert.False(Shown(Home + "/Tasks/Dot"));
        // A new record starts with 300 coins, and the two claims add 70 together.
        Assert.Equal("370", TextOf(Home + "/TopBar/Coins/Amount"));
    }

    [Fact]
    public void A_task_finished_on_a_day_before_shows_no_dot_after_midnight()
    {
        DailyTasks.Report(DailyTasks.FinishGames, 2);
        // Moved on before the screen is built, so that building it has to notice the new day and
        // drop the finished task.
        Clock.UtcNow = Clock.UtcNow.AddDays(1);
        ShowHome();
        Assert.False(Shown(Home + "/Tasks/Dot"));
        // The record was also moved to the new date, not just hidden from view.
        Assert.Equal(Torvane.Engine.Clock.LocalDate, Save.dailyDate);
    }

    [Fact]
    public void The_coin_pill_follows_every_coin_change_and_a_replaced_record()
    {
        ShowHome();
        Inventory.Add(ItemIds.Coin, 1000, "test");
        Assert.Equal("1,300", TextOf(Home + "/TopBar/Coins/Amount"));
        Inventory.Add(ItemIds.Hammer, 1, "test");
        Inventory.TrySpend(ItemIds.Coin, 299, "test");
        // 300 + 1,000 - 299 = 1,001. The hammer added in between is another item and leaves the
        // coins alone.
        Assert.Equal("1,001", TextOf(Home + "/TopBar/Coins/Amount"));
        SaveManager.ReplaceAll(new SaveData { coins = 2_500_000 }, "cloud_apply");
        Assert.Equal("2,500,000", TextOf(Home + "/TopBar/Coins/Amount"));

        // A label that was switched off catches up when it comes back.
        Node pill = At(Home + "/TopBar/Coins");
        pill.SetActive(false);
        Inventory.Add(ItemIds.Coin, 5, "test");
        pill.SetActive(true);
        // Shows 2,500,000 + 5: the change made while the pill was off is not lost.
        Assert.Equal("2,500,005", TextOf(Home + "/TopBar/Coins/Amount"));
    }

    [Theory]
    [InlineData("TopBar/Coins", "Modal_Shop")]
    [InlineData("Shop", "Modal_Shop")]
    [InlineData("TopBar/Settings", "Modal_Settings")]
    [InlineData("Tasks", "Modal_Daily Tasks")]
    public void The_entries_open_their_windows(string entry, string window)
    {
        ShowHome();
        Click(Home + "/" + entry);
        // Single also fails when an entry opens two windows.
        Assert.Equal(window, UiModal.Stack.Single().Node.Name);
    }

    [Fact]
    public void The_gift_code_entry_opens_the_gift_code_panel()
    {
        ShowHome();

        Click(Home + "/GiftCode");
        Assert.True(GiftCodePanel.IsOpen);
    }

    [Theory]
    [InlineData(1, 0, "1", 18f)]
    [InlineData(1, 400, "1", 81f)]
    [InlineData(2, 1599, "2", 161.9f)]
    [InlineData(7, 0, "7", 18f)]
    public void The_level_badge_shows_the_level_and_a_bar_never_narrower_than_18(int level, long xp, string shown, float width)
    {
        // Without any xp the fill stays at 18. At level 1, 400 xp give a width of 81.
        Save.level = level;
        Save.xp = xp;
        LevelBadge badge = Hud.Level(Layer);
        Assert.Equal(shown, badge.Node.Find("Disc/N")!.GetComponent<Text>()!.Value);
        Node fill = badge.Node.Find("Bar/Fill")!;
        Assert.Equal(width, fill.SizeDelta.X, 1);
        // The size set on the node can be read at once, but its final rectangle is read after a
        // step.
        Host.Step();
        Assert.Equal(26f, fill.Rect.Height);

        Save.xp = XpForFullBar(level);
        // Reads the changed record again on the same badge; the new width is there without another
        // step.
        badge.Refresh();
        Assert.Equal(LevelBadge.FillMax, fill.SizeDelta.X);
    }

    /// <summary>
    /// Twice the xp the level needs, so the bar has to stop at FillMax instead of growing past it.
    /// </summary>
    static long XpForFullBar(int level) => PlayerLevel.XpNeeded(level) * 2;

    [Fact]
    public void The_top_bar_has_a_back_button_only_when_asked()
    {
        int backs = 0;
        // Passing a callback is what asks for the button; the bar on the home screen has none.
        Node bar = Hud.TopBar(Layer, () => backs++);
        Host.Step();
        Assert.Equal(Hud.TopBarHeight, bar.Rect.Height);
        Assert.Equal(1080, bar.Rect.Width);
        // The click goes by the node's full path and returns whether it landed, so a missing or
        // covered button fails here.
        Assert.True(Host.Click("Canvas/Layer/TopBar/Back"));
        Assert.Equal(1, backs);
    }
}
