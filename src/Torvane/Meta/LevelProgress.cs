using Torvane.Core;

namespace Torvane.Meta;

/// <summary>The campaign: best stars per level and the next level to play.</summary>
public static class LevelProgress
{
    /// <summary>What one win earned.</summary>
    public readonly record struct Clear(int stars, int coins, bool firstClear, bool newBestStars, bool unlockedEndless);

    /// <summary>
    /// The last campaign level there is. Past level 20 a level takes a hundred shots and more at par: a hundred
    /// thousand of them is thousands of hours of play, and a record claiming more was not made by playing.
    /// </summary>
    public const int MaxLevel = 100_000;

    /// <summary>The most stars one win earns.</summary>
    public const int MaxStars = 3;

    public static int Next => Math.Max(1, SaveManager.Current.levelReached);

    public static bool EndlessUnlocked => Next > Balance.EndlessUnlockLevel;

    public static int Stars(int level)
    {
        List<int> stars = SaveManager.Current.levelStars;
        return level <= 0 || level > stars.Count ? 0 : stars[level - 1];
    }

    /// <summary>The sum of the stars, at most int.MaxValue (a checked sum would throw on a tampered list).</summary>
    public static int TotalStars
    {
        get
        {
            long sum = 0;
            foreach (int stars in SaveManager.Current.levelStars) sum += stars;
            return (int)Math.Clamp(sum, 0, int.MaxValue);
        }
    }

    /// <summary>Books a won level: stars, first clear, the stored run cleared, coins paid (which saves).</summary>
    public static Clear RecordWin(int level, int stars)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        SaveData d = SaveManager.Current;
        while (d.levelStars.Count < level) d.levelStars.Add(0);
        int previous = d.levelStars[level - 1];
        int reachedBefore = d.levelReached;
        int nextBefore = Next;

        bool newBest = stars > previous;
        if (newBest) d.levelStars[level - 1] = stars;
        bool firstClear = level >= reachedBefore;
        // The last level stays the next one to play once it is cleared.
        if (firstClear) d.levelReached = (int)Math.Min(level + 1L, MaxLevel);
        d.levelRun = null;
        d.hasLevelRun = false;
        bool unlocked = nextBefore <= Balance.EndlessUnlockLevel && Next > Balance.EndlessUnlockLevel;

        int coins = Balance.LevelStarCoins * Math.Max(0, stars - previous) + (firstClear ? Balance.LevelClearCoins : 0);
        if (coins > 0) Inventory.Add(ItemIds.Coin, coins, "level_clear");
        else SaveManager.Save("level_clear");
        return new Clear(stars, coins, firstClear, newBest, unlocked);
    }
}
