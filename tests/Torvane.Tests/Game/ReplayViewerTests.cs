/*
 * Drives the replay viewer on the blast screen and checks its pause, step, speed, restart and
 * leave controls, then what starting a board does outside the viewer. Watch opens a replay and
 * returns its controls, and UntilShown steps frames until enough moves have been made. Pausing and
 * speed are checked through Time.TimeScale, which the viewer sets to 0 while frozen. The last two
 * tests call BoardStart.Play from the home screen instead.
 */
using Torvane.Core;
using Torvane.Engine;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>The viewer's controls on the blast screen, by button, key and pad; and what the end of a replay offers.</summary>
public sealed class ReplayViewerTests : BlastTest
{
    const string Bar = Screen + "/ReplayBar";

    /// <summary>
    /// The four moves are the total in the "1 / 4" counter, and tests that step through them rely
    /// on there being enough left.
    /// </summary>
    static readonly Replay Level1 = new()
    {
        Mode = ReplayMode.Level,
        Level = 1,
        Moves = [Move.Shoot(1), Move.Shoot(2), Move.Shoot(1), Move.Shoot(1)],
        Score = 156,
        Won = true,
    };

    /// <summary>
    /// Counts calls of the leave callback; xUnit makes a new instance for each test, so it starts
    /// at 0.
    /// </summary>
    int leaves;

    /// <summary>
    /// The controls returned belong to this viewing only: after a restart, read Blast.Controls
    /// again.
    /// </summary>
    ReplayControls Watch(Replay replay)
    {
        App.I!.ShowReplay(new WatchRequest(replay, () => leaves++));
        Host.Step(2);
        return Blast.Controls!;
    }

    /// <summary>Steps until the viewer has made <paramref name="moves"/> moves (or the frames run out).</summary>
    void UntilShown(ReplayControls c, int moves, int frames = 2000)
    {
        // The frame limit ends the loop if the viewer gets stuck, and nothing is asserted here, so
        // callers check Shown themselves.
        for (int i = 0; i < frames && c.Shown < moves; i++) Host.Step();
    }

    [Fact]
    public void Pause_freezes_the_board_where_it_is_and_play_lets_it_go_on()
    {
        ReplayControls c = Watch(Level1);
        UntilShown(c, 1);
        Assert.Equal(1, c.Shown);
        Click(Bar + "/PlayPause");
        Assert.Equal((true, 0f, "Play"), (c.Paused, Time.TimeScale, TextOf(Bar + "/PlayPause")));
        // Three seconds of frames pass at time scale 0, and the count must still be 1.
        Host.StepSeconds(3);
        Assert.Equal(1, c.Shown);
        Assert.Equal("REPLAY  1 / 4  PAUSED", TextOf(Screen + "/ReplayInfo"));
        Press(Key.Space);
        Assert.Equal((false, 1f), (c.Paused, Time.TimeScale));
        UntilShown(c, 2);
        Assert.Equal(2, c.Shown);
    }

    [Fact]
    public void A_step_makes_one_move_plays_it_out_and_freezes_again()
    {
        ReplayControls c = Watch(Level1);
        Press(PadButton.A);
        Assert.True(c.Paused);
        Host.StepSeconds(2);
        // Read after the pause has held for two seconds, so any later increase comes from the step
        // controls.
        int before = c.Shown;
        Click(Bar + "/Step");
        Host.StepSeconds(3);
        Assert.Equal(before + 1, c.Shown);
        // Idle shows that the move was played out to its end, and the zero time scale that the
        // viewer froze again after it.
        Assert.True(Blast.Idle);
        Assert.Equal(0f, Time.TimeScale);
        Press(Key.N);
        Host.StepSeconds(3);
        Assert.Equal(before + 2, c.Shown);
    }

    [Fact]
    public void Speed_goes_1x_2x_4x_and_back_as_the_game_time_scale()
    {
        ReplayControls c = Watch(Level1);
        // Collects the label with the time scale after each input, so one comparison covers the
        // whole cycle by button, key and pad, including the wrap from 4x to 1x.
        var seen = new List<(string, float)>();
        seen.Add((TextOf(Bar + "/Speed"), Time.TimeScale));
        Click(Bar + "/Speed");
        seen.Add((TextOf(Bar + "/Speed"), Time.TimeScale));
        Press(Key.S);
        seen.Add((TextOf(Bar + "/Speed"), Time.TimeScale));
        Press(PadButton.Y);
        seen.Add((TextOf(Bar + "/Speed"), Time.TimeScale));
        Assert.Equal([("1x", 1f), ("2x", 2f), ("4x", 4f), ("1x", 1f)], seen);
        Assert.Equal(1f, c.Speed);
    }

    [Fact]
    public void From_the_start_replays_on_a_fresh_board_and_leave_goes_where_it_was_asked_to()
    {
        ReplayControls c = Watch(Level1);
        UntilShown(c, 2);
        Click(Bar + "/FromStart");
        Host.Step(2);
        // Restarting builds new controls, so the old reference c would still show the earlier
        // count.
        Assert.NotSame(c, Blast.Controls);
        Assert.Equal(0, Blast.Controls!.Shown);
        Assert.Equal(0, Board.Shots);

        // The callback only counts and opens no other screen, so the viewer stays up and the three
        // ways to leave can be tried in a row, giving 3.
        Click(Bar + "/Leave");
        Press(Key.Escape);
        Press(PadButton.B);
        Assert.Equal(3, leaves);
    }

    [Fact]
    public void A_replay_takes_no_input_of_its_own()
    {
        ReplayControls c = Watch(Level1);
        // Paused before the replay's first move, so a shot on the board afterwards could only come
        // from the player's input below.
        Press(PadButton.A);
        Host.StepSeconds(2.5f);
        Assert.True(c.Paused);
        ReleaseUnder(4);
        Press(Key.H);
        Press(Key.Enter);
        Host.StepSeconds(1);
        Assert.Equal((0, BlastScreen.ToolNone), (Board.Shots, Blast.Tool));
        Assert.False(Shown(Screen + "/Hammer"));
    }

    [Fact]
    public void At_the_end_play_this_board_starts_the_level_afresh_as_a_run_of_its_own()
    {
        ReplayControls c = Watch(Level1);
        // Two calls take the speed from 1x to 4x, so the end arrives in fewer frames.
        c.NextSpeed();
        c.NextSpeed();
        for (int i = 0; i < 3000 && Window("End of Replay") == null; i++) Host.Step();
        Assert.NotNull(Window("End of Replay"));
        // Watching a replay to its end counts no game.
        Assert.Equal(0, Save.gamesPlayed);

        Click(Windows + "/Modal_End of Replay/Panel/Content/PlayBoard");
        Host.Step(2);
        Settle();
        Assert.False(Blast.Watching);
        Assert.Equal((1, 0), (Board.Level, Board.Shots));
        Shoot(1);
        // The log holds just the new shot, none of the replay's four moves.
        Assert.Equal(["shoot 1"], Blast.Log!.Moves.Select(m => m.ToString()));
    }

    /// <summary>
    /// Each row stops just short of its unlock: having reached level 5 is not having cleared it, so
    /// Endless stays shut, and tap level 2 is one below the 3 that 6 x 6 needs.
    /// </summary>
    public static TheoryData<string, Action<SaveData>, string> Locks => new()
    {
        { """{"mode":"endless","seed":3}""", d => d.levelReached = 5, "Clear level 5 to unlock Endless" },
        { """{"mode":"level","level":4}""", d => d.levelReached = 3, "Clear level 3 to unlock level 4" },
        { """{"mode":"tap6","seed":3}""", d => d.level = 2, "Reach level 3 to unlock 6 x 6" },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_board_the_player_has_not_opened_yet_stays_shut(string board, Action<SaveData> progress, string why)
    {
        // Progress is set before the home screen is built and the board is asked for.
        progress(Save);
        ShowHome();
        using var doc = System.Text.Json.JsonDocument.Parse(board);
        ReplayModes.TryParse(doc.RootElement.GetProperty("mode").GetString(), out ReplayMode mode);
        // A field the board leaves out becomes 0: the endless row has no level, and the level row
        // no seed.
        uint seed = doc.RootElement.TryGetProperty("seed", out var s) ? s.GetUInt32() : 0;
        int level = doc.RootElement.TryGetProperty("level", out var l) ? l.GetInt32() : 0;
        BoardStart.Play(mode, seed, level);
        Host.Step(2);
        Assert.IsType<HomeScreen>(App.I!.Current);
        Assert.Equal([why], Toasts);
    }

    [Fact]
    public void A_run_in_progress_is_replaced_only_once_the_player_says_so()
    {
        OpenEndless("1 2|3||||");
        ShowHome();
        // A text snapshot of the whole stored run, so the comparison after Cancel catches a change
        // to any serialized field even if the object is the same one.
        string stored = System.Text.Json.JsonSerializer.Serialize(Save.blastRun!, SaveJson.Default.BlastState);

        BoardStart.Play(ReplayMode.Endless, 77, 0);
        Host.Step();
        Assert.Equal("This ends your endless run in progress.", TextOf(Windows + "/Modal_Play this board?/Panel/Content/Text"));
        Click(Windows + "/Modal_Play this board?/Panel/Content/Cancel");
        Host.Step(2);
        Assert.IsType<HomeScreen>(App.I!.Current);
        Assert.Equal(stored, System.Text.Json.JsonSerializer.Serialize(Save.blastRun!, SaveJson.Default.BlastState));

        BoardStart.Play(ReplayMode.Endless, 77, 0);
        Host.Step();
        Click(Windows + "/Modal_Play this board?/Panel/Content/Play");
        Host.Step();
        Settle();
        // Comparing the full state with a fresh board of seed 77 shows that nothing of the
        // replaced run was carried over.
        Assert.Equal(RulesRun.StateJson(new BlastBoard(77)), RulesRun.StateJson(Board));
        Assert.Equal(77u, Blast.Log!.Seed);
    }
}
