/*
 * Pins the rounding and the limits of the integer helpers: speed per tick, whole square roots,
 * fixed-point products, clamping and seconds to ticks. The directions differ on purpose of use:
 * products and speeds drop the fraction towards zero, while durations round to the nearest tick.
 */
namespace Vantor.Sim.Tests;

public class FixTests
{
    /// <summary>
    /// The numbers fit perSecond * 1024 / 30: 400 gives 13653.3, cut to 13653. For -1 the quotient
    /// is -34.1 and must become -34, where flooring would give -35.
    /// </summary>
    [Theory]
    [InlineData(400, 13653)]
    [InlineData(-30, -1024)]
    [InlineData(0, 0)]
    [InlineData(1, 34)]
    [InlineData(-1, -34)]
    public void PerTickTruncatesTowardsZero(int perSecond, int expected)
        => Assert.Equal(expected, Fix.PerTick(perSecond));

    /// <summary>
    /// Zero and negative input give 0 instead of an error, down to long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-5L, 0)]
    [InlineData(long.MinValue, 0)]
    [InlineData(1L, 1)]
    [InlineData(3L, 1)]
    [InlineData(4L, 2)]
    [InlineData(1_048_575L, 1023)]
    [InlineData(1_048_576L, 1024)]
    [InlineData(long.MaxValue, 3_037_000_499)]
    public void ISqrtIsTheFloorOfTheRoot(long v, long expected)
        => Assert.Equal((int)expected, Fix.ISqrt(v));

    [Fact]
    public void ISqrtIsExactAroundEverySquare()
    {
        // Probe r², r²−1 and r²+2r (the last value whose floor is still r) over a spread of roots.
        var rng = new Pcg32(7);
        for (int k = 0; k < 20000; k++)
        {
            // Adding 1 keeps r at 1 or more, so r * r - 1 is never negative; for r = 1 it is 0,
            // whose root is again r - 1.
            long r = (long)(rng.NextUInt() >> 1) % 3_037_000_499L + 1;
            Assert.Equal((int)r, Fix.ISqrt(r * r));
            Assert.Equal((int)(r - 1), Fix.ISqrt(r * r - 1));
            Assert.Equal((int)r, Fix.ISqrt(r * r + 2 * r));
        }
    }

    /// <summary>
    /// Both factors are in millionths, so the product is divided by 1_000_000: -3 * 500_000 gives
    /// -1.5, cut to -1.
    /// </summary>
    [Theory]
    [InlineData(-1_500_000L, 1_000_000L, -1_500_000L)]
    [InlineData(1L, 999_999L, 0L)]
    [InlineData(-1L, 999_999L, 0L)]
    [InlineData(2_500_000L, 400_000L, 1_000_000L)]
    [InlineData(-3L, 500_000L, -1L)]
    public void MulTruncatesTowardsZero(long a, long b, long expected)
        => Assert.Equal(expected, Fx.Mul(a, b));

    [Theory]
    [InlineData(5L, 0L, 10L, 5L)]
    [InlineData(-1L, 0L, 10L, 0L)]
    [InlineData(10L, 0L, 10L, 10L)]
    [InlineData(11L, 0L, 10L, 10L)]
    public void ClampKeepsTheRange(long v, long lo, long hi, long expected)
        => Assert.Equal(expected, Fx.Clamp(v, lo, hi));

    /// <summary>
    /// There are 30 ticks in a second. A single millionth would round to 0 but must give 1, so a
    /// positive duration never vanishes; zero and negative ones give 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-1_000_000L, 0)]
    [InlineData(1L, 1)]
    [InlineData(1_000_000L, 30)]
    [InlineData(16_667L, 1)]   // half a tick rounds up
    [InlineData(50_000L, 2)]   // 1.5 ticks rounds up
    [InlineData(2_500_000L, 75)]
    public void TicksRoundToNearestAndKeepPositiveDurations(long seconds, int expected)
        => Assert.Equal(expected, Fx.Ticks(seconds));
}
