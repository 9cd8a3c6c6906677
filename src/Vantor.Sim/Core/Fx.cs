namespace Vantor.Sim;

/// <summary>Data values in millionths: 1,000,000 is one.</summary>
public static class Fx
{
    public const long One = 1_000_000;

    /// <summary>Product of two Fx values, truncated towards zero.</summary>
    public static long Mul(long a, long b) => a * b / One;

    public static long Clamp(long v, long lo, long hi) => v < lo ? lo : v >= hi ? hi : v;

    /// <summary>A duration in Fx seconds as ticks: nearest tick, at least one for any positive duration.</summary>
    public static int Ticks(long seconds)
    {
        if (seconds <= 0) return 0;
        long t = (seconds * Fix.TicksPerSecond + 500_000) / One;
        return t < 1 ? 1 : (int)t;
    }
}
