/*
 * Checks the text protocol of TraceSession by sending it command lines and comparing the JSON
 * replies. Most tests go through Run or Last, which start a new session each time, so boards carry
 * over only between the lines of one call. Others hold a session themselves to feed it a long
 * generated stream or reuse a printed state. Exact strings pin field order and formatting, and one
 * hash over a seeded session pins everything else that session reaches.
 */
using System.Text.Json;
using Torvane.Core;
using Torvane.Sim;

namespace Torvane.Core.Tests;

public class TraceTests
{
    /// <summary>
    /// Replies line up with the commands by index, with null where a line prints nothing. ToList
    /// runs the commands at once and in order, which matters because each one may change the board
    /// that the next one meets.
    /// </summary>
    static List<string?> Run(params string[] lines)
    {
        var session = new TraceSession();
        return lines.Select(session.Execute).ToList();
    }

    /// <summary>
    /// Earlier lines only set up the board; their replies are dropped, so an error among them shows
    /// only through the last reply.
    /// </summary>
    static string Last(params string[] lines) => Run(lines)[^1]!;

    /// <summary>
    /// These commands need no board. The cases include a count of zero, which gives an empty array,
    /// and stray spaces and a tab between words. The two stars cases sit on either side of a
    /// boundary: 9 earns three stars and 10 earns two.
    /// </summary>
    [Theory]
    [InlineData("rng 1 3", """{"ok":true,"values":[270369,67634689,2647435461]}""")]
    [InlineData("rng 0 0", """{"ok":true,"values":[]}""")]
    [InlineData("leveldef 21", """{"ok":true,"level":{"index":21,"chapter":5,"targetExp":8,"startRows":3,"pressure":8,"stones":2,"ices":1,"par":58,"seed":2707231248,"name":"Crazy Mix 1"}}""")]
    [InlineData("stars 1 10", """{"ok":true,"stars":2}""")]
    [InlineData("  stars   1\t9 ", """{"ok":true,"stars":3}""")]
    public void Table_commands(string command, string expected) => Assert.Equal(expected, Last(command));

    /// <summary>
    /// The trace is a contract read by other tools: a long seeded session of every kind of board and move must print
    /// byte for byte what it printed when every event still carried a copy of the board.
    /// </summary>
    [Fact]
    public void A_long_mixed_session_prints_exactly_what_it_always_printed()
    {
        var session = new TraceSession();
        // Hashing reply by reply avoids holding the whole output in memory.
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        int lines = 0;
        foreach (string command in TraceCommands.Session(2027, 600))
        {
            string? reply = session.Execute(command);
            if (reply == null) continue;
            // The newline marks where a reply ends, so moving text from one reply to the next
            // changes the hash.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(reply + "\n"));
            lines++;
        }
        // The reply count stands beside the hash as a first clue: a different count means replies
        // were gained or lost, while the same count with a different hash means their text
        // changed. Any change to the draws in TraceCommands also lands here.
        Assert.Equal((37196, "FB8708ECA71037D686E184AC5A7D042ABBFFAA9130D5600FD9CF21675703B9C5"), (lines, Convert.ToHexString(sha.GetHashAndReset())));
    }

    [Fact]
    public void A_shot_prints_every_event_field_in_order_with_null_arrays()
    {
        // The restored block takes id 1 and the shot id 2. The shot lands in row 1, then merges:
        // it keeps id 2, lists the absorbed block in ids, rises to exponent 2 and ends in row 0.
        // Each event's layout shows the board at that step, so Land has two cells and Merge one.
        string line = Last("""restore {"exps":[1],"current":1,"next":1,"rng":1}""", "shoot 0");
        const string cell1 = """{"id":1,"col":0,"row":0,"exp":1,"hp":0,"kind":0,"coin":false}""";
        const string land = """{"type":"Land","id":2,"col":0,"row":1,"exp":1,"ids":null,"cracked":null,"thawed":null,"drop":0,"chain":0,"score":0,"coins":0,"newMax":false,"wild":false,"layout":[""" + cell1 + """,{"id":2,"col":0,"row":1,"exp":1,"hp":0,"kind":0,"coin":false}]}""";
        const string merge = """{"type":"Merge","id":2,"col":0,"row":0,"exp":2,"ids":[1],"cracked":null,"thawed":null,"drop":0,"chain":1,"score":4,"coins":0,"newMax":true,"wild":false,"layout":[{"id":2,"col":0,"row":0,"exp":2,"hp":0,"kind":0,"coin":false}]}""";
        Assert.Equal("""{"ok":true,"events":[""" + land + "," + merge + "]}", line);
    }

    [Fact]
    public void A_tap_prints_its_events_and_the_state_its_keys()
    {
        // The tap raises cell 0,0 from 1 to 2 and spends a move, 3 to 2. It now equals its right
        // neighbour, yet a pair doesn't merge, so merges stays 0. The preview answers with a group
        // of one and leaves the board alone, and refill brings moves from 2 to 5 without an event.
        // The final rng is still 5, as nothing here draws a number.
        var replies = Run("""restore {"size":2,"vals":[1,2,3,4],"moves":3,"rng":5}""", "tap 0 0", "preview 1 1", "refill", "state");
        Assert.Equal("""{"ok":true,"state":{"size":2,"moves":3,"maxVal":0,"taps":0,"merges":0,"vals":[1,2,3,4],"score":0,"rng":5,"over":false}}""", replies[0]);
        Assert.Equal("""{"ok":true,"events":[{"type":"Tap","id":1,"val":2,"ids":null,"chain":0,"score":0,"moves":2,"layout":[{"id":1,"x":0,"y":0,"val":2,"spawnOffset":0},{"id":2,"x":1,"y":0,"val":2,"spawnOffset":0},{"id":3,"x":0,"y":1,"val":3,"spawnOffset":0},{"id":4,"x":1,"y":1,"val":4,"spawnOffset":0}]}]}""", replies[1]);
        Assert.Equal("""{"ok":true,"group":1}""", replies[2]);
        Assert.Equal("""{"ok":true,"events":[]}""", replies[3]);
        Assert.Equal("""{"ok":true,"state":{"size":2,"moves":5,"maxVal":2,"taps":1,"merges":0,"vals":[2,2,3,4],"score":0,"rng":5,"over":false}}""", replies[4]);
    }

    [Fact]
    public void Blast_state_keys_follow_the_snapshot_record()
    {
        using var doc = JsonDocument.Parse(Last("blast 7"));
        var state = doc.RootElement.GetProperty("state");
        // The order matters as well as the names. The list is compared with both the printed state
        // and the fields of BlastState, so a field added there must be added here in the same
        // position.
        string[] keys =
        [
            "exps", "coins", "kinds", "hps", "current", "next", "shots", "pressure", "drop", "maxExp", "minSpawn", "revives", "merges",
            "coinsEarned", "currentCoin", "nextCoin", "score", "rng", "over", "level", "targetExp", "pressureFixed", "stonesBroken", "won",
            "crazyMeter", "crazyShots",
        ];
        Assert.Equal(keys, state.EnumerateObject().Select(p => p.Name));
        // Five columns of eight cells.
        Assert.Equal(40, state.GetProperty("exps").GetArrayLength());
        Assert.Equal(typeof(BlastState).GetFields().Select(f => f.Name), keys);
    }

    [Fact]
    public void State_and_layout_speak_of_the_latest_board_while_each_kind_keeps_its_board()
    {
        // The level is started after the tap board, so state and layout describe the level. The
        // tap still reaches the older tap board, and the state after it is still level 3's:
        // playing on a board doesn't make it the latest, starting one does.
        var replies = Run("tapboard 5 1", "level 3", "layout", "tap 0 0", "state", "swap", "state");
        Assert.StartsWith("""{"ok":true,"layout":[{"id":""", replies[2]);
        Assert.Contains("\"col\":", replies[2]);
        Assert.StartsWith("""{"ok":true,"events":[{"type":"Tap",""", replies[3]);
        Assert.Contains("\"level\":3", replies[4]);
        Assert.Equal("""{"ok":true,"events":[]}""", replies[5]);
        var before = JsonDocument.Parse(replies[4]!).RootElement.GetProperty("state");
        var after = JsonDocument.Parse(replies[6]!).RootElement.GetProperty("state");
        // Current and next are compared crosswise, because swap exchanges them.
        Assert.Equal(
            (before.GetProperty("current").GetInt32(), before.GetProperty("next").GetInt32()),
            (after.GetProperty("next").GetInt32(), after.GetProperty("current").GetInt32()));
    }

    [Fact]
    public void A_printed_state_restores_the_same_board()
    {
        var session = new TraceSession();
        session.Execute("level 14");
        // Shots cycle through columns 0 to 4, so the saved state comes from a played board and not
        // a fresh one.
        for (int i = 0; i < 25; i++) session.Execute($"shoot {i % 5}");
        string state = session.Execute("state")!;
        // Cuts off the reply's prefix and its last brace, leaving just the inner state object that
        // restore accepts.
        string json = state["{\"ok\":true,\"state\":".Length..^1];
        Assert.Equal(state, session.Execute("restore " + json));
        // Starting the level again replaces the restored board, and its generator must match that
        // of a board built directly from the level definition.
        Assert.Equal(new BlastBoard(Levels.Get(14)).ToState().rng, JsonDocument.Parse(session.Execute("level 14")!).RootElement.GetProperty("state").GetProperty("rng").GetUInt32());
    }

    /// <summary>
    /// Arguments are checked before the board: with no board started, shoot x complains about the
    /// number and only shoot 1 about the missing board. 4294967296 is one more than an unsigned
    /// 32-bit integer can hold. Quotes carry extra backslashes because the message is compared in
    /// its JSON-escaped form.
    /// </summary>
    [Theory]
    [InlineData("foo 1", "unknown command: foo")]
    [InlineData("shoot", "usage: shoot COL")]
    [InlineData("shoot 1 2", "usage: shoot COL")]
    [InlineData("shoot x", "COL must be a 32-bit integer, not x")]
    [InlineData("shoot 1", "no blast board: start one with blast, level or restore")]
    [InlineData("tap 0 0", "no tap board: start one with tapboard or restore")]
    [InlineData("state", "no board: start one with blast, level, tapboard or restore")]
    [InlineData("blast -1", "SEED must be an unsigned 32-bit integer, not -1")]
    [InlineData("blast 4294967296", "SEED must be an unsigned 32-bit integer, not 4294967296")]
    [InlineData("tapboard 0 1", "SIZE must be 1 to 16")]
    [InlineData("rng 1 100001", "N must be 0 to 100000")]
    [InlineData("restore", "usage: restore JSON")]
    [InlineData("restore [1]", "restore needs a JSON object")]
    [InlineData("restore {\"a\":1}", "a state needs \\\"exps\\\" (blast) or \\\"vals\\\" (tap)")]
    [InlineData("restore {\"exps\":\"x\"}", "bad state: \\\"exps\\\" must be an array of integers")]
    [InlineData("restore {\"vals\":[1],\"rng\":-1}", "bad state: \\\"rng\\\" must be an unsigned 32-bit integer")]
    [InlineData("restore {\"exps\":[],\"won\":1}", "bad state: \\\"won\\\" must be true or false")]
    public void Bad_commands_answer_with_an_error_and_the_session_goes_on(string command, string error)
    {
        // The second command needs no board, so its normal answer shows that the error left the
        // session usable.
        var replies = Run(command, "stars 1 1");
        Assert.Equal("{\"ok\":false,\"error\":\"" + error + "\"}", replies[0]);
        Assert.Equal("""{"ok":true,"stars":3}""", replies[1]);
    }

    [Fact]
    public void Refused_operations_print_ok_false_with_no_events()
    {
        // Replies 1 to 4 are the refused blast moves and 6 and 7 the refused tap moves; 0 and 5
        // are the lines that start the boards. Preview is a query with no events to list, so being
        // out of range gives it an error message instead.
        var replies = Run("blast 1", "hammer 0 9", "bomb 9", "shoot 7", "revive", "tapboard 5 1", "tap 5 0", "smash -1 0", "preview 5 5");
        Assert.All(replies.Skip(1).Take(4), r => Assert.Equal("""{"ok":false,"events":[]}""", r));
        Assert.Equal("""{"ok":false,"events":[]}""", replies[6]);
        Assert.Equal("""{"ok":false,"events":[]}""", replies[7]);
        Assert.Equal("""{"ok":false,"error":"X and Y must be 0 to 4"}""", replies[8]);
    }

    [Fact]
    public void Bad_JSON_is_reported_and_blank_or_comment_lines_print_nothing()
    {
        // The third line holds broken JSON behind a # and must still print nothing, so comments
        // are dropped before parsing. The last two fail for different reasons: an unclosed object
        // and a trailing comma.
        var replies = Run("", "   ", "# restore {", "restore {", "restore {\"exps\":[1,]}");
        Assert.Equal([null, null, null], replies.Take(3));
        Assert.All(replies.Skip(3), r => Assert.StartsWith("{\"ok\":false,\"error\":\"bad JSON: ", r));
    }

    [Fact]
    public void No_input_makes_the_session_fail()
    {
        var rng = new Rng(2024);
        string[] words = ["blast", "level", "tapboard", "restore", "shoot", "hammer", "bomb", "revive", "swap", "tap", "smash", "refill", "preview", "state", "layout", "leveldef", "stars", "rng", "#", "x"];
        string[] args = ["0", "-1", "4", "99999999999", "2147483647", "-2147483648", "1.5", "{", "{\"exps\":[3,3,3]}", "{\"vals\":[1,1,1,1],\"size\":2}", "{\"vals\":null,\"size\":-9}", "\u00e9\u2603", "[[[[[[", "\"", "\\"];
        // One session takes all 5000 lines, so odd commands also meet boards left by earlier ones.
        // The fixed seed makes a failure repeatable.
        var session = new TraceSession();
        for (int i = 0; i < 5000; i++)
        {
            var parts = new List<string> { words[rng.Range(0, words.Length)] };
            int n = rng.Range(0, 4);
            for (int k = 0; k < n; k++) parts.Add(rng.Chance(70) ? rng.Range(-2, 8).ToString() : args[rng.Range(0, args.Length)]);
            string line = string.Join(' ', parts);
            string? reply = session.Execute(line);
            // Comment lines have no reply to check; any other line must get one, whatever its
            // arguments.
            if (line.StartsWith('#')) continue;
            Assert.NotNull(reply);
            // Parsing proves that quotes, backslashes and non-ASCII text echoed in an error are
            // escaped into valid JSON. A well-formed reply that reports an internal error still
            // fails below.
            using var doc = JsonDocument.Parse(reply);
            Assert.Equal("ok", doc.RootElement.EnumerateObject().First().Name);
            Assert.DoesNotContain("internal error", reply);
        }
    }

    [Fact]
    public void Run_writes_one_line_per_command()
    {
        var output = new StringWriter();
        // The input mixes both line endings with a blank line and a comment, so five lines give
        // three replies. Splitting on the newline gives a fourth, empty entry because the output
        // ends with one, and the exact match on the last reply shows that no carriage return is
        // written.
        TraceSession.Run(new StringReader("blast 1\n\n# comment\r\nshoot 0\r\nnope\n"), output);
        var lines = output.ToString().Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]);
        Assert.StartsWith("{\"ok\":true,\"state\":", lines[0]);
        Assert.StartsWith("{\"ok\":true,\"events\":[{\"type\":\"Land\"", lines[1]);
        Assert.Equal("{\"ok\":false,\"error\":\"unknown command: nope\"}", lines[2]);
    }
}
