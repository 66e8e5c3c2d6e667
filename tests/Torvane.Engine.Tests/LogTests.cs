/*
 * Points the static Log at paths that cannot be written and reads its complaints from a
 * StringWriter put in place of Console.Error. The constructor swaps this process-wide state and
 * Dispose puts it back, so setup and teardown must stay in step.
 */
namespace Torvane.Engine.Tests;

/// <summary>The log file on a disk that refuses it: said once on stderr, never thrown, opened again when it can be.</summary>
public sealed class LogTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-log-").FullName;
    readonly StringWriter _stderr = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real writer and not
    /// the replacement.
    /// </summary>
    readonly TextWriter _realStderr = Console.Error;
    readonly bool _toConsole = Log.ToConsole;

    public LogTests()
    {
        Console.SetError(_stderr);
        Log.ToConsole = true;
        // With no pause between attempts, the line logged right after the obstacle goes can
        // already open the file.
        Log.ReopenMs = 0;
    }

    public void Dispose()
    {
        // Letting go of the file comes first, since an open file can block deleting the folder.
        Log.SetFile(null);
        Log.ReopenMs = 10000;
        Log.ToConsole = _toConsole;
        Console.SetError(_realStderr);
        Directory.Delete(_dir, true);
    }

    IEnumerable<string> Notes => _stderr.ToString().Split('\n').Where(l => l.StartsWith("[Log] ", StringComparison.Ordinal));

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_said_once_and_the_file_opens_once_it_can()
    {
        string blocker = Path.Combine(_dir, "data");
        File.WriteAllText(blocker, "a file where the folder should be");
        string path = Path.Combine(blocker, "torvane.log");
        Log.SetFile(path);
        // Fifty lines fail, yet Assert.Single allows one note.
        for (int i = 0; i < 50; i++) Log.Info("[Test] line " + i);
        Assert.StartsWith("[Log] cannot open log file " + path + ": ", Assert.Single(Notes));

        File.Delete(blocker);
        Log.Info("[Test] after");
        // Closes the file so that it can be read back complete.
        Log.SetFile(null);
        string[] lines = File.ReadAllLines(path);
        Assert.Equal("[Log] lines are missing before this one: the file could not be written", lines[0]);
        Assert.EndsWith(" I [Test] after", lines[1]);
        // The marker and the new line only: the fifty lost lines are not replayed.
        Assert.Equal(2, lines.Length);
    }

    [DevFullFact]
    public void A_full_disk_fails_the_log_file_with_one_note_and_no_throw()
    {
        // This device opens normally and refuses writes, so it reaches the write failure and not
        // the open failure above.
        Log.SetFile("/dev/full");
        for (int i = 0; i < 50; i++) Log.Warning("[Test] line " + i);
        Assert.StartsWith("[Log] cannot write the log file /dev/full: ", Assert.Single(Notes));
        // The last line still reaches the console, so a failed file does not stop logging.
        Assert.Contains("[Test] line 49", _stderr.ToString());
    }
}

/// <summary>A test that needs the device that is always full (Linux): reported as skipped elsewhere.</summary>
public sealed class DevFullFactAttribute : FactAttribute
{
    public DevFullFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "needs /dev/full";
    }
}
