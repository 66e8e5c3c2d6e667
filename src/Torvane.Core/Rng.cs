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
        // The span is taken in 64 bits so that extreme bounds cannot wrap into a bogus range.
        long span = (long)max - min;
        if (span <= 0) return min;
        return (int)(min + (long)(NextU() % (ulong)span));
    }

    /// <summary>True with the given chance in percent; always one draw.</summary>
    public bool Chance(int percent) => NextU() % 100 < percent;
}
