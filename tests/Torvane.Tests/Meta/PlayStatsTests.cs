/*
 * Checks that game events move the statistics in the loaded save record and that the counters stop
 * at their limits. The constructor loads a record, the static PlayStats methods write into that
 * same object, and the tests read its fields directly.
 */
using Torvane.Meta;

namespace Torvane.Tests.Meta;

/// <summary>The statistics counters: one step per event, never past their type's largest value; the bounded lists.</summary>
public sealed class PlayStatsTests : MetaTest
{
    readonly SaveData _d;

    public PlayStatsTests()
    {
        // The base class does not reset PlayStats, so a part of a second left by another test is
        // cleared here.
        _d = LoadFresh();
        PlayStats.ResetForTests();
    }

    [Fact]
    public void A_merge_counts_once_and_the_longest_chain_only_grows()
    {
        foreach (int chain in new[] { 1, 2, 3, 1 }) PlayStats.Merge(chain);
        Assert.Equal((4L, 3), (_d.merges, _d.longestChain));

        _d.merges = long.MaxValue;
        PlayStats.Merge(2);
        Assert.Equal((long.MaxValue, 3), (_d.merges, _d.longestChain));
    }

    [Fact]
    public void The_highest_block_only_grows()
    {
        PlayStats.Block(9);
        PlayStats.Block(4);
        Assert.Equal(9, _d.highestBlock);
        PlayStats.Block(500);
        Assert.Equal(PlayStats.MaxBlockExp, _d.highestBlock);
    }

    [Fact]
    public void Play_time_gathers_frames_into_whole_seconds_and_a_stall_counts_a_quarter_second()
    {
        // 150 frames of 1/60 s are 2.5 s: two whole seconds are recorded and the half is carried
        // on.
        for (int i = 0; i < 150; i++) PlayStats.Played(1 / 60.0);
        Assert.Equal(2, _d.playSeconds);
        // A frame that took a minute (the machine slept): a quarter of a second of play at most.
        PlayStats.Played(60);
        PlayStats.Played(double.NaN);
        PlayStats.Played(-3);
        Assert.Equal(2, _d.playSeconds);
        // The carried half, a quarter from the stall and a half from these frames make 1.25 s, so
        // the count reaches 3.
        for (int i = 0; i < 30; i++) PlayStats.Played(1 / 60.0);
        Assert.Equal(3, _d.playSeconds);

        _d.playSeconds = long.MaxValue - 1;
        for (int i = 0; i < 20; i++) PlayStats.Played(0.25);
        Assert.Equal(long.MaxValue, _d.playSeconds);
    }

    [Fact]
    public void A_finished_runs_list_keeps_the_latest_fifty()
    {
        // The scores run from 10 to 530; the oldest three (10, 20, 30) drop off the front.
        for (int i = 1; i <= 53; i++) PlayStats.Finished(_d.tap6Scores, i * 10);
        Assert.Equal(PlayStats.KeptScores, _d.tap6Scores.Count);
        Assert.Equal((40L, 530L), (_d.tap6Scores[0], _d.tap6Scores[^1]));
        Assert.Empty(_d.tap5Scores);
    }

    [Fact]
    public void Finished_blast_runs_count_under_their_highest_block_and_stop_at_the_largest_count()
    {
        PlayStats.BlastFinished(7);
        PlayStats.BlastFinished(7);
        PlayStats.BlastFinished(3);
        Assert.Equal([0, 0, 0, 1, 0, 0, 0, 2], _d.blockCounts);

        _d.blockCounts[3] = int.MaxValue;
        PlayStats.BlastFinished(3);
        // 99 is counted under MaxBlockExp, and the list grows just far enough to hold that index.
        PlayStats.BlastFinished(99);
        Assert.Equal((int.MaxValue, PlayStats.MaxBlockExp + 1, 1), (_d.blockCounts[3], _d.blockCounts.Count, _d.blockCounts[^1]));
    }
}
