using System.Text;
using System.Text.Json;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Tests.Meta;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Damaged player-record files through <see cref="SaveManager.Load"/>, as the game meets them at start-up: whatever
/// the main file or the backup holds, the game starts with a whole record, says what it could not read, keeps the
/// file for recovery by hand, can restore the runs it kept, and saves a record that reads back as it was.
/// </summary>
public sealed class SaveFuzzTests : MetaTest
{
    [Fact]
    public void Damaged_main_files_and_backups_load_a_whole_record_and_say_what_was_wrong()
    {
        IReadOnlyList<byte[]> samples = Fuzz.SampleFiles("save");
        Fuzz.Files("save", Fuzz.Seed(10_000), Fuzz.Cases(2000), samples, file => CheckLoad(file, asBackup: false));
        Fuzz.Files("save-backup", Fuzz.Seed(20_000), Fuzz.Cases(1000), samples, file => CheckLoad(file, asBackup: true));
    }

    [Fact]
    public void Record_texts_from_anywhere_give_a_whole_record_or_none_and_say_why()
    {
        Fuzz.Texts("save-text", Fuzz.Seed(30_000), Fuzz.Cases(2000), Fuzz.Samples("save"), CheckText);
    }

    [Theory]
    [MemberData(nameof(TextCorpus))]
    public void The_record_texts_that_once_broke_reading_give_a_record_or_none(string name) =>
        CheckText(Fuzz.ReadText(Fuzz.CorpusPath("save-text", name)));

    public static TheoryData<string> TextCorpus => Fuzz.Corpus("save-text");

    static void CheckText(string text)
    {
        using LogCapture log = Log.Capture();
        SaveData? d = SaveManager.FromJson(text);
        if (d != null) AssertWhole(d);
        else if (text.Length > 0) Assert.True(Fuzz.Logged(log, "[Save]"), "a text was refused without a word");
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void The_record_files_that_once_broke_loading_load(string name) =>
        CheckLoad(File.ReadAllBytes(Fuzz.CorpusPath("save", name)), asBackup: false);

    public static TheoryData<string> Corpus => Fuzz.Corpus("save");

    /// <summary>Loads <paramref name="file"/> as the main file (or as the backup of an empty main file) and checks the outcome.</summary>
    void CheckLoad(byte[] file, bool asBackup)
    {
        foreach (string f in Directory.GetFiles(Dir)) File.Delete(f);
        if (asBackup)
        {
            File.WriteAllBytes(MainFile, []);
            File.WriteAllBytes(BackupFile, file);
        }
        else
        {
            File.WriteAllBytes(MainFile, file);
        }
        SaveManager.ResetForTests();
        using (LogCapture log = Log.Capture())
        {
            SaveManager.Load();
            SaveData d = SaveManager.Data!;
            AssertWhole(d);
            RestoreRuns(d);
            if (!IsStrictRecord(file))
                Assert.True(Fuzz.Logged(log, "[Save]"), "a file that is no whole record loaded without a word");
            bool damaged = log.Lines.Any(l => l.Message.StartsWith("[Save] damaged", StringComparison.Ordinal)
                || l.Message.StartsWith("[Save] parse failed", StringComparison.Ordinal));
            if (damaged)
                Assert.True(Directory.GetFiles(Dir, "*.unreadable").Length > 0, "the damaged file was not kept for recovery");
        }

        // What was loaded is saved and read back as it is, without a word.
        Assert.True(SaveManager.Save("fuzz"));
        string saved = SaveManager.ToJson();
        SaveManager.ResetForTests();
        using (LogCapture again = Log.Capture())
        {
            SaveManager.Load();
            Assert.Equal(saved, SaveManager.ToJson());
            Assert.False(Fuzz.Warned(again, "[Save]"), "the saved record did not read back cleanly: "
                + string.Join("; ", again.Lines.Select(l => l.Message)));
        }
    }

    /// <summary>Every list and text a reader relies on is there, and every number is in the game's range.</summary>
    static void AssertWhole(SaveData d)
    {
        Assert.NotNull(d.grantedTransactions);
        Assert.DoesNotContain(null, d.grantedTransactions);
        Assert.All(d.pendingPurchases, p =>
        {
            Assert.NotNull(p);
            Assert.NotNull(p.clientPurchaseId);
            Assert.NotNull(p.accountId);
            Assert.NotNull(p.productId);
            Assert.NotNull(p.rewards);
        });
        Assert.All(d.pendingRedeems, r =>
        {
            Assert.NotNull(r);
            Assert.NotNull(r.transactionKey);
            Assert.NotNull(r.accountId);
            Assert.NotNull(r.rewardJson);
        });
        Assert.Equal((3, 3), (d.dailyProgress.Length, d.dailyClaimed.Length));
        Assert.NotNull(d.dailyDate);
        Assert.NotNull(d.levelStars);
        Assert.InRange(d.level, 1, PlayerLevel.MaxLevel);
        Assert.InRange(d.levelReached, 1, LevelProgress.MaxLevel);
        Assert.True(d.coins >= 0 && d.hammers >= 0 && d.bombs >= 0, "negative items");
    }

    /// <summary>The runs the record says it holds can be resumed.</summary>
    static void RestoreRuns(SaveData d)
    {
        if (d.hasBlastRun) _ = new BlastBoard(d.blastRun!).ToState();
        if (d.hasLevelRun) _ = new BlastBoard(d.levelRun!).ToState();
        if (d.hasTapRun5) _ = new TapBoard(d.tapRun5!).ToState();
        if (d.hasTapRun6) _ = new TapBoard(d.tapRun6!).ToState();
    }

    /// <summary>Whether the file is a record the plain serializer reads as it is (decoded as the game decodes it).</summary>
    static bool IsStrictRecord(byte[] file)
    {
        using var reader = new StreamReader(new MemoryStream(file), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        string text = reader.ReadToEnd();
        try
        {
            return JsonSerializer.Deserialize(text, SaveJson.Default.SaveData) != null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }
}
