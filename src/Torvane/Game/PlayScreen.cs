using Torvane.Engine;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// What the blast and tap screens share of a run's moves: the tape the moves go to (or the replay shown instead) and
/// the viewer over a screen playing a replay. Each screen keeps its own board, its rules and its pending requests.
/// Main thread.
/// </summary>
public abstract class PlayScreen : GameScreen, IReplayScreen
{
    private protected RunTape tape = RunTape.Recording(null);

    /// <summary>An opening or an ending is running: no move goes until it is over.</summary>
    private protected bool ending;

    /// <summary>The screen shows a replay: no input, and nothing it does reaches the record.</summary>
    public bool Watching => tape.Watch != null;

    /// <summary>The viewer's controls while a replay is shown.</summary>
    public ReplayControls? Controls { get; private set; }

    /// <summary>The moves of the run in play, or null (a replay, or a stored run whose moves were not kept).</summary>
    public RunLog? Log => tape.Log;

    public abstract bool Idle { get; }

    public abstract MoveResult Make(Move move);

    public abstract void Preview(Move move);

    /// <summary>After the build: the viewer over the tools, which a replay does not use.</summary>
    private protected void StartWatching(params Node?[] tools)
    {
        foreach (Node? tool in tools) tool?.SetActive(false);
        Controls = ReplayControls.Attach(Node, this, tape.Watch!);
    }

    /// <summary>The back key while a replay is shown leaves it; false when none is.</summary>
    private protected bool LeaveWatching()
    {
        if (Controls == null) return false;
        Controls.Leave();
        return true;
    }
}
