using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Audio;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.Tests.Meta;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>
/// The kit's headless engine with the game's services cleared (no SDK: the account is whatever the test sets), sounds
/// recorded and the local date on a clock the test sets; helpers to show the home screen and read it.
/// </summary>
public abstract class HomeTest : KitTest, IDisposable
{
    protected const string Screens = "[App]/Canvas/SafeArea/Screens";
    protected const string Home = Screens + "/HomeScreen";
    protected const string Windows = "[App]/Canvas/SafeArea/Modals";

    protected readonly AudioRecorder Audio = new();
    protected readonly TestClock Clock = new(new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero));

    protected HomeTest()
    {
        ResetServices();
        Torvane.Engine.Clock.Provider = Clock;
        AudioSystem.Backend = Audio;
        DailyTasks.Refresh();
    }

    void IDisposable.Dispose()
    {
        ResetServices();
        Dispose();
    }

    static void ResetServices()
    {
        Inventory.ResetForTests();
        DailyTasks.ResetForTests();
        PlayStats.ResetForTests();
        PlayerLevel.ResetForTests();
        SdkAccount.ResetForTests();
        SdkBootstrap.ResetForTests();
        CloudSave.ResetForTests();
        PurchaseService.ResetForTests();
        GiftCodeService.ResetForTests();
        GiftCodePanel.ResetForTests();
        Modals.ResetShopForTests();
        StoreRemote.ResetForTests();
        StoreCatalogService.ResetForTests();
        Torvane.Engine.Clock.ResetForTests();
    }

    /// <summary>Shows the home screen on the app (built when missing) and runs the frame in which it builds itself.</summary>
    protected App ShowHome()
    {
        App app = App.I ?? BuildApp();
        app.ShowHome();
        Host.Step();
        return app;
    }

    protected Node At(string path) => Host.Find(path) ?? throw new Xunit.Sdk.XunitException("no node " + path);

    /// <summary>The node's own text, else the first text below it.</summary>
    protected string TextOf(string path)
    {
        Node n = At(path);
        Text t = n.GetComponent<Text>() ?? n.GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new Xunit.Sdk.XunitException("no text at " + path);
        return t.Value;
    }

    protected Color FaceOf(string path) => At(path + "/Face").GetComponent<Image>()!.Color;

    protected bool Shown(string path) => Host.Find(path) is { ActiveInHierarchy: true };

    protected void Click(string path) => Assert.True(Host.Click(path), "cannot click " + path);

    /// <summary>A gamepad button down and up, then that frame.</summary>
    protected void Press(PadButton button)
    {
        Input.QueuePadDown(button);
        Input.QueuePadUp(button);
        Host.Step();
    }

    /// <summary>A D-pad or other button pressed; a Stick direction by pushing the left stick all the way there for a frame, then letting go for a frame.</summary>
    protected void PressOrPush(PadButton button)
    {
        Vector2? stick = button switch
        {
            PadButton.StickLeft => new Vector2(-1, 0),
            PadButton.StickRight => new Vector2(1, 0),
            PadButton.StickUp => new Vector2(0, 1),
            PadButton.StickDown => new Vector2(0, -1),
            _ => null,
        };
        if (stick == null)
        {
            Press(button);
            return;
        }
        Input.QueuePadStick(stick.Value);
        Host.Step();
        Input.QueuePadStick(Vector2.Zero);
        Host.Step();
    }

    /// <summary>The texts of the toasts shown or waiting.</summary>
    protected static IEnumerable<string> Toasts =>
        ToastHost.HasInstance ? ToastHost.Instance.Visible.Concat(ToastHost.Instance.Queued).Select(e => e.text) : [];
}
