using System.Diagnostics;

namespace Torvane.Desktop.Tests;

/// <summary>Runs an assembly of the test output folder in a process of its own (MonoGame runs one game per process).</summary>
static class ChildProcess
{
    /// <summary>Its exit code and what it wrote to stderr; fails the test when it does not end within two minutes.</summary>
    public static (int Code, string Errors) Run(string assembly, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process child = Process.Start(psi)!;
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), assembly + " did not exit");
        output.Wait();
        return (child.ExitCode, errors);
    }
}
