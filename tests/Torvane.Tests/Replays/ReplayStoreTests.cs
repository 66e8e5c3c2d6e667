/*
 * Checks which replays ReplayStore leaves on disk as more are added. Each test hands made-up runs
 * to Keep and reads the folder back through List, whose order is checked too: the recent runs
 * newest first, then the older bests. Id makes run ids that grow with a number, so a higher number
 * means a newer run. The runs are not played; their move count only sets how large the file gets.
 */
using System.Globalization;
using Torvane.Replays;
using Torvane.Tests.UI;

namespace Torvane.Tests.Replays;

/// <summary>The kept set: the last 50 runs, the best of each mode and of each level, within a bounded total size.</summary>
public sealed class ReplayStoreTests : KitTest
{
    /// <summary>
    /// Each part has a fixed width, so ids sort as text in the order of n. For example, n = 1 gives
    /// 20250601-120001-000-000001.
    /// </summary>
    static string Id(int n) =>
        new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc).AddSeconds(n).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
        + "-" + n.ToString("x6", CultureInfo.InvariantCulture);

    static Replay Run(ReplayMode mode, long score, int level = 0, bool won = false, int moves = 3) => new()
    {
        Mode = mode,
        Seed = 5,
        Level = level,
        Moves = Enumerable.Repeat(mode.IsBlast() ? Move.Shoot(0) : Move.Tap(0, 0), moves).ToArray(),
        Score = score,
        Over = !won,
        Won = won,
    };

    static List<ReplayStore.Entry> Kept => ReplayStore.List();

    [Fact]
    public void The_last_50_runs_are_kept_with_the_best_of_each_mode_and_level_however_old()
    {
        int n = 0;
        // Old bests: an endless run, a tap run and two levels won (level 2 twice, the second with fewer stars).
        ReplayStore.Keep(Run(ReplayMode.Endless, 9000), Id(n++), 0);
        ReplayStore.Keep(Run(ReplayMode.Tap5, 800), Id(n++), 0);
        ReplayStore.Keep(Run(ReplayMode.Level, 300, level: 2, won: true), Id(n++), 3);
        // This run scores more than the one before it but has two stars against three, so the
        // earlier run must stay the best of level 2: stars count before score.
        ReplayStore.Keep(Run(ReplayMode.Level, 900, level: 2, won: true), Id(n++), 2);
        // A lost level earns no place as a best, so this run must disappear once it is no longer
        // recent.
        ReplayStore.Keep(Run(ReplayMode.Level, 100, level: 3, won: false), Id(n++), 0);
        for (int i = 0; i < 60; i++) ReplayStore.Keep(Run(ReplayMode.Endless, 10 + i), Id(n++), 0);

        List<ReplayStore.Entry> kept = Kept;
        // After 65 runs, ids 15 to 64 are the recent 50. Ids 0, 1 and 2 stay as bests, while 3 and
        // 4 are dropped.
        Assert.Equal(50 + 3, kept.Count);
        Assert.Equal(Enumerable.Range(n - 50, 50).Reverse().Select(Id), kept.Take(50).Select(e => e.RunId));
        Assert.Equal([Id(2), Id(1), Id(0)], kept.Skip(50).Select(e => e.RunId));
        Assert.All(kept.Skip(50), e => Assert.True(e.Best));
        Assert.Equal([(ReplayMode.Level, 2, 3)], kept.Where(e => e.Mode == ReplayMode.Level).Select(e => (e.Mode, e.Level, e.Stars)));
        // Among the recent ones only the best of a mode would be marked: none beats the old 9000.
        Assert.DoesNotContain(kept.Take(50), e => e.Best);
    }

    [Fact]
    public void Over_the_size_bound_the_oldest_go_first_then_old_bests_but_never_the_newest()
    {
        long one = Run(ReplayMode.Endless, 1, moves: 200).ToUtf8().Length;
        // Room for six runs of 200 moves. The spare half covers small differences in length, such
        // as the longer score of run 0. Of the nine runs, the five newest and the old best fit.
        ReplayStore.MaxTotalBytes = 6 * one + one / 2;
        ReplayStore.Keep(Run(ReplayMode.Endless, 5000, moves: 200), Id(0), 0);
        for (int i = 1; i <= 8; i++) ReplayStore.Keep(Run(ReplayMode.Endless, i, moves: 200), Id(i), 0);
        Assert.Equal([Id(8), Id(7), Id(6), Id(5), Id(4), Id(0)], Kept.Select(e => e.RunId));
        Assert.True(Kept.Sum(e => e.Bytes) <= ReplayStore.MaxTotalBytes);

        // A run bigger than the whole bound is still kept, alone.
        ReplayStore.MaxTotalBytes = one;
        ReplayStore.Keep(Run(ReplayMode.Tap6, 3, moves: 900), Id(9), 0);
        Assert.Equal([Id(9)], Kept.Select(e => e.RunId));
    }

    [Fact]
    public void A_run_that_ends_again_after_a_revive_replaces_its_first_file()
    {
        // The same run id is used twice, so the second call must overwrite the first file instead
        // of adding one.
        ReplayStore.Keep(Run(ReplayMode.Endless, 100), Id(1), 0);
        ReplayStore.Keep(Run(ReplayMode.Endless, 250, moves: 9), Id(1), 0);
        ReplayStore.Entry only = Assert.Single(Kept);
        Assert.Equal((Id(1), 250L), (only.RunId, only.Score));
    }

    [Fact]
    public void Files_the_game_did_not_name_are_left_alone_and_a_run_over_1_MB_is_not_kept()
    {
        Directory.CreateDirectory(ReplayStore.Folder);
        string mine = Path.Combine(ReplayStore.Folder, "from a friend" + Replay.Extension);
        File.WriteAllText(mine, "{}");
        // 55 runs force the store to delete five of its own while the foreign file lies in the
        // same folder.
        for (int i = 0; i < 55; i++) ReplayStore.Keep(Run(ReplayMode.Endless, i), Id(i), 0);
        Assert.True(File.Exists(mine));
        Assert.Equal(50, Kept.Count);

        // A shot takes ten bytes in the file with its quotes and comma, so MaxBytes / 8 moves come
        // to about 1.25 times the limit.
        Assert.Null(ReplayStore.Keep(Run(ReplayMode.Endless, 1, moves: ReplayFile.MaxBytes / 8), Id(99), 0));
        Assert.DoesNotContain(Kept, e => e.RunId == Id(99));
    }
}
