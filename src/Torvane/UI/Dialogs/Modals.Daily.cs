using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

public static partial class Modals
{
    public const string TextDailyRules = "Hammer, bomb, revive and refill are off: everyone gets the same chances. The first run of a day is scored, later ones are practice.";

    /// <summary>
    /// "Daily Challenge": today's date and streak, and for each board its state today with the button that plays it
    /// ("DailyBlast", "DailyTap"): a stored run continues, else today's board starts, scored or as practice.
    /// </summary>
    public static UiModal Daily()
    {
        UiModal m = UiModal.Open("Daily Challenge", new Vector2(880, 900), locked: false);
        Node c = m.Content;
        DateOnly today = DailyChallenge.Today;
        AddText(c, "Date", DailyChallenge.Format(today), 48, UiSkin.Gold, new Vector2(0, -40), new Vector2(600, 60));
        string streak = "Streak " + Days(DailyChallenge.Streak) + "  -  best " + Days(DailyChallenge.BestStreak);
        AddText(c, "Streak", streak, 32, UiSkin.Muted, new Vector2(0, -100), new Vector2(700, 44), minSize: 22);
        DailyRow(m, DailyMode.Blast, "Blast", "DailyBlast", 150);
        DailyRow(m, DailyMode.Tap, "Tap 5 x 5", "DailyTap", 370);
        Text rules = AddText(c, "Rules", TextDailyRules, 28, UiSkin.Muted, new Vector2(0, 60), new Vector2(740, 110), anchor: Bottom);
        rules.WordWrap = true;
        return m;
    }

    static string Days(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " day" : " days");

    static void DailyRow(UiModal window, DailyMode mode, string title, string button, float top)
    {
        Node row = UiKit.PinTop(UiKit.Box(window.Content, mode == DailyMode.Blast ? "BlastRow" : "TapRow", UiSkin.Card).Node, top, 200);
        Vector2 left = new(0, 0.5f);
        Text name = UiKit.Text(row, "Title", title, 48);
        name.Align = TextAlign.Left;
        UiKit.Place(name.Node, left, new Vector2(250, 40), new Vector2(440, 64));
        Text state = UiKit.Text(row, "State", DailyState(mode), 30);
        state.Align = TextAlign.Left;
        state.Color = UiSkin.Muted;
        state.WordWrap = true;
        state.AutoSize = true;
        state.MinSize = 20;
        state.MaxSize = 30;
        UiKit.Place(state.Node, left, new Vector2(250, -38), new Vector2(440, 84));
        Button play = UiKit.Button(row, button, DailyButton(mode), UiSkin.Primary, CloseThen(window, () => App.I?.ShowDaily(mode)), 44);
        UiKit.Place(play.Node, new Vector2(1, 0.5f), new Vector2(-135, 0), new Vector2(230, 110));
    }

    /// <summary>How the mode stands today, as the daily window says it.</summary>
    public static string DailyState(DailyMode mode)
    {
        DateOnly today = DailyChallenge.Today;
        long? scored = DailyChallenge.ResultOf(mode, today);
        if (DailyChallenge.Stored(mode) is { } run)
        {
            if (run.Date != today) return "The run of " + DailyChallenge.Format(run.Date) + " is in progress";
            return run.Practice ? "Scored " + UiKit.FormatScore(scored ?? 0) + "  -  practice in progress" : "In progress";
        }
        return scored is long s ? "Scored " + UiKit.FormatScore(s) + "  -  more runs are practice" : "Not played yet";
    }

    /// <summary>The label of the mode's button: what pressing it does.</summary>
    public static string DailyButton(DailyMode mode)
    {
        if (DailyChallenge.Stored(mode) != null) return "Continue";
        return DailyChallenge.ResultOf(mode, DailyChallenge.Today) != null ? "Practice" : "Play";
    }

    /// <summary>How the mode stands today in a word or a number, as the home screen's daily entry shows it.</summary>
    public static string DailyShortState(DailyMode mode)
    {
        long? scored = DailyChallenge.ResultOf(mode, DailyChallenge.Today);
        if (scored is long s) return UiKit.FormatScore(s);
        return DailyChallenge.Stored(mode) != null ? "in progress" : "not played";
    }
}
