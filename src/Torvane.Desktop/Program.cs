using System.Runtime.InteropServices;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Hosting;

namespace Torvane.Desktop;

public static class Program
{
    /// <summary>
    /// Cancelling the signal's default action keeps the process alive, so the frame loop can see
    /// the quit request and close in its normal order.
    /// </summary>
    static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }

    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out HostOptions options, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Before anything reads the date: the record's daily counters and the daily board follow it.
        if (options.ClockStart is { } start) Clock.StartAt(start);
        if (!options.TryApplyDataDir(out string dataError))
        {
            Console.Error.WriteLine(dataError);
            return 2;
        }
        if (!options.TryPrepareSandboxServer(out string serverError))
        {
            Console.Error.WriteLine(serverError);
            return 2;
        }
        if (!options.TryApplyAssetsDir(Torvane.TorvaneEntry.RequiredAssets, out string assetsError))
        {
            Console.Error.WriteLine(assetsError);
            return 2;
        }
        Application.Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? Application.Version;
        Log.Info("[Host] data folder " + Application.PersistentDataPath);
        if (options.AssetsDir != null) Log.Info("[Host] assets folder " + Application.AssetsPath);
        // Ctrl+C and a polite kill close the game as its window's close button does: the run is stored, the SDK told,
        // the window's place remembered.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        // On the desktop the sandbox plays the SDK's native side.
        SandboxNative.Register(options.SandboxServerDir ?? SandboxNative.DefaultServerDir);
        IGameEntry entry = GameEntries.FromAssemblyName("Torvane") ?? new EmptyCanvasEntry();
        CodeWarmup.Start(typeof(Program).Assembly, entry.GetType().Assembly);
        try
        {
            if (options.Headless) return HeadlessRun.Run(options, entry);
            ScenarioRunner? runner;
            try
            {
                runner = options.ScenarioFile != null ? ScenarioRunner.Load(options.ScenarioFile) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            return RunWindow(options, entry, runner);
        }
        finally
        {
            Log.SetFile(null);
        }
    }

    /// <summary>
    /// The game in a window: 0 when it was closed and its scenario (if any) held, 1 when the scenario failed or the
    /// game crashed, in its loop or around it; a crash's cause is logged (the log file and stderr).
    /// </summary>
    public static int RunWindow(HostOptions options, IGameEntry entry, ScenarioRunner? runner)
    {
        try
        {
            using var game = new DesktopGame(options, entry, runner);
            game.Run();
            if (runner is { Failed: true }) Console.Error.WriteLine("scenario failed at " + runner.Failure);
            return game.ExitCode;
        }
        catch (Exception e)
        {
            Log.Error("[Host] the game failed: " + e);
            return 1;
        }
    }
}
