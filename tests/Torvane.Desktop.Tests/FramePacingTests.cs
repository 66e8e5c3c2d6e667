using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Xunit.Abstractions;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The window's pacing: at home it reports the main thread's CPU time (README, "Frame pacing"; the figure is read by
/// people, not checked against a bound), and a window that is unmapped draws nothing while the game's time goes on.
/// </summary>
public sealed class FramePacingTests(ITestOutputHelper output) : IDisposable
{
    public const string ChildVerb = "unmapped";

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-pacing-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DisplayFact]
    public void Idle_at_home_the_window_reports_its_main_thread_cpu_time()
    {
        string perf = Path.Combine(_dir, "perf.json");
        (int code, string errors) = PlayScenario.Run("idle-home", _dir, "--perf", perf);
        Assert.True(code == 0, "idle-home failed:\n" + errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(perf));
        JsonElement cpu = doc.RootElement.GetProperty("mainThreadCpu");
        double all = cpu.GetProperty("all").GetDouble(), idle = cpu.GetProperty("idle").GetDouble();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main thread at home: {idle:0.##} % of a core"));
        Assert.Equal(("% of a core", JsonValueKind.Null), (cpu.GetProperty("unit").GetString(), cpu.GetProperty("playback").ValueKind));
        Assert.InRange(idle, 0.01, 110);
        Assert.Equal(all, idle);
        Assert.True(doc.RootElement.GetProperty("idle").GetProperty("frames").GetInt32() > 60);
    }

    /// <summary>
    /// Only what changed is drawn. At home the Play button breathes, a tween that never stops: every frame is drawn,
    /// but each redraws a few hundredths of the window. Level 1 left alone after its opening moves nothing: its
    /// frames present nothing. The boot screen is drawn while it waits, long before home.
    /// </summary>
    [DisplayFact]
    public void A_breathing_home_redraws_almost_nothing_and_a_still_board_draws_nothing()
    {
        string home = Path.Combine(_dir, "home"), still = Path.Combine(_dir, "still");
        (int code, string errors) = PlayScenario.Run("idle-home", home, "--perf", Path.Combine(home, "perf.json"));
        Assert.True(code == 0, "idle-home failed:\n" + errors);
        using JsonDocument h = JsonDocument.Parse(File.ReadAllText(Path.Combine(home, "perf.json")));
        JsonElement r = h.RootElement;
        int frames = r.GetProperty("frames").GetInt32();
        double share = r.GetProperty("redrawnShare").GetDouble();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home: {r.GetProperty("framesDrawn").GetInt32()} of {frames} frames drawn, {share:P1} of the window each"));
        Assert.Equal((frames, 0), (r.GetProperty("framesDrawn").GetInt32(), r.GetProperty("framesSkipped").GetInt32()));
        Assert.InRange(share, 0.001, 0.05);
        JsonElement startup = r.GetProperty("startupMs");
        Assert.True(startup.GetProperty("firstFrame").GetDouble() < startup.GetProperty("home").GetDouble(), "the boot screen was not drawn before home");

        (code, errors) = PlayScenario.Run("still-screens", still, "--perf", Path.Combine(still, "perf.json"));
        Assert.True(code == 0, "still-screens failed:\n" + errors);
        using JsonDocument s = JsonDocument.Parse(File.ReadAllText(Path.Combine(still, "perf.json")));
        int skipped = s.RootElement.GetProperty("framesSkipped").GetInt32();
        output.WriteLine("home, then level 1 left alone: " + skipped + " frames skipped of " + s.RootElement.GetProperty("frames").GetInt32());
        // About four of the five seconds at level 1 are still.
        Assert.InRange(skipped, 180, 400);
    }

    /// <summary>
    /// A frame that redraws only parts of the window leaves the rest as the frames before drew it: what the window
    /// holds must be the frame as drawn whole, at home (two things breathe), after a dialog closed and in play.
    /// </summary>
    [DisplayFact]
    public void What_the_window_holds_after_partial_redraws_is_the_whole_frame()
    {
        (int code, string errors) = PlayScenario.Run("window-pixels", _dir);
        Assert.True(code == 0, "window-pixels failed:\n" + errors);
        foreach (string moment in (string[])["home", "shop-closed", "level"])
        {
            (byte[] held, int w) = Pixels(moment + "-window.png");
            (byte[] drawn, _) = Pixels(moment + "-drawn.png");
            Assert.Equal(drawn.Length, held.Length);
            // The off-screen target rounds some edges a pixel row apart from the window: a pixel is off only when no
            // pixel of its column within a row of it matches. The top-left pixel carries the renderer's frame mark.
            int off = 0, rows = held.Length / 4 / w;
            for (int i = 4; i < held.Length; i += 4)
            {
                bool near = false;
                for (int dy = -1; dy <= 1 && !near; dy++)
                {
                    int j = i + dy * w * 4;
                    near = j >= 0 && j < drawn.Length
                        && Math.Abs(held[i] - drawn[j]) + Math.Abs(held[i + 1] - drawn[j + 1]) + Math.Abs(held[i + 2] - drawn[j + 2]) <= 24;
                }
                if (!near) off++;
            }
            output.WriteLine(moment + ": " + off + " pixels differ");
            Assert.True(off < w * rows / 5000, moment + ": " + off + " pixels of the window differ from the frame drawn whole");
        }
    }

    (byte[] Rgba, int Width) Pixels(string name)
    {
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_dir, name)), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (image.Data, image.Width);
    }

    [DisplayFact]
    public void An_unmapped_window_draws_nothing_while_the_game_goes_on_and_draws_again_when_mapped()
    {
        (int code, string errors) = ChildProcess.RunVerb(ChildVerb, _dir);
        Assert.True(code == 0, "the game failed:\n" + errors);
        string[] notes = File.ReadAllLines(Path.Combine(_dir, "notes.txt"));
        var n = notes.Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        output.WriteLine(string.Join(", ", notes));
        // Two seconds of game time at 60 steps a second went by while unmapped, without a frame drawn.
        Assert.Equal((0, 0), (n["visibleWhileUnmapped"], n["drawnWhileUnmapped"]));
        Assert.True(n["stepsWhileUnmapped"] >= 120, "steps while unmapped: " + n["stepsWhileUnmapped"]);
        Assert.True(n["drawnBefore"] > 0 && n["drawnAfter"] > 30, "frames drawn before and after: " + n["drawnBefore"] + ", " + n["drawnAfter"]);
    }

    // ---- the child ----

    const string Home = "[App]/Canvas/SafeArea/Screens/HomeScreen";

    /// <summary>The child: the real game, unmapped on F8 and mapped again on F9; writes notes.txt into <paramref name="dir"/>.</summary>
    public static int RunChild(string dir)
    {
        var options = new HostOptions { DataDir = Path.Combine(dir, "data") };
        options.ApplyDataDir();
        SandboxNative.Register(Path.Combine(dir, "sandbox-server"));
        string[] lines = ["wait-for " + Home + "/TapCard 60", "wait 0.5", "key F8", "wait 2", "key F9", "wait 1", "quit"];
        var runner = new ScenarioRunner(lines);
        using var game = new DesktopGame(options, new Entry(), runner);
        Director.Game = game;
        game.Run();
        Log.SetFile(null);
        File.WriteAllLines(Path.Combine(dir, "notes.txt"), Director.Notes.Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
        if (game.Failure != null) Console.Error.WriteLine(game.Failure);
        if (runner.Failed) Console.Error.WriteLine(runner.Failure);
        return game.Failure == null && !runner.Failed ? game.ExitCode : 1;
    }

    sealed class Entry : IGameEntry
    {
        readonly TorvaneEntry _game = new();

        public void Boot() => _game.Boot();

        public void Launch()
        {
            _game.Launch();
            var node = new Node("[Director]");
            node.SetPersistent();
            node.AddComponent<Director>();
        }
    }

    sealed class Director : Component
    {
        public static DesktopGame? Game;
        public static readonly Dictionary<string, int> Notes = new();
        int _drawn = -1, _steps, _shownAt = -1;
        long _cpu, _wall;

        protected internal override void Update()
        {
            DesktopGame game = Game!;
            if (Input.GetKeyDown(Key.F8))
            {
                Notes["drawnBefore"] = game.FramesDrawn;
                game.ShowWindow(false);
                _drawn = game.FramesDrawn;
                _steps = Time.FrameCount;
                (_cpu, _wall) = (ThreadCpu.Nanoseconds(), Stopwatch.GetTimestamp());
            }
            if (Input.GetKeyDown(Key.F9))
            {
                Notes["visibleWhileUnmapped"] = game.WindowVisible ? 1 : 0;
                Notes["drawnWhileUnmapped"] = game.FramesDrawn - _drawn;
                Notes["stepsWhileUnmapped"] = Time.FrameCount - _steps;
                // For people to read: the main thread's CPU while unmapped, in thousandths of a core.
                double wallNs = Stopwatch.GetElapsedTime(_wall).TotalNanoseconds;
                Notes["cpuPermilleWhileUnmapped"] = _cpu < 0 ? -1 : (int)(1000 * (ThreadCpu.Nanoseconds() - _cpu) / wallNs);
                game.ShowWindow(true);
                _shownAt = game.FramesDrawn;
            }
            if (_shownAt >= 0) Notes["drawnAfter"] = game.FramesDrawn - _shownAt;
        }
    }
}
