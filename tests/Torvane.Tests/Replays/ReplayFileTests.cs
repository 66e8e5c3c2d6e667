/*
 * Feeds replay files to the game through Application.QueueOpen, as dropped files or as
 * command-line arguments, then steps the host and looks at what the player would see. The bad
 * texts are mostly made from one valid level run, with With swapping a single piece so that each
 * case differs in one respect. Write puts the bytes in the test's folder. AssertRefused records
 * the state, opens the file and compares the state afterwards, so the tests of dropped bad files
 * only supply a path and a reason.
 */
using System.Diagnostics;
using System.Text;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.Tests.UI;
using Torvane.UI;

namespace Torvane.Tests.Replays;

/// <summary>
/// Replay files come from outside: each bad one is refused with one line naming what is wrong (and which move), and
/// opening it changes nothing: the screen, the record and the kept replays stay as they were.
/// </summary>
public sealed class ReplayFileTests : HomeTest
{
    // Level 1 won in four shots, as the game writes it.
    const string Level1 = """{"format":"torvane-replay","version":1,"mode":"level","level":1,"moves":["shoot 1","shoot 2","shoot 1","shoot 1"],"score":156,"over":false,"won":true}""";

    /// <summary>
    /// Replace returns the text unchanged when the piece is not found, so each piece must match
    /// Level1 to the letter or the case would test the good file. It also changes every occurrence:
    /// "level" followed by a comma picks the mode's value and not the key, and "shoot 1" with the
    /// closing bracket picks only the last move.
    /// </summary>
    static string With(string from, string to) => Level1.Replace(from, to, StringComparison.Ordinal);

    /// <summary>
    /// Each row pairs a file's text with the reason shown. A reason that ends in an open bracket is
    /// only a beginning, see AssertRefused. Move numbers count from 1. A result is checked by
    /// playing the moves: without the last shot they give 76 points and no win, while the file
    /// still says 156 and won.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "", "the file is empty or not a regular file" },
        { "hello", "not a replay (" },
        { "[1,2]", "not a replay (the file holds no JSON object)" },
        { "{\"format\":\"torvane-replay\",", "not a replay (" },
        { With("\"torvane-replay\"", "\"something-else\""), "not a replay (\"format\" is not \"torvane-replay\")" },
        { With("\"version\":1", "\"version\":2"), "version 2 is not one this game reads (it reads version 1)" },
        { With("\"version\":1", "\"version\":\"1\""), "\"version\" is missing or not a whole number" },
        { With("\"level\",", "\"blitz\","), "unknown mode \"blitz\" (the modes are endless, level, tap5 or tap6)" },
        { With("\"mode\":\"level\",\"level\":1", "\"mode\":\"endless\""), "\"seed\" must be a whole number from 0 to 4294967295" },
        { With("\"mode\":\"level\",\"level\":1", "\"mode\":\"tap5\",\"seed\":-1"), "\"seed\" must be a whole number from 0 to 4294967295" },
        { With("\"level\":1", "\"level\":0"), "\"level\" must be a level number from 1 to 100000" },
        { With("[\"shoot 1\",\"shoot 2\",\"shoot 1\",\"shoot 1\"]", "\"shoot 1\""), "\"moves\" must be a list of moves" },
        { With("\"shoot 2\"", "2"), "move 2 is not a text" },
        { With("\"shoot 2\"", "\"jump 3\""), "move 2 \"jump 3\" is not a move (the moves are shoot, swap, hammer, bomb, revive, tap, smash, refill)" },
        { With("\"shoot 2\"", "\"shoot\\n2\""), "move 2 \"shoot?2\" is not a move (the moves are shoot, swap, hammer, bomb, revive, tap, smash, refill)" },
        { With("\"shoot 2\"", "\"tap 1 1\""), "move 2 \"tap 1 1\" is not a move of a blast run" },
        { With("\"shoot 2\"", "\"shoot 7\""), "move 2 \"shoot 7\" is not possible on this board at that point" },
        { With("\"shoot 2\"", "\"hammer 3 1\""), "move 2 \"hammer 3 1\" is not possible on this board at that point" },
        { With("\"shoot 1\"]", "\"shoot 1\",\"shoot 0\"]"), "move 5 \"shoot 0\" is not possible on this board at that point" },
        { With("\"score\":156", "\"score\":157"), "the result differs from the rules' (the file says score 157, not over, won, the moves give score 156, not over, won)" },
        { With("\"won\":true", "\"won\":false"), "the result differs from the rules' (the file says score 156, not over, not won, the moves give score 156, not over, won)" },
        { With(",\"shoot 1\"]", "]"), "the result differs from the rules' (the file says score 156, not over, won, the moves give score 76, not over, not won)" },
        { With("\"score\":156", "\"score\":156.0"), "\"score\" must be a whole number" },
        { With(",\"score\":156", ""), "\"score\" must be a whole number" },
        { With("\"over\":false", "\"over\":\"no\""), "\"over\" must be true or false" },
        { With("\"won\":true", "\"won\":true,\"score\":1"), "not a replay (" },
        { With("\"over\":false", "\"over\":false /* a comment */"), "not a replay (" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_file_is_refused_with_its_reason_and_changes_nothing(string text, string reason)
    {
        AssertRefused(Write("bad" + Replay.Extension, Encoding.UTF8.GetBytes(text)), reason);
    }

    [Fact]
    public void A_file_over_1_MB_is_refused_before_it_is_read_whole()
    {
        // The padding alone is MaxBytes long, so with the rest of the JSON around it the file is
        // certain to be over the limit.
        string padding = new('x', ReplayFile.MaxBytes);
        AssertRefused(Write("big" + Replay.Extension, Encoding.UTF8.GetBytes(With("\"version\":1", "\"pad\":\"" + padding + "\",\"version\":1"))),
            "the file is over 1 MB");
    }

    /// <summary>
    /// The closing brace is cut off so that a note can be added and the object closed again. The
    /// byte 0xE9 starts a three-byte sequence in UTF-8, but a quote follows it, so the bytes do not
    /// decode.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_utf8_is_refused() =>
        AssertRefused(Write("latin" + Replay.Extension, [.. Encoding.UTF8.GetBytes(Level1[..^1]), .. ",\"note\":\"caf"u8, 0xE9, .. "\"}"u8]),
            "not a replay (the file is not UTF-8 text)");

    [Fact]
    public void A_folder_a_missing_file_and_a_named_pipe_are_refused_without_waiting()
    {
        string folder = Path.Combine(Dir, "folder" + Replay.Extension);
        Directory.CreateDirectory(folder);
        AssertRefused(folder, "it is a folder, not a replay file");
        AssertRefused(Path.Combine(Dir, "gone" + Replay.Extension), "there is no such file");
        // The pipe is made with the mkfifo command, so this part runs on Linux only. Opening a
        // pipe for reading normally blocks until someone writes to it, and nobody does here: a
        // game that tried would hang the test.
        if (!OperatingSystem.IsLinux()) return;
        string pipe = Path.Combine(Dir, "pipe" + Replay.Extension);
        using (Process p = Process.Start("mkfifo", [pipe])) p.WaitForExit();
        AssertRefused(pipe, "the file is empty or not a regular file");
    }

    [Fact]
    public void A_dropped_file_of_another_kind_is_not_read()
    {
        // The content is the valid run, so only the file's extension can be the cause of the
        // refusal.
        string path = Write("level1.json", Encoding.UTF8.GetBytes(Level1));
        AssertRefused(path, "only .torvane-replay files can be opened");
    }

    [Fact]
    public void A_good_file_opens_on_its_play_screen()
    {
        ShowHome();
        // The counterpart of the refusals: the unchanged base text must open, which shows that the
        // swapped piece is what spoils the bad cases.
        Application.QueueOpen(Write("good" + Replay.Extension, Encoding.UTF8.GetBytes(Level1)), fromCommandLine: false);
        Host.Step(3);
        Assert.True(App.I!.Current is Torvane.Game.BlastScreen { Watching: true });
        Assert.Empty(Toasts);
    }

    string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Dropped on the window of a game at home: one line on screen, and the screen, the record and the kept replays as they were.</summary>
    void AssertRefused(string path, string reason)
    {
        ShowHome();
        // The record and one kept replay are written before the file is opened, so that there is
        // something on disk to compare with afterwards.
        SaveManager.Save("test");
        Directory.CreateDirectory(ReplayStore.Folder);
        File.WriteAllText(Path.Combine(ReplayStore.Folder, "kept" + Replay.Extension), Level1);
        byte[] record = File.ReadAllBytes(SaveManager.MainPath);
        string[] kept = Directory.GetFiles(ReplayStore.Folder, "*", SearchOption.AllDirectories);
        GameScreen? before = App.I!.Current;

        // Opened as a dropped file, a bad replay must leave RunFailure null; the command-line test
        // below expects the opposite.
        Application.QueueOpen(path, fromCommandLine: false);
        Host.Step(3);

        string line = "Cannot play " + Path.GetFileName(path) + ": " + reason;
        string shown = Assert.Single(Toasts);
        // An open bracket at the end means that the rest of the message is not pinned, so only the
        // beginning is compared.
        if (reason.EndsWith('(')) Assert.StartsWith(line, shown);
        else Assert.Equal(line, shown);
        // The refusal must stay on one line even when the file's own text holds a line break, as
        // the move "shoot\n2" does; it is shown as "shoot?2".
        Assert.DoesNotContain('\n', shown);
        Assert.Same(before, App.I.Current);
        Assert.False(UiModal.AnyOpen);
        Assert.Equal(record, File.ReadAllBytes(SaveManager.MainPath));
        Assert.Equal(kept, Directory.GetFiles(ReplayStore.Folder, "*", SearchOption.AllDirectories));
        Assert.Null(Application.RunFailure);
    }

    [Fact]
    public void A_bad_file_named_on_the_command_line_fails_a_scripted_run_with_the_same_line()
    {
        ShowHome();
        string path = Write("cli" + Replay.Extension, Encoding.UTF8.GetBytes(With("\"shoot 2\"", "\"shoot 7\"")));
        // Named on the command line, the same refusal is also stored in RunFailure, and the toast
        // must carry the identical text.
        Application.QueueOpen(path, fromCommandLine: true);
        Host.Step(3);
        Assert.Equal("Cannot play cli.torvane-replay: move 2 \"shoot 7\" is not possible on this board at that point", Application.RunFailure);
        Assert.Equal([Application.RunFailure], Toasts);
    }
}
