namespace Torvane.Engine;

/// <summary>Where the application keeps its files, and what it is.</summary>
public static class Application
{
    static string? _dataPath;
    static string? _assetsPath;

    /// <summary>
    /// The persistent data folder (player record, caches, log). Defaults to the OS's per-user data folder
    /// plus "Torvane"; the host sets it from --data-dir, tests point it at a temporary folder.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = Path.GetFullPath(value);
    }

    /// <summary>The packaged Assets folder next to the binaries.</summary>
    public static string AssetsPath
    {
        get => _assetsPath ??= Path.Combine(AppContext.BaseDirectory, "Assets");
        set => _assetsPath = Path.GetFullPath(value);
    }

    public static string StreamingAssetsPath => Path.Combine(AssetsPath, "StreamingAssets");

    public static string Version { get; set; } = "1.0.0";

    /// <summary>Frames per second the host aims for; 0 or less means the host's default (60).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the application is in the background (the window lost focus).</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Raised with true when the application goes to the background and with false when it comes back.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once when the application is about to close.</summary>
    public static event Action? Quitting;

    /// <summary>True once <see cref="Quit"/> was called or the window was closed.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the application after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Hosts report focus changes here.</summary>
    internal static void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Raise(() => PauseChanged?.Invoke(paused));
    }

    /// <summary>Hosts call this once before closing.</summary>
    internal static void RaiseQuitting()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        QuitRequested = true;
        Raise(() => Quitting?.Invoke());
    }

    static bool _quitRaised;

    /// <summary>A file the game is asked to open: dropped on the window, or named on the command line.</summary>
    public readonly record struct OpenedFile(string Path, bool FromCommandLine);

    static readonly Queue<OpenedFile> _opened = new();

    /// <summary>Hosts queue here the files dropped on the window and the one the command line names.</summary>
    internal static void QueueOpen(string path, bool fromCommandLine)
    {
        lock (_opened) _opened.Enqueue(new OpenedFile(path, fromCommandLine));
    }

    /// <summary>The oldest file the game was asked to open and has not taken yet.</summary>
    public static bool TryTakeOpened(out OpenedFile file)
    {
        lock (_opened) return _opened.TryDequeue(out file);
    }

    /// <summary>
    /// Set by the game when what the command line asked of it cannot be done (one line saying why): a scripted run
    /// then fails with it, a player's run goes on.
    /// </summary>
    public static string? RunFailure { get; private set; }

    public static void ReportRunFailure(string line) => RunFailure ??= line;

    static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { World.ReportError(null, "Application event", e); }
    }

    internal static void ResetState()
    {
        IsPaused = false;
        QuitRequested = false;
        _quitRaised = false;
        PauseChanged = null;
        Quitting = null;
        TargetFrameRate = 60;
        RunFailure = null;
        lock (_opened) _opened.Clear();
    }

    static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Torvane");
    }
}
