/*
 * Tests how SaveManager behaves while the disk refuses writes and after it recovers. The
 * constructor hooks WriteFault, which counts the write attempts and throws an IOException as long
 * as refusal holds a text. Tests switch refusal on and off between saves, then compare the record
 * in memory, the file on disk, the log and the WriteOwed flag. No real waiting is needed, since
 * RetryOwed is given the time as an argument.
 */
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>A disk that refuses the record's writes (full, read-only), stood for at the save's file-writing seam.</summary>
public class RefusedWriteTests : MetaTest
{
    /// <summary>What the disk says to every write while it refuses; null while it takes them.</summary>
    string? refusal;
    /// <summary>
    /// Counts accepted writes as well as refused ones, so an unchanged count proves that the disk
    /// was not asked at all.
    /// </summary>
    int attempts;

    public RefusedWriteTests() => SaveManager.WriteFault = _ =>
    {
        attempts++;
        if (refusal != null) throw new IOException(refusal + " : '" + SaveManager.TempPath + "'");
    };

    int WriteFailures => Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("[Save] write failed: ", StringComparison.Ordinal));

    /// <summary>
    /// Parses the file itself, so it shows what was stored and not what the record in memory holds.
    /// </summary>
    int CoinsOnDisk => SaveManager.FromJson(File.ReadAllText(MainFile))!.coins;

    [Fact]
    public void A_refused_write_is_logged_once_per_cause_and_the_record_is_stored_once_the_disk_takes_it_again()
    {
        SaveData d = LoadFresh();
        Assert.True(SaveManager.Save("first"));
        int resumed = 0;
        SaveManager.WritingResumed += () => resumed++;

        refusal = "No space left on device";
        // Each round goes through both the direct save and the deferred one, all with the same
        // cause, and together they may log one error. The second cause below adds one more, which
        // makes two.
        for (int i = 1; i <= 5; i++)
        {
            d.coins = 300 + i;
            Assert.False(SaveManager.Save("settings"));
            SaveManager.SaveSoon("blast_run");
            SaveManager.Flush();
        }
        refusal = "Read-only file system";
        Assert.False(SaveManager.Save("settings"));
        SaveManager.SaveSoon("blast_run");
        SaveManager.Flush();
        Assert.Equal(2, WriteFailures);
        Assert.True(Logs.Has(LogLevel.Error, "[Save] write failed: No space left on device"));
        Assert.True(Logs.Has(LogLevel.Error, "[Save] write failed: Read-only file system"));
        // The disk still has the 300 coins of the first save while memory has 305, and the
        // difference is marked as owed.
        Assert.Equal((305, 300, true), (d.coins, CoinsOnDisk, SaveManager.WriteOwed));

        // Retries come every few seconds of real time, and the disk is asked nothing in between.
        int before = attempts;
        // The first call makes no attempt but starts the wait, so the next attempt is due one full
        // RetrySeconds after 100.
        SaveManager.RetryOwed(100);
        SaveManager.RetryOwed(100 + SaveManager.RetrySeconds - 0.1);
        Assert.Equal(before, attempts);
        SaveManager.RetryOwed(100 + SaveManager.RetrySeconds);
        Assert.Equal((before + 1, 2, 0), (attempts, WriteFailures, resumed));

        refusal = null;
        SaveManager.RetryOwed(100 + 2 * SaveManager.RetrySeconds);
        Assert.Equal((305, false, 1), (CoinsOnDisk, SaveManager.WriteOwed, resumed));
        Assert.True(Logs.Has(LogLevel.Info, "[Save] writing works again, the record is stored"));
        // Nothing is owed any more, so this call must not write: the two attempts since before are
        // the refused retry and the one that worked.
        SaveManager.RetryOwed(100 + 3 * SaveManager.RetrySeconds);
        Assert.Equal((before + 2, 1), (attempts, resumed));

        // A new refusal after writing worked again is news and logged again.
        refusal = "No space left on device";
        Assert.False(SaveManager.Save("settings"));
        Assert.Equal(3, WriteFailures);
    }

    [Fact]
    public void A_copy_the_disk_refused_leaves_no_part_written_file_behind()
    {
        LoadFresh();
        Assert.True(SaveManager.Save("first"));
        refusal = "No space left on device";
        Assert.False(SaveManager.Save("settings"));
        SaveManager.SaveSoon("blast_run");
        SaveManager.Flush();
        // The temporary file must be gone after a refusal, while the main file of the first save
        // stays.
        Assert.False(File.Exists(SaveManager.TempPath));
        Assert.True(File.Exists(MainFile));
    }

    [Fact]
    public void Saving_the_owed_record_at_once_writes_it_only_while_one_is_owed()
    {
        SaveData d = LoadFresh();
        var reasons = new List<string>();
        SaveManager.Saved += reasons.Add;
        SaveManager.SaveOwed();
        // With nothing owed SaveOwed leaves the disk alone, and loading from an empty folder has
        // written nothing either.
        Assert.Equal(0, attempts);

        refusal = "Read-only file system";
        d.coins = 42;
        Assert.False(SaveManager.Save("settings"));
        refusal = null;
        SaveManager.SaveOwed();
        Assert.Equal((42, false), (CoinsOnDisk, SaveManager.WriteOwed));
        // The refused save raised no Saved event. The late write raises it once, with the reason
        // of the save that was refused.
        Assert.Equal(["settings"], reasons);
    }
}
