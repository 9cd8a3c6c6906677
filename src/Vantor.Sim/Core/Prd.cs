namespace Vantor.Sim;

/// <summary>
/// Pseudo-random distribution for chance rolls: the chance grows with every failure of the same key,
/// which keeps streaks short while the long-run frequency stays the nominal chance.
/// </summary>
public static class Prd
{
    public static long Key(int unit, int source) => (long)unit * 1_000_003 + source;

    /// <summary>The PRD constant (Fx) for chance p (Fx), linear between table entries.</summary>
    public static long Constant(long p)
    {
        long q = p * 200;
        long k = q / Fx.One;
        if (k >= 200) return Fx.One;
        if (k < 0) return 0;
        ReadOnlySpan<int> c = PrdTable.C;
        long lo = c[(int)k];
        long hi = c[(int)k + 1];
        return lo + (q - k * Fx.One) * (hi - lo) / Fx.One;
    }

    public static bool Roll(World w, long key, long p)
    {
        if (p <= 0) return false;
        if (p >= Fx.One)
        {
            w.PrdCounters.Remove(key);
            return true;
        }
        w.PrdCounters.TryGetValue(key, out int failed);
        int n = failed + 1;
        long c = Constant(p);
        long chance = c * n;
        if (chance > Fx.One) chance = Fx.One;
        long r = w.Rng.Range(1_000_000);
        if (r >= chance)
        {
            w.PrdCounters[key] = n;
            return false;
        }
        w.PrdCounters.Remove(key);
        return true;
    }
}
