namespace Vantor.Sim.Tests;

public class TrigTests
{
    [Fact]
    public void TableIsTheRoundedArctangentOfPowersOfHalf()
    {
        Assert.Equal(16, Trig.Atan.Length);
        for (int i = 0; i < 16; i++)
            Assert.Equal((long)Math.Round(Math.Atan(Math.Pow(2, -i)) * 180 / Math.PI * 1e6), Trig.Atan[i]);
        Assert.Equal((45000000L, 26565051L, 1749L), (Trig.Atan[0], Trig.Atan[1], Trig.Atan[15]));
    }

    private static IEnumerable<(long X, long Y)> Sweep()
    {
        long[] mags = { 1, 2, 3, 7, 100, 1024, 65_536, 1_000_000, 1L << 31, 1L << 40, (1L << 41) + 1, 1L << 45, 1L << 52, 1L << 60 };
        foreach (long m in mags)
        {
            for (int k = 0; k < 3600; k += 7)
            {
                double a = k / 10.0 * Math.PI / 180;
                long x = (long)Math.Round(m * Math.Cos(a)), y = (long)Math.Round(m * Math.Sin(a));
                if (x != 0 || y != 0) yield return (x, y);
            }
            // Hugging the axes from both sides.
            foreach (long s in new long[] { 1, 2, 5, 17 })
            {
                if (s >= m && m > 1) continue;
                yield return (m, s);
                yield return (m, -s);
                yield return (-m, s);
                yield return (-m, -s);
                yield return (s, m);
                yield return (-s, m);
                yield return (s, -m);
                yield return (-s, -m);
            }
            yield return (m, 0);
            yield return (-m, 0);
            yield return (0, m);
            yield return (0, -m);
        }
    }

    [Fact]
    public void Atan2IsWithinAHundredthOfADegreeEverywhere()
    {
        double worst = 0;
        foreach (var (x, y) in Sweep())
        {
            double truth = Math.Atan2(y, x) * 180 / Math.PI;
            double got = Trig.Atan2(y, x) / 1e6;
            double err = Math.Abs(got - truth);
            if (err > 180) err = 360 - err; // +180 and −180 are the same direction
            Assert.True(err <= 0.01, $"({x}, {y}): {got} against {truth}");
            // The residual of the last step may carry the result a hair past ±180°.
            Assert.InRange(Trig.Atan2(y, x), -180_002_000L, 180_002_000L);
            worst = Math.Max(worst, err);
        }
        Assert.True(worst > 0); // the sweep really measured something
    }

    /// <summary>
    /// Mirroring the vector mirrors every step, so the result is exactly negated, unless some step lands
    /// exactly on y = 0 (the tie goes the same way on both sides; only vectors of small whole ratios do), or
    /// the vector is so long that it is first shifted down, which rounds negative components the other way.
    /// </summary>
    [Fact]
    public void Atan2IsAntisymmetricOffTheNegativeAxis()
    {
        var bad = new List<string>();
        foreach (var (x, y) in Sweep())
        {
            if (y == 0) continue;
            long sum = Trig.Atan2(y, x) + Trig.Atan2(-y, x);
            Assert.InRange(sum, -4000, 4000);
            bool generic = Math.Abs(x) >= 1000 && Math.Abs(y) >= 1000 && Math.Abs(x) != Math.Abs(y)
                && Math.Abs(x) <= 1L << 40 && Math.Abs(y) <= 1L << 40;
            if (generic && sum != 0) bad.Add($"({x},{y})");
        }
        Assert.True(bad.Count == 0, string.Join(" ", bad));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 90_000_000)]
    [InlineData(0, -1, -90_000_000)]
    [InlineData(-1, 0, 180_000_000)]
    [InlineData(1, 1, 45_000_000)]
    [InlineData(-1, -1, -135_000_000)]
    public void CardinalDirectionsAreNearlyExact(long x, long y, long expected)
    {
        Assert.InRange(Trig.Atan2(y, x), expected - 2000, expected + 2000);
    }
}
