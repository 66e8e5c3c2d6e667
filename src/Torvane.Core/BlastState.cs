namespace Torvane.Core;

/// <summary>
/// Snapshot of a blast run, stored inside the player record. Field names and their order are the JSON keys
/// and their order in the save file: do not rename or reorder.
/// Slot arrays hold 40 elements indexed col * 8 + row; an exponent of 0 marks an empty slot.
/// </summary>
public sealed class BlastState
{
    public int[]? exps;
    public bool[]? coins;
    public int[]? kinds;
    public int[]? hps;
    public int current;
    public int next;
    public int shots;
    public int pressure;
    public int drop;
    public int maxExp;
    public int minSpawn;
    public int revives;
    public int merges;
    public int coinsEarned;
    public bool currentCoin;
    public bool nextCoin;
    public long score;
    public uint rng;
    public bool over;
    public int level;
    public int targetExp;
    public int pressureFixed;
    public int stonesBroken;
    public bool won;
    public int crazyMeter;
    public int crazyShots;
}
