using BenchmarkDotNet.Attributes;
using Vantor.Sim;

namespace Vantor.Bench;

/// <summary>
/// The integer square root over squared distances of the sizes a match measures (tens to thousands of world units),
/// against the same digit-by-digit root written with a branch per digit.
/// </summary>
public class FixBench
{
    private readonly long[] _values = new long[4096];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Pcg32(5);
        for (int i = 0; i < _values.Length; i++)
        {
            long d = rng.Range(3000 * Fix.One) + 1;
            _values[i] = d * d + rng.Range(1 << 20);
        }
    }

    [Benchmark(Baseline = true)]
    public long BranchPerDigit()
    {
        long sum = 0;
        foreach (long v in _values) sum += Branching(v);
        return sum;
    }

    [Benchmark]
    public long ISqrt()
    {
        long sum = 0;
        foreach (long v in _values) sum += Fix.ISqrt(v);
        return sum;
    }

    private static int Branching(long v)
    {
        if (v <= 0) return 0;
        long result = 0;
        long bit = 1L << (System.Numerics.BitOperations.Log2((ulong)v) & ~1);
        while (bit != 0)
        {
            if (v >= result + bit)
            {
                v -= result + bit;
                result = (result >> 1) + bit;
            }
            else result >>= 1;
            bit >>= 2;
        }
        return (int)result;
    }
}
