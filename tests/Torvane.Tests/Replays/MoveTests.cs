/*
 * Pins two text forms, the written move and the board code, by calling their formatters and
 * parsers directly. Moves are strict in both directions: the text a move writes must read back to
 * an equal move, and near misses must fail with an exact message. Board codes are looser on
 * reading, where lower case and surrounding spaces are accepted, but are written in one form. The
 * class has no base fixture and shares no state, so its tests need no launch, save folder or
 * order.
 */
using Torvane.Meta;
using Torvane.Replays;

namespace Torvane.Tests.Replays;

public sealed class MoveTests
{
    /// <summary>
    /// Each text is both the input to the parser and the expected output of ToString, so it must be
    /// in the exact written form: one space between parts and no leading zeros.
    /// </summary>
    public static TheoryData<string, Move> Written => new()
    {
        { "shoot 0", Move.Shoot(0) },
        { "shoot 4", Move.Shoot(4) },
        { "swap", Move.Swap },
        { "hammer 2 6", Move.Hammer(2, 6) },
        { "bomb 0", Move.Bomb(0) },
        { "revive", Move.Revive },
        { "tap 5 0", Move.Tap(5, 0) },
        { "smash 0 3", Move.Smash(0, 3) },
        { "refill", Move.Refill },
        // Beyond the board is still a move; the rules refuse it where it is played.
        { "shoot 2147483647", Move.Shoot(int.MaxValue) },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void A_move_reads_back_from_the_text_it_writes(string text, Move move)
    {
        Assert.Equal(text, move.ToString());
        // The parser's reason is passed as the assertion message, so a failing row prints why the
        // text was refused.
        Assert.True(Move.TryParse(text, out Move read, out string error), error);
        Assert.Equal(move, read);
    }

    /// <summary>
    /// The messages tell three failures apart. An unknown verb lists the verbs, a known verb with
    /// the wrong parts shows its form, and a bad number is quoted. A leading space therefore gives
    /// the list, while a double space gives the form. 2147483648 is one past int.MaxValue, and
    /// seven times "refill" is 48 characters against the limit of 40.
    /// </summary>
    [Theory]
    [InlineData("", "an empty move")]
    [InlineData("jump 2", "not a move (the moves are shoot, swap, hammer, bomb, revive, tap, smash, refill)")]
    [InlineData("Shoot 2", "not a move (the moves are shoot, swap, hammer, bomb, revive, tap, smash, refill)")]
    [InlineData("shoot", "not a move (write it \"shoot COL\")")]
    [InlineData("shoot 1 2", "not a move (write it \"shoot COL\")")]
    [InlineData("swap 1", "not a move (write it \"swap\")")]
    [InlineData("hammer 1", "not a move (write it \"hammer COL ROW\")")]
    [InlineData("shoot  2", "not a move (write it \"shoot COL\")")]
    [InlineData(" shoot 2", "not a move (the moves are shoot, swap, hammer, bomb, revive, tap, smash, refill)")]
    [InlineData("shoot 2 ", "not a move (write it \"shoot COL\")")]
    [InlineData("shoot -1", "not a move (\"-1\" is not a whole number from 0)")]
    [InlineData("shoot +1", "not a move (\"+1\" is not a whole number from 0)")]
    [InlineData("shoot 01", "not a move (\"01\" is not a whole number from 0)")]
    [InlineData("shoot 2147483648", "not a move (\"2147483648\" is not a whole number from 0)")]
    [InlineData("tap 1 x", "not a move (\"x\" is not a whole number from 0)")]
    [InlineData("tap 1 ٣", "not a move (\"٣\" is not a whole number from 0)")]
    [InlineData("smash 1 1\n", "not a move (\"1\n\" is not a whole number from 0)")]
    [InlineData("refill refill refill refill refill refill refill", "a move longer than 40 characters")]
    public void Anything_but_a_move_as_written_is_refused_with_the_reason(string text, string reason)
    {
        Assert.False(Move.TryParse(text, out _, out string error));
        Assert.Equal(reason, error);
    }

    [Theory]
    [InlineData(ReplayMode.Endless, 1234567890u, "E-1234567890")]
    [InlineData(ReplayMode.Tap5, 42u, "T5-42")]
    [InlineData(ReplayMode.Tap6, 0u, "T6-0")]
    [InlineData(ReplayMode.Endless, uint.MaxValue, "E-4294967295")]
    public void A_board_code_names_the_mode_and_seed_and_reads_back(ReplayMode mode, uint seed, string code)
    {
        Assert.Equal(code, BoardCode.For(mode, seed));
        Assert.True(BoardCode.TryParse(code, out ReplayMode m, out uint s));
        Assert.Equal((mode, seed), (m, s));
        Assert.True(BoardCode.TryParse("  " + code.ToLowerInvariant() + " ", out m, out s));
        Assert.Equal((mode, seed), (m, s));
    }

    /// <summary>
    /// 4294967296 is one past uint.MaxValue, and the last row uses full-width digits, which do not
    /// count as digits here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("E-")]
    [InlineData("E-4294967296")]
    [InlineData("E--1")]
    [InlineData("E-12a")]
    [InlineData("T7-12")]
    [InlineData("L-3")]
    [InlineData("E 12")]
    [InlineData("T5-１２")]
    public void Anything_else_is_no_board_code(string text) => Assert.False(BoardCode.TryParse(text, out _, out _));

    [Fact]
    public void A_level_board_has_no_code() => Assert.Null(BoardCode.For(ReplayMode.Level, 7));

    [Theory]
    [InlineData(DailyMode.Blast, "D-20250601", ReplayMode.Endless)]
    [InlineData(DailyMode.Tap, "DT-20250601", ReplayMode.Tap5)]
    public void A_daily_board_code_names_its_date_and_reads_as_that_dates_board(DailyMode daily, string code, ReplayMode mode)
    {
        var june1 = new DateOnly(2025, 6, 1);
        // The expected seed comes from DailyChallenge, so the code must lead to the same board as
        // the daily run of that date.
        uint seed = daily == DailyMode.Blast ? DailyChallenge.Seed(june1) : DailyChallenge.TapSeed(june1);
        Assert.Equal(code, BoardCode.ForDaily(daily, june1));
        Assert.True(BoardCode.TryParse(" " + code.ToLowerInvariant(), out ReplayMode m, out uint s));
        Assert.Equal((mode, seed), (m, s));
    }

    /// <summary>
    /// The first and third rows have seven and nine digits. 20250230 has eight, but February has no
    /// 30th.
    /// </summary>
    [Theory]
    [InlineData("D-2025061")]
    [InlineData("D-20250230")]
    [InlineData("DT-202506011")]
    [InlineData("D-2025-06-01")]
    [InlineData("D-")]
    public void A_daily_code_needs_a_real_date_of_eight_digits(string text) => Assert.False(BoardCode.TryParse(text, out _, out _));
}
