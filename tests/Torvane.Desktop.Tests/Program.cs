namespace Torvane.Desktop.Tests;

/// <summary>
/// The test assembly doubles as the child process of the window tests ("gallery DIR", "dialogs DIR", "home DIR",
/// "audio DIR", ...): a second window in the test runner's own process would be a second game in one process. The
/// test runner loads the assembly as a library and never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == GalleryTests.ChildVerb) return GalleryTests.RunChild(args[1]);
        if (args.Length == 2 && args[0] == DialogWindowTests.ChildVerb) return DialogWindowTests.RunChild(args[1]);
        if (args.Length == 2 && args[0] == HomeWindowTests.ChildVerb) return HomeWindowTests.RunChild(args[1]);
        if (args.Length == 2 && args[0] == SandboxServerTests.ChildVerb) return SandboxServerTests.RunChild(args[1]);
        if (args.Length == 2 && args[0] is AudioTests.ChildVerb or AudioTests.VolumeVerb) return AudioTests.RunChild(args[1], args[0]);
        if (args.Length == 2 && args[0] == FramePacingTests.ChildVerb) return FramePacingTests.RunChild(args[1]);
        if (args.Length == 2 && args[0] == WindowPlacementTests.ChildVerb) return WindowPlacementTests.RunChild(args[1]);
        if (args.Length == 2 && args[0] == CrashExitTests.ChildVerb) return CrashExitTests.RunChild(args[1]);
        Console.Error.WriteLine("usage: Torvane.Desktop.Tests " + GalleryTests.ChildVerb + "|" + DialogWindowTests.ChildVerb + "|"
            + HomeWindowTests.ChildVerb + "|" + SandboxServerTests.ChildVerb + "|" + AudioTests.ChildVerb + "|" + AudioTests.VolumeVerb + "|"
            + FramePacingTests.ChildVerb + "|" + WindowPlacementTests.ChildVerb + "|" + CrashExitTests.ChildVerb + " DIR");
        return 2;
    }
}
