/*
 * Plays short looping animations of the game's moves inside a picture stage. A page hands its
 * stage node to one of the picture methods, Play puts a Demo on it, and the Demo runs that
 * picture's routine round after round. A round builds its nodes through the Demo's helpers, which
 * record them for clearing, then moves them with tweens and timed waits. No game rule is worked
 * out here: the value after a merge or the damage to a stone is written into the script, so a
 * change to the rules must be carried over by hand.
 */
using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// The how-to-play window (one class split by concern). This part: the pictures, small boards of the game's own
/// block views that play one move over and over. Positions are from the picture's upper-left corner, x to the
/// right and y up (so negative), as the play screens place their effects.
/// </summary>
public static partial class HowToPlay
{
    static readonly Color Stripe = new(1, 1, 1, 0.05f);
    /// <summary>
    /// More opaque than Stripe, so the aimed lane still stands out where it lies over a striped
    /// column.
    /// </summary>
    static readonly Color Aim = new(1, 1, 1, 0.12f);
    static readonly Color LightOff = new(0, 0, 0, 0.35f);
    static readonly Color MoveOn = UiSkin.Hex("FF6FA8");
    static readonly Color MoveOff = new(0, 0, 0, 0.4f);
    static readonly Color CrazyPink = UiSkin.Hex("FF4FD8");
    static readonly Color Frost = UiSkin.Hex("BFF3FF");

    /// <summary>
    /// A picture that plays <see cref="Script"/> over and over; everything the script made is cleared before each
    /// round, so the round always starts from the same board.
    /// </summary>
    sealed class Demo : Component
    {
        /// <summary>
        /// Starts as an empty routine rather than null, so Loop has something to call until Play
        /// assigns the real one.
        /// </summary>
        internal Func<Demo, IEnumerator> Script = _ => Array.Empty<object>().GetEnumerator();
        /// <summary>
        /// The nodes of the current round, in the order they were made. Whatever a helper creates
        /// has to be listed here, or it would pile up with each round.
        /// </summary>
        readonly List<Node> made = new();

        /// <summary>The rounds played so far (the first is 1).</summary>
        public int Rounds { get; private set; }

        protected override void Start() => StartRoutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                // Clearing comes first in the round, so the last frame of a round stays up until
                // the next one builds its board. On the first pass the list is empty.
                foreach (Node n in made) Clear(n);
                made.Clear();
                Rounds++;
                // Yielding the script's enumerator hands it to the routine runner, and the loop
                // goes on only when the script has run to its end.
                yield return Script(this);
            }
        }

        static void Clear(Node n)
        {
            // A listed node may be gone by now: Merge destroys the block that slid, and the tap
            // board is cleared ahead of the blocks inside it.
            if (!Node.IsAlive(n)) return;
            // Tweens are stopped before the node goes, so that none is left driving a destroyed
            // node.
            Tweens.Kill(n);
            n.Destroy();
        }

        protected override void OnDestroy()
        {
            // The window can turn the page in the middle of a round, so running tweens are stopped
            // here too. The nodes themselves are not destroyed, as they sit under this component's
            // own node.
            foreach (Node n in made) if (Node.IsAlive(n)) Tweens.Kill(n);
        }

        /// <summary>
        /// Pins a node to its parent's upper-left corner with its pivot in the middle, so pos is
        /// the node's centre: on the 800 by 440 stage, (400, -220) is the very middle. With both
        /// anchors on one point, SizeDelta is the actual size. A caller that wants to place an edge
        /// instead changes the pivot afterwards.
        /// </summary>
        static Node At(Node n, Vector2 pos, Vector2 size)
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0, 1);
            n.Pivot = new Vector2(0.5f, 0.5f);
            n.SizeDelta = size;
            n.AnchoredPosition = pos;
            return n;
        }

        /// <summary>
        /// Hands the component back, so that creating and recording fit in one expression.
        /// </summary>
        T Keep<T>(T c) where T : Component
        {
            made.Add(c.Node);
            return c;
        }

        /// <summary>
        /// Takes the power of two, not the number shown: exp 1 is a 2, exp 2 a 4, exp 3 an 8.
        /// </summary>
        public BlockView Block(Vector2 pos, float size, int exp)
        {
            BlockView v = Keep(BlockView.Create(Node, size));
            At(v.Node, pos, new Vector2(size, size));
            v.SetExp(exp);
            return v;
        }

        /// <summary>
        /// The tap game's counterpart of Block: it shows the number as given, and pos counts from
        /// the upper-left corner of the given parent, not of the stage.
        /// </summary>
        public BlockView Number(Node parent, Vector2 pos, float size, int number)
        {
            BlockView v = BlockView.Create(parent, size);
            made.Add(v.Node);
            At(v.Node, pos, new Vector2(size, size));
            v.SetNumber(number);
            return v;
        }

        /// <summary>
        /// Stretches to the given size even with a sprite, and lets the pointer through.
        /// </summary>
        public Image Plain(Vector2 pos, Vector2 size, Color colour, Sprite? sprite = null)
        {
            Image img = Keep(UiKit.Image(Node, "Shape", sprite));
            img.Color = colour;
            img.RaycastTarget = false;
            img.PreserveAspect = false;
            At(img.Node, pos, size);
            return img;
        }

        public Image Box(Vector2 pos, Vector2 size, Color colour, Node? parent = null)
        {
            Image img = Keep(UiKit.Box(parent ?? Node, "Box", colour));
            At(img.Node, pos, size);
            return img;
        }

        /// <summary>
        /// The box is always 360 wide and 1.4 times the text size high, so size 30 gives a box 42
        /// high, centred on pos.
        /// </summary>
        public Text Caption(Vector2 pos, string value, float size, Color colour)
        {
            Text t = Keep(UiKit.Text(Node, "Caption", value, size));
            t.Color = colour;
            At(t.Node, pos, new Vector2(360, 1.4f * size));
            return t;
        }

        public Node Icon(Vector2 pos, string icon, float size) => At(Keep(UiKit.Icon(Node, icon, size).GetComponent<Image>()!).Node, pos, new Vector2(size, size));

        /// <summary>
        /// Goes through Fx and is not recorded in made, so the clearing between rounds does not
        /// touch it.
        /// </summary>
        public void Word(Vector2 pos, string text, Color colour) => Fx.Word(Node, pos, text, 64, colour, 0.6f);

        /// <summary>A rectangle that clips what it holds (a board new blocks drop into).</summary>
        public Node Clipped(Vector2 pos, Vector2 size)
        {
            Node n = UiKit.Rect("Board", Node);
            // Recorded directly, since Keep takes a component and this is a bare node.
            made.Add(n);
            At(n, pos, size);
            n.AddComponent<ClipMask>();
            return n;
        }

        /// <summary>One shot: the block flies from under the column up to its cell, then squashes.</summary>
        public IEnumerator Fly(BlockView v, Vector2 to)
        {
            v.MoveTo(to, 0.13f, Ease.OutCubic);
            // A little longer than the 0.13 of the move, so the squash starts on a block that has
            // already landed.
            yield return Wait(0.14f);
            v.Squash();
        }

        /// <summary>A merge: <paramref name="from"/> slides into <paramref name="into"/>, which shows the new value and punches.</summary>
        public IEnumerator Merge(BlockView from, BlockView into, Action show)
        {
            // The target is given in the parent's coordinates, so both blocks must have the same
            // parent. It is read once, so the block that takes the merge has to stand still
            // meanwhile.
            from.MoveTo(into.Node.AnchoredPosition, 0.1f, Ease.InQuad);
            yield return Wait(0.1f);
            from.Node.Destroy();
            // Runs only after the slide, so the value changes on contact. The caller supplies it
            // because blast blocks change by exponent and tap blocks by number.
            show();
            into.Node.SetAsLastSibling();
            into.Punch(0.3f);
            // Comes after show, so the burst takes the colour of the new value. It goes into the
            // block's own parent, where the block's position is valid.
            Fx.Burst(into.Node.Parent!, into.Node.AnchoredPosition, into.Color, 12, 18, 70);
        }

        public static WaitSeconds Wait(float seconds) => new(seconds);
    }

    /// <summary>
    /// Each stage gets a Demo of its own, so pictures share no state.
    /// </summary>
    static void Play(Node stage, Func<Demo, IEnumerator> script) => stage.AddComponent<Demo>().Script = script;

    // ---- blast ----

    /// <summary>A shot of 2 under a 2 and a 4: it merges into 4, which meets the 4 and makes 8, a chain.</summary>
    static void AimAndMerge(Node stage) => Play(stage, AimAndMergeRound);

    static IEnumerator AimAndMergeRound(Demo d)
    {
        const float c = 64;
        Vector2 origin = new(400 - 2.5f * c, -36);
        // The centre of a cell, with row 0 at the ceiling and rows counted downwards: P(1, 0) is
        // (336, -68). Row 2.5 is the middle of a lane six cells high, which covers rows 0 to 5.
        Vector2 P(int col, float row) => origin + new Vector2((col + 0.5f) * c, -(row + 0.5f) * c);
        d.Box(new Vector2(400, -26), new Vector2(5 * c + 12, 20), UiSkin.Secondary);
        for (int i = 0; i < 5; i++) d.Plain(P(i, 2.5f), new Vector2(c, 6 * c), i % 2 == 0 ? Stripe : Color.Clear);
        Image aim = d.Plain(P(3, 2.5f), new Vector2(c, 6 * c), Aim);
        d.Block(P(0, 0), c, 3);
        BlockView four = d.Block(P(1, 0), c, 2);
        BlockView two = d.Block(P(1, 1), c, 1);
        d.Block(P(2, 0), c, 3);
        d.Block(P(3, 0), c, 4);
        d.Block(P(3, 1), c, 1);
        BlockView shot = d.Block(P(3, 5), c, 1);
        yield return Demo.Wait(0.8f);
        // The shot starts under column 3 and steps to 2, then 1, with the aim lane jumping ahead
        // of it each time.
        foreach (int col in (int[])[2, 1])
        {
            aim.Node.AnchoredPosition = P(col, 2.5f);
            shot.MoveTo(P(col, 5), 0.08f);
            yield return Demo.Wait(0.45f);
        }
        yield return d.Fly(shot, P(1, 2));
        yield return Demo.Wait(0.15f);
        yield return d.Merge(shot, two, () => two.SetExp(2));
        yield return Demo.Wait(0.35f);
        // The second link of the chain: the block that has just become a 4 slides up into the 4
        // above, which becomes an 8.
        yield return d.Merge(two, four, () => four.SetExp(3));
        d.Word(new Vector2(600, -200), "NICE!", UiSkin.Primary);
        yield return Demo.Wait(1.8f);
    }

    /// <summary>The meter fills with each chain; full, it gives wild shots.</summary>
    static void CrazyMeter(Node stage) => Play(stage, CrazyMeterRound);

    static IEnumerator CrazyMeterRound(Demo d)
    {
        const float width = 600;
        d.Box(new Vector2(400, -80), new Vector2(width, 44), UiSkin.PanelDark).Color = UiSkin.Card;
        Image fill = d.Box(new Vector2(104, -80), new Vector2(8, 36), CrazyPink);
        // Moving the pivot to the left edge puts that edge at x 104 and makes the bar grow to the
        // right only. The frame runs from 100 to 700 and the full bar is 592 wide, so it ends at
        // 696, leaving 4 on either side.
        fill.Node.Pivot = new Vector2(0, 0.5f);
        Text label = d.Caption(new Vector2(400, -80), "CRAZY", 30, Color.White);
        BlockView wild = d.Block(new Vector2(400, -290), 130, 4);
        for (int step = 1; step <= 5; step++)
        {
            yield return Demo.Wait(0.55f);
            fill.Node.TweenSize(new Vector2((width - 8) * step / 5f, 36), 0.25f).SetEase(Ease.OutCubic);
            if (step == 4) label.Value = "CRAZY  ALMOST!";
        }
        yield return Demo.Wait(0.3f);
        label.Value = "CRAZY TIME  x5";
        d.Word(new Vector2(400, -180), "CRAZY TIME!", CrazyPink);
        wild.SetWild(true);
        wild.Punch(0.3f);
        yield return Demo.Wait(2.4f);
    }

    /// <summary>The lights fill shot by shot, the ceiling drops with its blocks; a big chain lifts it again.</summary>
    static void LightsAndCeiling(Node stage) => Play(stage, LightsRound);

    static IEnumerator LightsRound(Demo d)
    {
        const float c = 60, top = -40;
        const int lights = 6;
        float left = 400 - 2.5f * c;
        Image ceiling = d.Box(new Vector2(400, top), new Vector2(5 * c + 12, 24), UiSkin.Secondary);
        // With the pivot on the top edge, a taller ceiling grows downwards, as if it were lowered.
        ceiling.Node.Pivot = new Vector2(0.5f, 1);
        var pips = new Image[lights];
        for (int i = 0; i < lights; i++)
            pips[i] = d.Plain(new Vector2(400 + 30 * (i - (lights - 1) / 2f), top - 12), new Vector2(20, 20), LightOff, UiSkin.Get().circle);
        // The red line lies five and a half rows below the ceiling's resting edge. The longest
        // column here has three blocks, so even a row lower it stays clear of the line.
        d.Plain(new Vector2(400, top - 24 - 5.5f * c), new Vector2(5 * c, 5), UiSkin.Danger);
        var blocks = new List<(BlockView View, int Col, int Row)>();
        int[][] columns = [[3, 1], [2], [4, 2, 1], [1], [3, 3]];
        for (int col = 0; col < columns.Length; col++)
            for (int row = 0; row < columns[col].Length; row++)
                blocks.Add((d.Block(Cell(col, row, 0), c, columns[col][row]), col, row));
        // The centre of a cell, with drop the number of rows the ceiling has come down: Cell(0, 0,
        // 0) is (280, -94) and Cell(0, 0, 1) is (280, -154).
        Vector2 Cell(int col, int row, int drop) => new(left + (col + 0.5f) * c, top - 24 - (drop + row + 0.5f) * c);

        for (int i = 0; i < lights; i++)
        {
            yield return Demo.Wait(0.4f);
            pips[i].Color = UiSkin.Gold;
            pips[i].Node.PunchScale(new Vector2(0.5f, 0.5f), 0.25f);
        }
        yield return Demo.Wait(0.35f);
        // Ceiling, blocks and lights all travel one cell, 60, in the same 0.22 with the same
        // easing, so they move as one piece. Change these together, and the way back up as well.
        ceiling.Node.TweenSize(new Vector2(5 * c + 12, 24 + c), 0.22f).SetEase(Ease.InQuad);
        foreach (var (view, col, row) in blocks) view.MoveTo(Cell(col, row, 1), 0.22f, Ease.InQuad);
        foreach (Image pip in pips)
        {
            pip.Color = LightOff;
            pip.Node.TweenPositionY(top - 12 - c, 0.22f).SetEase(Ease.InQuad);
        }
        d.Word(new Vector2(650, -220), "WATCH OUT!", UiSkin.Danger);
        yield return Demo.Wait(1.4f);
        ceiling.Node.TweenSize(new Vector2(5 * c + 12, 24), 0.22f).SetEase(Ease.OutCubic);
        foreach (var (view, col, row) in blocks) view.MoveTo(Cell(col, row, 0), 0.22f, Ease.OutCubic);
        foreach (Image pip in pips) pip.Node.TweenPositionY(top - 12, 0.22f).SetEase(Ease.OutCubic);
        d.Word(new Vector2(650, -220), "CEILING UP!", UiSkin.Primary);
        yield return Demo.Wait(1.6f);
    }

    /// <summary>Merges beside a stone crack it, then smash it; a merge beside the ice thaws it.</summary>
    static void StonesAndIce(Node stage) => Play(stage, StonesRound);

    static IEnumerator StonesRound(Demo d)
    {
        const float c = 90;
        d.Caption(new Vector2(200, -40), "STONE", 34, UiSkin.Muted);
        d.Caption(new Vector2(600, -40), "ICE", 34, UiSkin.Muted);
        BlockView stone = d.Block(new Vector2(245, -150), c, 0);
        // The 2 is lowered to 1 by the first merge, and the second merge removes the stone.
        stone.SetKind(BlockView.KindStone, 2);
        BlockView target = d.Block(new Vector2(155, -150), c, 2);
        BlockView ice = d.Block(new Vector2(645, -150), c, 3);
        ice.SetKind(BlockView.KindIce, 1);
        BlockView beside = d.Block(new Vector2(555, -150), c, 1);

        BlockView shot = d.Block(new Vector2(155, -400), c, 2);
        yield return Demo.Wait(0.7f);
        // One cell under the target, which is itself directly beside the stone: the merge ends in
        // the target's cell and so counts as next to it.
        yield return d.Fly(shot, new Vector2(155, -240));
        yield return d.Merge(shot, target, () => target.SetExp(3));
        stone.SetKind(BlockView.KindStone, 1);
        stone.Shiver();
        yield return Demo.Wait(0.6f);
        // The first shot was destroyed by its merge, so a new block is needed. It is an 8, because
        // the target became one.
        shot = d.Block(new Vector2(155, -400), c, 3);
        yield return d.Fly(shot, new Vector2(155, -240));
        yield return d.Merge(shot, target, () => target.SetExp(4));
        Fx.Burst(d.Node, stone.Node.AnchoredPosition, UiSkin.Hex("9A96AE"), 16, 20, 90);
        stone.Vanish(0.1f);
        d.Word(new Vector2(200, -330), "SMASH!", UiSkin.Gold);
        yield return Demo.Wait(0.5f);

        shot = d.Block(new Vector2(555, -400), c, 1);
        yield return d.Fly(shot, new Vector2(555, -240));
        yield return d.Merge(shot, beside, () => beside.SetExp(2));
        // Only the kind changes: the block keeps the 8 it was frozen with.
        ice.SetKind(BlockView.KindNormal, 0);
        ice.Punch(0.25f);
        Fx.Burst(d.Node, ice.Node.AnchoredPosition, Frost, 12, 16, 70);
        yield return Demo.Wait(1.8f);
    }

    /// <summary>The tools and swap, and a level's stars lighting one by one.</summary>
    static void ToolsAndStars(Node stage) => Play(stage, ToolsRound);

    static IEnumerator ToolsRound(Demo d)
    {
        (string Icon, string Name, float X)[] tools = [("icon_hammer", "Hammer", 130), ("icon_bomb", "Bomb", 300), ("icon_swap", "Swap", 470)];
        var icons = new List<Node>();
        foreach (var (icon, name, x) in tools)
        {
            icons.Add(d.Icon(new Vector2(x, -90), icon, 100));
            d.Caption(new Vector2(x, -165), name, 32, Color.White);
        }
        BlockView now = d.Block(new Vector2(620, -90), 80, 2), next = d.Block(new Vector2(710, -110), 56, 4);
        var stars = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 130 : 100;
            Node star = d.Icon(new Vector2(260 + 140 * i, i == 1 ? -300 : -320), "icon_star", size);
            Image image = star.GetComponent<Image>()!;
            image.Color = new Color(0.25f, 0.22f, 0.4f, 1);
            stars.Add(image);
        }
        d.Caption(new Vector2(400, -400), "3 stars within par", 30, UiSkin.Muted);
        // No wait follows the last punch, so the swap icon jumps at the moment the two blocks
        // trade values.
        foreach (Node icon in icons)
        {
            yield return Demo.Wait(0.45f);
            icon.PunchScale(new Vector2(0.2f, 0.2f), 0.3f);
        }
        // The launcher block and the next one trade values.
        now.SetExp(4);
        next.SetExp(2);
        now.Punch(0.15f);
        next.Punch(0.15f);
        yield return Demo.Wait(0.3f);
        for (int i = 0; i < stars.Count; i++)
        {
            yield return Demo.Wait(0.3f);
            stars[i].Color = Color.White;
            stars[i].Node.PunchScale(new Vector2(0.4f, 0.4f), 0.3f);
        }
        yield return Demo.Wait(1.8f);
    }

    // ---- tap ----

    /// <summary>A tap turns a 2 into 3 beside two 3s: the three merge into a 4, the blocks above fall and new ones drop in.</summary>
    static void TapAndMerge(Node stage) => Play(stage, TapRound);

    static IEnumerator TapRound(Demo d)
    {
        const float c = 100;
        const int cols = 4, rows = 3;
        Node board = d.Clipped(new Vector2(400, -220), new Vector2(cols * c, rows * c));
        // Rows from the bottom.
        int[,] vals = { { 1, 4, 5 }, { 2, 3, 1 }, { 3, 1, 4 }, { 5, 2, 1 } };
        var views = new BlockView?[cols, rows + 2];
        // Counts rows from the bottom, within the board: P(1, 0) is (150, -250). Row 3 gives y 50,
        // above the board's top edge, where the clip hides a block until it drops in.
        Vector2 P(int x, float y) => new((x + 0.5f) * c, -(rows - y - 0.5f) * c);
        for (int x = 0; x < cols; x++)
            for (int y = 0; y < rows; y++)
                views[x, y] = d.Number(board, P(x, y), c, vals[x, y]);
        // The pick, under the blocks: a frame around the block that is tapped.
        d.Box(P(1, 0), new Vector2(c + 8, c + 8), new Color(1, 1, 1, 0.85f), board).Node.SetSiblingIndex(0);

        yield return Demo.Wait(0.9f);
        BlockView tapped = views[1, 0]!;
        tapped.SetNumber(3);
        tapped.Punch(0.18f);
        yield return Demo.Wait(0.4f);
        BlockView right = views[2, 0]!, above = views[1, 1]!;
        yield return d.Merge(right, tapped, () => tapped.SetNumber(4));
        // Merge handles one pair, so the third block of the group is slid in and destroyed by
        // hand.
        above.MoveTo(tapped.Node.AnchoredPosition, 0.1f, Ease.InQuad);
        yield return Demo.Wait(0.1f);
        above.Node.Destroy();
        (views[2, 0], views[1, 1]) = (null, null);
        d.Word(new Vector2(680, -60), "+1 move", UiSkin.Gold);
        yield return Demo.Wait(0.3f);

        // Each column closes its gaps from the bottom; a new block drops in from above for each gap.
        int[] fresh = [2, 5];
        int made = 0;
        for (int x = 0; x < cols; x++)
        {
            int to = 0;
            for (int y = 0; y < rows; y++)
            {
                // A gap is a null entry. The two merged blocks had to be set to null above, since
                // a destroyed view would still count as a block here.
                if (views[x, y] is not { } v) continue;
                v.MoveTo(P(x, to), 0.18f, Ease.InQuad);
                to++;
            }
            // Here to is already the first free row. With several gaps in a column, k stacks the
            // new blocks above the board so that they fall without overlapping.
            for (int k = 0; to < rows; to++, k++)
            {
                BlockView v = d.Number(board, P(x, rows + k), c, fresh[made++ % fresh.Length]);
                v.MoveTo(P(x, to), 0.18f, Ease.InQuad);
            }
        }
        yield return Demo.Wait(2f);
    }

    /// <summary>Moves run out tap by tap and come back with a merge or a refill; the hammer smashes a block.</summary>
    static void MovesAndTools(Node stage) => Play(stage, MovesRound);

    static IEnumerator MovesRound(Demo d)
    {
        var dots = new Image[5];
        for (int i = 0; i < dots.Length; i++)
            dots[i] = d.Plain(new Vector2(280 + 60 * i, -70), new Vector2(48, 48), MoveOn, UiSkin.Get().circle);
        d.Caption(new Vector2(400, -125), "MOVES", 30, UiSkin.Muted);
        Node refill = d.Icon(new Vector2(240, -260), "icon_moves", 110);
        d.Caption(new Vector2(240, -345), "Refill  150c", 32, UiSkin.Gold);
        Node hammer = d.Icon(new Vector2(520, -260), "icon_hammer", 110);
        d.Caption(new Vector2(520, -345), "Hammer", 32, Color.White);
        BlockView block = d.Block(new Vector2(660, -260), 90, 3);
        // Replaces the face that exponent 3 gave with a plain 4, as the tap game shows its
        // numbers.
        block.SetNumber(4);

        // Puts out dots 4 down to 1 and leaves dot 0 lit, so the refill comes with one move still
        // in hand.
        for (int left = 4; left >= 1; left--)
        {
            yield return Demo.Wait(0.45f);
            dots[left].Color = MoveOff;
        }
        yield return Demo.Wait(0.5f);
        refill.PunchScale(new Vector2(0.25f, 0.25f), 0.3f);
        foreach (Image dot in dots) dot.Color = MoveOn;
        yield return Demo.Wait(0.8f);
        hammer.PunchScale(new Vector2(0.25f, 0.25f), 0.3f);
        // The burst reads the block's place and colour, so it comes before the block vanishes.
        Fx.Burst(d.Node, block.Node.AnchoredPosition, block.Color, 12, 18, 80);
        block.Vanish(0.14f);
        yield return Demo.Wait(1.8f);
    }
}
