using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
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

        safe = UiKit.Rect("SafeArea", canvasNode);
        UiKit.FitSafeArea(safe);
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
        Show<BlastScreen>();
    }

    /// <summary>A campaign level; anything below 1 starts level 1.</summary>
    public void ShowLevel(int level)
    {
        BlastScreen.PendingLevel = Math.Max(level, 1);
        Show<BlastScreen>();
    }

    /// <summary>A tap run on the 5 × 5 or 6 × 6 board.</summary>
    public void ShowTap(int size)
    {
        TapScreen.PendingSize = size;
        Show<TapScreen>();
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
        if (lastSize != (Screen.Width, Screen.Height)) ApplyScale();
        Engine.Rect area = Screen.SafeArea;
        if (area != lastSafe)
        {
            lastSafe = area;
            UiKit.FitSafeArea(safe);
        }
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
        // The text names the level reached now, not the merged value, so two quick level-ups read right.
        Toast.Show(null, new ToastOptions
        {
            mergeKey = "level_up",
            mergeValue = level,
            mergeText = _ => "LEVEL UP!  Lv." + PlayerLevel.Level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            textColor = UiSkin.Gold,
            fontSize = 66,
            persistAcrossScenes = true,
        });
    }

    internal static void ResetForTests()
    {
        I = null;
        BackHandledFrame = -1;
    }
}
