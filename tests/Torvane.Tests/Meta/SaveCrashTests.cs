using System.Diagnostics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>
/// A child process saves in a loop and is killed at random moments; after every kill the record loads as one that
/// was completely saved, at least as new as the last save the child reported, never a fresh one.
/// </summary>
public class SaveCrashTests : MetaTest
{
    public const string ChildVerb = "save-loop";
    const int Kills = 40;

    [Fact]
    public void A_killed_save_always_leaves_a_whole_record()
    {
        var random = new Random(1234);
        int lastLoaded = 0;
        for (int k = 0; k < Kills; k++)
        {
            int lastReported = RunAndKill(random.Next(0, 25));

            SaveManager.ResetForTests();
            using LogCapture capture = Log.Capture();
            SaveManager.Load();
            SaveData d = SaveManager.Data!;

            Assert.False(capture.Has(LogLevel.Warning, "[Save]"), string.Join("\n", capture.Lines));
            Assert.True(d.gamesPlayed > 0, "a fresh record after kill " + k);
            Assert.True(d.gamesPlayed >= lastReported, $"kill {k}: loaded {d.gamesPlayed}, child reported {lastReported}");
            Assert.True(d.gamesPlayed >= lastLoaded);
            AssertConsistent(d);
            lastLoaded = d.gamesPlayed;
        }
        Assert.True(lastLoaded > Kills, "the child saved only " + lastLoaded + " times");
    }

    // Starts the child, waits for its first completed save, lets it run for a while, kills it; returns the
    // number of the last save it reported as completed.
    int RunAndKill(int delayMs)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(SaveCrashTests).Assembly.Location);
        psi.ArgumentList.Add(ChildVerb);
        psi.ArgumentList.Add(Dir);

        int last = 0;
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = psi };
        child.OutputDataReceived += (_, e) =>
        {
            if (int.TryParse(e.Data, out int n))
            {
                Volatile.Write(ref last, n);
                firstSave.Set();
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        try
        {
            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(60)), "the child never saved");
            Thread.Sleep(delayMs);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return Volatile.Read(ref last);
    }

    public static int RunChild(string dir)
    {
        Application.PersistentDataPath = dir;
        Log.ToConsole = false;
        SaveManager.Load();
        SaveData d = SaveManager.Data!;
        d.hasBlastRun = true;
        d.blastRun = new BlastState { exps = new int[40], kinds = new int[40], hps = new int[40], coins = new bool[40] };
        while (true)
        {
            // Every save changes several fields together, so a torn or mixed record shows in AssertConsistent.
            int n = d.gamesPlayed + 1;
            d.gamesPlayed = n;
            d.coins = n;
            d.blastRun.score = n;
            d.blastRun.exps[n % 40] = n;
            d.grantedTransactions.Add("tx" + n);
            if (!SaveManager.Save("loop")) return 1;
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }

    static void AssertConsistent(SaveData d)
    {
        int n = d.gamesPlayed;
        Assert.Equal(n, d.coins);
        Assert.Equal(n, d.blastRun!.score);
        Assert.Equal(n, d.blastRun.exps![n % 40]);
        Assert.Equal("tx" + n, d.grantedTransactions[^1]);
        Assert.Equal(Math.Min(n, SaveManager.MaxTransactionKeys), d.grantedTransactions.Count);
    }
}
