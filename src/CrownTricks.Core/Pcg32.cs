namespace CrownTricks.Core;

/// <summary>
/// A small, fast, seeded generator (PCG-XSH-RR, 64-bit state, 32-bit output) for the headless simulator: the same
/// seed gives the same matches on every machine, and drawing allocates nothing. Bounded draws use the
/// multiply-and-reject method, so they are exactly uniform.
/// </summary>
public struct Pcg32 : IRandomSource, IRandomRange
{
    private const ulong Multiplier = 6364136223846793005UL;

    private ulong _state;
    private readonly ulong _increment;

    public Pcg32(ulong seed, ulong stream = 0xDA3E39CB94B95BDBUL)
    {
        _increment = (stream << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked((old * Multiplier) + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <inheritdoc/>
    public int Next(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExclusive);
        uint bound = (uint)maxExclusive;
        ulong product = (ulong)NextUInt() * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * bound;
                low = (uint)product;
            }
        }

        return (int)(product >> 32);
    }

    /// <inheritdoc/>
    public int Range(int lower, int upper) => lower + Next(upper - lower);
}
