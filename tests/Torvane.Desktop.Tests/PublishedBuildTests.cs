using System.Reflection.PortableExecutable;
using System.Runtime.Versioning;
using System.Text.Json;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The folder a player installs: made by the README's command (linux-x64 only, the one this machine can start) into
/// a folder of the test's own, and started from another working directory, as a desktop shortcut would start it.
/// Publishing restores the runtime packs from NuGet; `--filter Category!=Publish` leaves it out.
/// </summary>
public sealed class PublishedBuildTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-publish-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The checkout the tests were built from: the folder above the test output that holds the solution.</summary>
    static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Torvane.sln"))) return d.FullName;
        throw new InvalidOperationException("no Torvane.sln above " + AppContext.BaseDirectory);
    }

    [LinuxFact]
    [Trait("Category", "Publish")]
    [SupportedOSPlatform("linux")]
    public void The_published_linux_build_carries_its_runtime_libraries_and_assets_and_reaches_home_from_anywhere()
    {
        string output = Path.Combine(_dir, "publish");
        (int code, string log, string errors) = ChildProcess.RunProgram(null, null,
            Path.Combine(RepoRoot(), "tools", "publish.sh"), output, "linux-x64");
        Assert.True(code == 0, "publish exit " + code + ":\n" + log + errors);

        string app = Path.Combine(output, "linux-x64");
        Assert.Equal(["linux-x64"], Directory.GetDirectories(output).Select(Path.GetFileName));
        string exe = Path.Combine(app, "Torvane.Desktop");
        Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute));
        foreach (string file in new[]
                 {
                     "libSDL2-2.0.so.0", "libopenal.so", "libcoreclr.so",
                     "Assets/StreamingAssets/config/kelvrasdk_direct_config.json", "Assets/Store/store_fallback.json",
                     "Assets/UI/KelvraSdkGiftCode.json", "Assets/Fonts/OFL.txt",
                 })
            Assert.True(File.Exists(Path.Combine(app, file)), file + " missing in " + app);
        // The game's own code starts as native code (ReadyToRun), not as IL for the JIT.
        foreach (string assembly in new[] { "Torvane.dll", "Torvane.Engine.dll", "Torvane.Desktop.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(app, assembly)));
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, assembly + " is not ReadyToRun");
        }
        // Self-contained: the runtime travels in the folder, none is looked for on the player's machine.
        using (JsonDocument config = JsonDocument.Parse(File.ReadAllText(Path.Combine(app, "Torvane.Desktop.runtimeconfig.json"))))
            Assert.True(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("includedFrameworks", out _));

        string elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        string scenario = Path.Combine(_dir, "home.txt");
        File.WriteAllLines(scenario, [
            "wait-for Canvas/SafeArea/Screens/HomeScreen 30",
            "frames 2",
            "expect Canvas/SafeArea/Screens/HomeScreen/BlastCard/Title Blast Merge",
            "quit",
        ]);
        string data = Path.Combine(_dir, "data");
        (code, _, errors) = ChildProcess.RunProgram(null, elsewhere, exe,
            "--headless", "--data-dir", data, "--sandbox-server", Path.Combine(_dir, "server"), "--scenario", scenario);
        Assert.True(code == 0, "exit " + code + ":\n" + errors);
        string gameLog = File.ReadAllText(Path.Combine(data, "torvane.log"));
        Assert.Contains("[Boot] ready", gameLog);
        Assert.DoesNotContain(" E ", gameLog);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }
}

/// <summary>A test of the Linux build itself: skipped on the other systems.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "publishes and starts the linux-x64 build";
    }
}
