/*
 * Runs small games through HeadlessRun with a scenario file and checks the exit code, the error
 * text and the files left behind; other tests drive PerfRecorder, HostOptions and the clipboard
 * directly. Run uses Entry, a canvas with a window to open, and RunFiles uses FileEntry, which
 * shows the files handed to the game. Exit code 0 means that the commands held, 1 that one failed,
 * with its reason in the errors. Perf milestones, the playback flag, the assets path, the text
 * wait and the clipboard are static, so tests that change them restore them in a finally block.
 */
using System.Numerics;
using System.Text.Json;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class ScenarioTests : IDisposable
{
    /// <summary>
    /// Created for each test instance and deleted in Dispose. Scenarios, dumps and data folders go
    /// here, so tests do not meet each other's files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-scenario-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A canvas with a button that opens a window with a text field; Escape closes the window.</summary>
    sealed class Entry : IGameEntry
    {
        public bool Booted;
        public void Boot() => Booted = true;

        public void Launch()
        {
            var app = new Node("[App]");
            // The canvas sits below this root, yet scenarios reach its nodes both as Canvas/Label
            // and as [App]/Canvas/Label.
            app.SetPersistent();
            var canvas = new Node("Canvas", app).AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1080, 1920);
            var label = new Node("Label", canvas.Node) { AnchoredPosition = new Vector2(0, 600), SizeDelta = new Vector2(600, 100) };
            var text = label.AddComponent<Text>();
            text.Value = "idle";
            // Two siblings of one name, as pooled toasts are.
            for (int i = 0; i < 2; i++)
                new Node("Twin", canvas.Node) { AnchoredPosition = new Vector2(0, -600 - 120 * i), SizeDelta = new Vector2(600, 100) }
                    .AddComponent<Text>().Value = i == 0 ? "first" : "second";
            // The node name has a space, so scenarios must put this path in quotes.
            var open = new Node("Open Window", canvas.Node) { SizeDelta = new Vector2(300, 120) };
            open.AddComponent<Image>().Color = new Color(0.2f, 0.8f, 0.5f);
            // The window exists only after a click, which lets scenarios check the same path as
            // missing, then shown, then missing again.
            open.AddComponent<Button>().Clicked += () =>
            {
                text.Value = "opened";
                // Anchors at the two corners with no extra size stretch the window over the whole
                // canvas.
                var window = new Node("Window", canvas.Node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
                window.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
                window.AddComponent<Closer>();
                // Centred 400 below the middle of the 1080 by 1920 canvas; the dump test relies on
                // this place and size.
                var field = new Node("Field", window) { SizeDelta = new Vector2(600, 100), AnchoredPosition = new Vector2(0, -400) };
                field.AddComponent<Image>();
                var fieldText = new Node("Text", field) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero }.AddComponent<Text>();
                var input = field.AddComponent<InputField>();
                // The field shows what is typed through this text, so it has to be linked after
                // both are made.
                input.TextComponent = fieldText;
            };
        }
    }

    sealed class Closer : Component
    {
        protected internal override void Update()
        {
            // Both the Escape key and button B of the pad count as the back key, as the scenarios
            // below use them. Destroying the node takes the field inside it along.
            if (Input.BackKeyDown) Node.Destroy();
        }
    }

    /// <summary>
    /// Writes the scenario to a file, replacing that of an earlier call, and plays it against a
    /// fresh Entry without a window. Returns the exit code and hands back what the run wrote as
    /// errors.
    /// </summary>
    int Run(string scenario, out string errors)
    {
        string file = Path.Combine(_dir, "s.txt");
        File.WriteAllText(file, scenario);
        var writer = new StringWriter();
        int code = HeadlessRun.Run(new HostOptions { ScenarioFile = file, Headless = true }, new Entry(), writer);
        errors = writer.ToString();
        return code;
    }

    [Fact]
    public void Wait_for_holds_once_the_node_shows_and_fails_on_the_wall_clock_when_it_never_does()
    {
        // The click opens the window, wait-for sees the field inside it within 5 s, and pad B
        // closes it again.
        int code = Run("""
            click "Canvas/Open Window"
            wait-for Canvas/Window/Field 5
            expect Canvas/Label opened
            pad B
            expect-missing Canvas/Window
            """, out string errors);
        Assert.True(code == 0, errors);

        long start = Environment.TickCount64;
        // Nothing opens the window, so the wait runs out and the run stops there: the second line
        // would hold, but is not reached.
        Assert.Equal(1, Run("wait-for Canvas/Window 0.3\nexpect Canvas/Label idle", out errors));
        // The limit is 0.3 s of real time, however fast headless frames go by. The lower bound
        // leaves room for a coarse tick count, the upper one for a slow machine.
        Assert.InRange(Environment.TickCount64 - start, 250, 5000);
        Assert.Contains("line 1: wait-for Canvas/Window: not shown in time", errors);
    }

    [Fact]
    public void Wait_for_text_holds_once_any_node_at_the_path_shows_the_text_and_fails_on_the_wall_clock()
    {
        // Two nodes share the path Canvas/Twin and only the later one says "second", so the runner
        // has to look at each node there, not just the first.
        int code = Run("""
            wait-for-text Canvas/Twin second
            click "Canvas/Open Window"
            wait-for-text [App]/Canvas/Label opened
            """, out string errors);
        Assert.True(code == 0, errors);

        // This command takes no time of its own; its limit is a static setting, shortened here so
        // that the failure comes quickly and put back afterwards.
        double before = ScenarioRunner.WaitForTextSeconds;
        ScenarioRunner.WaitForTextSeconds = 0.3;
        try
        {
            long start = Environment.TickCount64;
            Assert.Equal(1, Run("frames 1\nwait-for-text Canvas/Label opened", out errors));
            Assert.InRange(Environment.TickCount64 - start, 250, 5000);
            Assert.Contains("line 2: wait-for-text Canvas/Label opened: found \"idle\" at the end of the wait", errors);
        }
        finally
        {
            ScenarioRunner.WaitForTextSeconds = before;
        }
    }

    [Fact]
    public void A_scenario_that_holds_exits_zero()
    {
        // The folder "out" does not exist, so the dump command has to make it.
        string dump = Path.Combine(_dir, "out", "tree.json");
        // Goes through the commands in one run. Typing "AB 12" shows that text keeps its spaces,
        // and Backspace then leaves "AB 1". The dump is taken while the window is open, before
        // Escape closes it. The last line would fail if it ran, so exit code 0 also shows that
        // quit stops the run.
        int code = Run($"""
            # comments and blank lines are skipped

            expect Canvas/Label idle
            expect-missing Canvas/Window
            click "Canvas/Open Window"
            expect [App]/Canvas/Label opened
            expect-exists Canvas/Window/Field
            click Canvas/Window/Field
            type AB 12
            key Backspace
            expect Canvas/Window/Field AB 1
            dump {dump}
            key Escape
            frames 2
            wait 0.5
            expect-missing Canvas/Window
            quit
            expect Canvas/Label never-checked
            """, out string errors);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement field = doc.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("path").GetString() == "Canvas/Window/Field");
        Assert.Equal("AB 1", field.GetProperty("input").GetString());
        Assert.True(field.GetProperty("interactable").GetBoolean());
        // The rectangle is x, y, width, height from the lower left corner: x = 540 - 300 = 240 and
        // y = 960 - 400 - 50 = 510.
        Assert.Equal([240, 510, 600, 100], field.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()));
        JsonElement label = doc.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("path").GetString() == "Canvas/Label");
        Assert.Equal("opened", label.GetProperty("text").GetString());
        Assert.Equal("FFFFFFFF", label.GetProperty("textColor").GetString());
    }

    /// <summary>
    /// Each case is a scenario and a part of the message it must give. Where the line is checked,
    /// it is the number of the failing command counted from 1, followed by the command itself and
    /// the reason.
    /// </summary>
    [Theory]
    [InlineData("expect Canvas/Label busy", "line 1: expect Canvas/Label busy: expected \"busy\" but found \"idle\"")]
    [InlineData("frames 1\nclick Canvas/Nowhere", "line 2: click Canvas/Nowhere: no node at Canvas/Nowhere")]
    [InlineData("expect-exists Canvas/Window", "no node at Canvas/Window")]
    [InlineData("expect-missing Canvas/Label", "Canvas/Label is shown")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("pad 3", "unknown pad button \"3\"")]
    [InlineData("jump 3", "unknown command \"jump\"")]
    [InlineData("press 10", "expected X Y")]
    [InlineData("screenshot x.png", "screenshots need a window")]
    public void The_first_command_that_does_not_hold_fails_the_run_with_its_line(string scenario, string message)
    {
        int code = Run(scenario, out string errors);
        Assert.Equal(1, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_missing_scenario_file_fails_and_a_file_without_quit_ends_at_its_last_line()
    {
        var writer = new StringWriter();
        // The file is never written; the run has to report that and return 1 instead of throwing.
        Assert.Equal(1, HeadlessRun.Run(new HostOptions { ScenarioFile = Path.Combine(_dir, "none.txt") }, new Entry(), writer));
        Assert.Contains("cannot read scenario", writer.ToString());
        // Reaching the end of the file counts as success, just as quit does.
        Assert.Equal(0, Run("frames 3", out _));
    }

    [Fact]
    public void Perf_statistics_are_written_at_exit()
    {
        string file = Path.Combine(_dir, "s.txt");
        string perf = Path.Combine(_dir, "perf.json");
        File.WriteAllText(file, "frames 100\nquit");
        Assert.Equal(0, HeadlessRun.Run(new HostOptions { ScenarioFile = file, PerfFile = perf }, new Entry(), TextWriter.Null));
        using var doc = JsonDocument.Parse(File.ReadAllText(perf));
        // Of the 100 frames played 40 are in the record, so 60 are left out of the figures; the
        // default warm-up and this number go together.
        Assert.Equal(40, doc.RootElement.GetProperty("frames").GetInt32());
        // The largest figure of the recorded frames must be zero, so a single allocation in an
        // idle frame, in the engine or in the recorder, fails the test.
        Assert.Equal(0, doc.RootElement.GetProperty("allocatedBytesPerFrame").GetProperty("max").GetDouble());
        foreach (string key in new[] { "update", "draw", "interval" })
            Assert.True(doc.RootElement.GetProperty(key).GetProperty("median").GetDouble() >= 0);
    }

    [Fact]
    public void Frames_during_which_the_game_played_back_are_reported_apart()
    {
        // No warm-up, so the frames count from the first and the sums below cover all six.
        var perf = new PerfRecorder(16) { Warmup = 0 };
        try
        {
            for (int i = 0; i < 6; i++)
            {
                perf.BeginFrame();
                // Frame 1 starts a playback that frame 3 ends: a frame counts when it was set at any point in it.
                if (i == 1) PerfRecorder.Playback = true;
                if (i == 3) PerfRecorder.Playback = false;
                // Playback is off at both ends of this frame, so the recorder has to remember that
                // it was set in between; reading the flag at the end would miss it.
                if (i == 4) { PerfRecorder.Playback = true; PerfRecorder.Playback = false; }
                perf.EndUpdate();
                perf.EndFrame();
            }
        }
        finally
        {
            PerfRecorder.Playback = false;
        }
        // Frames 1, 2, 3 and 4 had playback on at some point, which makes four; frames 0 and 5 are
        // the two idle ones.
        Assert.Equal((6, 4, 2), (perf.Frames, perf.FramesOf(true), perf.FramesOf(false)));
        using var doc = JsonDocument.Parse(perf.ToJson());
        Assert.Equal(4, doc.RootElement.GetProperty("playback").GetProperty("frames").GetInt32());
        Assert.True(doc.RootElement.GetProperty("idle").GetProperty("allocatedBytesPerFrame").GetProperty("max").GetDouble() >= 0);
    }

    [Fact]
    public void Perf_reports_the_main_thread_cpu_time_of_the_recorded_frames()
    {
        var perf = new PerfRecorder(16) { Warmup = 1 };
        double sink = 0;
        for (int i = 0; i < 6; i++)
        {
            perf.BeginFrame();
            // Real work, so that the thread has CPU time to show. The sum is checked below, which
            // keeps the loop from being optimised away.
            for (int k = 0; k < 200_000; k++) sink += Math.Sqrt(k);
            perf.EndUpdate();
            perf.EndFrame();
        }
        perf.BeginFrame();
        Assert.True(sink > 0);
        using var doc = JsonDocument.Parse(perf.ToJson());
        JsonElement cpu = doc.RootElement.GetProperty("mainThreadCpu");
        // No frame here had playback on, so its share is null rather than zero.
        Assert.Equal(("% of a core", JsonValueKind.Null), (cpu.GetProperty("unit").GetString(), cpu.GetProperty("playback").ValueKind));
        // Outside Linux the figure is not available and is written as null, so there is nothing
        // further to compare.
        if (!OperatingSystem.IsLinux())
        {
            Assert.Equal(JsonValueKind.Null, cpu.GetProperty("all").ValueKind);
            return;
        }
        // Thread CPU time and the wall clock are separate clocks: only that the figure is there and a share is checked.
        Assert.InRange(cpu.GetProperty("all").GetDouble(), 0.01, 110);
        // Without playback frames the idle share covers the same frames as the overall one, so the
        // two must be equal.
        Assert.Equal(cpu.GetProperty("all").GetDouble(), cpu.GetProperty("idle").GetDouble());
    }

    [Fact]
    public void Start_up_steps_add_up_by_name_and_the_longest_frame_after_home_names_what_it_built()
    {
        // Steps and milestones are static and outlive a recorder; what an earlier run left would
        // upset the names and the order checked here.
        PerfRecorder.ResetMilestones();
        try
        {
            using (PerfRecorder.Step("sound")) { }
            using (PerfRecorder.Step("record")) { }
            using (PerfRecorder.Step("sound")) { }
            // The second "sound" joins the first instead of making a new entry, and names stay in
            // the order they first came.
            Assert.Equal(["sound", "record"], PerfRecorder.Steps.Select(s => s.Name));

            var perf = new PerfRecorder(16) { Warmup = 0 };
            // Plays one whole frame. "home" marks the milestone, any other name reports something
            // being built, and null reports nothing; the wait makes the frame at least that long.
            void Frame(string? built, int spinMs = 0)
            {
                perf.BeginFrame();
                if (built == "home") PerfRecorder.Milestone("home");
                else if (built != null) PerfRecorder.Building(built);
                if (spinMs > 0) Thread.Sleep(spinMs);
                perf.EndUpdate();
                perf.EndFrame();
            }
            // Longer than any later frame, but before home, so it must not be taken for the
            // longest frame after home.
            Frame("BootScreen", 150);
            // Home shows in the first of two steps a late window runs before it draws: one frame, all of it home's.
            perf.BeginFrame();
            PerfRecorder.Milestone("home");
            Thread.Sleep(30);
            // A second begin without an end between them: the time since the first must stay in
            // this frame, including the 30 ms wait checked below.
            perf.BeginFrame();
            perf.EndUpdate();
            perf.EndFrame();
            Assert.True(perf.HomeFrameMs >= 30, perf.HomeFrameMs + " ms");
            Frame(null);
            Frame("Modal_Shop", 100);
            Frame(null);
            var (ms, built, frame) = perf.LongestAfterHome;
            // Counted from zero: BootScreen is 0, the home frame 1, the empty one 2 and Modal_Shop
            // 3. The double begin counts as one frame; counting begins would give 4.
            Assert.Equal(("Modal_Shop", 3), (built, frame)); // drawn frames are counted
            Assert.True(ms > 0 && perf.HomeFrameMs > 0);
            using var doc = JsonDocument.Parse(perf.ToJson());
            Assert.Equal("Modal_Shop", doc.RootElement.GetProperty("longestFrameAfterHome").GetProperty("built").GetString());
            Assert.True(doc.RootElement.GetProperty("startupStepsMs").TryGetProperty("record", out _));
            // Each first build is reported once, in order, whether or not it was the longest frame.
            Assert.Equal(["BootScreen", "Modal_Shop"], perf.FirstBuilds.Select(b => b.Built));
            Assert.True(doc.RootElement.GetProperty("firstBuildMs").GetProperty("Modal_Shop").GetDouble() >= 100);
        }
        finally
        {
            PerfRecorder.ResetMilestones();
        }
    }

    [Fact]
    public void Garbage_collections_are_counted_from_the_first_recorded_frame_not_during_the_warm_up()
    {
        // The two frames in the loop are warm-up, and each forces a collection that must not show
        // in the counts.
        var perf = new PerfRecorder(16) { Warmup = 2 };
        for (int i = 0; i < 2; i++)
        {
            perf.BeginFrame();
            GC.Collect();
            perf.EndUpdate();
            perf.EndFrame();
        }
        Assert.Equal((0, 0), (perf.Collections(2), perf.Frames));
        perf.BeginFrame();
        // A full collection, so the count of generation 2 rises as well as that of the younger
        // ones.
        GC.Collect();
        perf.EndUpdate();
        perf.EndFrame();
        Assert.Equal(1, perf.Frames);
        // One collection is forced; the upper bound allows for one more that the runtime starts by
        // itself.
        Assert.InRange(perf.Collections(2), 1, 2);
        using var doc = JsonDocument.Parse(perf.ToJson());
        Assert.True(doc.RootElement.GetProperty("gc").GetProperty("gen0").GetInt32() >= 1);
    }

    /// <summary>
    /// Each case gives the arguments, whether they are accepted, and a part of the message. Bad
    /// cases cover a missing value, a value of the wrong form, a month that does not exist and an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "800x600", "--fullscreen", "--headless" }, true, "")]
    [InlineData(new[] { "--safe-area", "0,40,540,880" }, true, "")]
    [InlineData(new[] { "--window", "800" }, false, "--window needs WxH")]
    [InlineData(new[] { "--safe-area", "1,2,3" }, false, "--safe-area needs")]
    [InlineData(new[] { "--scenario" }, false, "--scenario needs a file")]
    [InlineData(new[] { "--sandbox-server", "" }, false, "--sandbox-server needs a folder")]
    [InlineData(new[] { "--assets" }, false, "--assets needs a folder")]
    [InlineData(new[] { "--assets", "/some/where" }, true, "")]
    [InlineData(new[] { "--clock", "2025-06-01T23:59:30" }, true, "")]
    [InlineData(new[] { "--clock", "2025-06-01" }, true, "")]
    [InlineData(new[] { "--clock", "2025-13-01" }, false, "--clock needs a local date")]
    [InlineData(new[] { "--clock" }, false, "--clock needs a local date")]
    [InlineData(new[] { "--frobnicate" }, false, "unknown option --frobnicate")]
    public void Options_parse_or_say_what_is_wrong(string[] args, bool ok, string error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out HostOptions o, out string message));
        Assert.Contains(error, message);
        // The only accepted case that starts with --window also sets full screen and headless, so
        // the four values are checked together.
        if (ok && args[0] == "--window") Assert.Equal((800, 600, true, true), (o.Width, o.Height, o.FullScreen, o.Headless));
        if (ok && args[0] == "--safe-area") Assert.Equal(new Rect(0, 40, 540, 880), o.SafeArea);
        if (ok && args[0] == "--assets") Assert.Equal("/some/where", o.AssetsDir);
        // A date alone starts at noon.
        if (ok && args[0] == "--clock") Assert.Equal(args[1].Length == 10 ? new DateTime(2025, 6, 1, 12, 0, 0) : new DateTime(2025, 6, 1, 23, 59, 30), o.ClockStart);
    }

    [Fact]
    public void An_assets_folder_given_is_used_and_one_that_is_not_there_is_named_in_one_line()
    {
        string before = Application.AssetsPath;
        try
        {
            // Nothing is there yet. The call must return false, name the folder and leave the
            // current path as it was.
            string missing = Path.Combine(_dir, "missing");
            var none = new HostOptions { AssetsDir = missing };
            Assert.False(none.TryApplyAssetsDir(out string said));
            Assert.Equal((before, false), (Application.AssetsPath, said.Contains('\n')));
            Assert.Contains(missing, said);

            // Now a plain file stands at the same path, which is refused just like a missing
            // folder.
            File.WriteAllText(missing, "x");
            Assert.False(none.TryApplyAssetsDir(out _));

            string copy = Directory.CreateDirectory(Path.Combine(_dir, "assets")).FullName;
            Assert.True(new HostOptions { AssetsDir = copy }.TryApplyAssetsDir(out string error));
            Assert.Equal((copy, ""), (Application.AssetsPath, error));
            // Without a folder given the call succeeds and keeps the path set before it.
            Assert.True(new HostOptions().TryApplyAssetsDir(out _));
            Assert.Equal(copy, Application.AssetsPath);
        }
        finally
        {
            Application.AssetsPath = before;
        }
    }

    /// <summary>
    /// The first case is a folder that exists already and the second needs two levels made. In the
    /// last two a file is in the way, either at the path itself or two levels above it.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("new/deeper", null)]
    [InlineData("taken", "taken is a file, not a folder")]
    [InlineData("taken/sub/deeper", "taken is a file, not a folder")]
    public void The_data_folder_is_made_or_what_is_in_its_way_is_named_in_one_line(string below, string? problem)
    {
        File.WriteAllText(Path.Combine(_dir, "taken"), "x");
        string dir = Path.Combine(_dir, below);

        string? said = HostOptions.PrepareDataDir(dir);

        if (problem == null)
        {
            Assert.Null(said);
            Assert.True(Directory.Exists(dir));
            return;
        }
        Assert.NotNull(said);
        Assert.DoesNotContain('\n', said);
        Assert.Contains(dir, said);
        // Joins the folder to the expected words, so the message must hold the full path of the
        // blocking file and not just its name.
        Assert.Contains(Path.Combine(_dir, problem), said);
    }

    /// <summary>A label that names each file the game is asked to open; a file named "bad" cannot be opened.</summary>
    sealed class FileEntry : IGameEntry
    {
        public void Boot() { }

        public void Launch()
        {
            var canvas = new Node("Canvas").AddComponent<Canvas>();
            // The canvas itself is the root here, so the label's path is Canvas/Label.
            canvas.Node.SetPersistent();
            var label = new Node("Label", canvas.Node) { SizeDelta = new Vector2(900, 100) };
            label.AddComponent<Text>().Value = "none";
            label.AddComponent<Opener>();
        }
    }

    sealed class Opener : Component
    {
        protected internal override void Update()
        {
            // Takes at most one file a frame; with none waiting, the label keeps what it shows.
            if (!Application.TryTakeOpened(out Application.OpenedFile file)) return;
            string name = Path.GetFileName(file.Path);
            Node.GetComponent<Text>()!.Value = name + (file.FromCommandLine ? " from the command line" : " dropped");
            // Only the name decides, since the file is never opened. The reported failure is what
            // makes the run return 1.
            if (name == "bad" && file.FromCommandLine) Application.ReportRunFailure("cannot open " + name);
        }
    }

    /// <summary>
    /// Like Run, but with FileEntry as the game. The replay path stands for the file named on the
    /// command line; null means that none is named.
    /// </summary>
    int RunFiles(string scenario, string? replay, out string errors)
    {
        string file = Path.Combine(_dir, "s.txt");
        File.WriteAllText(file, scenario);
        var writer = new StringWriter();
        int code = HeadlessRun.Run(new HostOptions { ScenarioFile = file, Headless = true, ReplayFile = replay }, new FileEntry(), writer);
        errors = writer.ToString();
        return code;
    }

    [Fact]
    public void A_dropped_file_and_the_one_the_command_line_names_reach_the_game_and_a_failure_it_reports_fails_the_run()
    {
        string dropped = Path.Combine(_dir, "dropped.torvane-replay");
        // Neither file exists on disk, as the game looks only at the names. The first frames let
        // the label take up the command line's file before the drop replaces it.
        int code = RunFiles("frames 2\nexpect Canvas/Label given from the command line\ndrop " + dropped + "\nexpect Canvas/Label dropped.torvane-replay dropped\n",
            Path.Combine(_dir, "given"), out string errors);
        Assert.True(code == 0, errors);

        Assert.Equal(1, RunFiles("frames 5\nexpect Canvas/Label never\n", Path.Combine(_dir, "bad"), out errors));
        // The whole output is compared: the reported failure ends the run during the frames, so
        // the expect that would also fail adds no message of its own.
        Assert.Equal("scenario failed at cannot open bad", errors.Trim());
    }

    [Fact]
    public void Expect_clipboard_holds_only_for_the_text_on_the_clipboard()
    {
        // Run before a clipboard is set, so the command has to fail with a message instead of
        // throwing.
        Assert.Equal(1, RunFiles("expect-clipboard E-42\n", null, out string errors));
        Assert.Contains("line 1: expect-clipboard E-42: the clipboard holds no text (or there is none)", errors);
        var clipboard = new FakeClipboard();
        // The backend is static; the fake one stands in for the system clipboard until the finally
        // block takes it away.
        Clipboard.Backend = clipboard;
        try
        {
            Assert.True(Clipboard.TrySetText("E-42"));
            Assert.True(RunFiles("expect-clipboard E-42\n", null, out errors) == 0, errors);
            Assert.Equal(1, RunFiles("expect-clipboard T5-1\n", null, out errors));
            Assert.Contains("expected \"T5-1\" on the clipboard but found \"E-42\"", errors);
        }
        finally
        {
            Clipboard.Backend = null;
        }
    }
}
