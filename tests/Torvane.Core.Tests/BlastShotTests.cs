/*
 * Checks what one shot does to a blast board: merges, scores, coins, lights, ceiling, wild shots
 * and the ways a run ends. Boards come from text layouts through Blast, with a tweak that edits
 * the saved state before the board is built from it. Shoot then appends its events to a list, and
 * the tests compare that list and the board's final state with worked values. Block ids in the
 * expectations count from 1 down each column, columns left to right, and the shot takes the next
 * free id.
 */
using Torvane.Core;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Core.Tests;

public class BlastShotTests
{
    /// <summary>
    /// Asserts that the shot is accepted, so a refused shot fails here and not later as a puzzling
    /// event list. Tests that expect a refusal call Shoot themselves.
    /// </summary>
    static (BlastBoard board, List<BlastEvent> events) ShootInto(string layout, int col, Action<BlastState>? tweak = null)
    {
        var b = Blast(layout, tweak);
        var events = new List<BlastEvent>();
        Assert.True(b.Shoot(col, events));
        return (b, events);
    }

    /// <summary>
    /// The shot of 1 lands below 2 and 1 as id 3. It absorbs the 1 (id 2) and becomes a 2, scoring
    /// 1 * 4, then absorbs the 2 (id 1) and becomes a 3, scoring 2 * 8. A wild shot doubles both to
    /// 8 and 32.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 16, "Land Merge Merge", 3)]
    [InlineData(true, 8, 32, "Land Merge Merge CrazyEnd", 0)]
    public void A_chain_scores_chain_times_value_and_doubles_for_wild_shots(bool wild, long first, long second, string types, int meter)
    {
        // One wild shot left means that this shot also uses up the phase, hence the CrazyEnd in
        // the second row.
        var b = Blast("2 1||||", s => s.crazyShots = wild ? 1 : 0);
        var layouts = Layouts(b, ev => b.Shoot(0, ev), out var events);
        Assert.Equal(types, Types(events));
        var land = events[0];
        Assert.Equal((3, 0, 2, 1, wild), (land.id, land.col, land.row, land.exp, land.wild));
        Assert.Equal((3, 2, 1, first, "2"), (events[1].id, events[1].exp, events[1].chain, events[1].score, Ids(events[1].ids)));
        Assert.Equal((3, 3, 2, second, "1"), (events[2].id, events[2].exp, events[2].chain, events[2].score, Ids(events[2].ids)));
        Assert.Equal("3||||", Show(b));
        Assert.Equal((first + second, 2, meter, 3), (b.Score, b.Merges, b.CrazyMeter, b.MaxExp));
        Assert.Null(events[1].cracked);
        // The layout after the first merge still holds two blocks of 2: the second merge shows
        // only after its own event has been applied.
        Assert.Equal(new[] { new Placement(1, 0, 0, 2, 0, 0, false), new Placement(3, 0, 1, 2, 0, 0, false) }, layouts[1]);
    }

    /// <summary>
    /// In the first row the shot lands at row 1 of column 1, under id 3 and beside id 2. Both are
    /// absorbed, so 1 rises to 3 and scores 8, and the block moves up to row 0.
    /// </summary>
    [Theory]
    [InlineData("4 1|1|||", 1, "4|3|||", new[] { 2, 3 }, 8)] // three equal blocks rise two powers
    [InlineData("6 1|1|7 1||", 1, "6|4|7||", new[] { 2, 3, 5 }, 16)] // four rise three
    public void A_group_rises_one_power_per_absorbed_block(string layout, int col, string after, int[] ids, long score)
    {
        var (b, events) = ShootInto(layout, col);
        Assert.Equal("Land Merge", Types(events));
        Assert.Equal(ids, events[1].ids);
        Assert.Equal((1, score), (events[1].chain, events[1].score));
        Assert.Equal(after, Show(b));
    }

    /// <summary>
    /// A tweak is a delegate, which an attribute cannot hold, so the rows come from a member. The
    /// last two values are the lights and the ceiling drop after the shot. A single merge still
    /// adds a light, as the CrazyStart row shows; chains of 2 and 3 take two away. Without a fixed
    /// limit the eighth light drops the ceiling. Seven blocks fill a column at drop 0, so a drop
    /// leaves such a column too long and the run ends.
    /// </summary>
    public static TheoryData<string, string, int, Action<BlastState>, string, int, int> Turns => new()
    {
        { "no merge adds a light", "3||||", 1, s => { }, "Land", 1, 0 },
        { "chain of 2 takes two lights, never below 0", "2 1||||", 0, s => s.pressure = 1, "Land Merge Merge", 0, 0 },
        { "chain of 2 from 5 lights", "2 1||||", 0, s => s.pressure = 5, "Land Merge Merge", 3, 0 },
        { "chain of 3 lifts the ceiling", "3 2 1||||", 0, s => { s.drop = 2; s.pressure = 5; }, "Land Merge Merge Merge CeilingUp", 3, 1 },
        { "full lights drop the ceiling", "3||||", 1, s => s.pressure = 7, "Land CeilingDown", 0, 1 },
        { "fixed limit of a level", "3||||", 1, s => { s.pressure = 2; s.pressureFixed = 3; s.level = 9; s.targetExp = 9; }, "Land CeilingDown", 0, 1 },
        { "at drop 4 the lights just empty", "5||||", 1, s => { s.drop = 4; s.pressure = 7; }, "Land", 0, 4 },
        { "a drop onto a full column ends the run", "1 2 1 2 1 2 1||||", 1, s => { s.pressure = 7; s.current = 5; }, "Land CeilingDown GameOver", 0, 1 },
        { "no column takes the next block", "9 8 9 8 9 8 7|9 8 9 8 9 8 7|9 8 9 8 9 8 7|9 8 9 8 9 8 7|9 8 9 8 9 8", 4, s => s.current = 5, "Land GameOver", 1, 0 },
        { "a full meter starts a crazy phase", "1||||", 0, s => s.crazyMeter = 9, "Land Merge CrazyStart", 1, 0 },
        { "a wild shot leaves the lights alone", "7||||", 1, s => { s.crazyShots = 2; s.pressure = 4; }, "Land", 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Lights_ceiling_crazy_phase_and_game_over_follow_each_shot(string name, string layout, int col, Action<BlastState> tweak, string types, int pressure, int drop)
    {
        var (b, events) = ShootInto(layout, col, tweak);
        // Assert.True is used for its message, which names the failing row and the events that
        // really came.
        Assert.True(types == Types(events), name + ": " + Types(events));
        Assert.Equal((pressure, drop), (b.Pressure, b.Drop));
        Assert.Equal(types.EndsWith("GameOver"), b.Over);
        if (types.EndsWith("CrazyStart")) Assert.Equal((0, 5), (b.CrazyMeter, b.CrazyShotsLeft));
        var ceiling = events.FirstOrDefault(e => e.type is BlastEventType.CeilingDown or BlastEventType.CeilingUp);
        if (ceiling != null) Assert.Equal(drop, ceiling.drop);
    }

    [Fact]
    public void The_winning_shot_ends_with_LevelWon_and_skips_the_lights()
    {
        // One merge would add a light, and with 1 lit and a limit of 2 that would drop the
        // ceiling. Lights still at 1 and drop at 0 therefore prove that the win came first.
        var (b, events) = ShootInto("1||||", 0, s => { s.level = 3; s.targetExp = 2; s.pressureFixed = 2; s.pressure = 1; s.next = 2; });
        Assert.Equal("Land Merge LevelWon", Types(events));
        Assert.Equal(2, events[2].exp);
        Assert.Equal((true, true, 1, 0), (b.Won, b.Finished, b.Pressure, b.Drop));
        Assert.Equal(2, b.Current); // the queue still advanced
        Assert.False(b.Shoot(1, events));
        Assert.Equal(3, events.Count);
    }

    /// <summary>
    /// The first merge happens at rows 2 and 3, the second at rows 1 and 2, so both groups touch
    /// the stone at row 2 of column 1. The second hit counts although the merged block then rests
    /// at row 1, away from the stone: the cells held before the move up are what matter. Breaking
    /// the stone adds 20 to the score.
    /// </summary>
    [Fact]
    public void A_stone_hit_by_two_steps_cracks_then_breaks()
    {
        var (b, events) = ShootInto("4 2 1|5 6 s|||", 0);
        Assert.Equal("Land Merge Special Merge Special", Types(events));
        Assert.Equal(("", "6", "", 0L), (Ids(events[2].ids), Ids(events[2].cracked), Ids(events[2].thawed), events[2].score));
        Assert.Equal(("6", "", 20L), (Ids(events[4].ids), Ids(events[4].cracked), events[4].score));
        Assert.Equal("4 3|5 6|||", Show(b));
        Assert.Equal((1, 4 + 16 + 20L), (b.StonesBroken, b.Score));
    }

    /// <summary>
    /// The group covers both cells of column 0 and the top of column 1, so the stone at row 1 of
    /// column 1 is touched from the left and from above. It must still have one of its two hits
    /// left.
    /// </summary>
    [Fact]
    public void One_step_touching_a_stone_from_two_sides_hits_it_once()
    {
        var (b, events) = ShootInto("1|1 s|||", 0);
        Assert.Equal("Land Merge Special", Types(events));
        Assert.Equal(new[] { 1, 2 }, events[1].ids);
        Assert.Equal(new[] { 3 }, events[2].cracked);
        Assert.Equal("3|s|||", Show(b));
        Assert.Equal(1, b.Layout().Single(p => p.kind == (int)CellKind.Stone).hp);
    }

    /// <summary>
    /// The first merge makes a 2 at row 1, right beside the frozen 2. The thaw has to come before
    /// the search for the next group, or the chain would stop there.
    /// </summary>
    [Fact]
    public void Thawed_ice_merges_in_the_same_move()
    {
        var (b, events) = ShootInto("6 1|5 i2|||", 0);
        Assert.Equal("Land Merge Special Merge", Types(events));
        Assert.Equal(new[] { 4 }, events[2].thawed);
        Assert.Equal(new[] { 4 }, events[3].ids);
        Assert.Equal("6 3|5|||", Show(b));
    }

    /// <summary>
    /// Two 9s make the 10, which pays 8 coins as a record. The purge then takes the blocks of 1,
    /// ice included, but leaves the stone, although its state also stores exponent 1. The coin on
    /// id 5 pays 3, giving 11 in total, and the waiting 1 is raised to 2 before it reaches the
    /// launcher.
    /// </summary>
    [Fact]
    public void A_record_of_1024_purges_the_lowest_blocks_and_lifts_the_queue()
    {
        var (b, events) = ShootInto("9|1 3|s 1c|i1|", 0, s => { s.maxExp = 9; s.current = 9; s.next = 1; });
        Assert.Equal("Land Merge Purge", Types(events));
        Assert.Equal((10, true, 8), (events[1].exp, events[1].newMax, events[1].coins));
        Assert.Equal((2, "2,5,6", 3), (events[2].exp, Ids(events[2].ids), events[2].coins));
        Assert.Equal("10|3|s||", Show(b));
        Assert.Equal((2, 2, 11), (b.MinSpawn, b.Current, b.CoinsEarned));
    }

    /// <summary>
    /// A coin pays 3, so two make 6. With maxExp at 7, the merge to 2 in the first row is no record
    /// and adds nothing.
    /// </summary>
    [Theory]
    [InlineData("5 1c||||", 1, true, 6)] // the shot's coin and the absorbed one
    [InlineData("7||||", 7, false, 4)] // a new record of 256 pays 4
    public void Merges_pay_coins(string layout, int current, bool shotCoin, int coins)
    {
        var (b, events) = ShootInto(layout, 0, s => { s.currentCoin = shotCoin; s.maxExp = 7; s.current = current; });
        Assert.Equal(coins, events[1].coins);
        Assert.Equal(coins, b.CoinsEarned);
        Assert.DoesNotContain(b.Layout(), p => p.coin);
    }

    [Theory]
    [InlineData("3", 3, 0, true)]
    [InlineData("3", 4, 0, false)]
    [InlineData("s", 1, 0, false)]
    [InlineData("i3", 3, 0, false)]
    [InlineData("3", 5, 1, true)] // crazy: at most the wild cap (4 here)
    [InlineData("6", 5, 1, false)]
    public void A_full_column_takes_only_a_shot_that_merges_at_once(string lowest, int current, int crazy, bool expected)
    {
        // Six blocks plus the lowest one fill column 0. A shot fits only if it merges with that
        // lowest block, which a stone or ice cannot do; the stone row uses a 1 to show that the
        // exponent stored for a stone is not matched.
        var b = Blast("9 8 9 8 9 8 " + lowest + "||||", s => { s.current = current; s.crazyShots = crazy; });
        Assert.Equal(4, b.WildCap);
        Assert.Equal(expected, b.CanShoot(0));
        Assert.True(b.CanShoot(1));
        Assert.False(b.CanShoot(-1));
        Assert.False(b.CanShoot(5));
    }

    /// <summary>
    /// In the first row the shot would land at row 1 of column 1, with 3 above, 2 to the left and 1
    /// to the right, so the wild block becomes a 1. Ice is no candidate, and without any candidate
    /// the launcher's 2 is used.
    /// </summary>
    [Theory]
    [InlineData("5 2|3|4 1||", 1, 1)] // lowest of own, left and right under the cap
    [InlineData("5 6|3|4 7||", 1, 3)] // neighbours above the cap are ignored
    [InlineData("||||", 0, 2)] // nothing to merge with: the launcher block
    [InlineData("5 i1|9|||", 1, 2)]
    [InlineData("9 8 9 8 9 8 3||||", 0, 3)]
    [InlineData("9 8 9 8 9 8 7||||", 0, 2)]
    public void Wild_value_aims_for_a_merge(string layout, int col, int expected)
    {
        var b = Blast(layout, s => { s.current = 2; s.crazyShots = 1; });
        Assert.Equal(expected, b.WildValue(col));
    }

    [Fact]
    public void Refused_shots_change_nothing()
    {
        // Column 1 is empty, so only the over flag can be the reason for the refusal.
        var b = Blast("1 2 1 2 1 2 1||||", s => s.over = true);
        var before = b.ToState();
        var events = new List<BlastEvent>();
        Assert.False(b.Shoot(1, events));
        Assert.Empty(events);
        Assert.Equivalent(before, b.ToState(), strict: true);
    }

    [Fact]
    public void Each_shot_draws_the_next_block_and_its_coin()
    {
        var b = Blast("||||", s => { s.current = 1; s.next = 2; s.nextCoin = true; s.rng = 1; });
        var mirror = new Rng(1);
        b.Shoot(0, []);
        Assert.Equal((2, true), (b.Current, b.CurrentCoin));
        // Spawn range 1..3 weighs 3, 2, 1: one draw modulo 6, then one draw for the coin.
        long r = mirror.NextU() % 6;
        // From state 1 the first draw is 270369, whose remainder by 6 is 3, so the next block is a
        // 2.
        int expected = r < 3 ? 1 : r < 5 ? 2 : 3;
        Assert.Equal(expected, b.Next);
        Assert.Equal(mirror.NextU() % 100 < 8, b.NextCoin);
        // Equal states prove that the shot made exactly these two draws; an extra one would shift
        // the blocks that follow in a seeded run.
        Assert.Equal(mirror.State, b.ToState().rng);
    }
}
