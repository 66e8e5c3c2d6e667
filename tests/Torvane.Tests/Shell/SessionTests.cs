using KelvraSDK.Sandbox;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.Shell;

/// <summary>A purchase's coins reach the account's cloud copy even when the player leaves right after it.</summary>
public sealed class SessionTests : ShellTest
{
    const int Paid = Core.Balance.StartCoins + 500;

    /// <summary>Home with a sandbox that answers slowly enough for its upload to be in flight; then one purchase, granted.</summary>
    void BuyCoins()
    {
        WriteConfig(Config("""{ "latencyMs": 60 }"""));
        LaunchToHome();
        PurchaseService.Buy(StoreCatalogService.Current.iap[0]);
        StepUntil(() => !PurchaseService.Busy && SaveManager.Data!.coins == Paid, "the purchase to be granted");
    }

    static int CloudCoins() =>
        System.Text.Json.Nodes.JsonNode.Parse(SandboxStore.Server(s => s.cloud["ann"].data))!["save"]!["coins"]!.GetValue<int>();

    [Fact]
    public void A_log_out_right_after_a_purchase_keeps_the_coins_in_the_account()
    {
        BuyCoins();
        SdkBootstrap.LogOut();
        Assert.Equal(Core.Balance.StartCoins, SaveManager.Data!.coins);
        StepUntil(() => AppI.Current is HomeScreen && SdkAccount.IsReady, "home after the log-out");
        Assert.Equal(Paid, SaveManager.Data!.coins);
    }

    [Fact]
    public void A_quit_right_after_a_purchase_leaves_the_coins_in_the_cloud_copy()
    {
        BuyCoins();
        Host.Quit();
        Assert.Equal(Paid, CloudCoins());
    }
}
