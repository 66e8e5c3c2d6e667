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
        UiKit.Place(score.Node, top, new Vector2(0, -196), new Vector2(width, 110));
        Text best = UiKit.Text(screen, "Best", "", 34);
        best.Color = UiSkin.Muted;
        UiKit.Place(best.Node, top, new Vector2(0, -272), new Vector2(width, 44));
        return (score, best);
    }

    /// <summary>The chain's word popping up on <paramref name="layer"/>, bigger for longer chains; nothing below 2.</summary>
    public static void ShowChainWord(Node layer, Vector2 pos, int chain)
    {
        if (ChainWord(chain) is not var (word, colour)) return;
        Fx.Word(layer, pos, word, 70 + 10 * Math.Min(chain, 6), colour, 0.35f);
    }

    /// <summary>The full-screen layer for banners, words and confetti; made last, so it draws over the screen.</summary>
    public static Node EffectLayer(Node screen) => UiKit.Stretch(UiKit.Rect("ScreenFx", screen));

    // ---- tool buttons ----

    /// <summary>A button without a label of its own in <see cref="UiSkin.Card"/>, bottom-anchored; its contents go on its "Face".</summary>
    public static Button Slot(Node parent, string name, Vector2 pos, Vector2 size, Action onClick)
    {
        Button b = UiKit.Button(parent, name, "", UiSkin.Card, onClick);
        UiKit.Place(b.Node, new Vector2(0.5f, 0), pos, size);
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
        UiKit.Place(UiKit.Icon(face, icon, 100), new Vector2(0, 0.5f), new Vector2(iconX, 4), new Vector2(100, 100));
        Text label = UiKit.Text(face, "Label", "", ToolLabelSize);
        UiKit.Place(label.Node, new Vector2(1, 0.5f), new Vector2(labelX, 4), labelSize);
        return label;
    }

    /// <summary>"x" and the stock in white while there is any, else the price and "c" in gold.</summary>
    public static void ShowStock(Text label, int itemId, int price)
    {
        int stock = Inventory.Get(itemId);
        label.Value = stock > 0 ? "x" + stock.ToString(System.Globalization.CultureInfo.InvariantCulture) : Price(price);
        label.Color = stock > 0 ? Color.White : UiSkin.Gold;
    }

    /// <summary>A price as the tool buttons write it: the coins and "c".</summary>
    public static string Price(int price) => price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "c";

    /// <summary>The armed look of a tool button: <see cref="UiSkin.Warning"/> while armed, else <see cref="UiSkin.Card"/>.</summary>
    public static void ShowArmed(Button slot, bool armed) => UiKit.SetFace(slot, armed ? UiSkin.Warning : UiSkin.Card);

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
    /// A finished run's score against the mode's best, which it raises; a game is counted (games played and the
    /// finished-games task) only when <paramref name="countGame"/>. Returns whether the score beat the old best.
    /// </summary>
    public static bool RecordFinish(long score, ref long best, bool countGame)
    {
        bool newBest = score > best;
        if (newBest) best = score;
        if (countGame) CountGame();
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

    // ---- replays and board codes on the run's windows ----

    /// <summary>
    /// On an end-of-run window, in the free band under its texts: the board's code (when it has one) and a small
    /// Replay button (when the run's moves were kept). Nothing of the window moves.
    /// </summary>
    public static void AddResultExtras(UiModal window, string? code, Action? watch)
    {
        const float y = -340;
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
