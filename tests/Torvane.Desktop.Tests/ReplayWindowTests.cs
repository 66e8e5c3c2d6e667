/*
 * Starts the game in a child process and judges the run by its exit code, its error output and the
 * files it leaves behind. The two window tests play a named scenario through PlayScenario; the
 * third writes its own replay and script and passes both on the command line. xUnit builds a new
 * instance for each test case, so each gets its own temporary folder, which Dispose deletes
 * afterwards.
 */
using System.Numerics;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// Replays in the real executable: level 1 won and watched again at 2x from its level-clear window, in a window; a
/// board code copied to the system's clipboard and a replay file dropped on the window; and --replay naming a file,
/// good or bad, headless.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// A constant because attribute arguments must be constants: it is the good case of the theory
    /// below as well as the dropped file.
    /// </summary>
    const string Level1 = """{"format":"torvane-replay","version":1,"mode":"level","level":1,"moves":["shoot 1","shoot 2","shoot 1","shoot 1"],"score":156,"over":false,"won":true}""";

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    Picture Shot(string name) => new(Path.Combine(_dir, name + ".png"));

    [DisplayFact]
    public void Level_1_won_is_watched_again_at_2x_from_its_level_clear_window()
    {
        (int code, string errors) = PlayScenario.Run("replay-level1", _dir);
        // Checked before any picture is opened, so a failed run reports its own errors instead of
        // a missing file.
        Assert.True(code == 0, "replay-level1 failed:\n" + errors);
        string[] shots = ["replay-level-clear", "replay-viewer", "replay-chain", "replay-end", "replay-runs"];
        Screenshots.Keep(shots.Select(s => Path.Combine(_dir, s + ".png")).ToArray());
        // The run must have saved exactly one replay: none or two both fail here.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data", "replays"), "*.torvane-replay"));

        // The viewer's bar stands where the tools were: Pause in the play colour, the speed at 2x in the warning colour.
        Screenshots.Keep(shots.Select(s => Path.Combine(_dir, s + ".png")).ToArray());
        Picture viewer = Shot("replay-viewer");
        Picture.AssertNear(UiSkin.Primary, viewer.At(new Vector2(-135, -895)), "Pause button", 30);
        Picture.AssertNear(UiSkin.Warning, viewer.At(new Vector2(285, -895)), "2x button", 30);
        // Text is checked by counting gold pixels in a rectangle, since any single point could
        // fall between the strokes of the letters.
        Assert.True(viewer.Count(UiSkin.Gold, new Vector2(-150, 660), new Vector2(0, 700)) > 20, "MAKE in gold, as in play");
        Picture.AssertNear(UiSkin.Panel, Shot("replay-end").At(new Vector2(385, 100)), "end window's panel");
        Picture.AssertNear(UiSkin.Primary, Shot("replay-end").At(new Vector2(250, -60)), "Play this board", 30);
    }

    [DisplayFact]
    public void A_board_code_is_copied_to_the_clipboard_and_a_dropped_replay_opens()
    {
        // Written before the run, because the scenario is given just the folder and the file has
        // to be there when it is dropped.
        File.WriteAllText(Path.Combine(_dir, "level1.torvane-replay"), Level1);
        (int code, string errors) = PlayScenario.Run("replay-codes", _dir);
        Assert.True(code == 0, "replay-codes failed:\n" + errors);
        Screenshots.Keep(Path.Combine(_dir, "replay-pause-code.png"));
    }

    /// <summary>
    /// In the bad case "shoot 1" can be played and "shoot 7" cannot, so the message counts moves
    /// from 1 and names move 2.
    /// </summary>
    [Theory]
    [InlineData(Level1, 0, "")]
    [InlineData("""{"format":"torvane-replay","version":1,"mode":"level","level":1,"moves":["shoot 1","shoot 7"],"score":0,"over":false}""",
        1, "scenario failed at Cannot play given.torvane-replay: move 2 \"shoot 7\" is not possible on this board at that point")]
    public void Replay_names_a_file_to_start_on_and_a_bad_one_fails_a_scripted_run_with_its_line(string text, int exit, string line)
    {
        // The expected error line contains this file name, so the two must change together.
        string file = Path.Combine(_dir, "given.torvane-replay");
        File.WriteAllText(file, text);
        // Exit code 0 therefore means more than a clean start: the replay bar appeared and the
        // title read LEVEL 1.
        File.WriteAllLines(Path.Combine(_dir, "watch.txt"),
            ["wait-for Canvas/SafeArea/Screens/BlastScreen/ReplayBar 30", "expect Canvas/SafeArea/Screens/BlastScreen/LevelTitle LEVEL 1", "quit"]);
        string data = Path.Combine(_dir, "data");
        (int code, string errors) = ChildProcess.RunIn(_dir, "Torvane.Desktop.dll", "--headless", "--data-dir", data,
            "--sandbox-server", Path.Combine(_dir, "server"), "--replay", file, "--scenario", Path.Combine(_dir, "watch.txt"));
        Assert.True(code == exit, errors);
        // The line must match whole, not as part of a longer one. Splitting at \n leaves a \r on
        // Windows, which is trimmed first.
        if (exit != 0) Assert.Contains(line, errors.Split('\n').Select(l => l.TrimEnd('\r')));
    }
}
