using KelvraSDK.Sandbox;
using Torvane.Engine;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Damaged SDK configurations through the sandbox's reader (<see cref="SandboxConfig.Parse"/>) and its "initialize":
/// a configuration is read or refused with the reader's format error, which "initialize" passes on (the game then
/// sees CONFIG_INVALID) after saying in the log what was wrong; nothing else ever escapes.
/// </summary>
public sealed class SandboxConfigFuzzTests
{
    readonly KelvraSdkHostkitBridge _bridge = new();

    public SandboxConfigFuzzTests() => Log.ToConsole = false;

    [Fact]
    public void Damaged_configurations_are_read_or_refused_with_a_format_error_that_is_logged()
    {
        Fuzz.Texts("sandbox", Fuzz.Seed(110_000), Fuzz.Cases(4000), Fuzz.Samples("sandbox"), Check);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void The_configurations_that_once_went_wrong_are_read_or_refused_aloud(string name) =>
        Check(Fuzz.ReadText(Fuzz.CorpusPath("sandbox", name)));

    public static TheoryData<string> Corpus => Fuzz.Corpus("sandbox");

    void Check(string text)
    {
        SandboxConfig config;
        try
        {
            config = SandboxConfig.Parse(text);
        }
        catch (FormatException)
        {
            using LogCapture log = Log.Capture();
            Assert.Throws<FormatException>(() => _bridge.initialize(null, text));
            Assert.True(Fuzz.Logged(log, "[Sandbox]"), "a configuration was refused without a word");
            return;
        }
        Assert.False(string.IsNullOrWhiteSpace(config.UserId));
        Assert.InRange(config.LatencyMs, 0, 60_000);
        Assert.InRange(config.UploadDelayMs, 0, 600_000);
        Assert.InRange(config.RedeemDelayMs, 0, 600_000);
        Assert.Contains(config.SignIn, new[] { "ok", "failed", "blocked" });
        Assert.Contains(config.CloudWinner, new[] { "progress", "newer", "cloud", "local" });
        Assert.All(config.GiftCodes.Values, g => Assert.False(string.IsNullOrWhiteSpace(g.Code)));
    }
}
