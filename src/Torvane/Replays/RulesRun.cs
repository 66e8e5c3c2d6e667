using System.Text.Json;
using Torvane.Core;
using Torvane.Meta;

namespace Torvane.Replays;

/// <summary>
/// Which moves the game takes, over what the rules themselves refuse: the play screens, the replay reader and the
/// run logs all ask here, so that a replay is held to the same moves a player could make.
/// </summary>
public static class MoveRules
{
    /// <summary>The queue may be swapped: the run goes on and no crazy phase runs.</summary>
    public static bool CanSwap(BlastBoard b) => !b.Finished && !b.CrazyActive;

    /// <summary>There is a block at (col, row) for the hammer.</summary>
    public static bool CanHammer(BlastBoard b, int col, int row) =>
        !b.Finished && col is >= 0 and < BlastBoard.Cols && row >= 0 && row < b.Height(col);

    /// <summary>Some column reaches the row for the bomb.</summary>
    public static bool CanBomb(BlastBoard b, int row)
    {
        if (b.Finished || row < 0) return false;
        for (int c = 0; c < BlastBoard.Cols; c++)
            if (row < b.Height(c)) return true;
        return false;
    }

    /// <summary>The tap board's moves are not full: a refill, or a continue of a finished run.</summary>
    public static bool CanRefill(TapBoard t) => t.Moves < Balance.TapMaxMoves;

    /// <summary>The move, when the game would take it now; false, changing nothing, when not.</summary>
    public static bool Apply(BlastBoard b, Move m, List<BlastEvent> events)
    {
        switch (m.Kind)
        {
            case MoveKind.Shoot: return b.Shoot(m.A, events);
            case MoveKind.Swap:
                if (!CanSwap(b)) return false;
                b.SwapNext();
                return true;
            case MoveKind.Hammer: return CanHammer(b, m.A, m.B) && b.Hammer(m.A, m.B, events);
            case MoveKind.Bomb: return CanBomb(b, m.A) && b.Bomb(m.A, events);
            case MoveKind.Revive: return b.Revive(events);
            default: return false;
        }
    }

    /// <summary>The move, when the game would take it now; false, changing nothing, when not.</summary>
    public static bool Apply(TapBoard t, Move m, List<TapEvent> events)
    {
        switch (m.Kind)
        {
            case MoveKind.Tap: return t.Tap(m.A, m.B, events);
            case MoveKind.Smash: return t.Hammer(m.A, m.B, events);
            case MoveKind.Refill:
                if (!CanRefill(t)) return false;
                t.RefillMoves();
                return true;
            default: return false;
        }
    }
}

/// <summary>
/// A board of a replay's mode made as the game makes it (from the seed, or from the level), driven by moves through
/// <see cref="MoveRules"/>. It reads only what the rules' operations return and the board's own state, never the
/// events, so it checks replays and run logs against the rules alone.
/// </summary>
public sealed class RulesRun
{
    readonly List<BlastEvent> blastEvents = [];
    readonly List<TapEvent> tapEvents = [];

    public ReplayMode Mode { get; }

    /// <summary>The blast board (endless or level); null for a tap mode.</summary>
    public BlastBoard? Blast { get; }

    /// <summary>The tap board; null for a blast mode.</summary>
    public TapBoard? Tap { get; }

    RulesRun(ReplayMode mode, BlastBoard? blast, TapBoard? tap)
    {
        Mode = mode;
        Blast = blast;
        Tap = tap;
    }

    /// <summary>The first board of a run: an endless or tap board from <paramref name="seed"/>, a level's from its number.</summary>
    public static RulesRun Start(ReplayMode mode, uint seed, int level) => mode switch
    {
        ReplayMode.Endless => new(mode, new BlastBoard(seed), null),
        ReplayMode.Level => new(mode, new BlastBoard(Levels.Get(level)), null),
        _ => new(mode, null, new TapBoard(mode.TapSize(), seed)),
    };

    public long Score => Blast?.Score ?? Tap!.Score;

    /// <summary>The run is lost (blast) or out of moves (tap).</summary>
    public bool Over => Blast?.Over ?? Tap!.Over;

    /// <summary>The level's goal was made; false for other modes.</summary>
    public bool Won => Blast?.Won ?? false;

    /// <summary>Whether the move belongs to this board's vocabulary at all.</summary>
    public bool Speaks(Move m) => m.OnBlast == Mode.IsBlast();

    /// <summary>Makes the move if the game would take it now.</summary>
    public bool Apply(Move m)
    {
        if (!Speaks(m)) return false;
        if (Blast != null)
        {
            blastEvents.Clear();
            return MoveRules.Apply(Blast, m, blastEvents);
        }
        tapEvents.Clear();
        return MoveRules.Apply(Tap!, m, tapEvents);
    }

    /// <summary>The board's snapshot as the record stores it, for comparing boards.</summary>
    public string StateJson() => Blast != null ? StateJson(Blast) : StateJson(Tap!);

    public static string StateJson(BlastBoard b) => JsonSerializer.Serialize(b.ToState(), SaveJson.Default.BlastState);

    public static string StateJson(TapBoard t) => JsonSerializer.Serialize(t.ToState(), SaveJson.Default.TapState);
}
