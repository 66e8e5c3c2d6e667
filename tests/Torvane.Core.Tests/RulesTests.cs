/*
 * Pins the numbers the boards rely on: the random generator, the Balance formulas and the level
 * table. Most tests compare single calls with fixed values, chosen on both sides of a step where a
 * rule changes. Two loops check bounds and chapter borders over long ranges of levels instead.
 */
using Torvane.Core;

namespace Torvane.Core.Tests;

public class RulesTests
{
    [Fact]
    public void Rng_follows_the_xorshift_and_its_seed_rules()
    {
        // A xorshift never leaves state 0, so seed 0 has to be replaced by another state.
        Assert.Equal(0x9E3779B9u, new Rng(0).State);
        var r = new Rng(1);
        Assert.Equal(270369u, r.NextU());
        Assert.Equal(270369u, r.State);

        // An empty or reversed range returns min and makes no draw, so the state stays 42.
        foreach (var (min, max) in new[] { (5, 5), (7, 3) })
        {
            var g = new Rng(42);
            Assert.Equal(min, g.Range(min, max));
            Assert.Equal(42u, g.State);
        }

        var a = new Rng(9);
        var b = new Rng(9);
        Assert.Equal(a.Range(10, 17), 10 + (int)(b.NextU() % 7));
        // The width of this range does not fit an int, so it has to be computed unsigned. The
        // upper end is exclusive.
        int wide = new Rng(3).Range(int.MinValue, int.MaxValue);
        Assert.InRange(wide, int.MinValue, int.MaxValue - 1);

        var c = new Rng(5);
        uint before = c.State;
        // Even a chance of 0 uses up a draw, so changing the odds does not shift the draws after
        // it.
        c.Chance(0);
        Assert.NotEqual(before, c.State);
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(39, 8)]
    [InlineData(40, 7)]
    [InlineData(119, 7)]
    [InlineData(120, 6)]
    [InlineData(259, 6)]
    [InlineData(260, 5)]
    public void Pressure_limit_steps_down_with_shots(int shots, int limit) => Assert.Equal(limit, Balance.BlastPressureLimit(shots));

    /// <summary>
    /// The reward grows by 2 per power above 6: for 10 it is (10 - 6) * 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(7, 2)]
    [InlineData(8, 4)]
    [InlineData(10, 8)]
    [InlineData(11, 10)]
    public void New_record_reward(int exp, int coins) => Assert.Equal(coins, Balance.BlastNewMaxReward(exp));

    [Fact]
    public void Block_value_is_two_to_the_exponent_modulo_64_bits()
    {
        Assert.Equal(2048L, Balance.Value(11));
        // C# uses only the low six bits of a shift count on a long, so 64 shifts by 0 and gives 1.
        Assert.Equal(1L, Balance.Value(64));
    }

    [Theory]
    // index, chapter, targetExp, startRows, pressure, stones, ices, par
    [InlineData(1, 1, 5, 1, 12, 0, 0, 9)]
    [InlineData(14, 3, 8, 3, 9, 3, 5, 58)]
    [InlineData(20, 4, 9, 3, 6, 4, 4, 105)]
    [InlineData(21, 5, 8, 3, 8, 2, 1, 58)]
    [InlineData(30, 5, 10, 3, 6, 2, 2, 175)]
    [InlineData(31, 6, 9, 3, 7, 3, 2, 105)]
    [InlineData(40, 6, 11, 3, 5, 3, 3, 255)]
    public void Level_definitions(int index, int chapter, int targetExp, int startRows, int pressure, int stones, int ices, int par)
    {
        var d = Levels.Get(index);
        Assert.Equal(
            (index, chapter, targetExp, startRows, pressure, stones, ices, par, Levels.Seed(index)),
            (d.index, d.chapter, d.targetExp, d.startRows, d.pressure, d.stones, d.ices, d.par, d.seed));
    }

    [Fact]
    public void Level_numbers_below_one_give_level_one_and_generated_levels_keep_their_bounds()
    {
        Assert.Equal(1, Levels.Get(0).index);
        Assert.Equal(1, Levels.Get(-3).index);
        // The constant product overflows 32 bits, which C# rejects at compile time unless it is
        // marked unchecked.
        Assert.Equal(unchecked(21u * 0x9E3779B1u) ^ 0x5BD1E995u, Levels.Get(21).seed);
        for (int n = 41; n <= 400; n++)
        {
            var d = Levels.Get(n);
            // Position within a chapter of ten levels: 41 gives 0 and a limit of 6, 45 gives 4 and
            // a limit of 5.
            int b = (n - 21) % 10;
            Assert.Equal(b <= 3 ? 6 : 5, d.pressure);
            Assert.True(d.targetExp <= 11);
            if (n >= 71) Assert.Equal((6, 6), (d.stones, d.ices));
        }
    }

    [Theory]
    [InlineData(1, "Warm Up")]
    [InlineData(4, "Crazy Speed")]
    [InlineData(5, "Crazy Mix 1")]
    [InlineData(12, "Crazy Mix 8")]
    public void Chapter_names(int chapter, string name) => Assert.Equal(name, Levels.ChapterName(chapter));

    [Fact]
    public void Each_chapter_starts_where_the_level_table_puts_its_first_level()
    {
        for (int n = 1; n <= 1000; n++)
        {
            int chapter = Levels.Get(n).chapter;
            Assert.InRange(n, Levels.FirstLevel(chapter), Levels.FirstLevel(chapter + 1) - 1);
        }
        // Chapters below 1 give level 1, and a huge chapter number stops at int.MaxValue instead
        // of overflowing.
        Assert.Equal((1, 1, int.MaxValue), (Levels.FirstLevel(0), Levels.FirstLevel(-5), Levels.FirstLevel(int.MaxValue)));
    }

    /// <summary>
    /// Level one has par 9: reaching par exactly still earns three stars, and one star remains
    /// however late the win in these rows.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 2)]
    [InlineData(13, 2)]
    [InlineData(14, 1)]
    [InlineData(500, 1)]
    public void Stars_of_level_one(int shots, int stars) => Assert.Equal(stars, Levels.Get(1).Stars(shots));

    [Fact]
    public void Par_clamps_the_exponent() => Assert.Equal((5, 255), (Levels.ParFor(-2), Levels.ParFor(40)));
}
