using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Torvane.Engine;

namespace Torvane.Meta;

/// <summary>
/// Owner of the one current player record and its file. Everybody changes <see cref="Data"/> in place and then
/// calls <see cref="Save"/>; the record in memory is the truth, the file its latest successful copy.
/// </summary>
public static class SaveManager
{
    public const int MaxTransactionKeys = 500;

    /// <summary>
    /// The most grants a record remembers for another copy to take in (<see cref="SaveData.unsyncedGrants"/>): each
    /// is reported to the cloud at once, so only the few since the last sync are ever needed.
    /// </summary>
    public const int MaxUnsyncedGrants = 50;
    public const string FileName = "torvane_save.json";

    /// <summary>The largest file read as a record: a record is a few kilobytes.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static SaveData? Data { get; private set; }

    /// <summary>The current record for the services that change it; they are used only after Load.</summary>
    internal static SaveData Current =>
        Data ?? throw new InvalidOperationException("the player record is not loaded yet");

    /// <summary>Raised after every successful save with its reason.</summary>
    public static event Action<string>? Saved;

    /// <summary>Raised after the current record was swapped as a whole (load, cloud apply, log-out).</summary>
    public static event Action? Replaced;

    /// <summary>
    /// Raised on the main thread when a save's write failed, with its reason: the record in memory changed all the
    /// same, and a copy kept elsewhere (the cloud's) may still carry it.
    /// </summary>
    public static event Action<string>? Refused;

    /// <summary>Raised on the main thread by the first successful save after writes failed, after its Saved.</summary>
    public static event Action? WritingResumed;

    /// <summary>Why the last write failed, as far as the system says; None while writes work.</summary>
    public static WriteRefusal Refusal
    {
        get
        {
            lock (FailureGate) return owed ? refusal : WriteRefusal.None;
        }
    }

    /// <summary>Seconds of real time between two attempts to store a record whose last write failed.</summary>
    public const float RetrySeconds = 5;

    /// <summary>The last write failed: the record in memory is newer than its file until a save succeeds.</summary>
    public static bool WriteOwed
    {
        get
        {
            lock (FailureGate) return owed;
        }
    }

    public static string MainPath => Path.Combine(Application.PersistentDataPath, FileName);
    public static string TempPath => MainPath + ".tmp";
    public static string BackupPath => MainPath + ".bak";

    /// <summary>
    /// Reads the record at start-up: the main file, else the backup, else what can be read of either when neither
    /// is valid JSON (the one giving more members), else a fresh record. A file that gave no whole record is kept
    /// for recovery by hand under a name with the time ("*.yyyyMMdd-HHmmss.unreadable").
    /// </summary>
    public static void Load()
    {
        string main = MainPath, backup = BackupPath;
        Reading fromMain = TryRead(main), fromBackup = default;
        SaveData? d = fromMain.Record;
        if (d == null)
        {
            fromBackup = TryRead(backup);
            d = fromBackup.Record;
            if (d != null && fromMain.Present) Log.Warning("[Save] main file unusable, loaded the backup");
        }
        d ??= Salvage(main, fromMain.Unparsed, backup, fromBackup.Unparsed);
        if (Directory.Exists(main)) Log.Warning("[Save] saving fails while " + main + " is a folder");
        if (Directory.Exists(backup)) Log.Warning("[Save] saves keep no backup while " + backup + " is a folder");
        // The first save would turn what is in the main file's place into the backup, over the only good copy: it
        // is moved aside instead (or, holding nothing, removed), so that the backup stays until a whole newer
        // record is on disk.
        bool loadedElsewhere = fromMain.Record == null && d != null && fromMain.Present && !Directory.Exists(main);
        if (loadedElsewhere && fromMain.Keep == Keeping.Nothing) RemoveEmpty(main);
        else KeepUnreadable(main, loadedElsewhere ? Keeping.SetAside : fromMain.Keep);
        KeepUnreadable(backup, fromBackup.Keep);
        d ??= new SaveData();
        Normalize(d);
        Data = d;
        Replaced?.Invoke();
    }

    static bool warmedUp;

    /// <summary>
    /// Has the serializer build its caches (its first use takes 20 to 30 ms) while nothing waits, rather than in the
    /// save at the end of a move or in the first snapshot the cloud sync asks for. The boot screen calls it while it
    /// waits for the sign-in: not in the first frame. Main thread.
    /// </summary>
    public static void WarmUp()
    {
        if (warmedUp || Data == null) return;
        warmedUp = true;
        JsonSerializer.SerializeToUtf8Bytes(Data, SaveJson.Default.SaveData);
    }

    /// <summary>
    /// Writes the whole current record atomically; false when nothing could be written. A failure is logged once
    /// for as long as it has the same cause, and the record is saved again until a write succeeds.
    /// </summary>
    public static bool Save(string reason)
    {
        if (Data == null) return false;
        try
        {
            Copy copy = Serialize(Data, reason);
            lock (WriteGate) Write(copy);
        }
        catch (Exception e)
        {
            WriteFailed(e, reason);
            Refused?.Invoke(reason);
            return false;
        }
        bool resumed;
        lock (FailureGate)
        {
            resumed = owed;
            owed = false;
            failureCause = null;
        }
        if (resumed) Log.Info("[Save] writing works again, the record is stored");
        Saved?.Invoke(reason);
        if (resumed) WritingResumed?.Invoke();
        return true;
    }

    /// <summary>While a write is owed, saves again every <see cref="RetrySeconds"/> of real time; the app calls it every frame.</summary>
    public static void RetryOwed(double realTime)
    {
        if (!WriteOwed)
        {
            retryAt = double.NaN;
            return;
        }
        if (double.IsNaN(retryAt)) retryAt = realTime + RetrySeconds;
        if (realTime < retryAt) return;
        retryAt = realTime + RetrySeconds;
        SaveOwed();
    }

    /// <summary>Saves at once when a write is owed (pausing or closing); what <see cref="RetryOwed"/> does at its interval.</summary>
    public static void SaveOwed()
    {
        string reason;
        lock (FailureGate)
        {
            if (!owed) return;
            reason = owedReason;
        }
        Save(reason);
    }

    // A disk that refuses writes refuses every one of them, each frame of play: the cause is logged when it is new.
    // Only a save on the main thread clears the debt, so that WritingResumed is raised there.
    static void WriteFailed(Exception e, string reason)
    {
        string cause = e.GetType().Name + ": " + e.Message;
        bool fresh;
        lock (FailureGate)
        {
            owed = true;
            owedReason = reason;
            refusal = Classify(e);
            fresh = failureCause != cause;
            failureCause = cause;
        }
        if (fresh) Log.Error("[Save] write failed: " + e.Message + " (the record is kept in memory and saved again)");
    }

    /// <summary>
    /// Saves as <see cref="Save"/> does, but the disk work is done by a background writer, so that the frame does
    /// not wait for it: for the save that ends every move of a run in play. The record is copied now; a later save
    /// of either kind supersedes a copy not yet written. A failed write is logged.
    /// </summary>
    public static void SaveSoon(string reason)
    {
        if (Data == null) return;
        Copy copy;
        try
        {
            copy = Serialize(Data, reason);
        }
        catch (Exception e)
        {
            WriteFailed(e, reason);
            return;
        }
        lock (QueueGate)
        {
            queued = copy;
            if (!writerBusy)
            {
                writerBusy = true;
                ThreadPool.UnsafeQueueUserWorkItem(static _ => WriteQueued(), null);
            }
        }
        Saved?.Invoke(reason);
    }

    /// <summary>Waits until a copy handed to <see cref="SaveSoon"/> is on disk (the app is closing).</summary>
    public static void Flush()
    {
        lock (QueueGate)
        {
            while (writerBusy) Monitor.Wait(QueueGate);
        }
    }

    /// <summary>A copy of the record to write: its bytes, where they go and its place in the order of saves.</summary>
    sealed record Copy(byte[] Bytes, string Path, long Serial, string Reason);

    /// <summary>Held while a copy goes to disk (tests hold it to stop the background writer).</summary>
    internal static readonly object WriteGate = new();

    /// <summary>
    /// Tests: runs when a copy's bytes are in its temporary file, before they are flushed to disk; throwing stands
    /// for a disk that refuses them (full, read-only, failing).
    /// </summary>
    internal static Action<string>? WriteFault;

    static readonly object FailureGate = new();
    static bool owed;
    static WriteRefusal refusal;
    static string owedReason = "";
    static string? failureCause;
    static double retryAt = double.NaN;

    static readonly object QueueGate = new();
    static long serial, written;
    static Copy? queued;
    static bool writerBusy;

    static Copy Serialize(SaveData d, string reason)
    {
        d.updatedAtUnixMs = Clock.UtcNowMs;
        if (d.grantedTransactions.Count > MaxTransactionKeys)
            d.grantedTransactions.RemoveRange(0, d.grantedTransactions.Count - MaxTransactionKeys);
        return new Copy(JsonSerializer.SerializeToUtf8Bytes(d, SaveJson.Default.SaveData), MainPath, ++serial, reason);
    }

    /// <summary>Writes a copy unless a newer one is on disk already (under <see cref="WriteGate"/>).</summary>
    static void Write(Copy copy)
    {
        if (copy.Serial <= written) return;
        WriteAtomically(copy.Bytes, copy.Path);
        written = copy.Serial;
    }

    static void WriteQueued()
    {
        while (true)
        {
            Copy? copy;
            lock (QueueGate)
            {
                copy = queued;
                queued = null;
                if (copy == null)
                {
                    writerBusy = false;
                    Monitor.PulseAll(QueueGate);
                    return;
                }
            }
            try
            {
                lock (WriteGate) Write(copy);
            }
            catch (Exception e)
            {
                WriteFailed(e, copy.Reason);
            }
        }
    }

    /// <summary>Makes <paramref name="data"/> (normalised) the current record, saves it and raises Replaced.</summary>
    public static void ReplaceAll(SaveData data, string reason)
    {
        ArgumentNullException.ThrowIfNull(data);
        Normalize(data);
        Data = data;
        Save(reason);
        Replaced?.Invoke();
    }

    /// <summary>Log-out: a fresh record that keeps only the unfinished purchases and gift-code receipts.</summary>
    public static void ResetLocal()
    {
        var fresh = new SaveData();
        if (Data != null)
        {
            fresh.pendingPurchases = Data.pendingPurchases;
            fresh.pendingRedeems = Data.pendingRedeems;
        }
        ReplaceAll(fresh, "logout_reset");
    }

    /// <summary>The current record in the file format.</summary>
    public static string ToJson() => Data == null ? "null" : JsonSerializer.Serialize(Data, SaveJson.Default.SaveData);

    /// <summary>
    /// A normalised record from its text; null for an empty text or one that holds no JSON object (logged). A member
    /// that cannot be read takes its default and is logged; the others are kept.
    /// </summary>
    public static SaveData? FromJson(string? json) => FromJson(json, out _);

    static SaveData? FromJson(string? json, out bool repaired)
    {
        repaired = false;
        if (string.IsNullOrEmpty(json)) return null;
        SaveData? d = SaveReader.Read(json, out IReadOnlyList<SaveReader.Damage> damage, out string error);
        if (d == null)
        {
            Log.Warning("[Save] parse failed: " + error);
            return null;
        }
        foreach (SaveReader.Damage x in damage) Log.Warning("[Save] damaged " + x.Name + ": " + x.Outcome);
        repaired = damage.Count > 0;
        Normalize(d);
        return d;
    }

    /// <summary>Repairs missing or impossible parts in place; never removes valid data.</summary>
    public static void Normalize(SaveData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        d.grantedTransactions ??= new();
        d.pendingPurchases ??= new();
        d.pendingRedeems ??= new();
        d.unsyncedGrants ??= new();
        // A null entry can only come from a damaged file and would break every reader of these lists.
        d.grantedTransactions.RemoveAll(k => k == null);
        d.pendingPurchases.RemoveAll(p => p == null);
        d.pendingRedeems.RemoveAll(r => r == null);
        d.unsyncedGrants.RemoveAll(g => g == null || string.IsNullOrEmpty(g.transactionKey));
        foreach (PendingPurchase p in d.pendingPurchases) p.rewards ??= new();
        foreach (UnsyncedGrant g in d.unsyncedGrants) g.rewards ??= new();
        TrimFront(d.unsyncedGrants, MaxUnsyncedGrants);

        if (d.dailyProgress is not { Length: 3 }) d.dailyProgress = new int[3];
        if (d.dailyClaimed is not { Length: 3 }) d.dailyClaimed = new bool[3];
        d.dailyDate ??= "";

        // Counts, scores and progress are brought into the range the game itself produces, so that no sum or
        // step over them can overflow and a tampered record cannot stall the level-ups.
        d.level = Math.Clamp(d.level, 1, PlayerLevel.MaxLevel);
        d.xp = Math.Clamp(d.xp, 0, PlayerLevel.XpNeeded(d.level) - 1);
        d.coins = Math.Max(0, d.coins);
        d.hammers = Math.Max(0, d.hammers);
        d.bombs = Math.Max(0, d.bombs);
        d.bestBlast = Math.Max(0, d.bestBlast);
        d.bestBlastExp = Math.Max(0, d.bestBlastExp);
        d.bestTap5 = Math.Max(0, d.bestTap5);
        d.bestTap6 = Math.Max(0, d.bestTap6);
        d.gamesPlayed = Math.Max(0, d.gamesPlayed);
        d.levelReached = Math.Clamp(d.levelReached, 1, LevelProgress.MaxLevel);
        d.musicVolume = Math.Clamp(d.musicVolume, 0, SaveData.MaxVolume);
        d.soundVolume = Math.Clamp(d.soundVolume, 0, SaveData.MaxVolume);
        for (int t = 0; t < DailyTasks.Count; t++)
            d.dailyProgress[t] = Math.Clamp(d.dailyProgress[t], 0, DailyTasks.Defs[t].target);

        d.levelStars ??= new();
        // Stars belong to cleared levels, the ones below the level reached (the last level stays reached once cleared).
        int starred = d.levelReached >= LevelProgress.MaxLevel ? LevelProgress.MaxLevel : d.levelReached - 1;
        if (d.levelStars.Count > starred) d.levelStars.RemoveRange(starred, d.levelStars.Count - starred);
        for (int i = 0; i < d.levelStars.Count; i++) d.levelStars[i] = Math.Clamp(d.levelStars[i], 0, LevelProgress.MaxStars);

        if (d.levelRun?.exps == null || d.levelRun.level <= 0) d.hasLevelRun = false;
        if (d.blastRun?.exps == null) d.hasBlastRun = false;
        if (d.tapRun5?.vals == null || d.tapRun5.size != 5) d.hasTapRun5 = false;
        if (d.tapRun6?.vals == null || d.tapRun6.size != 6) d.hasTapRun6 = false;
        DailyChallenge.Normalize(d);
        PlayStats.Normalize(d);

        d.version = SaveData.CurrentVersion;
    }

    public static bool IsTransactionGranted(string? key) =>
        !string.IsNullOrEmpty(key) && Data?.grantedTransactions.Contains(key, StringComparer.Ordinal) == true;

    /// <summary>Appends a granted key; does not save (call it inside the save of the grant).</summary>
    public static void MarkTransactionGranted(string? key)
    {
        if (string.IsNullOrEmpty(key) || Data == null || IsTransactionGranted(key)) return;
        Data.grantedTransactions.Add(key);
    }

    /// <summary>
    /// As <see cref="MarkTransactionGranted(string)"/>, and remembers what the grant gave until the cloud copy holds
    /// it, so that a copy of another device that is kept over this one takes it in.
    /// </summary>
    public static void MarkTransactionGranted(string? key, IEnumerable<Reward> rewards)
    {
        if (string.IsNullOrEmpty(key) || Data == null || IsTransactionGranted(key)) return;
        Data.grantedTransactions.Add(key);
        Data.unsyncedGrants.Add(new UnsyncedGrant { transactionKey = key, rewards = rewards.ToList() });
        TrimFront(Data.unsyncedGrants, MaxUnsyncedGrants);
    }

    /// <summary>Keeps the last <paramref name="max"/> entries of a list kept oldest first.</summary>
    internal static void TrimFront<T>(List<T> list, int max)
    {
        if (list.Count > max) list.RemoveRange(0, list.Count - max);
    }

    /// <summary>How a file that gave no whole record is kept for recovery by hand.</summary>
    enum Keeping { Nothing, Copy, SetAside }

    /// <summary>
    /// What reading one file gave: a record (perhaps repaired), whether anything was there, how to keep it, and its
    /// text when that was no valid JSON.
    /// </summary>
    readonly record struct Reading(SaveData? Record, bool Present, Keeping Keep, string? Unparsed = null);

    /// <summary>
    /// Neither file gave a record: what can be read of their texts (members before the damage, members after it that
    /// read alone), from the one that gives more, the main file on a tie. A fresh record only when nothing reads.
    /// </summary>
    static SaveData? Salvage(string main, string? mainText, string backup, string? backupText)
    {
        (SaveData? Record, IReadOnlyList<SaveReader.Damage> Damage, int Members, string Path) best = (null, [], 0, "");
        foreach (var (path, text) in new[] { (main, mainText), (backup, backupText) })
        {
            if (text == null) continue;
            SaveData? d = SaveReader.Salvage(text, out IReadOnlyList<SaveReader.Damage> damage, out int members);
            if (d != null && members > best.Members) best = (d, damage, members, path);
        }
        if (best.Record == null) return null;
        Log.Warning("[Save] " + best.Path + " is no valid JSON; loaded what reads of it");
        foreach (SaveReader.Damage x in best.Damage) Log.Warning("[Save] damaged " + x.Name + ": " + x.Outcome);
        return best.Record;
    }

    static Reading TryRead(string path)
    {
        if (Directory.Exists(path))
        {
            Log.Warning("[Save] " + path + " is a folder, not a record");
            return new Reading(null, true, Keeping.Nothing);
        }
        if (!File.Exists(path)) return new Reading(null, false, Keeping.Nothing);
        string? text;
        try
        {
            // Only a regular file of a record's size is opened: opening a named pipe waits for a writer, and a
            // huge file would not fit in memory.
            text = RegularFile.ReadAllText(path, MaxFileBytes);
            if (text == null) return new Reading(null, false, Keeping.Nothing);
        }
        catch (UnusableFileException e) when (e.Kind == UnusableFile.NotRegular)
        {
            Log.Warning("[Save] " + path + " is empty or not a regular file");
            return new Reading(null, true, Keeping.Nothing);
        }
        catch (UnusableFileException e) when (e.Kind == UnusableFile.TooLarge)
        {
            Log.Warning("[Save] " + path + " is larger than a record can be (over " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes)");
            return new Reading(null, true, Keeping.SetAside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] read failed " + path + ": " + e.Message);
            return new Reading(null, true, Keeping.Copy);
        }
        SaveData? d = FromJson(text, out bool repaired);
        return new Reading(d, true, d == null || repaired ? Keeping.Copy : Keeping.Nothing, d == null ? text : null);
    }

    // The new text is on disk before it takes the main file's place, and the place is taken by a rename, so a
    // crash at any moment leaves the main file (or, on the very first save, nothing yet) holding a whole record.
    static void WriteAtomically(byte[] bytes, string main)
    {
        if (Directory.Exists(main))
            throw new IOException(main + " is a folder, not a record file; the record cannot be saved until it is moved away");
        string temp = main + ".tmp", backup = main + ".bak";
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        try
        {
            using FileStream fs = RegularFile.CreateNew(temp);
            fs.Write(bytes);
            WriteFault?.Invoke(temp);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part-written copy on a full disk holds space the next attempt needs.
            DeleteQuietly(temp);
            throw;
        }
        // A folder where the backup goes would fail every save; the record matters more than its backup.
        if (File.Exists(main)) File.Replace(temp, main, Directory.Exists(backup) ? null : backup);
        else File.Move(temp, main);
    }

    /// <summary>Removes an empty file, or whatever entry of no content stands in its place (a pipe, a link to a device).</summary>
    static void RemoveEmpty(string path)
    {
        try
        {
            File.Delete(path);
            Log.Warning("[Save] removed " + path + ", which held nothing, so that saving keeps the backup");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] could not remove " + path + ": " + e.Message);
        }
    }

    static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // A file that gave no whole record would be overwritten by the next two saves (and a repaired one by the next):
    // it is kept for recovery by hand, under a name with the time and, when that is taken, a number, so that no
    // later copy replaces an earlier one. An oversized file is moved aside rather than copied.
    static void KeepUnreadable(string path, Keeping how)
    {
        if (how == Keeping.Nothing) return;
        string stamp = path + "." + Clock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stamp + ".unreadable";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".unreadable";
        try
        {
            if (how == Keeping.SetAside) File.Move(path, aside, overwrite: false);
            else File.Copy(path, aside, overwrite: false);
            Log.Warning("[Save] no whole record in " + path + ", kept " + (how == Keeping.SetAside ? "it" : "a copy") + " as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] could not keep a copy of " + path + ": " + e.Message);
        }
    }

    // The system's own error numbers (errno on Linux and macOS, the Win32 code in the low word elsewhere).
    static WriteRefusal Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return WriteRefusal.ReadOnly;
        if (e is not IOException) return WriteRefusal.Other;
        int code = OperatingSystem.IsWindows() ? e.HResult & 0xFFFF : e.HResult;
        bool full = OperatingSystem.IsWindows() ? code is 112 or 39 : code is 28 or 122 || (OperatingSystem.IsMacOS() && code == 69);
        if (full || e.Message.Contains("disk was full", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase))
            return WriteRefusal.DiskFull;
        if ((OperatingSystem.IsWindows() ? code == 19 : code == 30) || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return WriteRefusal.ReadOnly;
        return WriteRefusal.Other;
    }

    internal static void ResetForTests()
    {
        Flush();
        Data = null;
        Saved = null;
        Replaced = null;
        Refused = null;
        WritingResumed = null;
        WriteFault = null;
        lock (FailureGate)
        {
            owed = false;
            owedReason = "";
            failureCause = null;
            refusal = WriteRefusal.None;
        }
        retryAt = double.NaN;
    }
}

/// <summary>Why the disk refuses the record: what the player is told.</summary>
public enum WriteRefusal
{
    None,
    DiskFull,
    ReadOnly,
    Other,
}

/// <summary>The record serialisation: public fields in declaration order, one line, unknown keys ignored.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveJson : JsonSerializerContext;
