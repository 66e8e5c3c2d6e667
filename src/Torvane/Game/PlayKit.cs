using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// What the blast and tap screens share: the chain words, the effect layer, the tool buttons and how tools and
/// continues are paid for, and the end-of-run result flow. Each screen passes its own numbers; the rules stay apart.
/// Main thread.
/// </summary>
public static class PlayKit
{
    public const string TextNotEnoughCoins = "Not enough coins";

    static readonly Color Blue = UiSkin.Hex("4FC3F7");
    static readonly Color Pink = UiSkin.Hex("FF4FD8");

    /// <summary>The word a chain earns and its colour; null below a chain of 2.</summary>
    public static (string Word, Color Colour)? ChainWord(int chain) => chain switch
    {
        < 2 => null,
        2 => ("NICE!", UiSkin.Primary),
        3 => ("GREAT!", Blue),
        4 => ("AWESOME!", UiSkin.Gold),
        5 => ("CRAZY!", Pink),
        _ => ("INSANE!!", UiSkin.Danger),
    };

    /// <summary>A seed for a new board: the tick count mixed with a random number.</summary>
    public static uint NewSeed() => unchecked((uint)Clock.TickCountMs ^ (uint)RandomGen.Range(1, int.MaxValue));

    /// <summary>
    /// The big score of an endless or tap run and the best under it, centred at the top of the screen,
    /// <paramref name="width"/> wide.
    /// </summary>
    public static (Text Score, Text Best) ScoreTitle(Node screen, float width)
    {
        var top = new Vector2(0.5f, 1);
        Text score = UiKit.Text(screen, "Score", "0", 96);
        score.AutoSize = true;
        score.MinSize = 40;
        score.MaxSize = 96;
        Toast.KeepClear(UiKit.Place(score.Node, top, new Vector2(0, -196), new Vector2(width, 110)));
        Text best = UiKit.Text(screen, "Best", "", 34);
        best.Color = UiSkin.Muted;
        Toast.KeepClear(UiKit.Place(best.Node, top, new Vector2(0, -272), new Vector2(width, 44)));
        return (score, best);
    }

    /// <summary>The font size of a chain's word.</summary>
    public static float ChainWordSize(int chain) => 70 + 10 * Math.Min(chain, 6);

    /// <summary>
    /// The chain's word popping up on <paramref name="layer"/>, bigger for longer chains; nothing below 2. A passing
    /// word: not shown while a banner or an announcement is.
    /// </summary>
    public static void ShowChainWord(Node layer, Vector2 pos, int chain, Engine.Rect? within = null)
    {
        if (ChainWord(chain) is not var (word, colour)) return;
        Fx.Word(layer, pos, word, ChainWordSize(chain), colour, 0.35f, FxPriority.Passing, within);
    }

    /// <summary>
    /// A merge's score floating up from above its block's number: from the block's top edge at <paramref name="top"/>
    /// (field units, y up), rising as far as it may without passing <paramref name="limit"/> (the field's top or the
    /// ceiling, less a little room), lower where even its start would. Returns the text and how far it rises.
    /// </summary>
    public static (Text Text, float Rise) ScoreFloat(Node field, float x, float top, float limit, string value, float size)
    {
        const float Room = 8;
        float half = FloatInkHalf(size);
        float y = MathF.Min(top, limit - Room - half);
        float rise = Math.Clamp(limit - Room - half - y, 0, UiKit.FloatRise);
        return (UiKit.FloatText(field, new Vector2(x, y), value, size, Color.White, rise), rise);
    }

    /// <summary>Half the height a line of capitals and digits of <paramref name="fontSize"/> covers.</summary>
    public static float FloatInkHalf(float fontSize) => 0.4f * fontSize;

    /// <summary>The full-screen layer for banners, words and confetti; made last, so it draws over the screen.</summary>
    public static Node EffectLayer(Node screen) => UiKit.Stretch(UiKit.Rect("ScreenFx", screen));

    // ---- tool buttons ----

    /// <summary>A button without a label of its own in <see cref="UiSkin.Card"/>, bottom-anchored; its contents go on its "Face".</summary>
    public static Button Slot(Node parent, string name, Vector2 pos, Vector2 size, Action onClick)
    {
        Button b = UiKit.Button(parent, name, "", UiSkin.Card, onClick);
        Toast.KeepClear(UiKit.Place(b.Node, new Vector2(0.5f, 0), pos, size));
        return b;
    }

    /// <summary>The face of a slot built by <see cref="Slot"/>.</summary>
    public static Node Face(Button slot) => slot.Node.FindChild("Face")!;

    /// <summary>The size of a tool's stock or price beside its icon.</summary>
    public const float ToolLabelSize = 44;

    /// <summary>
    /// A tool slot: the icon (100 units) near the face's left edge at <paramref name="iconX"/> and a "Label" of 44 near
    /// its right edge at <paramref name="labelX"/>, both 4 units above the middle. Returns the label.
    /// </summary>
    public static Text ToolFace(Button slot, string icon, float iconX, float labelX, Vector2 labelSize)
    {
        Node face = Face(slot);
        // A dark disc behind the icon while armed, so the icon stands out from the armed face's orange.
        Image plate = UiKit.Image(face, "Plate", UiSkin.Get().circle);
        plate.Color = ArmedInk;
        plate.RaycastTarget = false;
        UiKit.Place(plate.Node, new Vector2(0, 0.5f), new Vector2(iconX, 4), new Vector2(116, 116));
        plate.Node.SetActive(false);
        UiKit.Place(UiKit.Icon(face, icon, 100), new Vector2(0, 0.5f), new Vector2(iconX, 4), new Vector2(100, 100));
        Text label = UiKit.Text(face, "Label", "", ToolLabelSize);
        UiKit.Place(label.Node, new Vector2(1, 0.5f), new Vector2(labelX, 4), labelSize);
        ToolLook look = slot.Node.AddComponent<ToolLook>();
        look.label = label;
        look.plate = plate.Node;
        return label;
    }

    /// <summary>What is drawn on an armed tool's face: dark, as gold or white would not read on its orange.</summary>
    public static readonly Color ArmedInk = UiSkin.PanelDark;

    /// <summary>"x" and the stock in white while there is any, else the price and "c" in gold (dark while the tool is armed).</summary>
    public static void ShowStock(Text label, int itemId, int price)
    {
        int stock = Inventory.Get(itemId);
        label.Value = stock > 0 ? "x" + stock.ToString(System.Globalization.CultureInfo.InvariantCulture) : Price(price);
        if (label.Node.GetComponentInParent<ToolLook>() is { } look)
        {
            look.inStock = stock > 0;
            look.Paint();
        }
        else label.Color = stock > 0 ? Color.White : UiSkin.Gold;
    }

    /// <summary>A price as the tool buttons write it: the coins and "c".</summary>
    public static string Price(int price) => price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "c";

    /// <summary>
    /// The armed look of a tool button: <see cref="UiSkin.Warning"/> while armed, else <see cref="UiSkin.Card"/>; its
    /// stock or price and its icon stay readable on either.
    /// </summary>
    public static void ShowArmed(Button slot, bool armed)
    {
        UiKit.SetFace(slot, armed ? UiSkin.Warning : UiSkin.Card);
        if (slot.Node.GetComponent<ToolLook>() is not { } look) return;
        look.armed = armed;
        look.Paint();
    }

    /// <summary>Whether the tool can be paid for now (one in stock or its price in coins); if not, says so and opens the shop.</summary>
    public static bool CanArm(int itemId, int price)
    {
        if (Inventory.Get(itemId) > 0 || Inventory.Get(ItemIds.Coin) >= price) return true;
        NotEnoughCoins();
        return false;
    }

    /// <summary>Spends one of the tool, or else its price in coins; false, spending nothing, when neither can be paid.</summary>
    public static bool PayTool(int itemId, int price, string source) =>
        Inventory.TrySpend(itemId, 1, source) || Inventory.TrySpend(ItemIds.Coin, price, source);

    /// <summary>Spends <paramref name="price"/> coins; when they are lacking, says so and opens the shop.</summary>
    public static bool PayCoins(int price, string source)
    {
        if (Inventory.TrySpend(ItemIds.Coin, price, source)) return true;
        NotEnoughCoins();
        return false;
    }

    /// <summary>The toast "Not enough coins" and the shop.</summary>
    public static void NotEnoughCoins()
    {
        Toast.Show(TextNotEnoughCoins, new ToastOptions { mergeKey = "coins" });
        Modals.Shop();
    }

    // ---- end of a run ----

    /// <summary>
    /// A finished run's score against the mode's best, which it raises; a game is counted (games played, the
    /// finished-games task and the mode's list of finished scores) only when <paramref name="countGame"/>. Returns
    /// whether the score beat the old best.
    /// </summary>
    public static bool RecordFinish(long score, ref long best, bool countGame, List<long> scores)
    {
        bool newBest = score > best;
        if (newBest) best = score;
        if (countGame)
        {
            CountGame();
            PlayStats.Finished(scores, score);
        }
        return newBest;
    }

    /// <summary>
    /// A finished daily run: a game like any other, but the mode's ordinary best stays; the scored run's result is
    /// kept for its date. Returns whether it beat the mode's best scored daily result.
    /// </summary>
    public static bool RecordDaily(DailyChallenge.Run run, long score, List<long> scores)
    {
        CountGame();
        PlayStats.Finished(scores, score);
        DailyChallenge.Book(run, score, out bool newBest);
        return newBest;
    }

    /// <summary>One more game played, and a step of the finished-games task.</summary>
    public static void CountGame()
    {
        SaveData d = SaveManager.Current;
        if (d.gamesPlayed < int.MaxValue) d.gamesPlayed++;
        DailyTasks.Report(DailyTasks.FinishGames, 1);
    }

    /// <summary>
    /// The end-of-run dialog with its score and best; the continue button only with <paramref name="onContinue"/>;
    /// home first drops the stored run (<paramref name="clearRun"/>) and then shows the home screen.
    /// </summary>
    public static UiModal Result(long score, long best, bool newBest, string continueLabel, Action? onContinue,
        Action onAgain, Action clearRun) =>
        Modals.Result(score, best, newBest, continueLabel, onContinue, onAgain, HomeClearing(clearRun));

    /// <summary>
    /// The end-of-run dialog of a daily run: its score against the mode's best scored daily result, no continue, a
    /// line that says whether the run was scored (and for which date) or practice, and under it the board's code and
    /// the Replay button.
    /// </summary>
    public static UiModal DailyResult(DailyChallenge.Run run, long score, bool newBest, Action onAgain, Action clearRun,
        string? code, Action? watch)
    {
        UiModal m = Result(score, DailyChallenge.Best(run.Mode), newBest, "", null, onAgain, clearRun);
        Text note = UiKit.Text(m.Content, "Daily", run.Practice ? TextPractice + "  -  not scored" : run.Title + "  -  scored", 34);
        note.Color = run.Practice ? UiSkin.Muted : UiSkin.Primary;
        UiKit.Place(note.Node, new Vector2(0.5f, 1), new Vector2(0, -335), new Vector2(680, 44));
        AddResultExtras(m, code, watch, -412);
        return m;
    }

    public const string TextPractice = "PRACTICE";
    public const string TextScored = "SCORED RUN";
    public const string TextToolsOff = "Tools are off in the daily challenge";

    /// <summary>
    /// The daily run's title ("DAILY " and its date) where the HUD's best line stands, which it replaces (the mode's
    /// ordinary best does not count in a daily run), and at <paramref name="kindAt"/> (from the screen's upper-right
    /// corner) whether the run is scored or practice.
    /// </summary>
    public static void DailyHud(Node screen, Text best, DailyChallenge.Run run, Vector2 kindAt)
    {
        best.Node.SetActive(false);
        Text title = UiKit.Text(screen, "DailyTitle", run.Title, 34);
        title.Color = UiSkin.Gold;
        UiKit.Place(title.Node, best.Node.AnchorMin, best.Node.AnchoredPosition, best.Node.SizeDelta);
        Text kind = UiKit.Text(screen, "DailyKind", run.Practice ? TextPractice : TextScored, 26);
        kind.Color = run.Practice ? UiSkin.Muted : UiSkin.Primary;
        UiKit.Place(kind.Node, Vector2.One, kindAt, new Vector2(250, 34));
    }

    /// <summary>A tool slot that a daily run switches off: greyed, its icon faded, labelled "OFF".</summary>
    public static void ShowOff(Button slot, Text label)
    {
        label.Value = "OFF";
        label.Color = UiSkin.Muted;
        UiKit.SetFace(slot, UiSkin.Disabled);
        foreach (Node part in Face(slot).Children)
            if (part.GetComponent<Image>() is { } icon) icon.Alpha = 0.4f;
    }

    /// <summary>What a tool or refill says when it is pressed in a daily run.</summary>
    public static void ToolsOff() => Toast.Show(TextToolsOff, new ToastOptions { mergeKey = "lock" });

    /// <summary>
    /// Restarting a daily run: the scored run, not ended yet, ends here with its score kept for its date, and a toast
    /// says so; a practice run or one already kept books nothing.
    /// </summary>
    public static void KeepDailyScore(DailyChallenge.Run run, long score)
    {
        if (!DailyChallenge.Book(run, score, out _)) return;
        Toast.Show("Daily score kept: " + UiKit.FormatScore(score), new ToastOptions { mergeKey = "daily" });
    }

    // ---- replays and board codes on the run's windows ----

    /// <summary>
    /// On an end-of-run window, in the free band under its texts: the board's code (when it has one) and a small
    /// Replay button (when the run's moves were kept). Nothing of the window moves.
    /// </summary>
    public static void AddResultExtras(UiModal window, string? code, Action? watch, float y = -340)
    {
        if (code != null) AddCodeButton(window.Content, code, new Vector2(0.5f, 1), new Vector2(watch != null ? -130 : 0, y));
        AddReplayButton(window, new Vector2(code != null ? 240 : 0, y), watch);
    }

    /// <summary>A small "Replay" button at <paramref name="pos"/> from the top of the window's content; it closes the window first.</summary>
    public static void AddReplayButton(UiModal window, Vector2 pos, Action? watch)
    {
        if (watch == null) return;
        Button b = UiKit.Button(window.Content, "Replay", "Replay", UiSkin.Secondary, () =>
        {
            window.Close();
            watch();
        }, 38);
        UiKit.Place(b.Node, new Vector2(0.5f, 1), pos, new Vector2(220, 76));
    }

    /// <summary>The board's code along the bottom edge of the pause window, copied on a click.</summary>
    public static void AddBoardCode(UiModal window, string? code)
    {
        if (code != null) AddCodeButton(window.Content, code, new Vector2(0.5f, 0), new Vector2(0, -10));
    }

    static void AddCodeButton(Node parent, string code, Vector2 anchor, Vector2 pos)
    {
        Button b = UiKit.Button(parent, "BoardCode", "Board  " + code, UiSkin.Card, () => CopyCode(code), 32);
        UiKit.Place(b.Node, anchor, pos, new Vector2(400, 60));
    }

    /// <summary>Puts a board's code on the system's clipboard and says so (or that there is no clipboard here).</summary>
    public static void CopyCode(string code)
    {
        string text = Clipboard.TrySetText(code) ? "Copied " + code : "Cannot copy here: the code is " + code;
        Toast.Show(text, new ToastOptions { mergeKey = "code" });
    }

    /// <summary>The home action of an end-of-run dialog: the stored run goes, then the home screen shows.</summary>
    public static Action HomeClearing(Action clearRun) => () =>
    {
        clearRun();
        App.I?.ShowHome();
    };
}

/// <summary>A tool button's stock line and icon plate, painted to read on its face, armed or not.</summary>
public sealed class ToolLook : Component
{
    internal Text label = null!;
    internal Node plate = null!;
    internal bool armed, inStock;

    internal void Paint()
    {
        label.Color = armed ? PlayKit.ArmedInk : inStock ? Color.White : UiSkin.Gold;
        plate.SetActive(armed);
    }
}
