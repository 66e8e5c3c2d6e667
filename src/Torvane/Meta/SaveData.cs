using System.Text.Json.Serialization;
using Torvane.Core;

namespace Torvane.Meta;

/// <summary>
/// The whole persistent player record. Field names are the JSON keys of the save file and the cloud copy, and
/// their declaration order is the key order: do not rename or reorder. A record read from outside may hold null
/// lists or strings until <see cref="SaveManager.Normalize"/> has repaired it.
/// </summary>
public sealed class SaveData
{
    public const int CurrentVersion = 1;

    /// <summary>The top of <see cref="musicVolume"/> and <see cref="soundVolume"/>: full volume.</summary>
    public const int MaxVolume = 100;

    public int version = CurrentVersion;
    public long updatedAtUnixMs;
    public int coins = Balance.StartCoins;
    public int hammers = Balance.StartHammers;
    public int bombs = Balance.StartBombs;
    public int level = 1;
    public long xp;
    public long bestBlast;
    public int bestBlastExp;
    public long bestTap5;
    public long bestTap6;
    public int gamesPlayed;
    public int levelReached = 1;
    public List<int> levelStars = new();
    public bool hasLevelRun;
    public BlastState? levelRun;
    public bool hasBlastRun;
    public BlastState? blastRun;
    public bool hasTapRun5;
    public TapState? tapRun5;
    public bool hasTapRun6;
    public TapState? tapRun6;
    public bool tutorialBlastDone;
    public bool tutorialTapDone;
    public bool howToPlaySeen;
    public string dailyDate = "";
    public int[] dailyProgress = new int[3];
    public bool[] dailyClaimed = new bool[3];
    public bool soundOn = true;
    public bool musicOn = true;
    public bool vibrateOn = true;
    public int musicVolume = MaxVolume;
    public int soundVolume = MaxVolume;
    public List<string> grantedTransactions = new();
    public List<PendingPurchase> pendingPurchases = new();
    public List<PendingRedeem> pendingRedeems = new();

    // The daily challenge: each mode's run in progress with the date its board belongs to and whether it is practice,
    // each date's scored result (the latest dates, oldest first), the best scored results and the streak of days.
    public bool hasDailyRun;
    public BlastState? dailyRun;
    public string dailyRunDate = "";
    public bool dailyRunPractice;
    public bool hasDailyTapRun;
    public TapState? dailyTapRun;
    public string dailyTapRunDate = "";
    public bool dailyTapRunPractice;
    public List<DailyResult> dailyResults = new();
    public List<DailyResult> dailyTapResults = new();
    public long bestDaily;
    public long bestDailyTap;
    public int dailyStreak;
    public string dailyStreakDate = "";
    public int bestDailyStreak;

    // Statistics: counters, and the bounded histories the charts draw (scores of the latest finished runs, oldest
    // first; finished blast runs counted by their highest block, indexed by its exponent).
    public long merges;
    public int longestChain;
    public int highestBlock;
    public long playSeconds;
    public List<long> endlessScores = new();
    public List<long> tap5Scores = new();
    public List<long> tap6Scores = new();
    public List<long> dailyScores = new();
    public List<long> dailyTapScores = new();
    public List<int> blockCounts = new();

    /// <summary>
    /// Grants made on this device (or taken in from it) that the cloud copy may lack, oldest first, at most
    /// <see cref="SaveManager.MaxUnsyncedGrants"/>: what another copy of the account takes in when the two meet.
    /// </summary>
    public List<UnsyncedGrant> unsyncedGrants = new();

    /// <summary>Whether this record holds anything worth keeping over another one (local against cloud).</summary>
    [JsonIgnore]
    public bool HasProgress =>
        level > 1 || xp > 0 || gamesPlayed > 0 || levelReached > 1 || hasLevelRun
        || bestBlast > 0 || bestTap5 > 0 || bestTap6 > 0
        || hasBlastRun || hasTapRun5 || hasTapRun6 || tutorialBlastDone || tutorialTapDone
        || coins != Balance.StartCoins || hammers != Balance.StartHammers || bombs != Balance.StartBombs
        || grantedTransactions is { Count: > 0 } || pendingPurchases is { Count: > 0 } || pendingRedeems is { Count: > 0 };
}

/// <summary>A purchase started and not yet granted or abandoned. Field order is the JSON key order.</summary>
public sealed class PendingPurchase
{
    public string clientPurchaseId = "";
    public string accountId = "";
    public string productId = "";
    public List<Reward> rewards = new();
    public long createdAtUnixMs;
}

/// <summary>One grant by its transaction key, with what it gave. Field order is the JSON key order.</summary>
public sealed class UnsyncedGrant
{
    public string transactionKey = "";
    public List<Reward> rewards = new();
}

/// <summary>A gift-code redemption received and not yet granted. Field order is the JSON key order.</summary>
public sealed class PendingRedeem
{
    public string transactionKey = "";
    public string accountId = "";
    public string rewardJson = "";
    public long createdAtUnixMs;
}

/// <summary>The scored result of one date's daily run. Field order is the JSON key order.</summary>
public sealed class DailyResult
{
    public string date = "";
    public long score;
}
