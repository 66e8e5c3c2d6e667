using System.Text.Json.Nodes;
using KelvraSDK;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Engine.Interop;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.Shell;

/// <summary>
/// The whole game in a headless host at 540 × 960: a fresh data folder, a private copy of the packaged Assets (so a
/// test can change the SDK configuration), every static service cleared, and the sandbox as the SDK's native side.
/// </summary>
public abstract class ShellTest : IDisposable
{
    /// <summary>The packaged configuration with no latency: account "ann".</summary>
    protected const string BaseConfig = """
        {
          "account": { "userId": "ann", "displayName": "Ann" },
          "latencyMs": 0,
          "store": { "catalog": { "revision": 3, "iap": [
            { "productId": "coins_small", "priceUsd": "0.99", "rewards": { "1": 500 } } ] } },
          "cloud": { "uploadDelayMs": 600000 }
        }
        """;

    protected const string Boot = "[App]/Canvas/SafeArea/Screens/BootScreen";

    /// <summary>The boot screen's status line, and whether its Retry button shows.</summary>
    protected string Status => Host.Find(Boot + "/Status")!.GetComponent<Torvane.Engine.UI.Text>()!.Value;
    protected bool RetryShown => Host.Find(Boot + "/Retry")!.ActiveInHierarchy;

    protected readonly HeadlessHost Host;
    protected readonly string Dir;
    protected readonly string Assets;
    protected readonly LogCapture Logs;

    protected ShellTest()
    {
        Dir = Path.Combine(Path.GetTempPath(), "torvane-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.ToConsole = false;
        Host = new HeadlessHost(540, 960, 1f / 60f, Path.Combine(Dir, "data"));
        ResetAll();
        Assets = Path.Combine(Dir, "Assets");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), Assets);
        Application.AssetsPath = Assets;
        WriteConfig(BaseConfig);
        SandboxNative.Register(Path.Combine(Dir, "sandbox-server"));
        Logs = Log.Capture();
    }

    static void ResetAll()
    {
        UiSkin.ResetForTests();
        Sfx.ResetForTests();
        Fx.ResetForTests();
        UiModal.ResetForTests();
        ToastHost.ResetForTests();
        App.ResetForTests();
        GiftCodePanel.ResetForTests();
        SaveNotice.ResetForTests();
        Modals.ResetShopForTests();
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        PlayerLevel.ResetForTests();
        DailyTasks.ResetForTests();
        StoreRemote.ResetForTests();
        SdkBootstrap.ResetForTests();
        SdkAccount.ResetForTests();
        CloudSave.ResetForTests();
        GiftCodeService.ResetForTests();
        StoreCatalogService.ResetForTests();
        PurchaseService.ResetForTests();
        KelvraSdkHostkit.ResetForTests();
        HostkitMainThreadDispatcher.ResetForTests();
        SandboxNative.ResetForTests();
        NativeRegistry.Unregister(KelvraSdkHostkit.BridgeClass);
        BlastScreen.PendingLevel = 0;
        TapScreen.PendingSize = 5;
        AudioSystem.Backend = null;
    }

    protected string ConfigPath => Path.Combine(Assets, "StreamingAssets", SdkBootstrap.ConfigFile);

    protected void WriteConfig(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigPath)!);
        File.WriteAllText(ConfigPath, json);
    }

    /// <summary><see cref="BaseConfig"/> with the top-level members of <paramref name="extra"/> put in.</summary>
    protected static string Config(string extra)
    {
        JsonObject root = JsonNode.Parse(BaseConfig)!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(extra)!.AsObject().ToList()) root[key] = value?.DeepClone();
        return root.ToJsonString();
    }

    protected static App AppI => App.I!;

    /// <summary>Boot, first scene, launch: the boot screen with the bootstrap's first attempt running.</summary>
    protected void Launch() => Host.Start(new TorvaneEntry());

    /// <summary>Launches and waits until the sandbox has signed in and the home screen shows.</summary>
    protected void LaunchToHome()
    {
        Launch();
        StepUntil(() => AppI.Current is HomeScreen && SdkAccount.IsReady, "the home screen");
        Host.Step();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the SDK's threads keep to the wall clock.</summary>
    protected void StepUntil(Func<bool> done, string what, int timeoutMs = 10000)
    {
        long until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > until) Assert.Fail("timed out waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>What the visible and waiting toasts say, oldest first.</summary>
    protected static List<string> Toasts()
    {
        if (!ToastHost.HasInstance) return [];
        ToastHost h = ToastHost.Instance;
        return h.Visible.Concat(h.Queued).Select(e => e.text).ToList();
    }

    static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        Logs.Dispose();
        ResetAll();
        Host.Dispose();
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets");
        Clock.ResetForTests();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A screen that counts what the shell asks of it.</summary>
public sealed class ProbeScreen : GameScreen
{
    public int Persisted;
    public int Backs;
    public bool DestroyedAtPersist;

    public override void Persist()
    {
        Persisted++;
        DestroyedAtPersist |= IsDestroyed;
    }

    public override void OnBack() => Backs++;
}
