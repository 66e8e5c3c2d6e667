using System.Collections;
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

/// <summary>The tap screen (one class split by concern). This part: taps, tools, playback and the idle hint.</summary>
public sealed partial class TapScreen
{
    /// <summary>Seconds of game time without input before the idle hint shows a group.</summary>
    public const float IdleHintSeconds = 4f;

    /// <summary>How far back the hint puts the idle clock, so that the next hint follows 2.4 s later.</summary>
    public const float IdleHintRepeat = 1.6f;

    // Playback waits (game time), made once so the playback does not allocate one per step.
    static readonly WaitSeconds AfterTap = new(0.1f);
    static readonly WaitSeconds Gather = new(0.11f);
    static readonly WaitSeconds AfterMerge = new(0.08f);
    static readonly WaitSeconds AfterFall = new(0.2f);
    static readonly WaitSeconds AfterRemove = new(0.15f);
    static readonly WaitSeconds BeforeResult = new(0.45f);

    static readonly Color RingColour = new(1, 1, 1, 0.7f);

    // One list for every operation: the board appends to it, the playback reads it until it ends.
    readonly List<TapEvent> events = new();

    // The blocks as the playback has shown them so far: the events carry only what changed.
    readonly TapLayoutTracker layouts = new();

    // ---- input ----

    /// <summary>A tap lifted at <paramref name="local"/> (field units from its lower-left corner).</summary>
    public void OnTap(Vector2 local)
    {
        if (Watching) return;
        lastInput = Time.ScaledTime;
        // The mouse is in use: the keyboard's highlight steps aside until a key brings it back.
        if (Node.IsAlive(cursor)) cursor.SetActive(false);
        TapCell((int)MathF.Floor(local.X / cell), (int)MathF.Floor(local.Y / cell));
    }

    /// <summary>
    /// A tap on cell (x, y): smashes with the armed hammer, else adds one (kept for later during a playback); ignored
    /// when over or off the grid.
    /// </summary>
    void TapCell(int x, int y)
    {
        if (board == null || board.Over) return;
        if (x < 0 || y < 0 || x >= size || y >= size) return;
        if (!hammering)
        {
            kept.Press(Move.Tap(x, y));
            return;
        }
        if (busy) return;
        SetHammering(false);
        Make(Move.Smash(x, y));
    }

    /// <summary>
    /// Every move of the game passes here, whoever makes it: taps by pointer, keys or pad, the tools, the result
    /// window's continue, and a replay being watched. A move is taken when the game takes it (<see cref="MoveRules"/>)
    /// and it can be paid (nothing is paid while a replay is watched); then it goes to the run's log and its playback
    /// starts. A refused move says why as its input always has (full moves, too few coins) and changes nothing.
    /// Nothing is taken during a playback: a player's tap then is kept (<see cref="kept"/>) and made here when the
    /// playback is over.
    /// </summary>
    public override MoveResult Make(Move move)
    {
        if (board == null || busy) return MoveResult.Busy;
        // A daily board gives every player the same chances: no hammer, refill or continue.
        if (daily != null && move.Kind is MoveKind.Smash or MoveKind.Refill) return MoveResult.Refused;
        switch (move.Kind)
        {
            case MoveKind.Tap or MoveKind.Smash:
                if (board.Over || move.A < 0 || move.B < 0 || move.A >= size || move.B >= size) return MoveResult.Refused;
                events.Clear();
                if (move.Kind == MoveKind.Smash)
                {
                    // The price is checked on arming; the stock may have gone since, and then the tap does nothing.
                    if (!Watching && !PlayKit.PayTool(ItemIds.Hammer, Balance.HammerPrice, "tap_tool")) return MoveResult.Refused;
                    board.Hammer(move.A, move.B, events);
                }
                else
                {
                    board.Tap(move.A, move.B, events);
                    if (board.Over && !Watching) endUnrecorded = true;
                }
                tape.Record(move);
                StartRoutine(Play(events));
                return MoveResult.Made;
            case MoveKind.Refill:
                return Refill(move);
            default:
                return MoveResult.Refused;
        }
    }

    /// <summary>A refill of the moves, or the continue of a finished game (offered once a screen).</summary>
    MoveResult Refill(Move move)
    {
        if (!MoveRules.CanRefill(board!))
        {
            Toast.Show(TextMovesFull, new ToastOptions { mergeKey = "moves" });
            return MoveResult.Refused;
        }
        bool again = board!.Over;
        if (!Watching)
        {
            if (again && continued) return MoveResult.Refused;
            if (!PlayKit.PayCoins(Balance.TapRefillPrice, again ? "tap_continue" : "tap_refill")) return MoveResult.Refused;
        }
        if (again)
        {
            continued = true;
            result?.Close();
            result = null;
        }
        board.RefillMoves();
        if (!again) Sfx.Play(Sfx.Coin);
        RefreshHud();
        tape.Record(move);
        if (!Watching) SaveRun();
        return MoveResult.Made;
    }

    // ---- tools ----

    public void ToggleHammer()
    {
        // The player chose the hammer over the tap waiting to be made, whether or not it can be armed now.
        kept.Drop();
        if (board == null || busy || board.Over || Watching) return;
        if (daily != null)
        {
            PlayKit.ToolsOff();
            return;
        }
        if (hammering) SetHammering(false);
        else if (PlayKit.CanArm(ItemIds.Hammer, Balance.HammerPrice)) SetHammering(true);
    }

    /// <summary>Arms or disarms the hammer: the button's face and the hint follow.</summary>
    public void SetHammering(bool on)
    {
        hammering = on;
        PlayKit.ShowArmed(hammerButton, on);
        if (on) PromptText.Show(hintText, Smash);
        else PromptText.Clear(hintText);
    }

    /// <summary>
    /// The refill button: with moves left it asks first, since the moves are not gone yet; without the coins it says
    /// so at once (and opens the shop) rather than ask a question it cannot honour. Ignored while busy or when the
    /// game is over (its result offers the continue).
    /// </summary>
    public void OnRefill()
    {
        if (board == null || busy || board.Over || Watching) return;
        if (daily != null)
        {
            PlayKit.ToolsOff();
            return;
        }
        if (!MoveRules.CanRefill(board))
        {
            Toast.Show(TextMovesFull, new ToastOptions { mergeKey = "moves" });
            return;
        }
        if (Inventory.Get(ItemIds.Coin) < Balance.TapRefillPrice) PlayKit.NotEnoughCoins();
        // The move is asked again once confirmed: the board may have moved on while the question was open.
        else Modals.Confirm("Refill", TextRefillQuestion, "Refill", UiSkin.Warning, () => Make(Move.Refill));
    }

    // ---- playback ----

    /// <summary>Shows the events in order with their waits (game time, so a hit-stop stretches them), then stores the run.</summary>
    IEnumerator Play(List<TapEvent> list)
    {
        busy = true;
        PerfRecorder.Playback = true;
        bool merged = false, over = false;
        for (int i = 0; i < list.Count; i++)
        {
            TapEvent e = list[i];
            layouts.Apply(e);
            switch (e.type)
            {
                case TapEventType.Tap:
                    if (!views.TryGetValue(e.id, out BlockView? tapped)) break;
                    ShowTap(tapped, e);
                    yield return AfterTap;
                    break;
                case TapEventType.Merge:
                    if (!views.TryGetValue(e.id, out BlockView? target))
                    {
                        // Nothing to gather onto; the vanished blocks must not linger on the field.
                        DropViews(e.ids);
                        break;
                    }
                    Vector2 p = target.Node.AnchoredPosition;
                    GatherOnto(p, e.ids);
                    yield return Gather;
                    ShowMerge(target, p, e, ScoreSoFar(list, i));
                    merged = true;
                    yield return AfterMerge;
                    break;
                case TapEventType.Fall:
                    ShowFall(layouts.Placements);
                    yield return AfterFall;
                    break;
                case TapEventType.Remove:
                    Sfx.Play(Sfx.Pop);
                    DropViews(e.ids);
                    yield return AfterRemove;
                    break;
                case TapEventType.GameOver:
                    over = true;
                    break;
            }
        }

        if (Watching)
        {
            // A replay teaches nothing and leaves the record as it is.
        }
        else if (merged && !D.tutorialTapDone)
        {
            D.tutorialTapDone = true;
            PromptText.Clear(hintText, TextTutorialDone);
        }
        else if (!hammering && D.tutorialTapDone && board!.Taps > 3)
        {
            PromptText.Clear(hintText);
        }
        RefreshHud();
        if (!Watching) SaveRun(soon: true);
        busy = false;
        lastInput = Time.ScaledTime;
        if (over)
        {
            ending = true;
            Sfx.Play(Sfx.Over);
            Sfx.Vibrate();
            yield return BeforeResult;
            ending = false;
            if (!Watching) ShowResult(true);
        }
        PerfRecorder.Playback = false;
    }

    void ShowTap(BlockView v, TapEvent e)
    {
        v.SetNumber(e.val);
        v.Punch(0.18f);
        Fx.Burst(field, FxPos(v.Node.AnchoredPosition), v.Color, 5, 0.14f * cell, 0.45f * cell);
        Sfx.Play(Sfx.Tap, 1 + 0.04f * Math.Min(e.val, 12));
        ShowMoves(e.moves);
    }

    /// <summary>The merged blocks leave the map and slide onto the target, going just after they arrive.</summary>
    void GatherOnto(Vector2 p, int[]? ids)
    {
        if (ids == null) return;
        foreach (int id in ids)
        {
            if (!views.Remove(id, out BlockView? v)) continue;
            v.MoveTo(p, 0.11f, Ease.InQuad);
            Tweens.DelayedCall(0.115f, () => Park(v)).SetTarget(v.Node);
        }
    }

    void ShowMerge(BlockView target, Vector2 p, TapEvent e, long scoreSoFar)
    {
        int chain = e.chain, capped = Math.Min(chain, 6);
        target.SetNumber(e.val);
        target.Node.SetAsLastSibling();
        RaiseCursor();
        target.Punch(0.24f);
        Sfx.Play(Sfx.Merge, Sfx.ScalePitch(chain - 1));

        Vector2 fx = FxPos(p);
        Fx.Burst(field, fx, target.Color, 10 + 4 * capped, 0.2f * cell, cell * (0.9f + 0.15f * chain));
        if (chain > 1)
        {
            Fx.Ring(field, fx, RingColour, cell);
            // Over the board's upper part, all of it (at its largest too) below the board's top edge.
            var word = new Vector2(fieldOnFx.Center.X, fieldOnFx.YMax - 0.3f * fieldOnFx.Height);
            PlayKit.ShowChainWord(screenFx, word, chain, fieldOnFx);
            Fx.Shake(frame, 4 + 3 * capped, 0.2f);
        }
        if (chain > 2)
        {
            Fx.HitStop(0.06f);
            Sfx.Vibrate();
        }
        ShowChainTexts(p, e);

        if (!Watching)
        {
            DailyTasks.Report(DailyTasks.MergeBlocks, 1);
            PlayStats.Merge(chain);
            PlayerLevel.AddXp(e.score / Balance.TapXpDivisor);
        }
        scoreText.Value = UiKit.FormatScore(scoreSoFar);
        ShowMoves(e.moves);
        level.Refresh();
    }

    const float ScoreSize = 46, ComboSize = 64, TextRoom = 8;

    // The merge's score and combo texts still shown, which the next merge's replace.
    Text? shownScore, shownCombo;

    /// <summary>
    /// The merge's score rising from above the block's number and, in a chain, "COMBO x" under the block. The two rise
    /// together and keep inside the field (which clips), and they replace those of the merge before, so that a
    /// chain's texts never pile up on each other.
    /// </summary>
    void ShowChainTexts(Vector2 p, TapEvent e)
    {
        Drop(shownScore);
        Drop(shownCombo);
        shownCombo = null;
        // The field's effects are placed from its upper-left corner: its top edge is at 0.
        Vector2 top = FxPos(p + new Vector2(0, 0.5f * cell));
        (shownScore, float rise) = PlayKit.ScoreFloat(field, top.X, top.Y, 0, "+" + UiKit.FormatScore(e.score), ScoreSize);
        if (e.chain < 2) return;
        float f = cell * size;
        float comboY = MathF.Max(p.Y - 0.4f * cell, TextRoom + PlayKit.FloatInkHalf(ComboSize));
        shownCombo = UiKit.FloatText(field, FxPos(new Vector2(0.5f * f, comboY)),
            "COMBO x" + e.chain.ToString(System.Globalization.CultureInfo.InvariantCulture), ComboSize, UiSkin.Gold, rise);
    }

    static void Drop(Text? t)
    {
        if (!Component.IsAlive(t)) return;
        Tweens.Kill(t!);
        Tweens.Kill(t!.Node);
        t.Node.Destroy();
    }

    /// <summary>Every block slides to its cell; new ones start above the board and the field clips them until they enter.</summary>
    void ShowFall(ReadOnlySpan<TapPlacement> layout)
    {
        bool added = false;
        foreach (TapPlacement p in layout)
        {
            if (!views.TryGetValue(p.id, out BlockView? v))
            {
                v = AddView(p.id, p.val, p.x, p.y + Math.Max(p.spawnOffset, 1));
                added = true;
            }
            // Most blocks stay where they are: a block at rest on its cell is left alone by the move.
            v.MoveTo(Pos(p.x, p.y), 0.18f, Ease.InQuad);
        }
        if (added) RaiseCursor();
    }

    void DropViews(int[]? ids)
    {
        if (ids == null) return;
        foreach (int id in ids)
            if (views.Remove(id, out BlockView? v)) v.Vanish(0.14f);
    }

    /// <summary>The board's final score less the merges after event <paramref name="upTo"/>: the score as it stood right after it.</summary>
    public long ScoreSoFar(List<TapEvent> list, int upTo)
    {
        long score = board?.Score ?? 0;
        for (int i = upTo + 1; i < list.Count; i++)
            if (list[i].type == TapEventType.Merge) score -= list[i].score;
        return score;
    }

    // ---- every frame: keys, gamepad and the idle hint ----

    protected override void Update()
    {
        if (board == null) return;
        if (!Application.IsPaused && !Watching) PlayStats.Played(Time.RealDeltaTime);
        // Before this frame's own input, so that a newer press comes after it (and is kept in turn). Any window drops
        // it: pause and Back open one, and so does the shop.
        kept.Tick(ready: Idle && !UiModal.AnyOpen, drop: Watching || board.Over || UiModal.AnyOpen);
        ReadActions();
        IdleHint();
    }

    /// <summary>
    /// After 4 s of game time without input, the block that would make the largest group (above 2) when tapped
    /// gets a small punch, then again every 2.4 s. Never during playback, on a finished board, with the hammer
    /// armed or under a dialog.
    /// </summary>
    void IdleHint()
    {
        if (board == null || busy || board.Over || hammering || UiModal.AnyOpen || Watching) return;
        double now = Time.ScaledTime;
        if (now - lastInput < IdleHintSeconds) return;
        lastInput = now - IdleHintRepeat;
        int best = 2, bx = -1, by = -1;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int group = board.PreviewGroup(x, y);
                if (group <= best) continue;
                (best, bx, by) = (group, x, y);
            }
        }
        if (bx >= 0 && views.TryGetValue(board.IdAt(bx, by), out BlockView? v)) v.Punch(0.14f);
    }
}
