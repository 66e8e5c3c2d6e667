using System.Text.Json;

namespace Torvane.Desktop.Tests;

/// <summary>
/// Two data folders signed in to one account on one sandbox server are two devices of one player: the real
/// executable, headless, with the packaged configuration.
/// </summary>
public sealed class TwoDeviceTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-devices-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    const string Home = "Canvas/SafeArea/Screens/HomeScreen";
    const string Shop = "Canvas/SafeArea/Modals/Modal_Shop/Panel/Content/Scroll/List";
    const string Gift = "[App]/Canvas/SafeArea/Modals/KelvraSdkGiftCode/OpenAnim";
    const string Toasts = "[ToastHost]/SafeArea/Toast/Text";

    string Server => Path.Combine(_dir, "server");

    string Data(string device) => Path.Combine(_dir, device);

    /// <summary>Plays the lines on the device's data folder; fails the test when the run fails.</summary>
    void Play(string device, params string[] lines)
    {
        string scenario = Path.Combine(_dir, device + "-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(scenario, ["wait-for " + Home + "/Shop 60", .. lines, "quit"]);
        (int code, string errors) = ChildProcess.Run("Torvane.Desktop.dll",
            "--headless", "--data-dir", Data(device), "--sandbox-server", Server, "--scenario", scenario);
        Assert.True(code == 0, device + " exit " + code + ":\n" + errors);
    }

    static string[] Buy(string product) =>
    [
        "click " + Home + "/Shop",
        "wait-for " + Shop + "/Product_" + product + "/Buy 30",
        "click " + Shop + "/Product_" + product + "/Buy",
        "wait-for-text " + Toasts + " Payment successful",
        "key Escape",
        // Until the toasts are gone, so that the next wait is for the next message.
        "wait 3",
    ];

    static string[] Redeem(string code) =>
    [
        "click " + Home + "/GiftCode",
        "wait-for " + Gift + "/RedeemCodePanel/Bg 30",
        "click " + Gift + "/RedeemCodePanel/Bg",
        "type " + code,
        "click " + Gift + "/ClaimBtn",
        "wait-for-text " + Toasts + " Redeemed successfully",
        "key Escape",
        "wait 3",
    ];

    /// <summary>Coins and granted keys of a record: the device's file, or the cloud copy of the account.</summary>
    static (int Coins, string[] Keys) Holds(JsonElement save) =>
        (save.GetProperty("coins").GetInt32(), save.GetProperty("grantedTransactions").EnumerateArray().Select(k => k.GetString()!).ToArray());

    (int Coins, string[] Keys) Record(string device)
    {
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data(device), "torvane_save.json")));
        return Holds(d.RootElement);
    }

    (int Coins, string[] Keys) CloudCopy()
    {
        using JsonDocument server = JsonDocument.Parse(File.ReadAllText(Path.Combine(Server, "server.json")));
        string data = server.RootElement.GetProperty("cloud").GetProperty("local-player").GetProperty("data").GetString()!;
        using JsonDocument copy = JsonDocument.Parse(data);
        return Holds(copy.RootElement.GetProperty("save"));
    }

    [Fact]
    public async Task Two_devices_buying_at_once_keep_every_purchase_and_gift_code_and_a_third_gets_each_exactly_once()
    {
        // 300 to start, 500 and a code of 200 on one device, 3000 and 500 on the other.
        const int Total = 300 + 500 + 200 + 3000 + 500;
        Task a = Task.Run(() => Play("a", [.. Buy("coins_small"), .. Redeem("WELCOME")]));
        Task b = Task.Run(() => Play("b", [.. Buy("coins_medium"), .. Buy("coins_small")]));
        await Task.WhenAll(a, b);

        // Each is started again: its sign-in meets the other's copy.
        Play("a", "wait 1");
        Play("b", "wait 1");
        foreach (var (who, holds) in new[] { ("a", Record("a")), ("b", Record("b")), ("cloud", CloudCopy()) })
        {
            Assert.True(Total == holds.Coins, who + " holds " + holds.Coins + " coins, keys " + string.Join(' ', holds.Keys));
            Assert.Equal(4, holds.Keys.Length);
            Assert.Equal(4, holds.Keys.Distinct().Count());
        }

        // A third device signs in to the account and shows the coins of all of it.
        Play("c", "wait-for-text " + Home + "/TopBar/Coins/Amount " + Total.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Total, Record("c").Coins);
        foreach (string device in new[] { "a", "b", "c" })
            Assert.DoesNotContain(" E ", File.ReadAllText(Path.Combine(Data(device), "torvane.log")));
    }
}
