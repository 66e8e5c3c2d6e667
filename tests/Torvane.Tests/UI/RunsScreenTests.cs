/*
 * Fills the replay store with runs played through the real rules, then opens the runs screen from
 * home and uses its rows and its code field. Runs have to be kept before the screen is opened, so
 * that they are there when it lists them. Boards are compared as JSON of their whole state against
 * a new board with the same seed, and refusals are read from the toasts.
 */
using System.Globalization;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class RunsScreenTests : HomeTest
{
    const string Runs = Screens + "/RunsScreen";
    const string List = Runs + "/Runs/Scroll/List";

    /// <summary>
    /// The id carries the time the screen lists and sorts by: minute 3 gives
    /// "20250601-090300-000-000003". A fixed time keeps order and dates the same on each run; the
    /// minute must be 0 to 59.
    /// </summary>
    static string Id(int minute) =>
        new DateTime(2025, 6, 1, 9, minute, 0, DateTimeKind.Utc).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-00000" + (minute % 10);

    /// <summary>A finished run on its real board, kept as the game keeps it.</summary>
    static void Keep(ReplayMode mode, uint seed, int level, int minute, params Move[] moves)
    {
        RulesRun run = RulesRun.Start(mode, seed, level);
        // A move the board refuses fails the test here, so the score and the outcome stored below
        // belong to a run that can really be played.
        foreach (Move m in moves) Assert.True(run.Apply(m), m.ToString());
        var replay = new Replay { Mode = mode, Seed = seed, Level = level, Moves = moves, Score = run.Score, Over = run.Over, Won = run.Won };
        // Stars count only for a level run; level 0 stands for the modes without levels, which
        // keep 0.
        ReplayStore.Keep(replay, Id(minute), level > 0 ? Levels.Get(level).Stars(run.Blast!.Shots) : 0);
    }

    void OpenRuns()
    {
        ShowHome();
        Click(Home + "/Runs");
        // The screen builds itself in the frame after the click, as home does.
        Host.Step();
    }

    [Fact]
    public void With_no_run_kept_the_screen_says_so_and_back_goes_home()
    {
        OpenRuns();
        Assert.Equal(RunsScreen.TextEmpty, TextOf(Runs + "/Runs/Empty"));
        Click(Runs + "/TopBar/Back");
        Host.Step();
        Assert.IsType<HomeScreen>(App.I!.Current);
    }

    [Fact]
    public void The_kept_runs_are_listed_newest_first_with_mode_date_result_and_best_marks()
    {
        // Kept in the order of their minutes, 1 to 3, so the list must show them reversed: the
        // level run ends up as row 2.
        Keep(ReplayMode.Level, 0, 1, 1, Move.Shoot(1), Move.Shoot(2), Move.Shoot(1), Move.Shoot(1));
        Keep(ReplayMode.Tap5, 8, 0, 2, Move.Tap(0, 0), Move.Tap(1, 0));
        Keep(ReplayMode.Tap5, 8, 0, 3, Move.Tap(0, 0));
        OpenRuns();
        // Reads a row as its three texts plus "BEST" when that mark is active, else an empty
        // string.
        string[] Row(int i) =>
            [.. ((string[])["Mode", "Date", "Result"]).Select(n => TextOf(List + "/Run" + i + "/" + n)), Shown(List + "/Run" + i + "/Best") ? "BEST" : ""];
        // The clock's zone is UTC.
        Assert.Equal(["Tap 5 x 5", "2025-06-01  09:03", "0", ""], Row(0));
        Assert.Equal("Tap 5 x 5", Row(1)[0]);
        Assert.Equal(["Level 1", "2025-06-01  09:01", "***  156", "BEST"], Row(2));
        Assert.Null(Host.Find(List + "/Run3"));
        // The earlier of two equal tap scores keeps the mark.
        Assert.Equal("BEST", Row(1)[3]);
    }

    [Fact]
    public void Watch_shows_the_run_on_its_play_screen_and_leaving_comes_back_here()
    {
        Keep(ReplayMode.Level, 0, 1, 1, Move.Shoot(1), Move.Shoot(2));
        OpenRuns();
        Click(List + "/Run0/Watch");
        // Watching must open the play screen in replay mode, not a game the player could go on
        // with.
        Host.Step(2);
        Assert.True(App.I!.Current is BlastScreen { Watching: true });
        Click(Screens + "/BlastScreen/ReplayBar/Leave");
        Host.Step(2);
        Assert.IsType<RunsScreen>(App.I.Current);
    }

    [Fact]
    public void A_kept_file_that_was_tampered_with_is_refused_with_its_line()
    {
        Keep(ReplayMode.Level, 0, 1, 1, Move.Shoot(1), Move.Shoot(2));
        string path = ReplayStore.List()[0].Path;
        // Changes only the second move. The file is still listed with its Watch button, so the
        // refusal comes when the run is to be played.
        File.WriteAllText(path, File.ReadAllText(path).Replace("shoot 2", "shoot 9", StringComparison.Ordinal));
        OpenRuns();
        Click(List + "/Run0/Watch");
        Host.Step(2);
        Assert.IsType<RunsScreen>(App.I!.Current);
        // Moves are counted from 1 in the message, and this must be the only toast.
        Assert.Equal(["Cannot play " + Path.GetFileName(path) + ": move 2 \"shoot 9\" is not possible on this board at that point"], Toasts);
    }

    [Fact]
    public void Play_this_board_starts_a_new_run_on_the_kept_runs_board()
    {
        Save.levelReached = 6;
        Keep(ReplayMode.Endless, 31337, 0, 1, Move.Shoot(0));
        OpenRuns();
        Click(List + "/Run0/Play");
        Host.Step(3);
        BlastScreen blast = Assert.IsType<BlastScreen>(App.I!.Current);
        Assert.False(blast.Watching);
        // The kept shot must not be on the board: it equals an untouched one made from seed 31337.
        Assert.Equal(RulesRun.StateJson(new BlastBoard(31337)), RulesRun.StateJson(blast.Board!));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("xdg-open could not open it (exit code 3)")]
    public void Show_file_opens_the_replays_folder_and_says_so_when_it_cannot(string? failure)
    {
        Keep(ReplayMode.Level, 0, 1, 1, Move.Shoot(1));
        var asked = new List<string>();
        Func<string, Task<string?>> before = SystemShell.FolderOpener;
        SystemShell.FolderOpener = path =>
        {
            asked.Add(path);
            return Task.FromResult(failure);
        };
        try
        {
            OpenRuns();
            Click(List + "/Run0/ShowFile");
            Host.Step();
            // Asked once, and for the folder rather than the run's own file.
            Assert.Equal([ReplayStore.Folder], asked);
            Assert.Equal(failure == null ? [] : ["Cannot show the folder: " + failure], Toasts);
        }
        finally
        {
            SystemShell.FolderOpener = before;
        }
    }

    [Theory]
    [InlineData("t5-42", 5, 42u)]
    [InlineData(" T6-7 ", 6, 7u)]
    public void A_board_code_typed_in_starts_that_board(string code, int size, uint seed)
    {
        Save.level = 3;
        OpenRuns();
        Click(Runs + "/Code");
        Host.Step();
        // Typed text goes to the focused field, so the focus is checked before typing.
        Assert.True(At(Runs + "/Code").GetComponent<InputField>()!.IsFocused);
        Host.Type(code);
        Host.Key(Key.Enter);
        Host.Step(3);
        TapScreen tap = Assert.IsType<TapScreen>(App.I!.Current);
        Assert.Equal(RulesRun.StateJson(new TapBoard(size, seed)), RulesRun.StateJson(tap.Board!));
    }

    [Fact]
    public void Anything_else_in_the_code_field_is_said_to_be_no_code()
    {
        OpenRuns();
        Click(Runs + "/Code");
        Host.Step();
        // Starts like a code but ends in a letter, and is sent with the button where the test
        // above uses Enter. The screen must stay and give one toast.
        Host.Type("E-12x");
        Host.Step();
        Click(Runs + "/PlayCode");
        Host.Step();
        Assert.IsType<RunsScreen>(App.I!.Current);
        Assert.Equal([RunsScreen.TextBadCode], Toasts);
    }
}
