/*
 * Computes atan2 with integer shifts and additions only: sixteen ever smaller turns bring the
 * vector onto the positive x axis, and the sum of those turns is the angle.
 */
namespace Vantor.Sim;

/// <summary>Integer angles in micro-degrees.</summary>
public static class Trig
{
    /// <summary>atan(2^−i) in micro-degrees, rounded.</summary>
    public static readonly long[] Atan =
    {
        45000000, 26565051, 14036243, 7125016, 3576334, 1789911, 895174, 447614,
        223811, 111906, 55953, 27976, 13988, 6994, 3497, 1749,
    };

    private const long Big = 1L << 40;
    private const long Fit = (1L << 41) + 2;

    /// <summary>Angle of (x, y) by CORDIC vectoring, −180,000,000 … 180,000,000.</summary>
    public static long Atan2(long y, long x)
    {
        if (x == 0 && y == 0) return 0;
        long result = 0;
        if (x < 0)
        {
            // A vector left of the y axis is first turned by half a circle, since the table's
            // turns add up to only about 99.9 degrees.
            result = y < 0 ? -180_000_000 : 180_000_000;
            x = -x;
            y = -y;
        }
        // Halving both together keeps the angle; neither ends above 2^40 in size, so the shift by
        // 16 cannot overflow.
        if (x > Big || y > Big || y < -Big)
        {
            while (!(x < Fit && y >= -(1L << 41) && y < Fit))
            {
                x >>= 1;
                y >>= 1;
            }
            x >>= 1;
            y >>= 1;
        }
        x <<= 16;
        y <<= 16;
        for (int i = 0; i < 16; i++)
        {
            long xs = x >> i, ys = y >> i;
            if (y <= 0)
            {
                result -= Atan[i];
                x -= ys;
                y += xs;
            }
            else
            {
                result += Atan[i];
                x += ys;
                y -= xs;
            }
        }
        return result;
    }
}
