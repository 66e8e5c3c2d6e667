using System.Globalization;
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The blast play screen, for a campaign level or the endless run. It owns one board for its whole life, shows every
/// cell as a block view found by the cell's id, and keeps the HUD in step with the board. This file holds its state,
/// its construction and the HUD; the turn loop and playback, and the endings and storage, are its other parts.
/// Positions inside the field are from the field's upper-left corner, x to the right and y up, so they are negative.
/// </summary>
public sealed partial class BlastScreen : PlayScreen
{
    public const int ToolNone = 0, ToolHammer = 1, ToolBomb = 2;

    /// <summary>The level the next blast screen starts: 0 for the endless run, else a campaign level from 1.</summary>
    public static int PendingLevel { get; set; }

    /// <summary>The next blast screen plays the daily board (an endless board from the date's seed) instead.</summary>
    public static bool PendingDaily { get; set; }

    static readonly Vector2 TopLeft = new(0, 1);
    static readonly Vector2 Top = new(0.5f, 1);
    // The goal's block and the next block beside the swap button.
    const float GoalBlock = 70, NextBlock = 96;
    const float TitleSize = 66, ChapterSize = 28, CrazySize = 30, CrazyOutline = 0.2f;
    static readonly Color CrazyPink = UiSkin.Hex("FF4FD8");
    static readonly Color LightOff = new(0, 0, 0, 0.35f);
    static readonly Color AimCan = new(1, 1, 1, 0.1f);
    static readonly Color AimCannot = new(1, 0.3f, 0.4f, 0.18f);
    static readonly Color StripeEven = new(1, 1, 1, 0.03f);
    static readonly Color StripeOdd = new(1, 1, 1, 0);
    static readonly Color StripeDanger = new(1, 0.25f, 0.35f, 0.18f);

    BlastBoard? board;
    LevelDef? def;
    DailyChallenge.Run? daily;
    float cell, ceilingH;
    int viewDrop;

    Node frame = null!, field = null!, aimColumn = null!, ceiling = null!, crazyFill = null!, screenFx = null!;
    Image frameImage = null!, frameGlow = null!, crazyBar = null!, vignette = null!, limitLine = null!, hintBox = null!;
    Image aimImage = null!, target = null!;
    Text crazyLabel = null!, scoreText = null!, bestText = null!, hintText = null!, hammerText = null!, bombText = null!;
    readonly Dictionary<int, BlockView> views = new();
    // The board's cells as the playback has shown them so far (the events carry only what changed), and a copy that
    // looks ahead through the rest of a move.
    readonly BlastLayoutTracker layouts = new(), ahead = new();
    readonly Image[] stripes = new Image[BlastBoard.Cols];
    readonly Image[] pips = new Image[14];
    BlockView? shot;
    BlockView ghost = null!, nextMini = null!;
    BlockView? goalBlock;
    Button hammerButton = null!, bombButton = null!;
    LevelBadge level = null!;
    float meterWidth;

    int aimCol = 2;
    int tool = ToolNone;
    bool busy;
    bool tutorial;
    bool danger;
    bool crazyLook;
    float nextHeartbeat;
    long shownScore;
    UiModal? result;
    bool listening;

    /// <summary>The rules of this run; null until the screen has started.</summary>
    public BlastBoard? Board => board;

    public override Node? EffectLayer => Node.IsAlive(screenFx) ? screenFx : null;

    /// <summary>A campaign level (not the endless run).</summary>
    public bool IsLevel => def != null;

    /// <summary>The daily run this screen plays, or null for an ordinary run.</summary>
    public DailyChallenge.Run? Daily => daily;

    /// <summary>Board events are being played back, or the level's opening runs; no move is taken meanwhile.</summary>
    public bool Busy => busy;

    /// <summary>The armed tool: <see cref="ToolNone"/>, <see cref="ToolHammer"/> or <see cref="ToolBomb"/>.</summary>
    public int Tool => tool;

    public int AimColumn => aimCol;

    int LevelNumber => def?.index ?? 0;

    /// <summary>A seed for a new endless run.</summary>
    public static uint NewSeed() => PlayKit.NewSeed();

    protected override void Start()
    {
        if (!TakeWatch()) ChooseBoard();
        Build();
        foreach (Placement p in board!.Layout()) AddView(p, float.NaN);
        layouts.Reset(board);
        SpawnShot(false);
        shownScore = board.Score;
        RefreshHud();
        UpdateAim();
        UpdateTutorial();
        Inventory.Changed += OnItemChanged;
        listening = true;
        if (board.CrazyActive) EnterCrazyLook();

        if (Watching)
        {
            StartWatching(Node.FindChild("Swap"), hammerButton.Node, bombButton.Node);
            StartRoutine(Intro());
        }
        else if (board.Won)
        {
            // A win stored with its board was recorded when it happened: show it, pay and count nothing.
            win = new LevelProgress.Clear(LevelProgress.Stars(LevelNumber), 0, false, false, false);
            ShowLevelClear(win.Value.stars, win.Value);
        }
        else if (board.Over) ShowResult(false);
        else if (board.Shots == 0) StartRoutine(Intro());
    }

    /// <summary>
    /// A stored run of the same mode (and level) resumes, with the log of its moves; anything else starts fresh, as
    /// does any board asked for by <see cref="PendingSeed"/>.
    /// </summary>
    void ChooseBoard()
    {
        SaveData d = SaveManager.Current;
        int pending = PendingLevel;
        uint? fresh = PendingSeed;
        PendingSeed = null;
        if (PendingDaily)
        {
            daily = DailyChallenge.Open(DailyMode.Blast);
            BlastState? storedDaily = DailyChallenge.StoredBlast;
            board = storedDaily != null ? new BlastBoard(storedDaily) : DailyChallenge.NewBlastBoard(daily.Date);
            OpenLog(storedDaily != null, DailyChallenge.Seed(daily.Date));
            return;
        }
        if (pending <= 0)
        {
            bool resume = fresh == null && d.hasBlastRun && d.blastRun != null;
            uint seed = fresh ?? NewSeed();
            board = resume ? new BlastBoard(d.blastRun!) : new BlastBoard(seed);
            OpenLog(resume, seed);
            return;
        }
        def = Levels.Get(pending);
        bool stored = fresh == null && d.hasLevelRun && d.levelRun is { } run && run.level == pending;
        board = stored ? new BlastBoard(d.levelRun!) : new BlastBoard(def);
        OpenLog(stored, def.seed);
        tutorial = pending == 1 && board.Shots < 6;
    }

    // ---- geometry ----

    /// <summary>The centre of a board cell; row 0 touches the ceiling at the drop the view shows.</summary>
    Vector2 Pos(int col, float row) => new((col + 0.5f) * cell, -(viewDrop + row + 0.5f) * cell);

    /// <summary>The launcher below a column.</summary>
    Vector2 LauncherPos(int col) => new((col + 0.5f) * cell, -7.68f * cell);

    /// <summary>Pins an element by its centre to a point measured from the parent's upper-left corner.</summary>
    static Node Anchor(Node element, float width, float height, float x, float y)
    {
        element.AnchorMin = element.AnchorMax = TopLeft;
        element.Pivot = new Vector2(0.5f, 0.5f);
        element.SizeDelta = new Vector2(width, height);
        element.AnchoredPosition = new Vector2(x, y);
        return element;
    }

    // ---- construction ----

    /// <summary>The board's cell, in canvas units, on a screen layer of <paramref name="screen"/>.</summary>
    static float CellFor(Vector2 screen) =>
        MathF.Floor(MathF.Min(196, MathF.Min((screen.Y - 384 - 200 - 50) / 8.75f, (screen.X - 70) / 5)));

    /// <summary>
    /// Steps that rasterise ahead, as they show under <paramref name="under"/>, the sizes the screen's first frame
    /// shows that home has not (the level's title and chapter, the crazy meter's label, the tools' stock and the
    /// blocks' values): the boot screen runs one a frame while it waits. A size missing here is rasterised in that
    /// frame instead.
    /// </summary>
    internal static IEnumerable<Action> PrerasteriseSteps(Node under)
    {
        yield return () => UiKit.Prerasterise(under, TitleSize);
        yield return () => UiKit.Prerasterise(under, ChapterSize);
        yield return () => UiKit.Prerasterise(under, CrazySize, CrazyOutline);
        yield return () => UiKit.Prerasterise(under, PlayKit.ToolLabelSize);
        yield return () => BlockView.Prerasterise(under, CellFor(App.I?.Size ?? App.ReferenceResolution));
        yield return () => BlockView.Prerasterise(under, GoalBlock);
        yield return () => BlockView.Prerasterise(under, NextBlock);
    }

    /// <summary>Every element of the screen, in drawing order.</summary>
    void Build()
    {
        // The arrows, Space, Enter and the pad play; Tab still rings the buttons.
        Node.AddComponent<FocusPlayMode>();
        cell = CellFor(App.I?.Size ?? App.ReferenceResolution);
        ceilingH = 0.34f * cell;
        viewDrop = board!.Drop;

        Hud.TopBar(Node, OnBack);
        level = Hud.Level(Node);
        UiKit.Place(level.Node, TopLeft, new Vector2(170, -200), new Vector2(250, 90));
        if (IsLevel) BuildGoal();
        else (scoreText, bestText) = PlayKit.ScoreTitle(Node, 460);
        if (daily != null) PlayKit.DailyHud(Node, bestText, daily, new Vector2(-160, -272));
        BuildCrazyMeter(352, 5 * cell + 28);
        BuildFrame();
        BuildField();
        BuildSlots();

        vignette = UiKit.Image(Node, "Vignette", UiSkin.Get().vignette);
        vignette.PreserveAspect = false;
        vignette.RaycastTarget = false;
        vignette.Color = new Color(1, 0.1f, 0.2f, 0);
        // Over the whole window, beyond the screen's column.
        FillWindow.On(vignette.Node);
        screenFx = PlayKit.EffectLayer(Node);
    }

    void BuildGoal()
    {
        string number = LevelNumber.ToString(CultureInfo.InvariantCulture);
        Toast.KeepClear(UiKit.Place(UiKit.Text(Node, "LevelTitle", "LEVEL " + number, TitleSize).Node, Top, new Vector2(0, -170), new Vector2(520, 80)));
        Text chapter = UiKit.Text(Node, "Chapter", def!.Name.ToUpperInvariant(), ChapterSize);
        chapter.Color = UiSkin.Muted;
        Toast.KeepClear(UiKit.Place(chapter.Node, Top, new Vector2(0, -222), new Vector2(520, 36)));

        Node goal = Toast.KeepClear(UiKit.Place(UiKit.Box(Node, "Goal", UiSkin.Panel, big: true).Node, Top, new Vector2(0, -282), new Vector2(380, 84)));
        Text make = UiKit.Text(goal, "Make", "MAKE", 40);
        make.Color = UiSkin.Gold;
        UiKit.Place(make.Node, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(170, 60));
        goalBlock = BlockView.Create(goal, GoalBlock);
        UiKit.Place(goalBlock.Node, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(GoalBlock, GoalBlock));
        goalBlock.SetExp(board!.TargetExp);

        scoreText = UiKit.Text(Node, "Score", "0", 48);
        scoreText.Align = TextAlign.Right;
        Toast.KeepClear(UiKit.Place(scoreText.Node, Vector2.One, new Vector2(-150, -186), new Vector2(240, 60)));
        bestText = UiKit.Text(Node, "Stars", StarLine(LevelProgress.Stars(LevelNumber)), 30);
        bestText.Align = TextAlign.Right;
        bestText.Color = UiSkin.Gold;
        Toast.KeepClear(UiKit.Place(bestText.Node, Vector2.One, new Vector2(-150, -234), new Vector2(240, 40)));
    }

    /// <summary>The best stars of a level as asterisks and " BEST"; empty for none.</summary>
    public static string StarLine(int stars) => stars <= 0 ? "" : new string('*', stars) + " BEST";

    void BuildCrazyMeter(float y, float width)
    {
        meterWidth = width;
        Node meter = Toast.KeepClear(UiKit.Place(UiKit.Box(Node, "CrazyMeter", UiSkin.PanelDark).Node, Top, new Vector2(0, -y), new Vector2(width, 44)));
        crazyBar = UiKit.Box(meter, "Fill", CrazyPink);
        crazyFill = crazyBar.Node;
        crazyFill.AnchorMin = Vector2.Zero;
        crazyFill.AnchorMax = new Vector2(0, 1);
        crazyFill.Pivot = new Vector2(0, 0.5f);
        crazyFill.OffsetMin = new Vector2(4, 4);
        crazyFill.OffsetMax = new Vector2(4, -4);
        crazyLabel = UiKit.Text(meter, "Label", "CRAZY", CrazySize);
        crazyLabel.OutlineWidth = CrazyOutline;
        crazyLabel.OutlineColor = Color.FromBytes(0, 0, 0, 200);
        UiKit.Stretch(crazyLabel.Node);
    }

    void BuildFrame()
    {
        float width = 5 * cell, height = 1.3f * cell + 7 * cell + ceilingH;
        frameGlow = UiKit.Box(Node, "FrameGlow", Color.Clear, big: true);
        TopCentre(frameGlow.Node, new Vector2(width + 56, height + 50), -370);
        frameImage = UiKit.Box(Node, "Frame", UiSkin.PanelDark, big: true);
        frame = TopCentre(frameImage.Node, new Vector2(width + 28, height + 22), -384);
    }

    static Node TopCentre(Node n, Vector2 size, float y)
    {
        n.AnchorMin = n.AnchorMax = Top;
        n.Pivot = Top;
        n.SizeDelta = size;
        n.AnchoredPosition = new Vector2(0, y);
        return n;
    }

    void BuildField()
    {
        field = UiKit.Rect("Field", frame);
        field.AnchorMin = field.AnchorMax = Top;
        field.Pivot = TopLeft;
        field.SizeDelta = new Vector2(5 * cell, 7 * cell);
        field.AnchoredPosition = new Vector2(-2.5f * cell, -8 - ceilingH);

        for (int i = 0; i < stripes.Length; i++)
        {
            stripes[i] = Plain(field, "Stripe" + i.ToString(CultureInfo.InvariantCulture), Color.Clear);
            Anchor(stripes[i].Node, cell, 7 * cell, (i + 0.5f) * cell, -3.5f * cell);
        }
        aimImage = Plain(field, "Aim", AimCan);
        aimColumn = Anchor(aimImage.Node, cell, 8.3f * cell, 0, 0);
        limitLine = Plain(field, "Limit", UiSkin.Danger);
        Anchor(limitLine.Node, 5 * cell, 6, 2.5f * cell, -3 - 7 * cell);

        // The ceiling carries the pressure lights: toasts keep off it as off the rest of the HUD, and as far as the
        // frame shakes (26 at the most, at a loss).
        ceiling = Toast.KeepClear(TopCentre(UiKit.Box(frame, "Ceiling", UiSkin.Secondary).Node, new Vector2(5 * cell + 12, ceilingH + cell * viewDrop), -6), 26);
        float pip = 0.5f * ceilingH;
        for (int i = 0; i < pips.Length; i++)
        {
            pips[i] = UiKit.Image(ceiling, "Pip" + i.ToString(CultureInfo.InvariantCulture), UiSkin.Get().circle);
            pips[i].RaycastTarget = false;
            pips[i].Node.SizeDelta = new Vector2(pip, pip);
            pips[i].Node.AnchorMin = pips[i].Node.AnchorMax = new Vector2(0.5f, 0);
        }

        ghost = BlockView.Create(field, cell);
        Anchor(ghost.Node, cell, cell, 0, 0);
        ghost.SetAlpha(0.28f);

        Image pad = UiKit.Image(field, "Pad", null);
        pad.Color = Color.Clear;
        pad.Node.AnchorMin = pad.Node.AnchorMax = TopLeft;
        pad.Node.Pivot = TopLeft;
        pad.Node.SizeDelta = new Vector2(5 * cell, 8.3f * cell);
        pad.Node.AnchoredPosition = Vector2.Zero;
        TouchPad touch = pad.Node.AddComponent<TouchPad>();
        touch.Down += OnAim;
        touch.Drag += OnAim;
        // A mouse moving over the pad aims as a drag does; one at rest sends nothing, so the keys' aim stays.
        touch.Hover += OnAim;
        touch.Up += OnRelease;

        // Where the armed tool would strike when the keys aim it: a frame around the block, drawn behind the blocks.
        target = UiKit.Box(field, "Target", UiSkin.Warning.WithAlpha(0.9f));
        Anchor(target.Node, cell + 16, cell + 16, 0, 0);
        target.Node.SetActive(false);

        hintBox = UiKit.Box(field, "Hint", new Color(0, 0, 0, 0.72f));
        Anchor(hintBox.Node, 5 * cell - 40, 1.05f * cell, 2.5f * cell, -5.9f * cell);
        hintText = UiKit.Text(hintBox.Node, "Text", "", 38);
        UiKit.Stretch(hintText.Node);
        hintText.WordWrap = true;
        hintText.AutoSize = true;
        hintText.MinSize = 22;
        hintText.MaxSize = 40;
        hintText.Margins = new Vector4(20, 6, 20, 6);
        hintBox.Node.SetActive(false);
    }

    /// <summary>A plain, untextured image that takes no touches.</summary>
    static Image Plain(Node parent, string name, Color colour)
    {
        Image img = UiKit.Image(parent, name, null);
        img.Color = colour;
        img.RaycastTarget = false;
        return img;
    }

    void BuildSlots()
    {
        var slot = new Vector2(310, 150);
        Button swap = PlayKit.Slot(Node, "Swap", new Vector2(-330, 110), slot, OnSwap);
        KeyCap.On(swap.Node, PlayActions.Blast, BlastAction.Swap);
        Node face = PlayKit.Face(swap);
        nextMini = BlockView.Create(face, NextBlock);
        UiKit.Place(nextMini.Node, new Vector2(0, 0.5f), new Vector2(84, 4), new Vector2(NextBlock, NextBlock));
        UiKit.Place(UiKit.Text(face, "Label", "SWAP", 40).Node, new Vector2(1, 0.5f), new Vector2(-88, 4), new Vector2(150, 60));

        hammerButton = PlayKit.Slot(Node, "Hammer", new Vector2(0, 110), slot, () => ToggleTool(ToolHammer));
        hammerText = PlayKit.ToolFace(hammerButton, "icon_hammer", 84, -88, new Vector2(150, 60));
        bombButton = PlayKit.Slot(Node, "Bomb", new Vector2(330, 110), slot, () => ToggleTool(ToolBomb));
        bombText = PlayKit.ToolFace(bombButton, "icon_bomb", 84, -88, new Vector2(150, 60));
        KeyCap.On(hammerButton.Node, PlayActions.Blast, BlastAction.Hammer);
        KeyCap.On(bombButton.Node, PlayActions.Blast, BlastAction.Bomb);
    }

    /// <summary>Creates and registers the view of a placement, at <paramref name="rowOverride"/> unless that is NaN.</summary>
    BlockView AddView(Placement p, float rowOverride)
    {
        BlockView v = BlockView.Create(field, cell);
        Vector2 at = Pos(p.col, float.IsNaN(rowOverride) ? p.row : rowOverride);
        Anchor(v.Node, cell, cell, at.X, at.Y);
        v.Id = p.id;
        v.SetExp(p.exp);
        v.SetKind(p.kind, p.hp);
        v.SetCoin(p.coin);
        views[p.id] = v;
        return v;
    }

    /// <summary>A new launcher block under the aimed column, popping in when <paramref name="animate"/>.</summary>
    void SpawnShot(bool animate)
    {
        if (shot != null) shot.Node.Destroy();
        shot = BlockView.Create(field, cell);
        Vector2 at = LauncherPos(aimCol);
        Anchor(shot.Node, cell, cell, at.X, at.Y);
        ShowQueue();
        if (!animate) return;
        shot.Node.LocalScale = Vector2.Zero;
        shot.Node.TweenScale(1f, 0.14f).SetEase(Ease.OutBack);
    }

    /// <summary>The launcher and the next block show the queue; the launcher is wild exactly during a crazy phase.</summary>
    void ShowQueue()
    {
        if (shot != null)
        {
            shot.SetExp(board!.Current);
            shot.SetCoin(board.CurrentCoin);
            shot.SetWild(board.CrazyActive);
        }
        nextMini.SetExp(board!.Next);
        nextMini.SetCoin(board.NextCoin);
    }

    /// <summary>Moves every view that has a placement to its cell and shows its value; kinds stay as they are.</summary>
    void ApplyLayout(float seconds)
    {
        foreach (Placement p in layouts.Placements)
        {
            if (!views.TryGetValue(p.id, out BlockView? v)) continue;
            v.SetExp(p.exp);
            v.SetCoin(p.coin);
            v.MoveTo(Pos(p.col, p.row), seconds);
        }
    }

    // ---- HUD ----

    void RefreshHud()
    {
        BlastBoard b = board!;
        if (b.Score == shownScore) scoreText.Value = UiKit.FormatScore(b.Score);
        else
        {
            Fx.CountTo(scoreText, shownScore, b.Score, 0.35f);
            shownScore = b.Score;
        }
        if (!IsLevel) bestText.Value = "BEST  " + UiKit.FormatScore(Math.Max(b.Score, SaveManager.Current.bestBlast));
        level.Refresh();
        RefreshTools();
        RefreshLights();
        RefreshCrazyMeter();
        RefreshDanger();
    }

    /// <summary>As many lights as the limit, centred on the ceiling; the filled ones gold.</summary>
    void RefreshLights()
    {
        int limit = board!.PressureLimit;
        float w = pips[0].Node.SizeDelta.X;
        for (int i = 0; i < pips.Length; i++)
        {
            Node pip = pips[i].Node;
            pip.SetActive(i < limit);
            pip.AnchoredPosition = new Vector2(w * 1.55f * (i - (limit - 1) / 2f), ceilingH * 0.5f);
            pips[i].Color = i < board.Pressure ? UiSkin.Gold : LightOff;
        }
    }

    void RefreshCrazyMeter()
    {
        BlastBoard b = board!;
        float fraction = b.CrazyActive ? b.CrazyShotsLeft / (float)Balance.CrazyShots : b.CrazyMeter / (float)Balance.CrazyMeterMax;
        Tweens.Kill(crazyFill);
        float width = MathF.Max(0, (meterWidth - 8) * fraction);
        crazyFill.TweenSize(new Vector2(width, crazyFill.SizeDelta.Y), 0.25f).SetEase(Ease.OutCubic);
        crazyLabel.Value = b.CrazyActive ? CrazyTimeLabel() : fraction >= 0.8f ? "CRAZY  ALMOST!" : "CRAZY";
    }

    string CrazyTimeLabel() => "CRAZY TIME  x" + board!.CrazyShotsLeft.ToString(CultureInfo.InvariantCulture);

    /// <summary>A column one row from the limit turns red and, while the run goes on, sets off the danger effects.</summary>
    void RefreshDanger()
    {
        BlastBoard b = board!;
        bool was = danger;
        danger = false;
        for (int c = 0; c < BlastBoard.Cols; c++)
        {
            bool near = b.Height(c) >= b.RowsNow - 1;
            if (near && !b.Finished) danger = true;
            stripes[c].Color = near ? StripeDanger : c % 2 == 0 ? StripeEven : StripeOdd;
        }
        if (danger != was && !b.CrazyActive) Sfx.SetMusicTempo(danger ? 1.06f : 1f);
    }

    /// <summary>The tool buttons' counts, or their prices when the player has none.</summary>
    void RefreshTools()
    {
        if (daily != null)
        {
            PlayKit.ShowOff(hammerButton, hammerText);
            PlayKit.ShowOff(bombButton, bombText);
            return;
        }
        PlayKit.ShowStock(hammerText, ItemIds.Hammer, Balance.HammerPrice);
        PlayKit.ShowStock(bombText, ItemIds.Bomb, Balance.BombPrice);
    }

    void OnItemChanged(ItemChange change)
    {
        if (!IsDestroyed) RefreshTools();
    }
}
