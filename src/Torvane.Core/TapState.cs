namespace Torvane.Core;

/// <summary>
/// Snapshot of a tap run, stored inside the player record. Field names and their order are the JSON keys
/// and their order in the save file: do not rename or reorder. <c>vals</c> holds size * size numbers,
/// element y * size + x.
/// </summary>
public sealed class TapState
{
    public int size;
    public int moves;
    public int maxVal;
    public int taps;
    public int merges;
    public int[]? vals;
    public long score;
    public uint rng;
    public bool over;
}
