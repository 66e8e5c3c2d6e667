using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.Sdk;

namespace Torvane.UI;

/// <summary>
/// The persistent application object "[App]": the 1080 × 1920 canvas, the background, the "SafeArea" with the
/// "Screens" and "Modals" layers, and the sound. It owns the one current screen and switches screens, keeps the
/// canvas fitted to the window and its safe area, routes the back key, persists the current screen when the app
/// pauses or closes, and shows the level-up toast.
/// </summary>
public sealed class App : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>The one instance, from the moment the component is added.</summary>
    public static App? I { get; private set; }

    /// <summary>The frame in which a modal window or panel consumed the back key; -1 at first.</summary>
    public static int BackHandledFrame { get; set; } = -1;

    public Node ScreenLayer { get; private set; } = null!;
    public Node ModalLayer { get; private set; } = null!;

    /// <summary>The current screen, or null.</summary>
    public GameScreen? Current { get; private set; }

    Canvas scaler = null!;
    Node safe = null!;
    Engine.Rect lastSafe;
    (int W, int H) lastSize;

    protected override void Awake()
    {
        I = this;
        Application.PauseChanged += OnPauseChanged;
        Application.Quitting += OnQuitting;
    }

    protected override void OnDestroy()
    {
        Application.PauseChanged -= OnPauseChanged;
        Application.Quitting -= OnQuitting;
        PlayerLevel.LeveledUp -= OnLevelUp;
        if (I == this) I = null;
    }

    /// <summary>
    /// The launch stage, after the first scene has loaded: the persistent "[App]" with everything on it, the online
    /// services' bootstrap, the boot screen, then the bootstrap's first attempt. A second call does nothing.
    /// </summary>
    public static void Launch()
    {
        if (I != null) return;
        var node = new Node("[App]");
        node.SetPersistent();
        App app = node.AddComponent<App>();
        app.Build();
        using (PerfRecorder.Step("sdk")) SdkBootstrap.Install(node);
        app.ShowBoot();
        SdkBootstrap.Begin();
    }

    /// <summary>The size of the screen layer in canvas units (layout is always current).</summary>
    public Vector2 Size => ScreenLayer.Rect.Size;

    /// <summary>
    /// The size of the whole safe area in canvas units: wider than <see cref="Size"/> in a landscape window, whose
    /// screens live in the centred portrait column. A screen that can use the room beside the column asks this.
    /// </summary>
    public Vector2 SafeSize
    {
        get
        {
            Node? canvas = safe.Parent;
            if (canvas == null || Screen.Width <= 0 || Screen.Height <= 0) return Size;
            Engine.Rect area = Screen.SafeArea;
            Vector2 c = canvas.Rect.Size;
            return new Vector2(c.X * area.Width / Screen.Width, c.Y * area.Height / Screen.Height);
        }
    }

    /// <summary>
    /// Builds the canvas, background, safe area, layers and sound under this object. The engine has no camera,
    /// event-system or audio-listener objects (canvases draw straight to the window and one pointer router serves
    /// them all), so the window's clear colour stands in for the camera's.
    /// </summary>
    public void Build()
    {
        UiSkin skin = UiSkin.Get();
        Screen.ClearColor = UiSkin.BgBottom;

        Node canvasNode = UiKit.Rect("Canvas", Node);
        scaler = canvasNode.AddComponent<Canvas>();
        scaler.ReferenceResolution = ReferenceResolution;
        ApplyScale();

        Sprite? picture = skin.Art("bg_main");
        Image bg = UiKit.Image(canvasNode, "Background", picture);
        UiKit.Stretch(bg.Node);
        bg.RaycastTarget = false;
        if (picture != null)
        {
            bg.PreserveAspect = false;
            AspectRatioFitter fit = bg.Node.AddComponent<AspectRatioFitter>();
            fit.Mode = AspectMode.EnvelopeParent;
            fit.AspectRatio = picture.Size.X / picture.Size.Y;
        }
        else
        {
            bg.Color = UiSkin.BgBottom;
            Image glow = UiKit.Image(bg.Node, "Glow", skin.gradient);
            glow.Color = UiSkin.BgTop;
            glow.RaycastTarget = false;
            glow.PreserveAspect = false;
            UiKit.Stretch(glow.Node);
        }

        // The screens and dialogs live in the safe area's portrait column; only the background fills a wider window.
        safe = UiKit.Rect("SafeArea", canvasNode);
        UiKit.FitColumn(safe);
        lastSafe = Screen.SafeArea;
        ScreenLayer = UiKit.Stretch(UiKit.Rect("Screens", safe));
        ModalLayer = UiKit.Stretch(UiKit.Rect("Modals", safe));

        using (PerfRecorder.Step("sound")) Sfx.Init(Node);
        PlayerLevel.LeveledUp -= OnLevelUp;
        PlayerLevel.LeveledUp += OnLevelUp;
        SaveNotice.Install();
        // The back key is routed after every component's Update of the frame, so a dialog or panel that closes on
        // the same press has marked BackHandledFrame first, whatever order the components update in.
        StartRoutine(RouteBackKey());
    }

    // ---- screens ----

    public void ShowBoot() => Show<BootScreen>();

    public void ShowHome()
    {
        Show<HomeScreen>();
        // --perf reports when the home screen first built itself.
        StartRoutine(NextFrame(() => PerfRecorder.Milestone("home")));
    }

    // A screen builds itself at the start of the frame after it was shown: what --perf notes of it belongs there.
    static IEnumerator NextFrame(Action then)
    {
        yield return null;
        then();
    }

    /// <summary>The endless run.</summary>
    public void ShowBlast()
    {
        BlastScreen.PendingLevel = 0;
        BlastScreen.PendingDaily = false;
        Show<BlastScreen>();
    }

    /// <summary>A campaign level; anything below 1 starts level 1.</summary>
    public void ShowLevel(int level)
    {
        BlastScreen.PendingLevel = Math.Max(level, 1);
        BlastScreen.PendingDaily = false;
        Show<BlastScreen>();
    }

    /// <summary>The level map: every level reached, to play again.</summary>
    public void ShowMap() => Show<LevelMapScreen>();

    /// <summary>A tap run on the 5 × 5 or 6 × 6 board.</summary>
    public void ShowTap(int size)
    {
        TapScreen.PendingSize = size;
        TapScreen.PendingDaily = false;
        Show<TapScreen>();
    }

    /// <summary>The daily challenge's run of the mode, kept apart from the ordinary runs: the stored one, else today's board.</summary>
    public void ShowDaily(DailyMode mode)
    {
        if (mode == DailyMode.Blast)
        {
            BlastScreen.PendingLevel = 0;
            BlastScreen.PendingDaily = true;
            Show<BlastScreen>();
            return;
        }
        TapScreen.PendingSize = DailyChallenge.TapSize;
        TapScreen.PendingDaily = true;
        Show<TapScreen>();
    }

    /// <summary>The statistics.</summary>
    public void ShowStats() => Show<StatsScreen>();

    /// <summary>The list of kept runs.</summary>
    public void ShowRuns() => Show<RunsScreen>();

    /// <summary>A replay, played by the play screen of its mode; leaving it runs the request's leave.</summary>
    public void ShowReplay(WatchRequest request)
    {
        Replay r = request.Replay;
        if (r.Mode.IsBlast())
        {
            BlastScreen.PendingLevel = r.Mode == ReplayMode.Level ? r.Level : 0;
            BlastScreen.PendingDaily = false;
            BlastScreen.PendingWatch = request;
            Show<BlastScreen>();
        }
        else
        {
            TapScreen.PendingSize = r.Mode.TapSize();
            TapScreen.PendingDaily = false;
            TapScreen.PendingWatch = request;
            Show<TapScreen>();
        }
    }

    /// <summary>A replay file dropped on the window (only a .torvane-replay one is read) or named by --replay.</summary>
    public void OpenFile(Application.OpenedFile file)
    {
        if (!file.FromCommandLine && !file.Path.EndsWith(Replay.Extension, StringComparison.OrdinalIgnoreCase))
            RefuseReplay(file.Path, "only " + Replay.Extension + " files can be opened", false);
        else OpenReplay(file.Path, ShowHome, file.FromCommandLine);
    }

    /// <summary>
    /// Watches the replay file at <paramref name="path"/> (leaving it runs <paramref name="leave"/>) when it reads and
    /// checks out; else refuses it with one line on screen (and, for --replay, as the run's failure), changing nothing.
    /// </summary>
    public void OpenReplay(string path, Action leave, bool fromCommandLine = false)
    {
        if (ReplayFile.TryLoad(path, out Replay? replay, out string reason)) ShowReplay(new WatchRequest(replay!, leave));
        else RefuseReplay(path, reason, fromCommandLine);
    }

    /// <summary>A replay file that cannot be played: its one line logged and shown (and the run's failure, for --replay).</summary>
    public static void RefuseReplay(string path, string reason, bool fromCommandLine)
    {
        string line = ReplayFile.Refusal(path, reason);
        Log.Warning("[Replay] " + line);
        Toast.Show(line, new ToastOptions { mergeKey = "replay", holdSeconds = 5 });
        if (fromCommandLine) Application.ReportRunFailure(line);
    }

    /// <summary>
    /// Replaces the current screen: the old one persists, then goes; every dialog closes and hint toasts clear.
    /// The new screen builds its content itself when it starts, in the next frame.
    /// </summary>
    public T Show<T>() where T : GameScreen, new()
    {
        if (Current != null)
        {
            GameScreen old = Current;
            Current = null;
            PersistSafely(old);
            old.Node.Destroy();
        }
        UiModal.CloseAll();
        Toast.ClearByKey("hint");
        string built = typeof(T).Name;
        StartRoutine(NextFrame(() => PerfRecorder.Building(built)));
        Node node = UiKit.Stretch(UiKit.Rect(typeof(T).Name, ScreenLayer));
        T screen = node.AddComponent<T>();
        Current = screen;
        return screen;
    }

    static void PersistSafely(GameScreen screen)
    {
        try
        {
            screen.Persist();
        }
        catch (Exception e)
        {
            Log.Error("[App] " + screen.GetType().Name + ".Persist failed: " + e);
        }
    }

    /// <summary>Matches the reference width on screens at least as tall as 9:16, else the reference height.</summary>
    public void ApplyScale()
    {
        lastSize = (Screen.Width, Screen.Height);
        scaler.MatchWidthOrHeight = (long)Screen.Height * 9 >= (long)Screen.Width * 16 ? 0 : 1;
    }

    protected override void Update()
    {
        // A record the disk refused is stored as soon as the disk takes it again.
        SaveManager.RetryOwed(Time.RealTime);
        if (scaler == null) return;
        bool resized = lastSize != (Screen.Width, Screen.Height);
        if (resized) ApplyScale();
        Engine.Rect area = Screen.SafeArea;
        // The column follows the window's height as well as the safe area.
        if (area != lastSafe || resized)
        {
            lastSafe = area;
            UiKit.FitColumn(safe);
        }
        // Files wait until the game is past its boot screen.
        if (Current is not (null or BootScreen) && Application.TryTakeOpened(out Application.OpenedFile file)) OpenFile(file);
    }

    IEnumerator RouteBackKey()
    {
        while (true)
        {
            if (Input.BackKeyDown && !UiModal.AnyOpen && BackHandledFrame != Time.FrameCount && Current != null)
            {
                try
                {
                    Current.OnBack();
                }
                catch (Exception e)
                {
                    Log.Error("[App] " + Current.GetType().Name + ".OnBack failed: " + e);
                }
            }
            yield return null;
        }
    }

    // ---- pause, quit, level-up ----

    void OnPauseChanged(bool paused)
    {
        if (paused && Current != null) PersistSafely(Current);
        // A paused app may be ended without another word: the record is on disk before it goes.
        if (paused)
        {
            SaveManager.Flush();
            SaveManager.SaveOwed();
        }
        SdkBootstrap.OnHostPause(paused);
    }

    void OnQuitting()
    {
        if (Current != null) PersistSafely(Current);
        SaveManager.Flush();
        SaveManager.SaveOwed();
        if (SaveManager.WriteOwed) Log.Error("[Save] closing with changes the disk refused: the file does not hold them");
        SdkBootstrap.OnHostQuit();
    }

    void OnLevelUp(int level, int coins)
    {
        Sfx.Play(Sfx.LevelUp);
        // In play, a banner of its own with the reward; it waits for the banner or announcement showing.
        if (Current?.EffectLayer is { } layer)
        {
            Fx.Banner(layer, LevelReached(), UiSkin.Gold, 0.9f, FxPriority.Low, "+" + UiKit.FormatCoins(coins) + " coins");
            return;
        }
        // The text names the level reached now, not the merged value, so two quick level-ups read right.
        Toast.Show(null, new ToastOptions
        {
            mergeKey = "level_up",
            mergeValue = level,
            mergeText = _ => LevelReached(),
            textColor = UiSkin.Gold,
            fontSize = 66,
            persistAcrossScenes = true,
        });
    }

    static string LevelReached() => "LEVEL UP!  Lv." + PlayerLevel.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static void ResetForTests()
    {
        I = null;
        BackHandledFrame = -1;
        BlastScreen.PendingWatch = null;
        BlastScreen.PendingSeed = null;
        TapScreen.PendingWatch = null;
        TapScreen.PendingSeed = null;
    }
}
