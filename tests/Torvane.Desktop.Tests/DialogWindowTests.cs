using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The shell's own dialogs in a real window, over the game started as the executable starts it: the coin shop, then
/// the gift-code panel with a code typed in. The window opens in a child process (one game per process).
/// </summary>
public sealed class DialogWindowTests : IDisposable
{
    public const string ChildVerb = "dialogs";

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-dialogs-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    sealed class Entry : IGameEntry
    {
        readonly TorvaneEntry _game = new();

        public void Boot()
        {
            _game.Boot();
            SaveManager.Data!.musicOn = false;
        }

        public void Launch()
        {
            _game.Launch();
            var node = new Node("Director");
            node.SetPersistent();
            node.AddComponent<Director>();
        }
    }

    /// <summary>Opens the shop once home shows, and the gift-code panel in its place on the G key.</summary>
    sealed class Director : Component
    {
        bool _shop;

        protected internal override void Update()
        {
            if (!_shop && App.I?.Current is HomeScreen)
            {
                _shop = true;
                Modals.Shop();
            }
            if (Engine.Input.GetKeyDown(Key.G))
            {
                UiModal.CloseAll();
                GiftCodePanel.Open();
            }
        }
    }

    public static int RunChild(string dir)
    {
        SandboxNative.Register(Path.Combine(dir, "sandbox-server"));
        const string Modals = "[App]/Canvas/SafeArea/Modals";
        var runner = new ScenarioRunner([
            "wait-for " + Modals + "/Modal_Shop/Panel/Content/Scroll/List/Product_coins_large 30", "wait 0.5",
            "screenshot " + Path.Combine(dir, "shop.png"),
            "key G", "wait-for " + Modals + "/KelvraSdkGiftCode 5", "frames 2", "type WELCOME", "wait 0.3",
            "screenshot " + Path.Combine(dir, "giftcode.png"),
            "expect " + Modals + "/KelvraSdkGiftCode/OpenAnim/RedeemCodePanel/Bg WELCOME", "quit"]);
        return ChildProcess.RunWindow(new HostOptions { DataDir = dir }, new Entry(), runner);
    }

    [DisplayFact]
    public void The_shop_and_the_gift_code_panel_draw_in_a_real_window()
    {
        (int code, string errors) = ChildProcess.RunVerb(ChildVerb, _dir);
        Assert.True(code == 0, "the dialogs run failed:\n" + errors);
        string[] names = ["shop.png", "giftcode.png"];
        Screenshots.Keep(names.Select(n => Path.Combine(_dir, n)).ToArray());
        foreach (string name in names)
        {
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_dir, name)), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (img.Width, img.Height));
            // The dialog's panel colour fills the middle of the window.
            int o = (470 * img.Width + 60) * 4;
            var panel = UiSkin.Panel;
            Assert.True(Math.Abs(img.Data[o] - panel.R * 255) < 10 && Math.Abs(img.Data[o + 2] - panel.B * 255) < 10,
                name + ": panel colour expected at (60, 470), found " + (img.Data[o], img.Data[o + 1], img.Data[o + 2]));
        }
    }
}
