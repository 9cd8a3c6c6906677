namespace Vantor.Sim.Tests;

/// <summary>Measures what a piece of warm code allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The least allocated over a few windows: a steady allocation shows in every window, the runtime's
    /// own one-off work (tiered recompilation) in at most one.
    /// </summary>
    public static long Least(Action run, int windows = 3)
    {
        run();
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
