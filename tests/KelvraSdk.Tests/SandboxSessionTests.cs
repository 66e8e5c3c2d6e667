/*
 * Runs sign-out, host stop and cold start against an upload in flight, and checks which record the
 * sandbox server ends up holding. A test changes the provider's State, steps frames through
 * Settle, and reads the server's record through CloudCopy. A ColdStart with a provider at 0 plays
 * the next run, so any progress it shows afterwards has come from the server. The last two tests
 * put a state file on disk before Start, because reading it is part of what the start has to do.
 */
using KelvraSDK;
using KelvraSDK.Sandbox;
using Torvane.Engine;

namespace KelvraSdk.Tests;

/// <summary>Uploads against signing out and stopping, and the server shared by every data folder.</summary>
public sealed class SandboxSessionTests : SandboxTest
{
    /// <summary>
    /// Gives null when the user has no cloud record, so a missing upload shows up as a failed
    /// comparison and not as an exception.
    /// </summary>
    static string? CloudCopy(string user = "ann") => SandboxStore.Server(s => s.cloud.GetValueOrDefault(user)?.data);

    /// <summary>Starts with a synced record, changes it, and returns once the upload of the change is in flight.</summary>
    void UploadInFlight()
    {
        // The latency keeps the upload running long enough for a test to act on it. Config
        // replaces only latencyMs, so the 600000 ms upload delay of Base stays and the change to 8
        // waits for SaveCloudNow.
        Start(Config("""{ "latencyMs": 100 }"""), new MemoryProvider(5));
        Provider.State = MemoryProvider.Snapshot(8);
        KelvraSdkHostkit.SaveCloudNow("purchase");
        StepUntil(() => Events.Payloads(SdkEvents.CloudSyncStateChanged).Any(p => Str(p, "state") == "UPLOADING"), "the upload to start");
    }

    [Fact]
    public void Signing_out_during_an_upload_finishes_it_with_the_record_it_started_with()
    {
        UploadInFlight();
        Assert.True(KelvraSdkHostkit.SignOut());
        // The game's log-out resets the local record right after signing out.
        Provider.State = MemoryProvider.Snapshot(0);
        Settle();
        // A 5 here would mean the upload was lost, and a 0 that it picked up the record reset
        // after the sign-out.
        Assert.Equal(MemoryProvider.Snapshot(8), CloudCopy());

        var fresh = new MemoryProvider(0);
        ColdStart(Config(), fresh);
        Assert.Equal(MemoryProvider.Snapshot(8), fresh.State);
    }

    [Fact]
    public void Stopping_during_an_upload_waits_for_it()
    {
        UploadInFlight();
        // No frame is stepped after the two host calls, so the upload has to be complete by the
        // time they return.
        KelvraSdkHostkit.OnHostStop();
        KelvraSdkHostkit.OnHostDestroy();
        // The process may end right here.
        Assert.Equal(MemoryProvider.Snapshot(8), CloudCopy());
    }

    [Fact]
    public void An_upload_that_outlasts_the_sign_out_writes_nothing_of_the_next_session()
    {
        // Shorter than the 100 ms latency set in UploadInFlight, so the sign-out stops waiting
        // while the upload is still running.
        KelvraSdkHostkitBridge.FlushWaitMs = 50;
        UploadInFlight();
        // Called without serving the main thread: the upload cannot build its snapshot before the wait gives up.
        Assert.True(Bridge.signOut());
        Provider.State = MemoryProvider.Snapshot(0);
        Settle();
        // The record synced at the start stays: 8 was never sent, and a 0 would be the next
        // session's state written to the old account.
        Assert.Equal(MemoryProvider.Snapshot(5), CloudCopy());
        Assert.True(Logs.Has(LogLevel.Info, "[Sandbox] upload dropped: the account signed out while it ran"));
    }

    [Fact]
    public void A_second_data_folder_signed_in_to_the_same_account_gets_the_first_ones_progress_and_orders()
    {
        Start(Config(), new MemoryProvider(5));
        string order = Buy("coins_small");

        // Only the data folder moves. The server folder was registered from DataDir in the base
        // constructor and stays where it was.
        Application.PersistentDataPath = Path.Combine(DataDir, "second");
        var second = new MemoryProvider(0);
        ColdStart(Config(), second);
        Assert.Equal(MemoryProvider.Snapshot(5), second.State);
        SdkJsonNode again = Events.Last(SdkEvents.PurchaseVerified);
        // ColdStart cleared the events, so this one was raised by the second folder's start. It
        // carries the id Buy made for the first.
        Assert.Equal((order, "recovery"), (Str(again, "clientPurchaseId"), Str(again, "source")));
        Assert.False(File.Exists(Path.Combine(DataDir, "second", SandboxStore.FolderName, SandboxStore.ServerFileName)));
    }

    [Fact]
    public void A_server_part_left_in_a_data_folder_by_an_older_version_moves_to_the_server()
    {
        // The device file has to be in place before Start, and its folder must be created by hand
        // because nothing has run yet.
        string device = SandboxStore.PathIn(DataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(device)!);
        File.WriteAllText(device, """
            { "cloud": { "ann": { "data": "{\"progress\":9}", "atMs": 5 } }, "synced": {}, "localChangedAtMs": {},
              "codeUses": {}, "orders": [ { "transactionKey": "txn_old", "clientPurchaseId": "c1", "userId": "ann",
              "productId": "coins_small", "rewardJson": "{}", "authorityMode": "DIRECT_GAMECENTER", "state": "verified" } ] }
            """);
        var fresh = new MemoryProvider(0);
        Start(Config(), fresh);
        Assert.Equal(MemoryProvider.Snapshot(9), fresh.State);
        Assert.Equal("txn_old", Str(Events.Last(SdkEvents.PurchaseVerified), "transactionKey"));
        // The move also rewrites the device file: orders left there would be a second copy beside
        // the server's.
        Assert.DoesNotContain("orders", File.ReadAllText(device));
    }

    [Fact]
    public void A_torn_server_file_is_kept_aside_and_the_server_starts_empty()
    {
        Directory.CreateDirectory(ServerDir);
        File.WriteAllText(SandboxStore.ServerPath, """{ "cloud": { "ann": { "da""");
        Start(Config(), new MemoryProvider(5));
        // The server lost its record, so the local progress of 5 is what gets uploaded to it.
        Assert.Equal(MemoryProvider.Snapshot(5), CloudCopy());
        // The pattern leaves the middle of the name open, and Single also fails if the file was
        // set aside twice.
        string aside = Assert.Single(Directory.GetFiles(ServerDir, SandboxStore.ServerFileName + ".*.unreadable"));
        Assert.Equal("""{ "cloud": { "ann": { "da""", File.ReadAllText(aside));
        Assert.True(Logs.Has(LogLevel.Warning, "[Sandbox] state file unreadable, starting clean"));
    }
}
