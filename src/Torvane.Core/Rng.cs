namespace Torvane.Core;

/// <summary>
/// 32-bit xorshift (13, 17, 5). Its state is stored with a run, so a resumed run draws the same blocks.
/// </summary>
public sealed class Rng
{
    public uint State;

    public Rng(uint seed) => State = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextU()
    {
        uint x = State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        State = x;
        return x;
    }

    /// <summary><paramref name="min"/> inclusive to <paramref name="max"/> exclusive; an empty range returns min without a draw.</summary>
    public int Range(int min, int max)
    {
        if (max - min <= 0) return min;
        return min + (int)(NextU() % (uint)(max - min));
    }

    /// <summary>True with the given chance in percent; always one draw.</summary>
    public bool Chance(int percent) => NextU() % 100 < percent;
}
