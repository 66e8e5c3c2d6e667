/*
 * Drives the static SaveManager against real files in the test's own data folder and checks the
 * files, the record in memory and the Saved and Replaced events. A typical test puts files in
 * place, loads, changes the returned record, saves, and parses the main or backup file again with
 * FromJson. Loading tries the main file, then the backup, then starts fresh, and illegal values
 * are repaired on the way in. Saving goes through a temporary file and keeps the previous main
 * text as the backup. Time stamps and the names of set-aside files follow the base class's
 * hand-set clock.
 */
using Torvane.Core;
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>
/// Coins serve as the marker that tells records apart: a fresh one has 300, so reading 300 back
/// means defaults or an unchanged first save, while small numbers such as 5 or 9 show which file
/// was loaded.
/// </summary>
public class SaveManagerTests : MetaTest
{
    /// <summary>
    /// The top-level keys in the order they are written. The comparison is by sequence, so a field
    /// that is added to, removed from or moved within the saved record needs the same change here.
    /// </summary>
    static readonly string[] FileKeys =
    {
        "version", "updatedAtUnixMs", "coins", "hammers", "bombs", "level", "xp", "bestBlast", "bestBlastExp",
        "bestTap5", "bestTap6", "gamesPlayed", "levelReached", "levelStars", "hasLevelRun", "levelRun", "hasBlastRun",
        "blastRun", "hasTapRun5", "tapRun5", "hasTapRun6", "tapRun6", "tutorialBlastDone", "tutorialTapDone",
        "howToPlaySeen", "dailyDate", "dailyProgress", "dailyClaimed", "soundOn", "musicOn", "vibrateOn", "musicVolume",
        "soundVolume", "grantedTransactions", "pendingPurchases", "pendingRedeems", "hasDailyRun", "dailyRun",
        "dailyRunDate", "dailyRunPractice", "hasDailyTapRun", "dailyTapRun", "dailyTapRunDate", "dailyTapRunPractice",
        "dailyResults", "dailyTapResults", "bestDaily", "bestDailyTap", "dailyStreak", "dailyStreakDate",
        "bestDailyStreak", "merges", "longestChain", "highestBlock", "playSeconds", "endlessScores", "tap5Scores",
        "tap6Scores", "dailyScores", "dailyTapScores", "blockCounts", "unsyncedGrants",
    };

    /// <summary>
    /// Parses into dictionaries that keep the order of the file, which lets the tests compare key
    /// order; FromJson would lose it. The root has to be an object, as the cast throws on an array.
    /// </summary>
    static OrderedDictionary<string, object?> Tree(string json) => (OrderedDictionary<string, object?>)MiniJson.Parse(json)!;

    [Fact]
    public void Load_without_files_gives_a_fresh_record_and_raises_Replaced()
    {
        // Subscribed before the load, because Load itself raises the event, even when it found no
        // file.
        int replaced = 0;
        SaveManager.Replaced += () => replaced++;
        SaveData d = LoadFresh();

        Assert.Equal((300, 1, 1, 1, 1), (d.coins, d.hammers, d.bombs, d.level, d.levelReached));
        Assert.True(d.soundOn && d.musicOn && d.vibrateOn);
        Assert.False(d.HasProgress);
        Assert.Equal(1, replaced);
        // Loading alone leaves the disk untouched; the main file appears with the first save.
        Assert.False(File.Exists(MainFile));
    }

    /// <summary>
    /// SaveSoon raises Saved at once, before the text is known to be on disk, so the file may be
    /// read only after Flush has waited for the writer.
    /// </summary>
    [Fact]
    public void A_save_left_to_the_background_lands_and_is_never_written_over_a_newer_one()
    {
        SaveData d = LoadFresh();
        var reasons = new List<string>();
        SaveManager.Saved += reasons.Add;
        d.coins = 111;
        SaveManager.SaveSoon("blast_run");
        Assert.Equal(["blast_run"], reasons);
        SaveManager.Flush();
        Assert.Equal(111, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);

        // The writer is held up while a newer save goes to disk at once: the older copy must not replace it.
        lock (SaveManager.WriteGate)
        {
            // The copy with 222 is queued while this thread holds the gate. A lock can be entered
            // again by the thread that owns it, so the direct save of 333 still goes through
            // inside the block.
            d.coins = 222;
            SaveManager.SaveSoon("blast_run");
            d.coins = 333;
            Assert.True(SaveManager.Save("purchase"));
        }
        // Gives the held-up copy its chance to do harm: without this wait the check could pass
        // merely because the background writer had not run yet.
        SaveManager.Flush();
        Assert.Equal(333, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
    }

    /// <summary>
    /// A blast run, a purchase with a reward and a redeem are filled in so that the key order of
    /// the nested objects can be checked as well as that of the root.
    /// </summary>
    [Fact]
    public void File_holds_exactly_the_record_keys_in_order_on_one_line()
    {
        SaveData d = LoadFresh();
        d.hasBlastRun = true;
        d.blastRun = new BlastState { exps = new int[40], score = 12 };
        d.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "p1", rewards = { new Reward(1, 50) } });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "t1", rewardJson = "{\"1\":5}" });
        Assert.True(SaveManager.Save("test"));

        byte[] bytes = File.ReadAllBytes(MainFile);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        string text = File.ReadAllText(MainFile);
        Assert.DoesNotContain('\n', text);
        // Holds only if the save stamps the time into the record itself; a stamp put just into the
        // written text would make the two differ.
        Assert.Equal(text, SaveManager.ToJson());

        var root = Tree(text);
        Assert.Equal(FileKeys, root.Keys);
        Assert.IsType<long>(root["updatedAtUnixMs"]);
        Assert.IsType<List<object?>>(root["levelStars"]);
        // A run that was never set is still written, as a null, so the set of keys does not depend
        // on the state of the game.
        Assert.Null(root["levelRun"]);
        var run = Assert.IsType<OrderedDictionary<string, object?>>(root["blastRun"]);
        Assert.Equal(12L, run["score"]);
        Assert.Equal("exps", run.GetAt(0).Key);
        var purchase = (OrderedDictionary<string, object?>)((List<object?>)root["pendingPurchases"]!)[0]!;
        Assert.Equal(new[] { "clientPurchaseId", "accountId", "productId", "rewards", "createdAtUnixMs" }, purchase.Keys);
        var reward = (OrderedDictionary<string, object?>)((List<object?>)purchase["rewards"]!)[0]!;
        Assert.Equal(new[] { "itemId", "amount" }, reward.Keys);
        var redeem = (OrderedDictionary<string, object?>)((List<object?>)root["pendingRedeems"]!)[0]!;
        Assert.Equal(new[] { "transactionKey", "accountId", "rewardJson", "createdAtUnixMs" }, redeem.Keys);
    }

    /// <summary>
    /// The values are picked to break a careless writer or parser: bestBlast and rng exceed the
    /// range of int, and the transaction key holds a non-ASCII letter, a quote and a backslash,
    /// which need correct encoding or escaping.
    /// </summary>
    [Fact]
    public void Record_survives_a_save_and_load_unchanged()
    {
        SaveData d = LoadFresh();
        d.coins = 1234;
        d.xp = 700;
        d.bestBlast = 5_000_000_000;
        d.levelReached = 4;
        d.levelStars.AddRange(new[] { 3, 0, 2 });
        d.hasTapRun6 = true;
        d.tapRun6 = new TapState { size = 6, vals = Enumerable.Range(1, 36).ToArray(), rng = uint.MaxValue };
        d.dailyDate = "2024-03-09";
        d.dailyClaimed[1] = true;
        d.grantedTransactions.Add("key-é\"\\");
        d.pendingPurchases.Add(new PendingPurchase { accountId = "a", rewards = { new Reward(100, 2) } });
        SaveManager.Save("test");
        string before = SaveManager.ToJson();

        // Drops the record in memory, so that what is compared below can come only from the file.
        SaveManager.ResetForTests();
        SaveManager.Load();

        Assert.Equal(before, SaveManager.ToJson());
        Assert.Equal(uint.MaxValue, SaveManager.Data!.tapRun6!.rng);
        Assert.Equal(new Reward(100, 2), SaveManager.Data.pendingPurchases[0].rewards[0]);
    }

    /// <summary>
    /// Parsing starts from the defaults and overwrites just what the text names: coins becomes 7
    /// while hammers stays 1. A null for levelRun is accepted as no run.
    /// </summary>
    [Fact]
    public void Missing_keys_take_defaults_and_unknown_keys_are_ignored()
    {
        SaveData d = SaveManager.FromJson("{\"coins\":7,\"someday\":{\"x\":[1,2]},\"levelRun\":null}")!;
        Assert.Equal(7, d.coins);
        Assert.Equal(1, d.hammers);
        Assert.Equal("", d.dailyDate);
        Assert.Equal(3, d.dailyProgress.Length);
        Assert.True(d.musicOn);
        Assert.Equal((100, 100, false), (d.musicVolume, d.soundVolume, d.howToPlaySeen));
        Assert.Null(d.levelRun);
    }

    /// <summary>
    /// An empty object is a valid record with every key missing, not a damaged one. The result is
    /// therefore the default 300 coins and not the 5 in the backup.
    /// </summary>
    [Fact]
    public void Main_file_with_an_empty_object_gives_defaults_without_the_backup()
    {
        File.WriteAllText(MainFile, "{}");
        File.WriteAllText(BackupFile, "{\"coins\":5}");
        Assert.Equal(300, LoadFresh().coins);
    }

    /// <summary>
    /// Besides empty, garbled and cut-off text this covers valid JSON whose root is not an object:
    /// an array and null count as unusable too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"coins\":12")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Unusable_main_file_falls_back_to_the_backup_with_a_warning(string main)
    {
        File.WriteAllText(MainFile, main);
        File.WriteAllText(BackupFile, "{\"coins\":5}");
        Assert.Equal(5, LoadFresh().coins);
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] main file unusable, loaded the backup"));
    }

    /// <summary>
    /// The first save after such a start must not move the damaged main file into the backup's
    /// place, since that would destroy the one good copy. The backup stays at 5 while the main file
    /// becomes 6.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"coins\":12")]
    public void After_a_start_from_the_backup_the_first_save_keeps_that_backup_and_the_damaged_file_goes_aside(string main)
    {
        File.WriteAllText(MainFile, main);
        File.WriteAllText(BackupFile, "{\"coins\":5}");
        SaveData d = LoadFresh();

        d.coins = 6;
        Assert.True(SaveManager.Save("settings"));
        Assert.Equal(5, SaveManager.FromJson(File.ReadAllText(BackupFile))!.coins);
        Assert.Equal(6, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
        // What held something is kept for recovery by hand; an empty file is gone.
        string aside = MainFile + ".20240309-120000.unreadable";
        if (main.Length > 0) Assert.Equal(main, File.ReadAllText(aside));
        else Assert.False(File.Exists(aside));

        // The next save keeps the first as the backup, as always.
        d.coins = 7;
        // The main file is good again by now, so the usual rotation resumes and its 6 moves to the
        // backup.
        Assert.True(SaveManager.Save("settings"));
        Assert.Equal(6, SaveManager.FromJson(File.ReadAllText(BackupFile))!.coins);
    }

    [Fact]
    public void Both_files_unusable_start_fresh_and_keep_copies_of_them()
    {
        File.WriteAllText(MainFile, "{\"coins\":");
        File.WriteAllText(BackupFile, "garbage");
        SaveData d = LoadFresh();

        Assert.False(d.HasProgress);
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] parse failed: "));
        // The copies carry the clock's time in their names (see DamagedRecordTests for more).
        Assert.Equal("{\"coins\":", File.ReadAllText(MainFile + ".20240309-120000.unreadable"));
        // The backup gets its own copy under its own name, so the two copies with the same time do
        // not collide.
        Assert.Equal("garbage", File.ReadAllText(BackupFile + ".20240309-120000.unreadable"));
    }

    [Fact]
    public void Unreadable_main_file_is_logged_and_the_backup_used()
    {
        File.WriteAllText(MainFile, "{\"coins\":8}");
        File.WriteAllText(BackupFile, "{\"coins\":9}");
        // An exclusive handle makes the read fail although the content is valid. It has to stay
        // open for the whole load; the 9 shows that the main file's 8 was not used.
        using (new FileStream(MainFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(9, LoadFresh().coins);
        Assert.True(Logs.Has(LogLevel.Warning, "[Save] read failed " + MainFile + ": "));
    }

    /// <summary>
    /// Numbers below their minimum are raised to it, null lists become empty, and a null entry
    /// within a list is dropped. Runs are judged one by one, and a rejected run loses its flag
    /// only.
    /// </summary>
    [Fact]
    public void Migration_repairs_damaged_values_and_keeps_valid_ones()
    {
        SaveData d = SaveManager.FromJson("""
            {"version":9,"coins":-5,"hammers":-1,"bombs":2,"level":0,"levelReached":-3,"levelStars":null,
             "dailyDate":null,"dailyProgress":[4,5],"dailyClaimed":[true,false,true],
             "grantedTransactions":null,"pendingPurchases":[null,{"productId":"p","rewards":null}],"pendingRedeems":null,
             "hasLevelRun":true,"levelRun":{"exps":[1],"level":0},
             "hasBlastRun":true,"blastRun":{"score":3},
             "hasTapRun5":true,"tapRun5":{"size":6,"vals":[1]},
             "hasTapRun6":true,"tapRun6":{"size":6,"vals":[1,2]}}
            """)!;

        // A version other than the current one is overwritten, here 9 with 1.
        Assert.Equal(1, d.version);
        Assert.Equal((0, 0, 2, 1, 1), (d.coins, d.hammers, d.bombs, d.level, d.levelReached));
        Assert.Empty(d.levelStars);
        Assert.Equal("", d.dailyDate);
        // An array of the wrong length is replaced by zeros, not padded: the 4 and 5 are gone.
        // dailyClaimed has the right length of three and keeps its values.
        Assert.Equal(new[] { 0, 0, 0 }, d.dailyProgress);
        Assert.Equal(new[] { true, false, true }, d.dailyClaimed);
        Assert.Empty(d.grantedTransactions);
        Assert.Empty(d.pendingRedeems);
        Assert.Equal("p", Assert.Single(d.pendingPurchases).productId);
        Assert.Empty(d.pendingPurchases[0].rewards);
        Assert.False(d.hasLevelRun);
        Assert.False(d.hasBlastRun);
        // The run says size 6 but sits in the slot for size 5, so its flag is cleared; the run of
        // size 6 in its own slot keeps its flag.
        Assert.False(d.hasTapRun5);
        Assert.True(d.hasTapRun6);
        Assert.NotNull(d.levelRun); // the records stay; only the flags decide
    }

    /// <summary>
    /// The backup is the previous main text, character for character, so the first save has nothing
    /// to keep.
    /// </summary>
    [Fact]
    public void First_save_makes_no_backup_and_the_second_keeps_the_first_text()
    {
        SaveData d = LoadFresh();
        var reasons = new List<string>();
        SaveManager.Saved += reasons.Add;

        Assert.True(SaveManager.Save("first"));
        string first = File.ReadAllText(MainFile);
        Assert.False(File.Exists(BackupFile));

        // Moves the clock so that the second save must take a new time stamp; with the clock
        // standing still, a stamp left over from the first save would pass.
        Time.UtcNow = Time.UtcNow.AddSeconds(1);
        d.coins = 42;
        Assert.True(SaveManager.Save("second"));

        Assert.Equal(first, File.ReadAllText(BackupFile));
        Assert.Equal(42, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
        Assert.Equal(Time.UtcNow.ToUnixTimeMilliseconds(), d.updatedAtUnixMs);
        Assert.False(File.Exists(SaveManager.TempPath));
        Assert.Equal(new[] { "first", "second" }, reasons);
    }

    /// <summary>
    /// The base class has reset SaveManager and nothing is loaded here, so there is no record to
    /// write: Save reports false, raises no event and creates no file.
    /// </summary>
    [Fact]
    public void Save_without_a_record_writes_nothing()
    {
        bool raised = false;
        SaveManager.Saved += _ => raised = true;
        Assert.False(SaveManager.Save("x"));
        Assert.False(raised || File.Exists(MainFile));
    }

    [Fact]
    public void Failed_write_returns_false_keeps_the_record_and_the_next_save_writes_it()
    {
        // The first save puts a main file with 300 coins in place, which shows below that a failed
        // write leaves the old file intact. The handler is added afterwards so that it sees only
        // the later saves.
        SaveData d = LoadFresh();
        SaveManager.Save("first");
        bool raised = false;
        SaveManager.Saved += _ => raised = true;
        Directory.CreateDirectory(SaveManager.TempPath); // the temporary file cannot be created

        d.coins = 777;
        Assert.False(SaveManager.Save("purchase"));
        Assert.False(raised);
        Assert.True(Logs.Has(LogLevel.Error, "[Save] write failed: "));
        Assert.Equal(777, SaveManager.Data!.coins);
        Assert.Equal(300, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);

        Directory.Delete(SaveManager.TempPath);
        // No field is set again before the retry: the 777 comes from the record that the failed
        // save left in memory.
        Assert.True(SaveManager.Save("retry"));
        Assert.True(raised);
        Assert.Equal(777, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
    }

    /// <summary>
    /// 501 keys go in, k0 to k500, one more than the limit. The oldest falls out, both in the file
    /// and in memory, and is then no longer recognised as granted.
    /// </summary>
    [Fact]
    public void Only_the_newest_500_transaction_keys_are_kept()
    {
        SaveData d = LoadFresh();
        for (int i = 0; i < 501; i++) SaveManager.MarkTransactionGranted("k" + i);
        SaveManager.Save("purchase");

        var keys = SaveManager.FromJson(File.ReadAllText(MainFile))!.grantedTransactions;
        Assert.Equal(500, keys.Count);
        Assert.Equal("k1", keys[0]);
        Assert.Equal("k500", keys[^1]);
        Assert.False(SaveManager.IsTransactionGranted("k0"));
        Assert.Equal(500, d.grantedTransactions.Count);
    }

    /// <summary>
    /// Empty and null keys are ignored without an exception, a repeated key is not added again, and
    /// the comparison respects case.
    /// </summary>
    [Fact]
    public void Transaction_keys_are_exact_and_added_once()
    {
        SaveData d = LoadFresh();
        SaveManager.MarkTransactionGranted("");
        SaveManager.MarkTransactionGranted(null);
        SaveManager.MarkTransactionGranted("Tx");
        SaveManager.MarkTransactionGranted("Tx");

        Assert.Equal(new[] { "Tx" }, d.grantedTransactions);
        Assert.True(SaveManager.IsTransactionGranted("Tx"));
        Assert.False(SaveManager.IsTransactionGranted("tx"));
        Assert.False(SaveManager.IsTransactionGranted(""));
    }

    /// <summary>
    /// The purchases that are still pending move to the new record as the same list object, while
    /// coins, settings and granted keys return to their defaults. The result is saved at once under
    /// the reason logout_reset.
    /// </summary>
    [Fact]
    public void ResetLocal_keeps_only_the_pending_lists()
    {
        SaveData old = LoadFresh();
        old.coins = 5;
        old.soundOn = false;
        old.grantedTransactions.Add("done");
        old.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "p" });
        var reasons = new List<string>();
        int replaced = 0;
        // Added after LoadFresh, so the Replaced raised by the load is not counted.
        SaveManager.Saved += reasons.Add;
        SaveManager.Replaced += () => replaced++;

        SaveManager.ResetLocal();

        SaveData d = SaveManager.Data!;
        Assert.NotSame(old, d);
        Assert.Same(old.pendingPurchases, d.pendingPurchases);
        Assert.Equal(300, d.coins);
        Assert.True(d.soundOn);
        Assert.Empty(d.grantedTransactions);
        Assert.Equal(new[] { "logout_reset" }, reasons);
        Assert.Equal(1, replaced);
        Assert.Equal("p", SaveManager.FromJson(File.ReadAllText(MainFile))!.pendingPurchases[0].clientPurchaseId);
    }

    /// <summary>
    /// The new record is repaired first, so a Replaced handler sees 0 coins, not -3, and by then
    /// Saved has already been raised.
    /// </summary>
    [Fact]
    public void ReplaceAll_normalises_saves_then_raises_Replaced()
    {
        LoadFresh();
        var order = new List<string>();
        SaveManager.Saved += r => order.Add("saved " + r);
        SaveManager.Replaced += () => order.Add("replaced " + SaveManager.Data!.coins);

        SaveManager.ReplaceAll(new SaveData { coins = -3, dailyProgress = new int[1] }, "cloud_apply");

        Assert.Equal(new[] { "saved cloud_apply", "replaced 0" }, order);
        Assert.Equal(3, SaveManager.Data!.dailyProgress.Length);
    }

    /// <summary>
    /// Names of the fields that count as progress. A name added here needs a case in the switch
    /// below: without one the record stays at its defaults, HasProgress is false and the test
    /// fails.
    /// </summary>
    public static TheoryData<string> ProgressChanges => new()
    {
        "level", "xp", "gamesPlayed", "levelReached", "hasLevelRun", "bestBlast", "bestTap5", "bestTap6",
        "hasBlastRun", "hasTapRun5", "hasTapRun6", "tutorialBlastDone", "tutorialTapDone", "coins", "hammers",
        "bombs", "grantedTransactions", "pendingPurchases", "pendingRedeems",
    };

    [Theory]
    [MemberData(nameof(ProgressChanges))]
    public void HasProgress_counts_each_field_that_matters(string field)
    {
        var d = new SaveData();
        switch (field)
        {
            case "level": d.level = 2; break;
            case "xp": d.xp = 1; break;
            case "gamesPlayed": d.gamesPlayed = 1; break;
            case "levelReached": d.levelReached = 2; break;
            case "hasLevelRun": d.hasLevelRun = true; break;
            case "bestBlast": d.bestBlast = 1; break;
            case "bestTap5": d.bestTap5 = 1; break;
            case "bestTap6": d.bestTap6 = 1; break;
            case "hasBlastRun": d.hasBlastRun = true; break;
            case "hasTapRun5": d.hasTapRun5 = true; break;
            case "hasTapRun6": d.hasTapRun6 = true; break;
            case "tutorialBlastDone": d.tutorialBlastDone = true; break;
            case "tutorialTapDone": d.tutorialTapDone = true; break;
            // The items are compared with their starting amounts of 300, 1 and 1, so spending
            // counts as well as earning: 299 coins or 0 hammers are progress just as 2 bombs are.
            case "coins": d.coins = 299; break;
            case "hammers": d.hammers = 0; break;
            case "bombs": d.bombs = 2; break;
            case "grantedTransactions": d.grantedTransactions.Add("k"); break;
            case "pendingPurchases": d.pendingPurchases.Add(new PendingPurchase()); break;
            case "pendingRedeems": d.pendingRedeems.Add(new PendingRedeem()); break;
        }
        Assert.True(d.HasProgress);
    }

    /// <summary>
    /// All these changes are made on one record, so if any of them began to count, this test would
    /// fail without telling which.
    /// </summary>
    [Fact]
    public void HasProgress_ignores_stars_best_exponent_daily_fields_and_settings()
    {
        var d = new SaveData
        {
            bestBlastExp = 9, dailyDate = "2024-01-01", soundOn = false, musicOn = false, vibrateOn = false, musicVolume = 10,
            soundVolume = 0, howToPlaySeen = true,
        };
        d.levelStars.Add(3);
        d.dailyProgress[0] = 5;
        d.dailyClaimed[0] = true;
        Assert.False(d.HasProgress);
    }
}
