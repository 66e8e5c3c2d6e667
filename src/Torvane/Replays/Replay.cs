using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Torvane.Engine;

namespace Torvane.Replays;

/// <summary>
/// A run as a replay file keeps it: the board it was played on (the mode with its seed, or the level), every move
/// from the first to the last, and the result the rules gave. The same moves on the same board always give the same
/// game, so this is the whole run.
/// </summary>
public sealed class Replay
{
    public const string Format = "torvane-replay";
    public const int Version = 1;
    public const string Extension = ".torvane-replay";

    public ReplayMode Mode { get; init; }

    /// <summary>The board's seed (endless and tap runs; 0 for a level).</summary>
    public uint Seed { get; init; }

    /// <summary>The level's number (a level run; 0 otherwise).</summary>
    public int Level { get; init; }

    public IReadOnlyList<Move> Moves { get; init; } = [];

    public long Score { get; init; }

    /// <summary>The run was lost (blast) or ran out of moves (tap).</summary>
    public bool Over { get; init; }

    /// <summary>The level's goal was made (a level run).</summary>
    public bool Won { get; init; }

    /// <summary>When the run ended, UTC milliseconds since 1970; 0 when the file does not say.</summary>
    public long EndedUnixMs { get; init; }

    /// <summary>The version of the game that played it, when the file says.</summary>
    public string Game { get; init; } = "";

    /// <summary>The board's code ("E-42", "T5-7"); null for a level.</summary>
    public string? Code => BoardCode.For(Mode, Seed);

    /// <summary>The run's first board, as the game makes it.</summary>
    public RulesRun NewBoard() => RulesRun.Start(Mode, Seed, Level);

    static readonly JsonWriterOptions WriteOptions = new() { Indented = false };

    /// <summary>
    /// The file's text, UTF-8 JSON on one line: <c>format</c>, <c>version</c>, <c>mode</c>, <c>seed</c> or
    /// <c>level</c>, <c>moves</c>, <c>score</c>, <c>over</c>, for a level <c>won</c>, then <c>date</c> and <c>game</c>.
    /// </summary>
    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + Moves.Count * 12);
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("mode", Mode.Name());
            if (Mode == ReplayMode.Level) w.WriteNumber("level", Level);
            else w.WriteNumber("seed", Seed);
            w.WriteStartArray("moves");
            foreach (Move m in Moves) w.WriteStringValue(m.ToString());
            w.WriteEndArray();
            w.WriteNumber("score", Score);
            w.WriteBoolean("over", Over);
            if (Mode == ReplayMode.Level) w.WriteBoolean("won", Won);
            if (EndedUnixMs > 0)
                w.WriteString("date", DateTimeOffset.FromUnixTimeMilliseconds(EndedUnixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            if (Game.Length > 0) w.WriteString("game", Game);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>
/// Reading replay files, which come from outside (dropped on the window, named on the command line, sent by a
/// friend): at most <see cref="MaxBytes"/>, UTF-8 JSON of this format and version, a known mode, every move in the
/// vocabulary and possible on that board at that point, and the result the file states equal to the one the rules
/// give. Anything else is refused with one line that says what is wrong (and which move).
/// </summary>
public static class ReplayFile
{
    /// <summary>Largest file read: 1 MB.</summary>
    public const int MaxBytes = 1 << 20;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>The line the game shows (and prints) when it refuses a file: "Cannot play NAME: REASON".</summary>
    public static string Refusal(string path, string reason) => OneLine("Cannot play " + Path.GetFileName(path) + ": " + reason);

    /// <summary>Reads and checks the file at <paramref name="path"/>; false with the reason when it cannot be played.</summary>
    public static bool TryLoad(string path, out Replay? replay, out string reason)
    {
        if (TryRead(path, out replay, out reason) && TryVerify(replay!, out _, out reason)) return true;
        replay = null;
        return false;
    }

    /// <summary>Reads the file at <paramref name="path"/> strictly, without playing its moves (enough to know its board).</summary>
    public static bool TryRead(string path, out Replay? replay, out string reason)
    {
        replay = null;
        return TryReadBytes(path, out byte[]? bytes, out reason) && TryParse(bytes!, out replay, out reason);
    }

    /// <summary>The file's bytes when it is a regular file of at most <see cref="MaxBytes"/>.</summary>
    static bool TryReadBytes(string path, out byte[]? bytes, out string reason)
    {
        bytes = null;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
            reason = bytes == null ? "there is no such file" : "";
            return bytes != null;
        }
        catch (UnusableFileException e)
        {
            reason = e.Kind switch
            {
                UnusableFile.Folder => "it is a folder, not a replay file",
                UnusableFile.TooLarge => "the file is over 1 MB",
                _ => "the file is empty or not a regular file",
            };
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = "cannot read the file (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Reads a file's bytes as a replay, strictly; the moves are not yet checked against the rules.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out Replay? replay, out string reason)
    {
        replay = null;
        if (utf8.Length > MaxBytes)
        {
            reason = "the file is over 1 MB";
            return false;
        }
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[3..];
        try
        {
            StrictUtf8.GetCharCount(utf8);
        }
        catch (DecoderFallbackException)
        {
            reason = "not a replay (the file is not UTF-8 text)";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8.ToArray(), ReadOptions);
        }
        catch (JsonException e)
        {
            reason = "not a replay (" + e.Message + ")";
            return false;
        }
        using (doc)
        {
            return TryRead(doc.RootElement, out replay, out reason);
        }
    }

    static bool TryRead(JsonElement root, out Replay? replay, out string reason)
    {
        replay = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = "not a replay (the file holds no JSON object)";
            return false;
        }
        if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != Replay.Format)
        {
            reason = "not a replay (\"format\" is not \"" + Replay.Format + "\")";
            return false;
        }
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt64(out long v))
        {
            reason = "\"version\" is missing or not a whole number";
            return false;
        }
        if (v != Replay.Version)
        {
            reason = "version " + v.ToString(CultureInfo.InvariantCulture) + " is not one this game reads (it reads version 1)";
            return false;
        }
        if (!root.TryGetProperty("mode", out JsonElement modeText) || modeText.ValueKind != JsonValueKind.String)
        {
            reason = "\"mode\" is missing or not a text";
            return false;
        }
        if (!ReplayModes.TryParse(modeText.GetString(), out ReplayMode mode))
        {
            reason = "unknown mode \"" + Echo(modeText.GetString() ?? "") + "\" (the modes are " + ReplayModes.Known + ")";
            return false;
        }
        uint seed = 0;
        int level = 0;
        if (mode == ReplayMode.Level)
        {
            if (!root.TryGetProperty("level", out JsonElement l) || l.ValueKind != JsonValueKind.Number
                || !l.TryGetInt32(out level) || level is < 1 or > Meta.LevelProgress.MaxLevel)
            {
                reason = "\"level\" must be a level number from 1 to " + Meta.LevelProgress.MaxLevel.ToString(CultureInfo.InvariantCulture);
                return false;
            }
        }
        else if (!root.TryGetProperty("seed", out JsonElement s) || s.ValueKind != JsonValueKind.Number || !s.TryGetUInt32(out seed))
        {
            reason = "\"seed\" must be a whole number from 0 to 4294967295";
            return false;
        }
        if (!root.TryGetProperty("moves", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            reason = "\"moves\" must be a list of moves";
            return false;
        }
        var moves = new List<Move>(list.GetArrayLength());
        foreach (JsonElement item in list.EnumerateArray())
        {
            string number = MoveNumber(moves.Count);
            if (item.ValueKind != JsonValueKind.String)
            {
                reason = number + " is not a text";
                return false;
            }
            string text = item.GetString()!;
            if (!Move.TryParse(text, out Move m, out string why))
            {
                reason = number + " \"" + Echo(text) + "\" is " + why;
                return false;
            }
            if (m.OnBlast != mode.IsBlast())
            {
                reason = number + " \"" + text + "\" is not a move of " + (mode.IsBlast() ? "a blast" : "a tap") + " run";
                return false;
            }
            moves.Add(m);
        }
        if (!root.TryGetProperty("score", out JsonElement score) || score.ValueKind != JsonValueKind.Number
            || !score.TryGetInt64(out long points))
        {
            reason = "\"score\" must be a whole number";
            return false;
        }
        if (!TryBool(root, "over", out bool over))
        {
            reason = "\"over\" must be true or false";
            return false;
        }
        bool won = false;
        if (mode == ReplayMode.Level && root.TryGetProperty("won", out _) && !TryBool(root, "won", out won))
        {
            reason = "\"won\" must be true or false";
            return false;
        }
        replay = new Replay
        {
            Mode = mode,
            Seed = seed,
            Level = level,
            Moves = moves,
            Score = points,
            Over = over,
            Won = won,
            EndedUnixMs = root.TryGetProperty("date", out JsonElement date) && date.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(date.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset when)
                ? when.ToUnixTimeMilliseconds() : 0,
            Game = root.TryGetProperty("game", out JsonElement game) && game.ValueKind == JsonValueKind.String ? Echo(game.GetString()!) : "",
        };
        reason = "";
        return true;
    }

    static bool TryBool(JsonElement root, string name, out bool value)
    {
        value = false;
        if (!root.TryGetProperty(name, out JsonElement e)) return false;
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = e.GetBoolean();
        return true;
    }

    /// <summary>
    /// Plays the replay's moves on its board through the rules: false, naming the move, at the first move the game
    /// would not take there, or when the end differs from the result the file states. <paramref name="run"/> is the
    /// board as far as the moves got.
    /// </summary>
    public static bool TryVerify(Replay replay, out RulesRun run, out string reason)
    {
        run = replay.NewBoard();
        for (int i = 0; i < replay.Moves.Count; i++)
        {
            Move m = replay.Moves[i];
            if (!run.Apply(m))
            {
                reason = MoveNumber(i) + " \"" + m + "\" is not possible on this board at that point";
                return false;
            }
        }
        bool wonDiffers = replay.Mode == ReplayMode.Level && replay.Won != run.Won;
        if (run.Score != replay.Score || run.Over != replay.Over || wonDiffers)
        {
            reason = "the result differs from the rules' (the file says " + Result(replay.Score, replay.Over, replay.Won, replay.Mode)
                + ", the moves give " + Result(run.Score, run.Over, run.Won, replay.Mode) + ")";
            return false;
        }
        reason = "";
        return true;
    }

    static string Result(long score, bool over, bool won, ReplayMode mode) =>
        "score " + score.ToString("#,0", CultureInfo.InvariantCulture) + (over ? ", over" : ", not over")
        + (mode == ReplayMode.Level ? won ? ", won" : ", not won" : "");

    /// <summary>"move 7": moves are counted from 1 as a player counts them.</summary>
    static string MoveNumber(int index) => "move " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A text from the file as a message may show it: on one line, printable, short.</summary>
    static string Echo(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 41));
        foreach (char c in s)
        {
            if (sb.Length == 40)
            {
                sb.Append("...");
                break;
            }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
