/*
 * Checks how a window's placement is saved, loaded and judged reachable, and that full screen
 * survives a restart. The first three tests call WindowPlacement directly. The last one runs a
 * real window twice in a child process: Run starts it, RunChild plays a script there while Watch
 * notes each change of the window, and the notes come back through seen.txt. Both runs share one
 * data folder, so the second opens from what the first saved.
 */
using Torvane.Engine;
using Torvane.Engine.Hosting;

namespace Torvane.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    public const string ChildVerb = "window";

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_saved_placement_loads_back_and_nothing_or_garbage_gives_none()
    {
        // The folder is still empty here: a missing file gives null, not an exception.
        Assert.Null(WindowPlacement.Load(_dir));
        new WindowPlacement(120, 80, 720, 1280).Save(_dir);
        Assert.Equal(new WindowPlacement(120, 80, 720, 1280), WindowPlacement.Load(_dir));
        new WindowPlacement(120, 80, 720, 1280, FullScreen: true).Save(_dir);
        Assert.Equal(new WindowPlacement(120, 80, 720, 1280, FullScreen: true), WindowPlacement.Load(_dir));

        // In turn: empty text, an array instead of an object, missing fields, a width of 10, text
        // for a number and text for the flag.
        foreach (string bad in new[] { "", "[]", "{\"x\":1}", "{\"x\":0,\"y\":0,\"width\":10,\"height\":900}", "{\"x\":\"a\",\"y\":0,\"width\":500,\"height\":900}",
                     "{\"x\":0,\"y\":0,\"width\":500,\"height\":900,\"fullScreen\":\"yes\"}" })
        {
            File.WriteAllText(WindowPlacement.PathIn(_dir), bad);
            Assert.Null(WindowPlacement.Load(_dir));
        }
    }

    [Fact]
    public void A_placement_written_before_full_screen_was_remembered_is_a_window()
    {
        // A missing fullScreen reads as false, while one of the wrong type, as in the test above,
        // rejects the whole file.
        File.WriteAllText(WindowPlacement.PathIn(_dir), "{\"x\":10,\"y\":20,\"width\":600,\"height\":1000}");
        Assert.Equal(new WindowPlacement(10, 20, 600, 1000, FullScreen: false), WindowPlacement.Load(_dir));
    }

    /// <summary>
    /// With a width of 540, x = -400 leaves 140 pixels on the screen, while x = -600 puts the right
    /// edge at -60. At x = 1900 just 20 pixels of 1920 remain, at y = 1070 just 10 of 1080, and y =
    /// -5 puts the top edge off the screen.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-400, 100, true)]
    [InlineData(-600, 100, false)]
    [InlineData(1900, 100, false)]
    [InlineData(100, -5, false)]
    [InlineData(100, 1070, false)]
    public void A_placement_is_used_only_where_its_title_area_can_be_reached(int x, int y, bool reachable) =>
        Assert.Equal(reachable, new WindowPlacement(x, y, 540, 960).Reachable(1920, 1080));

    [DisplayFact]
    public void Full_screen_is_remembered_with_the_window_to_go_back_to()
    {
        // Must be the folder RunChild derives from the same directory.
        string data = Path.Combine(_dir, "data");
        // Windowed at first; F11 takes it to full screen, and it closes so.
        string[] first = Run();
        Assert.Equal("windowed 540x960", first[0]);
        Assert.StartsWith("full ", first[^1]);
        // The size saved is that of the window, not of the full screen. X and Y are zeroed because
        // the test does not fix where the window opens.
        Assert.Equal(new WindowPlacement(0, 0, 540, 960, FullScreen: true), WindowPlacement.Load(data)! with { X = 0, Y = 0 });

        // It opens in full screen again; F11 brings back the window as it was.
        string[] second = Run();
        // The first entry is noted before F11 is pressed, so full screen here comes from the saved
        // placement.
        Assert.StartsWith("full ", second[0]);
        Assert.Equal("windowed 540x960", second[^1]);
        Assert.Equal(new WindowPlacement(0, 0, 540, 960, FullScreen: false), WindowPlacement.Load(data)! with { X = 0, Y = 0 });
    }

    /// <summary>The child run: what the window was, each time it changed (full screen or not, and its size).</summary>
    string[] Run()
    {
        (int code, string errors) = ChildProcess.RunVerb(ChildVerb, _dir);
        // Without this check a failed second run would go unnoticed: RunChild returns before
        // writing seen.txt, and the first run's file would be read again.
        Assert.True(code == 0, "the window failed:\n" + errors);
        return File.ReadAllLines(Path.Combine(_dir, "seen.txt"));
    }

    // ---- the child ----

    /// <summary>A window that remembers its placement in DIR/data, F11 pressed once; what it was goes to DIR/seen.txt.</summary>
    public static int RunChild(string dir)
    {
        var options = new HostOptions { DataDir = Path.Combine(dir, "data") };
        var seen = new List<string>();
        // The waits give Watch frames in which to note the window before F11 and after it.
        var runner = new ScenarioRunner(["wait 0.6", "key F11", "wait 0.8", "quit"]);
        using (var game = new DesktopGame(options, new Entry(seen), runner, rememberPlacement: true))
        {
            game.Run();
            if (game.Failure != null) Console.Error.WriteLine(game.Failure);
            if (runner.Failed) Console.Error.WriteLine(runner.Failure);
            if (game.Failure != null || runner.Failed) return 1;
        }
        File.WriteAllLines(Path.Combine(dir, "seen.txt"), seen);
        return 0;
    }

    sealed class Entry(List<string> seen) : IGameEntry
    {
        public void Boot() { }

        public void Launch()
        {
            var node = new Node("[Watch]");
            node.SetPersistent();
            // Replaces the component's own empty list with the one RunChild writes out; without
            // this the notes would be lost.
            node.AddComponent<Watch>().Seen = seen;
        }
    }

    sealed class Watch : Component
    {
        public List<string> Seen = new();

        protected internal override void Update()
        {
            // Runs each frame but adds an entry only when the text differs from the last, so many
            // frames at 540x960 leave one "windowed 540x960".
            string now = (Screen.FullScreen ? "full " : "windowed ") + Screen.Width + "x" + Screen.Height;
            if (Seen.Count == 0 || Seen[^1] != now) Seen.Add(now);
        }
    }
}
