namespace Torvane.Desktop.Tests;

/// <summary>
/// Runs a scenario kept in Scenarios/ through the real executable, as a player's clicks and keys: a fresh data folder,
/// seeded with the scenario's starting record when a NAME.save.json lies beside it, and the run's folder as the
/// working folder, so that the scenario's screenshots land there.
/// </summary>
static class PlayScenario
{
    public static string FileOf(string name) => Path.Combine(AppContext.BaseDirectory, "Scenarios", name + ".txt");

    /// <summary>The exit code and stderr of the run; <paramref name="extra"/> are further options (--headless, --perf FILE).</summary>
    public static (int Code, string Errors) Run(string name, string dir, params string[] extra)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string record = Path.Combine(AppContext.BaseDirectory, "Scenarios", name + ".save.json");
        if (File.Exists(record)) File.Copy(record, Path.Combine(data, Torvane.Meta.SaveManager.FileName));
        string[] args = ["--data-dir", data, "--sandbox-server", Path.Combine(dir, "sandbox-server"), "--scenario", FileOf(name), .. extra];
        return ChildProcess.RunIn(dir, "Torvane.Desktop.dll", args);
    }
}
