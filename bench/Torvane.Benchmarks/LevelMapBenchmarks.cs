using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Benchmarks;

/// <summary>A started game (headless, no SDK) at home with a record at level 2,000, its boot screen's warm-up done.</summary>
public abstract class LevelMapBench
{
    protected HeadlessHost Host = null!;
    string _dir = "";

    protected void StartAtHome()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost(540, 960, 1f / 60f, _dir);
        Host.Start(new TorvaneEntry());
        // The boot screen warms up a few milliseconds' worth a frame while it waits for the sign-in.
        Host.Step(120);
        SaveData d = SaveManager.Data!;
        d.levelReached = 2000;
        d.levelStars = [.. Enumerable.Range(0, 1999).Select(i => 1 + i * 7 % 3)];
        App.I!.ShowHome();
        Host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The first open of the level map in a fresh process, a record at level 2,000: the frame a player waits for when
/// the map first appears (its build, layout and draw list), compiling included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
public class LevelMapColdStartBenchmarks : LevelMapBench
{
    [GlobalSetup]
    public void Setup() => StartAtHome();

    [Benchmark]
    public void FirstOpen()
    {
        App.I!.ShowMap();
        Host.Step();
    }
}

/// <summary>
/// One frame of the open map (a record at level 2,000) scrolled by a view a frame with Page Down, to the bottom and
/// back to the top with Home: every frame binds a view's worth of cells to other levels.
/// </summary>
[MemoryDiagnoser]
public class LevelMapScrollBenchmarks : LevelMapBench
{
    int _pages;

    [GlobalSetup]
    public void Setup()
    {
        StartAtHome();
        App.I!.ShowMap();
        Host.Step(2);
        Host.Press("Home");
        Host.Step();
    }

    [Benchmark]
    public void PageAFrame()
    {
        Host.Press(++_pages % 90 == 0 ? "Home" : "PageDown");
        Host.Step();
    }
}
