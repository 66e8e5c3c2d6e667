/*
 * Checks what loading makes of a save record that is damaged, tampered with, cut short or replaced
 * by something else on disk. Most tests write a main file, and often a backup whose 5 coins tell
 * it from the main file, then call LoadFresh and compare the loaded data, the logged warnings and
 * the ".unreadable" copies. The table tests start from one full record, Good, change a single
 * place in it and expect the members not named in the row to load as they stand in Good. The last
 * tests set or normalise a SaveData in memory and check that sums, counters and levels stop at
 * their limits.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Torvane.Engine;
using Torvane.Game;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>
/// Player records that were damaged or tampered with: what each one keeps, what is logged, which copies are kept for
/// recovery by hand, and files in the record's place that are no record at all.
/// </summary>
public partial class DamagedRecordTests : MetaTest
{
    // The clock of MetaTest, written as the copies' names carry it.
    const string Stamp = "20240309-120000";

    /// <summary>
    /// P1 has two rewards, so a row can damage the second and show that the purchase survives with
    /// the first, as P1FirstReward.
    /// </summary>
    const string P1 = """{"clientPurchaseId":"p1","accountId":"ann","productId":"coins_small","rewards":[{"itemId":1,"amount":50},{"itemId":100,"amount":1}],"createdAtUnixMs":1710000000001}""";
    const string P1FirstReward = """{"clientPurchaseId":"p1","accountId":"ann","productId":"coins_small","rewards":[{"itemId":1,"amount":50}],"createdAtUnixMs":1710000000001}""";
    const string P2 = """{"clientPurchaseId":"p2","accountId":"ann","productId":"coins_big","rewards":[],"createdAtUnixMs":1710000000002}""";
    /// <summary>
    /// The rewardJson member is itself a string holding JSON text, hence the escaped quotes; its
    /// content is compared as a string.
    /// </summary>
    const string R1 = """{"transactionKey":"r1","accountId":"ann","rewardJson":"{\"1\":5}","createdAtUnixMs":1710000000003}""";
    const string R2 = """{"transactionKey":"r2","accountId":"bob","rewardJson":"[]","createdAtUnixMs":1710000000004}""";
    const string G1 = """{"transactionKey":"t2","rewards":[{"itemId":1,"amount":50}]}""";
    /// <summary>
    /// Good holds this snapshot three times, as levelRun, blastRun and dailyRun. A text search for
    /// something inside it therefore finds the levelRun copy first, which the "a broken run" row
    /// relies on.
    /// </summary>
    const string BlastRun = """{"exps":[3,1,0,0,0,0,0,0,2],"coins":[false,true],"kinds":[1,0],"hps":[2,0],"current":2,"next":3,"shots":7,"pressure":1,"drop":1,"maxExp":3,"minSpawn":1,"revives":1,"merges":2,"coinsEarned":4,"currentCoin":true,"nextCoin":true,"score":77,"rng":99,"over":true,"level":2,"targetExp":7,"pressureFixed":1,"stonesBroken":3,"won":true,"crazyMeter":5,"crazyShots":2}""";
    /// <summary>
    /// The 25 values fill the 5 x 5 board. The rng of 4000000000 is above int.MaxValue, so a reader
    /// that took it as a signed 32-bit number would fail the undamaged row; the row that sets it to
    /// -1 expects the run to be dropped.
    /// </summary>
    const string TapRun = """{"size":5,"moves":4,"maxVal":6,"taps":9,"merges":3,"vals":[1,2,3,4,5,1,2,3,4,5,1,2,3,4,5,1,2,3,4,5,1,2,3,4,5],"score":55,"rng":4000000000,"over":true}""";
    const string TapRun6 = """{"size":6,"moves":1,"maxVal":2,"taps":3,"merges":4,"vals":[1,2],"score":5,"rng":6,"over":true}""";

    /// <summary>A whole record in which every member differs from a fresh one where it can.</summary>
    const string Good = """{"version":1,"updatedAtUnixMs":1710000000000,"coins":1234,"hammers":5,"bombs":6,"level":4,"xp":100,"bestBlast":9000,"bestBlastExp":11,"bestTap5":400,"bestTap6":500,"gamesPlayed":12,"levelReached":3,"levelStars":[3,2],"hasLevelRun":true,"levelRun":""" + BlastRun + ""","hasBlastRun":true,"blastRun":"""
        + BlastRun + ""","hasTapRun5":true,"tapRun5":""" + TapRun
        + ""","hasTapRun6":true,"tapRun6":""" + TapRun6
        + ""","tutorialBlastDone":true,"tutorialTapDone":true,"howToPlaySeen":true,"dailyDate":"2024-03-09","dailyProgress":[4,1,0],"dailyClaimed":[false,true,false],"soundOn":false,"musicOn":false,"vibrateOn":false,"musicVolume":40,"soundVolume":70,"grantedTransactions":["t1","t2"],"pendingPurchases":["""
        + P1 + "," + P2 + """],"pendingRedeems":[""" + R1 + "," + R2 + """],"hasDailyRun":true,"dailyRun":""" + BlastRun
        + ""","dailyRunDate":"2024-03-08","dailyRunPractice":true,"hasDailyTapRun":true,"dailyTapRun":""" + TapRun
        + ""","dailyTapRunDate":"2024-03-09","dailyTapRunPractice":true,"dailyResults":[""" + D1 + "," + D2
        + """],"dailyTapResults":[""" + D2 + """],"bestDaily":800,"bestDailyTap":600,"dailyStreak":2,"dailyStreakDate":"2024-03-08","bestDailyStreak":4,"merges":321,"longestChain":6,"highestBlock":11,"playSeconds":3725,"endlessScores":[10,900],"tap5Scores":[40],"tap6Scores":[50,5],"dailyScores":[700,800],"dailyTapScores":[600],"blockCounts":[0,0,0,0,0,0,1,2],"unsyncedGrants":[""" + G1 + "]}";
    /// <summary>
    /// D1 is the earlier date. The dailyResults row writes D2 before D1 and expects D1 first, so
    /// the loader has to sort by date.
    /// </summary>
    const string D1 = """{"date":"2024-03-07","score":700}""";
    const string D2 = """{"date":"2024-03-08","score":800}""";

    /// <summary>
    /// Dropping a run must change both members: a flag left true beside a null snapshot would
    /// announce a run that is not there.
    /// </summary>
    const string NoBlastRun = """{"hasBlastRun":false,"blastRun":null}""";

    /// <summary>
    /// This guards the tables below: a member that held its default in Good would look the same
    /// whether it was read or ignored. When a stored type gains a member, Good has to gain it too,
    /// with a value other than the default.
    /// </summary>
    [Fact]
    public void The_whole_record_sets_every_member_of_every_stored_type_to_something_else_than_its_default()
    {
        // So that the undamaged row of the table shows that the reader reads every member there is.
        var fields = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        JsonObject good = JsonNode.Parse(Good)!.AsObject();
        // Compares one stored object with a newly made one of its type: the same member names in
        // the same order, and a different value for each member but the version.
        void Check(JsonObject stored, object fresh)
        {
            // IncludeFields is needed because the serializer skips public fields by default.
            JsonObject defaults = System.Text.Json.JsonSerializer.SerializeToNode(fresh, fresh.GetType(), fields)!.AsObject();
            // Select keeps the order, so a member that is missing, added or moved in Good fails
            // here before any value is compared.
            Assert.Equal(defaults.Select(m => m.Key), stored.Select(m => m.Key));
            // The version is the one member every record holds alike.
            foreach (var (key, value) in defaults.Where(m => m.Key != "version"))
                Assert.False(JsonNode.DeepEquals(value, stored[key]), fresh.GetType().Name + "." + key + " holds its default");
        }
        Check(good, new SaveData());
        foreach (string run in new[] { "levelRun", "blastRun" }) Check(good[run]!.AsObject(), new Torvane.Core.BlastState());
        foreach (string run in new[] { "tapRun5", "tapRun6" }) Check(good[run]!.AsObject(), new Torvane.Core.TapState());
        // P1 rather than P2 is checked, because P2 has an empty reward list and so offers no
        // Reward to check on the next line.
        Check(good["pendingPurchases"]![0]!.AsObject(), new PendingPurchase());
        Check(good["pendingPurchases"]![0]!["rewards"]![0]!.AsObject(), new Reward());
        // Both redeems are checked, so neither R1 nor R2 may hold a default value in any member.
        foreach (JsonNode? redeem in good["pendingRedeems"]!.AsArray()) Check(redeem!.AsObject(), new PendingRedeem());
        Check(good["dailyResults"]![0]!.AsObject(), new DailyResult());
        Check(good["unsyncedGrants"]![0]!.AsObject(), new UnsyncedGrant());
    }

    /// <summary>
    /// One member of <see cref="Good"/> replaced (path, new JSON value); the members that then load differently
    /// (all others load as in <see cref="Good"/>); the damaged names logged, each once (a copy of the file is kept
    /// exactly when one is).
    /// </summary>
    public static TheoryData<string, string, string, string> DamagedFiles => new()
    {
        { "", "", "{}", "" },
        // A member that cannot be read as its type takes the default of a new record.
        { "coins", "\"abc\"", """{"coins":300}""", "coins" },
        { "coins", "1e30", """{"coins":300}""", "coins" },
        { "coins", "2147483648", """{"coins":300}""", "coins" },
        { "coins", "null", """{"coins":300}""", "coins" },
        { "hammers", "2.5", """{"hammers":1}""", "hammers" },
        { "xp", "\"lots\"", """{"xp":0}""", "xp" },
        { "updatedAtUnixMs", "1e300", """{"updatedAtUnixMs":0}""", "updatedAtUnixMs" },
        { "version", "[1]", "{}", "version" },
        { "soundOn", "\"no\"", """{"soundOn":true}""", "soundOn" },
        { "tutorialTapDone", "1", """{"tutorialTapDone":false}""", "tutorialTapDone" },
        { "dailyDate", "20240309", """{"dailyDate":""}""", "dailyDate" },
        { "levelStars", """{"a":1}""", """{"levelStars":[]}""", "levelStars" },
        { "dailyProgress", "7", """{"dailyProgress":[0,0,0]}""", "dailyProgress" },
        // In a list indexed by position a damaged element takes its default, so the others keep their places.
        { "levelStars", """["x",2]""", """{"levelStars":[0,2]}""", "levelStars[0]" },
        { "dailyProgress", "[4,true,0]", """{"dailyProgress":[4,0,0]}""", "dailyProgress[1]" },
        { "dailyClaimed", "[false,1,true]", """{"dailyClaimed":[false,false,true]}""", "dailyClaimed[1]" },
        // A run snapshot with anything damaged in it is dropped (and with it the run), the rest of the record kept.
        { "blastRun.score", "\"abc\"", NoBlastRun, "blastRun" },
        { "blastRun.exps[3]", "1e30", NoBlastRun, "blastRun" },
        { "blastRun", "5", NoBlastRun, "blastRun" },
        { "tapRun5.rng", "-1", """{"hasTapRun5":false,"tapRun5":null}""", "tapRun5" },
        // In a list of records or keys a damaged element is dropped, the others kept.
        { "grantedTransactions", """["t1",5,"t2"]""", """{"grantedTransactions":["t1","t2"]}""", "grantedTransactions[1]" },
        { "pendingPurchases[1]", "7", "{\"pendingPurchases\":[" + P1 + "]}", "pendingPurchases[1]" },
        { "pendingPurchases[1].createdAtUnixMs", "\"x\"", "{\"pendingPurchases\":[" + P1 + "]}", "pendingPurchases[1]" },
        { "pendingPurchases[1].rewards", "5", "{\"pendingPurchases\":[" + P1 + "]}", "pendingPurchases[1]" },
        { "pendingPurchases[0].rewards[1]", """{"itemId":"x","amount":1}""", "{\"pendingPurchases\":[" + P1FirstReward + "," + P2 + "]}", "pendingPurchases[0].rewards[1]" },
        { "pendingRedeems[0].transactionKey", "5", "{\"pendingRedeems\":[" + R2 + "]}", "pendingRedeems[0]" },
        { "pendingRedeems", "\"x\"", """{"pendingRedeems":[]}""", "pendingRedeems" },
        { "unsyncedGrants[0].transactionKey", "[]", """{"unsyncedGrants":[]}""", "unsyncedGrants[0]" },
        // Tampered values of the right type: brought into the range the game itself produces, nothing logged.
        { "coins", "-5", """{"coins":0}""", "" },
        { "levelStars", "[5,-1]", """{"levelStars":[3,0]}""", "" },
        { "levelStars", "[2147483647,2147483647]", """{"levelStars":[3,3]}""", "" },
        { "xp", "9000000000000000000", """{"xp":3199}""", "" },
        { "xp", "-5", """{"xp":0}""", "" },
        { "level", "2147483647", """{"level":10000}""", "" },
        { "level", "-7", """{"level":1}""", "" },
        { "levelReached", "2147483647", """{"levelReached":100000}""", "" },
        { "gamesPlayed", "-4", """{"gamesPlayed":0}""", "" },
        { "bestBlast", "-1", """{"bestBlast":0}""", "" },
        { "bestBlastExp", "-9", """{"bestBlastExp":0}""", "" },
        { "bestTap6", "-9223372036854775808", """{"bestTap6":0}""", "" },
        { "dailyProgress", "[999,-3,7]", """{"dailyProgress":[40,0,2]}""", "" },
        // The daily challenge and the statistics, by the same rules.
        { "dailyRun.score", "\"abc\"", """{"hasDailyRun":false,"dailyRun":null}""", "dailyRun" },
        { "dailyTapRun.size", "6", """{"hasDailyTapRun":false,"dailyTapRun":""" + TapRun.Replace("\"size\":5", "\"size\":6") + "}", "" },
        { "dailyRunDate", "\"yesterday\"", """{"hasDailyRun":false,"dailyRunDate":"yesterday"}""", "" },
        { "dailyResults[1].score", "\"x\"", "{\"dailyResults\":[" + D1 + "]}", "dailyResults[1]" },
        { "dailyResults", "[" + D2 + "," + D1 + ""","5",{"date":"soon","score":9},""" + D1.Replace("700", "1") + "]",
            "{\"dailyResults\":[" + D1 + "," + D2 + "]}", "dailyResults[2]" },
        { "endlessScores", "[10,\"x\"]", """{"endlessScores":[10,0]}""", "endlessScores[1]" },
        { "blockCounts", "[-1,2]", """{"blockCounts":[0,2]}""", "" },
        { "merges", "-3", """{"merges":0}""", "" },
        { "dailyStreak", "9", """{"dailyStreak":9,"bestDailyStreak":9}""", "" },
        { "musicVolume", "250", """{"musicVolume":100}""", "" },
        { "soundVolume", "-20", """{"soundVolume":0}""", "" },
        { "soundVolume", "\"loud\"", """{"soundVolume":100}""", "soundVolume" },
    };

    /// <summary>
    /// For the row that sets coins to "abc", the loaded record must have 300 coins, Good's value in
    /// every other member, the single logged name "coins" and a copy of the file. Rows with an
    /// empty last column expect a silent correction and no copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_main_file_keeps_every_member_it_can_and_wins_over_the_backup(
        string path, string value, string changed, string damaged)
    {
        // The first row writes Good as it stands. The other rows go through Patched, which parses
        // the text and writes it out again, so their file is compared with this text and not with
        // Good.
        string text = path == "" ? Good : Patched(Good, path, value);
        File.WriteAllText(MainFile, text);
        // A whole backup lies ready with 5 coins, a number no row expects, so falling back to it
        // would show in the coins.
        File.WriteAllText(BackupFile, """{"coins":5}""");

        LoadFresh();

        // The record is compared as the JSON it would be saved as, which covers all its members
        // without naming them here.
        JsonObject loaded = JsonNode.Parse(SaveManager.ToJson())!.AsObject();
        JsonObject good = JsonNode.Parse(Good)!.AsObject();
        JsonObject expected = JsonNode.Parse(changed)!.AsObject();
        Assert.Equal(good.Select(m => m.Key), loaded.Select(m => m.Key));
        foreach (var (key, member) in loaded)
        {
            // ContainsKey is asked rather than testing for null, because a row may expect JSON
            // null: for "blastRun":null the indexer returns null just as it does for an absent
            // key.
            JsonNode? want = expected.ContainsKey(key) ? expected[key] : good[key];
            Assert.True(JsonNode.DeepEquals(want, member), key + ": " + member?.ToJsonString() + ", expected " + want?.ToJsonString());
        }
        // Splitting an empty string gives one empty name, not none, so the rows without damage
        // need the empty array.
        string[] names = damaged == "" ? [] : damaged.Split(',');
        // Names must match in order and number. An index is the place in the file, not in the
        // loaded list: in the dailyResults row the text "5" stands at index 2 and is logged, while
        // the entry dated "soon" and the second one for 2024-03-07 go without a warning.
        Assert.Equal(names, DamagedNames());
        Assert.False(Logs.Has(LogLevel.Warning, "loaded the backup"));
        // The copy must hold the text as it was before loading, since the next save writes the
        // repaired record and the damaged value would be lost.
        if (names.Length > 0) Assert.Equal(text, File.ReadAllText(MainFile + "." + Stamp + ".unreadable"));
        else Assert.Empty(Kept());
    }

    /// <summary>
    /// JSON text may name a member twice. Both values of coins are unreadable here, one a string
    /// and one an array; hammers between them shows that reading goes on after the first.
    /// </summary>
    [Fact]
    public void A_member_damaged_twice_is_logged_once()
    {
        File.WriteAllText(MainFile, """{"coins":"a","hammers":3,"coins":[2]}""");
        SaveData d = LoadFresh();
        Assert.Equal((300, 3), (d.coins, d.hammers));
        Assert.Equal(["coins"], DamagedNames());
    }

    /// <summary>
    /// A local file with the same damage would be repaired, so this path has to stay strict on its
    /// own.
    /// </summary>
    [Fact]
    public void A_cloud_copy_with_a_damaged_member_is_still_refused()
    {
        // The cloud copy replaces the local record as a whole, so it is taken only when it reads completely.
        LoadFresh();
        // Only the record inside the snapshot is damaged; the wrapping is made by Wrap itself, so
        // the refusal comes from the coins.
        string snapshot = Torvane.Sdk.CloudSave.Wrap(Patched(Good, "coins", "\"abc\""));
        Assert.Throws<FormatException>(() => Torvane.Sdk.CloudSave.ApplySnapshot(snapshot));
        // 300 is the count of a new record. Good's other members must not have been applied
        // either, but the coins alone are looked at here.
        Assert.Equal(300, SaveManager.Data!.coins);
    }

    /// <summary>
    /// The text of the main file, and whether a backup with 5 coins lies beside it. Some texts are
    /// valid JSON of another kind, others are no JSON at all; both count as no record.
    /// </summary>
    public static TheoryData<string, bool> NotARecord => new()
    {
        { "[1,2]", true }, { "null", true }, { "42", true }, { "\"text\"", true }, { "{\"coins\":", true }, { "not json", true },
        { "[1,2]", false }, { "{\"coins\":", false },
    };

    [Theory]
    [MemberData(nameof(NotARecord))]
    public void A_main_file_that_is_no_JSON_object_is_unusable_and_kept_with_the_time_in_its_name(string main, bool backup)
    {
        File.WriteAllText(MainFile, main);
        if (backup) File.WriteAllText(BackupFile, """{"coins":5}""");

        SaveData d = LoadFresh();

        // Without a backup the game starts from a new record, with its 300 coins.
        Assert.Equal(backup ? 5 : 300, d.coins);
        // Compared with the flag rather than just asserted, so the warning must also be absent
        // when there was no backup to load.
        Assert.Equal(backup, Logs.Has(LogLevel.Warning, "[Save] main file unusable, loaded the backup"));
        Assert.Equal(main, File.ReadAllText(MainFile + "." + Stamp + ".unreadable"));
        Assert.Equal([Path.GetFileName(MainFile) + "." + Stamp + ".unreadable"], Kept());

        // The next two saves replace the main file and the backup; the copy stays as it was.
        Assert.True(SaveManager.Save("one") && SaveManager.Save("two"));
        Assert.Equal(main, File.ReadAllText(MainFile + "." + Stamp + ".unreadable"));
    }

    /// <summary>
    /// The backup goes through the same repair as a main file: its unreadable coins become 300 and
    /// its 4 hammers stay. Since both files held something that was not loaded, both are copied,
    /// each under its own name.
    /// </summary>
    [Fact]
    public void A_repaired_backup_that_is_loaded_is_kept_too()
    {
        File.WriteAllText(MainFile, "garbage");
        File.WriteAllText(BackupFile, """{"coins":"x","hammers":4}""");
        // Tuple elements are evaluated from left to right, so LoadFresh has run by the time Data
        // is read.
        Assert.Equal((300, 4), (LoadFresh().coins, SaveManager.Data!.hammers));
        Assert.Equal("garbage", File.ReadAllText(MainFile + "." + Stamp + ".unreadable"));
        Assert.Equal("""{"coins":"x","hammers":4}""", File.ReadAllText(BackupFile + "." + Stamp + ".unreadable"));
    }

    /// <summary>
    /// The test clock stands still, so all three copies ask for the same time stamp. The later two
    /// must take a number instead of replacing the first.
    /// </summary>
    [Fact]
    public void A_later_copy_never_overwrites_an_earlier_one_of_the_same_second()
    {
        string[] texts = ["first", "second", "third"];
        foreach (string text in texts)
        {
            SaveManager.ResetForTests();
            File.WriteAllText(MainFile, text);
            LoadFresh();
        }
        string name = Path.GetFileName(MainFile) + "." + Stamp;
        // Ordinal order puts "-" before ".", so the copy without a number comes last here although
        // it was made first.
        Assert.Equal([name + "-2.unreadable", name + "-3.unreadable", name + ".unreadable"], Kept());
        // Read in the order they were made: the unnumbered copy holds "first", "-2" holds "second"
        // and "-3" holds "third".
        Assert.Equal(texts, new[] { ".unreadable", "-2.unreadable", "-3.unreadable" }.Select(s => File.ReadAllText(MainFile + "." + Stamp + s)));
    }

    /// <summary>
    /// <see cref="Good"/> made no valid JSON by one token put in place of a text (or cut short at it), and the
    /// members that then load differently; the others load as in <see cref="Good"/>.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "NaN", "\"coins\":1234", "\"coins\":NaN", """{"coins":300}""" },
        { "Infinity", "\"bestBlast\":9000", "\"bestBlast\":Infinity", """{"bestBlast":0}""" },
        { "a hexadecimal number", "\"hammers\":5", "\"hammers\":0x10", """{"hammers":1}""" },
        { "a leading zero", "\"bombs\":6", "\"bombs\":06", """{"bombs":1}""" },
        { "nesting over 64", "\"levelStars\":[3,2]", "\"levelStars\":" + new string('[', 70) + new string(']', 70), """{"levelStars":[]}""" },
        { "a raw NUL", "\"dailyDate\":\"2024-03-09\"", "\"dailyDate\":\"2024\u0000-03-09\"", """{"dailyDate":""}""" },
        { "a broken run", "\"score\":77", "\"score\":7-7", """{"hasLevelRun":false,"levelRun":null}""" },
        { "bytes after the end", "$", " and more", "{}" },
        // Cut short: every member from the cut on takes its default.
        { "cut short", ",\"soundOn\"", "", "" },
    };

    /// <summary>
    /// Here the file as a whole does not parse, unlike in the damaged member table, so the loader
    /// has to salvage the members around the broken place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_record_that_is_no_valid_JSON_keeps_every_member_that_reads_when_no_backup_does(string what, string from, string to, string changed)
    {
        // "$" stands for the end of the text. Otherwise the first match counts, so "score":77 is
        // broken in levelRun, and blastRun and dailyRun with the same text stay whole.
        int at = from == "$" ? Good.Length : Good.IndexOf(from, StringComparison.Ordinal);
        // Without this check, a later change to Good that removed the searched text would give a
        // confusing slicing error in place of the row's name.
        Assert.True(at >= 0, what);
        // Three cases: "$" appends the new text, an empty replacement cuts the record off just
        // before the match, and anything else replaces the match and keeps what follows.
        string text = from == "$" ? Good + to : to.Length == 0 ? Good[..at] : Good[..at] + to + Good[(at + from.Length)..];
        File.WriteAllText(MainFile, text);
        // The backup has to be unusable too, because a whole one would be loaded before anything
        // is salvaged from the main file.
        File.WriteAllText(BackupFile, "not a record either");

        LoadFresh();

        JsonObject loaded = JsonNode.Parse(SaveManager.ToJson())!.AsObject();
        JsonObject good = JsonNode.Parse(Good)!.AsObject();
        // The row that cuts the file lists no changes, so its expected values come from a new
        // record, serialized so that every member can be looked up by name.
        JsonObject expected = changed.Length > 0 ? JsonNode.Parse(changed)!.AsObject()
            : JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(new SaveData(), SaveJson.Default.SaveData))!.AsObject();
        List<string> order = good.Select(m => m.Key).ToList();
        // The place of the first lost member in Good's order: the cut at ,"soundOn" gives the
        // place of soundOn. For other rows the result is -1, which is never used because they list
        // their changes.
        int firstCut = order.FindIndex(k => from == ",\"" + k + "\"");
        foreach (var (key, member) in loaded)
        {
            bool cut = changed.Length == 0 && order.IndexOf(key) >= firstCut;
            // A member takes the row's value if the row names it, the default if it lies at or
            // after the cut, and Good's value otherwise.
            JsonNode? want = (changed.Length > 0 && expected.ContainsKey(key)) || cut ? expected[key] : good[key];
            Assert.True(JsonNode.DeepEquals(want, member), what + ": " + key + ": " + member?.ToJsonString() + ", expected " + want?.ToJsonString());
        }
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] " + MainFile + " is no valid JSON; loaded what reads of it"));
        Assert.Equal(text, File.ReadAllText(MainFile + "." + Stamp + ".unreadable"));
    }

    /// <summary>
    /// Salvaging is the last resort: the cut record would still yield most members, with 1234
    /// coins, yet an older but complete backup goes first.
    /// </summary>
    [Fact]
    public void A_whole_backup_is_loaded_before_what_reads_of_a_main_file_that_is_no_valid_JSON()
    {
        // Taking off the last 40 characters cuts into unsyncedGrants at the end and leaves the
        // braces open.
        File.WriteAllText(MainFile, Good[..^40]);
        File.WriteAllText(BackupFile, """{"coins":5}""");
        Assert.Equal(5, LoadFresh().coins);
    }

    /// <summary>
    /// An empty file holds nothing to recover by hand, so unlike other unusable files it leaves no
    /// copy.
    /// </summary>
    [Fact]
    public void An_empty_main_file_falls_back_to_the_backup_and_nothing_is_kept()
    {
        File.WriteAllText(MainFile, "");
        File.WriteAllText(BackupFile, """{"coins":5}""");
        Assert.Equal(5, LoadFresh().coins);
        Assert.Empty(Kept());
    }

    // ---- files in the record's place that are no record ----

    public static TheoryData<long> OversizedFiles => new() { SaveManager.MaxFileBytes + 1L, (1L << 30) + 1 };

    /// <summary>
    /// One size is a single byte over the limit, the other a byte over 1 GiB. In both cases the
    /// size alone must decide.
    /// </summary>
    [Theory]
    [MemberData(nameof(OversizedFiles))]
    public void An_oversized_main_file_is_not_read_the_backup_loads_and_the_file_is_set_aside(long size)
    {
        // Sparse: the size costs no disk.
        using (var fs = new FileStream(MainFile, FileMode.Create)) fs.SetLength(size);
        File.WriteAllText(BackupFile, """{"coins":5}""");

        Assert.Equal(5, LoadFresh().coins);

        Assert.True(Logs.Has(LogLevel.Warning, "[Save] " + MainFile + " is larger than a record can be"));
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] main file unusable, loaded the backup"));
        // The file is moved, not copied: its old place is empty and the whole length is found
        // under the new name. Copying would mean reading all of it.
        Assert.False(File.Exists(MainFile));
        Assert.Equal(size, new FileInfo(MainFile + "." + Stamp + ".unreadable").Length);
        // The place is free again, so the next save writes the backup's data there as an ordinary
        // record.
        Assert.True(SaveManager.Save("after"));
        Assert.Equal(5, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
    }

    /// <summary>
    /// Opening a pipe for reading blocks until someone opens it for writing, so a loader that just
    /// opened the file would hang the game at start.
    /// </summary>
    [LinuxFact]
    public void A_named_pipe_in_place_of_the_main_file_is_not_opened_and_the_backup_loads()
    {
        using (Process mkfifo = Process.Start("mkfifo", MainFile)) mkfifo.WaitForExit();
        // Shows that mkfifo worked, and also that an existence check alone does not tell a pipe
        // from a regular file.
        Assert.True(File.Exists(MainFile));
        File.WriteAllText(BackupFile, """{"coins":5}""");

        // Loading runs on another thread, so that a blocked open can be noticed after 60 seconds
        // instead of stopping the whole test run.
        Task load = Task.Run(SaveManager.Load);
        if (!load.Wait(TimeSpan.FromSeconds(60)))
        {
            // Opening the writing end lets a reader waiting on the pipe go on, so the test can end.
            using (new FileStream(MainFile, FileMode.Open, FileAccess.Write)) { }
            load.Wait();
            Assert.Fail("loading waited for a writer on the pipe");
        }
        load.GetAwaiter().GetResult();

        Assert.Equal(5, SaveManager.Data!.coins);
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] " + MainFile + " is empty or not a regular file"));
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] main file unusable, loaded the backup"));
    }

    /// <summary>
    /// Unlike an oversized file, a folder is not set aside: it stays with its content, and saving
    /// fails with a stated reason until it is gone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_in_place_of_the_main_file_is_reported_and_every_save_says_why_it_fails(bool backup)
    {
        Directory.CreateDirectory(MainFile);
        // A file inside shows at the end that neither loading nor the failed save touched the
        // folder's content.
        File.WriteAllText(Path.Combine(MainFile, "mine.txt"), "the player's own");
        if (backup) File.WriteAllText(BackupFile, """{"coins":5}""");

        Assert.Equal(backup ? 5 : 300, LoadFresh().coins);
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] " + MainFile + " is a folder, not a record"));
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] saving fails while " + MainFile + " is a folder"));
        Assert.Equal(backup, Logs.Has(LogLevel.Warning, "[Save] main file unusable, loaded the backup"));

        Assert.False(SaveManager.Save("blocked"));
        Assert.True(Logs.Has(LogLevel.Error, "[Save] write failed: " + MainFile + " is a folder"));
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(MainFile, "mine.txt")));
    }

    /// <summary>
    /// Losing the backup is the lesser harm, so saves go on without one and only a warning says so.
    /// </summary>
    [Fact]
    public void A_folder_in_place_of_the_backup_does_not_stop_saving()
    {
        File.WriteAllText(MainFile, """{"coins":7}""");
        Directory.CreateDirectory(BackupFile);
        SaveData d = LoadFresh();
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] saves keep no backup while " + BackupFile + " is a folder"));

        d.coins = 8;
        Assert.True(SaveManager.Save("one"));
        d.coins = 9;
        Assert.True(SaveManager.Save("two"));
        // Reading 9 back from disk shows that the second save replaced the first one's 8, not
        // merely that Save returned true.
        Assert.Equal(9, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
        Assert.True(Directory.Exists(BackupFile));
    }

    // ---- sums and counters over a tampered record ----

    [Fact]
    public void The_star_total_saturates_instead_of_throwing()
    {
        SaveData d = LoadFresh();
        // Set after loading, because loading would bring each entry into the range 0 to 3. The two
        // large values already exceed an int when added, before the 3 is reached.
        d.levelStars = [int.MaxValue, int.MaxValue, 3];
        Assert.Equal(int.MaxValue, LevelProgress.TotalStars);
        d.levelStars = [3, 2, 0, 1];
        Assert.Equal(6, LevelProgress.TotalStars);
    }

    /// <summary>
    /// Starting two levels below the top leaves room for exactly two level-ups, however much
    /// experience is added.
    /// </summary>
    [Fact]
    public void Level_ups_stop_at_the_top_level_whatever_the_experience()
    {
        SaveData d = LoadFresh();
        d.level = PlayerLevel.MaxLevel - 2;
        var ups = new List<int>();
        // The handler throws at a third level-up, so a loop that ran past the top would fail at
        // once instead of going on for a very long time.
        PlayerLevel.LeveledUp += (level, _) =>
        {
            ups.Add(level);
            if (ups.Count > 2) throw new InvalidOperationException("a level-up past the top level");
        };

        PlayerLevel.AddXp(long.MaxValue);
        // The second call starts at the top level with experience already stored, where adding
        // long.MaxValue to it would overflow a long.
        PlayerLevel.AddXp(long.MaxValue);

        Assert.Equal([PlayerLevel.MaxLevel - 1, PlayerLevel.MaxLevel], ups);
        // At the top the experience is held one point below what a further level would need, so
        // the condition for levelling up is never met again.
        Assert.Equal((PlayerLevel.MaxLevel, PlayerLevel.XpNeeded(PlayerLevel.MaxLevel) - 1), (d.level, d.xp));
    }

    [Fact]
    public void Counters_saturate_at_their_type()
    {
        SaveData d = LoadFresh();
        // One more game would wrap the counter round to a negative number if it were simply
        // incremented.
        d.gamesPlayed = int.MaxValue;
        PlayKit.CountGame();
        Assert.Equal(int.MaxValue, d.gamesPlayed);

        d.levelReached = LevelProgress.MaxLevel;
        // A win normally opens the next level; at the last one there is none, so the level reached
        // has to stay.
        LevelProgress.RecordWin(LevelProgress.MaxLevel, 3);
        Assert.Equal(LevelProgress.MaxLevel, d.levelReached);
    }

    /// <summary>
    /// With level 13 reached, 12 levels lie below it, so 12 of 5000 entries stay; with level 1
    /// reached none do. The last row keeps MaxLevel entries, not one fewer, so the top level has
    /// its stars too.
    /// </summary>
    [Theory]
    [InlineData(13, 5000, 12)]
    [InlineData(1, 3, 0)]
    [InlineData(4, 3, 3)]
    [InlineData(int.MaxValue, LevelProgress.MaxLevel + 5, LevelProgress.MaxLevel)]
    public void Stars_are_kept_for_the_levels_below_the_level_reached_only(int reached, int entries, int kept)
    {
        var d = new SaveData { levelReached = reached, levelStars = Enumerable.Repeat(3, entries).ToList() };
        // Normalize is called directly and changes the object in place, so no file is involved.
        SaveManager.Normalize(d);
        Assert.Equal((kept, Math.Min(reached, LevelProgress.MaxLevel)), (d.levelStars.Count, d.levelReached));
    }

    // ---- helpers ----

    /// <summary>The members named by the damage warnings, in order.</summary>
    string[] DamagedNames() =>
        Logs.Lines.Where(l => l.Level == LogLevel.Warning)
            .Select(l => DamageLine().Match(l.Message)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();

    /// <summary>
    /// The name runs up to the first colon or white space, so an indexed path such as
    /// pendingPurchases[0].rewards[1] is captured whole.
    /// </summary>
    [GeneratedRegex(@"^\[Save\] damaged ([^:\s]+): ")]
    private static partial Regex DamageLine();

    /// <summary>The names of the copies kept in the data folder, sorted.</summary>
    string[] Kept() => Directory.GetFiles(Dir, "*.unreadable").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary><paramref name="json"/> with the member at <paramref name="path"/> ("a.b[2].c") set to <paramref name="value"/>.</summary>
    static string Patched(string json, string path, string value)
    {
        JsonNode root = JsonNode.Parse(json)!;
        // Strings are member names and ints are list positions: "pendingPurchases[0].rewards[1]"
        // becomes "pendingPurchases", 0, "rewards", 1.
        var steps = new List<object>();
        foreach (string part in path.Split('.'))
        {
            string[] p = part.Split('[');
            steps.Add(p[0]);
            foreach (string index in p.Skip(1)) steps.Add(int.Parse(index.TrimEnd(']'), System.Globalization.CultureInfo.InvariantCulture));
        }
        JsonNode parent = root;
        // Walks to the container of the last step, since a node can only be replaced through its
        // parent. The steps before the last must exist in the record.
        foreach (object step in steps.SkipLast(1)) parent = step is int i ? parent[i]! : parent[(string)step]!;
        // Parsing the text null gives a null reference, and assigning that stores a JSON null, as
        // the row for coins needs.
        JsonNode? node = JsonNode.Parse(value);
        if (steps[^1] is int last) parent[last] = node;
        else parent[(string)steps[^1]] = node;
        return root.ToJsonString();
    }
}

/// <summary>A test that needs Linux (named pipes made with mkfifo): reported as skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // xUnit runs a fact only while Skip is null; any text skips the test and is reported as
        // the reason.
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}
