namespace Vantor.Sim;

/// <summary>Positions and speeds: 1024 sub-units per world unit (centimetre), 30 ticks per second.</summary>
public static class Fix
{
    public const int Shift = 10;
    public const int One = 1024;
    public const int TicksPerSecond = 30;

    /// <summary>A speed in world units per second as sub-units per tick, truncated towards zero.</summary>
    public static int PerTick(int unitsPerSecond) => (int)((long)unitsPerSecond * One / TicksPerSecond);

    /// <summary>Floor of the square root, digit by digit so it is exact over the whole 64-bit range.</summary>
    public static int ISqrt(long v)
    {
        if (v <= 0) return 0;
        long result = 0;
        // The highest even power of two not above v; the same start the halving search would reach.
        long bit = 1L << (System.Numerics.BitOperations.Log2((ulong)v) & ~1);
        while (bit != 0)
        {
            // Without a branch: distances are as likely to take a digit as not, so a branch mispredicts half the time.
            long t = result + bit;
            long keep = ~((v - t) >> 63); // all ones when v >= t
            v -= t & keep;
            result = (result >> 1) + (bit & keep);
            bit >>= 2;
        }
        return (int)result;
    }
}
