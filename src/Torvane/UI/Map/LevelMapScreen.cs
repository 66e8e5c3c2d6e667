using System.Collections;
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// The campaign as a map: a cell for every level from 1 to the next one to play (and a few locked ones after it),
/// grouped under chapter headers, in a portrait column that scrolls. Choosing a cell plays that level again, or
/// resumes its stored run. Cells are made only for what is in view and a margin and are bound to other levels as
/// the map scrolls, so a record far into the campaign opens as fast as a fresh one. The arrows walk the cells
/// (the map tells the focus ring where they lead, making the cell first), and the view follows the ring.
/// </summary>
public sealed class LevelMapScreen : GameScreen, IFocusNeighbours
{
    /// <summary>How many levels after the next one the map shows, locked.</summary>
    public const int LockedAhead = 4;

    const float ColumnWidth = 1080, Side = 30, CellGap = 15, MapTop = 244, TitleSize = 72;
    /// <summary>Room kept between a revealed cell and the view's edge.</summary>
    const float RevealPad = 16;
    /// <summary>Beyond each edge of the view cells still exist, so that a frame's scroll never shows a gap.</summary>
    const float Margin = MapLayout.Pitch;

    MapLayout layout = null!;
    Node viewport = null!, content = null!;
    ScrollView view = null!;
    float width, cellWidth;
    int next;
    int? unfinished;
    MapPieces<LevelCell> cells = null!;
    MapPieces<ChapterHeader> headers = null!;
    (int FirstLevel, int LastLevel, int FirstHeader, int LastHeader) bound = Nothing, shown = Nothing;
    static readonly (int, int, int, int) Nothing = (1, 0, 1, 0);
    bool listening, stale;

    /// <summary>The last level the map shows.</summary>
    public int LastShown => layout.Last;

    protected override void Start()
    {
        Node column = BuildColumn();
        Hud.TopBar(column, OnBack);
        Text title = UiKit.Text(column, "Title", "Levels", TitleSize);
        UiKit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(700, 90));
        BuildMap(column);
        cells = new MapPieces<LevelCell>(() => LevelCell.Create(content, cellWidth, Choose), BindCell);
        headers = new MapPieces<ChapterHeader>(() => ChapterHeader.Create(content, width - 2 * Side), BindHeader);
        Load();
        // The first frame makes only what it shows; the margin follows in the next.
        Reveal(next, centre: true, margin: false);
        if (cells.TryGet(next, out LevelCell cell)) FocusNavigator.MoveTo(cell.Button);
        SaveManager.Replaced += OnReplaced;
        listening = true;
        StartRoutine(KeepFilled());
    }

    protected override void OnDestroy()
    {
        if (listening) SaveManager.Replaced -= OnReplaced;
    }

    public override void OnBack() => App.I?.ShowHome();

    /// <summary>The portrait column the map lives in, centred however wide the window is.</summary>
    Node BuildColumn()
    {
        width = MathF.Min(ColumnWidth, App.I?.Size.X ?? ColumnWidth);
        Node column = UiKit.Rect("Column", Node);
        column.AnchorMin = new Vector2(0.5f, 0);
        column.AnchorMax = new Vector2(0.5f, 1);
        column.SizeDelta = new Vector2(width, 0);
        cellWidth = CellWidthIn(width);
        return column;
    }

    /// <summary>The width of a cell in a column <paramref name="width"/> wide.</summary>
    static float CellWidthIn(float width) => MathF.Floor((width - 2 * Side - (MapLayout.Columns - 1) * CellGap) / MapLayout.Columns);

    /// <summary>The clipped view that drags and wheels anywhere on it, and its content as tall as the whole map.</summary>
    void BuildMap(Node column)
    {
        viewport = UiKit.Stretch(UiKit.Rect("Map", column));
        viewport.OffsetMax = new Vector2(0, -MapTop);
        viewport.AddComponent<ClipMask>();
        viewport.AddComponent<Image>().Color = Color.Clear;
        view = viewport.AddComponent<ScrollView>();
        view.ScrollSensitivity = 120;
        content = UiKit.PinTop(UiKit.Rect("Content", viewport), 0, 0);
        view.Content = content;
    }

    /// <summary>
    /// A step the boot screen runs while it waits: cells and a header of the map, made under
    /// <paramref name="under"/> out of sight and drawn there until the boot screen goes, so that the map's first
    /// frame runs code that has run before (its generic code included), and the four-digit goals, which shrink to fit,
    /// have their glyphs.
    /// </summary>
    internal static void WarmUp(Node under)
    {
        Node holder = UiKit.Rect("MapWarmUp", under);
        holder.AnchoredPosition = new Vector2(-10000, -10000);
        float cell = CellWidthIn(ColumnWidth);
        Color colour = ChapterHeader.ChapterColour(1);
        // Through the map's own lists of pieces, whose generic types would otherwise load in its first frame.
        var cells = new MapPieces<LevelCell>(() => LevelCell.Create(holder, cell, static _ => { }),
            (c, level) => c.Bind(level, 9 + level % 3, level == 1 ? 2 : 0, (CellLook)(level - 1), colour, level == 1));
        cells.Clear();
        cells.Fill(1, 3, 1, 3);
        cells.TryGet(1, out _);
        var headers = new MapPieces<ChapterHeader>(() => ChapterHeader.Create(holder, ColumnWidth - 2 * Side), static (h, c) => h.Bind(c, 1, 3));
        headers.Clear();
        headers.Fill(1, 1, 1, 1);
        headers.TryGet(1, out _);
        // The top bar's Back cap: generic code over the menu's action type, compiled at its first use.
        KeyCap.On(UiKit.Rect("Back", holder), MenuActions.Map, MenuAction.Back);
        new MapLayout(2000).Within(0, 2000);
        MapActions.WarmUp();
    }

    // ---- the record ----

    /// <summary>Reads the record: the next level, the stored run, and the layout up to the last level shown.</summary>
    void Load()
    {
        next = LevelProgress.Next;
        unfinished = LevelChoice.Unfinished();
        layout = new MapLayout(Math.Max(next, Math.Min(next + LockedAhead, LevelProgress.MaxLevel)));
        content.SizeDelta = new Vector2(0, (float)layout.Height);
        cells.Clear();
        headers.Clear();
        bound = shown = Nothing;
    }

    /// <summary>A cloud copy replaced the record: the map follows it in the next frame.</summary>
    void OnReplaced() => stale = true;

    CellLook LookOf(int level) => level < next ? CellLook.Cleared : level == next ? CellLook.Next : CellLook.Locked;

    /// <summary>The stars earned in a chapter, and the most it gives (three a level).</summary>
    (long Earned, long Of) ChapterStars(int chapter)
    {
        List<int> stars = SaveManager.Current.levelStars;
        long first = Levels.FirstLevel(chapter), end = Levels.FirstLevel(chapter + 1);
        long earned = 0;
        for (long level = first; level < end && level <= stars.Count; level++)
            earned += Math.Clamp(stars[(int)level - 1], 0, LevelProgress.MaxStars);
        return (earned, LevelProgress.MaxStars * (end - first));
    }

    // ---- the cells in view ----

    IEnumerator KeepFilled()
    {
        while (true)
        {
            // After every component's update of the frame, so the view's glide of this frame is already made.
            yield return null;
            if (stale)
            {
                stale = false;
                Load();
            }
            Fill();
            RingInView();
        }
    }

    float Scrolled => content.AnchoredPosition.Y;

    float ViewHeight => viewport.Rect.Height;

    /// <summary>
    /// Binds a cell to each level, and a header to each chapter, within the view and (unless
    /// <paramref name="margin"/> is off) the margin beyond it, and frees the rest. Only what lies in the view is
    /// shown: the margin's cells wait hidden, made, for the scroll that brings them in.
    /// </summary>
    void Fill(bool margin = true)
    {
        float scrolled = Scrolled, viewH = ViewHeight, more = margin ? Margin : 0;
        var within = layout.Within(scrolled - more, scrolled + viewH + more);
        var seen = layout.Within(scrolled, scrolled + viewH);
        if (within == bound && seen == shown) return;
        bound = within;
        shown = seen;
        cells.Fill(within.FirstLevel, within.LastLevel, seen.FirstLevel, seen.LastLevel);
        headers.Fill(within.FirstHeader, within.LastHeader, seen.FirstHeader, seen.LastHeader);
    }

    void BindCell(LevelCell cell, int level)
    {
        LevelDef def = Levels.Get(level);
        (_, _, int column) = layout.Slot(level);
        cell.Node.AnchoredPosition = new Vector2(Side + column * (cellWidth + CellGap), -(float)layout.CellTop(level));
        cell.Bind(level, def.targetExp, LevelProgress.Stars(level), LookOf(level), ChapterHeader.ChapterColour(def.chapter),
            unfinished == level);
    }

    void BindHeader(ChapterHeader header, int chapter)
    {
        header.Node.AnchoredPosition = new Vector2(Side, -(float)layout.HeaderTop(chapter));
        (long earned, long of) = ChapterStars(chapter);
        header.Bind(chapter, earned, of);
    }

    /// <summary>
    /// Scrolls the least distance that shows the level's cell (and its chapter's header over a chapter's first row),
    /// or centres it, and binds what is then in view.
    /// </summary>
    LevelCell Reveal(int level, bool centre = false, bool margin = true)
    {
        (_, int row, _) = layout.Slot(level);
        double cellTop = layout.CellTop(level), bottom = cellTop + MapLayout.CellH;
        double top = row == 0 ? layout.HeaderTop(layout.ChapterOf(level)) : cellTop;
        double viewH = ViewHeight, scrolled = Scrolled;
        if (centre) scrolled = cellTop - (viewH - MapLayout.CellH) / 2;
        else if (top - RevealPad < scrolled) scrolled = top - RevealPad;
        else if (bottom + RevealPad > scrolled + viewH) scrolled = bottom + RevealPad - viewH;
        scrolled = Math.Clamp(scrolled, 0, Math.Max(0, layout.Height - viewH));
        content.AnchoredPosition = new Vector2(0, (float)scrolled);
        Fill(margin);
        LevelCell cell = cells[level];
        // Stops a glide still running.
        view.ScrollIntoView(cell.Node);
        return cell;
    }

    // ---- choosing ----

    void Choose(LevelCell cell)
    {
        int level = cell.Level;
        if (level < 1) return;
        if (level > LevelProgress.Next)
        {
            Sfx.Play(Sfx.Deny);
            Fx.Shake(cell.Node, 12, 0.2f);
            return;
        }
        LevelChoice.Play(level);
    }

    // ---- keys and pad ----

    protected override void Update()
    {
        if (UiModal.AnyOpen) return;
        ActionMap<MapAction> map = MapActions.Map;
        int rows = Math.Max(1, (int)(ViewHeight / MapLayout.Pitch) - 1);
        if (map.Down(MapAction.PageDown)) Go(RowsFrom(FocusedLevel(), rows, down: true));
        else if (map.Down(MapAction.PageUp)) Go(RowsFrom(FocusedLevel(), rows, down: false));
        else if (map.Down(MapAction.First)) Go(1);
        else if (map.Down(MapAction.NextLevel)) Go(next);
    }

    /// <summary>Shows the level's cell and rings it, as an arrow would.</summary>
    void Go(int level) => FocusNavigator.MoveTo(Reveal(Math.Clamp(level, 1, layout.Last)).Button, showRing: true);

    /// <summary>The level <paramref name="count"/> rows below or above <paramref name="level"/>, stopping at the ends.</summary>
    int RowsFrom(int level, int count, bool down)
    {
        for (int i = 0; i < count; i++)
        {
            int to = down ? layout.Below(level) : layout.Above(level);
            if (to <= 0) break;
            level = to;
        }
        return level;
    }

    /// <summary>The level whose cell has the focus, else the first one wholly in view.</summary>
    int FocusedLevel() =>
        FocusNavigator.Focused?.Node.GetComponent<LevelCell>() is { Level: > 0 } cell ? cell.Level : FirstInView();

    int FirstInView()
    {
        double scrolled = Scrolled;
        (int first, int last, _, _) = layout.Within(scrolled, scrolled + ViewHeight);
        for (int level = first; level <= last; level++)
            if (layout.CellTop(level) >= scrolled) return level;
        return Math.Clamp(first, 1, layout.Last);
    }

    bool InView(int level)
    {
        double top = layout.CellTop(level);
        return top >= Scrolled && top + MapLayout.CellH <= Scrolled + ViewHeight;
    }

    /// <summary>
    /// While the ring is hidden, keeps the focus on a cell in view (the next level's when it shows), so the first
    /// arrow rings what the player looks at rather than a cell scrolled away or the top bar.
    /// </summary>
    void RingInView()
    {
        if (UiModal.AnyOpen || FocusNavigator.RingShown) return;
        Selectable? focused = FocusNavigator.Focused;
        if (focused != null && !(focused.Node.GetComponent<LevelCell>() is { Level: > 0 } on && !InView(on.Level))) return;
        int level = next <= layout.Last && InView(next) ? next : FirstInView();
        if (cells.TryGet(level, out LevelCell cell)) FocusNavigator.MoveTo(cell.Button);
    }

    /// <summary>Where an arrow leads from a cell: the neighbouring level, made and shown first.</summary>
    public Selectable? Neighbour(Selectable from, MenuAction direction)
    {
        if (from.Node.GetComponent<LevelCell>() is not { Level: > 0 } cell) return null;
        int level = cell.Level;
        int to = direction switch
        {
            MenuAction.Up => layout.Above(level),
            MenuAction.Down => layout.Below(level),
            MenuAction.Left => level - 1,
            _ => level < layout.Last ? level + 1 : 0,
        };
        // Above the first row the top bar takes the ring; at the other edges it stays.
        if (to <= 0) return direction == MenuAction.Up ? null : from;
        return Reveal(to).Button;
    }
}
