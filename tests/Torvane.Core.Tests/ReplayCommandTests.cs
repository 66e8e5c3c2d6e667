/*
 * Runs the replay command on files written to a temporary folder and checks its exit code, output
 * and error text. A playable file must give the same state as a trace session fed the same moves,
 * and a bad one the same refusal line that ReplayFile builds.
 */
using System.Text.Json;
using Torvane.Replays;
using Torvane.Sim;

namespace Torvane.Core.Tests;

/// <summary><c>torvane-sim replay FILE</c>: the final board as <c>state</c> prints it, or the game's own refusal.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case and disposes it afterwards, so the fixed
    /// file name below never collides between cases.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("torvane-simreplay-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Write(string text)
    {
        // The name matters: the expected refusals quote run.torvane-replay.
        string path = Path.Combine(dir, "run" + Replay.Extension);
        File.WriteAllText(path, text);
        return path;
    }

    static (int Code, string Out, string Err) Run(string path)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ReplayCommand.Run(path, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_whole_file_prints_its_moves_and_the_state_the_trace_prints_for_that_board()
    {
        // The score and outcome must be the true result of these four shots, because a file whose
        // claims differ from the replayed result is refused.
        string path = Write("""{"format":"torvane-replay","version":1,"mode":"level","level":1,"moves":["shoot 1","shoot 2","shoot 1","shoot 1"],"score":156,"over":false,"won":true}""");
        (int code, string output, string errors) = Run(path);
        Assert.Equal((0, ""), (code, errors));
        using var doc = JsonDocument.Parse(output);
        Assert.Equal(4, doc.RootElement.GetProperty("moves").GetInt32());

        var trace = new TraceSession();
        trace.Execute("level 1");
        foreach (string m in (string[])["shoot 1", "shoot 2", "shoot 1", "shoot 1"]) trace.Execute(m);
        using var state = JsonDocument.Parse(trace.Execute("state")!);
        // Raw text is compared, so the order and formatting of the fields must match as well as
        // their values.
        Assert.Equal(state.RootElement.GetProperty("state").GetRawText(), doc.RootElement.GetProperty("state").GetRawText());
    }

    /// <summary>
    /// The three rows fail at different stages: an impossible move, counted from 1 in the message,
    /// a wrong claimed score, and an unknown version. The last file has no mode or moves either,
    /// yet the version is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"torvane-replay","version":1,"mode":"tap5","seed":3,"moves":["tap 9 9"],"score":0,"over":false}""",
        "Cannot play run.torvane-replay: move 1 \"tap 9 9\" is not possible on this board at that point")]
    [InlineData("""{"format":"torvane-replay","version":1,"mode":"endless","seed":3,"moves":[],"score":5,"over":false}""",
        "Cannot play run.torvane-replay: the result differs from the rules' (the file says score 5, not over, the moves give score 0, not over)")]
    [InlineData("""{"format":"torvane-replay","version":2}""", "Cannot play run.torvane-replay: version 2 is not one this game reads (it reads version 1)")]
    public void A_bad_file_exits_1_with_the_games_own_line(string text, string line)
    {
        string path = Write(text);
        (int code, string output, string errors) = Run(path);
        Assert.Equal((1, "", line + Environment.NewLine), (code, output, errors));
        Assert.False(ReplayFile.TryLoad(path, out _, out string reason));
        Assert.Equal(line, ReplayFile.Refusal(path, reason));
    }
}
