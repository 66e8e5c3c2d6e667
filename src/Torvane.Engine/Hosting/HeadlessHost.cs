using System.Numerics;

namespace Torvane.Engine.Hosting;

/// <summary>
/// Runs the engine without a window, GPU or sound: frames of a fixed step, input injected by the caller. Creating a
/// host resets the engine's static world; dispose it when done. Tests drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly List<Exception> _errors = new();
    bool _disposed;

    public HeadlessHost(int width = 540, int height = 960, float frameStep = 1f / 60f, string? dataDir = null)
    {
        EngineState.ResetAll();
        FrameStep = frameStep;
        Screen.SetSize(width, height);
        if (dataDir != null) Application.PersistentDataPath = dataDir;
        World.Error += OnError;
        Current = this;
    }

    /// <summary>The most recently created host, if still alive.</summary>
    public static HeadlessHost? Current { get; private set; }

    /// <summary>Seconds of every frame.</summary>
    public float FrameStep { get; set; }

    /// <summary>Exceptions caught inside components, routines and callbacks since the host started.</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>Build the draw list every frame, as a window would (drawing tests and perf).</summary>
    public bool BuildDrawList { get; set; } = true;

    /// <summary>The last frame's draw list.</summary>
    public UI.DrawList DrawList { get; } = new();

    readonly UI.FrameDamage _damage = new();
    readonly List<Rect> _whole = new(1);

    /// <summary>Whether the last frame changed the picture (a window would have drawn it), and the part it changed.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <inheritdoc cref="LastFrameDrawn"/>
    public IReadOnlyList<Rect> LastDamage { get; private set; } = [];

    /// <summary>Frame statistics, when the caller attached a recorder.</summary>
    public PerfRecorder? Perf { get; set; }

    void OnError(Exception e) => _errors.Add(e);

    /// <summary>Runs the game's Boot, loads the first scene, then runs its Launch.</summary>
    public void Start(IGameEntry? entry = null) => EngineState.Start(entry);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    void Frame()
    {
        Perf?.BeginFrame();
        World.Update(FrameStep);
        Perf?.EndUpdate();
        // Without a draw list there is nothing to compare: every frame counts as drawn, as before.
        LastFrameDrawn = true;
        _whole.Clear();
        _whole.Add(new Rect(0, 0, Screen.Width, Screen.Height));
        LastDamage = _whole;
        if (BuildDrawList)
        {
            UI.Renderer.Build(DrawList);
            LastFrameDrawn = _damage.Compare(DrawList, Screen.Width, Screen.Height, out IReadOnlyList<Rect> damage);
            LastDamage = damage;
        }
        Perf?.EndFrame(LastFrameDrawn, UI.FrameDamage.Share(LastDamage, Screen.Width, Screen.Height));
        if (Time.FrameCount == 1) PerfRecorder.Milestone("firstFrame");
    }


    // ---- window ----

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>A safe area in pixels (origin lower-left), or null for the whole window.</summary>
    public void SetSafeArea(Rect? area) => Screen.SetSafeArea(area);

    public void Pause(bool paused) => Application.SetPaused(paused);

    /// <summary>Closes the application as the window's close button would.</summary>
    public void Quit() => Application.RaiseQuitting();

    // ---- input (window pixels, y down; applied at the next frame) ----

    public void Press(float x, float y) => Input.QueuePointerDown(new Vector2(x, y));
    public void Move(float x, float y) => Input.QueuePointerMove(new Vector2(x, y));
    public void Release(float x, float y) => Input.QueuePointerUp(new Vector2(x, y));
    public void Wheel(float x, float y, float notches) => Input.QueueWheel(new Vector2(x, y), notches);

    /// <summary>Press and release at one point; both take effect in the next frame.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Clicks the centre of the node at <paramref name="path"/> and steps one frame. False when it is missing or hidden.</summary>
    public bool Click(string path)
    {
        Node? n = UiPath.Find(path);
        if (n == null || !n.ActiveInHierarchy) return false;
        Vector2 c = ScreenCenter(n);
        Click(c.X, c.Y);
        Step();
        return true;
    }

    /// <summary>Key down and up in the next frame.</summary>
    public void Key(Key key)
    {
        Input.QueueKeyDown(key);
        Input.QueueKeyUp(key);
    }

    public void Type(string text) => Input.QueueText(text);

    /// <summary>
    /// A press in the next frame, written as the scenario's "key" and "pad" commands write it: "Enter", "Shift+Tab"
    /// (Shift held around Tab), "pad DPadDown". "Space" also types its space, as a keyboard does.
    /// </summary>
    public void Press(string press)
    {
        if (press.StartsWith("pad ", StringComparison.Ordinal))
        {
            PadButton b = Enum.Parse<PadButton>(press[4..]);
            Input.QueuePadDown(b);
            Input.QueuePadUp(b);
            return;
        }
        Key[] keys = Array.ConvertAll(press.Split('+'), Enum.Parse<Key>);
        foreach (Key k in keys) Input.QueueKeyDown(k);
        if (keys[^1] == Engine.Key.Space) Input.QueueText(' ');
        for (int i = keys.Length - 1; i >= 0; i--) Input.QueueKeyUp(keys[i]);
    }

    /// <summary>Each press in a frame of its own; what <paramref name="look"/> says after each, space-separated.</summary>
    public string PressEach(IEnumerable<string> presses, Func<string> look) => string.Join(" ", presses.Select(p =>
    {
        Press(p);
        Step();
        return look();
    }));

    public Node? Find(string path) => UiPath.Find(path);

    /// <summary>Window pixel position of a node's rectangle centre.</summary>
    public static Vector2 ScreenCenter(Node node) => Vector2.Transform(node.Rect.Center, node.LocalToScreen);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Error -= OnError;
        EngineState.ResetAll();
        if (Current == this) Current = null;
    }
}
