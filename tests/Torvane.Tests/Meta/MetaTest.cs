using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>A fresh data folder, cleared services and a log capture for each test.</summary>
public abstract class MetaTest : IDisposable
{
    protected readonly string Dir;
    protected readonly LogCapture Logs;
    protected readonly TestClock Time = new(new DateTimeOffset(2024, 3, 9, 12, 0, 0, TimeSpan.Zero));

    protected MetaTest()
    {
        Dir = Path.Combine(Path.GetTempPath(), "torvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Application.PersistentDataPath = Dir;
        Log.ToConsole = false;
        ResetServices();
        Clock.Provider = Time;
        Logs = Log.Capture();
    }

    /// <summary>Loads from the (usually empty) data folder so the services have a record.</summary>
    protected static SaveData LoadFresh()
    {
        SaveManager.Load();
        return SaveManager.Data!;
    }

    protected string MainFile => SaveManager.MainPath;
    protected string BackupFile => SaveManager.BackupPath;

    static void ResetServices()
    {
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        PlayerLevel.ResetForTests();
        DailyTasks.ResetForTests();
        Clock.ResetForTests();
    }

    public void Dispose()
    {
        Logs.Dispose();
        ResetServices();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A clock the test sets by hand, in a fixed local time zone.</summary>
public sealed class TestClock(DateTimeOffset utcNow, TimeZoneInfo? zone = null) : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = utcNow;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;
}
