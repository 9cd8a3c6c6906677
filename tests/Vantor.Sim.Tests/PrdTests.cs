/*
 * Checks a chance roll whose odds grow with each failure in a row: try n succeeds with n times a
 * constant, and the constant is chosen so that the long-run rate equals the nominal chance.
 * Chances are in millionths, and PrdTable.C holds a constant for each half percent. Prd.Constant
 * reads between its entries, and Prd.Roll keeps the failures per key in the world's PrdCounters.
 * Frequency and ConstantFor recompute the table independently.
 */
namespace Vantor.Sim.Tests;

public class PrdTests
{
    /// <summary>Long-run success frequency of the process "try n succeeds with min(1, n·c)".</summary>
    private static double Frequency(double c)
    {
        // Here survive is the chance that all earlier tries failed, and the sum is the mean number
        // of tries per success. For c = 2/3 it is 2/3 + 2 × 1/3 = 4/3, a frequency of 0.75.
        double expectedTries = 0, survive = 1;
        for (int n = 1; ; n++)
        {
            double q = Math.Min(1.0, n * c);
            expectedTries += n * survive * q;
            survive *= 1 - q;
            // The sum ends at a certain try or once the remainder is negligible. This needs c
            // above zero, as with zero neither condition is ever met.
            if (q >= 1.0 || survive < 1e-300) break;
        }
        return 1.0 / expectedTries;
    }

    /// <summary>
    /// Finds c by halving the range, which works because Frequency rises with c.
    /// </summary>
    private static double ConstantFor(double p)
    {
        double lo = 0, hi = 1;
        for (int i = 0; i < 100; i++)
        {
            double mid = (lo + hi) / 2;
            if (Frequency(mid) < p) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    [Fact]
    public void TableMatchesAnIndependentSolution()
    {
        Assert.Equal(201, PrdTable.C.Length);
        Assert.Equal(0, PrdTable.C[0]);
        Assert.Equal(1_000_000, PrdTable.C[200]);
        for (int k = 1; k < 200; k++)
            Assert.True((long)Math.Round(ConstantFor(k / 200.0) * 1e6) == PrdTable.C[k], $"entry {k}");
    }

    [Theory]
    [InlineData(1, 39)]
    [InlineData(2, 156)]
    [InlineData(10, 3802)]
    [InlineData(20, 14746)]
    [InlineData(50, 84744)]
    [InlineData(100, 302103)]
    [InlineData(150, 666667)]
    [InlineData(199, 994975)]
    public void SampleRows(int k, int expected) => Assert.Equal(expected, PrdTable.C[k]);

    /// <summary>
    /// Entries are 5,000 apart, so 2,500 lies midway between 0 and 39, and 19.5 is cut to 19.
    /// Chances above 1,000,000 count as certain.
    /// </summary>
    [Theory]
    [InlineData(500_000L, 302_103L)]
    [InlineData(1_000_000L, 1_000_000L)]
    [InlineData(2_000_000L, 1_000_000L)]
    [InlineData(2_500L, 19L)]
    [InlineData(0L, 0L)]
    [InlineData(250_000L, 84_744L)]
    public void ConstantInterpolatesWithTruncation(long p, long expected)
        => Assert.Equal(expected, Prd.Constant(p));

    [Fact]
    public void KeySeparatesUnitsAndSources()
    {
        Assert.Equal(3L * 1_000_003 + 999, Prd.Key(3, 999));
        Assert.Equal(255L * 1_000_003 + 15, Prd.Key(255, 15));
    }

    [Theory]
    [InlineData(0L, false)]
    [InlineData(-5L, false)]
    [InlineData(1_000_000L, true)]
    [InlineData(3_000_000L, true)]
    public void CertainChancesDrawNothing(long p, bool expected)
    {
        var w = TestWorld.Empty();
        long key = Prd.Key(1, 15);
        w.PrdCounters[key] = 4;
        // An unchanged state proves that no number was drawn, so a certain result does not shift
        // later rolls in the same world.
        ulong state = w.Rng.State;
        Assert.Equal(expected, Prd.Roll(w, key, p));
        Assert.Equal(state, w.Rng.State);
        // A sure success clears the counter; a zero chance leaves it alone.
        Assert.Equal(!expected, w.PrdCounters.ContainsKey(key));
    }

    [Fact]
    public void FailureCounterGrowsUntilTheTwelfthTryIsCertain()
    {
        var w = TestWorld.Empty();
        long key = Prd.Key(0, 999);
        // 11 × 84,744 < 1,000,000 ≤ 12 × 84,744: force failures by pre-setting the counter and check
        // that a counter of 11 succeeds whatever the draw.
        for (int seed = 0; seed < 50; seed++)
        {
            w.Rng = new Pcg32((ulong)seed);
            w.PrdCounters[key] = 11;
            Assert.True(Prd.Roll(w, key, 250_000));
            Assert.False(w.PrdCounters.ContainsKey(key));
        }

        // Each failure stores one more; a success removes the key. Every roll draws exactly one number.
        w.Rng = new Pcg32(1234);
        w.PrdCounters.Clear();
        int expectedCount = 0;
        for (int roll = 0; roll < 500; roll++)
        {
            // The shadow draws ahead of the roll to predict it, which relies on the assignment
            // copying the generator rather than sharing it.
            var shadow = w.Rng;
            int r = shadow.Range(1_000_000);
            bool ok = Prd.Roll(w, key, 250_000);
            Assert.Equal(shadow.State, w.Rng.State);
            // After three failures the next try has 4 × 84,744 = 338,976 in a million.
            long chance = Math.Min(84_744L * (expectedCount + 1), 1_000_000L);
            Assert.Equal(r < chance, ok);
            expectedCount = ok ? 0 : expectedCount + 1;
            Assert.Equal(expectedCount, w.PrdCounters.TryGetValue(key, out int n) ? n : 0);
            Assert.InRange(expectedCount, 0, 11);
        }
    }

    [Theory]
    [InlineData(250_000L)]
    [InlineData(100_000L)]
    [InlineData(700_000L)]
    public void LongRunFrequencyIsTheNominalChance(long p)
    {
        var w = TestWorld.Empty();
        int hits = 0;
        const int tries = 200_000;
        for (int i = 0; i < tries; i++) if (Prd.Roll(w, 42, p)) hits++;
        // Hits are scaled to millionths to compare with p; the band is half a percentage point
        // either way.
        long got = (long)hits * 1_000_000 / tries;
        Assert.InRange(got, p - 5_000, p + 5_000);
    }
}
