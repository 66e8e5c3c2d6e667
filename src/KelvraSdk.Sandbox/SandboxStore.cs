using System.Text.Json;
using System.Text.Json.Serialization;
using Torvane.Engine;

namespace KelvraSDK.Sandbox;

/// <summary>A copy of a snapshot and when it was written.</summary>
internal sealed class StoredSnapshot
{
    public string data { get; set; } = "";
    public long atMs { get; set; }
}

/// <summary>A paid order that the game has not consumed yet.</summary>
internal sealed class StoredOrder
{
    public string transactionKey { get; set; } = "";
    public string clientPurchaseId { get; set; } = "";
    public string userId { get; set; } = "";
    public string productId { get; set; } = "";
    public string rewardJson { get; set; } = "";
    public string authorityMode { get; set; } = "";

    /// <summary>"verified" (paid, waiting to be consumed) or "pending" (payment not completed yet).</summary>
    public string state { get; set; } = "verified";

    public long createdAtMs { get; set; }
}

/// <summary>Everything the sandbox's "server" and "store" remember between runs.</summary>
internal sealed class SandboxState
{
    /// <summary>The cloud copy of each account.</summary>
    public Dictionary<string, StoredSnapshot> cloud { get; set; } = new();

    /// <summary>Per account, what this device last uploaded or applied: the local copy as the cloud last saw it.</summary>
    public Dictionary<string, StoredSnapshot> synced { get; set; } = new();

    /// <summary>Per account, when the game last reported a local change.</summary>
    public Dictionary<string, long> localChangedAtMs { get; set; } = new();

    /// <summary>Per gift code (upper case), how often each account used it.</summary>
    public Dictionary<string, Dictionary<string, int>> codeUses { get; set; } = new();

    public List<StoredOrder> orders { get; set; } = new();
}

/// <summary>
/// The sandbox's state file, "state.json" in the folder "kelvrasdk_sandbox" of the data directory. Every change is
/// a read, change and atomic write under one process-wide lock, so bridge objects of several start-ups agree.
/// </summary>
internal static class SandboxStore
{
    public const string FolderName = "kelvrasdk_sandbox";
    public const string FileName = "state.json";

    static readonly object Gate = new();
    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FolderName, FileName);

    public static T Read<T>(string dataDir, Func<SandboxState, T> read)
    {
        lock (Gate) return read(Load(dataDir));
    }

    public static T Update<T>(string dataDir, Func<SandboxState, T> change)
    {
        lock (Gate)
        {
            SandboxState state = Load(dataDir);
            T result = change(state);
            Save(dataDir, state);
            return result;
        }
    }

    public static void Update(string dataDir, Action<SandboxState> change) =>
        Update(dataDir, s => { change(s); return true; });

    static SandboxState Load(string dataDir)
    {
        string path = PathIn(dataDir);
        if (!File.Exists(path)) return new SandboxState();
        try
        {
            return JsonSerializer.Deserialize<SandboxState>(File.ReadAllText(path), Options) ?? new SandboxState();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection and go on with a clean state rather than fail every call.
            string aside = path + ".unreadable";
            Log.Warning("[Sandbox] state file unreadable, starting clean (kept as " + aside + "): " + e.Message);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            return new SandboxState();
        }
    }

    static void Save(string dataDir, SandboxState state)
    {
        string path = PathIn(dataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(state, Options));
        File.Move(tmp, path, overwrite: true);
    }
}
