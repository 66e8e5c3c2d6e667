using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Tests.UI;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

/// <summary>
/// The blast screen on the app, headless at 540 × 960 (a cell of 146 units), opened on a board written in the rules'
/// notation and stored in the record as a run to resume; driven by pointer and keys as a player would.
/// </summary>
public abstract class BlastTest : HomeTest
{
    protected const string Screen = Screens + "/BlastScreen";
    protected const string Field = Screen + "/Frame/Field";

    /// <summary>Four full columns and a fifth one short of a block; none takes the next block after that.</summary>
    protected const string OneShotFromTheEnd = "2 3 2 3 2 3 2|4 5 4 5 4 5 4|2 3 2 3 2 3 2|4 5 4 5 4 5 4|2 3 2 3 2 3";

    protected BlastTest() => BuildApp();

    protected static BlastScreen Blast => (BlastScreen)App.I!.Current!;

    protected static BlastBoard Board => Blast.Board!;

    /// <summary>
    /// An endless run with this board (10 shots in, unless <paramref name="tweak"/> says otherwise), opened and
    /// past its opening.
    /// </summary>
    protected BlastScreen OpenEndless(string layout, Action<BlastState>? tweak = null)
    {
        LeavePlay();
        Save.levelReached = 6;
        Save.hasBlastRun = true;
        Save.blastRun = Run(layout, tweak);
        App.I!.ShowBlast();
        return Opened();
    }

    /// <summary>A level run with this board (10 shots in unless tweaked), or the level's own first board when no layout is given.</summary>
    protected BlastScreen OpenLevel(int level, string? layout = null, Action<BlastState>? tweak = null)
    {
        LeavePlay();
        if (layout != null)
        {
            LevelDef def = Levels.Get(level);
            Save.hasLevelRun = true;
            Save.levelRun = Run(layout, s =>
            {
                s.level = level;
                s.targetExp = def.targetExp;
                s.pressureFixed = def.pressure;
                tweak?.Invoke(s);
            });
        }
        App.I!.ShowLevel(level);
        return Opened();
    }

    /// <summary>A play screen stores its run when it goes: it goes before the next run is written.</summary>
    void LeavePlay()
    {
        if (App.I!.Current is not BlastScreen) return;
        App.I.ShowHome();
        Host.Step();
    }

    static BlastState Run(string layout, Action<BlastState>? tweak)
    {
        BlastState s = State(layout);
        s.shots = 10;
        tweak?.Invoke(s);
        return s;
    }

    BlastScreen Opened()
    {
        Host.Step();
        Settle();
        return Blast;
    }

    /// <summary>Steps frames until the playback (or the opening) has ended.</summary>
    protected void Settle(int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && Blast.Busy; i++) Host.Step();
        Assert.False(Blast.Busy, "the playback did not end");
        Host.Step();
    }

    /// <summary>Window pixels of a point of the field (units from its upper-left corner, y up).</summary>
    protected Vector2 FieldPixel(Vector2 local) => Vector2.Transform(local, At(Field + "/Pad").LocalToScreen);

    protected float Cell => At(Field + "/Stripe0").SizeDelta.X;

    /// <summary>A press and release at the launcher under a column: a shot, or a release below the blocks when a tool is armed.</summary>
    protected void ReleaseUnder(int col) => Tap(new Vector2((col + 0.5f) * Cell, -7.68f * Cell));

    /// <summary>A press and release over a cell of the board as the view shows it.</summary>
    protected void ReleaseOver(int col, int row) =>
        Tap(new Vector2((col + 0.5f) * Cell, -(Board.Drop + row + 0.5f) * Cell));

    void Tap(Vector2 local)
    {
        Vector2 p = FieldPixel(local);
        Host.Press(p.X, p.Y);
        Host.Release(p.X, p.Y);
        Host.Step();
    }

    /// <summary>Shoots into a column and plays the shot back to its end.</summary>
    protected void Shoot(int col)
    {
        ReleaseUnder(col);
        Settle();
    }

    /// <summary>What a playback showed, frame by frame.</summary>
    protected sealed class Watched
    {
        public readonly HashSet<string> Shouts = new();
        /// <summary>The longest stretch of frames with time slowed by a hit-stop.</summary>
        public int LongestHitStop;
        public int Vibrations;
    }

    /// <summary>Shoots into a column and steps to the end of the playback, noting what it shows on the way.</summary>
    protected Watched ShootWatching(int col)
    {
        var w = new Watched();
        int vibrations = Torvane.Engine.Audio.Haptics.Count, run = 0;
        ReleaseUnder(col);
        for (int i = 0; i < 1200 && (Blast.Busy || i < 2); i++)
        {
            foreach (string s in Shouts()) w.Shouts.Add(s);
            run = Time.TimeScale < 1 ? run + 1 : 0;
            w.LongestHitStop = Math.Max(w.LongestHitStop, run);
            Host.Step();
        }
        Assert.False(Blast.Busy, "the playback did not end");
        foreach (string s in Shouts()) w.Shouts.Add(s);
        w.Vibrations = Torvane.Engine.Audio.Haptics.Count - vibrations;
        return w;
    }

    protected void Press(Key key)
    {
        Host.Key(key);
        Host.Step();
    }

    /// <summary>The words and banners the effect layer shows now.</summary>
    protected List<string> Shouts() =>
        At(Screen + "/ScreenFx").GetComponentsInChildren<Text>().Select(t => t.Value).ToList();

    /// <summary>The block views in the field (ghost and launcher included).</summary>
    protected List<BlockView> Views() =>
        At(Field).Children.Select(n => n.GetComponent<BlockView>()).OfType<BlockView>().ToList();

    protected static UiModal? Window(string title) => UiModal.Stack.FirstOrDefault(m => m.Node.Name == "Modal_" + title);

    protected Color ColourOf(string path) => At(path).GetComponent<Image>()!.Color;
}
