using Torvane.Engine.Hosting;

namespace Torvane.Desktop.Tests;

/// <summary>The game failing in a window ends the process with a non-zero code, the cause logged and on stderr.</summary>
public sealed class CrashExitTests : IDisposable
{
    public const string ChildVerb = "crash";

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    sealed class FailingEntry(string when) : IGameEntry
    {
        public void Boot()
        {
            if (when == "boot") throw new InvalidOperationException("the boot broke (" + when + ")");
        }

        public void Launch()
        {
            if (when == "launch") throw new InvalidOperationException("the launch broke (" + when + ")");
        }
    }

    /// <summary>The child's side: the game in a window as the executable runs it, failing where the folder's name says.</summary>
    public static int RunChild(string dir)
    {
        var options = new HostOptions { DataDir = dir, Width = 360, Height = 640, WindowGiven = true };
        options.ApplyDataDir();
        return Torvane.Desktop.Program.RunWindow(options, new FailingEntry(Path.GetFileName(dir)), null);
    }

    [DisplayTheory]
    [InlineData("boot")]
    [InlineData("launch")]
    public void A_game_that_fails_in_its_window_exits_with_a_non_zero_code_and_says_why(string when)
    {
        string dir = Path.Combine(_dir, when);
        Directory.CreateDirectory(dir);

        (int code, string errors) = ChildProcess.RunVerb(ChildVerb, dir);

        Assert.True(code == 1, "exit " + code + ":\n" + errors);
        Assert.Contains("the " + when + " broke", errors);
        Assert.Contains("[Host] the game failed: System.InvalidOperationException: the " + when + " broke", File.ReadAllText(Path.Combine(dir, "torvane.log")));
    }
}
