/*
 * Supplies the numbers that BlastBoard reads for scoring, coins, pressure and the crazy meter,
 * along with starting amounts and prices. Three pure functions derive a pressure limit from a shot
 * count and a coin reward or block value from an exponent. Blocks are kept as exponents of two, so
 * exponent 5 is a block of 32.
 */
namespace Torvane.Core;

/// <summary>The game's fixed numbers.</summary>
public static class Balance
{
    public const int BlastCols = 5;
    public const int BlastRows = 7;
    public const int BlastStartRows = 2;
    public const int BlastReviveKeepRows = 4;
    public const int BlastCoinShotChance = 8;
    public const int BlastMaxDrop = 4;
    public static readonly int BlastChainRelief = 2;
    public static readonly int BlastLiftChain = 3;
    public const int BlastCoinPerBlock = 3;
    public const int BlastPurgeFromExp = 10;
    /// <summary>
    /// Tied to the formula in BlastNewMaxReward: exponent 7 pays 2 * 7 - 12 = 2 coins and 8 pays 4,
    /// while a start below 6 would make the first rewards negative.
    /// </summary>
    public const int BlastNewMaxRewardFromExp = 7;
    public static readonly int[] BlastPressureSteps = { 8, 7, 6, 5 };
    public const int BlastSpawnLag = 4;
    public const int BlastSpawnSpanMin = 2;
    public const int BlastSpawnSpanMax = 3;
    public static readonly int CrazyMeterMax = 10;
    public const int CrazyShots = 5;
    public const int CrazyScoreMultiplier = 2;
    public const int StoneHp = 2;
    public const int StoneBreakScore = 20;
    public const int LevelStarCoins = 10;
    public const int LevelClearCoins = 15;
    public const int EndlessUnlockLevel = 5;
    public const int TapMaxMoves = 5;
    public const int TapStartValues = 5;
    public const int TapSpawnSpan = 5;
    public const int TapSpawnLag = 7;
    public const int TapMaxChain = 60;
    public const int TapXpDivisor = 5;
    public const int StartCoins = 300;
    public const int StartHammers = 1;
    public const int StartBombs = 1;
    public const int HammerPrice = 100;
    public const int BombPrice = 200;
    public const int RevivePrice = 300;
    public const int TapRefillPrice = 150;
    public const int MaxRevivesPerRun = 1;

    /// <summary>Pressure limit of a run without a fixed limit, by shots fired.</summary>
    public static int BlastPressureLimit(int shots)
    {
        // The bounds are exclusive: shot 39 still gets 8, shots 40 to 119 get 7, 120 to 259 get 6,
        // and from 260 on it stays at 5.
        if (shots < 40) return BlastPressureSteps[0];
        if (shots < 120) return BlastPressureSteps[1];
        if (shots < 260) return BlastPressureSteps[2];
        return BlastPressureSteps[3];
    }

    /// <summary>Coins for reaching a new largest exponent.</summary>
    public static int BlastNewMaxReward(int exp) => exp < BlastNewMaxRewardFromExp ? 0 : 2 * exp - 12;

    /// <summary>The block value 2 to the power <paramref name="exp"/>.</summary>
    public static long Value(int exp) => 1L << (exp & 63);
}
