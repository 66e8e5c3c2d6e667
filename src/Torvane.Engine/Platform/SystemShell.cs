using System.Diagnostics;

namespace Torvane.Engine;

/// <summary>Asks the system to show things outside the game. Main thread.</summary>
public static class SystemShell
{
    /// <summary>
    /// How a folder is opened; tests put their own here. The task ends with null when the file manager took it, else
    /// with one line saying why not.
    /// </summary>
    public static Func<string, Task<string?>> FolderOpener { get; set; } = OpenWithFileManager;

    /// <summary>Opens the folder in the system's file manager (explorer, open, xdg-open); never throws.</summary>
    public static Task<string?> OpenFolder(string path)
    {
        try
        {
            return FolderOpener(path);
        }
        catch (Exception e)
        {
            return Task.FromResult<string?>(e.Message);
        }
    }

    static Task<string?> OpenWithFileManager(string path)
    {
        string tool = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The folder goes as one argument to the program itself, never through a shell.
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(path);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return Task.FromResult<string?>(tool + " could not be started (" + e.Message + ")");
        }
        if (process == null) return Task.FromResult<string?>(tool + " could not be started");
        // explorer.exe answers 1 even when it opened the folder; the others say whether they found a file manager.
        if (OperatingSystem.IsWindows())
        {
            process.Dispose();
            return Task.FromResult<string?>(null);
        }
        return Task.Run<string?>(async () =>
        {
            using (process)
            {
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                return process.ExitCode == 0 ? null : tool + " could not open it (exit code " + process.ExitCode + ")";
            }
        });
    }
}
