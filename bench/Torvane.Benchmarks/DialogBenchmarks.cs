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
    ColdGame _game = null!;
    HeadlessHost _host = null!;

    [Params("Shop", "Tasks", "GiftCode", "Settings")]
    public string Dialog { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _game = new ColdGame();
        _host = _game.Host;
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
    public void Cleanup() => _game.Dispose();
}
