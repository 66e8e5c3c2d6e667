using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Torvane.Replays;

namespace Torvane.Sim;

/// <summary>
/// <c>torvane-sim replay FILE</c>: reads a replay file as the game does, plays its moves through the rules and prints
/// the final board as <c>state</c> does, with the number of moves. Exit 0 when the file is whole and its result
/// matches; otherwise 1 with the game's own one-line refusal on standard error.
/// </summary>
public static class ReplayCommand
{
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        // Read, then played once through the rules: the board as far as the moves got is the one printed.
        if (!ReplayFile.TryRead(path, out Replay? replay, out string reason) || !ReplayFile.TryVerify(replay!, out RulesRun run, out reason))
        {
            errors.WriteLine(ReplayFile.Refusal(path, reason));
            return 1;
        }
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", true);
            w.WriteNumber("moves", replay!.Moves.Count);
            if (run.Blast != null) TraceJson.BlastState(w, run.Blast.ToState());
            else TraceJson.TapState(w, run.Tap!.ToState());
            w.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
        return 0;
    }
}
