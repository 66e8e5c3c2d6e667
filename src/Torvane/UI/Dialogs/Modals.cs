using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Sdk;

namespace Torvane.UI;

/// <summary>
/// The game's fixed dialogs, each a <see cref="UiModal"/> filled here. They know nothing of the rules: callers pass
/// texts, numbers and callbacks. Buttons close their window before calling back, except the continue button of the
/// two end-of-run dialogs, whose caller closes the window once the continue has gone through.
/// </summary>
public static partial class Modals
{
    public const string TextLogout = "Logout";
    public const string TextLogoutArmed = "Tap again to log out";
    public const string TextLogoutWait = "Please wait until the current purchase or gift code finishes.";
    public const string TextNotSignedIn = "Not signed in";
    public const string TextCancel = "Cancel";

    /// <summary>The armed log-out button, in the words of the device that presses it.</summary>
    public static readonly Prompt LogoutArmed = new(TextLogoutArmed, "Press Enter again to log out", "Press A again to log out");

    /// <summary>The question before a restart throws away a run that has scored.</summary>
    public static string RestartQuestion(long score) => "Restart? This run's score of " + UiKit.FormatScore(score) + " will be lost.";

    /// <summary>Seconds of real time that the first tap on "Logout" stays armed.</summary>
    public const float LogoutArmSeconds = 3f;

    static readonly Vector2 Top = new(0.5f, 1);
    static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>
    /// "Paused": resume (closes), restart, home, how to play, and the sound and music switches. A run that has
    /// scored (<paramref name="score"/> above 0) is restarted only after its loss is confirmed.
    /// </summary>
    public static UiModal Pause(Action? onRestart, Action? onHome, long score = 0)
    {
        UiModal m = UiModal.Open("Paused", new Vector2(760, 900), locked: false);
        Vector2 size = new(480, 116);
        AddButton(m.Content, "Resume", "Resume", UiSkin.Primary, Top, new Vector2(0, -100), size, m.Close);
        Action restart = CloseThen(m, onRestart);
        AddButton(m.Content, "Restart", "Restart", UiSkin.Warning, Top, new Vector2(0, -240), size,
            score > 0 ? () => Confirm("Restart", RestartQuestion(score), "Restart", UiSkin.Warning, restart) : restart);
        AddButton(m.Content, "Home", "Home", UiSkin.Secondary, Top, new Vector2(0, -380), size, CloseThen(m, onHome));
        AddButton(m.Content, "HowToPlay", "How to Play", UiSkin.Card, Top, new Vector2(0, -520), size, () => HowToPlay.Open());
        Vector2 half = new(300, 100);
        Switch(m.Content, "Sound", new Vector2(-165, 60), half, d => d.soundOn, (d, on) => d.soundOn = on);
        Switch(m.Content, "Music", new Vector2(165, 60), half, d => d.musicOn, (d, on) => d.musicOn = on);
        return m;
    }

    /// <summary>
    /// A small question before something that cannot be undone: "Cancel" (focused, and ringed for a player on the
    /// keys or the pad) closes it; the other button closes it and goes ahead.
    /// </summary>
    public static UiModal Confirm(string title, string question, string confirmLabel, Color colour, Action onConfirm)
    {
        UiModal m = UiModal.Open(title, new Vector2(820, 500), locked: false);
        Text text = AddText(m.Content, "Question", question, 44, Color.White, new Vector2(0, -110), new Vector2(700, 160));
        text.WordWrap = true;
        Vector2 size = new(330, 116);
        Button cancel = AddButton(m.Content, "Cancel", TextCancel, UiSkin.Secondary, Bottom, new Vector2(-180, 60), size, m.Close);
        AddButton(m.Content, "Confirm", confirmLabel, colour, Bottom, new Vector2(180, 60), size, CloseThen(m, onConfirm));
        FocusNavigator.Focus(cancel, showRing: Input.Device != InputDevice.Mouse);
        return m;
    }

    /// <summary>
    /// "OUT OF SPACE" after a lost campaign level; <paramref name="target"/> and <paramref name="best"/> come formatted
    /// as block values. Locked. The pulsing continue button exists only with <paramref name="onContinue"/>.
    /// </summary>
    public static UiModal LevelFailed(int level, string target, string best, string continueLabel, Action? onContinue,
        Action? onRetry, Action? onHome)
    {
        UiModal m = UiModal.Open("OUT OF SPACE", new Vector2(820, onContinue != null ? 860 : 720), locked: true);
        Node c = m.Content;
        AddText(c, "Caption", "LEVEL " + level.ToString(CultureInfo.InvariantCulture), 44,
            UiSkin.Muted, new Vector2(0, -60), new Vector2(500, 56));
        AddText(c, "Progress", "Best block " + best + "  /  goal " + target, 46, Color.White,
            new Vector2(0, -150), new Vector2(700, 70), minSize: 26);
        AddText(c, "Tip", "So close! Combos push the ceiling back up.", 32, UiSkin.Gold, new Vector2(0, -230), new Vector2(720, 50));
        EndButtons(m, "Retry", onRetry, onHome);
        if (onContinue != null)
        {
            Button cont = ContinueButton(c, continueLabel, onContinue);
            Breathe.On(cont.Node, 1.04f, 0.5f, Ease.OutQuad, realTime: true);
        }
        return m;
    }

    /// <summary>"New Best!" or "Game Over" with the run's score after an endless or tap run. Locked.</summary>
    public static UiModal Result(long score, long best, bool newBest, string continueLabel, Action? onContinue,
        Action? onAgain, Action? onHome)
    {
        UiModal m = UiModal.Open(newBest ? "New Best!" : "Game Over", new Vector2(820, onContinue != null ? 900 : 760), locked: true);
        Node c = m.Content;
        AddText(c, "Caption", "SCORE", 36, UiSkin.Muted, new Vector2(0, -60), new Vector2(400, 44));
        AddText(c, "Score", UiKit.FormatScore(score), 120, newBest ? UiSkin.Gold : Color.White, new Vector2(0, -160),
            new Vector2(680, 150), minSize: 50);
        AddText(c, "Best", "Best " + UiKit.FormatScore(best), 40, UiSkin.Muted, new Vector2(0, -270), new Vector2(600, 50));
        EndButtons(m, "Play Again", onAgain, onHome);
        if (onContinue != null) ContinueButton(c, continueLabel, onContinue);
        return m;
    }

    /// <summary>
    /// "Settings": the sound and music switches with their volumes, the vibration switch (only while a pad is
    /// connected, the only thing that vibrates on a desktop), the version, the account line and the two-tap log-out.
    /// Every change is saved at once.
    /// </summary>
    public static UiModal Settings()
    {
        UiModal m = UiModal.Open("Settings", new Vector2(940, 960), locked: false);
        Node c = m.Content;
        SettingsWindow w = m.Node.AddComponent<SettingsWindow>();
        Node sound = Toggle(c, w, 0, "Sound", d => d.soundOn, (d, on) => d.soundOn = on);
        Volume(sound, w, d => d.soundVolume, (d, v) => d.soundVolume = v, preview: true);
        Node music = Toggle(c, w, 1, "Music", d => d.musicOn, (d, on) => d.musicOn = on);
        Volume(music, w, d => d.musicVolume, (d, v) => d.musicVolume = v, preview: false);
        w.vibration = Toggle(c, w, 2, "Vibration", d => d.vibrateOn, (d, on) => d.vibrateOn = on);
        w.vibration.SetActive(Input.PadConnected);
        AddText(c, "Version", "v" + Application.Version, 30, UiSkin.Muted, new Vector2(0, 250), new Vector2(400, 40), anchor: Bottom);
        AddText(c, "Account", AccountLine(), 32, UiSkin.Muted, new Vector2(0, 196), new Vector2(680, 40), minSize: 22, anchor: Bottom);
        w.window = m;
        w.logout = AddButton(c, "Logout", TextLogout, UiSkin.Danger, Bottom, new Vector2(0, 60), new Vector2(520, 110), w.OnLogout);
        return m;
    }

    /// <summary>Who is signed in, as the settings dialog shows it.</summary>
    public static string AccountLine()
    {
        if (!SdkAccount.IsReady) return TextNotSignedIn;
        return string.IsNullOrEmpty(SdkAccount.DisplayName) ? "Signed in with Google" : "Signed in as " + SdkAccount.DisplayName;
    }

    /// <summary>One switch row, repainted by <paramref name="w"/> when the record is replaced; returns the row.</summary>
    static Node Toggle(Node parent, SettingsWindow w, int index, string label, Func<SaveData, bool> get, Action<SaveData, bool> set)
    {
        Node r = UiKit.PinTop(UiKit.Box(parent, "Row_" + label, UiSkin.Card).Node, 150 * index + 40, 130);

        Text name = UiKit.Text(r, "Label", label, 52);
        name.Align = TextAlign.Left;
        UiKit.Place(name.Node, new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(400, 80));

        Button button = FaceButton(r, "Toggle", 44);
        UiKit.Place(button.Node, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(190, 92));
        // The record is read at each use: a cloud copy may replace it while the window is open.
        void Paint() => PaintToggle(button, get(SaveManager.Current) ? "ON" : "OFF", get(SaveManager.Current));
        button.Clicked += Flip(get, set, Paint);
        Paint();
        w.toggles.Add(Paint);
        return r;
    }

    /// <summary>A switch as one button that names what it switches ("Sound  ON"), for the pause window.</summary>
    static void Switch(Node parent, string label, Vector2 pos, Vector2 size, Func<SaveData, bool> get, Action<SaveData, bool> set)
    {
        Button button = FaceButton(parent, label, 40);
        UiKit.Place(button.Node, Bottom, pos, size);
        void Paint() => PaintToggle(button, label + (get(SaveManager.Current) ? "  ON" : "  OFF"), get(SaveManager.Current));
        button.Clicked += Flip(get, set, Paint);
        Paint();
    }

    /// <summary>What a switch does when pressed: the opposite value, saved, heard, and painted.</summary>
    static Action Flip(Func<SaveData, bool> get, Action<SaveData, bool> set, Action paint) => () =>
    {
        SaveData d = SaveManager.Current;
        set(d, !get(d));
        SaveManager.Save("settings");
        Sfx.ApplySettings();
        paint();
    };

    static void PaintToggle(Button button, string text, bool on)
    {
        UiKit.SetFace(button, on ? UiSkin.Primary : UiSkin.Disabled);
        Text? label = UiKit.Label(button);
        if (label != null) label.Value = text;
    }

    /// <summary>
    /// A volume slider (0 to 100, steps of 10 for the keys and the pad) between a row's label and its switch; the
    /// effects' slider lets the player hear the new volume (a click at most every tenth of a second while dragging).
    /// </summary>
    static void Volume(Node row, SettingsWindow w, Func<SaveData, int> get, Action<SaveData, int> set, bool preview)
    {
        Image hit = UiKit.Image(row, "Volume", null);
        hit.Color = Color.Clear;
        UiKit.Place(hit.Node, new Vector2(0, 0.5f), new Vector2(410, 0), new Vector2(340, 76));
        Slider slider = hit.Node.AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue, slider.Step, slider.WholeNumbers) = (0, SaveData.MaxVolume, 10, true);

        Image track = UiKit.Box(hit.Node, "Track", UiSkin.PanelDark);
        Node t = track.Node;
        t.AnchorMin = new Vector2(0, 0.5f);
        t.AnchorMax = new Vector2(1, 0.5f);
        t.SizeDelta = new Vector2(0, 26);
        Node fill = UiKit.Box(t, "Fill", UiSkin.Primary).Node;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = fill.OffsetMax = Vector2.Zero;
        slider.Fill = fill;

        Image knob = UiKit.Image(hit.Node, "Knob", UiSkin.Get().circle);
        knob.RaycastTarget = false;
        knob.Node.AnchorMin = knob.Node.AnchorMax = new Vector2(0, 0.5f);
        knob.Node.SizeDelta = new Vector2(64, 64);
        Text value = UiKit.Text(knob.Node, "Value", "", 24);
        value.Color = UiSkin.PanelDark;
        UiKit.Stretch(value.Node);
        slider.Knob = knob.Node;

        void Paint()
        {
            slider.Value = get(SaveManager.Current);
            value.Value = ((int)slider.Value).ToString(CultureInfo.InvariantCulture);
        }
        slider.ValueChanged += v =>
        {
            set(SaveManager.Current, (int)v);
            value.Value = ((int)v).ToString(CultureInfo.InvariantCulture);
            // A drag changes it every frame: the disk work goes to the background writer.
            SaveManager.SaveSoon("settings");
            Sfx.ApplySettings();
            if (preview && Time.RealTime - w.lastPreview >= 0.1)
            {
                w.lastPreview = Time.RealTime;
                Sfx.Play(Sfx.Click);
            }
        };
        Paint();
        w.toggles.Add(Paint);
    }

    /// <summary>The settings window's own state: the log-out arming, the controls to repaint and the vibration row.</summary>
    sealed class SettingsWindow : Component
    {
        internal readonly List<Action> toggles = new();
        internal UiModal window = null!;
        internal Button logout = null!;
        internal Node vibration = null!;
        internal double lastPreview = double.NegativeInfinity;
        bool armed;
        Tween? disarm;

        protected override void Awake() => SaveManager.Replaced += Repaint;

        // A pad plugged in or out while the window is open brings or takes away its switch.
        protected override void Update()
        {
            if (Node.IsAlive(vibration) && vibration.ActiveSelf != Input.PadConnected) vibration.SetActive(Input.PadConnected);
        }

        void Repaint()
        {
            foreach (Action paint in toggles) paint();
        }

        internal void OnLogout()
        {
            if (!SdkBootstrap.CanLogOut)
            {
                // Signed out, nothing is in flight to wait for: say what is the matter instead.
                string text = SdkAccount.IsReady ? TextLogoutWait : TextNotSignedIn;
                Toast.Show(text, new ToastOptions { mergeKey = "logout", anchor = ToastAnchor.Center });
                return;
            }
            if (armed)
            {
                CancelDisarm();
                armed = false;
                window.Close();
                SdkBootstrap.LogOut();
                return;
            }
            armed = true;
            SetLabel(LogoutArmed);
            disarm = Tweens.DelayedCall(LogoutArmSeconds, () =>
            {
                disarm = null;
                armed = false;
                SetLabel(new Prompt(TextLogout));
            }).SetRealTime().SetTarget(this);
        }

        void SetLabel(Prompt text)
        {
            if (Component.IsAlive(logout) && UiKit.Label(logout) is { } label) PromptText.Show(label, text);
        }

        void CancelDisarm()
        {
            disarm?.Kill();
            disarm = null;
        }

        protected override void OnDestroy()
        {
            SaveManager.Replaced -= Repaint;
            CancelDisarm();
        }
    }

    // ---- shared pieces ----

    /// <summary>The home and again buttons along the bottom of both end-of-run dialogs.</summary>
    static void EndButtons(UiModal m, string againLabel, Action? onAgain, Action? onHome)
    {
        Vector2 size = new(330, 116);
        AddButton(m.Content, "Home", "Home", UiSkin.Secondary, Bottom, new Vector2(-180, 60), size, CloseThen(m, onHome));
        AddButton(m.Content, "Again", againLabel, UiSkin.Primary, Bottom, new Vector2(180, 60), size, CloseThen(m, onAgain));
    }

    /// <summary>
    /// The paid continue on its own row above home and again: the focus ring never starts on it and reaches it only
    /// by a move straight at it, so a pad's first press cannot spend.
    /// </summary>
    static Button ContinueButton(Node content, string label, Action onContinue)
    {
        Button b = AddButton(content, "Continue", label, UiSkin.Warning, Bottom, new Vector2(0, 210), new Vector2(690, 120), onContinue);
        b.Node.AddComponent<FocusOnPurpose>();
        return b;
    }

    /// <summary>A button without a label of its own whose face carries a "Label" of a fixed size, set by its painter.</summary>
    static Button FaceButton(Node parent, string name, float fontSize)
    {
        Button b = UiKit.Button(parent, name, "", UiSkin.Disabled, null);
        UiKit.Stretch(UiKit.Text(b.Node.FindChild("Face")!, "Label", "", fontSize).Node);
        return b;
    }

    static Action CloseThen(UiModal m, Action? then) => () =>
    {
        m.Close();
        then?.Invoke();
    };

    static Button AddButton(Node parent, string name, string label, Color colour, Vector2 anchor, Vector2 pos, Vector2 size,
        Action? onClick)
    {
        Button b = UiKit.Button(parent, name, label, colour, onClick);
        UiKit.Place(b.Node, anchor, pos, size);
        return b;
    }

    /// <summary>A centred text; auto-sized down to <paramref name="minSize"/> when that is given.</summary>
    static Text AddText(Node parent, string name, string value, float size, Color colour, Vector2 pos, Vector2 box,
        float minSize = 0, Vector2? anchor = null)
    {
        Text t = UiKit.Text(parent, name, value, size);
        t.Color = colour;
        if (minSize > 0)
        {
            t.AutoSize = true;
            t.MinSize = minSize;
            t.MaxSize = size;
        }
        UiKit.Place(t.Node, anchor ?? Top, pos, box);
        return t;
    }
}
