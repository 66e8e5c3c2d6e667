using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Soak;

/// <summary>Something the game did that a player would call broken, or a wait that never ended.</summary>
sealed class SoakFailure(string message) : Exception(message);

/// <summary>What the bot did, for the report.</summary>
sealed class PlayCounts
{
    public int BlastMoves { get; set; }
    public int LevelMoves { get; set; }
    public int Tap5Moves { get; set; }
    public int Tap6Moves { get; set; }
    public int ToolsUsed { get; set; }
    public int Swaps { get; set; }
    public int Refills { get; set; }
    public int RunsEnded { get; set; }
    public int Continues { get; set; }
    public int LevelsCleared { get; set; }
    public int Purchases { get; set; }
    public int CodesRedeemed { get; set; }
    public int CodesRejected { get; set; }
    public int TasksClaimed { get; set; }
    public int Dialogs { get; set; }
    public int ScreenSwitches { get; set; }
    public int Backgrounded { get; set; }
}

/// <summary>
/// Plays the whole game as a person would, through the screens' own input only: clicks on what is shown, the
/// play keys, the mouse on the boards, typing into the gift-code field. It looks at what the screens show (and at
/// the board, as a player looks at it) to choose what to do. Every step yields the number of frames to run before
/// it looks again; anything that never comes within its time fails the soak.
/// </summary>
sealed class Player(HeadlessHost host, Random rng)
{
    const string Home = "Canvas/SafeArea/Screens/HomeScreen/";
    const float FrameSeconds = 1f / 60f;

    /// <summary>The packaged gift codes that are valid once per account; others are expired, unknown or repeats.</summary>
    static readonly string[] FirstTimeCodes = ["WELCOME", "TORVANE", "BOOSTERS"];
    /// <summary>Tried in turn, so that the first visit is always granted and every kind of refusal comes up.</summary>
    static readonly string[] Codes = ["welcome ", "NOSUCHCODE", "TORVANE", "Welcome", "BOOSTERS", "LAUNCHDAY"];

    int codesTried;

    readonly HashSet<string> redeemed = new(StringComparer.OrdinalIgnoreCase);
    RedeemOutcome? lastOutcome;

    public PlayCounts Counts { get; } = new();

    /// <summary>Raised once the home screen is first up.</summary>
    public event Action? Ready;

    /// <summary>Forever: to the home screen, then one activity after another, every kind in turn.</summary>
    public IEnumerable<int> Run()
    {
        GiftCodeService.Finished += outcome => lastOutcome = outcome;
        foreach (int f in UntilSdk(() => Current is HomeScreen && Shown(Home + "BlastCard/Endless"), 60, "the home screen")) yield return f;
        Ready?.Invoke();
        Func<IEnumerable<int>>[] turn =
        [
            () => Endless(rng.Next(30, 120)),
            () => Shop(Home + "Shop"),
            () => Tap(5, rng.Next(15, 60)),
            () => GiftCode(),
            () => Level(rng.Next(20, 80)),
            () => Tasks(),
            () => Tap(6, rng.Next(15, 60)),
            () => Settings(Home + "TopBar/Settings"),
            () => Background(),
        ];
        while (true)
        {
            foreach (Func<IEnumerable<int>> activity in turn)
            {
                foreach (int f in ToHome()) yield return f;
                foreach (int f in activity()) yield return f;
            }
        }
    }

    // ---- looking ----

    static GameScreen? Current => App.I?.Current;

    static UiModal? TopDialog => UiModal.Stack.Count > 0 ? UiModal.Stack[^1] : null;

    static bool Shown(string path) => UiPath.Find(path) is { ActiveInHierarchy: true };

    static Node Need(string path) => UiPath.Find(path) is { ActiveInHierarchy: true } n ? n : throw new SoakFailure(path + " is not shown");

    static Node Need(Node parent, string path) =>
        parent.Find(path) is { ActiveInHierarchy: true } n ? n : throw new SoakFailure(parent.Name + "/" + path + " is not shown");

    static int Coins => Inventory.Get(ItemIds.Coin);

    /// <summary>A node's rectangle in window pixels (y down).</summary>
    static (Vector2 Min, Vector2 Max) ScreenBox(Node n)
    {
        Engine.Rect r = n.Rect;
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), n.LocalToScreen);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.YMax), n.LocalToScreen);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // ---- acting ----

    IEnumerable<int> Click(Node n)
    {
        Vector2 c = HeadlessHost.ScreenCenter(n);
        host.Click(c.X, c.Y);
        yield return 1;
    }

    IEnumerable<int> Click(string path) => Click(Need(path));

    IEnumerable<int> Key(Key key)
    {
        host.Key(key);
        yield return 1;
    }

    /// <summary>Frames until the condition holds; a failure after <paramref name="seconds"/> of game time.</summary>
    static IEnumerable<int> Until(Func<bool> done, float seconds, string what)
    {
        for (int frames = 0; !done(); frames++)
        {
            if (frames > seconds / FrameSeconds) throw new SoakFailure("waited " + seconds + " s of game time in vain for " + what);
            yield return 1;
        }
    }

    /// <summary>
    /// As <see cref="Until"/> for what the SDK brings: it works on the wall clock, so frames are given real time
    /// (also the game's own real-time timeouts then keep to it) and the limit is wall-clock seconds.
    /// </summary>
    static IEnumerable<int> UntilSdk(Func<bool> done, float seconds, string what)
    {
        long deadline = Environment.TickCount64 + (long)(seconds * 1000);
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new SoakFailure("waited " + seconds + " s in vain for " + what);
            Thread.Sleep((int)(FrameSeconds * 1000));
            yield return 1;
        }
    }

    /// <summary>A dialog's open animation runs on real time; a person clicks once it is up.</summary>
    static IEnumerable<int> Settle()
    {
        yield return 15;
    }

    /// <summary>Closes a window as a person would: its close button, the back key or a tap beside the panel.</summary>
    IEnumerable<int> Dismiss(UiModal m)
    {
        switch (rng.Next(3))
        {
            case 0:
                foreach (int f in Click(Need(m.Node, "Panel/Close"))) yield return f;
                break;
            case 1:
                foreach (int f in Key(Engine.Key.Escape)) yield return f;
                break;
            default:
                // The backdrop's corner, outside the panel.
                host.Click(4, 4);
                yield return 1;
                break;
        }
        foreach (int f in Until(() => !UiModal.Stack.Contains(m), 2, m.Node.Name + " to close")) yield return f;
    }

    /// <summary>From wherever the bot is to the home screen with no dialog open.</summary>
    IEnumerable<int> ToHome()
    {
        // The home screen builds itself in the frame after it was switched to.
        for (int tries = 0; !(Current is HomeScreen && Shown(Home + "Tasks") && !UiModal.AnyOpen && !GiftCodePanel.IsOpen); tries++)
        {
            if (tries > 20) throw new SoakFailure("cannot get back to the home screen from " + Current?.GetType().Name);
            if (GiftCodePanel.IsOpen)
            {
                foreach (int f in UntilSdk(() => !GiftCodeService.Busy, 70, "the gift code's answer")) yield return f;
                foreach (int f in Key(Engine.Key.Escape)) yield return f;
            }
            else if (TopDialog is { } m)
            {
                foreach (int f in Settle()) yield return f;
                if (m.Node.Find("Panel/Content/Home") is { ActiveInHierarchy: true } home)
                    foreach (int f in Click(home)) yield return f;
                else if (!m.IsLocked)
                    foreach (int f in Key(Engine.Key.Escape)) yield return f;
                else throw new SoakFailure("a locked dialog without a way home: " + m.Node.Name);
            }
            else if (Current is BlastScreen or TapScreen)
            {
                // A finished board shows its result soon; a board in play pauses on the back key.
                if (Current is BlastScreen { Board.Finished: true } or TapScreen { Board.Over: true })
                    foreach (int f in Until(() => UiModal.AnyOpen, 5, "the result of a finished run")) yield return f;
                else foreach (int f in Key(Engine.Key.Escape)) yield return f;
            }
            foreach (int f in Until(() => !UiModal.Stack.Any(d => d.IsClosing), 2, "dialogs to close")) yield return f;
            yield return 5;
        }
    }

    // ---- blast ----

    IEnumerable<int> Endless(int moves)
    {
        foreach (int f in Enter(Home + "BlastCard/Endless", () => Current is BlastScreen { IsLevel: false })) yield return f;
        foreach (int f in PlayBlast(moves)) yield return f;
    }

    IEnumerable<int> Level(int moves)
    {
        foreach (int f in Enter(Home + "BlastCard/Play", () => Current is BlastScreen { IsLevel: true })) yield return f;
        foreach (int f in PlayBlast(moves)) yield return f;
    }

    IEnumerable<int> Enter(string button, Func<bool> entered)
    {
        foreach (int f in Click(button)) yield return f;
        foreach (int f in Until(entered, 2, "the screen behind " + button)) yield return f;
        Counts.ScreenSwitches++;
    }

    static bool BlastReady => Current is BlastScreen { Busy: false, Board.Finished: false, Tool: BlastScreen.ToolNone };

    IEnumerable<int> PlayBlast(int moves)
    {
        for (int m = 0; m < moves && Current is BlastScreen; m++)
        {
            foreach (int f in Until(() => UiModal.AnyOpen || BlastReady || Current is not BlastScreen, 120, "a blast move to end")) yield return f;
            if (UiModal.AnyOpen)
            {
                foreach (int f in BlastDialog()) yield return f;
                continue;
            }
            if (Current is not BlastScreen screen) yield break;
            BlastBoard board = screen.Board!;
            int roll = rng.Next(100);
            if (roll < 4)
            {
                foreach (int f in BlastTool(screen)) yield return f;
                continue;
            }
            if (roll < 7)
            {
                foreach (int f in Interlude()) yield return f;
                continue;
            }
            if (roll < 11 && !board.CrazyActive)
            {
                foreach (int f in Key(Engine.Key.S)) yield return f;
                Counts.Swaps++;
            }
            int col = Moves.Column(board, rng);
            if (col < 0) throw new SoakFailure("no column takes a shot on a board that is not finished");
            if (rng.Next(2) == 0)
            {
                while (screen.AimColumn != col)
                {
                    Key k = screen.AimColumn < col ? (rng.Next(2) == 0 ? Engine.Key.Right : Engine.Key.D) : (rng.Next(2) == 0 ? Engine.Key.Left : Engine.Key.A);
                    foreach (int f in Key(k)) yield return f;
                }
                foreach (int f in Key(rng.Next(2) == 0 ? Engine.Key.Space : Engine.Key.Enter)) yield return f;
            }
            else
            {
                // Press somewhere, drag to the column, lift there: the shot goes where the finger is lifted.
                Vector2 from = BlastCell(screen, rng.Next(BlastBoard.Cols), 3), to = BlastCell(screen, col, 3);
                host.Press(from.X, from.Y);
                yield return 1;
                host.Move(to.X, to.Y);
                yield return 1;
                host.Release(to.X, to.Y);
                yield return 1;
            }
            if (screen.IsLevel) Counts.LevelMoves++;
            else Counts.BlastMoves++;
        }
    }

    /// <summary>The window pixel at the centre of a blast cell (row 0 under the ceiling).</summary>
    static Vector2 BlastCell(BlastScreen screen, int col, int row)
    {
        (Vector2 min, Vector2 max) = ScreenBox(Need(screen.Node, "Frame/Field/Pad"));
        float cell = (max.X - min.X) / BlastBoard.Cols;
        return new Vector2(min.X + (col + 0.5f) * cell, min.Y + (row + screen.Board!.Drop + 0.5f) * cell);
    }

    /// <summary>The hammer or the bomb on the top block of a column: by keys, or by its slot and a tap on the block.</summary>
    IEnumerable<int> BlastTool(BlastScreen screen)
    {
        BlastBoard board = screen.Board!;
        int col = Enumerable.Range(0, BlastBoard.Cols).Where(c => board.Height(c) > 0).OrderBy(_ => rng.Next()).FirstOrDefault(-1);
        if (col < 0) yield break;
        bool hammer = rng.Next(2) == 0;
        if (rng.Next(2) == 0)
        {
            foreach (int f in Key(hammer ? Engine.Key.H : Engine.Key.B)) yield return f;
            if (UiModal.AnyOpen || screen.Tool == BlastScreen.ToolNone) yield break; // nothing to pay with: the shop opened
            foreach (int f in Key(rng.Next(2) == 0 ? Engine.Key.Up : Engine.Key.Right)) yield return f;
            foreach (int f in Key(Engine.Key.Space)) yield return f;
        }
        else
        {
            foreach (int f in Click(Need(screen.Node, hammer ? "Hammer" : "Bomb"))) yield return f;
            if (UiModal.AnyOpen || screen.Tool == BlastScreen.ToolNone) yield break;
            Vector2 at = BlastCell(screen, col, board.Height(col) - 1);
            host.Press(at.X, at.Y);
            host.Release(at.X, at.Y);
            yield return 1;
        }
        Counts.ToolsUsed++;
    }

    IEnumerable<int> BlastDialog()
    {
        UiModal m = TopDialog!;
        Counts.Dialogs++;
        foreach (int f in Settle()) yield return f;
        string name = m.Node.Name;
        if (name.StartsWith("Modal_NEW: ", StringComparison.Ordinal))
        {
            foreach (int f in rng.Next(2) == 0 ? Click(Need(m.Node, "Panel/Content/Ok")) : Key(Engine.Key.Escape)) yield return f;
        }
        else if (name.EndsWith(" CLEAR!", StringComparison.Ordinal))
        {
            Counts.LevelsCleared++;
            foreach (int f in Click(Need(m.Node, rng.Next(4) == 0 ? "Panel/Content/Home" : "Panel/Content/Next"))) yield return f;
        }
        else foreach (int f in RunDialog(m, Balance.RevivePrice)) yield return f;
        foreach (int f in Until(() => !UiModal.Stack.Contains(m), 3, name + " to close")) yield return f;
    }

    /// <summary>The dialogs both play screens share: pause, the result of a run, the shop that a lack of coins opens.</summary>
    IEnumerable<int> RunDialog(UiModal m, int continuePrice)
    {
        string name = m.Node.Name;
        switch (name)
        {
            case "Modal_Paused":
                string button = rng.Next(10) switch { 0 => "Restart", 1 => "Home", _ => "Resume" };
                foreach (int f in Click(Need(m.Node, "Panel/Content/" + button))) yield return f;
                // A run that has scored asks before it restarts; a Cancel leaves the pause open, to resume.
                if (TopDialog is { } ask && ask != m)
                {
                    foreach (int f in Settle()) yield return f;
                    foreach (int f in RunDialog(ask, continuePrice)) yield return f;
                    foreach (int f in Until(() => !UiModal.Stack.Contains(ask), 3, ask.Node.Name + " to close")) yield return f;
                    if (UiModal.Stack.Contains(m)) foreach (int f in Click(Need(m.Node, "Panel/Content/Resume"))) yield return f;
                }
                break;
            case "Modal_Refill" or "Modal_Restart":
                foreach (int f in Click(Need(m.Node, "Panel/Content/" + (rng.Next(4) == 0 ? "Cancel" : "Confirm")))) yield return f;
                break;
            case "Modal_OUT OF SPACE" or "Modal_Game Over" or "Modal_New Best!":
                Counts.RunsEnded++;
                Node? cont = m.Node.Find("Panel/Content/Continue");
                string pick = cont is { ActiveInHierarchy: true } && Coins >= continuePrice && rng.Next(3) == 0 ? "Continue"
                    : rng.Next(3) == 0 ? "Home" : "Again";
                if (pick == "Continue") Counts.Continues++;
                foreach (int f in Click(Need(m.Node, "Panel/Content/" + pick))) yield return f;
                break;
            case "Modal_Shop":
                foreach (int f in Dismiss(m)) yield return f;
                break;
            default:
                if (m.IsLocked) throw new SoakFailure("an unexpected locked dialog: " + name);
                foreach (int f in Dismiss(m)) yield return f;
                break;
        }
    }

    // ---- tap ----

    IEnumerable<int> Tap(int size, int moves)
    {
        foreach (int f in Enter(Home + "TapCard/Play" + size, () => Current is TapScreen)) yield return f;
        for (int m = 0; m < moves && Current is TapScreen; m++)
        {
            foreach (int f in Until(() => UiModal.AnyOpen || Current is TapScreen { Busy: false, Board.Over: false } || Current is not TapScreen, 60,
                         "a tap move to end")) yield return f;
            if (UiModal.AnyOpen)
            {
                Counts.Dialogs++;
                UiModal dialog = TopDialog!;
                foreach (int f in Settle()) yield return f;
                foreach (int f in RunDialog(dialog, Balance.TapRefillPrice)) yield return f;
                foreach (int f in Until(() => !UiModal.Stack.Contains(dialog), 3, dialog.Node.Name + " to close")) yield return f;
                continue;
            }
            if (Current is not TapScreen screen) yield break;
            TapBoard board = screen.Board!;
            int roll = rng.Next(100);
            if (roll < 3)
            {
                foreach (int f in Interlude()) yield return f;
                continue;
            }
            if (roll < 6 || (board.Moves <= 1 && Coins >= Balance.TapRefillPrice * 4 && roll < 30))
            {
                if (board.Moves < Balance.TapMaxMoves && Coins >= Balance.TapRefillPrice)
                {
                    foreach (int f in rng.Next(2) == 0 ? Key(Engine.Key.R) : Click(Need(screen.Node, "Refill"))) yield return f;
                    Counts.Refills++;
                    continue;
                }
            }
            bool hammer = roll >= 94;
            if (hammer)
            {
                foreach (int f in rng.Next(2) == 0 ? Key(Engine.Key.H) : Click(Need(screen.Node, "Hammer"))) yield return f;
                if (UiModal.AnyOpen || !screen.Hammering) continue;
                Counts.ToolsUsed++;
            }
            (int x, int y) = hammer ? (rng.Next(size), rng.Next(size)) : Moves.Tap(board, rng);
            if (rng.Next(2) == 0)
            {
                while (screen.Cursor != (x, y))
                {
                    (int cx, int cy) = screen.Cursor;
                    Key k = cx < x ? Engine.Key.Right : cx > x ? Engine.Key.Left : cy < y ? Engine.Key.Up : Engine.Key.Down;
                    foreach (int f in Key(k)) yield return f;
                }
                foreach (int f in Key(rng.Next(2) == 0 ? Engine.Key.Space : Engine.Key.Enter)) yield return f;
            }
            else
            {
                (Vector2 min, Vector2 max) = ScreenBox(Need(screen.Node, "Frame/Field/Pad"));
                float cell = (max.X - min.X) / size;
                host.Click(min.X + (x + 0.5f) * cell, max.Y - (y + 0.5f) * cell);
                yield return 1;
            }
            if (size == 6) Counts.Tap6Moves++;
            else Counts.Tap5Moves++;
        }
    }

    // ---- between moves ----

    /// <summary>A pause and back, the shop from the coin pill, the settings or the app going to the background.</summary>
    IEnumerable<int> Interlude()
    {
        string screen = Current!.GetType().Name;
        switch (rng.Next(4))
        {
            case 0:
                foreach (int f in rng.Next(2) == 0 ? Key(Engine.Key.Escape) : Click("Canvas/SafeArea/Screens/" + screen + "/TopBar/Back")) yield return f;
                foreach (int f in Until(() => TopDialog?.Node.Name == "Modal_Paused", 1, "the pause dialog")) yield return f;
                Counts.Dialogs++;
                foreach (int f in Settle()) yield return f;
                foreach (int f in Click(Need(TopDialog!.Node, "Panel/Content/Resume"))) yield return f;
                break;
            case 1:
                foreach (int f in Shop("Canvas/SafeArea/Screens/" + screen + "/TopBar/Coins")) yield return f;
                break;
            case 2:
                foreach (int f in Settings("Canvas/SafeArea/Screens/" + screen + "/TopBar/Settings")) yield return f;
                break;
            default:
                foreach (int f in Background()) yield return f;
                break;
        }
        foreach (int f in Until(() => !UiModal.AnyOpen, 2, "the dialogs to close")) yield return f;
    }

    IEnumerable<int> Background()
    {
        host.Pause(true);
        yield return rng.Next(1, 30);
        host.Pause(false);
        Counts.Backgrounded++;
        yield return 2;
    }

    // ---- shop, gift codes, tasks, settings ----

    /// <summary>Opens the shop, buys one pack and checks its coins arrived, closes the shop.</summary>
    IEnumerable<int> Shop(string entry)
    {
        foreach (int f in Click(entry)) yield return f;
        foreach (int f in Until(() => TopDialog?.Node.Name == "Modal_Shop", 1, "the shop")) yield return f;
        UiModal m = TopDialog!;
        Counts.Dialogs++;
        foreach (int f in Settle()) yield return f;
        List<StoreCatalog.Product> products = StoreCatalogService.Current?.iap ?? [];
        if (products.Count == 0) throw new SoakFailure("the shop lists no product");
        StoreCatalog.Product product = products[rng.Next(products.Count)];
        int before = Coins;
        foreach (int f in Click(Need(m.Node, "Panel/Content/Scroll/List/Product_" + product.productId + "/Buy"))) yield return f;
        foreach (int f in UntilSdk(() => !PurchaseService.Busy && SaveManager.Current.pendingPurchases.Count == 0, 30,
                     "the purchase of " + product.productId)) yield return f;
        if (Coins != before + product.Coins)
            throw new SoakFailure("buying " + product.productId + " took the coins from " + before + " to " + Coins + ", not by " + product.Coins);
        Counts.Purchases++;
        if (UiModal.Stack.Contains(m)) foreach (int f in Dismiss(m)) yield return f;
    }

    /// <summary>One code typed into the gift-code panel and claimed; the answer must be the one the packaged codes call for.</summary>
    IEnumerable<int> GiftCode()
    {
        foreach (int f in Click(Home + "GiftCode")) yield return f;
        foreach (int f in Until(() => GiftCodePanel.IsOpen, 1, "the gift-code panel")) yield return f;
        foreach (int f in Settle()) yield return f;
        string code = Codes[codesTried++ % Codes.Length];
        host.Type(code);
        yield return 1;
        lastOutcome = null;
        Node panel = App.I!.ModalLayer.FindChild("KelvraSdkGiftCode") ?? throw new SoakFailure("no gift-code panel");
        foreach (int f in Click(Need(panel, "OpenAnim/ClaimBtn"))) yield return f;
        foreach (int f in UntilSdk(() => lastOutcome != null, 70, "the answer to gift code " + code)) yield return f;
        string key = code.Trim();
        bool expected = FirstTimeCodes.Contains(key, StringComparer.OrdinalIgnoreCase) && redeemed.Add(key);
        bool granted = lastOutcome == RedeemOutcome.Success;
        if (granted != expected)
            throw new SoakFailure("gift code \"" + code + "\" was " + (granted ? "granted" : "refused (" + lastOutcome + ")") + ", expected the opposite");
        if (granted) Counts.CodesRedeemed++;
        else Counts.CodesRejected++;
        foreach (int f in rng.Next(2) == 0 ? Key(Engine.Key.Escape) : Click(Need(panel, "OpenAnim/CloseBtn"))) yield return f;
        foreach (int f in Until(() => !GiftCodePanel.IsOpen, 1, "the gift-code panel to close")) yield return f;
    }

    IEnumerable<int> Tasks()
    {
        foreach (int f in Click(Home + "Tasks")) yield return f;
        foreach (int f in Until(() => TopDialog?.Node.Name == "Modal_Daily Tasks", 1, "the tasks")) yield return f;
        UiModal m = TopDialog!;
        Counts.Dialogs++;
        foreach (int f in Settle()) yield return f;
        for (int t = 0; t < DailyTasks.Count; t++)
        {
            Node claim = Need(m.Node, "Panel/Content/Task_" + t + "/Claim");
            if (claim.GetComponent<Button>() is not { Interactable: true }) continue;
            foreach (int f in Click(claim)) yield return f;
            if (!DailyTasks.Claimed(t)) throw new SoakFailure("claiming daily task " + t + " did nothing");
            Counts.TasksClaimed++;
        }
        foreach (int f in Dismiss(m)) yield return f;
    }

    /// <summary>A switch flipped and flipped back, so the soak leaves the settings as it found them.</summary>
    IEnumerable<int> Settings(string entry)
    {
        foreach (int f in Click(entry)) yield return f;
        foreach (int f in Until(() => TopDialog?.Node.Name == "Modal_Settings", 1, "the settings")) yield return f;
        UiModal m = TopDialog!;
        Counts.Dialogs++;
        foreach (int f in Settle()) yield return f;
        // Vibration is offered only while a pad is connected.
        string[] rows = Input.PadConnected ? ["Sound", "Music", "Vibration"] : ["Sound", "Music"];
        string row = "Panel/Content/Row_" + rows[rng.Next(rows.Length)] + "/Toggle";
        foreach (int f in Click(Need(m.Node, row))) yield return f;
        yield return 5;
        foreach (int f in Click(Need(m.Node, row))) yield return f;
        foreach (int f in Dismiss(m)) yield return f;
    }
}
