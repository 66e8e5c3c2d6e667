/*
 * Measures two costs of keeping replays: appending moves to a run log, and showing the runs screen
 * over a filled replay store. Both benchmark classes work in a uniquely named temp folder that
 * their global cleanup deletes. The recording half needs no host: it sets the persistent data path
 * itself and builds a new log before each iteration. The screen half starts a headless game, fills
 * the store once, then times the screen call plus one frame.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Benchmarks;

/// <summary>
/// What recording costs a move: one move appended to the run's log when the log already holds 10 moves, and when it
/// holds 10,000 (each iteration starts from a log of that length and appends 1,000 moves, reported per move).
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 60, invocationCount: 1)]
public class RecordingBenchmarks
{
    const int Appended = 1000;
    static readonly Move[] Cycle = [Move.Shoot(0), Move.Shoot(3), Move.Swap, Move.Hammer(2, 1), Move.Bomb(0), Move.Shoot(4)];

    string _dir = "";
    RunLog? _log;

    [Params(10, 10_000)]
    public int MovesBefore { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = _dir;
    }

    /// <summary>
    /// With one invocation per iteration, this runs before every measured batch, so a log of 10
    /// moves grows to 1,010 and is then replaced. More invocations would measure ever longer logs.
    /// </summary>
    [IterationSetup]
    public void StartLog()
    {
        _log?.Dispose();
        _log = RunLog.Begin(RunSlot.BlastRun, ReplayMode.Endless, 7, 0);
        for (int i = 0; i < MovesBefore; i++) _log.Append(Cycle[i % Cycle.Length]);
    }

    [Benchmark(OperationsPerInvoke = Appended)]
    public void AppendMove()
    {
        for (int i = 0; i < Appended; i++) _log!.Append(Cycle[i % Cycle.Length]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _log?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>Opening the runs screen with the 50 last runs kept (each of 200 moves): the frame that builds its list.</summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
public class RunsScreenBenchmarks
{
    HeadlessHost _host = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(540, 960, 1f / 60f, _dir);
        _host.Start(new TorvaneEntry());
        _host.Step(5);
        var start = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < ReplayStore.KeepRecent; i++)
        {
            // Modes rotate by i % 4, and only mode 1 gets a level: i = 5 gives level 6 and
            // Shoot(0) moves, i = 6 gives level 0 and Tap(2, 2) moves.
            var replay = new Replay
            {
                Mode = (ReplayMode)(i % 4),
                Seed = (uint)i,
                Level = i % 4 == 1 ? 1 + i % 20 : 0,
                Moves = Enumerable.Repeat(i % 4 < 2 ? Move.Shoot(i % 5) : Move.Tap(2, 2), 200).ToArray(),
                Score = 1000 + i * 37,
                Over = true,
            };
            // One minute per run and fixed-width fields keep the ids distinct and in time order as
            // text; i = 5 ends in 120500-000-000005.
            string id = start.AddMinutes(i).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + i.ToString("x6", CultureInfo.InvariantCulture);
            ReplayStore.Keep(replay, id, 0);
        }
        App.I!.ShowHome();
        _host.Step(5);
    }

    [Benchmark]
    public void OpenRunsScreen()
    {
        App.I!.ShowRuns();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // An IOException here only leaves the temp folder behind; it does not fail the benchmark.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
