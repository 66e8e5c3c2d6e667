/*
 * Drives the soak tool through its play and kills commands and checks the JSON report that each
 * run leaves behind. RunTool starts the tool on a directory under _dir, requires exit code 0 and
 * hands the parsed report to the test, which compares its counters. xUnit builds a new instance
 * for each test, so the two runs share no directory, and Dispose removes it afterwards.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Torvane.Desktop.Tests;

/// <summary>
/// Short versions of the two reliability runs of torvane-soak (tools/Torvane.Soak); the long ones are commands in
/// the README. Each runs in a process of its own and writes a report, shown in the test output.
/// </summary>
public sealed class ReliabilityTests(ITestOutputHelper output) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-reliability-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    JsonElement RunTool(params string[] args)
    {
        string report = Path.Combine(_dir, "report.json");
        (int code, string errors) = ChildProcess.Run("torvane-soak.dll", [.. args, "--dir", Path.Combine(_dir, "run"), "--report", report]);
        // Printed before the exit code is asserted, so a failing run still shows its report if it
        // got as far as writing one.
        if (File.Exists(report)) output.WriteLine(File.ReadAllText(report));
        Assert.True(code == 0, errors);
        // Clone detaches the element from the document's memory, so callers can keep it after this
        // method returns.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    [Fact]
    public void A_bot_plays_every_mode_and_dialog_for_ten_game_minutes_with_no_error_and_every_save_reading_whole()
    {
        JsonElement r = RunTool("play", "--minutes", "10", "--seed", "5");

        Assert.Equal(10, r.GetProperty("gameMinutes").GetDouble());
        Assert.Equal(11, r.GetProperty("savesChecked").GetInt32());
        JsonElement played = r.GetProperty("played");
        foreach (string done in new[] { "blastMoves", "levelMoves", "tap5Moves", "tap6Moves", "purchases", "codesRedeemed", "dialogs", "screenSwitches", "backgrounded" })
            Assert.True(played.GetProperty(done).GetInt32() > 0, "the bot never got to " + done);
    }

    [Fact]
    public void Killed_at_random_moments_while_it_plays_the_game_always_restarts_from_its_last_completed_save()
    {
        JsonElement r = RunTool("kills", "--count", "15", "--seed", "9");

        Assert.Equal(15, r.GetProperty("kills").GetInt32());
        Assert.Equal(r.GetProperty("starts").GetInt32(), r.GetProperty("wholeRestarts").GetInt32());
    }
}
