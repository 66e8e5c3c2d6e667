using System.Collections;
using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>What became of a move handed to a play screen.</summary>
public enum MoveResult
{
    /// <summary>The board took it; its playback (if it has one) has started.</summary>
    Made,

    /// <summary>Not taken: the board or the purse would not have it; the screen said why as it does for input.</summary>
    Refused,

    /// <summary>Not taken now: a playback or an opening is running. The same move may be taken later.</summary>
    Busy,
}

/// <summary>A play screen as a replay drives it: moves in, and when it can take the next one.</summary>
public interface IReplayScreen
{
    /// <summary>The one way a move reaches the screen's board, from input and replays alike.</summary>
    MoveResult Make(Move move);

    /// <summary>Nothing is being played back, opened or ended: the next move may go.</summary>
    bool Idle { get; }

    /// <summary>Shows where the move is about to go (the aim, the highlighted cell, the tool's target).</summary>
    void Preview(Move move);
}

/// <summary>A replay to watch on a play screen, and where leaving it goes.</summary>
public sealed record WatchRequest(Replay Replay, Action Leave);

/// <summary>
/// The viewer over a play screen that shows a replay: feeds the replay's moves to the screen one after another (a
/// short look at where each goes first), with controls on screen, keys and pad (<see cref="PlayActions.Replay"/>):
/// pause and play, one move at a time, speed 1×, 2× and 4×, from the start, leave. Speed is the game's time scale
/// (<see cref="Fx.Pace"/>), so the screen's own playback, waits and effects keep their proportions; a pause freezes
/// it. At the end a window offers to play the same board. Nothing here touches the player record.
/// </summary>
public sealed class ReplayControls : Component
{
    public static readonly float[] Speeds = [1, 2, 4];

    /// <summary>Game seconds the next move's place shows before it is made, and between two moves.</summary>
    public const float PreviewSeconds = 0.25f, GapSeconds = 0.3f;

    IReplayScreen screen = null!;
    WatchRequest request = null!;
    Text info = null!, playLabel = null!, speedLabel = null!;
    int next;
    int speed;
    bool paused;
    // Stepping: time runs until the stepped move has played, then freezes again.
    bool stepping, steppedMoveMade;
    // A move was made and the screen has not been at rest since.
    bool inFlight;
    UiModal? end;

    public Replay Replay => request.Replay;

    /// <summary>Moves made so far.</summary>
    public int Shown => next;

    public bool Paused => paused;

    public float Speed => Speeds[speed];

    public bool Ended => next >= Replay.Moves.Count && screen.Idle;

    /// <summary>Puts the viewer on <paramref name="screenNode"/> and starts feeding it the replay.</summary>
    public static ReplayControls Attach(Node screenNode, IReplayScreen screen, WatchRequest request)
    {
        ReplayControls c = screenNode.AddComponent<ReplayControls>();
        c.screen = screen;
        c.request = request;
        c.Build(screenNode);
        return c;
    }

    void Build(Node parent)
    {
        Node bar = UiKit.Place(UiKit.Rect("ReplayBar", parent), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(1040, 150));
        Vector2 size = new(190, 120);
        Button(bar, "FromStart", "Start", UiSkin.Secondary, -420, size, FromStart);
        playLabel = UiKit.Label(Button(bar, "PlayPause", "Pause", UiSkin.Primary, -210, size, PlayPause))!;
        Button(bar, "Step", "Step", UiSkin.Secondary, 0, size, Step);
        speedLabel = UiKit.Label(Button(bar, "Speed", "1x", UiSkin.Warning, 210, size, NextSpeed))!;
        Button(bar, "Leave", "Leave", UiSkin.Secondary, 420, size, Leave);

        info = UiKit.Text(parent, "ReplayInfo", "", 34);
        info.Color = UiSkin.Muted;
        UiKit.Place(info.Node, new Vector2(0.5f, 0), new Vector2(0, 218), new Vector2(700, 44));
        ShowInfo();
    }

    static Button Button(Node bar, string name, string label, Color colour, float x, Vector2 size, Action onClick)
    {
        Button b = UiKit.Button(bar, name, label, colour, onClick, 44);
        UiKit.Place(b.Node, new Vector2(0.5f, 0.5f), new Vector2(x, 0), size);
        return b;
    }

    protected override void Start()
    {
        Fx.Pace = Speed;
        StartRoutine(Feed());
    }

    protected override void OnDestroy() => Fx.Pace = 1;

    IEnumerator Feed()
    {
        IReadOnlyList<Move> moves = Replay.Moves;
        while (true)
        {
            while (!screen.Idle) yield return null;
            inFlight = false;
            if (stepping && steppedMoveMade)
            {
                stepping = steppedMoveMade = false;
                Fx.Pace = 0;
            }
            // The end comes paused or not: a step through the last move shows it too.
            if (next >= moves.Count) break;
            while (paused && !stepping) yield return null;

            Move m = moves[next];
            screen.Preview(m);
            yield return new WaitSeconds(PreviewSeconds);
            MoveResult made;
            while ((made = screen.Make(m)) == MoveResult.Busy) yield return null;
            if (made == MoveResult.Refused)
            {
                // The file was checked against the rules before it was opened: this is a fault of the game's own.
                string number = (next + 1).ToString(CultureInfo.InvariantCulture);
                Log.Error("[Replay] the screen refused move " + number + " \"" + m + "\"");
                Toast.Show("This replay cannot go on: move " + number + " was refused");
                yield break;
            }
            next++;
            inFlight = true;
            if (stepping) steppedMoveMade = true;
            ShowInfo();
            yield return null;
            if (!stepping) yield return new WaitSeconds(GapSeconds);
        }
        ShowInfo();
        ShowEnd();
    }

    protected override void Update()
    {
        if (UiModal.AnyOpen) return;
        ActionMap<ReplayAction> map = PlayActions.Replay;
        if (map.Down(ReplayAction.PlayPause)) PlayPause();
        if (map.Down(ReplayAction.Step)) Step();
        if (map.Down(ReplayAction.Speed)) NextSpeed();
        if (map.Down(ReplayAction.FromStart)) FromStart();
    }

    void ShowInfo()
    {
        string count = next.ToString(CultureInfo.InvariantCulture) + " / " + Replay.Moves.Count.ToString(CultureInfo.InvariantCulture);
        info.Value = "REPLAY  " + count + (paused ? "  PAUSED" : "");
    }

    /// <summary>Freezes the replay where it is, or lets it go on.</summary>
    public void PlayPause()
    {
        paused = !paused;
        stepping = steppedMoveMade = false;
        Fx.Pace = paused ? 0 : Speed;
        playLabel.Value = paused ? "Play" : "Pause";
        ShowInfo();
    }

    /// <summary>
    /// One move, then a pause: the move under way when there is one (the replay pauses once it has played), else
    /// the next one (after the opening, when that is still running).
    /// </summary>
    public void Step()
    {
        if (!paused) PlayPause();
        stepping = true;
        if (inFlight && !screen.Idle) steppedMoveMade = true;
        Fx.Pace = Speed;
    }

    /// <summary>1×, 2×, 4×, then 1× again.</summary>
    public void NextSpeed()
    {
        speed = (speed + 1) % Speeds.Length;
        speedLabel.Value = Speed.ToString(CultureInfo.InvariantCulture) + "x";
        if (!paused || stepping) Fx.Pace = Speed;
    }

    /// <summary>The same replay again from its first board, on a fresh screen.</summary>
    public void FromStart() => App.I?.ShowReplay(request);

    public void Leave() => request.Leave();

    /// <summary>The replay is over: its result and the offer to play the same board.</summary>
    void ShowEnd()
    {
        if (end != null) return;
        Replay r = Replay;
        UiModal m = UiModal.Open("End of Replay", new Vector2(820, 640), locked: false);
        end = m;
        m.Closed += () => end = null;
        string line = r.Mode == ReplayMode.Level
            ? r.Won ? "LEVEL " + r.Level.ToString(CultureInfo.InvariantCulture) + " CLEAR!" : "OUT OF SPACE"
            : "SCORE  " + UiKit.FormatScore(r.Score);
        Text result = UiKit.Text(m.Content, "Result", line, 60);
        result.Color = UiSkin.Gold;
        result.AutoSize = true;
        result.MinSize = 30;
        result.MaxSize = 60;
        UiKit.Place(result.Node, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 90));
        Button play = UiKit.Button(m.Content, "PlayBoard", "Play this board", UiSkin.Primary, () =>
        {
            m.Close();
            BoardStart.Play(r.Mode, r.Seed, r.Level);
        });
        UiKit.Place(play.Node, new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(690, 120));
        Button again = UiKit.Button(m.Content, "Again", "Watch Again", UiSkin.Secondary, () =>
        {
            m.Close();
            FromStart();
        });
        UiKit.Place(again.Node, new Vector2(0.5f, 0), new Vector2(-180, 60), new Vector2(330, 116));
        Button leave = UiKit.Button(m.Content, "Leave", "Leave", UiSkin.Secondary, () =>
        {
            m.Close();
            Leave();
        });
        UiKit.Place(leave.Node, new Vector2(0.5f, 0), new Vector2(180, 60), new Vector2(330, 116));
    }
}
