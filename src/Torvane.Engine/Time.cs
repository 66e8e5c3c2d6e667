namespace Torvane.Engine;

/// <summary>Frame time. Scaled time follows <see cref="TimeScale"/>; real time does not. Main thread.</summary>
public static class Time
{
    /// <summary>Largest scaled step of one frame, so a stall does not teleport animations.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real (unscaled) seconds of the current frame.</summary>
    public static float RealDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double ScaledTime { get; private set; }

    /// <summary>Real seconds since start (advances with the frames).</summary>
    public static double RealTime { get; private set; }

    /// <summary>Multiplier of scaled time; 0 freezes it.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Number of the current frame; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    static float _timeScale = 1f;

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        realDelta = MathF.Min(realDelta, MaxDeltaTime);
        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = realDelta * _timeScale;
        ScaledTime += DeltaTime;
    }

    internal static void Reset()
    {
        DeltaTime = RealDeltaTime = 0;
        ScaledTime = RealTime = 0;
        _timeScale = 1;
        FrameCount = 0;
    }
}

/// <summary>The window's size in pixels and the safe area inside it (pixels, origin at the lower-left corner).</summary>
public static class Screen
{
    static int _width = 540, _height = 960;
    static Rect? _safeArea;

    public static int Width => _width;
    public static int Height => _height;

    /// <summary>
    /// The part of the window not covered by notches or bars; the whole window unless the host sets one. A set area
    /// is kept to the window (the window may shrink under it); one wholly outside it stands for none.
    /// </summary>
    public static Rect SafeArea
    {
        get
        {
            var window = new Rect(0, 0, _width, _height);
            if (_safeArea is not { } a) return window;
            Rect kept = a.Intersect(window);
            return kept.Width > 0 && kept.Height > 0 ? kept : window;
        }
    }

    /// <summary>Colour the window is cleared to before the canvases draw.</summary>
    public static Color ClearColor { get; set; } = Color.Black;

    /// <summary>Whether the window covers the whole display (the desktop host applies changes).</summary>
    public static bool FullScreen { get; set; }

    internal static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        World.LayoutChanged();
    }

    /// <summary>A fixed safe area, or null for the whole window.</summary>
    internal static void SetSafeArea(Rect? area)
    {
        _safeArea = area;
        World.LayoutChanged();
    }

    internal static void Reset()
    {
        _width = 540;
        _height = 960;
        _safeArea = null;
        ClearColor = Color.Black;
        FullScreen = false;
    }
}
