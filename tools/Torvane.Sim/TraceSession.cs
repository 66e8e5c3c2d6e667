/*
 * Runs a text protocol over the game rules. Run feeds lines to Execute, which has Dispatch parse
 * the command, act on a board and write one JSON object into a shared buffer; failures are thrown
 * and turned into an error object by Execute. A move has a fixed order: clear the event list and
 * reset the layout tracker to the current board, make the move, then print the events while the
 * tracker replays them. Boards last from one command to the next, and tapIsLatest says which of
 * the two state and layout print.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Torvane.Core;

namespace Torvane.Sim;

/// <summary>
/// The line protocol of <c>torvane-sim trace</c>: one command in, one compact JSON line out. It holds at most one
/// blast board and one tap board; <c>state</c> and <c>layout</c> speak of whichever was created or restored last.
/// No input makes it throw.
/// </summary>
public sealed class TraceSession
{
    /// <summary>Most values one <c>rng</c> command prints.</summary>
    public const int MaxRngValues = 100_000;

    /// <summary>
    /// Caps how much of a bad token is quoted back, so a huge input line can't produce an equally
    /// huge error.
    /// </summary>
    const int EchoLimit = 40;

    // Relaxed escaping keeps error texts readable; the output is a data stream, never embedded in HTML.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Reused from command to command and cleared at the start of each, so a session must handle
    /// one command at a time.
    /// </summary>
    readonly ArrayBufferWriter<byte> buffer = new(4096);
    /// <summary>
    /// Filled by one move and read by its reply; BeginBlastMove and BeginTapMove empty them, so
    /// nothing from the last move is printed again.
    /// </summary>
    readonly List<BlastEvent> blastEvents = [];
    readonly List<TapEvent> tapEvents = [];
    // The boards as they were before the move being printed: the events say what changed, the trace prints whole layouts.
    readonly BlastLayoutTracker blastLayouts = new();
    /// <summary>
    /// Must be reset before the move is made. Resetting afterwards would apply the events to a
    /// board that already contains their changes.
    /// </summary>
    readonly TapLayoutTracker tapLayouts = new();
    /// <summary>
    /// Null until a command creates or restores that kind of board. Setting one leaves the other in
    /// place, so moves on both can be interleaved.
    /// </summary>
    BlastBoard? blast;
    TapBoard? tap;
    /// <summary>
    /// Changed only by SetBlast and SetTap, together with the board. Hence once any board exists,
    /// the one this flag points to isn't null; the ! operators in WriteState and layout rely on
    /// that. Moves don't change it: a shoot after tapboard still leaves state printing the tap
    /// board.
    /// </summary>
    bool tapIsLatest;

    /// <summary>
    /// Carries a message meant for the user. Execute prints it as it is, while an unforeseen
    /// exception is reported by its type name alone.
    /// </summary>
    sealed class CommandError(string message) : Exception(message);

    /// <summary>Reads commands until the input ends and writes one line per command, flushed at once.</summary>
    public static void Run(TextReader input, TextWriter output)
    {
        var session = new TraceSession();
        while (input.ReadLine() is { } line)
        {
            var reply = session.Execute(line);
            if (reply == null) continue;
            output.Write(reply);
            // A plain line feed rather than WriteLine, so the output is the same on every
            // platform.
            output.Write('\n');
            // A program driving the session may wait for this reply before it sends the next
            // command; left in the writer's buffer, the line would stall both sides.
            output.Flush();
        }
    }

    /// <summary>The reply line for one command, or null for a blank line or a # comment.</summary>
    public string? Execute(string line)
    {
        var text = line.Trim();
        if (text.Length == 0 || text[0] == '#') return null;
        buffer.Clear();
        try
        {
            // The writer must be disposed before the buffer is read, as disposal flushes its last
            // bytes. If Dispatch throws halfway through an object, the partial JSON stays in the
            // buffer and is never returned, because Error builds its line in a buffer of its own.
            using (var w = new Utf8JsonWriter(buffer, WriterOptions)) Dispatch(text, w);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (CommandError e)
        {
            return Error(e.Message);
        }
        catch (StateReader.StateError e)
        {
            return Error("bad state: " + e.Message);
        }
        catch (JsonException e)
        {
            return Error("bad JSON: " + e.Message);
        }
        catch (Exception e)
        {
            return Error("internal error: " + e.GetType().Name);
        }
    }

    /// <summary>
    /// Called from Execute's catch blocks, where a new exception would escape to the caller. So an
    /// ArgumentException from the writer is answered with a fixed line that needs no encoding.
    /// </summary>
    static string Error(string message)
    {
        var b = new ArrayBufferWriter<byte>(128);
        try
        {
            // Disposed at the end of the try block, which flushes the text before it is read
            // below.
            using var w = new Utf8JsonWriter(b, WriterOptions);
            w.WriteStartObject();
            w.WriteBoolean("ok", false);
            w.WriteString("error", message);
            w.WriteEndObject();
        }
        catch (ArgumentException)
        {
            return "{\"ok\":false,\"error\":\"unprintable error\"}";
        }
        return Encoding.UTF8.GetString(b.WrittenSpan);
    }

    /// <summary>
    /// Each command that succeeds writes one complete object. Arguments are parsed before a board
    /// is touched, so a malformed command leaves the session's boards as they were.
    /// </summary>
    void Dispatch(string text, Utf8JsonWriter w)
    {
        int space = text.IndexOfAny([' ', '\t']);
        string command = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        // Handled before the split below because JSON may contain spaces, which would break it
        // into several arguments.
        if (command == "restore")
        {
            Restore(rest, w);
            return;
        }
        // Runs of spaces and tabs count as one separator: "hammer 2   3" gives two arguments.
        var args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        switch (command)
        {
            case "blast":
                Expect(args, "blast SEED");
                SetBlast(new BlastBoard(ParseUInt(args[0], "SEED")));
                WriteState(w);
                break;
            case "level":
                Expect(args, "level N");
                SetBlast(new BlastBoard(Levels.Get(ParseInt(args[0], "N"))));
                WriteState(w);
                break;
            case "tapboard":
            {
                Expect(args, "tapboard SIZE SEED");
                int size = ParseInt(args[0], "SIZE");
                // Checked here so that a size out of range gets a clear message instead of
                // reaching the board's constructor.
                if (size is < 1 or > TapBoard.MaxSize) throw new CommandError($"SIZE must be 1 to {TapBoard.MaxSize}");
                SetTap(new TapBoard(size, ParseUInt(args[1], "SEED")));
                WriteState(w);
                break;
            }
            case "shoot":
            {
                Expect(args, "shoot COL");
                int col = ParseInt(args[0], "COL");
                var board = NeedBlast();
                BeginBlastMove(board);
                // The move runs while the arguments are evaluated, so blastEvents is filled by the
                // time BlastReply prints it. A false result goes out as "ok":false with an events
                // array, not as an error object.
                BlastReply(w, board.Shoot(col, blastEvents));
                break;
            }
            case "hammer":
            {
                Expect(args, "hammer COL ROW");
                int col = ParseInt(args[0], "COL"), row = ParseInt(args[1], "ROW");
                var board = NeedBlast();
                BeginBlastMove(board);
                BlastReply(w, board.Hammer(col, row, blastEvents));
                break;
            }
            case "bomb":
            {
                Expect(args, "bomb ROW");
                int row = ParseInt(args[0], "ROW");
                var board = NeedBlast();
                BeginBlastMove(board);
                BlastReply(w, board.Bomb(row, blastEvents));
                break;
            }
            case "revive":
            {
                Expect(args, "revive");
                var board = NeedBlast();
                BeginBlastMove(board);
                BlastReply(w, board.Revive(blastEvents));
                break;
            }
            case "swap":
                Expect(args, "swap");
                // SwapNext is given no event list, so the reply is ok with an empty events array.
                BeginBlastMove(NeedBlast()).SwapNext();
                BlastReply(w, true);
                break;
            case "tap":
            // Shares its parsing with tap; only the board method differs, smash calling Hammer.
            case "smash":
            {
                Expect(args, command + " X Y");
                int x = ParseInt(args[0], "X"), y = ParseInt(args[1], "Y");
                var board = NeedTap();
                BeginTapMove(board);
                bool ok = command == "tap" ? board.Tap(x, y, tapEvents) : board.Hammer(x, y, tapEvents);
                TapReply(w, ok);
                break;
            }
            case "refill":
                Expect(args, "refill");
                // As with swap, no events are collected, so the events array is empty.
                BeginTapMove(NeedTap()).RefillMoves();
                TapReply(w, true);
                break;
            case "preview":
            {
                Expect(args, "preview X Y");
                int x = ParseInt(args[0], "X"), y = ParseInt(args[1], "Y");
                var board = NeedTap();
                // A preview has no ok flag from the board to report a bad position, so the range
                // is checked here: on a board of size 6, X and Y run from 0 to 5.
                if (x < 0 || y < 0 || x >= board.Size || y >= board.Size)
                    throw new CommandError($"X and Y must be 0 to {board.Size - 1}");
                w.WriteStartObject();
                w.WriteBoolean("ok", true);
                w.WriteNumber("group", board.PreviewGroup(x, y));
                w.WriteEndObject();
                break;
            }
            case "state":
                Expect(args, "state");
                NeedAny();
                WriteState(w);
                break;
            case "layout":
                Expect(args, "layout");
                NeedAny();
                w.WriteStartObject();
                w.WriteBoolean("ok", true);
                if (tapIsLatest) TraceJson.TapLayout(w, tap!.Layout());
                else TraceJson.BlastLayout(w, blast!.Layout());
                w.WriteEndObject();
                break;
            case "leveldef":
                Expect(args, "leveldef N");
                w.WriteStartObject();
                w.WriteBoolean("ok", true);
                // If the number is refused here, the object already begun is thrown away with the
                // rest of the partial output.
                TraceJson.Level(w, Levels.Get(ParseInt(args[0], "N")));
                w.WriteEndObject();
                break;
            case "stars":
            {
                Expect(args, "stars N SHOTS");
                var def = Levels.Get(ParseInt(args[0], "N"));
                int shots = ParseInt(args[1], "SHOTS");
                w.WriteStartObject();
                w.WriteBoolean("ok", true);
                w.WriteNumber("stars", def.Stars(shots));
                w.WriteEndObject();
                break;
            }
            case "rng":
            {
                Expect(args, "rng SEED N");
                // A generator of its own, so printing values doesn't advance the one of a board in
                // play.
                var rng = new Rng(ParseUInt(args[0], "SEED"));
                int n = ParseInt(args[1], "N");
                // The reply is built whole in memory before it is written, so the count needs a
                // limit. Zero is allowed and gives an empty array.
                if (n is < 0 or > MaxRngValues) throw new CommandError($"N must be 0 to {MaxRngValues}");
                w.WriteStartObject();
                w.WriteBoolean("ok", true);
                w.WriteStartArray("values");
                for (int i = 0; i < n; i++) w.WriteNumberValue(rng.NextU());
                w.WriteEndArray();
                w.WriteEndObject();
                break;
            }
            default:
                throw new CommandError("unknown command: " + Echo(command));
        }
    }

    void Restore(string json, Utf8JsonWriter w)
    {
        if (json.Length == 0) throw new CommandError("usage: restore JSON");
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // TryGetProperty throws on anything but an object, which would otherwise surface as an
        // internal error.
        if (root.ValueKind != JsonValueKind.Object) throw new CommandError("restore needs a JSON object");
        // "exps" is tested first, so an object holding both keys is read as a blast state. The new
        // board is built before SetBlast runs, so a state that fails to load leaves the old board
        // in place.
        if (root.TryGetProperty("exps", out _)) SetBlast(new BlastBoard(StateReader.Blast(root)));
        else if (root.TryGetProperty("vals", out _)) SetTap(new TapBoard(StateReader.Tap(root)));
        else throw new CommandError("a state needs \"exps\" (blast) or \"vals\" (tap)");
        WriteState(w);
    }

    void SetBlast(BlastBoard board)
    {
        blast = board;
        tapIsLatest = false;
    }

    void SetTap(TapBoard board)
    {
        tap = board;
        tapIsLatest = true;
    }

    /// <summary>
    /// Returns the board it was given, so a move that yields no result can be chained onto the
    /// call.
    /// </summary>
    BlastBoard BeginBlastMove(BlastBoard board)
    {
        blastEvents.Clear();
        blastLayouts.Reset(board);
        return board;
    }

    TapBoard BeginTapMove(TapBoard board)
    {
        tapEvents.Clear();
        tapLayouts.Reset(board);
        return board;
    }

    BlastBoard NeedBlast() => blast ?? throw new CommandError("no blast board: start one with blast, level or restore");

    TapBoard NeedTap() => tap ?? throw new CommandError("no tap board: start one with tapboard or restore");

    /// <summary>
    /// Either kind of board will do, since tapIsLatest then points to one that exists.
    /// </summary>
    void NeedAny()
    {
        if (blast == null && tap == null) throw new CommandError("no board: start one with blast, level, tapboard or restore");
    }

    /// <summary>
    /// Needs at least one board: callers have either just set one or called NeedAny.
    /// </summary>
    void WriteState(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("ok", true);
        if (tapIsLatest) TraceJson.TapState(w, tap!.ToState());
        else TraceJson.BlastState(w, blast!.ToState());
        w.WriteEndObject();
    }

    /// <summary>
    /// Uses up the tracker while printing, so it can run only once for each BeginBlastMove.
    /// </summary>
    void BlastReply(Utf8JsonWriter w, bool ok)
    {
        w.WriteStartObject();
        w.WriteBoolean("ok", ok);
        TraceJson.BlastEvents(w, blastEvents, blastLayouts);
        w.WriteEndObject();
    }

    void TapReply(Utf8JsonWriter w, bool ok)
    {
        w.WriteStartObject();
        w.WriteBoolean("ok", ok);
        TraceJson.TapEvents(w, tapEvents, tapLayouts);
        w.WriteEndObject();
    }

    static void Expect(string[] args, string usage)
    {
        // The usage text doubles as the argument count, one space per argument: "tapboard SIZE
        // SEED" wants two, "swap" none. A usage string must therefore use single spaces and no
        // spaces inside a name.
        int wanted = usage.Count(ch => ch == ' ');
        if (args.Length != wanted) throw new CommandError("usage: " + usage);
    }

    /// <summary>
    /// Accepts a leading sign, so -1 parses; whether a column, row or level in that range is valid
    /// is not decided here.
    /// </summary>
    static int ParseInt(string s, string name) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new CommandError($"{name} must be a 32-bit integer, not {Echo(s)}");

    /// <summary>
    /// Digits only, from 0 to 4294967295. Signs are refused, so "+1" and "-1" are both errors.
    /// </summary>
    static uint ParseUInt(string s, string name) =>
        uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out uint v)
            ? v
            : throw new CommandError($"{name} must be an unsigned 32-bit integer, not {Echo(s)}");

    /// <summary>
    /// A token of 40 characters is quoted whole; one of 41 becomes its first 40 and three dots.
    /// </summary>
    static string Echo(string s) => s.Length <= EchoLimit ? s : s[..EchoLimit] + "...";
}
