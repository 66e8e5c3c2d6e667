using System.Text;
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
    public const string FileName = "torvane_save.json";

    public static SaveData? Data { get; private set; }

    /// <summary>The current record for the services that change it; they are used only after Load.</summary>
    internal static SaveData Current =>
        Data ?? throw new InvalidOperationException("the player record is not loaded yet");

    /// <summary>Raised after every successful save with its reason.</summary>
    public static event Action<string>? Saved;

    /// <summary>Raised after the current record was swapped as a whole (load, cloud apply, log-out).</summary>
    public static event Action? Replaced;

    public static string MainPath => Path.Combine(Application.PersistentDataPath, FileName);
    public static string TempPath => MainPath + ".tmp";
    public static string BackupPath => MainPath + ".bak";

    /// <summary>Reads the record at start-up: the main file, else the backup, else a fresh record.</summary>
    public static void Load()
    {
        string main = MainPath, backup = BackupPath;
        SaveData? d = TryRead(main);
        if (d == null)
        {
            d = TryRead(backup);
            if (d != null && File.Exists(main)) Log.Warning("[Save] main file unusable, loaded the backup");
        }
        if (d == null)
        {
            d = new SaveData();
            KeepUnreadable(main);
            KeepUnreadable(backup);
        }
        Normalize(d);
        Data = d;
        Replaced?.Invoke();
    }

    /// <summary>Writes the whole current record atomically; false (logged) when nothing could be written.</summary>
    public static bool Save(string reason)
    {
        if (Data == null) return false;
        try
        {
            Copy copy = Serialize(Data);
            lock (WriteGate) Write(copy);
        }
        catch (Exception e)
        {
            Log.Error("[Save] write failed: " + e.Message);
            return false;
        }
        Saved?.Invoke(reason);
        return true;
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
            copy = Serialize(Data);
        }
        catch (Exception e)
        {
            Log.Error("[Save] write failed: " + e.Message);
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
    sealed record Copy(byte[] Bytes, string Path, long Serial);

    /// <summary>Held while a copy goes to disk (tests hold it to stop the background writer).</summary>
    internal static readonly object WriteGate = new();

    static readonly object QueueGate = new();
    static long serial, written;
    static Copy? queued;
    static bool writerBusy;

    static Copy Serialize(SaveData d)
    {
        d.updatedAtUnixMs = Clock.UtcNowMs;
        if (d.grantedTransactions.Count > MaxTransactionKeys)
            d.grantedTransactions.RemoveRange(0, d.grantedTransactions.Count - MaxTransactionKeys);
        return new Copy(JsonSerializer.SerializeToUtf8Bytes(d, SaveJson.Default.SaveData), MainPath, ++serial);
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
                Log.Error("[Save] write failed: " + e.Message);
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

    /// <summary>A normalised record from its text; null for an empty text or one that does not parse (logged).</summary>
    public static SaveData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        SaveData? d;
        try
        {
            d = JsonSerializer.Deserialize(json, SaveJson.Default.SaveData);
        }
        catch (JsonException e)
        {
            Log.Warning("[Save] parse failed: " + e.Message);
            return null;
        }
        if (d == null)
        {
            Log.Warning("[Save] parse failed: the text holds null, not a record");
            return null;
        }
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
        // A null entry can only come from a damaged file and would break every reader of these lists.
        d.grantedTransactions.RemoveAll(k => k == null);
        d.pendingPurchases.RemoveAll(p => p == null);
        d.pendingRedeems.RemoveAll(r => r == null);
        foreach (PendingPurchase p in d.pendingPurchases) p.rewards ??= new();

        if (d.dailyProgress is not { Length: 3 }) d.dailyProgress = new int[3];
        if (d.dailyClaimed is not { Length: 3 }) d.dailyClaimed = new bool[3];
        d.dailyDate ??= "";

        if (d.level <= 0) d.level = 1;
        if (d.coins < 0) d.coins = 0;
        if (d.hammers < 0) d.hammers = 0;
        if (d.bombs < 0) d.bombs = 0;
        if (d.levelReached <= 0) d.levelReached = 1;

        d.levelStars ??= new();

        if (d.levelRun?.exps == null || d.levelRun.level <= 0) d.hasLevelRun = false;
        if (d.blastRun?.exps == null) d.hasBlastRun = false;
        if (d.tapRun5?.vals == null || d.tapRun5.size != 5) d.hasTapRun5 = false;
        if (d.tapRun6?.vals == null || d.tapRun6.size != 6) d.hasTapRun6 = false;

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

    static SaveData? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] read failed " + path + ": " + e.Message);
            return null;
        }
        return FromJson(text);
    }

    // The new text is on disk before it takes the main file's place, and the place is taken by a rename, so a
    // crash at any moment leaves the main file (or, on the very first save, nothing yet) holding a whole record.
    static void WriteAtomically(byte[] bytes, string main)
    {
        string temp = main + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(main)) File.Replace(temp, main, main + ".bak");
        else File.Move(temp, main);
    }

    // When neither file gives a record the next two saves would overwrite both; keep a copy for recovery by hand.
    static void KeepUnreadable(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            File.Copy(path, path + ".unreadable", overwrite: true);
            Log.Warning("[Save] no usable record in " + path + ", kept a copy as " + path + ".unreadable");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] could not keep a copy of " + path + ": " + e.Message);
        }
    }

    internal static void ResetForTests()
    {
        Flush();
        Data = null;
        Saved = null;
        Replaced = null;
    }
}

/// <summary>The record serialisation: public fields in declaration order, one line, unknown keys ignored.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveJson : JsonSerializerContext;
