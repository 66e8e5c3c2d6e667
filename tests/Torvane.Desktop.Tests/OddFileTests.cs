using System.Diagnostics;

namespace Torvane.Desktop.Tests;

/// <summary>
/// A named pipe, a link to a device or a huge file in the place of one of the files the game or its sandbox keep in
/// the data and server folders: the real executable starts and reaches home as if the file were not there.
/// </summary>
public sealed class OddFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-odd-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string Data => Path.Combine(_dir, "data");
    string Server => Path.Combine(_dir, "server");

    /// <summary>Puts <paramref name="kind"/> in the place of <paramref name="file"/> ("server/..." is in the server folder).</summary>
    void Plant(string file, string kind)
    {
        string path = file.StartsWith("server/", StringComparison.Ordinal) ? Path.Combine(Server, file["server/".Length..]) : Path.Combine(Data, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "pipe":
                using (Process mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "huge":
                using (FileStream fs = File.Create(path)) fs.SetLength(20 * 1024 * 1024);
                break;
        }
    }

    public static TheoryData<string, string> Planted => new()
    {
        { "torvane.log", "pipe" },
        { "torvane_save.json", "pipe" },
        { "torvane_save.json", "zero" },
        { "store_cache.json", "pipe" },
        { "store_cache.json", "zero" },
        { "kelvrasdk_sandbox/state.json", "pipe" },
        { "kelvrasdk_sandbox/state.json", "zero" },
        { "server/server.json", "pipe" },
        { "server/server.json", "zero" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void Headless_the_game_reaches_home_past_a_pipe_or_a_device_link_in_a_files_place(string file, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Plant(file, kind);
        string scenario = Path.Combine(_dir, "home.txt");
        File.WriteAllLines(scenario, ["wait-for Canvas/SafeArea/Screens/HomeScreen/Shop 30", "expect Canvas/SafeArea/Screens/HomeScreen/TopBar/Coins/Amount 300", "quit"]);

        (int code, string errors) = ChildProcess.Run(60, null, "Torvane.Desktop.dll", "--headless", "--data-dir", Data, "--sandbox-server", Server, "--scenario", scenario);

        Assert.True(code == 0, "exit " + code + ":\n" + errors);
        Assert.DoesNotContain("[Cloud] sync state: ERROR", errors);
    }

    [DisplayTheory]
    [InlineData("pipe")]
    [InlineData("zero")]
    [InlineData("huge")]
    public void In_a_window_a_window_json_that_is_no_placement_is_passed_over_and_replaced_at_the_close(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Plant("window.json", kind);
        string log = Path.Combine(Data, "torvane.log");

        (int code, string errors) = ChildProcess.Run(90, child =>
        {
            // Played as a person would: once home shows, the window is closed with a polite kill.
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(log) && File.ReadAllText(log).Contains("[Boot] ready", StringComparison.Ordinal)))
                Thread.Sleep(100);
            using Process term = Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            term.WaitForExit();
        }, "Torvane.Desktop.dll", "--data-dir", Data, "--sandbox-server", Server);

        Assert.True(code == 0, "exit " + code + ":\n" + errors);
        Assert.Contains("[Boot] ready", File.ReadAllText(log));
        Assert.NotNull(WindowPlacement.Load(Data));
    }
}
