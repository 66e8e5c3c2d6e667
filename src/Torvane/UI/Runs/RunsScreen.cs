using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Replays;

namespace Torvane.UI;

/// <summary>
/// The kept runs, newest first (mode, date, score or stars, best marks), each to watch again, to play again on the
/// same board, or to find as a file; and a field that takes a board's code and starts that board.
/// </summary>
public sealed class RunsScreen : GameScreen
{
    public const float RowH = 210, RowGap = 16;
    public const string TextEmpty = "No runs yet. Every run you finish is kept here to watch again.";
    public const string TextBadCode = "Not a board code: they read like E-1234567890 or T5-42";

    static readonly Vector2 Top = new(0.5f, 1);
    static readonly Vector2 TopLeft = new(0, 1);

    InputField code = null!;
    Task<string?>? opening;

    protected override void Start()
    {
        Hud.TopBar(Node, OnBack);
        BuildTitle();
        BuildCodeRow();
        BuildList(ReplayStore.List());
    }

    public override void OnBack() => App.I?.ShowHome();

    protected override void Update()
    {
        // The file manager answers from another thread; what it said is shown here, on the main one.
        if (opening is not { IsCompleted: true } done) return;
        opening = null;
        string? failure = done.IsCompletedSuccessfully ? done.Result : done.Exception?.GetBaseException().Message;
        if (failure != null) Toast.Show("Cannot show the folder: " + failure, new ToastOptions { mergeKey = "replay" });
    }

    void BuildTitle()
    {
        Text title = UiKit.Text(Node, "Title", "Your Runs", 72);
        UiKit.Place(title.Node, Top, new Vector2(0, -200), new Vector2(900, 90));
    }

    void BuildCodeRow()
    {
        Image box = UiKit.Box(Node, "Code", UiSkin.PanelDark);
        // The box is what a tap on the field hits.
        box.RaycastTarget = true;
        UiKit.Place(box.Node, Top, new Vector2(-140, -320), new Vector2(640, 104));
        code = box.Node.AddComponent<InputField>();
        code.CharacterLimit = 16;
        Text placeholder = UiKit.Text(box.Node, "Placeholder", "Board code, e.g. E-42", 44);
        placeholder.Color = UiSkin.Muted;
        Text value = UiKit.Text(box.Node, "Text", "", 44);
        foreach (Text t in (Text[])[placeholder, value])
        {
            t.Align = TextAlign.Left;
            t.Margins = new Vector4(30, 0, 30, 0);
            t.RaycastTarget = false;
            UiKit.Stretch(t.Node);
        }
        code.TextComponent = value;
        code.Placeholder = placeholder.Node;
        code.Submitted += _ => PlayCode();
        Button play = UiKit.Button(Node, "PlayCode", "Play", UiSkin.Primary, PlayCode, 48);
        UiKit.Place(play.Node, Top, new Vector2(330, -320), new Vector2(240, 104));
    }

    /// <summary>The code in the field starts its board; anything else is said to be no code.</summary>
    void PlayCode()
    {
        if (!BoardCode.TryParse(code.Value, out ReplayMode mode, out uint seed))
        {
            Toast.Show(TextBadCode, new ToastOptions { mergeKey = "code" });
            return;
        }
        BoardStart.Play(mode, seed, 0);
    }

    void BuildList(List<ReplayStore.Entry> entries)
    {
        Node area = UiKit.Stretch(UiKit.Rect("Runs", Node));
        area.OffsetMin = new Vector2(50, 40);
        area.OffsetMax = new Vector2(-50, -400);
        if (entries.Count == 0)
        {
            Text empty = UiKit.Text(area, "Empty", TextEmpty, 40);
            empty.Color = UiSkin.Muted;
            empty.WordWrap = true;
            UiKit.Place(empty.Node, Top, new Vector2(0, -120), new Vector2(860, 160));
            return;
        }
        Node list = Modals.ScrollList(area, entries.Count * RowH + (entries.Count - 1) * RowGap);
        for (int i = 0; i < entries.Count; i++) Row(list, i, entries[i]);
    }

    /// <summary>One kept run: what it was on the left, its three actions on the right.</summary>
    void Row(Node list, int index, ReplayStore.Entry e)
    {
        Node row = UiKit.PinTop(UiKit.Box(list, "Run" + index.ToString(CultureInfo.InvariantCulture), UiSkin.Card).Node,
            (RowH + RowGap) * index, RowH);
        Line(row, "Mode", e.Mode.Title(e.Level), 46, Color.White, new Vector2(205, -50), new Vector2(350, 60));
        if (e.Best) Line(row, "Best", "BEST", 32, UiSkin.Gold, new Vector2(435, -50), new Vector2(110, 44));
        Line(row, "Date", When(e.Started), 30, UiSkin.Muted, new Vector2(245, -104), new Vector2(430, 40));
        Line(row, "Result", Result(e), 40, e.Won || e.Mode != ReplayMode.Level ? UiSkin.Gold : UiSkin.Danger,
            new Vector2(245, -156), new Vector2(430, 52));

        string path = e.Path;
        Action(row, "Watch", "Watch", UiSkin.Primary, new Vector2(-355, 48), new Vector2(210, 88), () => Watch(path));
        Action(row, "ShowFile", "Show file", UiSkin.Secondary, new Vector2(-125, 48), new Vector2(230, 88), ShowFile);
        Action(row, "Play", "Play this board", UiSkin.Warning, new Vector2(-240, -54), new Vector2(460, 88), () => PlayBoard(path));
    }

    static void Line(Node row, string name, string value, float size, Color colour, Vector2 pos, Vector2 box)
    {
        Text t = UiKit.Text(row, name, value, size);
        t.Align = TextAlign.Left;
        t.Color = colour;
        t.AutoSize = true;
        t.MinSize = 20;
        t.MaxSize = size;
        UiKit.Place(t.Node, TopLeft, pos, box);
    }

    static void Action(Node row, string name, string label, Color colour, Vector2 pos, Vector2 size, Action onClick) =>
        UiKit.Place(UiKit.Button(row, name, label, colour, onClick, 38).Node, new Vector2(1, 0.5f), pos, size);

    static string Result(ReplayStore.Entry e) => e.Mode != ReplayMode.Level
        ? UiKit.FormatScore(e.Score)
        : e.Won ? new string('*', e.Stars) + "  " + UiKit.FormatScore(e.Score) : "Lost";

    /// <summary>The local date and time a run started.</summary>
    static string When(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(utc, Clock.Provider.LocalTimeZone).ToString("yyyy-MM-dd  HH:mm", CultureInfo.InvariantCulture);

    static void Watch(string path) => App.I?.OpenReplay(path, () => App.I?.ShowRuns());

    /// <summary>A new run on the kept run's board: only the board is needed, so the file is read, not played through.</summary>
    static void PlayBoard(string path)
    {
        if (ReplayFile.TryRead(path, out Replay? replay, out string reason)) BoardStart.Play(replay!.Mode, replay.Seed, replay.Level);
        else App.RefuseReplay(path, reason, false);
    }

    /// <summary>The replays folder in the system's file manager; a failure is said on screen.</summary>
    void ShowFile()
    {
        try
        {
            Directory.CreateDirectory(ReplayStore.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Toast.Show("Cannot show the folder: " + e.Message, new ToastOptions { mergeKey = "replay" });
            return;
        }
        opening = SystemShell.OpenFolder(ReplayStore.Folder);
    }
}
