using KelvraSDK.Sandbox;

namespace Torvane.Desktop.Tests;

/// <summary>The sandbox's server file shared by game processes running at once.</summary>
public sealed class SandboxServerTests : IDisposable
{
    public const string ChildVerb = "sandbox-count";
    const int Changes = 1500;

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-server-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The child's side: counts up one shared number in the server's state, one change at a time.</summary>
    public static int RunChild(string serverDir)
    {
        SandboxStore.ServerDir = serverDir;
        for (int i = 0; i < Changes; i++)
            SandboxStore.UpdateServer(s =>
            {
                if (!s.codeUses.TryGetValue("COUNT", out Dictionary<string, int>? uses)) s.codeUses["COUNT"] = uses = new();
                uses["all"] = uses.GetValueOrDefault("all") + 1;
            });
        return 0;
    }

    [Fact]
    public async Task Two_processes_changing_the_server_at_once_lose_no_change()
    {
        var results = await Task.WhenAll(Task.Run(() => ChildProcess.RunVerb(ChildVerb, _dir)), Task.Run(() => ChildProcess.RunVerb(ChildVerb, _dir)));
        Assert.All(results, r => Assert.Equal((0, ""), r));
        SandboxStore.ServerDir = _dir;
        Assert.Equal(2 * Changes, SandboxStore.Server(s => s.codeUses["COUNT"]["all"]));
        Assert.Empty(Directory.GetFiles(_dir, "*.unreadable"));
    }
}
