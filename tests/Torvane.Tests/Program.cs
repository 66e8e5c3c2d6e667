using Torvane.Tests.Meta;

namespace Torvane.Tests;

/// <summary>
/// The test assembly doubles as the child process of the crash test: "save-loop DIR" saves forever until killed.
/// The test runner loads the assembly as a library and never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SaveCrashTests.ChildVerb) return SaveCrashTests.RunChild(args[1]);
        Console.Error.WriteLine("usage: Torvane.Tests " + SaveCrashTests.ChildVerb + " DIR");
        return 2;
    }
}
