using System.Diagnostics;
using Torvane.Engine.Hosting;

namespace Torvane.Desktop.Tests;

/// <summary>Runs an assembly of the test output folder, or another program, in a process of its own (MonoGame runs one game per process).</summary>
static class ChildProcess
{
    /// <summary>Its exit code and what it wrote to stderr; fails the test when it does not end within five minutes (and ends it).</summary>
    public static (int Code, string Errors) Run(string assembly, params string[] args) => RunIn(null, assembly, args);

    /// <summary>As <see cref="Run"/>, in <paramref name="workingDirectory"/> (the test's own folder when null).</summary>
    public static (int Code, string Errors) RunIn(string? workingDirectory, string assembly, params string[] args) =>
        RunWith(null, workingDirectory, assembly, args);

    /// <summary>As <see cref="RunIn"/>, with <paramref name="environment"/> added to the child's environment.</summary>
    static (int Code, string Errors) RunWith(IReadOnlyDictionary<string, string>? environment, string? workingDirectory,
        string assembly, params string[] args)
    {
        (int code, _, string errors) = RunProgram(environment, workingDirectory, Dotnet, [Path.Combine(AppContext.BaseDirectory, assembly), .. args]);
        return (code, errors);
    }

    /// <summary>Any program (a script, a published executable) as <see cref="Run"/> runs an assembly, with what it wrote to stdout too.</summary>
    public static (int Code, string Output, string Errors) RunProgram(IReadOnlyDictionary<string, string>? environment, string? workingDirectory,
        string program, params string[] args) => RunProgram(environment, workingDirectory, 300, null, program, args);

    /// <summary>
    /// As <see cref="RunProgram(IReadOnlyDictionary{string, string}?, string?, string, string[])"/>, failing the test when the
    /// program has not ended within <paramref name="seconds"/>; <paramref name="meanwhile"/> runs once it has started.
    /// Both streams are read in the background, so a child that hangs with them open is still ended on time.
    /// </summary>
    public static (int Code, string Output, string Errors) RunProgram(IReadOnlyDictionary<string, string>? environment, string? workingDirectory,
        int seconds, Action<Process>? meanwhile, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process child = Process.Start(psi)!;
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> errors = child.StandardError.ReadToEndAsync();
        meanwhile?.Invoke(child);
        if (!child.WaitForExit(seconds * 1000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail(string.Join(' ', [Path.GetFileName(program), .. args]) + " did not end within " + seconds + " s");
        }
        return (child.ExitCode, output.Result, errors.Result);
    }

    /// <summary>An assembly of the test output folder run by <c>dotnet</c>, as <see cref="RunProgram(IReadOnlyDictionary{string, string}?, string?, int, Action{Process}?, string, string[])"/> runs a program.</summary>
    public static (int Code, string Errors) Run(int seconds, Action<Process>? meanwhile, string assembly, params string[] args)
    {
        (int code, _, string errors) = RunProgram(null, null, seconds, meanwhile, Dotnet, [Path.Combine(AppContext.BaseDirectory, assembly), .. args]);
        return (code, errors);
    }

    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>This test assembly run as a child with one of the verbs its Program knows.</summary>
    public static (int Code, string Errors) RunVerb(string verb, string dir, IReadOnlyDictionary<string, string>? environment = null) =>
        RunWith(environment, null, Path.GetFileName(typeof(ChildProcess).Assembly.Location), verb, dir);

    /// <summary>The child's side: runs the game in a window under the scenario; 0 when both went well, failures on stderr.</summary>
    public static int RunWindow(HostOptions options, IGameEntry entry, ScenarioRunner runner)
    {
        using var game = new DesktopGame(options, entry, runner);
        game.Run();
        if (game.Failure != null) Console.Error.WriteLine(game.Failure);
        if (runner.Failed) Console.Error.WriteLine(runner.Failure);
        return game.Failure == null && !runner.Failed ? game.ExitCode : 1;
    }
}

static class Screenshots
{
    /// <summary>Copies the files into TORVANE_SCREENSHOT_DIR when it is set, for a person to look at.</summary>
    public static void Keep(params string[] files)
    {
        string? keep = Environment.GetEnvironmentVariable("TORVANE_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (string f in files) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
    }
}
