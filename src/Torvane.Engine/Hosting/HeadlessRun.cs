/*
 * Runs the game in a fixed-step loop and turns the outcome into an exit code. The scenario is
 * loaded before the host is created, so an unreadable file returns 1 with nothing started. Each
 * pass lets the scenario act, then steps the host one frame, until the game asks to quit or the
 * scenario finishes.
 */
namespace Torvane.Engine.Hosting;

/// <summary>The executable's --headless mode: the game in a <see cref="HeadlessHost"/>, driven by a scenario or running until it quits.</summary>
public static class HeadlessRun
{
    sealed class NoWindow : IScenarioHost
    {
        public void Screenshot(string path) => throw new InvalidOperationException("screenshots need a window (run without --headless)");
    }

    /// <summary>Runs the game and returns the process exit code.</summary>
    public static int Run(HostOptions options, IGameEntry? entry, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        ScenarioRunner? runner = null;
        if (options.ScenarioFile != null)
        {
            try { runner = ScenarioRunner.Load(options.ScenarioFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine("cannot read scenario " + options.ScenarioFile + ": " + e.Message);
                return 1;
            }
        }
        // Seconds per frame: a target rate of 30 gives 1/30, while zero or a negative rate falls
        // back to 1/60.
        float step = 1f / Math.Max(1, Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);
        using var host = new HeadlessHost(options.Width, options.Height, step);
        if (options.SafeArea != null) host.SetSafeArea(options.SafeArea);
        if (options.PerfFile != null) host.Perf = new PerfRecorder();
        var window = new NoWindow();
        options.QueueFiles();
        try
        {
            host.Start(entry);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frames = 0;
            while (!Application.QuitRequested && !(runner?.Finished ?? false))
            {
                runner?.Tick(window);
                // The tick may have just finished the scenario; leaving here avoids stepping one
                // more frame.
                if (runner?.Finished ?? false) break;
                host.Step();
                frames++;
                if (Application.RunFailure is { } failure) runner?.Abort(failure);
                if (runner == null)
                {
                    // Without a scenario, keep to real time.
                    double ahead = frames * (double)host.FrameStep - clock.Elapsed.TotalSeconds;
                    // After 60 frames of 1/60 s with 0.9 s elapsed, this sleeps 0.1 s; a late loop
                    // has a negative lead and catches up unslept.
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("[Host] the game failed: " + e);
            errors.WriteLine("the game failed: " + e.Message);
            return 1;
        }
        finally
        {
            // Runs after a failure too, and before the host is disposed.
            Application.RaiseQuitting();
            if (options.PerfFile != null && host.Perf != null) host.Perf.Write(options.PerfFile);
        }
        if (runner is { Failed: true }) errors.WriteLine("scenario failed at " + runner.Failure);
        return runner?.ExitCode ?? 0;
    }
}
