/*
 * Checks MiniJson against a public suite of JSON files, where a name starting with y_ marks valid
 * text and n_ invalid text. ParseAll reads the suite folder under one time limit and turns each
 * file into a tuple of name, success, tree and error, which both tests then work through. The
 * first test holds the outcome against the name's prefix and the AcceptedOnPurpose table. The
 * second writes each parsed tree out, reads it again and compares the two with SameTree. Files
 * with another prefix have no fixed verdict, but must still parse or end in a ParseException.
 */
using System.Text;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>The reader against the public JSON parsing test suite (copied under JSONTestSuite with its licence).</summary>
public class JsonTestSuiteTests
{
    /// <summary>Files the suite calls invalid that the reading rules accept on purpose, each with its rule.</summary>
    static readonly Dictionary<string, string> AcceptedOnPurpose = new()
    {
        ["n_number_-01.json"] = "Leading zeros are accepted: 007 reads as 7.",
        ["n_number_neg_int_starting_with_zero.json"] = "Leading zeros are accepted: 007 reads as 7.",
        ["n_number_with_leading_zero.json"] = "Leading zeros are accepted: 007 reads as 7.",
        ["n_number_-2..json"] = "A number's text is read by the invariant double reader, which takes a decimal point with digits on one side only.",
        ["n_number_0.e1.json"] = "A number's text is read by the invariant double reader, which takes a decimal point with digits on one side only.",
        ["n_number_2.e+3.json"] = "A number's text is read by the invariant double reader, which takes a decimal point with digits on one side only.",
        ["n_number_2.e-3.json"] = "A number's text is read by the invariant double reader, which takes a decimal point with digits on one side only.",
        ["n_number_2.e3.json"] = "A number's text is read by the invariant double reader, which takes a decimal point with digits on one side only.",
        ["n_number_neg_real_without_int_part.json"] = "A number's text is read by the invariant double reader, which takes a decimal point with digits on one side only.",
        ["n_number_real_without_fractional_part.json"] = "A number's text is read by the invariant double reader, which takes a decimal point with digits on one side only.",
        ["n_string_unescaped_ctrl_char.json"] = "Inside a string every character but the quote and backslash is taken as it is, control characters included.",
        ["n_string_unescaped_newline.json"] = "Inside a string every character but the quote and backslash is taken as it is, control characters included.",
        ["n_string_unescaped_tab.json"] = "Inside a string every character but the quote and backslash is taken as it is, control characters included.",
        ["n_structure_whitespace_formfeed.json"] = "White space is any Unicode white-space character, form feed included.",
    };

    /// <summary>
    /// The suite is read from beside the test assembly, so its files have to be copied to the build
    /// output.
    /// </summary>
    static readonly string SuiteDir = Path.Combine(AppContext.BaseDirectory, "JSONTestSuite", "test_parsing");

    // The reader works on text; undecodable bytes become replacement characters and a byte-order mark stays a
    // character, as they would arrive from a caller.
    static string Text(string file) => new UTF8Encoding(false, false).GetString(File.ReadAllBytes(file));

    /// <summary>
    /// For a rejected file the value is null and the error is set. A null value alone does not mean
    /// failure, since the text null also parses to it, so callers go by ok.
    /// </summary>
    static (string name, bool ok, object? value, string? error)[] ParseAll()
    {
        // The parsing runs on a worker task so that the test thread can give up waiting on it.
        // Ordinal sorting keeps the failure list in the same order on every machine, as GetFiles
        // promises no order.
        var run = Task.Run(() => Directory.GetFiles(SuiteDir, "*.json").Order(StringComparer.Ordinal).Select(f =>
        {
            string name = Path.GetFileName(f);
            try
            {
                return (name, true, MiniJson.Parse(Text(f)), (string?)null);
            }
            catch (MiniJson.ParseException e)
            {
                return (name, false, (object?)null, e.Message);
            }
        }).ToArray());
        // The limit covers the whole suite, not one file. Wait returns false when time runs out,
        // which turns an endless loop in the reader into a failed test instead of a stuck run.
        Assert.True(run.Wait(TimeSpan.FromMinutes(2)), "the reader hung on a suite file");
        return run.Result; // any exception other than a parse error fails the test here
    }

    [Fact]
    public void Valid_files_parse_invalid_ones_fail_except_the_listed_ones()
    {
        var results = ParseAll();
        // With a missing or half-copied suite the loop below would have little or nothing to check
        // and would pass, so a minimum count is required first.
        Assert.True(results.Length > 300);

        // Mismatches are gathered and reported together, so one run shows the full effect of a
        // change to the reader.
        var wrong = new List<string>();
        foreach (var (name, ok, _, error) in results)
        {
            if (name.StartsWith("y_", StringComparison.Ordinal) && !ok) wrong.Add(name + " failed: " + error);
            // An n_ file is wrong in two cases: accepted without being listed, or listed and yet
            // rejected. For example, n_number_-01.json must parse, because it is in the table.
            if (name.StartsWith("n_", StringComparison.Ordinal) && ok != AcceptedOnPurpose.ContainsKey(name))
                wrong.Add(name + (ok ? " was accepted" : " was rejected: " + error));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // A listed name with no file would never come up in the loop, so a misspelt or outdated
        // entry is caught here.
        Assert.All(AcceptedOnPurpose.Keys, name => Assert.Contains(results, r => r.name == name));
    }

    [Fact]
    public void Writing_a_parsed_file_reads_back_to_the_same_tree()
    {
        foreach (var (name, ok, value, _) in ParseAll())
        {
            // This goes by the outcome and not by the prefix, so the files accepted on purpose
            // have to survive the round trip too.
            if (!ok) continue;
            string text = MiniJson.Serialize(value);
            Assert.True(SameTree(value, MiniJson.Parse(text)), name + " wrote " + text);
        }
    }

    // The writer gives a whole real without a decimal point (1.0 becomes 1), which reads back as an integer:
    // numbers are compared by value, everything else by kind and content.
    static bool SameTree(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (long x, long y) => x == y,
        (double x, double y) => x.Equals(y) || x == y,
        (double x, long y) => x == y,
        (long x, double y) => x == y,
        (bool x, bool y) => x == y,
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (List<object?> x, List<object?> y) => x.Count == y.Count && x.Zip(y).All(p => SameTree(p.First, p.Second)),
        (OrderedDictionary<string, object?> x, OrderedDictionary<string, object?> y) =>
            x.Keys.SequenceEqual(y.Keys) && x.All(m => SameTree(m.Value, y[m.Key])),
        _ => false,
    };
}
