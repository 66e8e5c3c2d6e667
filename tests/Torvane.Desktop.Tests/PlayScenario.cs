namespace Torvane.Desktop.Tests;

/// <summary>
/// Runs a scenario kept in Scenarios/ through the real executable, as a player's clicks and keys: a fresh data folder,
/// seeded with the scenario's starting record when a NAME.save.json lies beside it, and the run's folder as the
/// working folder, so that the scenario's screenshots land there. A NAME.sdk.json beside it is the SDK configuration
/// the run uses: the game then reads a copy of the packaged assets (--assets) with that file in place of the packaged
/// configuration, which stays as it is.
/// </summary>
static class PlayScenario
{
    public static string FileOf(string name) => Path.Combine(AppContext.BaseDirectory, "Scenarios", name + ".txt");

    /// <summary>The exit code and stderr of the run; <paramref name="extra"/> are further options (--headless, --perf FILE).</summary>
    public static (int Code, string Errors) Run(string name, string dir, params string[] extra)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string scenarios = Path.Combine(AppContext.BaseDirectory, "Scenarios");
        string record = Path.Combine(scenarios, name + ".save.json");
        if (File.Exists(record)) File.Copy(record, Path.Combine(data, Torvane.Meta.SaveManager.FileName));
        List<string> args = ["--data-dir", data, "--sandbox-server", Path.Combine(dir, "sandbox-server"), "--scenario", FileOf(name)];
        string sdk = Path.Combine(scenarios, name + ".sdk.json");
        if (File.Exists(sdk))
        {
            string assets = Path.Combine(dir, "assets");
            CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), assets);
            File.Copy(sdk, Path.Combine(assets, "StreamingAssets", "config", "kelvrasdk_direct_config.json"), true);
            args.AddRange(["--assets", assets]);
        }
        args.AddRange(extra);
        return ChildProcess.RunIn(dir, "Torvane.Desktop.dll", [.. args]);
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string sub in Directory.GetDirectories(from)) CopyTree(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
