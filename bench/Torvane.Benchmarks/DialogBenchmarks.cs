using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.UI;

namespace Torvane.Benchmarks;

/// <summary>
/// The first open of a dialog in a fresh process, from the home screen of a started game (headless, no SDK): the
/// frame a player waits for when a dialog or panel first appears, compiling and glyph rasterising included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
public class DialogColdStartBenchmarks
{
    HeadlessHost _host = null!;
    string _dir = "";

    [Params("Shop", "Tasks", "GiftCode", "Settings")]
    public string Dialog { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(540, 960, 1f / 60f, _dir);
        _host.Start(new TorvaneEntry());
        _host.Step(5);
        App.I!.ShowHome();
        _host.Step(5);
    }

    [Benchmark]
    public void FirstOpen()
    {
        switch (Dialog)
        {
            case "Shop": Modals.Shop(); break;
            case "Tasks": Modals.Tasks(); break;
            case "Settings": Modals.Settings(); break;
            default: GiftCodePanel.Open(); break;
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
