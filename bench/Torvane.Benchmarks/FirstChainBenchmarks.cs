using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Torvane.Core;
using Torvane.Engine.Hosting;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Benchmarks;

/// <summary>
/// The frames of the first chain of a session, in a fresh process (headless, no SDK): an endless run whose column 0
/// holds 6, 5, 4, 3, 2 and 1 under the ceiling and a 1 in the launcher, shot there: six merges with their words,
/// score pops, the new record's banner and the crazy meter filling. Every frame's update and draw list, with the
/// glyphs of the effects, until the playback has ended. A frame that stops to rasterise or compile shows here.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
public class FirstChainBenchmarks
{
    ColdGame _game = null!;
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new ColdGame();
        _host = _game.Host;
        SaveData d = SaveManager.Current;
        var exps = new int[40];
        int[] column = [6, 5, 4, 3, 2, 1];
        column.CopyTo(exps, 0);
        // The other columns as the scenario's record has them: nothing in them joins the chain.
        (exps[8], exps[9], exps[16], exps[17], exps[24], exps[25], exps[32], exps[33]) = (2, 3, 3, 1, 1, 2, 2, 3);
        d.blastRun = new BlastState { exps = exps, current = 1, next = 2, maxExp = 6, minSpawn = 1, rng = 2454672506 };
        d.hasBlastRun = true;
        d.levelReached = 6;
        App.I!.ShowBlast();
        _host.Step(90);
    }

    [Benchmark]
    public int FirstChain()
    {
        var screen = App.I!.Current as BlastScreen ?? throw new InvalidOperationException("no blast screen");
        _host.Press("Left");
        _host.Step();
        _host.Press("Left");
        _host.Step();
        _host.Press("Space");
        int frames = 2;
        do
        {
            _host.Step();
            frames++;
        }
        while (screen.Busy && frames < 600);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
