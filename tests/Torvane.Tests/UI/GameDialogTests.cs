/*
 * Checks the pause, level-failed, result and settings windows that Modals opens, by pressing their
 * buttons through the headless host and reading the node tree. A test opens a window, steps time,
 * clicks by node path, then compares texts, the IsClosing flag, the recorded callbacks, the toasts
 * or the saved record. Button callbacks come from Call, which notes whether a window was still
 * open when it ran, so the order of closing and calling back can be asserted. The settings tests
 * work on the shared static services (SaveManager, SdkAccount, PurchaseService), so these must be
 * set up before the step that depends on them.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class GameDialogTests : HomeTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this list starts empty for every theory
    /// row.
    /// </summary>
    readonly List<string> _calls = new();

    public GameDialogTests() => BuildApp();

    /// <summary>
    /// AnyOpen is read when the button runs the callback, not when Call is made. A plain "restart"
    /// therefore proves that the window had stopped counting as open first, while "continue (window
    /// open)" proves that it had not.
    /// </summary>
    Action Call(string name) => () => _calls.Add(name + (UiModal.AnyOpen ? " (window open)" : ""));

    static string Content(UiModal m) => m.Node.Path + "/Panel/Content";

    Vector2 PanelSize(UiModal m) => m.Node.FindChild("Panel")!.SizeDelta;

    [Fact]
    public void Pause_resumes_restarts_or_goes_home_closing_itself_first()
    {
        UiModal m = Modals.Pause(Call("restart"), Call("home"));
        Assert.Equal(new Vector2(760, 640), PanelSize(m));
        Assert.False(m.IsLocked);
        Assert.Equal(["Resume", "Restart", "Home"], new[] { "Resume", "Restart", "Home" }.Select(b => TextOf(Content(m) + "/" + b)));
        Assert.Equal(UiSkin.Warning, FaceOf(Content(m) + "/Restart"));
        Host.StepSeconds(0.2f);
        Click(Content(m) + "/Restart");
        Assert.Equal(["restart"], _calls);
        Assert.True(m.IsClosing);

        m = Modals.Pause(Call("restart"), Call("home"));
        Host.StepSeconds(0.2f);
        Click(Content(m) + "/Resume");
        Assert.True(m.IsClosing);
        // The one entry is still "restart" from the first window, so Resume ran neither callback.
        Assert.Single(_calls);

        m = Modals.Pause(Call("restart"), Call("home"));
        Host.StepSeconds(0.2f);
        // The key takes effect in the frame stepped next. An unlocked window treats Escape like
        // Resume: it closes and adds no call.
        Host.Key(Key.Escape);
        Host.Step();
        Assert.True(m.IsClosing);
        Assert.Single(_calls);
    }

    [Theory]
    [InlineData(true, 860f)]
    [InlineData(false, 720f)]
    public void LevelFailed_is_locked_and_has_a_pulsing_continue_only_when_one_is_offered(bool offer, float height)
    {
        // The first text is the goal and the second the best block, so "128", "64" reads "Best
        // block 64  /  goal 128". A null continue callback means no offer: the button is left out
        // and the panel is 140 lower, 720 instead of 860.
        UiModal m = Modals.LevelFailed(7, "128", "64", "Revive   300 coins", offer ? Call("continue") : null, Call("retry"), Call("home"));
        string c = Content(m);
        Assert.Equal("Modal_OUT OF SPACE", m.Node.Name);
        Assert.Equal(new Vector2(820, height), PanelSize(m));
        Assert.True(m.IsLocked);
        Assert.Equal("LEVEL 7", TextOf(c + "/Caption"));
        Assert.Equal("Best block 64  /  goal 128", TextOf(c + "/Progress"));
        Assert.Equal("So close! Combos push the ceiling back up.", TextOf(c + "/Tip"));
        Assert.Equal("Retry", TextOf(c + "/Again"));
        Assert.Equal(offer, Host.Find(c + "/Continue") != null);
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        // IsLocked is what makes Escape do nothing here; the player has to choose a button.
        Assert.False(m.IsClosing);
        if (!offer)
        {
            Click(c + "/Again");
            Assert.Equal(["retry"], _calls);
            Assert.True(m.IsClosing);
            return;
        }

        Node cont = At(c + "/Continue");
        Assert.Equal("Revive   300 coins", TextOf(c + "/Continue"));
        Assert.Equal(UiSkin.Warning, FaceOf(c + "/Continue"));
        Host.StepSeconds(0.25f);
        // The range accepts any moment of the pulse above the resting scale of 1, so the test does
        // not depend on its exact phase.
        Assert.InRange(cont.LocalScale.X, 1.005f, 1.04f);
        Click(c + "/Continue");
        // Continue, unlike Retry and Home, runs with the window still open and does not close it.
        Assert.Equal(["continue (window open)"], _calls);
        Assert.False(m.IsClosing);
        // The press stopped the pulse; it comes back, also while the game's time is slowed.
        Time.TimeScale = 0.05f;
        // At a time scale of 0.05 these 0.4 seconds are just 0.02 seconds of game time, too little
        // for a pulse that ran on scaled time to be seen again.
        Host.StepSeconds(0.4f);
        Assert.InRange(cont.LocalScale.X, 1.005f, 1.04f);
        Click(c + "/Home");
        Assert.Equal(["continue (window open)", "home"], _calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Result_shows_the_score_and_its_continue_leaves_the_window_open(bool newBest, bool offer)
    {
        // In the row without a new best the stored best is 2,000,000, above the score, so the
        // Score and Best texts cannot be mixed up unnoticed.
        UiModal m = Modals.Result(1234567, newBest ? 1234567 : 2000000, newBest, "Refill moves   150 coins",
            offer ? Call("continue") : null, Call("again"), Call("home"));
        string c = Content(m);
        Assert.Equal(newBest ? "Modal_New Best!" : "Modal_Game Over", m.Node.Name);
        Assert.Equal(new Vector2(820, offer ? 900 : 760), PanelSize(m));
        Assert.True(m.IsLocked);
        Assert.Null(m.Node.Find("Panel/Close"));
        Assert.Equal("SCORE", TextOf(c + "/Caption"));
        Assert.Equal("1,234,567", TextOf(c + "/Score"));
        Assert.Equal(newBest ? UiSkin.Gold : Color.White, At(c + "/Score").GetComponent<Text>()!.Color);
        Assert.Equal(newBest ? "Best 1,234,567" : "Best 2,000,000", TextOf(c + "/Best"));
        Assert.Equal("Play Again", TextOf(c + "/Again"));
        Assert.Equal(offer, Host.Find(c + "/Continue") != null);
        Host.StepSeconds(0.5f);
        Host.Key(Key.Escape);
        Host.Step();
        // A press near the screen corner, away from the buttons, must leave a locked window open
        // just as Escape does.
        Host.Click(10, 10);
        Host.Step();
        Assert.False(m.IsClosing);
        if (offer)
        {
            // Exactly 1 after half a second: this window's Continue does not pulse, unlike the one
            // in LevelFailed.
            Assert.Equal(1f, At(c + "/Continue").LocalScale.X);
            Click(c + "/Continue");
            Assert.Equal(["continue (window open)"], _calls);
            Assert.False(m.IsClosing);
        }
        Click(c + "/Again");
        // Reads the last entry because the row with an offer has already recorded its continue.
        // The missing suffix shows that the window closed before the callback ran.
        Assert.Equal("again", _calls[^1]);
        Assert.True(m.IsClosing);
    }

    const string Settings = Windows + "/Modal_Settings/Panel/Content";

    [Fact]
    public void Settings_switches_save_with_reason_settings_and_paint_themselves()
    {
        var reasons = new List<string>();
        // Subscribed before the window opens, so a save made merely by opening it would also show
        // up in the list compared below.
        SaveManager.Saved += reasons.Add;
        UiModal m = Modals.Settings();
        Assert.Equal(new Vector2(820, 960), PanelSize(m));
        Host.StepSeconds(0.2f);
        foreach (string row in new[] { "Sound", "Music", "Vibration" })
        {
            Assert.Equal(row, TextOf(Settings + "/Row_" + row + "/Label"));
            Assert.Equal("ON", TextOf(Settings + "/Row_" + row + "/Toggle"));
        }
        Assert.Equal(-190f, At(Settings + "/Row_Music").AnchoredPosition.Y);

        Click(Settings + "/Row_Music/Toggle");
        Assert.Equal("OFF", TextOf(Settings + "/Row_Music/Toggle"));
        Assert.Equal(UiSkin.Disabled, FaceOf(Settings + "/Row_Music/Toggle"));
        Assert.Equal(["settings"], reasons);
        Assert.False(Save.musicOn);
        // Reading the file straight after the click shows that the switch writes to disk at once,
        // not at some later save.
        Assert.Contains("\"musicOn\":false", File.ReadAllText(SaveManager.MainPath));
        Assert.True(Save.soundOn && Save.vibrateOn);

        // Off and on again: two more saves, which with the one for Music makes the three counted
        // below.
        Click(Settings + "/Row_Vibration/Toggle");
        Click(Settings + "/Row_Vibration/Toggle");
        Assert.Equal("ON", TextOf(Settings + "/Row_Vibration/Toggle"));
        Assert.Equal(UiSkin.Primary, FaceOf(Settings + "/Row_Vibration/Toggle"));
        Assert.True(Save.vibrateOn);
        Assert.Equal(3, reasons.Count);
        Assert.Equal("v" + Application.Version, TextOf(Settings + "/Version"));
    }

    [Fact]
    public void Settings_switch_the_record_in_force_when_a_cloud_copy_replaced_it_while_open()
    {
        Modals.Settings();
        Host.StepSeconds(0.2f);
        // Swaps the whole record under the open window. The label must repaint from the new
        // record, and the click must then change that one; a window holding on to the record it
        // opened with would write to the wrong object.
        SaveManager.ReplaceAll(new SaveData { soundOn = false }, "cloud_apply");
        Assert.Equal("OFF", TextOf(Settings + "/Row_Sound/Toggle"));
        Click(Settings + "/Row_Sound/Toggle");
        Assert.True(SaveManager.Data!.soundOn);
        Assert.Contains("\"soundOn\":true", File.ReadAllText(SaveManager.MainPath));
    }

    /// <summary>
    /// With ready false SetReady is not called, so the name in that row has no effect. An empty
    /// name on a signed-in account falls back to the general Google line.
    /// </summary>
    [Theory]
    [InlineData(false, "Ann", "Not signed in")]
    [InlineData(true, "Ann", "Signed in as Ann")]
    [InlineData(true, "", "Signed in with Google")]
    public void The_account_line_names_the_signed_in_player(bool ready, string name, string line)
    {
        if (ready) SdkAccount.SetReady("ann", name);
        Modals.Settings();
        Assert.Equal(line, TextOf(Settings + "/Account"));
    }

    [Fact]
    public void One_tap_on_Logout_arms_it_for_three_seconds_of_real_time()
    {
        SdkAccount.SetReady("ann", "Ann");
        UiModal m = Modals.Settings();
        Host.StepSeconds(0.2f);
        Click(Settings + "/Logout");
        Assert.Equal("Tap again to log out", TextOf(Settings + "/Logout"));
        Time.TimeScale = 0.1f;
        // Real seconds: 2.9 leaves the button armed and 0.2 more passes the limit of three. On the
        // slowed game clock the whole 3.1 would count as 0.31, and the button would stay armed.
        Host.StepSeconds(2.9f);
        Assert.Equal("Tap again to log out", TextOf(Settings + "/Logout"));
        Host.StepSeconds(0.2f);
        Assert.Equal("Logout", TextOf(Settings + "/Logout"));

        // Disarmed, the next tap only arms again.
        Click(Settings + "/Logout");
        Assert.Equal("Tap again to log out", TextOf(Settings + "/Logout"));
        Assert.False(m.IsClosing);

        // Closing the window cancels the timer.
        m.Close();
        // The tap above armed the button again, so this runs past its deadline with the window
        // closed; a timer still alive would touch a closed window and show up in Host.Errors.
        Host.StepSeconds(3.5f);
        Assert.Empty(Host.Errors);
    }

    /// <summary>
    /// Accepts a purchase and then never reports a result, which keeps PurchaseService.Busy true
    /// for the rest of the test.
    /// </summary>
    sealed class SlowPayments : IPurchaseBackend
    {
        public bool CanPurchase => true;
        public string AccountId => "ann";
        public bool Start(string productId, string clientPurchaseId) => true;
        public void Finish(string transactionKey, bool consumed) { }
    }

    [Fact]
    public void While_a_purchase_is_under_way_Logout_only_asks_to_wait()
    {
        SdkAccount.SetReady("ann", "Ann");
        PurchaseService.Backend = new SlowPayments();
        PurchaseService.Buy(new StoreCatalog.Product("coins_small", "0.99", [new Reward(ItemIds.Coin, 500)]));
        Assert.True(PurchaseService.Busy);
        Modals.Settings();
        Host.StepSeconds(0.2f);
        Click(Settings + "/Logout");
        // Had the first tap armed the button, this one would log out. Instead the label stays
        // "Logout", and the two taps leave a single toast.
        Click(Settings + "/Logout");
        Assert.Equal("Logout", TextOf(Settings + "/Logout"));
        Assert.Equal(["Please wait until the current purchase or gift code finishes."], Toasts);
        Assert.True(UiModal.AnyOpen);
    }

    [Fact]
    public void Logout_while_signed_out_says_so_instead_of_asking_to_wait()
    {
        Modals.Settings();
        Host.StepSeconds(0.2f);
        // SetReady was not called, so there is no account to leave: the tap gives the toast and
        // does not arm the button.
        Click(Settings + "/Logout");
        Assert.Equal(["Not signed in"], Toasts);
        Assert.Equal("Logout", TextOf(Settings + "/Logout"));
    }
}
