using Torvane.Replays;

namespace Torvane.Game;

/// <summary>
/// The one move a player pressed while the play screen could not take it (a playback, a banner or an opening was
/// running), made the moment the screen takes input again, as if pressed then: through the screen's own
/// <c>Make</c>, so every rule and its feedback apply as they would have. A newer press replaces it; the screen drops
/// it on pause, back, a dialog or a tool change, and once the run has ended. A move refused for any other reason
/// than a running playback is not kept.
/// </summary>
internal sealed class KeptMove(Func<Move, MoveResult> make, Action changed)
{
    /// <summary>The move waiting to be made, or null.</summary>
    public Move? Move { get; private set; }

    /// <summary>A player's move: made now when the screen takes it, else kept while only a playback stands in the way.</summary>
    public MoveResult Press(Move move)
    {
        Drop();
        MoveResult made = make(move);
        if (made == MoveResult.Busy) Set(move);
        return made;
    }

    public void Drop()
    {
        if (Move != null) Set(null);
    }

    /// <summary>Once a frame, before the frame's own input: drops the kept move when <paramref name="drop"/>, else makes it when <paramref name="ready"/>.</summary>
    public void Tick(bool ready, bool drop)
    {
        if (Move is not { } move) return;
        if (drop) Drop();
        else if (ready) Press(move);
    }

    void Set(Move? move)
    {
        Move = move;
        changed();
    }
}
