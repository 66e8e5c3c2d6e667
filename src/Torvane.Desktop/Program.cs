using System.Runtime.InteropServices;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Hosting;

namespace Torvane.Desktop;

public static class Program
{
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
        if (!options.TryApplyAssetsDir(out string assetsError))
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
            ScenarioRunner? runner = options.ScenarioFile != null ? ScenarioRunner.Load(options.ScenarioFile) : null;
            using var game = new DesktopGame(options, entry, runner);
            game.Run();
            if (runner is { Failed: true }) Console.Error.WriteLine("scenario failed at " + runner.Failure);
            return game.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Log.SetFile(null);
        }
    }
}
