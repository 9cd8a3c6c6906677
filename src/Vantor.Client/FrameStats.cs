/*
 * Stores paired CPU and frame times up to a fixed capacity, ignores samples beyond it, and sums
 * them up as one text line.
 */
namespace Vantor.Client;

/// <summary>Frame time samples of a measured run: mean and 99th percentile.</summary>
public sealed class FrameStats
{
    private readonly double[] _cpu, _frame;
    private int _n;

    public FrameStats(int capacity)
    {
        _cpu = new double[capacity];
        _frame = new double[capacity];
    }

    public int Count => _n;

    public void Add(double cpuMs, double frameMs)
    {
        if (_n == _cpu.Length) return;
        _cpu[_n] = cpuMs;
        _frame[_n] = frameMs;
        _n++;
    }

    public static double Percentile(double[] values, int n, double p)
    {
        if (n == 0) return 0;
        var s = new double[n];
        // Sorts a copy, so the stored samples keep their order.
        Array.Copy(values, s, n);
        Array.Sort(s);
        // Nearest rank, counted from zero: p = 0.99 with 150 samples gives ceil(148.5) − 1 = 148,
        // the 149th smallest; with 50 samples it is the largest.
        int k = (int)Math.Ceiling(p * n) - 1;
        return s[Math.Clamp(k, 0, n - 1)];
    }

    public static double Mean(double[] values, int n)
    {
        double sum = 0;
        for (int i = 0; i < n; i++) sum += values[i];
        return n > 0 ? sum / n : 0;
    }

    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frame mean {Mean(_frame, _n):F2} ms p99 {Percentile(_frame, _n, 0.99):F2} ms · cpu mean {Mean(_cpu, _n):F2} ms p99 {Percentile(_cpu, _n, 0.99):F2} ms");
}
