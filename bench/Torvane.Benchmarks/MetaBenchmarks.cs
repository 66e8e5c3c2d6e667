/*
 * Measures saving a well-filled game record and reading and writing JSON text. SaveBenchmarks
 * fills the static SaveManager's data inside a temporary folder of its own, then times a full save
 * and the JSON text alone on that same record. MiniJsonBenchmarks builds one catalog text and
 * parses it once in its setup, so its two benchmarks work on ready input and do not depend on each
 * other.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Benchmarks;

/// <summary>One save of a record holding an endless blast run and a full list of 500 transaction keys.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        // Set before Load, so the path already points at the temporary folder when the manager
        // first runs.
        Application.PersistentDataPath = _dir;
        Log.ToConsole = false;
        SaveManager.Load();
        SaveData d = SaveManager.Data!;
        // The fixed seed gives the same board values in each run; Next(0, 12) yields 0 to 11, in
        // line with maxExp.
        var rng = new Random(7);
        d.hasBlastRun = true;
        d.blastRun = new BlastState
        {
            exps = Enumerable.Range(0, 40).Select(_ => rng.Next(0, 12)).ToArray(),
            coins = new bool[40],
            kinds = new int[40],
            hps = new int[40],
            current = 3, next = 4, shots = 180, score = 123_456, rng = 0xDEADBEEF, maxExp = 11,
        };
        d.levelStars.AddRange(Enumerable.Repeat(3, 20));
        for (int i = 0; i < SaveManager.MaxTransactionKeys; i++) d.grantedTransactions.Add(Uuid.NewHex());
        SaveManager.Save("bench");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public bool Save() => SaveManager.Save("blast_run");

    [Benchmark]
    public string ToJson() => SaveManager.ToJson();
}

/// <summary>Reading a store catalog of a realistic size (a dozen coin packs with their rewards and texts).</summary>
[MemoryDiagnoser]
public class MiniJsonBenchmarks
{
    string _catalog = "";
    object? _tree;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{\"revision\":42,\"updatedAt\":\"2024-03-09T12:00:00Z\",\"iap\":[");
        for (int i = 0; i < 12; i++)
        {
            if (i > 0) sb.Append(',');
            // The invariant culture keeps a point as decimal separator on any machine, which JSON
            // needs. For i = 1 the price is "2.99", the rewards are 1000, 1 and 2, and the bonus
            // is 0.05.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"productId\":\"torvane.coins.pack{i}\",\"priceUsd\":\"{i * 2 + 0.99:0.00}\",")
              .Append(CultureInfo.InvariantCulture,
                $"\"title\":\"Coin pack {i}\",\"description\":\"A bag of coins for hammers, bombs and revives \\u2014 best value\",")
              .Append(CultureInfo.InvariantCulture,
                $"\"rewards\":{{\"1\":{(i + 1) * 500},\"100\":{i % 3},\"101\":{i % 2 + 1}}},\"tags\":[\"coins\",\"sale\"],\"bonus\":{i * 0.05}}}");
        }
        sb.Append("]}");
        _catalog = sb.ToString();
        // Parsed here so that Serialize times only the writing.
        _tree = MiniJson.Parse(_catalog);
    }

    [Benchmark]
    public object? Parse() => MiniJson.Parse(_catalog);

    [Benchmark]
    public string Serialize() => MiniJson.Serialize(_tree);
}
