/*
 * Drives the sandbox's cloud sync the way a game would and checks what becomes of the player's
 * record. A test starts the client with a MemoryProvider as the local record, changes
 * Provider.State, and asks for an upload or calls ColdStart, which begins a new run against the
 * same sandbox server with the events cleared. Results are read from the cloud states, the cached
 * remote snapshot, the provider's state and the server's own record. Because Base delays uploads
 * by ten minutes, a reported change stays pending unless a test shortens the delay or forces the
 * upload.
 */
using System.Text.Json;
using KelvraSDK;
using KelvraSDK.Sandbox;
using Torvane.Engine;

namespace KelvraSdk.Tests;

public sealed class SandboxCloudTests : SandboxTest
{
    /// <summary>
    /// A clock that stands still until a test sets Ms. Only GetUtcNow is overridden, so timestamps
    /// and timers taken from this provider still follow the system clock.
    /// </summary>
    sealed class ManualTime(long ms) : TimeProvider
    {
        public long Ms = ms;
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Ms);
    }

    /// <summary>
    /// Runs the query again at each use, so it reflects the events recorded up to that moment;
    /// after a ColdStart it holds only the states of the new run.
    /// </summary>
    IEnumerable<string?> CloudStates => Events.Payloads(SdkEvents.CloudSyncStateChanged).Select(p => Str(p, "state"));

    [Fact]
    public void The_cloud_copy_round_trips_through_the_snapshot_provider()
    {
        Start(Config(), new MemoryProvider(5));
        Assert.Equal(["SYNCING", "SYNCED"], CloudStates);
        Assert.Equal(MemoryProvider.Snapshot(5), KelvraSdkHostkit.GetCachedRemoteSnapshot());

        Provider.State = MemoryProvider.Snapshot(7);
        KelvraSdkHostkit.SaveCloudNow("purchase");
        Settle();
        Assert.Equal(MemoryProvider.Snapshot(7), KelvraSdkHostkit.GetCachedRemoteSnapshot());
        Assert.Equal("purchase", Str(Events.Payloads(SdkEvents.CloudSyncStateChanged).First(p => Str(p, "state") == "UPLOADING"), "reason"));

        // A change waiting for its delayed upload goes up when the game stops.
        Provider.State = MemoryProvider.Snapshot(9);
        KelvraSdkHostkit.MarkCloudDirty("settings");
        // No Settle follows: the upload has to be finished by the time OnHostStop returns, since a
        // stopping game steps no more frames.
        KelvraSdkHostkit.OnHostStop();
        Assert.Equal(MemoryProvider.Snapshot(9), KelvraSdkHostkit.GetCachedRemoteSnapshot());

        // The player starts over on a fresh record: the cloud copy with progress comes back.
        var fresh = new MemoryProvider(0);
        ColdStart(Config(), fresh);
        Assert.Equal(["SYNCING", "APPLIED"], CloudStates);
        Assert.Equal(MemoryProvider.Snapshot(9), fresh.State);
        // The exact list pins the order: the downloaded copy is migrated before either
        // HasPersistableData check, and applied only after them. The build after apply counts
        // because ApplySnapshot may leave something other than the copy it was given, as it does
        // when Merge is set.
        Assert.Equal(["build", "migrate", "has", "has", "build", "apply", "build"], fresh.Calls.Select(c => c.Call));
        Assert.All(fresh.Calls, c => Assert.Equal(MainThreadId, c.Thread));
        Assert.True(Events.Names.ToList().IndexOf(SdkEvents.CloudSyncStateChanged) < Events.Names.ToList().IndexOf(SdkEvents.BootstrapReady));
    }

    [Fact]
    public void A_reported_change_goes_up_after_the_delay()
    {
        // Config swaps whole top-level members, so this cloud object replaces the one in Base and
        // its ten-minute delay.
        Start(Config("""{ "cloud": { "uploadDelayMs": 1 } }"""), new MemoryProvider(5));
        Provider.State = MemoryProvider.Snapshot(8);
        KelvraSdkHostkit.MarkCloudDirty("blast_run");
        StepUntil(() => KelvraSdkHostkit.GetCachedRemoteSnapshot() == MemoryProvider.Snapshot(8), "the delayed upload");
        Settle();
        Assert.Equal("blast_run", Str(Events.Payloads(SdkEvents.CloudSyncStateChanged).Single(p => Str(p, "state") == "UPLOADING"), "reason"));
    }

    [Fact]
    public void A_fresh_record_is_not_uploaded_over_nothing()
    {
        // Progress 0 makes HasPersistableData return false, and a record without progress is not
        // sent, so the cache stays at the empty object.
        Start(Config(), new MemoryProvider(0));
        Assert.Equal("{}", KelvraSdkHostkit.GetCachedRemoteSnapshot());
    }

    /// <summary>
    /// Upload at 1000, local change reported at 2000, restart at 3000, with 7 in the cloud. Under
    /// "newer" the local copy wins even with progress 0, as 2000 is later than 1000. Under
    /// "progress" the numbers are not ranked: local 3 is kept against 7, while local 0 loses
    /// because HasPersistableData is false for it.
    /// </summary>
    [Theory]
    [InlineData("cloud", 3, true)]
    [InlineData("local", 3, false)]
    [InlineData("newer", 3, false)]
    [InlineData("progress", 3, false)]
    [InlineData("progress", 0, true)]
    [InlineData("newer", 0, false)]
    public void Which_copy_wins_follows_the_configured_rule(string winner, int localProgress, bool cloudWins)
    {
        var time = new ManualTime(1000);
        Clock.Provider = time;
        // uploadDelayMs has to be repeated, since Config drops the Base cloud object whole; the
        // long delay keeps the change reported below from going up before the restart.
        string config = Config("{ \"cloud\": { \"winner\": \"" + winner + "\", \"uploadDelayMs\": 600000 } }");
        Start(config, new MemoryProvider(7));
        Assert.Equal(MemoryProvider.Snapshot(7), KelvraSdkHostkit.GetCachedRemoteSnapshot());

        // Played on after the upload; the change was reported but not uploaded before the game closed.
        time.Ms = 2000;
        Provider.State = MemoryProvider.Snapshot(localProgress);
        KelvraSdkHostkit.MarkCloudDirty("blast_run");
        time.Ms = 3000;
        // Without a provider argument the same Provider object is used again, so the local record
        // survives the restart as a save file would.
        ColdStart(config);

        string expected = MemoryProvider.Snapshot(cloudWins ? 7 : localProgress);
        Assert.Equal(expected, Provider.State);
        Assert.Equal(expected, KelvraSdkHostkit.GetCachedRemoteSnapshot());
        Assert.Equal(cloudWins ? "APPLIED" : "SYNCED", CloudStates.Last());
    }

    /// <summary>
    /// There is no MarkCloudDirty here, so no report time speaks for the local record. What gives
    /// the change away is that the snapshot built at the restart, 8, differs from the 7 this device
    /// last synced, and that is enough for it to win under both rules.
    /// </summary>
    [Theory]
    [InlineData("newer")]
    [InlineData("progress")]
    public void A_change_saved_just_before_the_process_was_killed_beats_the_copy_it_was_made_after(string winner)
    {
        var time = new ManualTime(1000);
        Clock.Provider = time;
        string config = Config("{ \"cloud\": { \"winner\": \"" + winner + "\", \"uploadDelayMs\": 600000 } }");
        Start(config, new MemoryProvider(7));

        // Played on and saved after the upload; the process was killed before the change was reported (or before
        // the time of the report reached the disk), so the device knows of no change.
        time.Ms = 2000;
        Provider.State = MemoryProvider.Snapshot(8);
        time.Ms = 3000;
        ColdStart(config);

        Assert.Equal(MemoryProvider.Snapshot(8), Provider.State);
        Assert.Equal(MemoryProvider.Snapshot(8), KelvraSdkHostkit.GetCachedRemoteSnapshot());
        Assert.Equal("SYNCED", CloudStates.Last());
    }

    /// <summary>
    /// By time alone the record with progress 1 would win under "newer", as it was changed at 2000,
    /// after the upload at 1000. The SignOut in between cuts the tie between record and account, so
    /// the account's 7 is applied over it.
    /// </summary>
    [Fact]
    public void A_record_reset_at_a_log_out_does_not_beat_the_accounts_copy_at_the_next_sign_in()
    {
        var time = new ManualTime(1000);
        Clock.Provider = time;
        string config = Config("""{ "cloud": { "winner": "newer", "uploadDelayMs": 600000 } }""");
        Start(config, new MemoryProvider(7));
        Assert.True(KelvraSdkHostkit.SignOut());

        // The game starts over on a record of its own while nobody is signed in, then the same account signs in.
        time.Ms = 2000;
        Provider.State = MemoryProvider.Snapshot(1);
        time.Ms = 3000;
        ColdStart(config);

        Assert.Equal(MemoryProvider.Snapshot(7), Provider.State);
        Assert.Equal("APPLIED", CloudStates.Last());
    }

    /// <summary>A copy holding grants by name, with progress.</summary>
    static string Grants(params string[] keys) => "{\"progress\":1,\"grants\":\"" + string.Join(" ", keys.Order(StringComparer.Ordinal)) + "\"}";

    /// <summary>
    /// Reads the key list back out of a Grants copy: "a1 b1" gives a1 and b1, and an empty list
    /// gives no keys. Keys must hold no spaces, and a copy without "grants", such as
    /// MemoryProvider.Snapshot makes, throws.
    /// </summary>
    static IEnumerable<string> GrantsIn(string copy) =>
        JsonDocument.Parse(copy).RootElement.GetProperty("grants").GetString()!.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A device whose game keeps a downloaded copy and takes its own grants into it, as the game's merge does.</summary>
    static MemoryProvider Device(params string[] keys) => new(1)
    {
        State = Grants(keys),
        Merge = (incoming, local) => Grants(GrantsIn(incoming).Union(GrantsIn(local)).ToArray()),
    };

    /// <summary>Another device of the account uploads its copy to the shared server.</summary>
    static void UploadedElsewhere(string copy) =>
        SandboxStore.UpdateServer(s => s.cloud["ann"] = new StoredSnapshot { data = copy, atMs = Clock.UtcNowMs + 1 });

    [Fact]
    public void An_upload_over_a_copy_another_device_uploaded_since_takes_that_copy_in_and_uploads_both()
    {
        Start(Config(), Device("a1"));
        Assert.Equal(Grants("a1"), SandboxServerCopy());

        UploadedElsewhere(Grants("a1", "b1"));
        Provider.State = Grants("a1", "a2");
        KelvraSdkHostkit.SaveCloudNow("purchase");
        Settle();

        Assert.Equal(Grants("a1", "a2", "b1"), SandboxServerCopy());
        Assert.Equal(Grants("a1", "a2", "b1"), Provider.State);
        Assert.Equal("APPLIED", CloudStates.Last());

        // Agreed now: the next change goes up as usual, without another comparison.
        Provider.State = Grants("a1", "a2", "a3", "b1");
        // Cleared so that only the next upload's calls remain; a lone build means that nothing was
        // migrated, checked or applied.
        Provider.Calls.Clear();
        KelvraSdkHostkit.SaveCloudNow("purchase");
        Settle();
        Assert.Equal(Grants("a1", "a2", "a3", "b1"), SandboxServerCopy());
        Assert.Equal(["build"], Provider.Calls.Select(c => c.Call));
    }

    /// <summary>
    /// This device synced at 1000, the other uploaded at 2001 (UploadedElsewhere adds 1 to the
    /// clock), and the local change was reported at 3000. The local copy is the later one, so
    /// "newer" or "local" taken alone would overwrite b1; since the server copy is not the one this
    /// device last synced, it is applied and Merge adds a2.
    /// </summary>
    [Theory]
    [InlineData("progress")]
    [InlineData("newer")]
    [InlineData("local")]
    public void At_sign_in_a_copy_another_device_uploaded_since_is_kept_whatever_the_rule_and_takes_this_one_in(string winner)
    {
        var time = new ManualTime(1000);
        Clock.Provider = time;
        string config = Config("{ \"cloud\": { \"winner\": \"" + winner + "\", \"uploadDelayMs\": 600000 } }");
        Start(config, Device("a1"));

        time.Ms = 2000;
        UploadedElsewhere(Grants("a1", "b1"));
        // This device bought again later; the game closed before the change went up.
        time.Ms = 3000;
        Provider.State = Grants("a1", "a2");
        KelvraSdkHostkit.MarkCloudDirty("purchase");
        time.Ms = 4000;
        ColdStart(config);

        Assert.Equal(Grants("a1", "a2", "b1"), Provider.State);
        Assert.Equal(Grants("a1", "a2", "b1"), SandboxServerCopy());
        Assert.Equal("APPLIED", CloudStates.Last());
    }

    [Fact]
    public void An_upload_of_another_device_landing_while_the_copies_are_compared_is_compared_again_not_overwritten()
    {
        Start(Config(), Device("a1"));
        Provider.State = Grants("a1", "a2");
        bool landed = false;
        Provider.DuringMigrate = () =>
        {
            // MigrateSnapshot runs the hook every time, and UploadedElsewhere replaces the server
            // copy. Without this guard the second comparison would meet yet another upload instead
            // of getting through.
            if (landed) return;
            landed = true;
            UploadedElsewhere(Grants("a1", "b1"));
        };
        ColdStart(Config());

        Assert.True(landed);
        Assert.Equal(Grants("a1", "a2", "b1"), SandboxServerCopy());
        Assert.Equal(Grants("a1", "a2", "b1"), Provider.State);
    }

    [Fact]
    public void Cloud_faults_and_a_failing_provider_are_reported_and_the_start_goes_on()
    {
        Start(Config("""{ "faults": { "cloudUploadFails": true } }"""), new MemoryProvider(5));
        Assert.Equal(["SYNCING", "UPLOAD_FAILED"], CloudStates);
        Assert.Equal("{}", KelvraSdkHostkit.GetCachedRemoteSnapshot());
        Assert.True(Events.Has(SdkEvents.BootstrapReady));

        ColdStart(Config("""{ "faults": { "cloudDownloadFails": true } }"""));
        Assert.Equal("ERROR", CloudStates.Last());
        Assert.Contains("cloud download failed", Str(Events.Last(SdkEvents.CloudSyncStateChanged), "message"));

        // Note throws Fail after recording the call, so every provider method fails from the first
        // sync step on.
        var broken = new MemoryProvider(5) { Fail = new FormatException("record unreadable") };
        ColdStart(Config(), broken);
        SdkJsonNode error = Events.Last(SdkEvents.CloudSyncStateChanged);
        Assert.Equal("ERROR", Str(error, "state"));
        Assert.Contains("Hostkit main-thread dispatch failed.", Str(error, "message"));
        Assert.True(Events.Has(SdkEvents.SdkLog));
        Assert.True(Events.Has(SdkEvents.BootstrapReady));
    }

    /// <summary>
    /// A positive count is used up by the snapshot calls that time out: 1 spoils the sign-in sync
    /// and leaves the next upload working.
    /// </summary>
    const string OneTimeout = """{ "faults": { "snapshotTimeouts": 1 } }""";

    [Fact]
    public void After_a_sign_in_sync_that_timed_out_the_first_upload_compares_the_copies_instead_of_overwriting()
    {
        Start(Config(), new MemoryProvider(7));
        Assert.Equal(MemoryProvider.Snapshot(7), KelvraSdkHostkit.GetCachedRemoteSnapshot());

        // A second device, fresh: its sign-in sync gets no snapshot in time, the start goes on.
        var fresh = new MemoryProvider(0);
        ColdStart(Config(OneTimeout), fresh);
        SdkJsonNode error = Events.Last(SdkEvents.CloudSyncStateChanged);
        Assert.Equal("ERROR", Str(error, "state"));
        Assert.Contains("snapshot build timed out", Str(error, "message"));
        Assert.True(Events.Has(SdkEvents.BootstrapReady));

        // Its first change does not replace the account's progress: the copies are compared, and the cloud's wins.
        KelvraSdkHostkit.SaveCloudNow("settings");
        Settle();
        Assert.Equal(MemoryProvider.Snapshot(7), KelvraSdkHostkit.GetCachedRemoteSnapshot());
        Assert.Equal(MemoryProvider.Snapshot(7), fresh.State);
        Assert.Equal("APPLIED", CloudStates.Last());

        // From then on changes go up as usual.
        fresh.State = MemoryProvider.Snapshot(8);
        KelvraSdkHostkit.SaveCloudNow("purchase");
        Settle();
        Assert.Equal(MemoryProvider.Snapshot(8), KelvraSdkHostkit.GetCachedRemoteSnapshot());
    }

    [Fact]
    public void An_upload_that_failed_goes_up_with_the_sign_out_and_one_that_cannot_refuses_it()
    {
        // The two timeouts are spent on the sign-in sync and on the save below, so by the sign-out
        // the snapshot calls work again.
        Start(Config("""{ "faults": { "snapshotTimeouts": 2 } }"""), new MemoryProvider(5));
        Assert.Equal("ERROR", CloudStates.Last());
        Provider.State = MemoryProvider.Snapshot(6);
        KelvraSdkHostkit.SaveCloudNow("purchase");
        Settle();
        Assert.Equal("ERROR", CloudStates.Last());
        Assert.Equal("{}", KelvraSdkHostkit.GetCachedRemoteSnapshot());

        // The snapshot calls answer again: the change kept from the failed upload goes up before the account leaves.
        Assert.True(KelvraSdkHostkit.SignOut());
        Assert.Equal(MemoryProvider.Snapshot(6), SandboxServerCopy());

        ColdStart(Config("""{ "faults": { "snapshotTimeouts": -1 } }"""), new MemoryProvider(9));
        // Gives the sign-out a change it must upload; with the snapshot calls still timing out it
        // cannot, and the account stays signed in so that the change is not lost.
        KelvraSdkHostkit.MarkCloudDirty("settings");
        Assert.False(KelvraSdkHostkit.SignOut());
        Assert.True(KelvraSdkHostkit.IsSignedIn());
        Assert.True(Logs.Has(LogLevel.Warning, "[Sandbox] sign-out refused: a change could not be uploaded"));
        Assert.Equal(MemoryProvider.Snapshot(6), SandboxServerCopy());
    }

    /// <summary>
    /// Reads the sandbox server's record for "ann", not what the client has cached, so it also
    /// shows uploads by other devices and what was left after a sign-out.
    /// </summary>
    static string SandboxServerCopy() => KelvraSDK.Sandbox.SandboxStore.Server(s => s.cloud["ann"].data);

    [Fact]
    public void A_data_folder_that_refuses_the_device_state_keeps_it_in_memory_and_uploads_still_land()
    {
        // A file where the device state's folder goes: every write of the device state fails, as on a read-only disk.
        string folder = Path.Combine(DataDir, KelvraSDK.Sandbox.SandboxStore.FolderName);
        File.WriteAllText(folder, "in the way");
        // The server keeps its data in ServerDir, a folder of its own that the blocking file does
        // not touch, which is why uploads can still succeed.
        Start(Config(), new MemoryProvider(5));
        Provider.State = MemoryProvider.Snapshot(6);
        KelvraSdkHostkit.SaveCloudNow("purchase");
        Settle();
        Provider.State = MemoryProvider.Snapshot(7);
        KelvraSdkHostkit.SaveCloudNow("purchase");
        Settle();
        Assert.Equal(["SYNCING", "SYNCED", "UPLOADING", "SYNCED", "UPLOADING", "SYNCED"], CloudStates);
        Assert.Equal(MemoryProvider.Snapshot(7), KelvraSdkHostkit.GetCachedRemoteSnapshot());
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("[Sandbox] device state kept in memory", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);

        // What the device knows meanwhile is written with the first change the folder takes.
        File.Delete(folder);
        KelvraSdkHostkit.MarkCloudDirty("settings");
        KelvraSdkHostkit.OnHostStop();
        using var state = System.Text.Json.JsonDocument.Parse(File.ReadAllText(KelvraSDK.Sandbox.SandboxStore.PathIn(DataDir)));
        Assert.Equal(MemoryProvider.Snapshot(7), state.RootElement.GetProperty("synced").GetProperty("ann").GetProperty("data").GetString());
        Assert.True(state.RootElement.GetProperty("localChangedAtMs").GetProperty("ann").GetInt64() > 0);
    }

    [Fact]
    public void Signing_out_uploads_a_pending_change_first_and_can_be_refused()
    {
        Start(Config(), new MemoryProvider(5));
        Provider.State = MemoryProvider.Snapshot(6);
        KelvraSdkHostkit.MarkCloudDirty("settings");
        Assert.True(KelvraSdkHostkit.SignOut());
        Assert.False(KelvraSdkHostkit.IsSignedIn());
        Settle();
        Assert.Equal("SIGNED_OUT", Str(Events.Last(SdkEvents.LoginStateChanged), "state"));

        // The fresh provider has no progress, so getting 6 back proves that the pending change was
        // uploaded before the account left.
        ColdStart(Config("""{ "faults": { "signOutFails": true } }"""), new MemoryProvider(0));
        Assert.Equal(MemoryProvider.Snapshot(6), Provider.State);
        Assert.False(KelvraSdkHostkit.SignOut());
        Assert.True(KelvraSdkHostkit.IsSignedIn());
    }
}
