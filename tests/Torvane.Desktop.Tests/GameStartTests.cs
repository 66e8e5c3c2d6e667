/*
 * Starts the game executable in a child process and checks it from outside, by its exit code, its
 * error output and the files it leaves. RunGame gives each run a sandbox server folder inside the
 * test's temporary folder, and Scenario writes the script that a run plays through. One test
 * follows a headless start from the boot screen to home, one expects an unusable data folder to be
 * refused, and one reads pixels from a screenshot of the boot screen. The checks on files come
 * after RunGame has returned, when the exit code is known.
 */
using System.Text.Json;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>The real executable, started as a player would start it, with a fresh data folder and the packaged configuration.</summary>
public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case, including each
    /// InlineData row, starts with an empty folder of its own.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    const string Screens = "Canvas/SafeArea/Screens";
    const string Home = Screens + "/HomeScreen";
    const string Windows = "Canvas/SafeArea/Modals";

    (int Code, string Errors) RunGame(params string[] args) =>
        ChildProcess.Run("Torvane.Desktop.dll", ["--sandbox-server", Path.Combine(_dir, "sandbox-server"), .. args]);

    /// <summary>
    /// The file name is fixed, so a second call in the same test would overwrite the first script.
    /// </summary>
    string Scenario(params string[] lines)
    {
        string path = Path.Combine(_dir, "scenario.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void Headless_the_game_starts_at_the_boot_screen_signs_in_and_reaches_home()
    {
        string data = Path.Combine(_dir, "data");
        string perf = Path.Combine(_dir, "perf.json");
        string scenario = Scenario(
            "frames 1",
            "expect-exists " + Screens + "/BootScreen",
            "expect " + Screens + "/BootScreen/TitleWord TORVANE",
            "expect " + Screens + "/BootScreen/TitleNumber 2048",
            "wait-for " + Screens + "/HomeScreen 30",
            "frames 2",
            "expect-missing " + Screens + "/BootScreen",
            // A fresh record on the real home screen.
            "expect " + Home + "/BlastCard/Title Blast Merge",
            "expect " + Home + "/BlastCard/Subtitle Level 1  -  Warm Up  -  make 32",
            "expect " + Home + "/BlastCard/Play Level 1",
            "expect " + Home + "/BlastCard/Stars STARS  0",
            "expect " + Home + "/BlastCard/Endless Endless  Lv.6",
            "expect " + Home + "/TapCard/Play5 5 x 5",
            "expect " + Home + "/TapCard/Play6 6 x 6  Lv.3",
            "expect " + Home + "/TapCard/Best BEST  0",
            "expect " + Home + "/TopBar/Coins/Amount 300",
            "expect " + Home + "/Level/Disc/N 1",
            "expect-missing " + Home + "/Tasks/Dot",
            // The settings dialog names the account the sandbox signed in with the packaged configuration.
            "click " + Home + "/TopBar/Settings",
            "wait 0.3",
            "expect " + Windows + "/Modal_Settings/Panel/Content/Account Signed in as Player",
            "key Escape",
            "wait 0.3",
            "click " + Home + "/Tasks",
            "wait 0.3",
            "expect \"" + Windows + "/Modal_Daily Tasks/Panel/Content/Task_0/Progress\" 0 / 40",
            "wait 1");
        (int code, string errors) = RunGame("--headless", "--data-dir", data, "--scenario", scenario, "--perf", perf);
        // The captured error output goes into the message, because the exit code alone would not
        // tell which scenario line failed.
        Assert.True(code == 0, "exit " + code + ":\n" + errors);

        // A fresh folder: a fresh record was saved; the sandbox's server keeps its state in the folder it was given.
        Assert.True(File.Exists(Path.Combine(data, "torvane.log")));
        Assert.True(File.Exists(Path.Combine(_dir, "sandbox-server", "server.json")));
        // The search covers the whole data folder, so server state that strayed into the player's
        // data at any depth fails the test.
        Assert.Empty(Directory.GetFiles(data, "server.json", SearchOption.AllDirectories));
        string log = File.ReadAllText(Path.Combine(data, "torvane.log"));
        Assert.Contains("[Boot] ready", log);
        Assert.DoesNotContain(" E ", log);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(perf));
        JsonElement startup = doc.RootElement.GetProperty("startupMs");
        Assert.True(startup.GetProperty("firstFrame").GetDouble() > 0);
        // Home must come strictly later than the first frame, since the boot screen is drawn
        // before sign-in completes.
        Assert.True(startup.GetProperty("home").GetDouble() > startup.GetProperty("firstFrame").GetDouble());
    }

    [Theory]
    [InlineData("")]
    [InlineData("sub/deeper")]
    public void A_data_folder_that_is_a_file_or_lies_under_one_ends_the_start_with_one_line_and_code_2(string below)
    {
        string file = Path.Combine(_dir, "taken");
        File.WriteAllText(file, "mine");
        // The second case gives taken/sub/deeper, a path that cannot be created because its parent
        // is a file.
        string data = Path.Combine(file, below);

        (int code, string errors) = RunGame("--headless", "--data-dir", data);

        Assert.True(code == 2, "exit " + code + ":\n" + errors);
        // The split drops empty pieces, so the newline that ends the message does not count as a
        // second line.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message has to name the file that is in the way, even when the requested folder lies
        // deeper.
        Assert.Contains(file + " is a file, not a folder", line);
        // The refused start must leave the user's file untouched.
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [DisplayFact]
    public void In_a_window_the_boot_screen_draws_its_title_on_the_gradient()
    {
        string shot = Path.Combine(_dir, "boot.png");
        // The picture is taken after two frames, while the boot screen is still expected to be
        // there, and quit then ends the run.
        string scenario = Scenario("frames 2", "expect-exists " + Screens + "/BootScreen", "screenshot " + shot, "quit");
        (int code, string errors) = RunGame("--data-dir", Path.Combine(_dir, "data"), "--scenario", scenario);
        Assert.True(code == 0, "exit " + code + ":\n" + errors);
        Screenshots.Keep(shot);

        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));
        (int R, int G, int B) Px(int x, int y)
        {
            // Rows run from the top with four bytes a pixel: Px(10, 2) starts at (2 * 540 + 10) *
            // 4 = 4360.
            int o = (y * img.Width + x) * 4;
            return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
        }
        // The gradient: the top is the skin's top colour, the bottom its bottom colour.
        static (int, int, int) Rgb(Torvane.Engine.Color c) => ((int)(c.R * 255 + 0.5f), (int)(c.G * 255 + 0.5f), (int)(c.B * 255 + 0.5f));
        // Each channel is compared by itself, so a colour passes only when red, green and blue are
        // all within the tolerance.
        static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tol) =>
            Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;
        Assert.True(Near(Rgb(UiSkin.BgTop), Px(10, 2), 12), "top " + Px(10, 2));
        // Row 957 is the third from the bottom of 960, a little inside the gradient, which the
        // tolerance of 12 allows for.
        Assert.True(Near(Rgb(UiSkin.BgBottom), Px(10, 957), 12), "bottom " + Px(10, 957));
        // The gold title word spans the middle of its row (canvas y 330 above the centre: pixel row 480 - 165).
        int gold = 0;
        // The box covers 340 x 40 = 13,600 pixels around row 315, and more than 300 of them must
        // be close to gold.
        for (int x = 100; x < 440; x++)
            for (int y = 295; y < 335; y++)
                if (Near(Rgb(UiSkin.Gold), Px(x, y), 40)) gold++;
        Assert.True(gold > 300, "gold pixels of the title word: " + gold);
        // The Retry button is hidden while loading: its place shows the background.
        (int R, int G, int B) retry = Px(270, 600);
        // Only green is tested: a value of 100 or more here would mean something brighter covers
        // the background.
        Assert.True(retry.G < 100, "where Retry would be: " + retry);
    }
}
