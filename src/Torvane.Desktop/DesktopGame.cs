using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Torvane.Engine;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using EngineKey = Torvane.Engine.Key;
using Vector2 = System.Numerics.Vector2;

namespace Torvane.Desktop;

/// <summary>
/// The window: runs the engine's frame loop, draws its draw list, maps mouse (as touch), keyboard, gamepad, text input,
/// focus (pause and resume) and closing (quit), plays sound, rumbles a gamepad for haptics and takes screenshots.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game, IScenarioHost
{
    readonly GraphicsDeviceManager _graphics;
    readonly HostOptions _options;
    readonly IGameEntry? _entry;
    readonly ScenarioRunner? _runner;
    readonly DrawList _drawList = new();
    // Only what changed is drawn: a frame whose picture is the one already shown presents nothing.
    readonly FrameDamage _damage = new();
    // What the next draw must draw again (frames built since the last draw add to it), then what it drew.
    readonly List<Torvane.Engine.Rect> _redraw = new();
    const double WholeFramesSeconds = 1;
    double _firstDraw = -1;
    // A change seen but not drawn yet (MonoGame runs an update without a draw before its first frame): it is drawn
    // by the next frame that draws, with whatever changed meanwhile.
    bool _owed;
    bool _wasHidden;
    readonly PerfRecorder? _perf;
    // The sound device opens and then the game boots (the record, the daily tasks, the shop's catalog: data only), in
    // that order as before, on a pool thread while the GL device is made: some 8 ms the first frame waited for. The
    // window's set-up waits for both before it touches the engine; a failed boot fails the first step.
    readonly Task _boot;
    MemoryReport? _memory;
    GpuRenderer? _renderer;
    MouseState _lastMouse;
    int _lastWheel;
    double _rumbleUntil = -1;
    bool _started;
    bool _drawn;
    readonly string _dataDir;
    // Scripted runs always start at the size they were given, and leave no placement behind.
    readonly bool _remember;
    readonly WindowPlacement? _placement;
    // The window's own place and size, kept while it is in full screen to go back to.
    WindowPlacement? _windowed;
    int _appliedFrameRate;
    TimeSpan _step;
    readonly FramePacer _pacer = new();
    bool _exiting;

    /// <summary>While the window cannot be seen it draws nothing and wakes this often, still stepping the game's time.</summary>
    static readonly TimeSpan HiddenWake = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The game in a window. A scripted run (<paramref name="runner"/>) neither reads nor writes the remembered
    /// placement unless <paramref name="rememberPlacement"/> says so (the tests of that memory).
    /// </summary>
    public DesktopGame(HostOptions options, IGameEntry? entry, ScenarioRunner? runner = null, bool? rememberPlacement = null)
    {
        _options = options;
        _entry = entry;
        _runner = runner;
        EngineState.ResetAll();
        options.QueueFiles();
        _boot = Task.Run(() =>
        {
            using (PerfRecorder.Step("audioDevice")) AudioSystem.Backend = DesktopAudio.TryOpen();
            EngineState.Boot(entry);
        });
        // What the runtime and the options took before the window is made.
        PerfRecorder.Milestone("main");
        _dataDir = options.DataDir ?? Application.PersistentDataPath;
        _remember = rememberPlacement ?? runner == null;
        if (_remember && !options.WindowGiven && !options.FullScreen) _placement = WindowPlacement.Load(_dataDir);
        _windowed = _placement;
        bool full = options.FullScreen || _placement is { FullScreen: true };
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _placement?.Width ?? options.Width,
            PreferredBackBufferHeight = _placement?.Height ?? options.Height,
            IsFullScreen = full,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = runner == null,
            PreferMultiSampling = false,
        };
        Screen.FullScreen = full;
        IsMouseVisible = true;
        // The fixed step is ours (FramePacer): MonoGame's own waits for it by spinning. With vertical sync the swap
        // already waits for the display and the pacer finds the step due; without it the pacer sleeps. MonoGame's
        // extra sleep while the window has no focus (InactiveSleepTime) stays as it was.
        IsFixedTimeStep = false;
        ApplyFrameRate();
        Window.AllowUserResizing = true;
        Window.Title = "Torvane";
        if (options.PerfFile != null) _perf = new PerfRecorder();
    }

    /// <summary>0 when the run went well (or had no scenario), 1 when its scenario failed or the game failed.</summary>
    public int ExitCode => Failure != null ? 1 : _runner?.ExitCode ?? 0;

    /// <summary>Set when the game failed to start or crashed.</summary>
    public Exception? Failure { get; private set; }

    protected override void Initialize()
    {
        ((IAsyncResult)_boot).AsyncWaitHandle.WaitOne();
        using (PerfRecorder.Step("window")) base.Initialize();
        _renderer = new GpuRenderer(GraphicsDevice);
        if (_perf != null) _memory = new MemoryReport(_renderer.Owned);
        Haptics.Device = Rumble;
        Window.ClientSizeChanged += (_, _) => SyncSize();
        // The window's pixels may be gone (uncovered, shown again): the next frame is put up whole.
        SdlWindow.WatchExposed(_damage.Invalidate);
        Window.TextInput += (_, e) => Input.QueueText(e.Character);
        // Files dropped on the window go to the game, which decides what it can open.
        Window.FileDrop += (_, e) =>
        {
            foreach (string file in e.Files) Application.QueueOpen(file, fromCommandLine: false);
        };
        Clipboard.Backend = SdlWindow.Clipboard;
        Window.KeyDown += (_, e) => OnKey(e.Key, true);
        Window.KeyUp += (_, e) => OnKey(e.Key, false);
        Activated += (_, _) => Application.SetPaused(false);
        Deactivated += (_, _) => Application.SetPaused(true);
        Exiting += (_, _) => Application.RaiseQuitting();
        SyncSize();
        if (_options.SafeArea != null) Screen.SetSafeArea(_options.SafeArea);
        DisplayMode display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (_placement is { FullScreen: false } && _placement.Reachable(display.Width, display.Height))
            Window.Position = new Point(_placement.X, _placement.Y);
        if (_placement != null)
            Log.Info("[Host] window " + _placement.Width + "x" + _placement.Height + (_placement.FullScreen ? " in full screen" : "")
                + " as last closed, at " + Window.Position.X + "," + Window.Position.Y);
    }

    void SyncSize()
    {
        var b = GraphicsDevice.PresentationParameters;
        Screen.SetSize(b.BackBufferWidth, b.BackBufferHeight);
    }

    void ApplyFrameRate()
    {
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        _step = TimeSpan.FromSeconds(1.0 / fps);
    }

    /// <summary>Frames drawn to the window so far (screenshots not counted).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>False while the window is minimised or unmapped.</summary>
    public bool WindowVisible => SdlWindow.Visible(Window.Handle);

    /// <summary>A file dropped on the window through SDL's own queue, so the window's drop event brings it in.</summary>
    public void DropFile(string path) => SdlWindow.PushDrop(Window.Handle, path);

    /// <summary>Unmaps the window (<paramref name="shown"/> false) or maps it again, as a window manager would.</summary>
    public void ShowWindow(bool shown)
    {
        if (shown) SdlWindow.Show(Window.Handle); else SdlWindow.Hide(Window.Handle);
    }

    void OnKey(Keys key, bool down)
    {
        EngineKey k = KeyMap.From(key);
        if (k == EngineKey.None) return;
        if (down) Input.QueueKeyDown(k); else Input.QueueKeyUp(k);
    }

    void Rumble(float seconds)
    {
        try
        {
            if (!GamePad.GetState(PlayerIndex.One).IsConnected) return;
            GamePad.SetVibration(PlayerIndex.One, 1f, 1f);
            _rumbleUntil = Time.RealTime + seconds;
        }
        catch (Exception e)
        {
            Log.Warning("[Haptics] rumble failed: " + e.Message);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // MonoGame's first update draws nothing: the frame the game started in is drawn at once, not a step later.
        if (_started && !_drawn && !_exiting && WindowVisible && _renderer != null)
        {
            BuildFrame();
            base.Update(gameTime);
            return;
        }
        int steps = _pacer.Next(_step, WindowVisible ? _step : HiddenWake);
        for (int i = 0; i < steps && !_exiting; i++) Step();
        // Asked again after the steps: the window may have gone during them.
        if (!WindowVisible)
        {
            SuppressDraw();
            _wasHidden = true;
        }
        else if (_renderer != null && !_exiting) BuildFrame();
        base.Update(gameTime);
    }

    /// <summary>The frame's draw list; when it shows what the window already shows, nothing is drawn or presented.</summary>
    void BuildFrame()
    {
        if (_wasHidden)
        {
            _wasHidden = false;
            _damage.Invalidate();
        }
        var b = GraphicsDevice.PresentationParameters;
        if (_drawn) Renderer.Build(_drawList);
        else
        {
            // The first frame's glyphs (every one the boot screen shows) are rasterised on pool threads while the GPU
            // makes its first texture and compiles its shader (the first draw, some 15 ms on a software renderer).
            using (PerfRecorder.Step("firstBuild")) Renderer.AskGlyphs(_drawList);
            using (PerfRecorder.Step("gpuWarmUp")) _renderer!.WarmUp(Screen.ClearColor, b.BackBufferWidth, b.BackBufferHeight);
            using (PerfRecorder.Step("firstBuild"))
            {
                Renderer.AwaitGlyphs();
                Renderer.Build(_drawList);
            }
        }
        if (_damage.Compare(_drawList, b.BackBufferWidth, b.BackBufferHeight, out IReadOnlyList<Torvane.Engine.Rect> parts))
        {
            if (!_owed) _redraw.Clear();
            foreach (Torvane.Engine.Rect part in parts) FrameDamage.Add(_redraw, part);
            _owed = true;
        }
        if (_owed) return;
        _renderer!.Prepare(_drawList);
        SuppressDraw();
        _perf?.EndFrame(drawn: false);
    }

    /// <summary>One fixed step of the game.</summary>
    void Step()
    {
        try
        {
            if (!_started)
            {
                _started = true;
                _boot.GetAwaiter().GetResult();
                EngineState.Start(_entry, booted: true);
            }
            // The scenario's own work (finding nodes, queueing input) is not the game's: the measured frame starts after
            // it, as in the headless host.
            _runner?.Tick(this);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        _perf?.BeginFrame();
        if (Failure == null)
        {
            try
            {
                PollMouse();
                PollPad();
                World.Update((float)_step.TotalSeconds);
                if (Input.GetKeyDown(EngineKey.F11)) Screen.FullScreen = !Screen.FullScreen;
                if (_rumbleUntil >= 0 && Time.RealTime >= _rumbleUntil)
                {
                    _rumbleUntil = -1;
                    GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
                }
                if (Screen.FullScreen != _graphics.IsFullScreen) SetFullScreen(Screen.FullScreen);
                ApplyFrameRate();
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
        if (Application.RunFailure is { } failure) _runner?.Abort(failure);
        if (Application.QuitRequested || (_runner?.Finished ?? false)) Quit();
        _perf?.EndUpdate();
    }

    /// <summary>Into full screen, remembering the window; out of it, back to the window's place and size.</summary>
    void SetFullScreen(bool full)
    {
        if (full) _windowed = Windowed();
        else if (_windowed != null)
        {
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
        }
        _graphics.IsFullScreen = full;
        _graphics.ApplyChanges();
        if (!full && _windowed != null)
        {
            DisplayMode display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (_windowed.Reachable(display.Width, display.Height)) Window.Position = new Point(_windowed.X, _windowed.Y);
        }
        SyncSize();
    }

    /// <summary>The window's place and size now (while it is not in full screen).</summary>
    WindowPlacement Windowed()
    {
        Rectangle client = Window.ClientBounds;
        return new WindowPlacement(Window.Position.X, Window.Position.Y, client.Width, client.Height);
    }

    void Quit()
    {
        _exiting = true;
        Exit();
    }

    void Fail(Exception e)
    {
        Failure = e;
        Log.Error("[Host] the game failed: " + e);
        Quit();
    }

    void PollMouse()
    {
        if (!IsActive) return;
        MouseState m = Mouse.GetState();
        var p = new Vector2(m.X, m.Y);
        bool inside = m.X >= 0 && m.Y >= 0 && m.X < Screen.Width && m.Y < Screen.Height;
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y) Input.QueuePointerMove(p);
        if (m.LeftButton == ButtonState.Pressed && _lastMouse.LeftButton == ButtonState.Released && inside) Input.QueuePointerDown(p);
        else if (m.LeftButton == ButtonState.Released && _lastMouse.LeftButton == ButtonState.Pressed) Input.QueuePointerUp(p);
        int wheel = m.ScrollWheelValue - _lastWheel;
        if (wheel != 0 && inside) Input.QueueWheel(p, wheel / 120f);
        _lastWheel = m.ScrollWheelValue;
        _lastMouse = m;
    }

    GamePadState _lastPad;
    bool _padConnected;

    static readonly (Buttons Button, PadButton Pad)[] PadButtons =
    [
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
    ];

    /// <summary>The first gamepad's buttons as presses and releases, and its left stick; only while the window has focus, as the keys.</summary>
    void PollPad()
    {
        GamePadState pad = GamePad.GetState(PlayerIndex.One);
        // Plugging a pad in or out is told whether the window has focus or not (settings offer vibration only with one).
        if (pad.IsConnected != _padConnected)
        {
            _padConnected = pad.IsConnected;
            Input.SetPadConnected(_padConnected);
        }
        if (!IsActive) return;
        if (!pad.IsConnected && !_lastPad.IsConnected) return;
        foreach (var (button, engine) in PadButtons)
        {
            bool now = pad.IsButtonDown(button), before = _lastPad.IsButtonDown(button);
            if (now && !before) Input.QueuePadDown(engine);
            else if (!now && before) Input.QueuePadUp(engine);
        }
        Microsoft.Xna.Framework.Vector2 stick = pad.ThumbSticks.Left;
        Input.QueuePadStick(new Vector2(stick.X, stick.Y));
        _lastPad = pad;
    }

    protected override void Draw(GameTime gameTime)
    {
        var b = GraphicsDevice.PresentationParameters;
        if (!_owed) _redraw.Clear();
        _renderer?.Present(_drawList, b.BackBufferWidth, b.BackBufferHeight, _redraw);
        // The window system may put the window on screen after its first frames were presented, and without telling:
        // for its first second every frame is put up whole, so the boot screen shows rather than a blank window.
        if (_firstDraw < 0) _firstDraw = Time.RealTime;
        if (Time.RealTime - _firstDraw < WholeFramesSeconds) _damage.Invalidate();
        _owed = false;
        base.Draw(gameTime);
        FramesDrawn++;
        _memory?.Tick();
        _perf?.EndFrame(drawn: true, redrawn: FrameDamage.Share(_redraw, b.BackBufferWidth, b.BackBufferHeight));
        if (!_drawn)
        {
            _drawn = true;
            PerfRecorder.Milestone("firstFrame");
        }
    }

    /// <summary>Draws the current tree into an off-screen target the size of the window and saves it as a PNG.</summary>
    public void Screenshot(string path)
    {
        if (_renderer == null) throw new InvalidOperationException("the window is not open yet");
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        Renderer.Build(_drawList);
        _renderer.Render(_drawList, w, h);
        GraphicsDevice.SetRenderTarget(null);
        var pixels = new byte[w * h * 4];
        target.GetData(pixels);
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        Png.Write(path, w, h, pixels);
        // Back from the off-screen target the back buffer may have been cleared: the next frame is drawn whole.
        _damage.Invalidate();
        Log.Info("[Host] screenshot " + path);
    }

    /// <summary>Saves the back buffer as the last frame left it (the window keeps it between frames, or it was drawn whole).</summary>
    public void WindowShot(string path)
    {
        if (_renderer == null) throw new InvalidOperationException("the window is not open yet");
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var pixels = new byte[w * h * 4];
        GraphicsDevice.GetBackBufferData(pixels);
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        Png.Write(path, w, h, pixels);
        Log.Info("[Host] window shot " + path);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_remember)
        {
            // In full screen the window's own place and size are the ones it had before (or was given).
            WindowPlacement window = !_graphics.IsFullScreen ? Windowed()
                : _windowed ?? new WindowPlacement(Window.Position.X, Window.Position.Y, _options.Width, _options.Height);
            (window with { FullScreen = _graphics.IsFullScreen }).Save(_dataDir);
        }
        Application.RaiseQuitting();
        if (_perf != null && _options.PerfFile != null) _perf.Write(_options.PerfFile);
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // A game never run still finishes its boot before the next one starts.
            ((IAsyncResult)_boot).AsyncWaitHandle.WaitOne();
            _renderer?.Dispose();
            _renderer = null;
            Haptics.Device = null;
            AudioSystem.Backend = null;
            if (Clipboard.Backend == SdlWindow.Clipboard) Clipboard.Backend = null;
        }
        base.Dispose(disposing);
    }
}

internal static class KeyMap
{
    public static EngineKey From(Keys k) => k switch
    {
        Keys.Escape => EngineKey.Escape,
        Keys.Enter => EngineKey.Enter,
        Keys.Back => EngineKey.Backspace,
        Keys.Delete => EngineKey.Delete,
        Keys.Tab => EngineKey.Tab,
        Keys.LeftShift or Keys.RightShift => EngineKey.Shift,
        Keys.Space => EngineKey.Space,
        Keys.Left => EngineKey.Left,
        Keys.Right => EngineKey.Right,
        Keys.Up => EngineKey.Up,
        Keys.Down => EngineKey.Down,
        Keys.Home => EngineKey.Home,
        Keys.End => EngineKey.End,
        Keys.PageUp => EngineKey.PageUp,
        Keys.PageDown => EngineKey.PageDown,
        >= Keys.F1 and <= Keys.F12 => EngineKey.F1 + (k - Keys.F1),
        >= Keys.A and <= Keys.Z => EngineKey.A + (k - Keys.A),
        >= Keys.D0 and <= Keys.D9 => EngineKey.D0 + (k - Keys.D0),
        _ => EngineKey.None,
    };
}
