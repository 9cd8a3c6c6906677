namespace Vantor.Sim;

/// <summary>PCG32 (64-bit LCG state, XSH-RR output). Advances only when a number is drawn.</summary>
public struct Pcg32
{
    public const ulong Multiplier = 6364136223846793005UL;

    public ulong State;
    public ulong Inc;

    public Pcg32(ulong seed)
    {
        // The reference seeding with initial state seed ^ 0x853C49E6748FEA9B and stream seed.
        Inc = (seed << 1) | 1UL;
        State = unchecked(((seed ^ 0x853C49E6748FEA9BUL) + Inc) * Multiplier + Inc);
    }

    public uint NextUInt()
    {
        ulong old = State;
        State = unchecked(old * Multiplier + Inc);
        uint x = (uint)((old >> 45) ^ (old >> 27));
        int r = (int)(old >> 59);
        return (x >> r) | (x << ((32 - r) & 31));
    }

    /// <summary>0 … n−1 for n &gt; 0 by a 32×32 multiply-high; always consumes exactly one output.</summary>
    public int Range(int n)
    {
        uint u = NextUInt();
        return (int)(((long)u * n) >> 32);
    }
}
