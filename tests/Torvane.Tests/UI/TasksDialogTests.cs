/*
 * Checks the daily tasks dialog against the save record and the clock. The tests set up progress,
 * through the record or by reporting to the task counter, then open the dialog and read the texts,
 * colours and buttons of its three rows by node path. The progress is in place before the dialog
 * opens, because the rows are filled from it then.
 */
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class TasksDialogTests : HomeTest
{
    const string Content = Windows + "/Modal_Daily Tasks/Panel/Content";

    /// <summary>
    /// The app supplies the layer the dialog opens on, so it is built before a test starts.
    /// </summary>
    public TasksDialogTests() => BuildApp();

    static string Row(int task) => Content + "/Task_" + task;

    Button Claim(int task) => At(Row(task) + "/Claim").GetComponent<Button>()!;

    [Fact]
    public void Each_task_shows_its_progress_and_a_claim_button_for_its_state()
    {
        // One task for each state: finished but unclaimed, already claimed, and unfinished. The 55
        // is over the target of 40.
        Save.dailyProgress = [55, 1, 1];
        Save.dailyClaimed = [false, true, false];
        Modals.Tasks();
        Assert.Equal(["Merge 40 times", "Make a 256 block", "Finish 2 games"], Enumerable.Range(0, 3).Select(t => TextOf(Row(t) + "/Title")));
        // Progress is shown up to the target.
        Assert.Equal(["40 / 40", "1 / 1", "1 / 2"], Enumerable.Range(0, 3).Select(t => TextOf(Row(t) + "/Progress")));
        Assert.Equal(["+30 coins", "Claimed", "+30 coins"], Enumerable.Range(0, 3).Select(t => TextOf(Row(t) + "/Claim")));
        Assert.Equal([UiSkin.Primary, UiSkin.Disabled, UiSkin.PanelDark], Enumerable.Range(0, 3).Select(t => FaceOf(Row(t) + "/Claim")));
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(t => Claim(t).Interactable));
        Assert.Equal("New tasks every day", TextOf(Content + "/Note"));
        // The rows are 170 apart, starting 30 below the top.
        Assert.Equal([-30f, -200f, -370f], Enumerable.Range(0, 3).Select(t => At(Row(t)).AnchoredPosition.Y));
    }

    [Fact]
    public void Claiming_a_finished_task_pays_once_plays_the_coin_sound_and_greys_the_button()
    {
        DailyTasks.Report(DailyTasks.Make256, 1);
        Modals.Tasks();
        // Lets the window fade in before it is clicked.
        Host.StepSeconds(0.2f);
        Click(Row(1) + "/Claim");
        Assert.Equal(340, Save.coins);
        Assert.Contains(Sfx.Coin, Audio.Played);
        Assert.Equal("Claimed", TextOf(Row(1) + "/Claim"));
        Assert.Equal(UiSkin.Disabled, FaceOf(Row(1) + "/Claim"));
        Assert.True(DailyTasks.Claimed(1));
        // The claim is read back from the file, so it must be written at once and not at some
        // later save.
        Assert.Contains("\"dailyClaimed\":[false,true,false]", File.ReadAllText(SaveManager.MainPath));

        // Neither a second claim of the same task nor a claim of an unfinished one may change the
        // coins.
        Click(Row(1) + "/Claim");
        Click(Row(0) + "/Claim");
        Assert.Equal(340, Save.coins);
        Assert.True(UiModal.AnyOpen);
    }

    [Fact]
    public void Opened_after_midnight_the_dialog_shows_the_new_day()
    {
        DailyTasks.Report(DailyTasks.MergeBlocks, 12);
        DailyTasks.Report(DailyTasks.FinishGames, 2);
        // Twelve hours on is the next day, so yesterday's progress must not count, not even for
        // the finished task in the last row.
        Clock.UtcNow = Clock.UtcNow.AddHours(12);
        Modals.Tasks();
        Assert.Equal("0 / 40", TextOf(Row(0) + "/Progress"));
        Assert.Equal("0 / 2", TextOf(Row(2) + "/Progress"));
        Assert.Equal(UiSkin.PanelDark, FaceOf(Row(2) + "/Claim"));
        Assert.Equal("2025-06-02", Save.dailyDate);
    }
}
