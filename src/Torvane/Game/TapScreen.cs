using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The tap play screen on a 5 × 5 or 6 × 6 board: the HUD and the board view, taps (mouse, keys or gamepad) turned into
/// the board's rules, the playback of the events they return, the hammer and the paid refill, the idle hint, the
/// stored run and the end of a game. Split by concern: this part builds the screen and its HUD; the turn loop and
/// playback, the keys, and the endings and storage have files of their own.
/// </summary>
public sealed partial class TapScreen : PlayScreen
{
    public const string TextTutorial = "Tap a block to add 1.\nThree of the same number merge!";
    public const string TextTutorialDone = "Nice! Every merge gives a move back.";
    public const string TextSmash = "Tap a block to smash it";
    public const string TextMovesFull = "Moves are already full";
    public static readonly string TextRefillQuestion =
        "Refill moves for " + Balance.TapRefillPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins?";

    /// <summary>The first hint and the armed hammer's, in the words of the device in use.</summary>
    public static readonly Prompt Tutorial = new(TextTutorial,
        "Arrows to pick a block, Space to add 1.\nThree of the same number merge!",
        "D-pad to pick a block, A to add 1.\nThree of the same number merge!");

    public static readonly Prompt Smash = new(TextSmash,
        "Pick a block with the arrows, Space smashes it",
        "Pick a block with the D-pad, A smashes it");

    static readonly Vector2 Top = new(0.5f, 1);
    static readonly Vector2 TopRight = Vector2.One;
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color MoveOn = UiSkin.Hex("FF6FA8");
    static readonly Color MoveOff = new(0, 0, 0, 0.4f);

    /// <summary>The board size of the next tap screen: 5 or 6.</summary>
    public static int PendingSize { get; set; } = 5;

    /// <summary>The next tap screen plays the daily board (5 × 5, from the date's seed) instead.</summary>
    public static bool PendingDaily { get; set; }

    TapBoard? board;
    DailyChallenge.Run? daily;
    int size;
    float cell;
    Node field = null!, frame = null!, screenFx = null!;
    /// <summary>The field's rectangle on the effect layer (from its upper-left corner, y up), where chain words stay.</summary>
    Engine.Rect fieldOnFx;
    readonly Dictionary<int, BlockView> views = new();
    readonly Stack<BlockView> parked = new();
    readonly Image[] moveDots = new Image[Balance.TapMaxMoves];
    Text scoreText = null!, bestText = null!, hintText = null!, hammerText = null!;
    Button hammerButton = null!, refillButton = null!;
    LevelBadge level = null!;
    bool busy, hammering, continued, listening;
    double lastInput;
    UiModal? result;

    static SaveData D => SaveManager.Current;

    public override Node? EffectLayer => Node.IsAlive(screenFx) ? screenFx : null;

    /// <summary>The best score of this board size.</summary>
    long Best => size == 6 ? D.bestTap6 : D.bestTap5;

    ref long BestField => ref size == 6 ? ref D.bestTap6 : ref D.bestTap5;

    /// <summary>The game in play; null before the screen has started.</summary>
    public TapBoard? Board => board;

    /// <summary>The daily run this screen plays, or null for an ordinary run.</summary>
    public DailyChallenge.Run? Daily => daily;

    /// <summary>Events are being played back: taps, tools and the refill wait.</summary>
    public bool Busy => busy;

    /// <summary>The hammer is armed: the next tap smashes instead of adding.</summary>
    public bool Hammering => hammering;

    /// <summary>Game time of the last input (taps, ignored ones too, and the keys and gamepad presses that move the cursor).</summary>
    public double LastInput => lastInput;

    protected override void Start()
    {
        size = PendingSize == 6 && !PendingDaily ? 6 : 5;
        board = TakeWatch() ?? RestoreOrNew();
        Build();
        foreach (TapPlacement p in board.Layout()) AddView(p.id, p.val, p.x, p.y);
        layouts.Reset(board);
        RaiseCursor();

        RefreshHud();
        lastInput = Time.ScaledTime;
        Inventory.Changed += OnItemChanged;
        listening = true;
        if (Watching) StartWatching(hammerButton.Node, refillButton.Node);
        else
        {
            if (!D.tutorialTapDone) PromptText.Show(hintText, Tutorial);
            if (board.Over) ShowResult(false);
        }
    }

    protected override void OnDestroy()
    {
        tape.Close();
        if (listening) Inventory.Changed -= OnItemChanged;
        listening = false;
        PerfRecorder.Playback = false;
    }

    /// <summary>
    /// The stored run of this size (or the stored daily run) with the log of its moves, else a new board: the date's
    /// daily board, or one from <see cref="PendingSeed"/> when set.
    /// </summary>
    TapBoard RestoreOrNew()
    {
        SaveData d = D;
        uint? fresh = PendingSeed;
        PendingSeed = null;
        TapState? stored;
        uint seed;
        if (PendingDaily)
        {
            daily = DailyChallenge.Open(DailyMode.Tap);
            stored = DailyChallenge.StoredTap;
            seed = DailyChallenge.TapSeed(daily.Date);
        }
        else
        {
            stored = fresh != null ? null : size == 6 ? (d.hasTapRun6 ? d.tapRun6 : null) : (d.hasTapRun5 ? d.tapRun5 : null);
            seed = fresh ?? PlayKit.NewSeed();
        }
        if (stored != null)
        {
            var restored = new TapBoard(stored);
            tape = RunTape.Recording(RunLog.Resume(Slot, Mode, 0, RulesRun.StateJson(restored)));
            return restored;
        }
        tape = RunTape.Recording(RunLog.Begin(Slot, Mode, seed, 0));
        return new TapBoard(size, seed);
    }

    void OnItemChanged(ItemChange change) => RefreshTools();

    // ---- construction ----

    const float CaptionSize = 26;

    /// <summary>The board's cell, in canvas units, for a board of <paramref name="n"/> × <paramref name="n"/> on a screen layer of <paramref name="screen"/>.</summary>
    static float CellFor(Vector2 screen, int n) =>
        MathF.Floor(MathF.Min(200, MathF.Min((screen.X - 90) / n, (screen.Y - 310 - 200 - 130 - 80) / n)));

    /// <summary>
    /// Steps that rasterise ahead, as they show under <paramref name="under"/>, the sizes the screen's first frame
    /// shows that home has not (the moves' caption, the tools' stock and, on either board, the blocks' values): the
    /// boot screen runs one a frame while it waits. A size missing here is rasterised in that frame instead.
    /// </summary>
    internal static IEnumerable<Action> PrerasteriseSteps(Node under)
    {
        yield return () => UiKit.Prerasterise(under, CaptionSize);
        yield return () => UiKit.Prerasterise(under, PlayKit.ToolLabelSize);
        foreach (int n in (int[])[5, 6])
            yield return () => BlockView.Prerasterise(under, CellFor(App.I?.Size ?? App.ReferenceResolution, n));
    }

    /// <summary>The HUD, the framed board field, the hint, the tools and the effect layer, sized to the screen layer.</summary>
    void Build()
    {
        // The arrows, Space, Enter and the pad play; Tab still rings the buttons.
        Node.AddComponent<FocusPlayMode>();
        Vector2 screen = App.I?.Size ?? App.ReferenceResolution;
        float h = screen.Y;
        cell = CellFor(screen, size);
        float f = cell * size;

        Hud.TopBar(Node, OnBack);
        level = Hud.Level(Node);
        UiKit.Place(level.Node, new Vector2(0, 1), new Vector2(170, -210), new Vector2(250, 90));
        (scoreText, bestText) = PlayKit.ScoreTitle(Node, 420);
        if (daily != null) PlayKit.DailyHud(Node, bestText, daily, new Vector2(-170, -272));
        BuildMoves();
        float frameY = -310 - MathF.Max(0, 0.35f * (h - 640 - f));
        BuildBoard(f, frameY);
        fieldOnFx = new Engine.Rect((screen.X - f) / 2, frameY - 14 - f, f, f);
        BuildHint(frameY - f - 44);
        BuildTools();
        screenFx = PlayKit.EffectLayer(Node);
    }

    void BuildMoves()
    {
        Text caption = UiKit.Text(Node, "MovesCaption", "MOVES", CaptionSize);
        caption.Color = UiSkin.Muted;
        Toast.KeepClear(UiKit.Place(caption.Node, TopRight, new Vector2(-170, -170), new Vector2(260, 34)));
        Sprite circle = UiSkin.Get().circle;
        for (int i = 0; i < moveDots.Length; i++)
        {
            Image dot = UiKit.Image(Node, "Move" + i, circle);
            dot.RaycastTarget = false;
            Toast.KeepClear(UiKit.Place(dot.Node, TopRight, new Vector2(52 * i - 274, -226), new Vector2(44, 44)));
            moveDots[i] = dot;
        }
    }

    /// <summary>The frame, and inside it the clipped field whose transparent pad takes the taps where they are lifted.</summary>
    void BuildBoard(float f, float frameY)
    {
        Image box = UiKit.Box(Node, "Frame", UiSkin.PanelDark, big: true);
        frame = box.Node;
        frame.AnchorMin = frame.AnchorMax = Top;
        frame.Pivot = Top;
        frame.SizeDelta = new Vector2(f + 28, f + 28);
        frame.AnchoredPosition = new Vector2(0, frameY);

        field = UiKit.Rect("Field", frame);
        field.AnchorMin = field.AnchorMax = Centre;
        field.Pivot = Vector2.Zero;
        field.SizeDelta = new Vector2(f, f);
        field.AnchoredPosition = new Vector2(-f / 2, -f / 2);
        field.AddComponent<ClipMask>();

        Image pad = UiKit.Image(field, "Pad", null);
        pad.Color = Color.Clear;
        pad.PreserveAspect = false;
        UiKit.Stretch(pad.Node);
        pad.Node.Pivot = Vector2.Zero;
        pad.Node.AddComponent<TouchPad>().Up += OnTap;

        BuildCursor();
    }

    void BuildHint(float y)
    {
        hintText = UiKit.Text(Node, "Hint", "", 38);
        hintText.Color = UiSkin.Muted;
        hintText.WordWrap = true;
        Node n = hintText.Node;
        n.AnchorMin = n.AnchorMax = Top;
        n.Pivot = Top;
        n.SizeDelta = new Vector2(940, 130);
        n.AnchoredPosition = new Vector2(0, y);
    }

    void BuildTools()
    {
        Vector2 slot = new(330, 150), labelSize = new(160, 60);
        hammerButton = PlayKit.Slot(Node, "Hammer", new Vector2(-180, 110), slot, ToggleHammer);
        hammerText = PlayKit.ToolFace(hammerButton, "icon_hammer", 88, -96, labelSize);
        refillButton = PlayKit.Slot(Node, "Refill", new Vector2(180, 110), slot, OnRefill);
        Text refill = PlayKit.ToolFace(refillButton, "icon_moves", 88, -96, labelSize);
        refill.Value = PlayKit.Price(Balance.TapRefillPrice);
        refill.Color = UiSkin.Gold;
        if (daily != null) PlayKit.ShowOff(refillButton, refill);
        KeyCap.On(hammerButton.Node, PlayActions.Tap, TapAction.Hammer);
        KeyCap.On(refillButton.Node, PlayActions.Tap, TapAction.Refill);
    }

    // ---- block views ----

    /// <summary>The centre of cell (x, y) from the field's lower-left corner; y may be fractional or above the board.</summary>
    Vector2 Pos(float x, float y) => new((x + 0.5f) * cell, (y + 0.5f) * cell);

    /// <summary>A field position as the effects and floating texts take it: from the field's upper-left corner.</summary>
    Vector2 FxPos(Vector2 p) => new(p.X, p.Y - cell * size);

    /// <summary>
    /// A block view of one cell's edge in the field, centred on <see cref="Pos"/>, kept under its id: a parked one
    /// when there is one (a new block drops in right after others merged away), else a new one.
    /// </summary>
    BlockView AddView(int id, int val, float x, float y)
    {
        BlockView? v = null;
        while (v == null && parked.Count > 0)
        {
            BlockView candidate = parked.Pop();
            if (Component.IsAlive(candidate)) v = candidate;
        }
        if (v != null)
        {
            v.Node.SetActive(true);
            v.Node.SetAsLastSibling();
        }
        else
        {
            v = BlockView.Create(field, cell);
            v.Node.AnchorMin = v.Node.AnchorMax = Vector2.Zero;
        }
        v.Node.AnchoredPosition = Pos(x, y);
        v.Id = id;
        v.SetNumber(val);
        views[id] = v;
        return v;
    }

    /// <summary>A view whose block merged away: hidden at rest until <see cref="AddView"/> needs one.</summary>
    void Park(BlockView v)
    {
        if (!Component.IsAlive(v)) return;
        Tweens.KillById(v);
        Tweens.Kill(v.Node);
        v.Node.LocalScale = Vector2.One;
        v.Node.SetActive(false);
        parked.Push(v);
    }

    // ---- HUD ----

    /// <summary>Score, best, moves, level badge and tools as the board and record stand now.</summary>
    void RefreshHud()
    {
        if (board == null) return;
        scoreText.Value = UiKit.FormatScore(board.Score);
        bestText.Value = "BEST  " + UiKit.FormatScore(Math.Max(board.Score, Best));
        ShowMoves(board.Moves);
        level.Refresh();
        RefreshTools();
    }

    /// <summary>The hammer button's label: the stock while there is any, else its price.</summary>
    void RefreshTools()
    {
        if (!Component.IsAlive(hammerText)) return;
        if (daily != null) PlayKit.ShowOff(hammerButton, hammerText);
        else PlayKit.ShowStock(hammerText, ItemIds.Hammer, Balance.HammerPrice);
    }

    void ShowMoves(int moves)
    {
        for (int i = 0; i < moveDots.Length; i++) moveDots[i].Color = i < moves ? MoveOn : MoveOff;
    }
}
