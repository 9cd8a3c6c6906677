/*
 * Pins the random generator to known output, to its seeding formula and to the way Range scales a
 * draw. Changing any of these would alter every sequence drawn from a given seed.
 */
namespace Vantor.Sim.Tests;

public class Pcg32Tests
{
    [Fact]
    public void MatchesThePublishedReferenceStream()
    {
        // Reference demo: initial state 42, stream 54.
        ulong inc = (54UL << 1) | 1;
        // Seeding by hand: a step from state 0 leaves inc, the initial state 42 is added, and a
        // second step follows.
        var g = new Pcg32 { Inc = inc, State = unchecked((inc + 42UL) * Pcg32.Multiplier + inc) };
        uint[] expected = { 0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e };
        foreach (uint e in expected) Assert.Equal(e, g.NextUInt());
    }

    [Fact]
    public void SeedConstructionEqualsReferenceSeeding()
    {
        const ulong seed = 123456789;
        var a = new Pcg32(seed);
        ulong inc = (seed << 1) | 1;
        ulong state = unchecked((0 * Pcg32.Multiplier + inc + (seed ^ 0x853C49E6748FEA9BUL)) * Pcg32.Multiplier + inc);
        Assert.Equal(inc, a.Inc);
        Assert.Equal(state, a.State);
    }

    [Fact]
    public void SameSeedSameSequenceAndSeedsZeroAndOneDiffer()
    {
        var a = new Pcg32(99);
        var b = new Pcg32(99);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        Assert.NotEqual(new Pcg32(0).NextUInt(), new Pcg32(1).NextUInt());
    }

    /// <summary>
    /// Only 0 is possible here, yet a number must still be drawn, so the state moves on whatever
    /// the bound is.
    /// </summary>
    [Fact]
    public void RangeOfOneIsZeroAndStillAdvances()
    {
        var g = new Pcg32(5);
        ulong before = g.State;
        Assert.Equal(0, g.Range(1));
        Assert.NotEqual(before, g.State);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(1_000_000)]
    [InlineData(int.MaxValue)]
    public void RangeIsTheHighHalfOfTheProduct(int n)
    {
        var g = new Pcg32(77);
        var raw = new Pcg32(77);
        for (int i = 0; i < 1000; i++)
        {
            int r = g.Range(n);
            ulong u = raw.NextUInt();
            // Both generators stay in step because Range uses one draw per call. With n = 2, a
            // draw of 2^31 or more gives 1.
            Assert.Equal((long)((u * (ulong)n) >> 32), r);
            Assert.InRange(r, 0, n - 1);
        }
    }
}
