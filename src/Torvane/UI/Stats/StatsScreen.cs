using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>What a player does on the statistics screen besides the menu keys.</summary>
public enum StatsAction { Up, Down, PreviousTab, NextTab }

/// <summary>The statistics screen's table: the list scrolls with Up and Down, the score chart's tabs change with Left and Right.</summary>
public static class StatsActions
{
    public static readonly ActionMap<StatsAction> Map = new ActionMap<StatsAction>()
        .Bind(StatsAction.Up, Key.Up, PadButton.DPadUp, PadButton.StickUp)
        .Bind(StatsAction.Down, Key.Down, PadButton.DPadDown, PadButton.StickDown)
        .Bind(StatsAction.PreviousTab, Key.Left, PadButton.DPadLeft, PadButton.StickLeft, PadButton.LeftShoulder)
        .Bind(StatsAction.NextTab, Key.Right, PadButton.DPadRight, PadButton.StickRight, PadButton.RightShoulder);
}

/// <summary>
/// The player's figures at a glance: one row per figure (a node "Stat_" + key with its text "Value"), then the charts:
/// the scores of the latest finished runs of a mode (a tab per mode, the best marked), how often each highest block
/// was reached, and the daily scores of the last 30 dates. Read from the record when the screen is built. A column of
/// the reference width, centred, that scrolls when the window is short; a window wide enough for two (landscape) shows
/// the figures and the score chart on the left and the other two charts on the right.
/// </summary>
public sealed class StatsScreen : GameScreen
{
    public const string TextEmptyScores = "Nothing yet: finish a run and its score shows here.";
    public const string TextEmptyBlocks = "Nothing yet: finish a blast run and its highest block shows here.";
    public const string TextEmptyDaily = "Nothing yet: play the daily challenge and your scores show here.";

    /// <summary>Days the daily chart shows, ending today.</summary>
    public const int DailyDays = 30;

    static readonly Vector2 Top = new(0.5f, 1);
    static readonly Color BlastColour = UiSkin.Hex("4FC3F7");
    static readonly Color TapColour = UiSkin.Hex("FF6FA8");
    static readonly Color Tap6Colour = UiSkin.Hex("FF9F43");

    const float RowH = 84, RowGap = 12, CardW = 1000, ChartW = 960, Gap = 24;

    /// <summary>The score chart's tabs: node name, label.</summary>
    static readonly (string Name, string Label)[] Tabs =
    [
        ("endless", "Endless"), ("tap5", "Tap 5x5"), ("tap6", "Tap 6x6"), ("daily", "Daily"),
    ];

    Node column = null!, list = null!;
    ScrollView scroll = null!;
    Chart scores = null!;
    readonly List<Button> tabs = new();
    int tab;
    bool wide;

    /// <summary>
    /// The safe area is wide enough for two columns of the reference width: the statistics then spread beside the
    /// portrait column the other screens keep to, so that nothing scrolls.
    /// </summary>
    static bool Wide => (App.I?.SafeSize.X ?? 0) >= 2 * App.ReferenceResolution.X + 2 * Gap;

    /// <summary>The score chart's tab shown: 0 endless, 1 tap 5 × 5, 2 tap 6 × 6, 3 daily.</summary>
    public int Tab => tab;

    protected override void Start()
    {
        // Up, Down, Left, Right and the pad scroll and change tabs; Tab still rings the buttons.
        Node.AddComponent<FocusPlayMode>();
        Hud.TopBar(Node, OnBack);
        Build();
    }

    /// <summary>Everything under the top bar, in one column or two as the window's width allows.</summary>
    void Build()
    {
        wide = Wide;
        tabs.Clear();
        column = UiKit.Rect("Column", Node);
        column.AnchorMin = new Vector2(0.5f, 0);
        column.AnchorMax = new Vector2(0.5f, 1);
        column.SizeDelta = new Vector2(App.ReferenceResolution.X * (wide ? 2 : 1), -Hud.TopBarHeight);
        column.AnchoredPosition = new Vector2(0, -Hud.TopBarHeight / 2);

        Text title = UiKit.Text(column, "Title", "Statistics", 72);
        UiKit.Place(title.Node, Top, new Vector2(0, -60), new Vector2(800, 90));
        Node view = UiKit.Stretch(UiKit.Rect("View", column));
        view.OffsetMax = new Vector2(0, -120);
        view.OffsetMin = new Vector2(0, 30);
        list = Modals.ScrollList(view, 0);
        scroll = list.Parent!.GetComponent<ScrollView>()!;

        SaveData d = SaveManager.Current;
        float x = wide ? -(CardW / 2 + Gap) : 0;
        float left = ScoreCard(x, Figures(d, x));
        if (wide) x = -x;
        float right = DailyCard(x, BlockCard(d, x, wide ? 0 : left));
        list.SizeDelta = new Vector2(0, MathF.Max(left, right));
        ShowTab(tab);
    }

    public override void OnBack() => App.I?.ShowHome();

    // ---- the figures ----

    /// <summary>Each figure's key, label and value as the record holds it now.</summary>
    public static IEnumerable<(string Key, string Label, string Value)> FiguresOf(SaveData d)
    {
        int topExp = Math.Max(d.highestBlock, d.bestBlastExp);
        yield return ("gamesPlayed", "Games played", Num(d.gamesPlayed));
        yield return ("levelsCleared", "Levels cleared", Num(d.levelStars.Count(s => s > 0)));
        yield return ("starsEarned", "Stars earned", Num(d.levelStars.Sum(s => (long)s)));
        yield return ("threeStarLevels", "Three-star levels", Num(d.levelStars.Count(s => s >= LevelProgress.MaxStars)));
        yield return ("bestEndless", "Best endless", UiKit.FormatScore(d.bestBlast));
        yield return ("bestTap5", "Best tap 5x5", UiKit.FormatScore(d.bestTap5));
        yield return ("bestTap6", "Best tap 6x6", UiKit.FormatScore(d.bestTap6));
        yield return ("bestDaily", "Best daily (blast / tap)", UiKit.FormatScore(d.bestDaily) + " / " + UiKit.FormatScore(d.bestDailyTap));
        yield return ("highestBlock", "Highest block", topExp > 0 ? UiKit.FormatBlock(topExp) : "-");
        yield return ("longestChain", "Longest chain", Num(d.longestChain));
        yield return ("merges", "Merges", UiKit.FormatScore(d.merges));
        yield return ("playTime", "Play time", PlayTime(d.playSeconds));
        yield return ("dailyStreak", "Daily streak", Num(DailyChallenge.Streak));
        yield return ("bestDailyStreak", "Best daily streak", Num(DailyChallenge.BestStreak));
    }

    /// <summary>Hours and minutes, "h:mm".</summary>
    public static string PlayTime(long seconds) =>
        (seconds / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture);

    static string Num(long value) => UiKit.FormatScore(value);

    /// <summary>Figure rows two a row from the top, centred at <paramref name="x"/>; returns the height used.</summary>
    float Figures(SaveData d, float x)
    {
        int i = 0;
        foreach ((string key, string label, string value) in FiguresOf(d))
        {
            Image box = UiKit.Box(list, "Stat_" + key, UiSkin.Card);
            Node row = box.Node;
            row.AnchorMin = row.AnchorMax = Top;
            row.Pivot = Top;
            row.SizeDelta = new Vector2(CardW / 2 - 8, RowH);
            row.AnchoredPosition = new Vector2(x + (i % 2 == 0 ? -1 : 1) * (CardW / 4 + 4), -(i / 2) * (RowH + RowGap));

            // A long name takes two lines rather than run under its value.
            Text name = UiKit.Text(row, "Label", label, 28);
            name.Align = TextAlign.Left;
            name.Color = UiSkin.Muted;
            name.WordWrap = true;
            name.AutoSize = true;
            name.MinSize = 20;
            name.MaxSize = 28;
            UiKit.Place(name.Node, new Vector2(0, 0.5f), new Vector2(133, 0), new Vector2(236, 76));
            Text shown = UiKit.Text(row, "Value", value, 40);
            shown.Align = TextAlign.Right;
            shown.AutoSize = true;
            shown.MinSize = 22;
            shown.MaxSize = 40;
            UiKit.Place(shown.Node, new Vector2(1, 0.5f), new Vector2(-125, 0), new Vector2(226, 60));
            i++;
        }
        return (i + 1) / 2 * (RowH + RowGap) - RowGap + Gap;
    }

    // ---- the charts ----

    /// <summary>A card of the list centred at <paramref name="x"/>, its top <paramref name="y"/> down, with a title and a line under it.</summary>
    Node Card(string name, string heading, string caption, float x, float y, float height)
    {
        Node card = UiKit.PinTop(UiKit.Box(list, name, UiSkin.Panel, big: true).Node, y, height);
        card.AnchorMin = card.AnchorMax = Top;
        card.SizeDelta = new Vector2(CardW, height);
        card.AnchoredPosition = new Vector2(x, -y);
        Text t = UiKit.Text(card, "Title", heading, 44);
        UiKit.Place(t.Node, Top, new Vector2(0, -40), new Vector2(CardW - 60, 56));
        Text c = UiKit.Text(card, "Caption", caption, 28);
        c.Color = UiSkin.Muted;
        UiKit.Place(c.Node, Top, new Vector2(0, -86), new Vector2(CardW - 60, 40));
        return card;
    }

    static Chart ChartIn(Node card, float height, string empty)
    {
        Chart chart = Chart.Create(card, "Chart", new Vector2(ChartW, height), empty);
        Node n = chart.Node;
        n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0);
        n.Pivot = new Vector2(0.5f, 0);
        n.AnchoredPosition = new Vector2(0, 16);
        return chart;
    }

    float ScoreCard(float x, float y)
    {
        const float height = 660;
        Node card = Card("ScoreChart", "Scores", "The latest " + Num(PlayStats.KeptScores) + " finished runs, oldest first", x, y, height);
        for (int i = 0; i < Tabs.Length; i++)
        {
            int index = i;
            Button b = UiKit.Button(card, "Tab_" + Tabs[i].Name, Tabs[i].Label, UiSkin.Card, () => ShowTab(index), 34);
            UiKit.Place(b.Node, Top, new Vector2((i - 1.5f) * 232, -160), new Vector2(220, 76));
            tabs.Add(b);
        }
        scores = ChartIn(card, 440, TextEmptyScores);
        return y + height + Gap;
    }

    /// <summary>The score chart shows the tab's mode; the tab's face turns <see cref="UiSkin.Primary"/>.</summary>
    public void ShowTab(int index)
    {
        tab = (index % Tabs.Length + Tabs.Length) % Tabs.Length;
        for (int i = 0; i < tabs.Count; i++) UiKit.SetFace(tabs[i], i == tab ? UiSkin.Primary : UiSkin.Card);
        SaveData d = SaveManager.Current;
        List<Chart.Series> series = tab switch
        {
            0 => [Runs("Endless", BlastColour, d.endlessScores, d.endlessScores.Count)],
            1 => [Runs("Tap 5x5", TapColour, d.tap5Scores, d.tap5Scores.Count)],
            2 => [Runs("Tap 6x6", Tap6Colour, d.tap6Scores, d.tap6Scores.Count)],
            _ => DailyRuns(d),
        };
        int slots = series.Count == 0 ? 0 : series.Max(s => s.Values.Count);
        scores.Show(Chart.Style.Line, slots, series, RunTicks(slots), markBest: true);
    }

    /// <summary>The daily runs of both boards, their latest runs in the last slot.</summary>
    static List<Chart.Series> DailyRuns(SaveData d)
    {
        int n = Math.Max(d.dailyScores.Count, d.dailyTapScores.Count);
        return [Runs("Blast", BlastColour, d.dailyScores, n), Runs("Tap", TapColour, d.dailyTapScores, n)];
    }

    /// <summary>A series of <paramref name="slots"/> slots whose last ones hold the scores.</summary>
    static Chart.Series Runs(string name, Color colour, List<long> scores, int slots)
    {
        var values = new long?[slots];
        for (int i = 0; i < scores.Count; i++) values[slots - scores.Count + i] = scores[i];
        return new Chart.Series(name, colour, values);
    }

    /// <summary>The first, middle and last runs numbered from 1.</summary>
    static List<(int, string)> RunTicks(int slots)
    {
        var ticks = new List<(int, string)>();
        foreach (int slot in new[] { 0, (slots - 1) / 2, slots - 1 }.Distinct())
            if (slot >= 0) ticks.Add((slot, Num(slot + 1)));
        return ticks;
    }

    float BlockCard(SaveData d, float x, float y)
    {
        const float height = 560;
        Node card = Card("BlockChart", "Highest blocks", "How many blast runs ended with each highest block", x, y, height);
        Chart chart = ChartIn(card, 420, TextEmptyBlocks);
        List<int> counts = d.blockCounts;
        int lo = counts.FindIndex(c => c > 0), hi = counts.FindLastIndex(c => c > 0);
        if (lo >= 0)
        {
            int slots = hi - lo + 1;
            var values = new long?[slots];
            var ticks = new List<(int, string)>();
            int every = slots <= 10 ? 1 : 2;
            for (int i = 0; i < slots; i++)
            {
                values[i] = counts[lo + i];
                if (i % every == 0) ticks.Add((i, UiKit.FormatBlock(lo + i)));
            }
            chart.Show(Chart.Style.Bars, slots, [new Chart.Series("Runs", UiSkin.Primary, values)], ticks, markBest: false);
        }
        return y + height + Gap;
    }

    float DailyCard(float x, float y)
    {
        const float height = 560;
        Node card = Card("DailyChart", "Daily challenge", "Scored runs of the last " + Num(DailyDays) + " days; a day not played stays empty", x, y, height);
        Chart chart = ChartIn(card, 420, TextEmptyDaily);
        DateOnly today = DailyChallenge.Today;
        var blast = new long?[DailyDays];
        var tap = new long?[DailyDays];
        var ticks = new List<(int, string)>();
        for (int i = 0; i < DailyDays; i++)
        {
            DateOnly day = today.AddDays(i - (DailyDays - 1));
            blast[i] = DailyChallenge.ResultOf(DailyMode.Blast, day);
            tap[i] = DailyChallenge.ResultOf(DailyMode.Tap, day);
            // A label a week apart, the last one today.
            if ((DailyDays - 1 - i) % 7 == 0) ticks.Add((i, day.ToString("MM-dd", CultureInfo.InvariantCulture)));
        }
        chart.Show(Chart.Style.Bars, DailyDays,
            [new Chart.Series("Blast", BlastColour, blast), new Chart.Series("Tap 5x5", TapColour, tap)], ticks, markBest: false);
        return y + height + Gap;
    }

    // ---- keys and the gamepad ----

    protected override void Update()
    {
        // A window turned between portrait and landscape lays the screen out again.
        if (wide != Wide)
        {
            column.Destroy();
            Build();
        }
        if (UiModal.AnyOpen) return;
        ActionMap<StatsAction> map = StatsActions.Map;
        if (map.Down(StatsAction.Up)) ScrollBy(-240);
        if (map.Down(StatsAction.Down)) ScrollBy(240);
        if (map.Down(StatsAction.PreviousTab)) ShowTab(tab - 1);
        if (map.Down(StatsAction.NextTab)) ShowTab(tab + 1);
    }

    /// <summary>Moves the list by <paramref name="units"/> (down the list when positive), within its ends.</summary>
    void ScrollBy(float units)
    {
        float range = list.Rect.Height - scroll.Node.Rect.Height;
        if (range > 0) scroll.NormalizedPosition += units / range;
    }
}
