namespace Torvane.Meta;

/// <summary>
/// The statistics counters of the player record and the bounded histories its charts draw. Each is counted once per
/// event, at the moment the game already counts it (merges and chains as the playback shows them, finished runs when
/// the games played count them), and stops at its type's largest value. None saves: the save that ends the turn or
/// the run writes them. Main thread.
/// </summary>
public static class PlayStats
{
    /// <summary>Finished runs kept per mode for the score chart.</summary>
    public const int KeptScores = 50;

    /// <summary>Block exponents counted in <see cref="SaveData.blockCounts"/>: 0 to this.</summary>
    public const int MaxBlockExp = 63;

    static SaveData D => SaveManager.Current;

    /// <summary>Play time not yet a whole second.</summary>
    static double pendingSeconds;

    /// <summary>One merge shown by a playback, at <paramref name="chain"/> of its move.</summary>
    public static void Merge(int chain)
    {
        SaveData d = D;
        if (d.merges < long.MaxValue) d.merges++;
        d.longestChain = Math.Max(d.longestChain, chain);
    }

    /// <summary>A blast block of exponent <paramref name="exp"/> made by a merge.</summary>
    public static void Block(int exp) => D.highestBlock = Math.Max(D.highestBlock, Math.Clamp(exp, 0, MaxBlockExp));

    /// <summary>
    /// Real seconds a play screen was shown with the window in focus; whole seconds go into the record. A frame's
    /// share is at most a quarter of a second, so a stall (a machine waking from sleep) does not count as play.
    /// </summary>
    public static void Played(double seconds)
    {
        if (!(seconds > 0)) return;
        pendingSeconds += Math.Min(seconds, 0.25);
        if (pendingSeconds < 1) return;
        long whole = (long)pendingSeconds;
        pendingSeconds -= whole;
        SaveData d = D;
        d.playSeconds = d.playSeconds > long.MaxValue - whole ? long.MaxValue : d.playSeconds + whole;
    }

    /// <summary>A finished run's score at the end of its mode's list, which keeps the latest <see cref="KeptScores"/>.</summary>
    public static void Finished(List<long> scores, long score)
    {
        scores.Add(Math.Max(0, score));
        SaveManager.TrimFront(scores, KeptScores);
    }

    /// <summary>A finished blast run counted under its highest block.</summary>
    public static void BlastFinished(int maxExp)
    {
        List<int> counts = D.blockCounts;
        int exp = Math.Clamp(maxExp, 0, MaxBlockExp);
        while (counts.Count <= exp) counts.Add(0);
        if (counts[exp] < int.MaxValue) counts[exp]++;
    }

    /// <summary>Brings the counters and lists of a record read from outside into the ranges the game produces.</summary>
    internal static void Normalize(SaveData d)
    {
        d.merges = Math.Max(0, d.merges);
        d.longestChain = Math.Max(0, d.longestChain);
        d.highestBlock = Math.Clamp(d.highestBlock, 0, MaxBlockExp);
        d.playSeconds = Math.Max(0, d.playSeconds);
        d.endlessScores = Scores(d.endlessScores);
        d.tap5Scores = Scores(d.tap5Scores);
        d.tap6Scores = Scores(d.tap6Scores);
        d.dailyScores = Scores(d.dailyScores);
        d.dailyTapScores = Scores(d.dailyTapScores);
        d.blockCounts ??= new();
        if (d.blockCounts.Count > MaxBlockExp + 1) d.blockCounts.RemoveRange(MaxBlockExp + 1, d.blockCounts.Count - MaxBlockExp - 1);
        for (int i = 0; i < d.blockCounts.Count; i++) d.blockCounts[i] = Math.Max(0, d.blockCounts[i]);
    }

    static List<long> Scores(List<long>? scores)
    {
        scores ??= new();
        SaveManager.TrimFront(scores, KeptScores);
        for (int i = 0; i < scores.Count; i++) scores[i] = Math.Max(0, scores[i]);
        return scores;
    }

    internal static void ResetForTests() => pendingSeconds = 0;
}
