using System.Text.Json.Nodes;
using KelvraSDK;
using KelvraSDK.Sandbox;

namespace KelvraSdk.Tests;

/// <summary>The client layer talking to the registered sandbox, as the game does.</summary>
public abstract class SandboxTest : SdkTest
{
    /// <summary>Account "ann", no latency, a two-product catalog, uploads only when asked for.</summary>
    protected const string Base = """
        {
          "account": { "userId": "ann", "displayName": "Ann" },
          "latencyMs": 0,
          "store": { "catalog": { "revision": 3, "iap": [
            { "productId": "coins_small", "priceUsd": "0.99", "rewards": { "1": 500 } },
            { "productId": "coins_big", "priceUsd": "4.99", "rewards": { "1": 3000 } } ] } },
          "cloud": { "uploadDelayMs": 600000 }
        }
        """;

    protected MemoryProvider Provider = new();
    bool _subscribed;

    protected SandboxTest() => SandboxNative.Register(ServerDir);

    /// <summary>The sandbox server's folder, apart from the data folder as on a real machine.</summary>
    protected string ServerDir => Path.Combine(DataDir, "sandbox-server");

    /// <summary><see cref="Base"/> with the top-level members of <paramref name="extra"/> put in.</summary>
    protected static string Config(string extra = "{}")
    {
        JsonObject root = JsonNode.Parse(Base)!.AsObject();
        foreach (var (key, value) in JsonNode.Parse(extra)!.AsObject().ToList())
            root[key] = value?.DeepClone();
        return root.ToJsonString();
    }

    protected KelvraSdkHostkitBridge Bridge => (KelvraSdkHostkitBridge)KelvraSdkHostkit.BridgeInstance!;

    /// <summary>The game's start-up calls; waits for "BootstrapReady" unless told not to.</summary>
    protected void Start(string config, MemoryProvider? provider = null, bool waitReady = true)
    {
        BecomeMainThread();
        if (!_subscribed) Subscribe();
        _subscribed = true;
        if (provider != null) Provider = provider;
        Assert.True(KelvraSdkHostkit.Initialize(config));
        Assert.True(KelvraSdkHostkit.InstallBuiltinUi());
        KelvraSdkHostkit.SetSnapshotProvider(Provider);
        KelvraSdkHostkit.Bootstrap();
        if (waitReady) StepUntil(() => Events.Has(SdkEvents.BootstrapReady), "BootstrapReady");
        Settle();
    }

    /// <summary>The game starting over (a retry, a log-out or the next run): a new bridge object, events cleared.</summary>
    protected void ColdStart(string config, MemoryProvider? provider = null, bool waitReady = true)
    {
        KelvraSdkHostkit.ResetForColdStart();
        Events.Clear();
        Start(config, provider, waitReady);
    }

    /// <summary>Steps until the sandbox has nothing left to do and every event it raised was delivered.</summary>
    protected void Settle()
    {
        StepUntil(() => Bridge.IsIdle && HostkitMainThreadDispatcher.PendingCount == 0, "the sandbox to settle");
        Host.Step();
    }

    protected string Buy(string productId)
    {
        string id = Torvane.Engine.Uuid.NewHex();
        Assert.True(KelvraSdkHostkit.StartConsumablePurchase(productId, id));
        Settle();
        return id;
    }

    protected SdkJsonNode Redeem(string code)
    {
        int before = Events.Payloads(SdkEvents.RedeemResult).Count;
        KelvraSdkHostkit.RedeemCode(code);
        Settle();
        IReadOnlyList<SdkJsonNode> results = Events.Payloads(SdkEvents.RedeemResult);
        Assert.Equal(before + 1, results.Count);
        return results[^1];
    }

    protected static string? Str(SdkJsonNode payload, string member) => payload[member]?.ScalarText;
}
