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

    static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Torvane");
    }
}
