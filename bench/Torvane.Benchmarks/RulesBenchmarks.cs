using BenchmarkDotNet.Attributes;
using Torvane.Core;

namespace Torvane.Benchmarks;

/// <summary>
/// One blast shot and one tap move of random play, as <c>torvane-sim bench</c> plays them: events into a reused
/// list, a fresh board when a run ends. The allocated column is the bytes a move costs (events, new blocks, the
/// next board's share); following a move's layouts (what a play screen does) is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    readonly List<BlastEvent> _blastEvents = new();
    readonly List<TapEvent> _tapEvents = new();
    readonly BlastLayoutTracker _blastLayouts = new();
    readonly TapLayoutTracker _tapLayouts = new();
    Rng _pick = null!;
    BlastBoard _blast = null!;
    TapBoard _tap = null!;
    uint _seed;

    [GlobalSetup]
    public void Setup()
    {
        _pick = new Rng(7);
        _seed = 1;
        _blast = new BlastBoard(_seed);
        _tap = new TapBoard(6, _seed);
    }

    [Benchmark]
    public int BlastShot()
    {
        int start = _pick.Range(0, BlastBoard.Cols), col = -1;
        for (int k = 0; k < BlastBoard.Cols && col < 0; k++)
            if (_blast.CanShoot((start + k) % BlastBoard.Cols)) col = (start + k) % BlastBoard.Cols;
        _blastEvents.Clear();
        if (col >= 0) _blast.Shoot(col, _blastEvents);
        if (_blast.Finished || col < 0) _blast = new BlastBoard(++_seed);
        return _blastEvents.Count;
    }

    [Benchmark]
    public int BlastShotFollowed()
    {
        _blastLayouts.Reset(_blast);
        int n = BlastShot();
        int cells = 0;
        foreach (BlastEvent e in _blastEvents)
        {
            _blastLayouts.Apply(e);
            cells += _blastLayouts.Placements.Length;
        }
        return n + cells;
    }

    [Benchmark]
    public int TapMove()
    {
        _tapEvents.Clear();
        _tap.Tap(_pick.Range(0, 6), _pick.Range(0, 6), _tapEvents);
        if (_tap.Over) _tap = new TapBoard(6, ++_seed);
        return _tapEvents.Count;
    }

    [Benchmark]
    public int TapMoveFollowed()
    {
        _tapLayouts.Reset(_tap);
        int n = TapMove();
        int cells = 0;
        foreach (TapEvent e in _tapEvents)
        {
            _tapLayouts.Apply(e);
            cells += _tapLayouts.Placements.Length;
        }
        return n + cells;
    }
}
