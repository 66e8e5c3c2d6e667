using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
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

/// <summary>What the sandbox's "server" and "store" keep for every account, shared by all data folders of the user.</summary>
internal sealed class ServerState
{
    /// <summary>The cloud copy of each account.</summary>
    public Dictionary<string, StoredSnapshot> cloud { get; set; } = new();

    /// <summary>Per gift code (upper case), how often each account used it.</summary>
    public Dictionary<string, Dictionary<string, int>> codeUses { get; set; } = new();

    public List<StoredOrder> orders { get; set; } = new();

    /// <summary>Takes in what <paramref name="other"/> knows and this does not: newer copies, more uses, other orders.</summary>
    public void Merge(ServerState other)
    {
        foreach (var (user, copy) in other.cloud)
            if (!cloud.TryGetValue(user, out StoredSnapshot? mine) || mine.atMs < copy.atMs) cloud[user] = copy;
        foreach (var (code, uses) in other.codeUses)
        {
            if (!codeUses.TryGetValue(code, out Dictionary<string, int>? mine)) codeUses[code] = mine = new();
            foreach (var (user, n) in uses) mine[user] = Math.Max(mine.GetValueOrDefault(user), n);
        }
        foreach (StoredOrder o in other.orders)
            if (!orders.Exists(x => x.transactionKey == o.transactionKey)) orders.Add(o);
    }
}

/// <summary>What one data folder (one device) keeps: its view of the last sync of each account.</summary>
internal sealed class DeviceState
{
    /// <summary>Per account, what this device last uploaded or applied: the local copy as the cloud last saw it.</summary>
    public Dictionary<string, StoredSnapshot> synced { get; set; } = new();

    /// <summary>Per account, when the game last reported a local change.</summary>
    public Dictionary<string, long> localChangedAtMs { get; set; } = new();

    // Older versions kept the server's part in the data folder too; it moves to the server when read.
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, StoredSnapshot>? cloud { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, Dictionary<string, int>>? codeUses { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<StoredOrder>? orders { get; set; }

    public bool HasServerPart => cloud != null || codeUses != null || orders != null;
}

/// <summary>
/// The sandbox's two state files. The server's, "server.json" in <see cref="ServerDir"/>, is shared by every data
/// folder and every game process of the user: each change is a read, change and atomic write under a lock held
/// across processes. The device's, "state.json" in the folder "kelvrasdk_sandbox" of a data folder, belongs to that
/// folder. A file that cannot be read is kept aside and its part starts empty.
/// </summary>
internal static class SandboxStore
{
    public const string FolderName = "kelvrasdk_sandbox";
    public const string FileName = "state.json";
    public const string ServerFileName = "server.json";
    public const string ServerFolderName = "KelvraSdkSandbox";

    /// <summary>How long a change waits for another process to let go of the server before it fails.</summary>
    const int LockWaitMs = 10000;

    static readonly object Gate = new();

    static string? _serverDir;

    // A device state the data folder refused, by path: it is what this device knows until the folder takes it.
    static readonly Dictionary<string, DeviceState> Unwritten = new(StringComparer.Ordinal);
    static string? _deviceFailure;

    /// <summary>The server's folder: set once at start-up; by default next to the user's data folders.</summary>
    public static string ServerDir
    {
        get => _serverDir ??= DefaultServerDir();
        set => _serverDir = Path.GetFullPath(value);
    }

    /// <summary>The OS's per-user data folder plus the sandbox's own folder (on Linux $XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DefaultServerDir()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, ServerFolderName);
    }

    public static string ServerPath => Path.Combine(ServerDir, ServerFileName);

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FolderName, FileName);

    public static T Server<T>(Func<ServerState, T> read)
    {
        lock (Gate)
        using (ServerLock())
            return read(Load(ServerPath, SandboxJson.Default.ServerState));
    }

    public static T UpdateServer<T>(Func<ServerState, T> change)
    {
        lock (Gate)
        using (ServerLock())
        {
            ServerState state = Load(ServerPath, SandboxJson.Default.ServerState);
            T result = change(state);
            Save(ServerPath, state, SandboxJson.Default.ServerState);
            return result;
        }
    }

    public static void UpdateServer(Action<ServerState> change) => UpdateServer(s => { change(s); return true; });

    public static T Device<T>(string dataDir, Func<DeviceState, T> read)
    {
        lock (Gate) return read(LoadDevice(dataDir));
    }

    /// <summary>
    /// Changes the device's state. A data folder that refuses the write (full, read-only) does not fail the caller:
    /// the state is kept in memory, said once per cause, and written with the next change the folder takes.
    /// </summary>
    public static void UpdateDevice(string dataDir, Action<DeviceState> change)
    {
        lock (Gate)
        {
            string path = PathIn(dataDir);
            DeviceState state = LoadDevice(dataDir);
            change(state);
            try
            {
                Save(path, state, SandboxJson.Default.DeviceState);
                Unwritten.Remove(path);
                if (_deviceFailure != null) Log.Info("[Sandbox] device state written again to " + path);
                _deviceFailure = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Unwritten[path] = state;
                if (e.Message != _deviceFailure) Log.Warning("[Sandbox] device state kept in memory, the data folder refused it: " + e.Message);
                _deviceFailure = e.Message;
            }
        }
    }

    static DeviceState LoadDevice(string dataDir) =>
        Unwritten.TryGetValue(PathIn(dataDir), out DeviceState? kept) ? kept : Load(PathIn(dataDir), SandboxJson.Default.DeviceState);

    /// <summary>Tests: forgets device states kept in memory.</summary>
    internal static void ForgetUnwritten()
    {
        lock (Gate)
        {
            Unwritten.Clear();
            _deviceFailure = null;
        }
    }

    /// <summary>Moves a server part that an older version left in the data folder's file to the server.</summary>
    public static void MoveServerPart(string dataDir)
    {
        lock (Gate)
        {
            string path = PathIn(dataDir);
            DeviceState state = Load(path, SandboxJson.Default.DeviceState);
            if (!state.HasServerPart) return;
            var moved = new ServerState
            {
                cloud = state.cloud ?? new(),
                codeUses = state.codeUses ?? new(),
                orders = state.orders ?? new(),
            };
            using (ServerLock())
            {
                ServerState server = Load(ServerPath, SandboxJson.Default.ServerState);
                server.Merge(moved);
                Save(ServerPath, server, SandboxJson.Default.ServerState);
            }
            state.cloud = null;
            state.codeUses = null;
            state.orders = null;
            Save(path, state, SandboxJson.Default.DeviceState);
            Log.Info("[Sandbox] moved the server's state from " + path + " to " + ServerPath);
        }
    }

    /// <summary>
    /// An exclusive handle on "server.lock": the OS lets go of it when the process ends, so a crash leaves no stale
    /// lock behind.
    /// </summary>
    static FileStream ServerLock()
    {
        Directory.CreateDirectory(ServerDir);
        string path = Path.Combine(ServerDir, "server.lock");
        long until = Environment.TickCount64 + LockWaitMs;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < until)
            {
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>
    /// Builds the state files' serializer metadata and runs both ways through it once, off the calling thread: made
    /// on the first call instead, it took some 7 ms of the sandbox's answer to the game's initialisation, and more
    /// of the cloud sync's. Any thread; a second call does nothing.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmed, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                SandboxJson json = SandboxJson.Default;
                JsonSerializer.Deserialize(JsonSerializer.Serialize(new DeviceState(), json.DeviceState), json.DeviceState);
                JsonSerializer.Deserialize(JsonSerializer.Serialize(new ServerState(), json.ServerState), json.ServerState);
            }
            catch (Exception e)
            {
                // Only time is lost: the first real call builds what is missing.
                Log.Warning("[Sandbox] serializer warm-up failed: " + e.Message);
            }
        }, null);
    }

    static int _warmed;

    /// <summary>The largest state file read: cloud copies of records of at most 16 MB each.</summary>
    const long MaxFileBytes = 64L * 1024 * 1024;

    static T Load<T>(string path, JsonTypeInfo<T> info) where T : new()
    {
        try
        {
            // A named pipe or a device in the file's place is refused, never waited on or read without end.
            string? text = RegularFile.ReadAllText(path, MaxFileBytes);
            return text == null ? new T() : JsonSerializer.Deserialize(text, info) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the unreadable file for inspection and go on with a clean state rather than fail every call.
            string aside = AsideName(path);
            Log.Warning("[Sandbox] state file unreadable, starting clean (kept as " + aside + "): " + e.Message);
            try { File.Move(path, aside); } catch (IOException) { }
            return new T();
        }
    }

    /// <summary>A name with the time in it that no earlier copy has, so one never overwrites another.</summary>
    static string AsideName(string path)
    {
        string stamp = path + "." + Clock.Provider.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stamp + ".unreadable";
        for (int n = 2; File.Exists(name); n++) name = stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".unreadable";
        return name;
    }

    // Written next to its place and renamed over it, so a reader in another process sees the old or the new file whole.
    static void Save<T>(string path, T state, JsonTypeInfo<T> info)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            RegularFile.WriteNew(tmp, JsonSerializer.SerializeToUtf8Bytes(state, info));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part-written copy on a full disk would hold the space the next write needs.
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

// Generated at build time: the state files are read on a cold start, where the reflection serializer's first use
// cost tens of milliseconds.
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ServerState))]
[JsonSerializable(typeof(DeviceState))]
internal sealed partial class SandboxJson : JsonSerializerContext;
