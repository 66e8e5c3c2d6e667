using System.Globalization;

namespace Torvane.Engine.Hosting;

/// <summary>The executable's command-line options.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }

    /// <summary>Where the SDK sandbox's server keeps its state (null: its default, shared by every data folder).</summary>
    public string? SandboxServerDir { get; set; }

    /// <summary>An Assets folder to use in place of the one next to the binaries (null: the packaged one).</summary>
    public string? AssetsDir { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>The size came from --window (a remembered window size does not override it).</summary>
    public bool WindowGiven { get; set; }
    public bool FullScreen { get; set; }

    /// <summary>Safe area in window pixels (origin at the lower-left corner), or null for the whole window.</summary>
    public Rect? SafeArea { get; set; }

    public bool Headless { get; set; }
    public string? ScenarioFile { get; set; }
    public string? PerfFile { get; set; }

    /// <summary>The local date and time the game's clock starts at (null: the system's).</summary>
    public DateTime? ClockStart { get; set; }

    /// <summary>A replay file the game starts on (--replay FILE), or null.</summary>
    public string? ReplayFile { get; set; }
    public bool Help { get; set; }

    /// <summary>The longest side a window may have, in pixels.</summary>
    public const int MaxWindowSide = 16384;

    public const string Usage = """
        Usage: Torvane.Desktop [options]
          --data-dir DIR        where saves, caches and the log live (default: the user's data folder + Torvane)
          --sandbox-server DIR  where the SDK sandbox's server state lives (default: one folder for all data folders)
          --assets DIR          read the assets (and the SDK configuration in them) from DIR, not the packaged folder
          --window WxH          window size in pixels (default: the last size, else 540x960)
          --fullscreen          start in full screen (F11 toggles)
          --safe-area X,Y,W,H   pretend only this part of the window is safe (pixels from the lower-left corner)
          --headless            run without a window, GPU or sound, in fixed 1/60 s frames
          --scenario FILE       run the commands in FILE; exit 0 when all held, else 1
          --perf FILE           write frame statistics to FILE at exit
          --clock LOCAL-TIME    start the game's clock at this local date (and time), e.g. 2025-06-01T23:59:30
          --replay FILE         start on a replay file (a scripted run fails when it cannot be played)
          --help                show this text
        """;

    /// <summary>Parses the arguments; false with a message for anything unknown or malformed.</summary>
    public static bool TryParse(string[] args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    options.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(options.DataDir)) { error = "--data-dir needs a folder"; return false; }
                    break;
                case "--sandbox-server":
                    options.SandboxServerDir = Value();
                    if (string.IsNullOrWhiteSpace(options.SandboxServerDir)) { error = "--sandbox-server needs a folder"; return false; }
                    break;
                case "--assets":
                    options.AssetsDir = Value();
                    if (string.IsNullOrWhiteSpace(options.AssetsDir)) { error = "--assets needs a folder"; return false; }
                    break;
                case "--window":
                {
                    string? v = Value();
                    string[] p = v?.Split('x', 'X') ?? [];
                    if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > MaxWindowSide || h > MaxWindowSide)
                    {
                        error = "--window needs WxH, for example 540x960";
                        return false;
                    }
                    options.Width = w;
                    options.Height = h;
                    options.WindowGiven = true;
                    break;
                }
                case "--fullscreen": options.FullScreen = true; break;
                case "--safe-area":
                {
                    string[] p = Value()?.Split(',') ?? [];
                    var n = new float[4];
                    // Only what a window can hold: NaN, infinities and huge numbers would leave no layout to draw.
                    if (p.Length != 4 || p.Where((s, k) => !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out n[k])
                            || !float.IsFinite(n[k]) || n[k] < 0 || n[k] > MaxWindowSide).Any()
                        || n[2] <= 0 || n[3] <= 0)
                    {
                        error = "--safe-area needs X,Y,W,H in pixels, each from 0 to " + MaxWindowSide.ToString(CultureInfo.InvariantCulture);
                        return false;
                    }
                    options.SafeArea = new Rect(n[0], n[1], n[2], n[3]);
                    break;
                }
                case "--headless": options.Headless = true; break;
                case "--scenario":
                    options.ScenarioFile = Value();
                    if (string.IsNullOrWhiteSpace(options.ScenarioFile)) { error = "--scenario needs a file"; return false; }
                    break;
                case "--perf":
                    options.PerfFile = Value();
                    if (string.IsNullOrWhiteSpace(options.PerfFile)) { error = "--perf needs a file"; return false; }
                    break;
                case "--clock":
                {
                    string? v = Value();
                    if (!DateTime.TryParseExact(v, ["yyyy-MM-dd", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture,
                            DateTimeStyles.None, out DateTime start))
                    {
                        error = "--clock needs a local date, or a date and time: 2025-06-01 or 2025-06-01T23:59:30";
                        return false;
                    }
                    // A date alone starts at noon, well away from either midnight.
                    options.ClockStart = v!.Length == 10 ? start.AddHours(12) : start;
                    break;
                }
                case "--replay":
                    options.ReplayFile = Value();
                    if (string.IsNullOrWhiteSpace(options.ReplayFile)) { error = "--replay needs a file"; return false; }
                    break;
                case "--help" or "-h": options.Help = true; break;
                default:
                    error = "unknown option " + a;
                    return false;
            }
        }
        return true;
    }

    /// <summary>Hands the game the file the command line names (after the host has reset the engine's state).</summary>
    public void QueueFiles()
    {
        if (ReplayFile == null) return;
        string path = ReplayFile;
        try
        {
            path = Path.GetFullPath(ReplayFile);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // The game's reader says what is wrong with it.
        }
        Application.QueueOpen(path, fromCommandLine: true);
    }

    /// <summary>Sets the data folder, makes it and opens the log file in it ("torvane.log"); throws when it cannot be made.</summary>
    public void ApplyDataDir()
    {
        if (!TryApplyDataDir(out string error)) throw new IOException(error);
    }

    /// <summary>As <see cref="ApplyDataDir"/>, but false with a one-line reason when the folder cannot be made.</summary>
    public bool TryApplyDataDir(out string error)
    {
        try
        {
            if (DataDir != null) Application.PersistentDataPath = DataDir;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "cannot use the data folder " + DataDir + ": " + OneLine(e.Message);
            return false;
        }
        error = PrepareDataDir(Application.PersistentDataPath) ?? "";
        if (error.Length > 0) return false;
        Log.SetFile(Path.Combine(Application.PersistentDataPath, "torvane.log"));
        return true;
    }

    /// <summary>Points the application at <see cref="AssetsDir"/> when one was given; false with a one-line reason when it is no folder.</summary>
    public bool TryApplyAssetsDir(out string error) => TryApplyAssetsDir([], out error);

    /// <summary>As <see cref="TryApplyAssetsDir(out string)"/>; also false when the folder lacks one of <paramref name="required"/> (relative paths).</summary>
    public bool TryApplyAssetsDir(IReadOnlyList<string> required, out string error)
    {
        error = "";
        if (AssetsDir == null) return true;
        try
        {
            string full = Path.GetFullPath(AssetsDir);
            // A missing folder would only show later as every resource "not found" and the SDK's configuration unreadable.
            if (!Directory.Exists(full))
            {
                error = "cannot use the assets folder " + full + ": there is no such folder";
                return false;
            }
            // And a folder without the packaged files as a start that tries to read its configuration for ever.
            string[] missing = required.Where(f => !(new FileInfo(Path.Combine(full, f)) is { Exists: true, Length: > 0 })).ToArray();
            if (missing.Length > 0)
            {
                error = "cannot use the assets folder " + full + ": it lacks " + string.Join(", ", missing)
                    + " (a copy of the packaged Assets folder holds them)";
                return false;
            }
            Application.AssetsPath = full;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "cannot use the assets folder " + AssetsDir + ": " + OneLine(e.Message);
            return false;
        }
    }

    /// <summary>Makes the folder <paramref name="dir"/>; null when it is there, else one line saying what is in the way.</summary>
    public static string? PrepareDataDir(string dir) => PrepareFolder(dir, "the data folder");

    /// <summary>
    /// Makes the sandbox server's folder when one was given (<see cref="SandboxServerDir"/>); false with a one-line
    /// reason when a file (/dev/null, say) stands in its way.
    /// </summary>
    public bool TryPrepareSandboxServer(out string error)
    {
        error = SandboxServerDir == null ? "" : PrepareFolder(SandboxServerDir, "the sandbox server folder") ?? "";
        return error.Length == 0;
    }

    static string? PrepareFolder(string dir, string what)
    {
        try
        {
            string full = Path.GetFullPath(dir);
            // The system's own message for a file in the way names neither the file nor the folder wanted.
            for (string? p = full; p != null && !Directory.Exists(p); p = Path.GetDirectoryName(p))
                if (File.Exists(p)) return "cannot use " + what + " " + full + ": " + p + " is a file, not a folder";
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot use " + what + " " + dir + ": " + OneLine(e.Message);
        }
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
