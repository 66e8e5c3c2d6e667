namespace Torvane.Meta;

/// <summary>Player level fed by experience; each level needs 800 more points than the one before.</summary>
public static class PlayerLevel
{
    public const int Tap6UnlockLevel = 3;

    /// <summary>The top level: more than a lifetime of play reaches (about 40 billion points of experience).</summary>
    public const int MaxLevel = 10_000;

    /// <summary>New level, coins paid for it.</summary>
    public static event Action<int, int>? LeveledUp;

    public static int Level => SaveManager.Current.level;

    public static long XpNeeded(int level) => (long)level * 800;

    public static float Progress => Math.Min(1f, (float)SaveManager.Current.xp / XpNeeded(Math.Max(1, Level)));

    public static int RewardFor(int level) => level * 5 + 5;

    /// <summary>
    /// Adds experience and pays every level-up it reaches, in turn, up to <see cref="MaxLevel"/>, where experience
    /// stops just short of the next step. Saves only through those payments.
    /// </summary>
    public static void AddXp(long amount)
    {
        if (amount <= 0) return;
        SaveData d = SaveManager.Current;
        d.xp = d.xp > long.MaxValue - amount ? long.MaxValue : d.xp + amount;
        // The top level bounds the loop: each turn pays coins and saves, so it must not run on for a huge amount.
        while (d.level < MaxLevel && d.xp >= XpNeeded(d.level))
        {
            d.xp -= XpNeeded(d.level);
            d.level++;
            int reward = RewardFor(d.level);
            Inventory.Add(ItemIds.Coin, reward, "level_up");
            LeveledUp?.Invoke(d.level, reward);
        }
        if (d.level >= MaxLevel) d.xp = Math.Min(d.xp, XpNeeded(d.level) - 1);
    }

    internal static void ResetForTests() => LeveledUp = null;
}
