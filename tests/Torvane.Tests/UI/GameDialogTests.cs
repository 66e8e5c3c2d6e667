/*
 * Opens the pause, restart question, level-failed, result and settings windows through Modals and
 * checks them from the outside. A test steps simulated time, then clicks or presses keys or pad
 * buttons, and reads back texts, button faces, focus, the modal stack and the save record. The
 * actions passed to the play windows come from Call, which logs into _calls, so a test sees which
 * action ran and whether a window was still open when it did. The settings tests work on the
 * shared save record and reach their controls by the fixed path in Settings.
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
    /// Filled in the order the callbacks run, and kept across windows opened in the same test, so
    /// later asserts also count earlier presses.
    /// </summary>
    readonly List<string> _calls = new();

    public GameDialogTests() => BuildApp();

    /// <summary>
    /// The suffix is worked out when the callback runs, not when Call is made. A plain "restart"
    /// therefore proves that no window was open by then, while "spend (window open)" proves that
    /// one still was.
    /// </summary>
    Action Call(string name) => () => _calls.Add(name + (UiModal.AnyOpen ? " (window open)" : ""));

    /// <summary>
    /// Built from the window's own node, so it picks the right buttons even when two windows are
    /// stacked.
    /// </summary>
    static string Content(UiModal m) => m.Node.Path + "/Panel/Content";

    Vector2 PanelSize(UiModal m) => m.Node.FindChild("Panel")!.SizeDelta;

    [Fact]
    public void Pause_resumes_restarts_or_goes_home_closing_itself_first()
    {
        UiModal m = Modals.Pause(Call("restart"), Call("home"));
        Assert.Equal(new Vector2(760, 900), PanelSize(m));
        Assert.False(m.IsLocked);
        // Node names and texts differ: the button HowToPlay reads "How to Play", and the two
        // switches carry their state in the same text after two spaces.
        Assert.Equal(["Resume", "Restart", "Home", "How to Play", "Sound  ON", "Music  ON"],
            new[] { "Resume", "Restart", "Home", "HowToPlay", "Sound", "Music" }.Select(b => TextOf(Content(m) + "/" + b)));
        Assert.Equal(UiSkin.Warning, FaceOf(Content(m) + "/Restart"));
        Host.StepSeconds(0.2f);
        Click(Content(m) + "/Restart");
        // The missing suffix is the point here: the pause had already left the open windows before
        // the callback ran.
        Assert.Equal(["restart"], _calls);
        Assert.True(m.IsClosing);

        m = Modals.Pause(Call("restart"), Call("home"));
        Host.StepSeconds(0.2f);
        Click(Content(m) + "/Resume");
        Assert.True(m.IsClosing);
        // Still the one entry from the first window, so Resume closed the pause without running
        // either callback.
        Assert.Single(_calls);

        m = Modals.Pause(Call("restart"), Call("home"));
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        // Escape works because the pause is not locked; the level-failed and result windows ignore
        // the same key.
        Assert.True(m.IsClosing);
        Assert.Single(_calls);
    }

    [Fact]
    public void Restart_of_a_run_that_scored_asks_first_with_Cancel_ringed_and_Cancel_leaves_the_pause_open()
    {
        // A score above zero is what brings up the question. The first test passes no score, and a
        // later one passes 0; both restart at once.
        UiModal pause = Modals.Pause(Call("restart"), Call("home"), score: 12345);
        Host.StepSeconds(0.2f);
        // A pad player: the D-pad down to Restart, A.
        for (int i = 0; i < 6 && !(FocusNavigator.RingShown && FocusNavigator.Focused?.Node.Name == "Restart"); i++)
            Press(PadButton.DPadDown);
        // The loop above stops as soon as Restart is ringed, or after six presses, so an
        // unreachable button ends in a failed assert instead of an endless loop.
        Press(PadButton.A);
        Assert.Empty(_calls);
        // The newest window is last in Stack, so the question is found above the pause that opened
        // it.
        UiModal ask = UiModal.Stack[^1];
        Assert.Equal("Modal_Restart", ask.Node.Name);
        Assert.Equal("Restart? This run's score of 12,345 will be lost.", TextOf(Content(ask) + "/Question"));
        Assert.Equal((true, "Cancel"), (FocusNavigator.RingShown, FocusNavigator.Focused?.Node.Name));

        Host.StepSeconds(0.2f);
        Press(PadButton.A); // the first press of a hurried pad lands on Cancel
        Assert.True(ask.IsClosing);
        // Cancel closes the question alone. The pause must stay usable, because the next step
        // clicks its Restart again.
        Assert.False(pause.IsClosing);
        Assert.Empty(_calls);

        Host.StepSeconds(0.2f);
        Click(Content(pause) + "/Restart");
        ask = UiModal.Stack[^1];
        Assert.Equal((false, "Cancel"), (FocusNavigator.RingShown, FocusNavigator.Focused?.Node.Name)); // the mouse: focused, no ring
        Host.StepSeconds(0.2f);
        Click(Content(ask) + "/Confirm");
        // Again without the suffix, so both stacked windows had closed before the run was
        // restarted.
        Assert.Equal(["restart"], _calls);
        Assert.True(ask.IsClosing && pause.IsClosing);
    }

    [Fact]
    public void A_run_without_score_restarts_at_once_and_the_pause_switches_sound_and_opens_how_to_play()
    {
        var reasons = new List<string>();
        SaveManager.Saved += reasons.Add;
        UiModal m = Modals.Pause(Call("restart"), Call("home"), score: 0);
        Host.StepSeconds(0.2f);
        Click(Content(m) + "/Music");
        // One click has to change three things together: the text, the face and the saved flag.
        Assert.Equal(("Music  OFF", UiSkin.Disabled, false), (TextOf(Content(m) + "/Music"), FaceOf(Content(m) + "/Music"), Save.musicOn));
        Click(Content(m) + "/Sound");
        Assert.False(Save.soundOn);
        // Two switches, two saves: each click stores the record once, with the reason "settings".
        Assert.Equal(["settings", "settings"], reasons);
        // How to play opens over the pause, which waits under it.
        Click(Content(m) + "/HowToPlay");
        Assert.Equal(("Modal_HowToPlay", false), (UiModal.Stack[^1].Node.Name, m.IsClosing));
        Host.Key(Key.Escape);
        Host.Step();
        // Escape took away the top window alone, which leaves the pause as the newest one again.
        Assert.Equal(m, UiModal.Stack[^1]);
        Host.StepSeconds(0.2f);
        Click(Content(m) + "/Restart");
        Assert.Equal(["restart"], _calls);
    }

    /// <summary>Every window that offers to spend coins, as the play screens open them.</summary>
    public static TheoryData<string> SpendingWindows => new() { "revive a level", "revive an endless run", "continue a tap run" };

    /// <summary>
    /// The three windows get the same callback names, so one test body can check them all. The last
    /// arm stands for "continue a tap run", but would also take any misspelt name.
    /// </summary>
    UiModal OpenSpending(string which) => which switch
    {
        "revive a level" => Modals.LevelFailed(3, "64", "32", "Revive   300 coins", Call("spend"), Call("again"), Call("home")),
        "revive an endless run" => Modals.Result(900, 1000, false, "Revive   300 coins", Call("spend"), Call("again"), Call("home")),
        _ => Modals.Result(900, 1000, false, "Refill moves   150 coins", Call("spend"), Call("again"), Call("home")),
    };

    [Theory]
    [MemberData(nameof(SpendingWindows))]
    public void A_spending_window_never_rings_its_continue_first_and_reaches_it_only_straight_up(string which)
    {
        UiModal m = OpenSpending(which);
        Host.StepSeconds(0.2f);
        // Gives "-" while no ring is drawn, because a button can hold the focus without one, as
        // after a mouse click.
        string Ringed() => FocusNavigator.RingShown ? FocusNavigator.Focused!.Node.Name : "-";
        // Makes the presses one by one and notes the ringed button after each, giving a path such
        // as "Home Again Home". The parameters are objects because pad buttons and keys are
        // different enums; whatever is not a PadButton is cast to Key.
        string Steps(params object[] presses) => string.Join(" ", presses.Select(p =>
        {
            if (p is PadButton b) Press(b);
            else
            {
                Host.Key((Key)p);
                Host.Step();
            }
            return Ringed();
        }));

        // The first Up shows the ring on Home instead of moving to Continue. Right then goes to
        // Again, and Left comes back to Home.
        Assert.Equal("Home Again Home", Steps(PadButton.DPadUp, PadButton.DPadRight, Key.Left));
        Assert.Equal("Home", Steps(PadButton.A));
        Assert.Equal(["home"], _calls);
        // A fresh window is needed, since pressing Home closed the first one.
        m = OpenSpending(which);
        Host.StepSeconds(0.2f);
        Assert.Equal("Home Again Continue Home", Steps(Key.Tab, Key.Tab, Key.Tab, Key.Tab)); // Tab goes round, in reading order
        Assert.Equal("Continue", Steps(PadButton.DPadUp)); // straight up is on purpose
        Press(PadButton.A);
        // The two entries show the difference: Home closes its window first, while the continue
        // runs with the window still open.
        Assert.Equal(["home", "spend (window open)"], _calls);
        Assert.False(m.IsClosing);
    }

    [Theory]
    [InlineData(true, 860f)]
    [InlineData(false, 720f)]
    public void LevelFailed_is_locked_and_has_a_pulsing_continue_only_when_one_is_offered(bool offer, float height)
    {
        // A null callback means that nothing is offered. The button label is passed in both cases
        // and must have no effect without the callback.
        UiModal m = Modals.LevelFailed(7, "128", "64", "Revive   300 coins", offer ? Call("continue") : null, Call("retry"), Call("home"));
        string c = Content(m);
        // The node is named "Modal_" plus the title as shown, spaces included.
        Assert.Equal("Modal_OUT OF SPACE", m.Node.Name);
        Assert.Equal(new Vector2(820, height), PanelSize(m));
        Assert.True(m.IsLocked);
        Assert.Equal("LEVEL 7", TextOf(c + "/Caption"));
        // The goal is passed before the best block, but the text puts them the other way round:
        // "128", "64" becomes "Best block 64  /  goal 128".
        Assert.Equal("Best block 64  /  goal 128", TextOf(c + "/Progress"));
        Assert.Equal("So close! Combos push the ceiling back up.", TextOf(c + "/Tip"));
        Assert.Equal("Retry", TextOf(c + "/Again"));
        Assert.Equal(offer, Host.Find(c + "/Continue") != null);
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        // The window is locked, so the player has to choose one of its buttons.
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
        // The lower bound leaves out the resting scale of 1, so a button that does not pulse fails
        // here.
        Assert.InRange(cont.LocalScale.X, 1.005f, 1.04f);
        Click(c + "/Continue");
        Assert.Equal(["continue (window open)"], _calls);
        Assert.False(m.IsClosing);
        // The press stopped the pulse; it comes back, also while the game's time is slowed.
        Time.TimeScale = 0.05f;
        Host.StepSeconds(0.4f);
        // At a time scale of 0.05, 0.4 s is just 0.02 s of game time. The pulse has to run on
        // unscaled time to be back in this range.
        Assert.InRange(cont.LocalScale.X, 1.005f, 1.04f);
        Click(c + "/Home");
        Assert.Equal(["continue (window open)", "home"], _calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Result_shows_the_score_and_its_continue_leaves_the_window_open(bool newBest, bool offer)
    {
        // With a new best, score and best are the same number; otherwise the best is higher, so
        // the two texts cannot be mixed up unnoticed.
        UiModal m = Modals.Result(1234567, newBest ? 1234567 : 2000000, newBest, "Refill moves   150 coins",
            offer ? Call("continue") : null, Call("again"), Call("home"));
        string c = Content(m);
        Assert.Equal(newBest ? "Modal_New Best!" : "Modal_Game Over", m.Node.Name);
        // The offered continue adds 140 to the height: 760 without it, 900 with it.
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
        Host.Click(10, 10);
        Host.Step();
        // Neither Escape nor a click at (10, 10) dismisses the locked window.
        Assert.False(m.IsClosing);
        if (offer)
        {
            // Exactly 1 after more than half a second: unlike the one in the level-failed window,
            // this continue does not pulse.
            Assert.Equal(1f, At(c + "/Continue").LocalScale.X);
            Click(c + "/Continue");
            Assert.Equal(["continue (window open)"], _calls);
            Assert.False(m.IsClosing);
        }
        Click(c + "/Again");
        // Looks at the last entry because the list already holds the continue when one was
        // offered.
        Assert.Equal("again", _calls[^1]);
        Assert.True(m.IsClosing);
    }

    /// <summary>
    /// Written out in full, so it expects the settings window under Windows and needs no UiModal at
    /// hand.
    /// </summary>
    const string Settings = Windows + "/Modal_Settings/Panel/Content";

    [Fact]
    public void Settings_switches_save_with_reason_settings_and_paint_themselves()
    {
        var reasons = new List<string>();
        SaveManager.Saved += reasons.Add;
        // Connected before the window opens, because the Vibration row is hidden without a pad and
        // the loop below expects all three rows.
        Input.SetPadConnected(true);
        UiModal m = Modals.Settings();
        Assert.Equal(new Vector2(940, 960), PanelSize(m));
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
        // Read without a Flush, so the switch has to be on disk by the time the click returns.
        Assert.Contains("\"musicOn\":false", File.ReadAllText(SaveManager.MainPath));
        Assert.True(Save.soundOn && Save.vibrateOn);

        Click(Settings + "/Row_Vibration/Toggle");
        Click(Settings + "/Row_Vibration/Toggle");
        Assert.Equal("ON", TextOf(Settings + "/Row_Vibration/Toggle"));
        Assert.Equal(UiSkin.Primary, FaceOf(Settings + "/Row_Vibration/Toggle"));
        Assert.True(Save.vibrateOn);
        // One save from Music and two from Vibration. Switching there and back counts twice
        // although the value ends where it began.
        Assert.Equal(3, reasons.Count);
        Assert.Equal("v" + Application.Version, TextOf(Settings + "/Version"));
    }

    [Fact]
    public void Vibration_is_offered_only_while_a_pad_is_connected()
    {
        Modals.Settings();
        Host.StepSeconds(0.2f);
        Assert.False(Shown(Settings + "/Row_Vibration"));
        Input.SetPadConnected(true);
        // The row follows the pad on the next step, with the window left open all the while.
        Host.Step();
        Assert.True(Shown(Settings + "/Row_Vibration"));
        Input.SetPadConnected(false);
        Host.Step();
        Assert.False(Shown(Settings + "/Row_Vibration"));
    }

    [Fact]
    public void The_volume_sliders_follow_the_pointer_and_the_keys_store_the_volume_and_apply_it()
    {
        Sfx.Init(App.I!.Node);
        Save.musicVolume = 70;
        Modals.Settings();
        Host.StepSeconds(0.2f);
        Slider music = At(Settings + "/Row_Music/Volume").GetComponent<Slider>()!;
        // The sound volume was not touched and starts at 100; the 70 was stored before the window
        // was built.
        Assert.Equal((100f, 70f), (At(Settings + "/Row_Sound/Volume").GetComponent<Slider>()!.Value, music.Value));
        Assert.Equal("70", TextOf(Settings + "/Row_Music/Volume/Knob/Value"));

        // A press a fifth of the way along the sound slider: 20, and the new volume is heard.
        Audio.Voices.Clear();
        Node sound = At(Settings + "/Row_Sound/Volume");
        // Takes the point in the slider's own space, then turns it into screen coordinates, which
        // is what Host.Press takes. A fifth of a range of 0 to 100 gives 20.
        Vector2 p = Vector2.Transform(new Vector2(sound.Rect.X + sound.Rect.Width / 5, sound.Rect.Center.Y), sound.LocalToScreen);
        Host.Press(p.X, p.Y);
        Host.Release(p.X, p.Y);
        Host.Step();
        Assert.Equal(20, Save.soundVolume);
        // A stored 20 is played at 20 / 100 = 0.2. The voices were cleared before the press, so an
        // earlier, louder click cannot satisfy this.
        Assert.Contains(Audio.Voices.SelectMany(v => v.Plays), play => play.Clip == Sfx.Click && Math.Abs(play.Volume - 0.2f) < 1e-4);

        // The keys: the ring on the music slider, Left twice.
        while (FocusNavigator.Focused?.Node != music.Node)
        {
            Host.Key(Key.Tab);
            Host.Step();
        }
        // Each Left takes off 10, so two of them go from 70 through 60 to 50.
        Host.Key(Key.Left);
        Host.Step();
        Host.Key(Key.Left);
        Host.Step();
        Assert.Equal((50, "50"), (Save.musicVolume, TextOf(Settings + "/Row_Music/Volume/Knob/Value")));
        // The music source keeps its own factor of 0.22 and multiplies it by 50 / 100, which gives
        // 0.11.
        Assert.Equal(0.22f * 0.5f, Sfx.MusicSource!.Volume, 4);
        // Has the pending volumes written before the file is read.
        SaveManager.Flush();
        Assert.Contains("\"musicVolume\":50", File.ReadAllText(SaveManager.MainPath));
        Assert.Contains("\"soundVolume\":20", File.ReadAllText(SaveManager.MainPath));
    }

    [Fact]
    public void Settings_switch_the_record_in_force_when_a_cloud_copy_replaced_it_while_open()
    {
        Modals.Settings();
        Host.StepSeconds(0.2f);
        SaveManager.ReplaceAll(new SaveData { soundOn = false }, "cloud_apply");
        // The text changes without a step or a reopened window, so the switch has to react to the
        // replacement itself.
        Assert.Equal("OFF", TextOf(Settings + "/Row_Sound/Toggle"));
        Click(Settings + "/Row_Sound/Toggle");
        // The click must flip the new record. A window still holding the record it was opened with
        // would change an object that is no longer saved.
        Assert.True(SaveManager.Data!.soundOn);
        Assert.Contains("\"soundOn\":true", File.ReadAllText(SaveManager.MainPath));
    }

    [Theory]
    [InlineData(false, "Ann", "Not signed in")]
    [InlineData(true, "Ann", "Signed in as Ann")]
    [InlineData(true, "", "Signed in with Google")]
    public void The_account_line_names_the_signed_in_player(bool ready, string name, string line)
    {
        // Has to come before the window opens, as the line is read straight after building. The
        // first row shows that a name alone means nothing without being signed in, the last that
        // an empty name gets a line of its own.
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
        // Slows the game tenfold. The 3.1 s stepped below are 0.31 s of game time, so a timer on
        // game time would still be armed at the end.
        Time.TimeScale = 0.1f;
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
        // Longer than the three seconds, so a timer that outlived its window would fire in this
        // span and any error it raised would be listed.
        Host.StepSeconds(3.5f);
        Assert.Empty(Host.Errors);
    }

    [Theory]
    [InlineData(InputDevice.Mouse, "Tap again to log out")]
    [InlineData(InputDevice.Keys, "Press Enter again to log out")]
    [InlineData(InputDevice.Pad, "Press A again to log out")]
    public void The_armed_Logout_says_how_to_press_it_again_on_the_device_in_use(InputDevice device, string label)
    {
        SdkAccount.SetReady("ann", "Ann");
        Modals.Settings();
        Host.StepSeconds(0.2f);
        Click(Settings + "/Logout");
        // The device changes after the tap has armed the button, so the label has to be reworded
        // in place.
        Game.Devices.Use(Host, device);
        Assert.Equal(label, TextOf(Settings + "/Logout"));
        // Whatever pressed it names the button that presses it.
        Assert.Contains(MenuActions.Map.First(MenuAction.Press, device)?.Label ?? "Tap", label);
    }

    /// <summary>
    /// A store that accepts a purchase and never reports how it ended, which keeps PurchaseService
    /// busy for as long as the test needs.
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
        // Checks the precondition: without a running purchase, the first tap below would just arm
        // the button.
        Assert.True(PurchaseService.Busy);
        Modals.Settings();
        Host.StepSeconds(0.2f);
        Click(Settings + "/Logout");
        // Arming and confirming normally takes two taps. Here neither counts, and the two together
        // leave a single toast.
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
        // No account was made ready, so the tap is answered with a toast and does not arm the
        // button.
        Click(Settings + "/Logout");
        Assert.Equal(["Not signed in"], Toasts);
        Assert.Equal("Logout", TextOf(Settings + "/Logout"));
    }
}
