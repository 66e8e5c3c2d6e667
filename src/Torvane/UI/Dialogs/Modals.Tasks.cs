/*
 * Builds the daily task window from `DailyTasks`, one card per task index. Each card reads its
 * title, target and progress once, as it is built. After that only its claim button changes: a
 * successful claim repaints it through `PaintClaim`, which also gives it its first look.
 */
using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

public static partial class Modals
{
    /// <summary>"Daily Tasks": the three tasks of today with their progress and a claim button each.</summary>
    public static UiModal Tasks()
    {
        // Runs before any row is built, since the rows read progress and claim state straight away
        // and do not read progress again.
        DailyTasks.Refresh();
        UiModal m = UiModal.Open("Daily Tasks", new Vector2(900, 760), locked: false);
        for (int task = 0; task < DailyTasks.Count; task++) TaskRow(m, task);
        AddText(m.Content, "Note", "New tasks every day", 30, UiSkin.Muted, new Vector2(0, 20), new Vector2(600, 40), anchor: Bottom);
        return m;
    }

    static void TaskRow(UiModal window, int task)
    {
        DailyTasks.Def def = DailyTasks.Defs[task];
        Image box = UiKit.Box(window.Content, "Task_" + task.ToString(CultureInfo.InvariantCulture), UiSkin.Card);
        // Cards are 150 high at a pitch of 170, leaving gaps of 20: task 2 starts at 370 and ends
        // at 520.
        Node row = UiKit.PinTop(box.Node, 170 * task + 30, 150);
        if (task == 0) Toast.KeepClear(row);

        Vector2 left = new(0, 0.5f);
        Text title = UiKit.Text(row, "Title", def.title, 44);
        title.Align = TextAlign.Left;
        UiKit.Place(title.Node, left, new Vector2(270, 30), new Vector2(480, 60));
        string progress = DailyTasks.Progress(task).ToString(CultureInfo.InvariantCulture) + " / "
            + def.target.ToString(CultureInfo.InvariantCulture);
        Text shown = UiKit.Text(row, "Progress", progress, 34);
        shown.Align = TextAlign.Left;
        shown.Color = UiSkin.Muted;
        UiKit.Place(shown.Node, left, new Vector2(270, -32), new Vector2(480, 46));

        Button claim = FaceButton(row, "Claim", 40);
        UiKit.Place(claim.Node, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 100));
        claim.Clicked += () =>
        {
            // A refused claim leaves the button as it was, without the coin sound.
            if (!DailyTasks.Claim(task)) return;
            Sfx.Play(Sfx.Coin, 1, 1);
            PaintClaim(claim, task);
        };
        // `FaceButton` leaves the label empty, so this first paint supplies it.
        PaintClaim(claim, task);
    }

    static void PaintClaim(Button button, int task)
    {
        bool claimed = DailyTasks.Claimed(task), done = DailyTasks.Done(task);
        // Claimed wins over done; an unfinished task still shows its reward but cannot be pressed.
        button.Interactable = !claimed && done;
        UiKit.SetFace(button, claimed ? UiSkin.Disabled : done ? UiSkin.Primary : UiSkin.PanelDark);
        Text? label = UiKit.Label(button);
        if (label != null)
            label.Value = claimed ? "Claimed" : "+" + DailyTasks.Defs[task].reward.ToString(CultureInfo.InvariantCulture) + " coins";
    }
}
