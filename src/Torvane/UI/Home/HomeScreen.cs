using System.Globalization;
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// The hub every mode starts from: the blast card (campaign level and endless run), the tap card (5 × 5 and 6 × 6)
/// and the shop, tasks, gift-code and how-to-play entries, and Quit. Built from the record each time it is shown; only the coin pill and
/// the task dot follow changes while it is shown. Locked modes are greyed and explain themselves with a toast.
/// </summary>
public sealed class HomeScreen : GameScreen
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1);

    /// <summary>
    /// The sizes of the texts the home screen and its top bar show (of a shrinking text, its largest): the boot screen
    /// rasterises these ahead while it waits for the sign-in. A size missing here is rasterised in home's first frame
    /// instead. The icons' lettered stand-ins are left out: the icons are packaged pictures.
    /// </summary>
    internal static readonly float[] TextSizes =
    [
        72, 34, 40, 56, 36, 52, 38, 48, 46, 22,
    ];

    Node taskDot = null!;
    bool listening;

    protected override void Start()
    {
        Node bar = Hud.TopBar(Node, null);
        BuildQuit(bar);
        UiKit.Place(Hud.Level(Node).Node, new Vector2(0, 1), new Vector2(170, -190), new Vector2(250, 90));
        BuildLogo();
        BuildBlastCard();
        BuildTapCard();

        Entry("Shop", "Shop", "icon_shop", -330, () => Modals.Shop());
        Node tasks = Entry("Tasks", "Tasks", "icon_tasks", 0, () => Modals.Tasks());
        Entry("GiftCode", "Gift Code", "icon_gift", 330, GiftCodePanel.Open);
        BuildDaily();
        Pill("Runs", "Runs", -300, () => App.I?.ShowRuns());
        Pill("Stats", "Stats", 0, () => App.I?.ShowStats());
        BuildHowToPlay();

        Image dot = UiKit.Image(tasks, "Dot", UiSkin.Get().circle);
        dot.Color = UiSkin.Danger;
        dot.RaycastTarget = false;
        taskDot = UiKit.Place(dot.Node, new Vector2(0.5f, 1), new Vector2(60, -14), new Vector2(34, 34));
        DailyTasks.Changed += RefreshTaskDot;
        listening = true;
        RefreshTaskDot();
    }

    protected override void OnDestroy()
    {
        if (listening) DailyTasks.Changed -= RefreshTaskDot;
    }

    /// <summary>The dot shows exactly while a daily task can be claimed.</summary>
    void RefreshTaskDot()
    {
        if (Node.IsAlive(taskDot)) taskDot.SetActive(DailyTasks.AnyClaimable);
    }

    void BuildLogo()
    {
        Sprite? logo = UiSkin.Get().Art("logo");
        if (logo != null)
        {
            Image image = UiKit.Image(Node, "Logo", logo);
            image.RaycastTarget = false;
            UiKit.Place(image.Node, Top, new Vector2(0, -445), new Vector2(600, 600));
            Breathe.On(image.Node, 1.04f, 1.2f, Ease.InOutSine);
            return;
        }
        Text word = UiKit.Text(Node, "TitleWord", BootScreen.TitleWord, 110);
        word.Color = UiSkin.Gold;
        UiKit.Place(word.Node, Top, new Vector2(0, -350), new Vector2(900, 130));
        Text number = UiKit.Text(Node, "TitleNumber", BootScreen.TitleNumber, 210);
        UiKit.Place(number.Node, Top, new Vector2(0, -500), new Vector2(900, 230));
    }

    void BuildBlastCard()
    {
        SaveData d = SaveManager.Current;
        int next = LevelProgress.Next;
        LevelDef def = Levels.Get(next);
        Node card = Card("BlastCard", new Vector2(0, 30));
        Title(card, "Blast Merge",
            "Level " + Num(next) + "  -  " + def.Name + "  -  make " + UiKit.FormatBlock(def.targetExp));
        Text stars = Gold(card, "Stars", "STARS  " + Num(LevelProgress.TotalStars));
        // The stars line opens the level map too, as the Levels button beside it does.
        stars.RaycastTarget = true;
        stars.Node.AddComponent<Button>().Clicked += ShowMap;
        stars.Node.AddComponent<PressFeedback>();
        Button levels = UiKit.Button(card, "Levels", "Levels", UiSkin.Secondary, ShowMap, 36);
        UiKit.Place(levels.Node, Vector2.Zero, new Vector2(410, 92), new Vector2(200, 80));

        bool resumable = LevelChoice.Unfinished() == next;
        Button play = UiKit.Button(card, "Play", resumable ? "Continue" : "Level " + Num(next), UiSkin.Primary,
            () => LevelChoice.Play(next), 56);
        UiKit.Place(play.Node, new Vector2(1, 0), new Vector2(-220, 90), new Vector2(360, 120));
        Breathe.On(play.Node, 1.05f, 0.6f, Ease.InOutSine);

        Button endless;
        if (LevelProgress.EndlessUnlocked)
            endless = UiKit.Button(card, "Endless", d.hasBlastRun ? "Endless >" : "Endless", UiSkin.Secondary,
                () => App.I?.ShowBlast(), 36);
        else
            endless = UiKit.Button(card, "Endless", "Endless  Lv." + Num(Balance.EndlessUnlockLevel + 1), UiSkin.Disabled,
                () => Locked("Clear level " + Num(Balance.EndlessUnlockLevel) + " to unlock Endless"), 36);
        UiKit.Place(endless.Node, Vector2.One, new Vector2(-150, -60), new Vector2(240, 80));
    }

    void BuildTapCard()
    {
        SaveData d = SaveManager.Current;
        Node card = Card("TapCard", new Vector2(0, -350));
        Title(card, "Tap Merge", "Tap +1 and match three of a kind");
        Text best = Gold(card, "Best", "BEST  " + UiKit.FormatScore(Math.Max(d.bestTap5, d.bestTap6)));
        // Same left edge, but ending before the 5 x 5 button, and shrinking to fit: a long best would run under it.
        best.AutoSize = true;
        best.MinSize = 24;
        best.MaxSize = 40;
        UiKit.Place(best.Node, Vector2.Zero, new Vector2(185, 92), new Vector2(270, 54));

        Button five = UiKit.Button(card, "Play5", d.hasTapRun5 ? "5x5  Continue" : "5 x 5", UiSkin.Primary,
            () => App.I?.ShowTap(5), 52);
        UiKit.Place(five.Node, new Vector2(1, 0), new Vector2(-460, 90), new Vector2(300, 120));

        int unlockAt = PlayerLevel.Tap6UnlockLevel;
        Button six;
        if (PlayerLevel.Level >= unlockAt)
            six = UiKit.Button(card, "Play6", d.hasTapRun6 ? "6x6  Continue" : "6 x 6", UiSkin.Secondary,
                () => App.I?.ShowTap(6), 52);
        else
            six = UiKit.Button(card, "Play6", "6 x 6  Lv." + Num(unlockAt), UiSkin.Disabled,
                () => Locked("Reach level " + Num(unlockAt) + " to unlock 6 x 6"), 52);
        UiKit.Place(six.Node, new Vector2(1, 0), new Vector2(-150, 90), new Vector2(280, 120));
    }

    /// <summary>Where the play screens have Back: the game closes as the window's close button closes it.</summary>
    static void BuildQuit(Node bar)
    {
        Button quit = UiKit.Button(bar, "Quit", "Quit", UiSkin.Card, Application.Quit, 40);
        UiKit.Place(quit.Node, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(150, 88));
        // First in reading order, but a first Tab and Enter must not end the game.
        quit.Node.AddComponent<FocusOnPurpose>();
    }

    /// <summary>
    /// The how-to-play entry in the row between the tap card and the bottom entries. Until the player has opened it
    /// once it is gold and breathes; nothing opens by itself.
    /// </summary>
    void BuildHowToPlay()
    {
        bool fresh = !SaveManager.Current.howToPlaySeen;
        Button help = null!;
        help = Pill("HowToPlay", "How to Play", 300, () =>
        {
            HowToPlay.Open();
            // Seen now: the entry stops calling.
            if (help.Node.GetComponent<Breathe>() is { } breathing)
            {
                breathing.Destroy();
                Tweens.Kill(help.Node);
                help.Node.LocalScale = Vector2.One;
            }
            UiKit.SetFace(help, UiSkin.Secondary);
        });
        if (!fresh) return;
        UiKit.SetFace(help, UiSkin.Gold);
        Breathe.On(help.Node, 1.06f, 0.7f, Ease.InOutSine);
    }

    static void ShowMap() => App.I?.ShowMap();

    static void Locked(string text) => Toast.Show(text, new ToastOptions { mergeKey = "lock" });

    Node Card(string name, Vector2 pos)
    {
        Image card = UiKit.Box(Node, name, UiSkin.Panel, big: true);
        return UiKit.Place(card.Node, Centre, pos, new Vector2(940, 340));
    }

    static void Title(Node card, string title, string subtitle)
    {
        Text t = UiKit.Text(card, "Title", title, 72);
        t.Align = TextAlign.Left;
        UiKit.Place(t.Node, new Vector2(0, 1), new Vector2(460, -78), new Vector2(820, 90));
        Text s = UiKit.Text(card, "Subtitle", subtitle, 34);
        s.Align = TextAlign.Left;
        s.Color = UiSkin.Muted;
        s.AutoSize = true;
        s.MinSize = 22;
        s.MaxSize = 34;
        UiKit.Place(s.Node, new Vector2(0, 1), new Vector2(460, -150), new Vector2(820, 46));
    }

    static Text Gold(Node card, string name, string value)
    {
        Text t = UiKit.Text(card, name, value, 40);
        t.Align = TextAlign.Left;
        t.Color = UiSkin.Gold;
        UiKit.Place(t.Node, Vector2.Zero, new Vector2(250, 92), new Vector2(400, 54));
        return t;
    }

    Node Entry(string name, string label, string icon, float x, Action onClick)
    {
        Button button = UiKit.IconButton(Node, name, icon, 150, onClick);
        UiKit.Place(button.Node, new Vector2(0.5f, 0), new Vector2(x, 190), new Vector2(150, 150));
        Text text = UiKit.Text(button.Node, "Label", label, 38);
        UiKit.Place(text.Node, new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(320, 50));
        return button.Node;
    }

    /// <summary>
    /// The daily challenge's entry, top right under the settings button where the logo leaves room: its icon, its
    /// name and how each board stands today. It opens the daily window.
    /// </summary>
    void BuildDaily()
    {
        Button daily = UiKit.IconButton(Node, "Daily", "icon_daily", 130, () => Modals.Daily());
        // Straight under the settings button, so that the arrows go from one to the other.
        UiKit.Place(daily.Node, Vector2.One, new Vector2(-84, -235), new Vector2(130, 130));
        Text label = UiKit.Text(daily.Node, "Label", "Daily", 36);
        UiKit.Place(label.Node, new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(220, 46));
        Text state = UiKit.Text(daily.Node, "State",
            "Blast " + Modals.DailyShortState(DailyMode.Blast) + "\nTap " + Modals.DailyShortState(DailyMode.Tap), 26);
        state.Color = UiSkin.Muted;
        state.AutoSize = true;
        state.MinSize = 18;
        state.MaxSize = 26;
        UiKit.Place(state.Node, new Vector2(0.5f, 0), new Vector2(-24, -96), new Vector2(210, 76));
    }

    /// <summary>A pill button of the row above the shop, tasks and gift-code entries (centred 350 above the bottom).</summary>
    Button Pill(string name, string label, float x, Action onClick)
    {
        Button pill = UiKit.Button(Node, name, label, UiSkin.Secondary, onClick, 40);
        UiKit.Place(pill.Node, new Vector2(0.5f, 0), new Vector2(x, 350), new Vector2(260, 84));
        return pill;
    }

    static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
