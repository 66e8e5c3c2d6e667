/*
 * Checks how SnapshotProxy carries calls from a native thread to the game's snapshot provider on
 * the main thread. The constructor makes the test's thread the main thread, and OnWorker plays the
 * native caller; stepping frames meanwhile lets a call finish, and not stepping makes it time out.
 * Calls made straight from the test run the provider without a frame. MemoryProvider records each
 * call and its thread, which shows the order and proves that a timed-out call never ran. The
 * Methods table puts the five proxy methods through the same timeout and failure checks.
 */
using KelvraSDK;

namespace KelvraSdk.Tests;

public sealed class SnapshotProxyTests : SdkTest
{
    /// <summary>
    /// Starts at 4, which the guarded applies in this class rely on: expecting 4 matches the local
    /// state, expecting 3 does not.
    /// </summary>
    readonly MemoryProvider _provider = new(4);
    readonly SnapshotProxy _proxy;

    public SnapshotProxyTests()
    {
        BecomeMainThread();
        _proxy = new SnapshotProxy(_provider);
    }

    /// <summary>Each method as the native side calls it, the provider call it makes, and its timeout message.</summary>
    public static TheoryData<string, Func<SnapshotProxy, object?>, string> Methods => new()
    {
        { "build", p => p.buildSnapshot(), "Hostkit main-thread snapshot build timed out." },
        { "migrate", p => p.migrateSnapshot("{}"), "Hostkit main-thread snapshot migration timed out." },
        { "build", p => p.tryApplySnapshot(MemoryProvider.Snapshot(4), "{\"progress\":9}"), "Hostkit guarded snapshot apply timed out." },
        { "apply", p => { p.applySnapshot("{\"progress\":9}"); return null; }, "Hostkit main-thread snapshot apply timed out." },
        { "has", p => p.hasPersistableData("{\"progress\":1}"), "Hostkit main-thread snapshot data check timed out." },
    };

    [Fact]
    public void The_five_methods_run_the_provider_on_the_main_thread_for_a_native_caller()
    {
        var results = new List<object?>();
        // OnWorker returns the worker's exception, so null means that all six calls succeeded.
        Assert.Null(OnWorker(() =>
        {
            results.Add(_proxy.buildSnapshot());
            results.Add(_proxy.migrateSnapshot("{}"));
            results.Add(_proxy.hasPersistableData(MemoryProvider.Snapshot(0)));
            results.Add(_proxy.hasPersistableData(MemoryProvider.Snapshot(2)));
            results.Add(_proxy.tryApplySnapshot(MemoryProvider.Snapshot(4), MemoryProvider.Snapshot(8)));
            _proxy.applySnapshot(MemoryProvider.Snapshot(5));
        }));
        // In call order: the state 4, the migration of an empty object to 0, no data at 0, data at
        // 2, and a guarded apply that matched.
        Assert.Equal(["{\"progress\":4}", "{\"progress\":0}", false, true, true], results);
        // The guarded apply set 8 first; the plain apply then overwrote it without comparing
        // anything.
        Assert.Equal(MemoryProvider.Snapshot(5), _provider.State);
        Assert.All(_provider.Calls, c => Assert.Equal(MainThreadId, c.Thread));
        // Six proxy calls make seven provider calls, because the guarded apply builds the current
        // state for its comparison before it applies.
        Assert.Equal(["build", "migrate", "has", "has", "build", "apply", "apply"], _provider.Calls.Select(c => c.Call));
    }

    [Fact]
    public void A_guarded_apply_does_nothing_when_the_local_state_has_changed()
    {
        // The caller expects 3 but the provider builds 4, so the new text is dropped and false
        // comes back. Only the build ran.
        Assert.False(_proxy.tryApplySnapshot(MemoryProvider.Snapshot(3), MemoryProvider.Snapshot(8)));
        Assert.Equal(MemoryProvider.Snapshot(4), _provider.State);
        Assert.Equal(["build"], _provider.Calls.Select(c => c.Call));
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void A_call_that_times_out_fails_with_its_message_and_never_touches_the_game_later(
        string firstProviderCall, Func<SnapshotProxy, object?> call, string message)
    {
        // Must stay far below the 30 second limit within which OnWorker joins the thread, or the
        // worker would not end in time.
        SnapshotProxy.TimeoutMs = 50;
        // No frame runs while the native thread waits.
        var e = Assert.IsType<InvalidOperationException>(OnWorker(() => call(_proxy), stepMeanwhile: false));
        Assert.Equal(message, e.Message);
        // These frames would run any work still queued, so an empty call list proves that the
        // timed-out call was withdrawn.
        Host.Step(3);
        Assert.Empty(_provider.Calls);
        Assert.Equal(MemoryProvider.Snapshot(4), _provider.State);

        // The same call once the main thread runs again reaches the provider once: the timed-out one never ran.
        SnapshotProxy.TimeoutMs = HostkitMainThreadDispatcher.MainThreadDispatchTimeoutMs;
        Assert.Null(OnWorker(() => call(_proxy)));
        // For the guarded apply the first call is build and an apply follows, so only the calls
        // with the expected name are counted.
        Assert.Equal(firstProviderCall, _provider.Calls[0].Call);
        Assert.Single(_provider.Calls, c => c.Call == firstProviderCall);
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void A_failing_provider_reaches_a_native_caller_wrapped_and_the_main_thread_caller_unwrapped(
        string firstProviderCall, Func<SnapshotProxy, object?> call, string message)
    {
        var boom = new FormatException("bad snapshot");
        // MemoryProvider notes a call before it throws, so failed calls are in the list too.
        _provider.Fail = boom;
        // Across threads the provider's exception arrives as the inner one of a dispatch failure.
        var wrapped = Assert.IsType<InvalidOperationException>(OnWorker(() => call(_proxy)));
        Assert.Equal("Hostkit main-thread dispatch failed.", wrapped.Message);
        Assert.Same(boom, wrapped.InnerException);

        // On the main thread the call is direct, so the very same exception object comes out.
        Assert.Same(boom, Assert.Throws<FormatException>(() => call(_proxy)));
        // One entry for each caller. With the guarded apply, the failing build stops it before the
        // apply is reached.
        Assert.Equal([firstProviderCall, firstProviderCall], _provider.Calls.Select(c => c.Call));
        Assert.NotEmpty(message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \n\t")]
    public void Empty_snapshots_are_refused(string? empty)
    {
        // Null, no text and pure whitespace are all refused, with the same message.
        _provider.BuildOverride = () => empty!;
        Assert.Equal("Snapshot provider returned an empty snapshot.",
            Assert.Throws<InvalidOperationException>(() => _proxy.buildSnapshot()).Message);

        var blank = new BlankMigration(empty);
        // The input is a filled object, so the refusal can only be about what the migration
        // returned.
        Assert.Equal("Snapshot migration returned an empty snapshot.",
            Assert.Throws<InvalidOperationException>(() => new SnapshotProxy(blank).migrateSnapshot("{\"a\":1}")).Message);
    }

    /// <summary>
    /// Returns the given text for any input. MemoryProvider cannot stand in, since it hands back a
    /// non-empty input unchanged.
    /// </summary>
    sealed class BlankMigration(string? result) : KelvraSdkSnapshotProvider
    {
        public override string BuildSnapshot() => "{}";
        public override void ApplySnapshot(string dataJson) { }
        public override string MigrateSnapshot(string dataJson) => result!;
    }

    [Fact]
    public void The_provider_base_migrates_nothing_and_holds_no_data()
    {
        KelvraSdkSnapshotProvider basic = new Basic();
        Assert.Equal("{\"x\":1}", basic.MigrateSnapshot("{\"x\":1}"));
        // False even for a filled object: a provider that does not override this check reports
        // that it has nothing to keep.
        Assert.False(basic.HasPersistableData("{\"x\":1}"));
    }

    /// <summary>
    /// Overrides only build and apply, so the other two calls reach the base class versions.
    /// </summary>
    sealed class Basic : KelvraSdkSnapshotProvider
    {
        public override string BuildSnapshot() => "{}";
        public override void ApplySnapshot(string dataJson) { }
    }
}
