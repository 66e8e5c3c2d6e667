using System.Text.Json;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The scenarios of the busiest moments, which --perf measures (README, "Frame budget"), play to their end in a window
/// and headless and write their frame statistics. Their figures are read by people, not checked here: a test only
/// makes sure each moment still happens (the scenario's own expectations) and was recorded as the playback it is.
/// </summary>
public sealed class FrameBudgetTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-budget-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The shop's scenario needs a safe area short enough that eight rows overflow the list.</summary>
    public static TheoryData<string, bool, string[]> Moments => new()
    {
        { "busy-blast-chain", true, [] },
        { "busy-blast-crazy", true, [] },
        { "busy-level-clear", true, [] },
        { "busy-toasts", true, [] },
        { "busy-shop", false, ["--safe-area", "0,90,540,780"] },
        { "busy-tap-chain", true, [] },
        { "busy-map", false, [] },
    };

    [DisplayTheory]
    [MemberData(nameof(Moments))]
    public void A_busy_moment_plays_in_a_window_and_writes_its_frame_statistics(string scenario, bool playsBack, string[] options) =>
        PlayAndRead(scenario, playsBack, options);

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_busy_moment_plays_headless_and_writes_its_frame_statistics(string scenario, bool playsBack, string[] options) =>
        PlayAndRead(scenario, playsBack, [.. options, "--headless"]);

    void PlayAndRead(string scenario, bool playsBack, string[] options)
    {
        string perf = Path.Combine(_dir, "perf.json");
        (int code, string errors) = PlayScenario.Run(scenario, _dir, [.. options, "--perf", perf]);
        Assert.True(code == 0, scenario + " failed:\n" + errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(perf));
        JsonElement root = doc.RootElement;
        int playback = root.GetProperty("playback").GetProperty("frames").GetInt32();
        Assert.Equal((true, playsBack), (root.GetProperty("idle").GetProperty("frames").GetInt32() > 0, playback > 0));
    }
}
