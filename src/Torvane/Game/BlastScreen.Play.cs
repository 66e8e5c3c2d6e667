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

/// <summary>
/// The turn loop: aiming, shooting, swapping and the tools (by mouse, keys or gamepad), each calling the board at once;
/// then the playback of the board's events over several frames, with sounds, effects, coins, experience and task
/// progress. Also the tutorial hints, the obstacle announcements and the per-frame danger and crazy looks.
/// </summary>
public sealed partial class BlastScreen
{
    static readonly Color StoneChips = UiSkin.Hex("A8A4BA");
    static readonly Color StoneDust = UiSkin.Hex("9A96AE");
    static readonly Color Frost = UiSkin.Hex("BFF3FF");
    static readonly Color CeilingDust = UiSkin.Hex("C9C4F0");

    /// <summary>The first tutorial hint, in the words of the device in use.</summary>
    public static readonly Prompt HintAim = new(
        "Drag to aim, release to shoot.\nHit the same number to merge!",
        "Left / Right to aim, Space to shoot.\nHit the same number to merge!",
        "D-pad to aim, A to shoot.\nHit the same number to merge!");

    public static readonly Prompt HintBomb = new(
        "Tap a block to clear its whole row",
        "Pick a block with the arrows, Space clears its whole row",
        "Pick a block with the D-pad, A clears its whole row");

    public static readonly Prompt HintHammer = new(
        "Tap a block or stone to smash it",
        "Pick a block or stone with the arrows, Space smashes it",
        "Pick a block or stone with the D-pad, A smashes it");

    /// <summary>Where the keys or gamepad aim an armed tool: a column and a row of an existing block, or -1.</summary>
    int targetCol = -1, targetRow = -1;

    bool Finished => board!.Finished;

    /// <summary>A shot or swap pressed during a playback or the opening, made when input is taken again.</summary>
    readonly KeptMove kept;

    public BlastScreen() => kept = new KeptMove(Make, UpdateAim);

    /// <summary>The move pressed during a playback or the opening that waits to be made, or null.</summary>
    public Move? Kept => kept.Move;

    /// <summary>A kept shot holds the aim on its column until it is made.</summary>
    bool ShotKept => kept.Move is { Kind: MoveKind.Shoot };

    // ---- aiming and shooting ----

    /// <summary>Press and drag on the pad: the column under the finger becomes the aimed one.</summary>
    void OnAim(Vector2 local)
    {
        if (tool != ToolNone || Watching || ShotKept) return;
        int col = Math.Clamp((int)MathF.Floor(local.X / cell), 0, BlastBoard.Cols - 1);
        if (col == aimCol) return;
        aimCol = col;
        UpdateAim();
    }

    void UpdateAim()
    {
        BlastBoard b = board!;
        // During a playback the aim shows only a kept shot's column; the ghost waits for the blocks to settle.
        bool shown = (!busy || ShotKept) && !b.Finished && tool == ToolNone;
        bool can = shown && b.CanShoot(aimCol);
        aimColumn.SetActive(shown);
        ghost.Node.SetActive(can && !busy && b.Height(aimCol) < b.RowsNow);
        if (!shown) return;
        aimColumn.AnchoredPosition = new Vector2((aimCol + 0.5f) * cell, -0.5f * aimColumn.SizeDelta.Y);
        aimImage.Color = can ? AimCan : AimCannot;
        if (can && !busy)
        {
            ghost.SetExp(b.CrazyActive ? b.WildValue(aimCol) : b.Current);
            ghost.SetCoin(false);
            ghost.Node.AnchoredPosition = Pos(aimCol, b.LandingRow(aimCol));
        }
        shot?.MoveTo(LauncherPos(aimCol), 0.06f);
    }

    /// <summary>
    /// A release on the pad: shoots into its column (kept for later during a playback), or uses the armed tool on the
    /// block under it.
    /// </summary>
    void OnRelease(Vector2 local)
    {
        if (Finished || Watching) return;
        int col = Math.Clamp((int)MathF.Floor(local.X / cell), 0, BlastBoard.Cols - 1);
        if (tool != ToolNone)
        {
            if (!busy) UseTool(col, (int)MathF.Floor(-local.Y / cell) - viewDrop);
            return;
        }
        aimCol = col;
        UpdateAim();
        kept.Press(Move.Shoot(col));
    }

    /// <summary>
    /// Every move of the run passes here, whoever makes it: the pointer, the keys and the pad, the result window's
    /// revive, and a replay being watched. A move is taken when the game takes it (<see cref="MoveRules"/>) and it
    /// can be paid (nothing is paid while a replay is watched); then it goes to the run's log and its playback starts.
    /// A refused move says why as its input always has (a column that cannot take the shot shakes the launcher, a
    /// revive short of coins opens the shop) and changes nothing. Nothing is taken during a playback: a player's
    /// press then is kept (<see cref="kept"/>) and made here when the playback is over.
    /// </summary>
    public override MoveResult Make(Move move)
    {
        if (board == null || busy) return MoveResult.Busy;
        // A daily board gives every player the same chances: no tools and no revive.
        if (daily != null && move.Kind is MoveKind.Hammer or MoveKind.Bomb or MoveKind.Revive) return MoveResult.Refused;
        var events = new List<BlastEvent>();
        switch (move.Kind)
        {
            case MoveKind.Shoot:
                if (Finished) return MoveResult.Refused;
                if (!board.CanShoot(move.A))
                {
                    Deny();
                    return MoveResult.Refused;
                }
                if (aimCol != move.A)
                {
                    aimCol = move.A;
                    UpdateAim();
                }
                board.Shoot(move.A, events);
                break;
            case MoveKind.Swap:
                if (!MoveRules.CanSwap(board)) return MoveResult.Refused;
                board.SwapNext();
                ShowQueue();
                shot?.Punch(0.15f);
                nextMini.Punch(0.15f);
                Sfx.Play(Sfx.Whoosh, 1.3f, 0.6f);
                UpdateAim();
                tape.Record(move);
                return MoveResult.Made;
            case MoveKind.Hammer or MoveKind.Bomb:
            {
                bool hammer = move.Kind == MoveKind.Hammer;
                if (hammer ? !MoveRules.CanHammer(board, move.A, move.B) : !MoveRules.CanBomb(board, move.A)) return MoveResult.Refused;
                int which = hammer ? ToolHammer : ToolBomb;
                if (!Watching && !PlayKit.PayTool(ItemOf(which), PriceOf(which), "blast_tool")) return MoveResult.Refused;
                if (Watching) SetTool(ToolNone);
                Sfx.Play(hammer ? Sfx.Crack : Sfx.Slam);
                Fx.Shake(frame, hammer ? 8 : 16, 0.2f);
                if (hammer) board.Hammer(move.A, move.B, events);
                else board.Bomb(move.A, events);
                break;
            }
            case MoveKind.Revive:
                if (!board.CanRevive) return MoveResult.Refused;
                if (!Watching && !PlayKit.PayCoins(Balance.RevivePrice, "blast_revive")) return MoveResult.Refused;
                result?.Close();
                result = null;
                // What the revive's playback announces (the ceiling going up) waits for this banner.
                Fx.Banner(screenFx, "BACK IN THE GAME!", UiSkin.Primary, 0.6f, FxPriority.Top);
                board.Revive(events);
                break;
            default:
                return MoveResult.Refused;
        }
        tape.Record(move);
        StartRoutine(Play(events));
        return MoveResult.Made;
    }

    /// <summary>A shot the aimed column cannot take: the deny sound and a shake of the launcher.</summary>
    void Deny()
    {
        Sfx.Play(Sfx.Deny);
        if (shot == null) return;
        Tweens.CompleteById(shot);
        shot.Node.ShakePosition(0.2f, new Vector2(14, 0), 20, 90, false, true);
    }

    /// <summary>The swap slot: exchanges the launcher and the next block, free, outside crazy phases.</summary>
    public void OnSwap()
    {
        if (!Watching && !Finished) kept.Press(Move.Swap);
    }

    // ---- tools ----

    static int ItemOf(int which) => which == ToolHammer ? ItemIds.Hammer : ItemIds.Bomb;

    static int PriceOf(int which) => which == ToolHammer ? Balance.HammerPrice : Balance.BombPrice;

    /// <summary>The hammer and bomb slots: arm, or disarm when armed; arming needs one in stock or its price in coins.</summary>
    public void ToggleTool(int which)
    {
        // The player chose a tool over the move waiting to be made, whether or not the tool can be armed now.
        kept.Drop();
        if (busy || Finished || Watching) return;
        if (daily != null)
        {
            PlayKit.ToolsOff();
            return;
        }
        if (tool == which)
        {
            SetTool(ToolNone);
            return;
        }
        if (!PlayKit.CanArm(ItemOf(which), PriceOf(which))) return;
        SetTool(which);
    }

    void SetTool(int which)
    {
        tool = which;
        PlayKit.ShowArmed(hammerButton, which == ToolHammer);
        PlayKit.ShowArmed(bombButton, which == ToolBomb);
        if (which == ToolBomb) ShowHint(HintBomb);
        else if (which == ToolHammer) ShowHint(HintHammer);
        else
        {
            HideHint();
            UpdateTutorial();
        }
        PlaceTargetAtAim();
        UpdateAim();
    }

    /// <summary>A release with a tool armed: the tool is disarmed, and used when there is a block there and it can be paid.</summary>
    void UseTool(int col, int row)
    {
        int which = tool;
        SetTool(ToolNone);
        if (row < 0 || row >= board!.Height(col)) return;
        Make(which == ToolHammer ? Move.Hammer(col, row) : Move.Bomb(row));
    }

    // ---- keys and the gamepad ----

    /// <summary>
    /// The screen's actions (<see cref="PlayActions.Blast"/>): Left/Right aim, Shoot shoots, Swap swaps, Hammer and
    /// Bomb toggle the tools; with a tool armed the four directions move its target over the blocks and Shoot uses it
    /// there. Pause opens the pause window even with a tool armed (the tool stays armed); Back reaches
    /// <see cref="OnBack"/> through the shell. Nothing while a dialog is open.
    /// </summary>
    void ReadActions()
    {
        if (UiModal.AnyOpen || Watching) return;
        ActionMap<BlastAction> map = PlayActions.Blast;
        int dx = (map.Down(BlastAction.Right) ? 1 : 0) - (map.Down(BlastAction.Left) ? 1 : 0);
        int dy = (map.Down(BlastAction.Down) ? 1 : 0) - (map.Down(BlastAction.Up) ? 1 : 0);
        bool fire = map.Down(BlastAction.Shoot);
        if (tool != ToolNone)
        {
            if (dx != 0 || dy != 0) MoveTarget(dx, dy);
            if (fire && !busy && !Finished && targetCol >= 0) UseTool(targetCol, targetRow);
        }
        else
        {
            if (dx != 0 && !ShotKept)
            {
                aimCol = Math.Clamp(aimCol + dx, 0, BlastBoard.Cols - 1);
                UpdateAim();
            }
            if (fire && !Finished) kept.Press(Move.Shoot(aimCol));
            if (map.Down(BlastAction.Swap)) OnSwap();
        }
        if (map.Down(BlastAction.Hammer)) ToggleTool(ToolHammer);
        else if (map.Down(BlastAction.Bomb)) ToggleTool(ToolBomb);
        if (map.Down(BlastAction.Pause)) Pause();
    }

    /// <summary>The target starts at the block nearest the launcher in the aimed column, else in the nearest column with blocks.</summary>
    void PlaceTargetAtAim()
    {
        targetCol = targetRow = -1;
        if (tool != ToolNone)
        {
            for (int d = 0; d < BlastBoard.Cols && targetCol < 0; d++)
            {
                foreach (int c in stackalloc[] { aimCol - d, aimCol + d })
                {
                    if (c < 0 || c >= BlastBoard.Cols || board!.Height(c) == 0) continue;
                    targetCol = c;
                    targetRow = board.Height(c) - 1;
                    break;
                }
            }
        }
        ShowTarget();
    }

    /// <summary>Up and down within the column's blocks; left and right to the next column that has blocks.</summary>
    void MoveTarget(int dx, int dy)
    {
        if (targetCol < 0) return;
        BlastBoard b = board!;
        if (dx != 0)
        {
            for (int c = targetCol + dx; c >= 0 && c < BlastBoard.Cols; c += dx)
            {
                if (b.Height(c) == 0) continue;
                targetCol = c;
                break;
            }
        }
        targetRow = Math.Clamp(targetRow + dy, 0, b.Height(targetCol) - 1);
        ShowTarget();
    }

    void ShowTarget()
    {
        bool on = targetCol >= 0;
        target.Node.SetActive(on);
        if (!on) return;
        target.Node.AnchoredPosition = Pos(targetCol, targetRow);
    }

    // ---- playback ----

    /// <summary>Plays a move's events in order, then stores the run and hands over to an ending when there is one.</summary>
    IEnumerator Play(List<BlastEvent> events)
    {
        busy = true;
        PerfRecorder.Playback = true;
        // The board is already where the move left it: a loss is owed to the record from now, shown or not.
        if (board!.Over && !Watching) lossUnrecorded = true;
        UpdateAim();
        bool won = false, ended = false;
        for (int i = 0; i < events.Count; i++)
        {
            BlastEvent e = events[i];
            layouts.Apply(e);
            switch (e.type)
            {
                case BlastEventType.Land: yield return Land(e); break;
                case BlastEventType.Merge: yield return Merge(e, HighestFrom(events, i, e.id)); break;
                case BlastEventType.Special: yield return Special(e); break;
                case BlastEventType.CeilingDown:
                case BlastEventType.CeilingUp: yield return Ceiling(e); break;
                case BlastEventType.Purge:
                case BlastEventType.Remove: yield return Remove(e); break;
                case BlastEventType.CrazyStart: yield return CrazyStart(); break;
                case BlastEventType.CrazyEnd:
                    LeaveCrazyLook();
                    Fx.Word(screenFx, WordPos(), "PHEW!", 64, UiSkin.Muted, 0.55f);
                    break;
                case BlastEventType.LevelWon: won = true; break;
                case BlastEventType.GameOver: ended = true; break;
            }
        }

        if (shot == null && !won) SpawnShot(true);
        else if (shot != null) ShowQueue();
        RefreshHud();
        if (!Watching) SaveRun(soon: true);
        busy = false;
        PerfRecorder.Playback = false;
        UpdateAim();
        UpdateTutorial();
        if (won) yield return LevelWon();
        else if (ended) yield return GameOverSequence();
    }

    /// <summary>The launcher block flies up to its cell and becomes that cell's view.</summary>
    IEnumerator Land(BlastEvent e)
    {
        BlockView v = shot ?? AddView(new Placement(e.id, e.col, e.row, e.exp, 0, 0, false), float.NaN);
        shot = null;
        v.Id = e.id;
        views[e.id] = v;
        Sfx.Play(Sfx.Shoot);
        float t = 0.07f + 0.08f * Math.Clamp((7 - e.row) / 7f, 0, 1);
        v.MoveTo(Pos(e.col, e.row), t, Ease.OutCubic);
        yield return new WaitSeconds(t);
        if (e.wild)
        {
            v.SetWild(false);
            v.SetExp(e.exp);
            Fx.Burst(field, Pos(e.col, e.row), Color.White, 10, 0.22f * cell, 0.9f * cell);
        }
        v.Squash();
    }

    /// <summary>
    /// The highest a block stands from event <paramref name="from"/> to the end of the move (field units, y up), as the
    /// layouts place it with the ceiling where each leaves it; NaN when no layout places it.
    /// </summary>
    float HighestFrom(List<BlastEvent> events, int from, int id)
    {
        float highest = float.NaN;
        int drop = viewDrop;
        // The playback's layout is at event `from` already; a copy walks on through the rest of the move.
        ahead.CopyFrom(layouts);
        for (int i = from; i < events.Count; i++)
        {
            if (i > from) ahead.Apply(events[i]);
            if (events[i].type is BlastEventType.CeilingDown or BlastEventType.CeilingUp) drop = events[i].drop;
            foreach (Placement p in ahead.Placements)
            {
                if (p.id != id) continue;
                float y = -(drop + p.row + 0.5f) * cell;
                if (float.IsNaN(highest) || y > highest) highest = y;
            }
        }
        return highest;
    }

    /// <summary>
    /// The absorbed blocks fly into the survivor, which grows, and the merge pays out. <paramref name="highest"/> is the
    /// highest the survivor stands during the rest of the move, which its score floats up from.
    /// </summary>
    IEnumerator Merge(BlastEvent e, float highest)
    {
        if (!views.TryGetValue(e.id, out BlockView? survivor)) yield break;
        Vector2 at = survivor.Node.AnchoredPosition;
        foreach (int id in e.ids ?? [])
        {
            if (!views.Remove(id, out BlockView? absorbed)) continue;
            absorbed.MoveTo(at, 0.09f, Ease.InQuad);
            Tweens.DelayedCall(0.095f, absorbed.Node.Destroy).SetTarget(absorbed.Node);
        }
        yield return new WaitSeconds(0.09f);
        survivor.SetExp(e.exp);
        survivor.Node.SetAsLastSibling();
        survivor.Punch(0.22f + 0.05f * Math.Min(e.chain, 6));
        MergeJuice(e, at, float.IsNaN(highest) ? at.Y : MathF.Max(at.Y, highest), survivor.Color);
        if (!Watching)
        {
            PlayStats.Merge(e.chain);
            PlayStats.Block(e.exp);
            if (e.exp > 7) DailyTasks.Report(DailyTasks.Make256, 1);
            DailyTasks.Report(DailyTasks.MergeBlocks, 1);
            PlayerLevel.AddXp(e.score);
        }
        Reward(e.coins);
        RefreshHud();
        ApplyLayout(0.1f);
        yield return new WaitSeconds(0.13f);
    }

    /// <summary>Stones cracked or smashed and ice thawed by a merge step.</summary>
    IEnumerator Special(BlastEvent e)
    {
        int[] cracked = e.cracked ?? [], broken = e.ids ?? [], thawed = e.thawed ?? [];
        foreach (int id in cracked)
        {
            if (!views.TryGetValue(id, out BlockView? v)) continue;
            v.SetKind(BlockView.KindStone, 1);
            v.Shiver();
            Fx.Burst(field, v.Node.AnchoredPosition, StoneChips, 6, 0.16f * cell, 0.5f * cell);
        }
        if (cracked.Length > 0) Sfx.Play(Sfx.Crack);

        Vector2 last = new(2.5f * cell, -3 * cell);
        foreach (int id in broken)
        {
            if (!views.Remove(id, out BlockView? v))
            {
                last = new Vector2(2.5f * cell, -3 * cell);
                continue;
            }
            last = v.Node.AnchoredPosition;
            Fx.Burst(field, last, StoneDust, 16, 0.24f * cell, 1.1f * cell);
            Fx.Ring(field, last, Color.White.WithAlpha(0.7f), cell);
            v.Vanish(0.1f);
        }
        if (broken.Length > 0)
        {
            Sfx.Play(Sfx.Slam, 1.4f, 0.8f);
            Fx.Shake(frame, 10, 0.2f);
            UiKit.FloatText(field, last, "SMASH!", 52, UiSkin.Gold);
        }

        foreach (int id in thawed)
        {
            if (!views.TryGetValue(id, out BlockView? v)) continue;
            v.SetKind(BlockView.KindNormal, 0);
            v.Punch(0.25f);
            Fx.Burst(field, v.Node.AnchoredPosition, Frost, 12, 0.18f * cell, 0.8f * cell);
        }
        if (thawed.Length > 0) Sfx.Play(Sfx.Thaw);

        yield return new WaitSeconds(0.12f);
        ApplyLayout(0.12f);
        yield return new WaitSeconds(0.1f);
    }

    /// <summary>The ceiling drops one row (or lifts); the blocks hanging from it move with it.</summary>
    IEnumerator Ceiling(BlastEvent e)
    {
        bool down = e.type == BlastEventType.CeilingDown;
        viewDrop = e.drop;
        Tweens.Complete(ceiling);
        ceiling.TweenSize(new Vector2(ceiling.SizeDelta.X, ceilingH + cell * viewDrop), 0.22f)
            .SetEase(down ? Ease.InQuad : Ease.OutCubic);
        ApplyLayout(0.22f);
        if (!down)
        {
            Sfx.Play(Sfx.NewMax);
            Fx.Word(screenFx, WordPos(), "CEILING UP!", 70, UiSkin.Primary, 0.55f);
            yield return new WaitSeconds(0.22f);
            yield break;
        }
        yield return new WaitSeconds(0.2f);
        Sfx.Play(Sfx.Slam);
        Sfx.Vibrate();
        Fx.Shake(frame, 22, 0.3f);
        Fx.Flash(frame, new Color(1, 0.3f, 0.4f, 0.35f), 0.25f);
        for (int i = 0; i < BlastBoard.Cols; i++)
            Fx.Burst(field, new Vector2((i + 0.5f) * cell, -cell * viewDrop + 6), CeilingDust, 4, 0.14f * cell, 0.45f * cell);
        Fx.Word(screenFx, WordPos(), "WATCH OUT!", 70, UiSkin.Danger, 0.55f);
    }

    /// <summary>Blocks removed by a tool, a revive or a purge of low values.</summary>
    IEnumerator Remove(BlastEvent e)
    {
        Sfx.Play(Sfx.Pop);
        foreach (int id in e.ids ?? [])
        {
            if (!views.Remove(id, out BlockView? v)) continue;
            Fx.Burst(field, v.Node.AnchoredPosition, v.Color, 8, 0.2f * cell, 0.7f * cell);
            v.Vanish(0.14f);
        }
        if (e.type == BlastEventType.Purge)
            Fx.Banner(screenFx, "BYE BYE " + UiKit.FormatBlock(e.exp - 1) + "!", UiSkin.Gold, 0.6f);
        Reward(e.coins);
        yield return new WaitSeconds(0.16f);
        ApplyLayout(0.12f);
        yield return new WaitSeconds(0.13f);
    }

    /// <summary>Coins reach the inventory only here, event by event (a replay only sounds them).</summary>
    void Reward(int coins)
    {
        if (coins <= 0) return;
        Sfx.Play(Sfx.Coin);
        if (!Watching) Inventory.Add(ItemIds.Coin, coins, "blast_coin");
    }

    Vector2 WordPos()
    {
        Vector2 size = screenFx.Rect.Size;
        return new Vector2(0.5f * size.X, -0.42f * size.Y);
    }

    void MergeJuice(BlastEvent e, Vector2 at, float highest, Color colour)
    {
        int chain = e.chain, c6 = Math.Min(chain, 6);
        Sfx.Play(Sfx.Merge, Sfx.ScalePitch(chain - 1), crazyLook ? 1f : 0.9f);
        Fx.Burst(field, at, colour, 8 + 4 * c6 + (e.exp > 7 ? 10 : 0), 0.22f * cell, (0.9f + 0.15f * chain) * cell);
        // From the top edge of the highest cell the block moves on to in this move, so that it never rises into it;
        // under the ceiling.
        PlayKit.ScoreFloat(field, at.X, highest + 0.5f * cell, -viewDrop * cell, "+" + UiKit.FormatScore(e.score), 44);
        if (chain > 1 || e.exp > 6) Fx.Ring(field, at, colour.WithAlpha(0.8f), cell);
        if (chain > 1)
        {
            PlayKit.ShowChainWord(screenFx, WordPos(), chain);
            Fx.Shake(frame, 5 + 3 * c6, 0.2f);
        }
        bool record = e.newMax && e.exp >= 7;
        if (chain > 2 || record)
        {
            Fx.HitStop(chain >= 5 ? 0.12f : 0.06f);
            Sfx.Vibrate();
        }
        if (record)
        {
            Sfx.Play(Sfx.NewMax);
            Fx.Flash(frame, new Color(1, 1, 1, 0.35f), 0.25f);
            // Making the goal block itself is celebrated by the level's win, not as a record.
            if (!(IsLevel && board!.TargetExp <= e.exp))
                Fx.Banner(screenFx, "NEW " + UiKit.FormatBlock(e.exp) + "!", UiSkin.Gold, 0.5f);
        }
        goalBlock?.Punch(0.1f);
    }

    // ---- crazy phase ----

    IEnumerator CrazyStart()
    {
        Sfx.Play(Sfx.Crazy);
        Sfx.Vibrate();
        Fx.HitStop(0.1f);
        Fx.Flash(frame, new Color(1, 0.3f, 0.9f, 0.5f), 0.4f);
        Fx.Banner(screenFx, "CRAZY TIME!", CrazyPink, 0.7f);
        Fx.Confetti(screenFx, 40);
        EnterCrazyLook();
        yield return new WaitSeconds(0.5f);
    }

    void EnterCrazyLook()
    {
        crazyLook = true;
        Sfx.SetMusicTempo(1.15f);
        crazyLabel.Value = CrazyTimeLabel();
    }

    void LeaveCrazyLook()
    {
        crazyLook = false;
        Sfx.SetMusicTempo(danger ? 1.06f : 1f);
        frameImage.Color = UiSkin.PanelDark;
        frameGlow.Color = Color.Clear;
    }

    // ---- tutorial and announcements ----

    void UpdateTutorial()
    {
        if (!tutorial || tool != ToolNone) return;
        switch (board!.Shots)
        {
            case 0: ShowHint(HintAim); break;
            case 1: ShowHint(new Prompt("Chain merges make combos\nand fill the CRAZY meter!")); break;
            case 2 or 3: ShowHint(new Prompt("When the lights on top fill up,\nthe ceiling drops. Combos push it back!")); break;
            case 4 or 5: ShowHint(new Prompt("Make the goal block to clear the level.\nGo crazy!")); break;
            default:
                tutorial = false;
                HideHint();
                break;
        }
    }

    void ShowHint(Prompt text)
    {
        hintBox.Node.SetActive(true);
        hintBox.Node.SetAsLastSibling();
        PromptText.Show(hintText, text);
    }

    void HideHint() => hintBox.Node.SetActive(false);

    /// <summary>The announcement of a level's new obstacle, "TITLE|text"; null for levels without one.</summary>
    public static string? MechanicTip(int levelIndex) => levelIndex switch
    {
        6 => "STONES|Stones have no number and block the way.\nMerge right next to a stone to crack it.\nA second hit smashes it!",
        11 => "ICE|Frozen numbers can't merge.\nMerge right next to the ice to break it,\nthen it merges like any block.",
        16 => "CRAZY SPEED|The ceiling drops much faster now.\nKeep the combos coming to push it back up!",
        _ => null,
    };

    void ShowMechanicTip(string tip)
    {
        int bar = tip.IndexOf('|');
        string title = bar < 0 ? tip : tip[..bar], text = bar < 0 ? "" : tip[(bar + 1)..];
        UiModal m = UiModal.Open("NEW: " + title, new Vector2(860, 720), locked: false);
        Node c = m.Content;
        if (title != "CRAZY SPEED")
        {
            BlockView sample = BlockView.Create(c, 170);
            UiKit.Place(sample.Node, Top, new Vector2(0, -130), new Vector2(170, 170));
            sample.SetExp(5);
            sample.SetKind(title == "STONES" ? BlockView.KindStone : BlockView.KindIce, 2);
            sample.Node.PunchScale(new Vector2(0.15f, 0.15f), 0.6f, 5, 1f).SetLoops(-1).SetRealTime();
        }
        Text body = UiKit.Text(c, "Text", text, 40);
        body.WordWrap = true;
        UiKit.Place(body.Node, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(740, 220));
        Button ok = UiKit.Button(c, "Ok", "Got it!", UiSkin.Primary, m.Close);
        UiKit.Place(ok.Node, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(380, 116));
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (board == null) return;
        if (!Application.IsPaused && !Watching) PlayStats.Played(Time.RealDeltaTime);
        // Before this frame's own input, so that a newer press comes after it (and is kept in turn). Any window drops
        // it: pause and Back open one, and so do the shop and an announcement.
        kept.Tick(ready: Idle && !UiModal.AnyOpen, drop: Watching || Finished || UiModal.AnyOpen);
        ReadActions();
        float t = (float)Time.RealTime;
        bool alarm = danger && !Finished;

        float goal = alarm ? 0.28f + 0.17f * MathF.Sin(6.5f * t) : 0;
        float step = 2 * Time.RealDeltaTime;
        float alpha = vignette.Color.A;
        vignette.Color = vignette.Color.WithAlpha(alpha + Math.Clamp(goal - alpha, -step, step));

        limitLine.Color = danger ? Color.Lerp(UiSkin.Danger, Color.White, Math.Clamp(0.5f + 0.5f * MathF.Sin(13 * t), 0, 1)) : UiSkin.Danger;

        if (alarm && t >= nextHeartbeat)
        {
            nextHeartbeat = t + 0.85f;
            Sfx.Play(Sfx.Heartbeat, 1, 0.9f);
        }

        if (!busy && !Finished && !board.CrazyActive && board.Pressure == board.PressureLimit - 1)
        {
            Color blink = Frac(3 * t) < 0.5f ? UiSkin.Danger : UiSkin.Gold;
            for (int i = 0; i < pips.Length; i++)
                if (pips[i].Node.ActiveSelf) pips[i].Color = blink;
        }

        if (crazyLook)
        {
            Color c = Color.FromHsv(Frac(0.6f * t), 0.8f, 1);
            frameGlow.Color = c.WithAlpha(0.75f + 0.25f * MathF.Sin(10 * t));
            frameImage.Color = Color.Lerp(UiSkin.PanelDark, c, 0.08f);
            crazyBar.Color = Color.FromHsv(Frac(0.8f * t), 0.7f, 1);
        }
        else crazyBar.Color = CrazyPink;
    }

    static float Frac(float x) => x - MathF.Floor(x);
}
