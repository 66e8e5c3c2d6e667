using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Torvane.Engine;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Runs seeded mutations of valid samples through one entry point and checks each outcome. Case i of a run is
/// sample i mod n mutated by a <see cref="Mutator"/> seeded with the run's seed + i, so one seed names one input.
/// TORVANE_FUZZ_CASES sets the cases per entry point (a long run), TORVANE_FUZZ_SEED the first seed (new inputs),
/// TORVANE_FUZZ_OUT the folder that receives the inputs that failed (else a folder under the temporary folder),
/// ready to be kept under Fuzz/corpus/ENTRY.
/// </summary>
public static class Fuzz
{
    public const string CasesVariable = "TORVANE_FUZZ_CASES";
    public const string SeedVariable = "TORVANE_FUZZ_SEED";
    public const string OutVariable = "TORVANE_FUZZ_OUT";

    /// <summary>A case that does not end in this time is reported as a hang (a bound for a stuck input, not a speed limit).</summary>
    const int HangSeconds = 60;

    /// <summary>The run stops collecting after this many failing inputs.</summary>
    const int MaxFailures = 5;

    public static int Cases(int standard) =>
        int.TryParse(Environment.GetEnvironmentVariable(CasesVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : standard;

    public static int Seed(int standard) =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : standard;

    static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Fuzz");

    /// <summary>The valid samples of an entry point (Fuzz/samples/ENTRY), in name order.</summary>
    public static IReadOnlyList<string> Samples(string entry) =>
        Directory.GetFiles(Path.Combine(Root, "samples", entry)).Order(StringComparer.Ordinal).Select(ReadText).ToList();

    public static IReadOnlyList<byte[]> SampleFiles(string entry) =>
        Directory.GetFiles(Path.Combine(Root, "samples", entry)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();

    /// <summary>The kept inputs of an entry point (Fuzz/corpus/ENTRY) by file name, for a theory.</summary>
    public static TheoryData<string> Corpus(string entry)
    {
        var data = new TheoryData<string>();
        string dir = Path.Combine(Root, "corpus", entry);
        if (Directory.Exists(dir))
            foreach (string f in Directory.GetFiles(dir).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    public static string CorpusPath(string entry, string name) => Path.Combine(Root, "corpus", entry, name);

    /// <summary>
    /// A kept input as text: a ".utf16" file holds the UTF-16 code units as they are (so that a lone surrogate
    /// survives), any other file UTF-8 as it is (a byte-order mark stays a character).
    /// </summary>
    public static string ReadText(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return path.EndsWith(".utf16", StringComparison.Ordinal)
            ? new string(MemoryMarshal.Cast<byte, char>(bytes))
            : new UTF8Encoding(false, false).GetString(bytes);
    }

    /// <summary>Whole values spliced into samples: the small files of the JSON test suite, valid and invalid.</summary>
    public static IReadOnlyList<string> Splices => LazySplices.Value;

    static readonly Lazy<IReadOnlyList<string>> LazySplices = new(() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "JSONTestSuite", "test_parsing"), "*.json")
            .Order(StringComparer.Ordinal)
            .Select(f => new UTF8Encoding(false, false).GetString(File.ReadAllBytes(f)))
            .Where(t => t.Length < 2000)
            .ToList());

    /// <summary>
    /// Text inputs: <paramref name="cases"/> mutations of <paramref name="samples"/>, each checked. With
    /// <paramref name="keepFirstLine"/> a sample's first line (an event's name) stays as it is.
    /// </summary>
    public static void Texts(string entry, int seed, int cases, IReadOnlyList<string> samples, Action<string> check,
        bool keepFirstLine = false) =>
        Run(entry, seed, cases, i =>
        {
            var m = new Mutator(seed + i, Splices);
            string sample = samples[i % samples.Count];
            int cut = keepFirstLine ? sample.IndexOf('\n') + 1 : 0;
            string input = sample[..cut] + m.Mutate(sample[cut..]);
            return (input, m.Steps);
        }, check, KeepText);

    /// <summary>File inputs (bytes as they are on disk).</summary>
    public static void Files(string entry, int seed, int cases, IReadOnlyList<byte[]> samples, Action<byte[]> check) =>
        Run(entry, seed, cases, i =>
        {
            var m = new Mutator(seed + i, Splices);
            byte[] input = m.MutateBytes(samples[i % samples.Count]);
            return (input, m.Steps);
        }, check, (path, bytes) =>
        {
            File.WriteAllBytes(path + ".json", bytes);
            return path + ".json";
        });

    static string KeepText(string path, string text)
    {
        bool whole = !text.EnumerateRunes().Any(r => r == Rune.ReplacementChar) && Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)) == text;
        if (whole)
        {
            File.WriteAllBytes(path + ".json", Encoding.UTF8.GetBytes(text));
            return path + ".json";
        }
        File.WriteAllBytes(path + ".utf16", MemoryMarshal.AsBytes(text.AsSpan()).ToArray());
        return path + ".utf16";
    }

    static void Run<T>(string entry, int seed, int cases, Func<int, (T Input, string Steps)> make, Action<T> check,
        Func<string, T, string> keep)
    {
        var failures = new List<string>();
        int current = -1;
        string currentSteps = "";
        T? currentInput = default;
        var clock = Stopwatch.StartNew();
        long caseStarted = 0;
        string outDir = Environment.GetEnvironmentVariable(OutVariable) is { Length: > 0 } o
            ? Path.Combine(o, entry)
            : Path.Combine(Path.GetTempPath(), "torvane-fuzz-found", entry);

        string Keep(int i, T input)
        {
            Directory.CreateDirectory(outDir);
            return keep(Path.Combine(outDir, "seed-" + (seed + i).ToString(CultureInfo.InvariantCulture)), input);
        }

        var loop = Task.Run(() =>
        {
            for (int i = 0; i < cases && failures.Count < MaxFailures; i++)
            {
                (T input, string steps) = make(i);
                currentInput = input;
                currentSteps = steps;
                Volatile.Write(ref caseStarted, clock.ElapsedMilliseconds);
                Volatile.Write(ref current, i);
                try
                {
                    check(input);
                }
                catch (Exception e)
                {
                    string first = string.Join("\n    ", e.ToString().Split('\n').Take(6).Select(l => l.TrimEnd()));
                    failures.Add(entry + " seed " + (seed + i).ToString(CultureInfo.InvariantCulture) + " (" + steps + "), kept as "
                        + Keep(i, input) + ":\n    " + first);
                }
            }
        });
        while (!loop.Wait(200))
        {
            int i = Volatile.Read(ref current);
            if (i >= 0 && clock.ElapsedMilliseconds - Volatile.Read(ref caseStarted) > HangSeconds * 1000L)
            {
                string kept = Keep(i, currentInput!);
                Assert.Fail(entry + " seed " + (seed + i).ToString(CultureInfo.InvariantCulture) + " (" + currentSteps
                    + ") did not end within " + HangSeconds.ToString(CultureInfo.InvariantCulture) + " s, kept as " + kept);
            }
        }
        loop.GetAwaiter().GetResult();
        Assert.True(failures.Count == 0, failures.Count.ToString(CultureInfo.InvariantCulture) + " failing inputs:\n" + string.Join("\n", failures));
    }

    /// <summary>Whether a line of the capture starts with this tag, as the parts write them.</summary>
    public static bool Logged(LogCapture log, string tag) =>
        log.Lines.Any(l => l.Message.StartsWith(tag, StringComparison.Ordinal));

    /// <summary>Whether a warning or an error of the capture starts with this tag.</summary>
    public static bool Warned(LogCapture log, string tag) =>
        log.Lines.Any(l => l.Level >= LogLevel.Warning && l.Message.StartsWith(tag, StringComparison.Ordinal));
}
