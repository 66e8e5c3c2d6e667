using System.Diagnostics;
using KelvraSDK;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.Interop;

namespace KelvraSdk.Tests;

/// <summary>
/// A headless host on a fresh data folder with the client layer reset; the test's own thread is the main thread.
/// Waits are on conditions with generous limits, stepping frames meanwhile, never on elapsed time.
/// </summary>
public abstract class SdkTest : IDisposable
{
    protected const int Generous = 30000;

    protected readonly string DataDir;
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Logs;
    protected readonly EventLog Events = new();
    protected readonly int MainThreadId = Environment.CurrentManagedThreadId;

    protected SdkTest()
    {
        Log.ToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "kelvrasdk-tests-" + Uuid.NewHex());
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(dataDir: DataDir);
        ResetStatics();
        Logs = Log.Capture();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        ResetStatics();
        Host.Dispose();
        Clock.ResetForTests();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    static void ResetStatics()
    {
        HostkitMainThreadDispatcher.ResetForTests();
        KelvraSdkHostkit.ResetForTests();
        SandboxNative.ResetForTests();
        NativeRegistry.Reset();
    }

    /// <summary>Makes this test's thread the dispatcher's main thread.</summary>
    protected void BecomeMainThread() => Assert.True(HostkitMainThreadDispatcher.InitializeOnMainThread());

    protected void Subscribe() => KelvraSdkHostkit.OnEvent += Events.Record;

    /// <summary>Steps frames until <paramref name="condition"/> holds.</summary>
    protected void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > Generous) throw new Xunit.Sdk.XunitException("gave up waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="work"/> on a new thread, stepping frames until it ends; returns its failure, if any.</summary>
    protected Exception? OnWorker(Action work, bool stepMeanwhile = true)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        if (stepMeanwhile) StepUntil(() => !t.IsAlive, "the worker thread");
        else Assert.True(t.Join(Generous), "worker thread did not end");
        return failure;
    }
}

/// <summary>Every event a handler received, with the thread it came on.</summary>
public sealed class EventLog
{
    readonly List<(string Name, string Payload, int Thread)> _seen = new();

    public void Record(string name, string payload)
    {
        lock (_seen) _seen.Add((name, payload, Environment.CurrentManagedThreadId));
    }

    public IReadOnlyList<(string Name, string Payload, int Thread)> All
    {
        get { lock (_seen) return _seen.ToArray(); }
    }

    public IReadOnlyList<string> Names => All.Select(e => e.Name).ToList();

    public bool Has(string name) => All.Any(e => e.Name == name);

    /// <summary>Payloads of the events named <paramref name="name"/>, read with the SDK's lenient reader.</summary>
    public IReadOnlyList<SdkJsonNode> Payloads(string name) =>
        All.Where(e => e.Name == name).Select(e => SdkJsonNode.Parse(e.Payload)).ToList();

    public SdkJsonNode Last(string name) => Payloads(name)[^1];

    public void Clear()
    {
        lock (_seen) _seen.Clear();
    }
}

/// <summary>A game-side snapshot provider over one JSON text {"progress":N}; records what ran and on which thread.</summary>
public sealed class MemoryProvider(int progress = 0) : KelvraSdkSnapshotProvider
{
    public string State = Snapshot(progress);
    public readonly List<(string Call, int Thread)> Calls = new();
    public Func<string>? BuildOverride;
    public Exception? Fail;

    /// <summary>What applying a downloaded copy makes of the state (the copy itself when null), as a game's merge.</summary>
    public Func<string, string, string>? Merge;

    /// <summary>Runs inside each migration: what happens on the server while the copies are compared.</summary>
    public Action? DuringMigrate;

    public static string Snapshot(int progress) => "{\"progress\":" + progress + "}";

    void Note(string call)
    {
        lock (Calls) Calls.Add((call, Environment.CurrentManagedThreadId));
        if (Fail != null) throw Fail;
    }

    public override string BuildSnapshot()
    {
        Note("build");
        return BuildOverride != null ? BuildOverride() : State;
    }

    public override void ApplySnapshot(string dataJson)
    {
        Note("apply");
        State = Merge != null ? Merge(dataJson, State) : dataJson;
    }

    public override string MigrateSnapshot(string dataJson)
    {
        Note("migrate");
        DuringMigrate?.Invoke();
        return dataJson == "{}" ? Snapshot(0) : dataJson;
    }

    public override bool HasPersistableData(string dataJson)
    {
        Note("has");
        SdkJsonNode? p = SdkJsonNode.Parse(dataJson)["progress"];
        return p?.ScalarText is { } s && int.Parse(s) > 0;
    }
}
