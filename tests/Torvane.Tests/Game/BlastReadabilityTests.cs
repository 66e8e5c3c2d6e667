using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Store;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

/// <summary>
/// What a blast run shows at its moments, read off the dump's rectangles frame by frame: every banner and word at its
/// largest scale inside the safe area, never two at once, and toasts off the HUD, in a portrait window, one with a
/// notch and a landscape one.
/// </summary>
public sealed class BlastReadabilityTests : BlastTest
{
    /// <summary>The texts the effect layer showed and the toasts shown over the run, frame by frame.</summary>
    sealed class Watch
    {
        /// <summary>Each text's ink when it first reached its largest scale.</summary>
        public readonly Dictionary<Text, (float Scale, Rect Ink)> Largest = new();
        public readonly List<string> Together = new();
        public readonly List<string> OverHud = new();
        public readonly HashSet<string> Toasts = new();
        public int Frames;
    }

    readonly Watch watch = new();

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    static bool Inside(Rect outer, Rect r) =>
        r.X >= outer.X - 0.01f && r.XMax <= outer.XMax + 0.01f && r.Y >= outer.Y - 0.01f && r.YMax <= outer.YMax + 0.01f;

    /// <summary>A node's rectangle in window pixels (y down).</summary>
    static Rect OnScreen(Node n)
    {
        Rect r = n.Rect;
        Vector2 a = Vector2.Transform(r.Min, n.LocalToScreen), b = Vector2.Transform(r.Max, n.LocalToScreen);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The HUD of the blast screen: what a toast must not cover during play.</summary>
    List<Node> Hud()
    {
        string[] parts = ["TopBar", "Level", "Score", "Best", "Stars", "LevelTitle", "Chapter", "Goal", "CrazyMeter",
            "Frame/Ceiling", "Swap", "Hammer", "Bomb"];
        return parts.Select(p => Host.Find(Screen + "/" + p)).OfType<Node>().Where(n => n.ActiveInHierarchy).ToList();
    }

    /// <summary>Looks at this frame: the effect texts (a banner's detail line counts with its text) and the toasts.</summary>
    void Look()
    {
        watch.Frames++;
        if (Host.Find(Screen + "/ScreenFx") is not { } fx) return;
        var shown = new List<(Text Text, Rect Ink)>();
        foreach (Text t in fx.GetComponentsInChildren<Text>())
        {
            if (t.IsDestroyed || t.Node.Name == "Detail" || UiDump.InkRect(t) is not { } ink) continue;
            if (t.Node.FindChild("Detail")?.GetComponent<Text>() is { } detail && UiDump.InkRect(detail) is { } d)
                ink = Rect.FromMinMax(Vector2.Min(ink.Min, d.Min), Vector2.Max(ink.Max, d.Max));
            shown.Add((t, ink));
            float scale = MathF.Sqrt(MathF.Abs(t.Node.LocalToScreen.GetDeterminant()));
            if (!watch.Largest.TryGetValue(t, out var seen) || scale > seen.Scale + 1e-4f) watch.Largest[t] = (scale, ink);
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                if (Overlap(shown[i].Ink, shown[j].Ink))
                    watch.Together.Add(shown[i].Text.Value + " over " + shown[j].Text.Value + " at frame " + watch.Frames);

        if (!ToastHost.HasInstance) return;
        List<Node> hud = Hud();
        foreach (ToastHost.Entry e in ToastHost.Instance.Visible)
        {
            if (e.view == null || e.view.group.Alpha <= 0) continue;
            watch.Toasts.Add(e.text);
            Rect toast = OnScreen(e.view.rect);
            foreach (Node h in hud)
                if (Overlap(toast, OnScreen(h))) watch.OverHud.Add(e.text + " over " + h.Name + " at frame " + watch.Frames);
        }
    }

    /// <summary>Steps frames, looking at each, until the screen is idle and its effect layer shows nothing more.</summary>
    void WatchUntilQuiet(int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Look();
            Host.Step();
            bool texts = Host.Find(Screen + "/ScreenFx") is { } fx
                && (fx.GetComponentsInChildren<Text>().Any(t => !t.IsDestroyed) || FxTexts.Of(fx).WaitingCount > 0);
            if (!Blast.Busy && !texts && i > 10) return;
        }
    }

    void WatchShot(int col)
    {
        ReleaseUnder(col);
        WatchUntilQuiet();
    }

    /// <summary>The column the screens and dialogs live in (the safe area's portrait part), in canvas units.</summary>
    Rect SafeColumn => At("[App]/Canvas/SafeArea").CanvasRect;

    public static TheoryData<int, int, bool> WindowSizes => new()
    {
        { 540, 960, false },
        { 540, 960, true },
        { 1280, 720, false },
    };

    void Size(int width, int height, bool notch)
    {
        Host.Resize(width, height);
        // A notch at the top and rounded corners at the bottom, as on a phone.
        Host.SetSafeArea(notch ? new Rect(0, 40, width, height - 100) : null);
        Host.Step();
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_banner_and_word_of_a_run_shows_whole_at_its_largest_one_at_a_time_and_toasts_keep_off_the_hud(
        int width, int height, bool notch)
    {
        Size(width, height, notch);
        // The coin toast, as the boot stage wires it.
        Inventory.Changed += GameApp.OnItemChanged;

        // A level's opening: its banner and the goal's word.
        LeavePlayForIntro(2);
        WatchUntilQuiet();

        // A level won: its banner.
        int goal = Levels.Get(1).targetExp;
        OpenLevel(1, (goal - 1) + "||||", s => { s.current = goal - 1; s.shots = 3; s.maxExp = goal - 1; });
        WatchShot(0);
        Host.StepSeconds(1.5f);
        UiModal.CloseAll();

        // Chains of three, the second filling the crazy meter, with a coin and a level-up on the way.
        Save.xp = PlayerLevel.XpNeeded(1) - 5;
        OpenEndless("3 1|1 2|2 1|1 2|3 1", s => { s.nextCoin = true; s.crazyMeter = 4; });
        WatchShot(4);
        WatchShot(0);
        Assert.True(Board.CrazyActive);

        // A last light that drops the ceiling: its warning.
        OpenEndless("3 1|1 2|2 1|1 2|3 1", s =>
        {
            s.current = 6;
            s.pressure = Blast("3 1|1 2|2 1|1 2|3 1", t => t.shots = 10).PressureLimit - 1;
        });
        WatchShot(2);
        Assert.Equal(1, Board.Drop);

        // A last light that drops the ceiling onto a full board: the loss (its banner takes the warning's place), the
        // revive and its ceiling going up.
        BlastBoard probe = Blast("2 3 2 3 2 3 2|4 5 4 5 4 5 4|2 3 2 3 2 3 2|4 5 4 5 4 5 4|2 3 2 3 2 3", s => s.shots = 10);
        OpenEndless("2 3 2 3 2 3 2|4 5 4 5 4 5 4|2 3 2 3 2 3 2|4 5 4 5 4 5 4|2 3 2 3 2 3", s =>
        {
            s.current = 6;
            s.next = 7;
            s.pressure = probe.PressureLimit - 1;
        });
        WatchShot(4);
        Assert.True(Board.Over);
        for (int i = 0; i < 120 && UiModal.Stack.Count == 0; i++)
        {
            Look();
            Host.Step();
        }
        Host.StepSeconds(0.3f);
        Click(UiModal.Stack[^1].Node.Path + "/Panel/Content/Continue");
        WatchUntilQuiet();
        Assert.False(Board.Over);

        string[] seen = watch.Largest.Keys.Select(t => t.Value).Distinct().ToArray();
        foreach (string text in new[] { "LEVEL 2", "MAKE " + UiKit.FormatBlock(Levels.Get(2).targetExp) + "!", "LEVEL CLEAR!",
                     "GREAT!", "CRAZY TIME!", "LEVEL UP!  Lv.2", "WATCH OUT!", "OUT OF SPACE!", "BACK IN THE GAME!", "CEILING UP!" })
            Assert.Contains(text, seen);
        Rect safe = SafeColumn;
        Assert.All(watch.Largest, kv => Assert.True(Inside(safe, kv.Value.Ink),
            $"{kv.Key.Value} at its largest covers {kv.Value.Ink}, beyond the safe area {safe}"));
        Assert.Empty(watch.Together);
        Assert.Contains(watch.Toasts, t => t.StartsWith("coin +", StringComparison.Ordinal));
        Assert.True(watch.OverHud.Count == 0, string.Join("\n", watch.OverHud));
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Not_enough_coins_keeps_off_the_first_offer_of_the_shop_it_opens_and_off_the_hud(int width, int height, bool notch)
    {
        Size(width, height, notch);
        Assert.True(StoreCatalogService.ApplyRemoteData("""
            {"revision": 2, "iap": [{"productId": "small", "priceUsd": "0.99", "rewards": {"1": 500}},
                                    {"productId": "large", "priceUsd": "4.99", "rewards": {"1": 3000}}]}
            """));
        Save.coins = 0;
        Save.hammers = 0;
        OpenEndless("3 4|2|||");
        Click(Screen + "/Hammer");
        Node first = At(Windows + "/Modal_Shop/Panel/Content/Scroll/List").Children[0];
        for (int frame = 0; frame < 60; frame++)
        {
            Host.Step();
            Look();
            foreach (ToastHost.Entry e in ToastHost.Instance.Visible)
                if (Overlap(OnScreen(e.view!.rect), OnScreen(first))) watch.OverHud.Add(e.text + " over the first offer at frame " + frame);
        }
        Assert.Equal(["Not enough coins"], watch.Toasts);
        Assert.True(watch.OverHud.Count == 0, string.Join("\n", watch.OverHud));
    }

    [Fact]
    public void A_merges_score_rises_from_above_its_blocks_number_and_stays_under_the_ceiling()
    {
        OpenEndless("3 1|1 2|2 1|1 2|3 1");
        // Each score and its block: the merge's survivor, just brought to the front of the field, below the score (as far
        // as the cell it moves on to).
        var scores = new Dictionary<Text, BlockView>();
        var covered = new List<string>();
        foreach (int col in new[] { 4, 0 })
        {
            ReleaseUnder(col);
            for (int frame = 0; frame < 600 && (Blast.Busy || scores.Keys.Any(f => !f.IsDestroyed)); frame++)
            {
                Host.Step();
                Rect ceiling = At(Screen + "/Frame/Ceiling").CanvasRect;
                foreach (Text t in At(Field).Children.Where(n => n.Name == "Float" && !n.IsDestroyed).Select(n => n.GetComponent<Text>()!))
                {
                    if (!t.Value.StartsWith('+')) continue;
                    if (!scores.TryGetValue(t, out BlockView? block))
                    {
                        Vector2 start = t.Node.AnchoredPosition;
                        block = Views().Where(v => !v.IsDestroyed && MathF.Abs(v.Node.AnchoredPosition.X - start.X) < 1
                                && v.Node.AnchoredPosition.Y < start.Y && v.Node.AnchoredPosition.Y > start.Y - 2.6f * Cell)
                            .MaxBy(v => v.Node.SiblingIndex)!;
                        scores[t] = block;
                    }
                    if (UiDump.InkRect(t) is not { } ink) continue;
                    Assert.True(ink.YMax <= ceiling.Y, t.Value + " rises over the ceiling");
                    if (!block.IsDestroyed && UiDump.InkRect(block.Node.FindChild("Value")!.GetComponent<Text>()!) is { } number
                        && Overlap(ink, number))
                        covered.Add(t.Value + " over its block's " + block.Value + " at frame " + frame);
                }
            }
        }
        Assert.True(scores.Count >= 4, "the merges' scores");
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    /// <summary>A level opened fresh (no stored run), so that its opening runs; watched from its first frame.</summary>
    void LeavePlayForIntro(int level)
    {
        Save.hasLevelRun = false;
        Save.levelRun = null;
        App.I!.ShowLevel(level);
        Host.Step();
        Assert.True(Blast.Busy, "the opening runs");
    }
}
