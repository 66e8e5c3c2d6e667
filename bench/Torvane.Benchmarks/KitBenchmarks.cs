using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Torvane.Engine;
using Torvane.UI;

namespace Torvane.Benchmarks;

/// <summary>
/// The presentation kit's start-up work: drawing the skin's six textures (and looking up its font) and synthesising
/// every sound and the music. Warm: steady-state cost. Cold: the first call in a fresh process, JIT included,
/// which is what a player waits for at launch.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(id: "Warm")]
public class KitStartupBenchmarks
{
    [GlobalSetup]
    public void Setup() => Log.ToConsole = false;

    [Benchmark]
    public UiSkin Skin()
    {
        UiSkin.ResetForTests();
        return UiSkin.Get();
    }

    /// <summary>The sound table's synthesis, which runs on a pool thread while the game starts.</summary>
    [Benchmark]
    public int SoundSynthesis() => Sfx.SynthesiseAll().Length;
}
