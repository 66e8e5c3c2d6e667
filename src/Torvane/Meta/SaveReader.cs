using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Torvane.Core;

namespace Torvane.Meta;

/// <summary>
/// Reads a record text member by member, so that one damaged member costs only itself. A member that cannot be read
/// as its type, or whose number does not fit it, keeps the default of a new record. A run snapshot with anything
/// damaged in it is dropped whole: patched with defaults it would no longer be the run that was saved. A damaged
/// element of a list of records or keys is dropped, the others kept; a damaged element of a list indexed by position
/// takes its default, so that the others keep their places. Keys are matched by exact name, unknown keys are
/// ignored and JSON null stands for the default, as with the serializer that writes the file (<see cref="SaveJson"/>).
/// </summary>
internal static class SaveReader
{
    /// <summary>One damaged part: its name in the record ("coins", "pendingPurchases[1]") and what became of it.</summary>
    public readonly record struct Damage(string Name, string Outcome);

    /// <summary>The record in <paramref name="json"/> and its damage, each part once; null when the text is no JSON object.</summary>
    public static SaveData? Read(string json, out IReadOnlyList<Damage> damage, out string error)
    {
        damage = [];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: a text holding half of a surrogate pair cannot even be handed to the reader.
            error = e.Message;
            return null;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the text holds " + (root.ValueKind == JsonValueKind.Null ? "null" : "a " + Kind(root)) + ", not a record";
                return null;
            }
            error = "";
            var reader = new Reader("");
            SaveData d = reader.Fill(root, new SaveData(), Record);
            damage = reader.Found("takes its default").DistinctBy(f => f.Name, StringComparer.Ordinal).ToList();
            return d;
        }
    }

    /// <summary>
    /// What can be read of a record text that is no valid JSON (a stray token, a cut-off end): every member before
    /// the damage, and every member after it that reads on its own, each then read as <see cref="Read"/> reads it; the
    /// others take their defaults. Null when no member of the record reads at all.
    /// </summary>
    public static SaveData? Salvage(string json, out IReadOnlyList<Damage> damage, out int recovered)
    {
        damage = [];
        recovered = 0;
        byte[] text;
        try
        {
            text = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            // Half of a surrogate pair written raw: each such character stands in for one that is no text.
            text = Encoding.UTF8.GetBytes(json);
        }
        var members = new List<(int Order, byte[] Name, ReadOnlyMemory<byte> Value)>();
        int damagedAt = Leading(text, members, out string error);
        Resync(text, damagedAt, members);
        if (members.Count == 0) return null;
        var rebuilt = new List<byte>(text.Length + 2) { (byte)'{' };
        foreach (var (_, name, value) in members)
        {
            if (rebuilt.Count > 1) rebuilt.Add((byte)',');
            rebuilt.AddRange(name);
            rebuilt.Add((byte)':');
            rebuilt.AddRange(value.ToArray());
        }
        rebuilt.Add((byte)'}');
        SaveData? d = Read(Encoding.UTF8.GetString(rebuilt.ToArray()), out IReadOnlyList<Damage> inner, out _);
        if (d == null) return null;
        recovered = members.Count;
        damage = [new Damage("the record", "no valid JSON from byte " + damagedAt.ToString(CultureInfo.InvariantCulture) + " (" + error
            + "): " + members.Count.ToString(CultureInfo.InvariantCulture) + " member(s) read, the others take their defaults"), .. inner];
        return d;
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Where each member of the record stands in the file, so that a member read after the damage comes later.</summary>
    static Dictionary<string, int> Order => order ??= Record.Keys.Select((k, i) => (k, i)).ToDictionary(x => x.k, x => x.i, StringComparer.Ordinal);

    static Dictionary<string, int>? order;

    /// <summary>The members read whole from the start, up to the first that does not read; returns where that one starts.</summary>
    static int Leading(byte[] text, List<(int Order, byte[] Name, ReadOnlyMemory<byte> Value)> members, out string error)
    {
        var reader = new Utf8JsonReader(text, isFinalBlock: true, default);
        int start = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the text holds no object");
            start = (int)reader.BytesConsumed;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int nameAt = (int)reader.TokenStartIndex;
                int nameEnd = nameAt + reader.ValueSpan.Length + 2;
                string name = reader.GetString()!;
                reader.Read();
                int valueAt = (int)reader.TokenStartIndex;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                int valueEnd = (int)reader.BytesConsumed;
                if (Order.TryGetValue(name, out int order))
                    members.Add((order, text[nameAt..nameEnd], text.AsMemory(valueAt, valueEnd - valueAt)));
                start = valueEnd;
            }
            error = "bytes after the end";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = e.Message;
        }
        return start;
    }

    /// <summary>
    /// After the damage: each known member of the record itself, later in the file than the last one read, whose
    /// value reads on its own. The scan keeps count of the nesting, so that a run's members ("coins", "merges") are
    /// not taken for the record's, and passes over a value read whole.
    /// </summary>
    static void Resync(byte[] text, int from, List<(int Order, byte[] Name, ReadOnlyMemory<byte> Value)> members)
    {
        int last = members.Count > 0 ? members[^1].Order : -1;
        int depth = 1;
        for (int i = from; i < text.Length; i++)
        {
            byte c = text[i];
            if (c == (byte)'"')
            {
                if (depth == 1 && KnownMember(text, i, last, out int order, out int nameEnd, out int valueAt, out int valueEnd))
                {
                    members.Add((order, text[i..nameEnd], text.AsMemory(valueAt, valueEnd - valueAt)));
                    last = order;
                    i = valueEnd - 1;
                    continue;
                }
                // Past the string: its text may hold anything.
                for (i++; i < text.Length && text[i] != (byte)'"'; i++)
                    if (text[i] == (byte)'\\') i++;
            }
            else if (c is (byte)'{' or (byte)'[') depth++;
            else if (c is (byte)'}' or (byte)']' && --depth == 0) return;
        }
    }

    /// <summary>A known member at <paramref name="at"/>, later than <paramref name="last"/>, whose value reads whole.</summary>
    static bool KnownMember(byte[] text, int at, int last, out int order, out int nameEnd, out int valueAt, out int valueEnd)
    {
        order = 0;
        valueAt = valueEnd = 0;
        if (!Token(text, at, out nameEnd, out string? name) || name == null || !Order.TryGetValue(name, out order) || order <= last)
            return false;
        int colon = nameEnd;
        while (colon < text.Length && text[colon] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') colon++;
        if (colon >= text.Length || text[colon] != (byte)':') return false;
        valueAt = colon + 1;
        return Token(text, valueAt, out valueEnd, out _) && EndsMember(text, valueEnd);
    }

    /// <summary>Whether only white space stands between <paramref name="at"/> and the next member or the record's end.</summary>
    static bool EndsMember(byte[] text, int at)
    {
        while (at < text.Length && text[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') at++;
        return at == text.Length || text[at] is (byte)',' or (byte)'}';
    }

    /// <summary>Reads one whole JSON value at <paramref name="at"/>: where it ends, and its text when it is a string.</summary>
    static bool Token(byte[] text, int at, out int end, out string? str)
    {
        end = at;
        str = null;
        try
        {
            var reader = new Utf8JsonReader(text.AsSpan(at), isFinalBlock: true, default);
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.String) str = reader.GetString();
            else if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            end = at + (int)reader.BytesConsumed;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "list",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        _ => "boolean",
    };

    delegate void Member<in T>(T target, JsonElement value, Reader r);

    delegate bool TryRead<T>(JsonElement e, out T value);

    // One entry per field of each stored type, under its JSON key (the field's name); the parts before the whole.

    static readonly Dictionary<string, Member<BlastState>> Blast = new(StringComparer.Ordinal)
    {
        ["exps"] = (s, e, r) => s.exps = r.Positional(e, s.exps, TryInt),
        ["coins"] = (s, e, r) => s.coins = r.Positional(e, s.coins, TryBool),
        ["kinds"] = (s, e, r) => s.kinds = r.Positional(e, s.kinds, TryInt),
        ["hps"] = (s, e, r) => s.hps = r.Positional(e, s.hps, TryInt),
        ["current"] = (s, e, r) => s.current = r.Int(e, s.current),
        ["next"] = (s, e, r) => s.next = r.Int(e, s.next),
        ["shots"] = (s, e, r) => s.shots = r.Int(e, s.shots),
        ["pressure"] = (s, e, r) => s.pressure = r.Int(e, s.pressure),
        ["drop"] = (s, e, r) => s.drop = r.Int(e, s.drop),
        ["maxExp"] = (s, e, r) => s.maxExp = r.Int(e, s.maxExp),
        ["minSpawn"] = (s, e, r) => s.minSpawn = r.Int(e, s.minSpawn),
        ["revives"] = (s, e, r) => s.revives = r.Int(e, s.revives),
        ["merges"] = (s, e, r) => s.merges = r.Int(e, s.merges),
        ["coinsEarned"] = (s, e, r) => s.coinsEarned = r.Int(e, s.coinsEarned),
        ["currentCoin"] = (s, e, r) => s.currentCoin = r.Bool(e, s.currentCoin),
        ["nextCoin"] = (s, e, r) => s.nextCoin = r.Bool(e, s.nextCoin),
        ["score"] = (s, e, r) => s.score = r.Long(e, s.score),
        ["rng"] = (s, e, r) => s.rng = r.UInt(e, s.rng),
        ["over"] = (s, e, r) => s.over = r.Bool(e, s.over),
        ["level"] = (s, e, r) => s.level = r.Int(e, s.level),
        ["targetExp"] = (s, e, r) => s.targetExp = r.Int(e, s.targetExp),
        ["pressureFixed"] = (s, e, r) => s.pressureFixed = r.Int(e, s.pressureFixed),
        ["stonesBroken"] = (s, e, r) => s.stonesBroken = r.Int(e, s.stonesBroken),
        ["won"] = (s, e, r) => s.won = r.Bool(e, s.won),
        ["crazyMeter"] = (s, e, r) => s.crazyMeter = r.Int(e, s.crazyMeter),
        ["crazyShots"] = (s, e, r) => s.crazyShots = r.Int(e, s.crazyShots),
    };

    static readonly Dictionary<string, Member<TapState>> Tap = new(StringComparer.Ordinal)
    {
        ["size"] = (s, e, r) => s.size = r.Int(e, s.size),
        ["moves"] = (s, e, r) => s.moves = r.Int(e, s.moves),
        ["maxVal"] = (s, e, r) => s.maxVal = r.Int(e, s.maxVal),
        ["taps"] = (s, e, r) => s.taps = r.Int(e, s.taps),
        ["merges"] = (s, e, r) => s.merges = r.Int(e, s.merges),
        ["vals"] = (s, e, r) => s.vals = r.Positional(e, s.vals, TryInt),
        ["score"] = (s, e, r) => s.score = r.Long(e, s.score),
        ["rng"] = (s, e, r) => s.rng = r.UInt(e, s.rng),
        ["over"] = (s, e, r) => s.over = r.Bool(e, s.over),
    };

    /// <summary>A reward's members as read, before they make the (immutable) reward.</summary>
    sealed class RewardDraft
    {
        public int itemId;
        public int amount;
    }

    static readonly Dictionary<string, Member<RewardDraft>> RewardParts = new(StringComparer.Ordinal)
    {
        ["itemId"] = (x, e, r) => x.itemId = r.Int(e, x.itemId),
        ["amount"] = (x, e, r) => x.amount = r.Int(e, x.amount),
    };

    static readonly Dictionary<string, Member<PendingPurchase>> Purchase = new(StringComparer.Ordinal)
    {
        ["clientPurchaseId"] = (p, e, r) => p.clientPurchaseId = r.Text(e, p.clientPurchaseId),
        ["accountId"] = (p, e, r) => p.accountId = r.Text(e, p.accountId),
        ["productId"] = (p, e, r) => p.productId = r.Text(e, p.productId),
        ["rewards"] = (p, e, r) => p.rewards = r.Records(e, p.rewards, RewardParts, x => new Reward(x.itemId, x.amount)),
        ["createdAtUnixMs"] = (p, e, r) => p.createdAtUnixMs = r.Long(e, p.createdAtUnixMs),
    };

    static readonly Dictionary<string, Member<PendingRedeem>> Redeem = new(StringComparer.Ordinal)
    {
        ["transactionKey"] = (p, e, r) => p.transactionKey = r.Text(e, p.transactionKey),
        ["accountId"] = (p, e, r) => p.accountId = r.Text(e, p.accountId),
        ["rewardJson"] = (p, e, r) => p.rewardJson = r.Text(e, p.rewardJson),
        ["createdAtUnixMs"] = (p, e, r) => p.createdAtUnixMs = r.Long(e, p.createdAtUnixMs),
    };

    static readonly Dictionary<string, Member<DailyResult>> Daily = new(StringComparer.Ordinal)
    {
        ["date"] = (x, e, r) => x.date = r.Text(e, x.date),
        ["score"] = (x, e, r) => x.score = r.Long(e, x.score),
    };

    static readonly Dictionary<string, Member<UnsyncedGrant>> Grant = new(StringComparer.Ordinal)
    {
        ["transactionKey"] = (g, e, r) => g.transactionKey = r.Text(e, g.transactionKey),
        ["rewards"] = (g, e, r) => g.rewards = r.Records(e, g.rewards, RewardParts, x => new Reward(x.itemId, x.amount)),
    };

    static readonly Dictionary<string, Member<SaveData>> Record = new(StringComparer.Ordinal)
    {
        ["version"] = (d, e, r) => d.version = r.Int(e, d.version),
        ["updatedAtUnixMs"] = (d, e, r) => d.updatedAtUnixMs = r.Long(e, d.updatedAtUnixMs),
        ["coins"] = (d, e, r) => d.coins = r.Int(e, d.coins),
        ["hammers"] = (d, e, r) => d.hammers = r.Int(e, d.hammers),
        ["bombs"] = (d, e, r) => d.bombs = r.Int(e, d.bombs),
        ["level"] = (d, e, r) => d.level = r.Int(e, d.level),
        ["xp"] = (d, e, r) => d.xp = r.Long(e, d.xp),
        ["bestBlast"] = (d, e, r) => d.bestBlast = r.Long(e, d.bestBlast),
        ["bestBlastExp"] = (d, e, r) => d.bestBlastExp = r.Int(e, d.bestBlastExp),
        ["bestTap5"] = (d, e, r) => d.bestTap5 = r.Long(e, d.bestTap5),
        ["bestTap6"] = (d, e, r) => d.bestTap6 = r.Long(e, d.bestTap6),
        ["gamesPlayed"] = (d, e, r) => d.gamesPlayed = r.Int(e, d.gamesPlayed),
        ["levelReached"] = (d, e, r) => d.levelReached = r.Int(e, d.levelReached),
        ["levelStars"] = (d, e, r) => d.levelStars = r.Positional(e, d.levelStars.ToArray(), TryInt).ToList(),
        ["hasLevelRun"] = (d, e, r) => d.hasLevelRun = r.Bool(e, d.hasLevelRun),
        ["levelRun"] = (d, e, r) => d.levelRun = r.Run(e, d.levelRun, Blast),
        ["hasBlastRun"] = (d, e, r) => d.hasBlastRun = r.Bool(e, d.hasBlastRun),
        ["blastRun"] = (d, e, r) => d.blastRun = r.Run(e, d.blastRun, Blast),
        ["hasTapRun5"] = (d, e, r) => d.hasTapRun5 = r.Bool(e, d.hasTapRun5),
        ["tapRun5"] = (d, e, r) => d.tapRun5 = r.Run(e, d.tapRun5, Tap),
        ["hasTapRun6"] = (d, e, r) => d.hasTapRun6 = r.Bool(e, d.hasTapRun6),
        ["tapRun6"] = (d, e, r) => d.tapRun6 = r.Run(e, d.tapRun6, Tap),
        ["tutorialBlastDone"] = (d, e, r) => d.tutorialBlastDone = r.Bool(e, d.tutorialBlastDone),
        ["tutorialTapDone"] = (d, e, r) => d.tutorialTapDone = r.Bool(e, d.tutorialTapDone),
        ["howToPlaySeen"] = (d, e, r) => d.howToPlaySeen = r.Bool(e, d.howToPlaySeen),
        ["dailyDate"] = (d, e, r) => d.dailyDate = r.Text(e, d.dailyDate),
        ["dailyProgress"] = (d, e, r) => d.dailyProgress = r.Positional(e, d.dailyProgress, TryInt),
        ["dailyClaimed"] = (d, e, r) => d.dailyClaimed = r.Positional(e, d.dailyClaimed, TryBool),
        ["soundOn"] = (d, e, r) => d.soundOn = r.Bool(e, d.soundOn),
        ["musicOn"] = (d, e, r) => d.musicOn = r.Bool(e, d.musicOn),
        ["vibrateOn"] = (d, e, r) => d.vibrateOn = r.Bool(e, d.vibrateOn),
        ["musicVolume"] = (d, e, r) => d.musicVolume = r.Int(e, d.musicVolume),
        ["soundVolume"] = (d, e, r) => d.soundVolume = r.Int(e, d.soundVolume),
        ["grantedTransactions"] = (d, e, r) => d.grantedTransactions = r.Keys(e, d.grantedTransactions),
        ["pendingPurchases"] = (d, e, r) => d.pendingPurchases = r.Records(e, d.pendingPurchases, Purchase),
        ["pendingRedeems"] = (d, e, r) => d.pendingRedeems = r.Records(e, d.pendingRedeems, Redeem),
        ["hasDailyRun"] = (d, e, r) => d.hasDailyRun = r.Bool(e, d.hasDailyRun),
        ["dailyRun"] = (d, e, r) => d.dailyRun = r.Run(e, d.dailyRun, Blast),
        ["dailyRunDate"] = (d, e, r) => d.dailyRunDate = r.Text(e, d.dailyRunDate),
        ["dailyRunPractice"] = (d, e, r) => d.dailyRunPractice = r.Bool(e, d.dailyRunPractice),
        ["hasDailyTapRun"] = (d, e, r) => d.hasDailyTapRun = r.Bool(e, d.hasDailyTapRun),
        ["dailyTapRun"] = (d, e, r) => d.dailyTapRun = r.Run(e, d.dailyTapRun, Tap),
        ["dailyTapRunDate"] = (d, e, r) => d.dailyTapRunDate = r.Text(e, d.dailyTapRunDate),
        ["dailyTapRunPractice"] = (d, e, r) => d.dailyTapRunPractice = r.Bool(e, d.dailyTapRunPractice),
        ["dailyResults"] = (d, e, r) => d.dailyResults = r.Records(e, d.dailyResults, Daily),
        ["dailyTapResults"] = (d, e, r) => d.dailyTapResults = r.Records(e, d.dailyTapResults, Daily),
        ["bestDaily"] = (d, e, r) => d.bestDaily = r.Long(e, d.bestDaily),
        ["bestDailyTap"] = (d, e, r) => d.bestDailyTap = r.Long(e, d.bestDailyTap),
        ["dailyStreak"] = (d, e, r) => d.dailyStreak = r.Int(e, d.dailyStreak),
        ["dailyStreakDate"] = (d, e, r) => d.dailyStreakDate = r.Text(e, d.dailyStreakDate),
        ["bestDailyStreak"] = (d, e, r) => d.bestDailyStreak = r.Int(e, d.bestDailyStreak),
        ["merges"] = (d, e, r) => d.merges = r.Long(e, d.merges),
        ["longestChain"] = (d, e, r) => d.longestChain = r.Int(e, d.longestChain),
        ["highestBlock"] = (d, e, r) => d.highestBlock = r.Int(e, d.highestBlock),
        ["playSeconds"] = (d, e, r) => d.playSeconds = r.Long(e, d.playSeconds),
        ["endlessScores"] = (d, e, r) => d.endlessScores = r.Positional(e, d.endlessScores.ToArray(), TryLong).ToList(),
        ["tap5Scores"] = (d, e, r) => d.tap5Scores = r.Positional(e, d.tap5Scores.ToArray(), TryLong).ToList(),
        ["tap6Scores"] = (d, e, r) => d.tap6Scores = r.Positional(e, d.tap6Scores.ToArray(), TryLong).ToList(),
        ["dailyScores"] = (d, e, r) => d.dailyScores = r.Positional(e, d.dailyScores.ToArray(), TryLong).ToList(),
        ["dailyTapScores"] = (d, e, r) => d.dailyTapScores = r.Positional(e, d.dailyTapScores.ToArray(), TryLong).ToList(),
        ["blockCounts"] = (d, e, r) => d.blockCounts = r.Positional(e, d.blockCounts.ToArray(), TryInt).ToList(),
        ["unsyncedGrants"] = (d, e, r) => d.unsyncedGrants = r.Records(e, d.unsyncedGrants, Grant),
    };

    static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    static bool TryLong(JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    static bool TryUInt(JsonElement e, out uint value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out value);
    }

    // A string escape may name half of a surrogate pair, which is no text: the reader refuses to decode it.
    static bool TryText(JsonElement e, out string value)
    {
        try
        {
            value = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            value = "";
            return false;
        }
    }

    static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    static bool TryBool(JsonElement e, out bool value)
    {
        value = e.ValueKind == JsonValueKind.True;
        return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>
    /// Reads the members of one object, noting in order the members of this object that could not be read (outcome
    /// null: the caller decides what becomes of them) and damage further down that was already dealt with (full
    /// names, with their outcome).
    /// </summary>
    sealed class Reader(string path)
    {
        readonly List<(string Name, string? Outcome)> found = new();
        string member = "";

        /// <summary>Everything found, the members of this object that could not be read with <paramref name="ownOutcome"/>.</summary>
        public IEnumerable<Damage> Found(string ownOutcome) =>
            found.Select(f => f.Outcome == null ? new Damage(path + f.Name, ownOutcome) : new Damage(f.Name, f.Outcome));

        IEnumerable<string> Own => found.Where(f => f.Outcome == null).Select(f => f.Name).Distinct(StringComparer.Ordinal);

        bool Damaged => found.Exists(f => f.Outcome == null);

        public T Fill<T>(JsonElement obj, T target, Dictionary<string, Member<T>> members)
        {
            foreach (JsonProperty p in obj.EnumerateObject())
            {
                if (!TryName(p, out string name))
                {
                    // No key of ours is spelled that way; the member is unknown, but the file is damaged.
                    Dealt("(a member name that is no text)", "ignored");
                    continue;
                }
                if (!members.TryGetValue(name, out Member<T>? read)) continue;
                member = name;
                read(target, p.Value, this);
            }
            return target;
        }

        T Fail<T>(T fallback, int element = -1)
        {
            found.Add((element < 0 ? member : Element(member, element), null));
            return fallback;
        }

        void Dealt(string name, string outcome) => found.Add((path + name, outcome));

        static string Element(string name, int index) => name + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

        public int Int(JsonElement e, int fallback) => TryInt(e, out int v) ? v : Fail(fallback);

        public long Long(JsonElement e, long fallback) => TryLong(e, out long v) ? v : Fail(fallback);

        public uint UInt(JsonElement e, uint fallback) => TryUInt(e, out uint v) ? v : Fail(fallback);

        public bool Bool(JsonElement e, bool fallback) => TryBool(e, out bool v) ? v : Fail(fallback);

        public string Text(JsonElement e, string fallback) => e.ValueKind switch
        {
            JsonValueKind.String => TryText(e, out string text) ? text : Fail(fallback),
            JsonValueKind.Null => fallback,
            _ => Fail(fallback),
        };

        /// <summary>A list indexed by position: a damaged element takes its type's default.</summary>
        [return: NotNullIfNotNull(nameof(fallback))]
        public T[]? Positional<T>(JsonElement e, T[]? fallback, TryRead<T> read)
        {
            if (e.ValueKind == JsonValueKind.Null) return fallback;
            if (e.ValueKind != JsonValueKind.Array) return Fail(fallback);
            var values = new T[e.GetArrayLength()];
            int i = 0;
            foreach (JsonElement x in e.EnumerateArray())
            {
                if (!read(x, out values[i]))
                {
                    values[i] = default!;
                    Fail(0, i);
                }
                i++;
            }
            return values;
        }

        /// <summary>A list of keys: a damaged element is dropped.</summary>
        public List<string> Keys(JsonElement e, List<string> fallback)
        {
            if (e.ValueKind == JsonValueKind.Null) return fallback;
            if (e.ValueKind != JsonValueKind.Array) return Fail(fallback);
            var keys = new List<string>();
            int i = 0;
            foreach (JsonElement x in e.EnumerateArray())
            {
                if (x.ValueKind == JsonValueKind.String && TryText(x, out string key)) keys.Add(key);
                else if (x.ValueKind != JsonValueKind.Null) Dealt(Element(member, i), "dropped");
                i++;
            }
            return keys;
        }

        /// <summary>A list of records: an element that is no object, or one with a member that cannot be read, is dropped.</summary>
        public List<T> Records<T>(JsonElement e, List<T> fallback, Dictionary<string, Member<T>> members) where T : new() =>
            Records<T, T>(e, fallback, members, static x => x);

        public List<T> Records<TDraft, T>(JsonElement e, List<T> fallback, Dictionary<string, Member<TDraft>> members,
            Func<TDraft, T> make) where TDraft : new()
        {
            if (e.ValueKind == JsonValueKind.Null) return fallback;
            if (e.ValueKind != JsonValueKind.Array) return Fail(fallback);
            var records = new List<T>();
            int i = 0;
            foreach (JsonElement x in e.EnumerateArray())
            {
                string name = Element(member, i++);
                if (x.ValueKind == JsonValueKind.Null) continue;
                if (x.ValueKind != JsonValueKind.Object)
                {
                    Dealt(name, "dropped");
                    continue;
                }
                var inner = new Reader(path + name + ".");
                TDraft draft = inner.Fill(x, new TDraft(), members);
                if (inner.Damaged)
                {
                    Dealt(name, "dropped (" + string.Join(", ", inner.Own) + ")");
                    continue;
                }
                records.Add(make(draft));
                found.AddRange(inner.found);
            }
            return records;
        }

        /// <summary>A run snapshot: dropped whole when anything in it cannot be read.</summary>
        public T? Run<T>(JsonElement e, T? fallback, Dictionary<string, Member<T>> members) where T : class, new()
        {
            if (e.ValueKind == JsonValueKind.Null) return fallback;
            if (e.ValueKind != JsonValueKind.Object) return Fail(fallback);
            var inner = new Reader(path + member + ".");
            T run = inner.Fill(e, new T(), members);
            if (!inner.Damaged)
            {
                found.AddRange(inner.found);
                return run;
            }
            Dealt(member, "the run is dropped (" + string.Join(", ", inner.Own) + ")");
            return null;
        }
    }
}
