namespace Torvane.Core;

public enum CellKind
{
    Normal = 0,
    Stone = 1,
    Ice = 2,
}

/// <summary>One cell of the blast board as the screen sees it.</summary>
public readonly record struct Placement(int id, int col, int row, int exp, int hp, int kind, bool coin);

public enum BlastEventType
{
    Land = 0,
    Merge = 1,
    Special = 2,
    CeilingDown = 3,
    CeilingUp = 4,
    Purge = 5,
    Remove = 6,
    CrazyStart = 7,
    CrazyEnd = 8,
    LevelWon = 9,
    GameOver = 10,
}

/// <summary>
/// One step of a blast operation: what the step changed, not the whole board. Fields a type does not use stay 0,
/// false or null. <see cref="BlastLayoutTracker"/> makes the board as it stood after any step.
/// </summary>
public sealed class BlastEvent
{
    public BlastEventType type;
    public int id;
    public int col;
    public int row;
    public int exp;
    public int[]? ids;
    public int[]? cracked;
    public int[]? thawed;
    public int drop;
    public int chain;
    public long score;
    public int coins;
    public bool newMax;
    public bool wild;

    /// <summary>Land: the shot block carries a coin.</summary>
    public bool coin;
}
